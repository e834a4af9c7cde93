/*
 * Exercises the static PlayerPrefs class and the way it shares prefs.db with ObscuredPrefs, each
 * in its own table. Every test works in a StorageSandbox folder, and StorageSandbox.Restart closes
 * both stores so that the next call opens the file again. Raw KeyValueStore instances look at the
 * tables directly where a test must see what was written.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection(StorageCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly StorageSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Values_SurviveARestart_InPrefsDbOfThePersistentFolder()
    {
        PlayerPrefs.SetString("name", "Ada");
        PlayerPrefs.SetInt("chapter", 5);
        PlayerPrefs.SetFloat("volume", 0.75f);
        PlayerPrefs.SetBool("subtitles", true);
        // A null string is stored as an empty one: the key exists afterwards, and reading it gives
        // "" and not the caller's default.
        PlayerPrefs.SetString("nothing", null);
        StorageSandbox.Restart();

        Assert.True(File.Exists(_box.PrefsDb));
        Assert.Equal("Ada", PlayerPrefs.GetString("name"));
        Assert.Equal(5, PlayerPrefs.GetInt("chapter"));
        Assert.Equal(0.75f, PlayerPrefs.GetFloat("volume"));
        Assert.True(PlayerPrefs.GetBool("subtitles"));
        Assert.True(PlayerPrefs.HasKey("nothing"));
        Assert.Equal("", PlayerPrefs.GetString("nothing", "default"));
    }

    [Fact]
    public void Getters_AnswerTheirDefaults_ForAbsentKeysAndOtherTypes()
    {
        PlayerPrefs.SetString("text", "x");
        PlayerPrefs.SetInt("number", 1);

        Assert.Equal("", PlayerPrefs.GetString("absent"));
        Assert.Equal(0, PlayerPrefs.GetInt("absent"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("absent"));
        Assert.False(PlayerPrefs.GetBool("absent"));
        Assert.Equal(-1, PlayerPrefs.GetInt("text", -1));
        Assert.Equal("d", PlayerPrefs.GetString("number", "d"));
        // The key holds the int 1, which is not converted to 1.0; a value of another type counts
        // as absent.
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("number", 2.5f));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_PersistAcrossRestart()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.SetInt("c", 3);
        PlayerPrefs.DeleteKey("a");
        // Restarting before the checks shows that the delete reached the file and not just the
        // values in memory.
        StorageSandbox.Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));

        PlayerPrefs.DeleteAll();
        StorageSandbox.Restart();
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void DeleteAll_OnEitherStore_LeavesTheOtherAlone()
    {
        PlayerPrefs.SetString("shared", "plain");
        // The same key goes into both tables, so a DeleteAll that crossed over would remove the
        // other store's value. Each direction is tried in turn.
        ObscuredPrefs.SetString("shared", "hidden");

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("shared"));
        Assert.Equal("hidden", ObscuredPrefs.GetString("shared"));

        PlayerPrefs.SetString("shared", "plain again");
        ObscuredPrefs.DeleteAll();
        StorageSandbox.Restart();
        Assert.False(ObscuredPrefs.HasKey("shared"));
        Assert.Equal("plain again", PlayerPrefs.GetString("shared"));
    }

    [Fact]
    public void Close_WritesBothTables_AndTheNextCallReopens()
    {
        PlayerPrefs.SetInt("plain", 1);
        ObscuredPrefs.SetInt("secret", 2);
        // One call closes both stores, as the raw stores below find the value of each in the file.
        PlayerPrefs.Close();

        using (var plain = new KeyValueStore(_box.PrefsDb, PlayerPrefs.Table))
        using (var obscured = new KeyValueStore(_box.PrefsDb, ObscuredPrefs.Table))
        {
            Assert.Equal(1, plain.GetInt("plain"));
            // Only presence is checked, since the raw row holds sealed bytes and not a readable
            // int.
            Assert.True(obscured.HasKey("secret"));
        }
        Assert.Equal(1, PlayerPrefs.GetInt("plain"));
        Assert.Equal(2, ObscuredPrefs.GetInt("secret"));
    }

    [Fact]
    public void CorruptPrefsFile_GivesAnEmptyWorkingStore_AndKeepsTheDamagedBytes()
    {
        // The values run from 255 down to 5 and repeat, so they fit a byte, and they do not begin
        // like a SQLite file.
        var garbage = Enumerable.Range(0, 3000).Select(i => (byte)(255 - i % 251)).ToArray();
        File.WriteAllBytes(_box.PrefsDb, garbage);

        // The first call opens the store and so is the one that meets the damaged file.
        Assert.False(PlayerPrefs.HasKey("anything"));
        PlayerPrefs.SetInt("fresh", 1);
        StorageSandbox.Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
        Assert.Contains(_box.Log.Errors, e => e.Contains("damaged") && e.Contains(_box.PrefsDb));
        // This test writes no -wal file next to the garbage, so a single kept file is expected
        // without filtering the names.
        var aside = Assert.Single(Directory.GetFiles(_box.Dir, "prefs.db.corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
    }
}
