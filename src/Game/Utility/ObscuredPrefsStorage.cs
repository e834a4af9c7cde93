using System.Numerics;
using Engine;

namespace ZududIvedUdozivavu.Utility
{
    /// <summary>
    /// The default back-end: the platform's obscured preference store. Every write is saved at once,
    /// so nothing is lost when the app is killed between a write and the caller's Save.
    /// </summary>
    public class ObscuredPrefsStorage : ILocalStorage
    {
        public void SetString(string key, string value)
        {
            ObscuredPrefs.SetString(key, value);
            ObscuredPrefs.Save();
        }

        public string GetString(string key, string defaultValue) => ObscuredPrefs.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            ObscuredPrefs.SetInt(key, value);
            ObscuredPrefs.Save();
        }

        public int GetInt(string key, int defaultValue) => ObscuredPrefs.GetInt(key, defaultValue);

        public void SetFloat(string key, float value)
        {
            ObscuredPrefs.SetFloat(key, value);
            ObscuredPrefs.Save();
        }

        public float GetFloat(string key, float defaultValue) => ObscuredPrefs.GetFloat(key, defaultValue);

        public void SetBool(string key, bool value)
        {
            ObscuredPrefs.SetBool(key, value);
            ObscuredPrefs.Save();
        }

        public bool GetBool(string key, bool defaultValue) => ObscuredPrefs.GetBool(key, defaultValue);

        public void SetVector2(string key, Vector2 value)
        {
            ObscuredPrefs.SetVector2(key, value);
            ObscuredPrefs.Save();
        }

        public Vector2 GetVector2(string key, Vector2 defaultValue) => ObscuredPrefs.GetVector2(key, defaultValue);

        public void SetVector3(string key, Vector3 value)
        {
            ObscuredPrefs.SetVector3(key, value);
            ObscuredPrefs.Save();
        }

        public Vector3 GetVector3(string key, Vector3 defaultValue) => ObscuredPrefs.GetVector3(key, defaultValue);

        // The obscured store keeps colours as 8 bits per channel; the Color -> Color32 conversion
        // clamps to 0..1 and rounds halves to even.
        public void SetColor(string key, Color value)
        {
            ObscuredPrefs.SetColor32(key, value);
            ObscuredPrefs.Save();
        }

        public Color GetColor(string key, Color defaultValue) => ObscuredPrefs.GetColor32(key, defaultValue);

        public bool HasKey(string key) => ObscuredPrefs.HasKey(key);

        public void DeleteKey(string key)
        {
            ObscuredPrefs.DeleteKey(key);
            ObscuredPrefs.Save();
        }

        public void DeleteAll()
        {
            ObscuredPrefs.DeleteAll();
            ObscuredPrefs.Save();
        }

        public void Save() => ObscuredPrefs.Save();
    }
}
