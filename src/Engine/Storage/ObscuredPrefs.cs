using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Engine;

/// <summary>
/// Preferences that are never stored in plain text. Each value is sealed with AES-GCM under a random
/// per-install key kept in "prefs.key" next to the database, and bound to its key name. They live in
/// their own table of the same "prefs.db" that <see cref="PlayerPrefs"/> uses, so a DeleteAll on one
/// leaves the other alone. A value that does not decrypt reads as the default and stays stored.
/// </summary>
public static class ObscuredPrefs
{
    internal const string Table = "obscured";
    internal const string KeyFileName = "prefs.key";

    // The type sealed with the value, so a getter of another type answers its default.
    private enum ValueKind : byte { String = 1, Int = 2, Float = 3, Bool = 4, Vector2 = 5, Vector3 = 6, Color32 = 7 }

    private sealed class Session(KeyValueStore store, PrefsCipher cipher)
    {
        private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
        public KeyValueStore Store { get; } = store;
        public PrefsCipher Cipher { get; } = cipher;

        /// <summary>True the first time a key is reported, so a value polled each frame warns once.</summary>
        public bool FirstWarning(string key)
        {
            lock (_warned) return _warned.Add(key);
        }
    }

    private static readonly Lock Gate = new();
    private static Session? _session;

    public static void SetString(string key, string? value) => Put(key, ValueKind.String, Encoding.UTF8.GetBytes(value ?? string.Empty));

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, ValueKind.String, -1, out var p) ? Encoding.UTF8.GetString(p) : defaultValue;

    public static void SetInt(string key, int value)
    {
        Span<byte> p = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(p, value);
        Put(key, ValueKind.Int, p);
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, ValueKind.Int, 4, out var p) ? BinaryPrimitives.ReadInt32LittleEndian(p) : defaultValue;

    public static void SetFloat(string key, float value)
    {
        Span<byte> p = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(p, value);
        Put(key, ValueKind.Float, p);
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, ValueKind.Float, 4, out var p) ? BinaryPrimitives.ReadSingleLittleEndian(p) : defaultValue;

    public static void SetBool(string key, bool value) => Put(key, ValueKind.Bool, [value ? (byte)1 : (byte)0]);

    public static bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, ValueKind.Bool, 1, out var p) ? p[0] != 0 : defaultValue;

    public static void SetVector2(string key, Vector2 value)
    {
        Span<byte> p = stackalloc byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(p, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(p[4..], value.Y);
        Put(key, ValueKind.Vector2, p);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue = default) =>
        TryGet(key, ValueKind.Vector2, 8, out var p)
            ? new Vector2(BinaryPrimitives.ReadSingleLittleEndian(p), BinaryPrimitives.ReadSingleLittleEndian(p.AsSpan(4)))
            : defaultValue;

    public static void SetVector3(string key, Vector3 value)
    {
        Span<byte> p = stackalloc byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(p, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(p[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(p[8..], value.Z);
        Put(key, ValueKind.Vector3, p);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue = default) =>
        TryGet(key, ValueKind.Vector3, 12, out var p)
            ? new Vector3(BinaryPrimitives.ReadSingleLittleEndian(p), BinaryPrimitives.ReadSingleLittleEndian(p.AsSpan(4)), BinaryPrimitives.ReadSingleLittleEndian(p.AsSpan(8)))
            : defaultValue;

    public static void SetColor32(string key, Color32 value) => Put(key, ValueKind.Color32, [value.r, value.g, value.b, value.a]);

    public static Color32 GetColor32(string key, Color32 defaultValue = default) =>
        TryGet(key, ValueKind.Color32, 4, out var p) ? new Color32(p[0], p[1], p[2], p[3]) : defaultValue;

    /// <summary>True when a value is stored under the key, readable or not.</summary>
    public static bool HasKey(string key) => Current.Store.HasKey(key);

    public static void DeleteKey(string key) => Current.Store.DeleteKey(key);

    /// <summary>Removes every obscured value; plain preferences are kept.</summary>
    public static void DeleteAll() => Current.Store.DeleteAll();

    /// <summary>Retries writes that failed earlier; free when there are none.</summary>
    public static void Save() => Current.Store.Save();

    /// <summary>Writes anything held back and closes the table; the next call opens it again.</summary>
    internal static void Close()
    {
        Session? session;
        lock (Gate)
        {
            session = _session;
            _session = null;
        }
        // The cipher is not disposed: a reader on another thread may still hold this session.
        session?.Store.Dispose();
    }

    /// <summary>Closes and forgets the store and key, so the next call opens them with the current settings.</summary>
    internal static void ResetForTests() => Close();

    private static void Put(string key, ValueKind kind, ReadOnlySpan<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(key);
        var session = Current;
        var plain = new byte[1 + payload.Length];
        plain[0] = (byte)kind;
        payload.CopyTo(plain.AsSpan(1));
        session.Store.SetBytes(key, session.Cipher.Seal(key, plain));
        CryptographicOperations.ZeroMemory(plain);
    }

    /// <summary>The value's bytes when it decrypts and is of <paramref name="kind"/>; <paramref name="size"/> -1 means any length.</summary>
    private static bool TryGet(string key, ValueKind kind, int size, out byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(key);
        payload = Array.Empty<byte>();
        var session = Current;
        var sealedValue = session.Store.GetBytes(key);
        if (sealedValue == null) return false;
        if (!session.Cipher.TryOpen(key, sealedValue, out var plain) || plain.Length == 0)
        {
            if (session.FirstWarning(key))
                PlatformLog.LogWarning($"[ObscuredPrefs] the value of '{key}' cannot be decrypted (another install's key, or altered); the default is returned and the stored value is kept");
            return false;
        }
        if (plain[0] != (byte)kind || (size >= 0 && plain.Length - 1 != size)) return false;
        payload = plain[1..];
        return true;
    }

    private static Session Current
    {
        get
        {
            var session = Volatile.Read(ref _session);
            if (session != null) return session;

            var folder = Application.persistentDataPath;
            KeyValueStore? opened = null, replaced = null;
            var keyLog = new DeferredLog();
            lock (Gate)
            {
                if (_session == null)
                {
                    opened = new KeyValueStore(Path.Combine(folder, PlayerPrefs.FileName), Table, deferOpenLog: true);
                    var store = opened;
                    var key = PrefsCipher.LoadOrCreateKey(Path.Combine(folder, KeyFileName), store.Count, keyLog);
                    if (key == null)
                    {
                        // Values sealed under a key that will not exist next session would be lost.
                        replaced = store;
                        store = KeyValueStore.InMemory(store.FilePath, Table);
                        key = RandomNumberGenerator.GetBytes(PrefsCipher.KeySize);
                    }
                    _session = new Session(store, new PrefsCipher(key));
                    CryptographicOperations.ZeroMemory(key);
                }
                session = _session;
            }
            // Logged once the session is published, so a log handler that reads preferences finds it.
            opened?.EmitOpenLog();
            keyLog.Emit();
            replaced?.Dispose();
            return session;
        }
    }
}
