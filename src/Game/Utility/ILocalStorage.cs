/*
 * Lets callers store typed values without knowing which preference store holds them.
 * PlayerPrefsStorage and ObscuredPrefsStorage write to a store themselves, while
 * MiniGameHostStorage passes calls on.
 */
using System.Numerics;
using Engine;

namespace ZududIvedUdozivavu.Utility
{
    /// <summary>A persistent typed key-value back-end. Every getter answers its default when the key is absent.</summary>
    public interface ILocalStorage
    {
        void SetString(string key, string value);
        string GetString(string key, string defaultValue);
        void SetInt(string key, int value);
        int GetInt(string key, int defaultValue);
        void SetFloat(string key, float value);
        float GetFloat(string key, float defaultValue);
        void SetBool(string key, bool value);
        bool GetBool(string key, bool defaultValue);
        void SetVector2(string key, Vector2 value);
        Vector2 GetVector2(string key, Vector2 defaultValue);
        void SetVector3(string key, Vector3 value);
        Vector3 GetVector3(string key, Vector3 defaultValue);
        /// <summary>
        /// Precision depends on the back-end: PlayerPrefsStorage keeps float channels,
        /// ObscuredPrefsStorage 8 bits each.
        /// </summary>
        void SetColor(string key, Color value);
        Color GetColor(string key, Color defaultValue);
        bool HasKey(string key);
        void DeleteKey(string key);
        void DeleteAll();
        /// <summary>
        /// The setters of both direct back-ends already save.
        /// </summary>
        void Save();
    }
}
