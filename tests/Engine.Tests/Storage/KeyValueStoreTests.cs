/*
 * Exercises KeyValueStore on real SQLite files in a StorageSandbox folder. Many tests write
 * through one store and then read through a second one on the same path, which proves that the
 * value came from the file and not from memory. Others lock the file through a foreign connection,
 * damage its bytes or put a folder in its place, then check that the store keeps answering and
 * what it logs. Set picks the setter from a value's runtime type, while Observe and Expected build
 * arrays that must line up slot by slot.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection(StorageCollection.Name)]
public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own empty
    /// folder and empty log.
    /// </summary>
    private readonly StorageSandbox _box = new();

    private string DbPath => _box.PrefsDb;

    public void Dispose() => _box.Dispose();

    // Every getter with a default that no case stores, so a wrong-type read shows as its default.
    private static object?[] Observe(KeyValueStore store, string key) =>
    [
        store.GetString(key, "<none>"),
        store.GetInt(key, 12345),
        BitConverter.SingleToInt32Bits(store.GetFloat(key, 0.125f)),
        store.GetBool(key, true),
        store.GetBool(key, false),
        store.GetBytes(key),
    ];

    private static object?[] Expected(object? stored) =>
    [
        stored as string ?? "<none>",
        stored is int i ? i : 12345,
        BitConverter.SingleToInt32Bits(stored is float f ? f : 0.125f),
        stored is bool b ? b : true,
        stored is bool b2 ? b2 : false,
        stored as byte[],
    ];

    /// <summary>
    /// The runtime type selects the setter. A type without a case throws, so a new entry in Values
    /// cannot pass without being stored.
    /// </summary>
    private static void Set(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case bool b: store.SetBool(key, b); break;
            case byte[] bytes: store.SetBytes(key, bytes); break;
            default: throw new ArgumentException("unsupported case value");
        }
    }

    public static TheoryData<string, object> Values => new()
    {
        { "text", "héllo, wörld ✓ \0 after nul" },
        { "empty text", "" },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "float NaN", float.NaN },
        { "float negative zero", -0f },
        { "float infinity", float.PositiveInfinity },
        { "float smallest", float.Epsilon },
        { "bool true", true },
        { "bool false", false },
        { "bytes", new byte[] { 0, 1, 127, 255 } },
        { "empty bytes", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_ReadsBackAsItsOwnTypeOnly_BeforeAndAfterReopen(string key, object value)
    {
        using (var store = new KeyValueStore(DbPath, "prefs"))
        {
            Set(store, key, value);
            Assert.True(store.HasKey(key));
            Assert.Equal(Expected(value), Observe(store, key));
        }

        // The first store is closed by now, so these answers can only come from the file.
        using var reopened = new KeyValueStore(DbPath, "prefs");
        Assert.True(reopened.IsPersistent);
        Assert.True(reopened.HasKey(key));
        Assert.Equal(Expected(value), Observe(reopened, key));
        Assert.Empty(_box.Log.Errors);
        Assert.Empty(_box.Log.Warnings);
    }

    [Fact]
    public void AbsentKey_AnswersEveryDefault()
    {
        using var store = new KeyValueStore(DbPath, "prefs");
        Assert.False(store.HasKey("missing"));
        // Null matches none of the type patterns, so each slot of Expected falls back to its
        // default.
        Assert.Equal(Expected(null), Observe(store, "missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0, store.GetInt("missing"));
    }

    [Fact]
    public void KeyRewrittenWithAnotherType_KeepsOnlyTheNewType()
    {
        using (var store = new KeyValueStore(DbPath, "prefs"))
        {
            store.SetInt("volume", 7);
            // The second write must replace the type as well as the value: GetInt has to answer
            // its default afterwards, not the old 7.
            store.SetString("volume", "loud");
        }
        using var reopened = new KeyValueStore(DbPath, "prefs");
        Assert.Equal(Expected("loud"), Observe(reopened, "volume"));
    }

    [Fact]
    public void BrandNewInstance_AfterTheFirstIsDisposed_SeesSetsAndDeletes()
    {
        var first = new KeyValueStore(DbPath, "prefs");
        first.SetInt("chapter", 3);
        first.SetString("name", "Ada");
        first.SetBool("subtitles", true);
        first.SetFloat("gone", 1f);
        first.DeleteKey("gone");
        first.Dispose();

        using var second = new KeyValueStore(DbPath, "prefs");
        // Four keys were set and one was deleted, which leaves three.
        Assert.Equal(3, second.Count);
        Assert.Equal(3, second.GetInt("chapter"));
        Assert.Equal("Ada", second.GetString("name"));
        Assert.True(second.GetBool("subtitles"));
        Assert.False(second.HasKey("gone"));

        second.DeleteAll();
        // Closed by hand so that the third store opens after it. The using declaration disposes it
        // again at the end of the method, so a second Dispose must be harmless.
        second.Dispose();
        using var third = new KeyValueStore(DbPath, "prefs");
        Assert.Equal(0, third.Count);
    }

    [Fact]
    public void Writes_AreInTheFilesBeforeTheStoreCloses()
    {
        // A copy of the files taken while the store is still open stands for a killed process.
        using var store = new KeyValueStore(DbPath, "prefs");
        store.SetInt("chapter", 9);
        store.SetString("choice", "left door");
        store.SetString("undone", "x");
        store.DeleteKey("undone");

        var snapshot = Path.Combine(_box.Dir, "snapshot");
        Directory.CreateDirectory(snapshot);
        // In SQLite's WAL mode committed rows can sit in the -wal file until a checkpoint moves
        // them, so copying the main file alone could miss the latest writes.
        foreach (var suffix in new[] { "", "-wal" })
        {
            if (File.Exists(DbPath + suffix)) File.Copy(DbPath + suffix, Path.Combine(snapshot, "prefs.db" + suffix));
        }

        using var recovered = new KeyValueStore(Path.Combine(snapshot, "prefs.db"), "prefs");
        Assert.Equal(9, recovered.GetInt("chapter"));
        Assert.Equal("left door", recovered.GetString("choice"));
        Assert.False(recovered.HasKey("undone"));
    }

    [Fact]
    public void Tables_InOneFile_AreIndependent()
    {
        // Both stores are open on the same file at once and use the same key, so a DeleteAll that
        // reached beyond its own table would show in the other store.
        using var plain = new KeyValueStore(DbPath, "plain");
        using var other = new KeyValueStore(DbPath, "other");
        plain.SetInt("k", 1);
        other.SetInt("k", 2);
        plain.DeleteAll();

        Assert.False(plain.HasKey("k"));
        Assert.Equal(2, other.GetInt("k"));
        using var reopened = new KeyValueStore(DbPath, "other");
        Assert.Equal(2, reopened.GetInt("k"));
    }

    public static TheoryData<string> Damage => new() { "garbage", "damaged pages" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFile_IsKeptAsideWithItsBytes_AndAFreshStoreWorks(string damage)
    {
        // Stays null in the damaged pages case, which skips the check of the kept -wal file
        // further down.
        byte[]? walBytes = null;
        if (damage == "garbage")
        {
            // The bytes run 7, 38, 69 and so on, which is not the header that a SQLite file starts
            // with, so the file is no database from its first byte.
            File.WriteAllBytes(DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
            walBytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
            File.WriteAllBytes(DbPath + "-wal", walBytes);
        }
        else
        {
            using (var store = new KeyValueStore(DbPath, "prefs"))
            {
                for (var i = 0; i < 300; i++) store.SetString("key" + i, new string('v', 60));
            }
            var bytes = File.ReadAllBytes(DbPath);
            // 300 values of 60 characters are at least 18000 bytes, well above 12288. The check
            // makes sure that the rows reached the main file, so that overwriting from offset 4096
            // really hits table data.
            Assert.True(bytes.Length > 3 * 4096);
            for (var i = 4096; i < bytes.Length; i++) bytes[i] = 0xA5; // header and schema intact, table pages not
            File.WriteAllBytes(DbPath, bytes);
        }
        // Taken before the store opens the file, as the reference for the bytes that must be kept
        // aside.
        var original = File.ReadAllBytes(DbPath);

        using (var store = new KeyValueStore(DbPath, "prefs"))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(0, store.Count);
            store.SetInt("fresh", 1);
        }

        var error = Assert.Single(_box.Log.Errors);
        Assert.Contains("damaged", error);
        Assert.Contains(DbPath, error);
        // The -wal and -shm companions share the name prefix of the kept file, so they are
        // filtered out to leave exactly one main file.
        var aside = Assert.Single(Directory.GetFiles(_box.Dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (walBytes != null) Assert.Equal(walBytes, File.ReadAllBytes(aside + "-wal"));

        using var reopened = new KeyValueStore(DbPath, "prefs");
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still one error in total: the replacement file opened without a new complaint.
        Assert.Single(_box.Log.Errors);
    }

    /// <summary>
    /// The two modes lock differently. In WAL mode an exclusive transaction still lets others read,
    /// while in DELETE mode it blocks readers too, and the store must fall back to memory in both.
    /// </summary>
    [Theory]
    [InlineData("WAL")]
    [InlineData("DELETE")]
    public void LockedFile_RunsInMemory_AndLeavesTheFileUntouched(string journalMode)
    {
        using (var store = new KeyValueStore(DbPath, "prefs")) store.SetInt("chapter", 4);

        using var holder = StorageSandbox.OpenForeign(DbPath);
        StorageSandbox.Execute(holder, $"PRAGMA journal_mode = {journalMode}");
        // Read after the journal mode is set, since changing the mode can rewrite the file header,
        // and before the lock is taken.
        var before = File.ReadAllBytes(DbPath);
        StorageSandbox.Execute(holder, "BEGIN EXCLUSIVE");

        using (var store = new KeyValueStore(DbPath, "prefs"))
        {
            Assert.False(store.IsPersistent);
            // The file holds chapter 4, but the in-memory store starts empty instead of showing a
            // value that it could not save over.
            Assert.Equal(0, store.Count);
            store.SetInt("chapter", 99);
            Assert.Equal(99, store.GetInt("chapter"));
            // Saving without a usable file must neither throw nor reach the locked file. The byte
            // comparison below checks the latter.
            store.Save();
        }

        var error = Assert.Single(_box.Log.Errors);
        Assert.Contains("locked", error);
        StorageSandbox.Execute(holder, "ROLLBACK");
        holder.Close();

        // Compared before the store is reopened, because opening it again could itself change the
        // file.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_box.Dir, "prefs.db.corrupt-*"));
        using var reopened = new KeyValueStore(DbPath, "prefs");
        Assert.True(reopened.IsPersistent);
        Assert.Equal(4, reopened.GetInt("chapter"));
    }

    [Fact]
    public void WriteFailingMidSession_KeepsValuesInMemory_AndSaveWritesThemLater()
    {
        using var store = new KeyValueStore(DbPath, "prefs");
        store.SetInt("old", 1);
        store.SetInt("removed", 2);

        // The lock is taken only after the store has opened and written, so this covers writes
        // that begin to fail on a working store, not a failed open.
        using (var holder = StorageSandbox.OpenForeign(DbPath))
        {
            StorageSandbox.Execute(holder, "BEGIN EXCLUSIVE");
            // This is the first write to meet the lock, so the first error line has to name its
            // key.
            store.SetInt("a", 10);
            store.SetString("b", "queued");
            store.DeleteKey("removed");
            store.Save();

            Assert.Equal(10, store.GetInt("a"));
            Assert.Equal("queued", store.GetString("b"));
            Assert.False(store.HasKey("removed"));
            // One line for the failed write, one for the failed retry; the queued ones stay quiet.
            Assert.Equal(2, _box.Log.Errors.Count);
            Assert.Contains("'a'", _box.Log.Errors[0]);
            StorageSandbox.Execute(holder, "ROLLBACK");
        }

        // The lock is gone, so this call writes out the two sets and the delete that were held in
        // memory. It adds no error line, and the second store below sees all three changes in the
        // file.
        store.Save();
        Assert.Equal(2, _box.Log.Errors.Count);
        using var other = new KeyValueStore(DbPath, "prefs");
        Assert.Equal(1, other.GetInt("old"));
        Assert.Equal(10, other.GetInt("a"));
        Assert.Equal("queued", other.GetString("b"));
        Assert.False(other.HasKey("removed"));
    }

    [Fact]
    public void DeleteAll_WhileWritesFail_ClearsTheFileOnTheNextSave()
    {
        using var store = new KeyValueStore(DbPath, "prefs");
        store.SetInt("stale", 1);
        using (var holder = StorageSandbox.OpenForeign(DbPath))
        {
            StorageSandbox.Execute(holder, "BEGIN EXCLUSIVE");
            store.SetInt("before", 2);
            // Order matters here. The clear has to drop both the row already in the file and the
            // write still waiting in memory, but not the one that follows, so only "after" is left
            // and the count is 1.
            store.DeleteAll();
            store.SetInt("after", 3);
            StorageSandbox.Execute(holder, "ROLLBACK");
        }
        store.Save();

        using var other = new KeyValueStore(DbPath, "prefs");
        Assert.Equal(1, other.Count);
        Assert.Equal(3, other.GetInt("after"));
    }

    [Fact]
    public void UnopenablePath_RunsInMemory_WithoutThrowing()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be

        using var store = new KeyValueStore(DbPath, "prefs");
        store.SetString("k", "v");

        Assert.False(store.IsPersistent);
        Assert.Equal("v", store.GetString("k"));
        Assert.Contains(DbPath, Assert.Single(_box.Log.Errors));
        // The folder is left where it was, not moved aside as a damaged file would be.
        Assert.True(Directory.Exists(DbPath));
    }

    [Fact]
    public void ConcurrentWriters_AllLand()
    {
        using (var store = new KeyValueStore(DbPath, "prefs"))
        {
            // Four workers write 100 keys each under their own prefix, so no two threads share a
            // key and the reopened store must count 400. Each value is read back at once with a
            // default of -1, which is never stored, so a lost write shows.
            Parallel.For(0, 4, worker =>
            {
                for (var i = 0; i < 100; i++)
                {
                    store.SetInt($"w{worker}.{i}", i);
                    Assert.Equal(i, store.GetInt($"w{worker}.{i}", -1));
                }
            });
        }
        using var reopened = new KeyValueStore(DbPath, "prefs");
        Assert.Equal(400, reopened.Count);
        Assert.Equal(99, reopened.GetInt("w3.99"));
        Assert.Empty(_box.Log.Errors);
    }

    [Fact]
    public void ClosedStore_StillAnswersReads_AndKeepsLaterWritesInMemoryOnly()
    {
        var store = new KeyValueStore(DbPath, "prefs");
        store.SetInt("kept", 1);
        // After this the store answers from memory only. The later write logs the one error and is
        // readable in this instance, but it never reaches the file.
        store.Dispose();

        Assert.Equal(1, store.GetInt("kept"));
        store.SetInt("late", 2);
        Assert.Equal(2, store.GetInt("late"));
        Assert.Single(_box.Log.Errors);

        using var reopened = new KeyValueStore(DbPath, "prefs");
        Assert.False(reopened.HasKey("late"));
    }

    /// <summary>
    /// A table name cannot be passed as an SQL parameter, so only plain identifiers are accepted.
    /// The cases cover a statement separator, a leading digit, a dash, a quote and an empty name.
    /// </summary>
    [Theory]
    [InlineData("prefs; DROP TABLE prefs")]
    [InlineData("1abc")]
    [InlineData("with-dash")]
    [InlineData("quote\"d")]
    [InlineData("")]
    public void TableName_MustBeAPlainIdentifier(string table)
    {
        Assert.ThrowsAny<ArgumentException>(() => new KeyValueStore(DbPath, table));
        // No file may appear, so the name has to be checked before the database is opened.
        Assert.False(File.Exists(DbPath));
    }
}
