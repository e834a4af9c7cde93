using Engine.Storage;

namespace Engine;

/// <summary>
/// The platform preference store: typed values under string keys, kept in "prefs.db" in the
/// persistent-data folder. Each Set is on disk when it returns; a getter answers its default when
/// the key is absent or holds another type. Safe to call from any thread.
/// </summary>
public static class PlayerPrefs
{
    internal const string FileName = "prefs.db";
    internal const string Table = "prefs";

    private static readonly Lock Gate = new();
    private static KeyValueStore? _store;

    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every plain preference; obscured ones are kept.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Retries writes that failed earlier; free when there are none.</summary>
    public static void Save() => Store.Save();

    /// <summary>Writes anything held back and closes the preference file, obscured values included. Called at quit.</summary>
    public static void Close()
    {
        CloseStore();
        ObscuredPrefs.Close();
    }

    /// <summary>Closes and forgets the store, so the next call opens it with the current settings.</summary>
    internal static void ResetForTests() => CloseStore();

    private static void CloseStore()
    {
        KeyValueStore? store;
        lock (Gate)
        {
            store = _store;
            _store = null;
        }
        store?.Dispose();
    }

    private static KeyValueStore Store
    {
        get
        {
            var store = Volatile.Read(ref _store);
            if (store != null) return store;

            var path = Path.Combine(Application.persistentDataPath, FileName);
            bool opened = false;
            lock (Gate)
            {
                if (_store == null)
                {
                    _store = new KeyValueStore(path, Table, deferOpenLog: true);
                    opened = true;
                }
                store = _store;
            }
            // Logged once the store is published, so a log handler that reads preferences finds it.
            if (opened) store.EmitOpenLog();
            return store;
        }
    }
}
