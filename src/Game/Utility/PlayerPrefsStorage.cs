/*
 * Maps each typed value onto the string, int and float entries that PlayerPrefs offers. Setters
 * write all parts of a value and then save once, so a change is flushed before the call returns.
 * Getters for vectors and colours test only the first component key to decide between stored value
 * and default, so the suffixes must stay the same in each setter and getter pair. The class keeps
 * no state, and its instances share one store.
 */
using System.Numerics;
using Engine;

namespace ZududIvedUdozivavu.Utility
{
    /// <summary>
    /// The plain back-end over the platform preference store. Booleans are kept as the integers 1/0,
    /// vectors and colours as one float per component under key + "_x"/"_y"/"_z" or "_r"/"_g"/"_b"/"_a".
    /// HasKey and DeleteKey see only the key itself, never those component keys.
    /// </summary>
    public class PlayerPrefsStorage : ILocalStorage
    {
        public void SetString(string key, string value)
        {
            PlayerPrefs.SetString(key, value);
            PlayerPrefs.Save();
        }

        public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            PlayerPrefs.SetInt(key, value);
            PlayerPrefs.Save();
        }

        public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

        public void SetFloat(string key, float value)
        {
            PlayerPrefs.SetFloat(key, value);
            PlayerPrefs.Save();
        }

        public float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);

        /// <summary>
        /// Shares the plain key with SetInt, so GetInt on the same key reads 1 or 0.
        /// </summary>
        public void SetBool(string key, bool value)
        {
            PlayerPrefs.SetInt(key, value ? 1 : 0);
            PlayerPrefs.Save();
        }

        // Only an exact 1 is true; any other stored integer reads false.
        public bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

        /// <summary>
        /// Uses the same "_x" and "_y" keys as SetVector3 and leaves "_z" alone. After SetVector3
        /// stores (1, 2, 3) and SetVector2 stores (7, 8) under one key, GetVector3 returns (7, 8,
        /// 3).
        /// </summary>
        public void SetVector2(string key, Vector2 value)
        {
            PlayerPrefs.SetFloat(key + "_x", value.X);
            PlayerPrefs.SetFloat(key + "_y", value.Y);
            PlayerPrefs.Save();
        }

        public Vector2 GetVector2(string key, Vector2 defaultValue)
        {
            // The default is used whole or not at all: once "_x" exists, a missing component reads
            // 0 rather than its part of the default.
            if (!PlayerPrefs.HasKey(key + "_x")) return defaultValue;
            return new Vector2(PlayerPrefs.GetFloat(key + "_x", 0f), PlayerPrefs.GetFloat(key + "_y", 0f));
        }

        public void SetVector3(string key, Vector3 value)
        {
            PlayerPrefs.SetFloat(key + "_x", value.X);
            PlayerPrefs.SetFloat(key + "_y", value.Y);
            PlayerPrefs.SetFloat(key + "_z", value.Z);
            PlayerPrefs.Save();
        }

        public Vector3 GetVector3(string key, Vector3 defaultValue)
        {
            // A key written only by SetVector2 passes this test too, so a stored (3, 4) reads back
            // as (3, 4, 0).
            if (!PlayerPrefs.HasKey(key + "_x")) return defaultValue;
            return new Vector3(
                PlayerPrefs.GetFloat(key + "_x", 0f),
                PlayerPrefs.GetFloat(key + "_y", 0f),
                PlayerPrefs.GetFloat(key + "_z", 0f));
        }

        /// <summary>
        /// Channels are stored as given, with no clamping or rounding, so values above 1 survive.
        /// </summary>
        public void SetColor(string key, Color value)
        {
            PlayerPrefs.SetFloat(key + "_r", value.r);
            PlayerPrefs.SetFloat(key + "_g", value.g);
            PlayerPrefs.SetFloat(key + "_b", value.b);
            PlayerPrefs.SetFloat(key + "_a", value.a);
            PlayerPrefs.Save();
        }

        public Color GetColor(string key, Color defaultValue)
        {
            // Red stands for the whole colour; if it exists without "_a", alpha reads 0, which is
            // fully transparent.
            if (!PlayerPrefs.HasKey(key + "_r")) return defaultValue;
            return new Color(
                PlayerPrefs.GetFloat(key + "_r", 0f),
                PlayerPrefs.GetFloat(key + "_g", 0f),
                PlayerPrefs.GetFloat(key + "_b", 0f),
                PlayerPrefs.GetFloat(key + "_a", 0f));
        }

        public bool HasKey(string key) => PlayerPrefs.HasKey(key);

        public void DeleteKey(string key)
        {
            PlayerPrefs.DeleteKey(key);
            PlayerPrefs.Save();
        }

        /// <summary>
        /// Empties the entire preference store, including component keys and entries that other
        /// code wrote through PlayerPrefs.
        /// </summary>
        public void DeleteAll()
        {
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
        }

        /// <summary>
        /// Nothing written through this class is still waiting here; this flushes values set
        /// directly on PlayerPrefs.
        /// </summary>
        public void Save() => PlayerPrefs.Save();
    }
}
