/*
 * Exercises ObscuredPrefs, which keeps typed values in sealed form in its own table of prefs.db
 * and its key in a separate file. Values go in through the static class, and
 * StorageSandbox.Restart closes the stores so that the next call has to load from disk. Tests that
 * need damage open the same table as a raw KeyValueStore, or change the key file, between a
 * restart and the next read. They then check that the value reads as its default, that the log
 * says so, and that the stored row is kept.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection(StorageCollection.Name)]
public sealed class ObscuredPrefsTests : IDisposable
{
    private readonly StorageSandbox _box = new();

    public void Dispose() => _box.Dispose();

    // Each getter with a default no case stores, so reading a value of another kind shows the default.
    private static object[] Observe(string key) =>
    [
        ObscuredPrefs.GetString(key, "<none>"),
        ObscuredPrefs.GetInt(key, 12345),
        ObscuredPrefs.GetFloat(key, 0.125f),
        ObscuredPrefs.GetBool(key, true) && !ObscuredPrefs.GetBool(key, false) ? "no bool" : (object)ObscuredPrefs.GetBool(key, true),
        ObscuredPrefs.GetVector2(key, new Vector2(-9, -9)),
        ObscuredPrefs.GetVector3(key, new Vector3(-9, -9, -9)),
        ObscuredPrefs.GetColor32(key, new Color32(1, 2, 3, 4)),
    ];

    /// <summary>
    /// Slots must keep the order and the defaults of Observe. For bools, Observe asks twice with
    /// opposite defaults: true for default true together with false for default false means that
    /// nothing was stored and gives "no bool". A stored false answers false both times and so shows
    /// as false.
    /// </summary>
    private static object[] Expected(object? stored) =>
    [
        stored as string ?? "<none>",
        stored is int i ? i : 12345,
        stored is float f ? f : 0.125f,
        stored is bool b ? b : (object)"no bool",
        stored is Vector2 v2 ? v2 : new Vector2(-9, -9),
        stored is Vector3 v3 ? v3 : new Vector3(-9, -9, -9),
        stored is Color32 c ? c : new Color32(1, 2, 3, 4),
    ];

    private static void Set(string key, object value)
    {
        switch (value)
        {
            case string s: ObscuredPrefs.SetString(key, s); break;
            case int i: ObscuredPrefs.SetInt(key, i); break;
            case float f: ObscuredPrefs.SetFloat(key, f); break;
            case bool b: ObscuredPrefs.SetBool(key, b); break;
            case Vector2 v: ObscuredPrefs.SetVector2(key, v); break;
            case Vector3 v: ObscuredPrefs.SetVector3(key, v); break;
            case Color32 c: ObscuredPrefs.SetColor32(key, c); break;
            default: throw new ArgumentException("unsupported case value");
        }
    }

    /// <summary>
    /// Apart from the bools, no value may equal its getter's default in Observe, or a lost value
    /// would look like a stored one.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "text", "ünïcode ✓" },
        { "empty text", "" },
        { "int", -123456789 },
        { "float", 3.25f },
        { "bool true", true },
        { "bool false", false },
        { "vector2", new Vector2(1.5f, -2f) },
        { "vector3", new Vector3(0.1f, 0.2f, 0.3f) },
        { "colour", new Color32(10, 20, 30, 40) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_ReadsBackAsItsOwnKindOnly_BeforeAndAfterRestart(string key, object value)
    {
        Set(key, value);
        Assert.Equal(Expected(value), Observe(key));

        // Drops the open stores, so the second comparison needs both the file and the saved key to
        // work.
        StorageSandbox.Restart();
        Assert.True(ObscuredPrefs.HasKey(key));
        Assert.Equal(Expected(value), Observe(key));
        Assert.Equal(Expected(null), Observe("absent"));
        Assert.Empty(_box.Log.Errors);
        Assert.Empty(_box.Log.Warnings);
    }

    [Fact]
    public void Colour_GoesThroughEightBitChannels()
    {
        // The colour converts to Color32 on the way in: 0.5 * 255 = 127.5, which is stored as 128.
        // Converting back gives 128 / 255, about 0.502, so the original 0.5 is not restored
        // exactly.
        ObscuredPrefs.SetColor32("tint", new Color(0.5f, 0.5f, 0.5f, 1f));
        StorageSandbox.Restart();

        var stored = ObscuredPrefs.GetColor32("tint");
        Color read = stored;

        Assert.Equal(new Color32(128, 128, 128, 255), stored);
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f), read);
    }

    [Fact]
    public void StoredValues_AreNotInTheFilesAsPlainText()
    {
        const string secret = "Zebra-Quartz-4471-obscured";
        const string plain = "Plain-Marker-9182-visible";
        ObscuredPrefs.SetString("motto", secret);
        PlayerPrefs.SetString("motto", plain);

        // The pattern also matches companions such as the -wal file, where fresh rows can sit
        // while the stores are open.
        byte[] Files() => Directory.GetFiles(_box.Dir, "prefs.db*").SelectMany(File.ReadAllBytes).ToArray();
        // The array is filled in order, so the first search covers the files with the stores open
        // and the second covers them after a restart.
        foreach (var bytes in new[] { Files(), RestartThen(Files) })
        {
            // The plain pref shows the search would find such a string; the obscured one must not be there.
            Assert.True(StorageSandbox.Contains(bytes, Encoding.UTF8.GetBytes(plain)));
            Assert.False(StorageSandbox.Contains(bytes, Encoding.UTF8.GetBytes(secret)));
            // The second search is for the UTF-16 form, the layout of a string in memory, which
            // the UTF-8 search would miss.
            Assert.False(StorageSandbox.Contains(bytes, Encoding.Unicode.GetBytes(secret)));
        }
        Assert.Equal(secret, ObscuredPrefs.GetString("motto"));
    }

    private static T RestartThen<T>(Func<T> action)
    {
        StorageSandbox.Restart();
        return action();
    }

    public static TheoryData<string> Tampering => new() { "moved to another key", "bit flipped", "truncated", "other install's key" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void TamperedValue_ReadsAsDefault_WithOneWarning_AndStaysStored(string tampering)
    {
        // The second key supplies an intact sealed value to move, and later shows that damage to
        // one row leaves its neighbour readable.
        ObscuredPrefs.SetString("gold", "1000");
        ObscuredPrefs.SetString("lives", "3");
        StorageSandbox.Restart();

        byte[] tampered;
        using (var raw = new KeyValueStore(_box.PrefsDb, ObscuredPrefs.Table))
        {
            var sealedLives = raw.GetBytes("lives")!;
            // A moved value is intact in itself, so refusing it shows that sealed bytes are tied
            // to their key name. The flipped bit is the lowest one of the last byte. The last arm
            // leaves the row as it is, because that case replaces the key file instead.
            tampered = tampering switch
            {
                "moved to another key" => raw.GetBytes("gold")!,
                "bit flipped" => sealedLives.Select((b, i) => i == sealedLives.Length - 1 ? (byte)(b ^ 1) : b).ToArray(),
                "truncated" => sealedLives[..10],
                _ => sealedLives,
            };
            raw.SetBytes("lives", tampered);
        }
        // The new key has the 32 bytes that a key file should have, so only opening the value can
        // fail, not loading the key.
        if (tampering == "other install's key") File.WriteAllBytes(_box.KeyFile, RandomNumberGenerator.GetBytes(32));

        Assert.Equal("none", ObscuredPrefs.GetString("lives", "none"));
        // A second read, of another kind, must not log again: the single warning below covers both
        // reads.
        Assert.Equal(-1, ObscuredPrefs.GetInt("lives", -1));
        Assert.True(ObscuredPrefs.HasKey("lives"));
        Assert.Contains("'lives'", Assert.Single(_box.Log.Warnings));
        // With a replaced key the untouched row cannot be opened either, so that case is left out.
        if (tampering != "other install's key") Assert.Equal("1000", ObscuredPrefs.GetString("gold"));

        StorageSandbox.Restart();
        using var check = new KeyValueStore(_box.PrefsDb, ObscuredPrefs.Table);
        // A failed read must not delete or rewrite the row.
        Assert.Equal(tampered, check.GetBytes("lives"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("malformed")]
    public void LostKeyFile_MakesANewKey_LogsAnError_AndKeepsTheOldRows(string loss)
    {
        ObscuredPrefs.SetString("gold", "1000");
        StorageSandbox.Restart();
        byte[] oldRow;
        // Keeps the sealed bytes, to show at the end that making a new key leaves old rows alone.
        using (var raw = new KeyValueStore(_box.PrefsDb, ObscuredPrefs.Table)) oldRow = raw.GetBytes("gold")!;
        var malformed = new byte[] { 1, 2, 3, 4, 5, 6, 7 };
        if (loss == "missing") File.Delete(_box.KeyFile);
        else File.WriteAllBytes(_box.KeyFile, malformed);

        Assert.Equal("", ObscuredPrefs.GetString("gold"));
        Assert.True(ObscuredPrefs.HasKey("gold"));
        var error = Assert.Single(_box.Log.Errors);
        Assert.Contains(_box.KeyFile, error);
        Assert.Contains("cannot be read", error);
        Assert.Equal(32, File.ReadAllBytes(_box.KeyFile).Length);
        // Only a malformed file leaves something to keep aside; a deleted one has no bytes to
        // preserve.
        if (loss == "malformed")
            Assert.Equal(malformed, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_box.Dir, "prefs.key.corrupt-*"))));

        ObscuredPrefs.SetString("silver", "50");
        StorageSandbox.Restart();
        // Reading this after a restart shows that the new key was saved and loaded again, and the
        // error count stays at one.
        Assert.Equal("50", ObscuredPrefs.GetString("silver"));
        Assert.Single(_box.Log.Errors);
        using var check = new KeyValueStore(_box.PrefsDb, ObscuredPrefs.Table);
        Assert.Equal(oldRow, check.GetBytes("gold"));
    }

    [Fact]
    public void KeyFile_IsRandomPerInstall_AndOwnerOnly()
    {
        ObscuredPrefs.SetInt("x", 1);
        var firstKey = File.ReadAllBytes(_box.KeyFile);

        // A second sandbox points the static stores at another empty folder, as a separate install
        // would have. It is disposed at the end of this method, before the outer one, so the
        // settings are put back in reverse order.
        using var other = new StorageSandbox();
        ObscuredPrefs.SetInt("x", 1);
        var secondKey = File.ReadAllBytes(other.KeyFile);

        Assert.Equal(32, firstKey.Length);
        Assert.NotEqual(firstKey, secondKey);
        // Unix file modes do not exist on Windows, where asking for them throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(other.KeyFile));
    }
}
