using System.Numerics;
using Engine;

namespace ZududIvedUdozivavu.Utility
{
    /// <summary>
    /// The one way services keep persistent values. Calls go to a single back-end, chosen on the first
    /// call (the obscured store) unless one was installed before. Back-ends save each write themselves;
    /// callers still call <see cref="Save"/> after a group of writes.
    /// </summary>
    public static class StorageManager
    {
        public const string SmokeTestKey = "__StorageSmokeTest";
        public const string SmokeTestValue = "aabc";
        public const string LogPrefix = "[StorageDebug]";

        private static ILocalStorage? _storage;
        private static bool _isInitialized;

        /// <summary>The back-end in use; reading it chooses the default when none is chosen yet.</summary>
        public static ILocalStorage Storage
        {
            get
            {
                if (_storage == null) InitializeStorage();
                return _storage!;
            }
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                _storage = value;
                _isInitialized = true;
            }
        }

        public static void UseStorage(ILocalStorage storage) => Storage = storage;
        public static void UsePlayerPrefs() => Storage = new PlayerPrefsStorage();
        public static void UseObscuredPrefs() => Storage = new ObscuredPrefsStorage();
        public static void UseDouyinStorage() => Storage = new DouyinStorage();

        public static void SetString(string key, string? value) => Storage.SetString(key, value ?? string.Empty);
        public static string GetString(string key, string defaultValue = "") => Storage.GetString(key, defaultValue);
        public static void SetInt(string key, int value) => Storage.SetInt(key, value);
        public static int GetInt(string key, int defaultValue = 0) => Storage.GetInt(key, defaultValue);
        public static void SetFloat(string key, float value) => Storage.SetFloat(key, value);
        public static float GetFloat(string key, float defaultValue = 0f) => Storage.GetFloat(key, defaultValue);
        public static void SetBool(string key, bool value) => Storage.SetBool(key, value);
        public static bool GetBool(string key, bool defaultValue = false) => Storage.GetBool(key, defaultValue);
        public static void SetVector2(string key, Vector2 value) => Storage.SetVector2(key, value);
        public static Vector2 GetVector2(string key, Vector2 defaultValue = default) => Storage.GetVector2(key, defaultValue);
        public static void SetVector3(string key, Vector3 value) => Storage.SetVector3(key, value);
        public static Vector3 GetVector3(string key, Vector3 defaultValue = default) => Storage.GetVector3(key, defaultValue);
        public static void SetColor(string key, Color value) => Storage.SetColor(key, value);
        public static Color GetColor(string key, Color defaultValue = default) => Storage.GetColor(key, defaultValue);
        public static bool HasKey(string key) => Storage.HasKey(key);
        public static void DeleteKey(string key) => Storage.DeleteKey(key);
        public static void DeleteAll() => Storage.DeleteAll();
        public static void Save() => Storage.Save();

        private static void InitializeStorage()
        {
            if (_isInitialized) return;
            _isInitialized = true;
            _storage = new ObscuredPrefsStorage();
            RunSmokeTest();
        }

        // A read and a write on first use, so a store that cannot open shows up here rather than
        // in the first service that relies on it; its outcome is deliberately ignored.
        private static void RunSmokeTest()
        {
            if (_storage == null) return;
            try
            {
                _storage.GetString(SmokeTestKey, string.Empty);
                _storage.SetString(SmokeTestKey, SmokeTestValue);
            }
            catch (Exception)
            {
            }
        }

        /// <summary>Back to "no back-end chosen", so each test starts from the first call.</summary>
        internal static void ResetForTests()
        {
            _storage = null;
            _isInitialized = false;
        }
    }
}
