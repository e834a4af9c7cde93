/*
 * Implements the storage contract by pure delegation: each call goes unchanged to one
 * PlayerPrefsStorage, and its result comes straight back. Host classes such as DouyinStorage
 * inherit this and need no code of their own. The methods are not virtual, so a host that must
 * store differently needs them made virtual here first, or has to implement the interface again.
 */
using System.Numerics;
using Engine;

namespace ZududIvedUdozivavu.Utility
{
    /// <summary>
    /// Base of the mini-game host back-ends. A host's own storage is not reachable from the Android build,
    /// so every operation goes to the plain preference back-end with its encodings.
    /// </summary>
    public abstract class MiniGameHostStorage : ILocalStorage
    {
        /// <summary>
        /// Created with each instance but holds no data itself. The values live in the static
        /// PlayerPrefs, so two host storages, or a host storage and a plain PlayerPrefsStorage, see
        /// the same keys and overwrite each other's values.
        /// </summary>
        protected readonly PlayerPrefsStorage _fallback = new PlayerPrefsStorage();

        public void SetString(string key, string value) => _fallback.SetString(key, value);
        public string GetString(string key, string defaultValue) => _fallback.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _fallback.SetInt(key, value);
        public int GetInt(string key, int defaultValue) => _fallback.GetInt(key, defaultValue);
        public void SetFloat(string key, float value) => _fallback.SetFloat(key, value);
        public float GetFloat(string key, float defaultValue) => _fallback.GetFloat(key, defaultValue);
        public void SetBool(string key, bool value) => _fallback.SetBool(key, value);
        public bool GetBool(string key, bool defaultValue) => _fallback.GetBool(key, defaultValue);
        public void SetVector2(string key, Vector2 value) => _fallback.SetVector2(key, value);
        public Vector2 GetVector2(string key, Vector2 defaultValue) => _fallback.GetVector2(key, defaultValue);
        public void SetVector3(string key, Vector3 value) => _fallback.SetVector3(key, value);
        public Vector3 GetVector3(string key, Vector3 defaultValue) => _fallback.GetVector3(key, defaultValue);
        public void SetColor(string key, Color value) => _fallback.SetColor(key, value);
        public Color GetColor(string key, Color defaultValue) => _fallback.GetColor(key, defaultValue);
        public bool HasKey(string key) => _fallback.HasKey(key);
        public void DeleteKey(string key) => _fallback.DeleteKey(key);
        public void DeleteAll() => _fallback.DeleteAll();
        public void Save() => _fallback.Save();
    }
}
