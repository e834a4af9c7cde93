/*
 * Checks how the static StorageManager facade picks its back-end. When nothing has been installed,
 * the first use installs the obscured back-end and runs a smoke test that leaves a marker key
 * behind; installing a back-end beforehand prevents both. The base class resets the facade around
 * each test, because the choice is static state that would otherwise carry over into the next one.
 */
using Engine;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Storage;

public class StorageManagerTests : StorageTestBase
{
    /// <summary>
    /// Each name needs a matching case in Call, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> FirstCalls => new() { "GetString", "HasKey", "SetInt", "GetColor", "Save", "Storage" };

    private static void Call(string operation)
    {
        switch (operation)
        {
            case "GetString": StorageManager.GetString("any", "d"); break;
            case "HasKey": StorageManager.HasKey("any"); break;
            case "SetInt": StorageManager.SetInt("any", 3); break;
            case "GetColor": StorageManager.GetColor("any", Color.white); break;
            case "Save": StorageManager.Save(); break;
            case "Storage": _ = StorageManager.Storage; break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    [Theory]
    [MemberData(nameof(FirstCalls))]
    public void FirstCallInstallsObscuredBackendAndRunsSmokeTest(string operation)
    {
        Call(operation);

        Assert.IsType<ObscuredPrefsStorage>(StorageManager.Storage);
        // The marker must be in the obscured store and absent from the plain one; the default
        // "missing" would show that the smoke test had not run.
        Assert.Equal("aabc", ObscuredPrefs.GetString("__StorageSmokeTest", "missing"));
        Assert.False(PlayerPrefs.HasKey("__StorageSmokeTest"));
    }

    [Fact]
    public void DefaultBackendIsChosenOnlyOnce()
    {
        var first = StorageManager.Storage;
        // This wipes the marker too, so its absence below shows that later calls did not run the
        // smoke test again.
        StorageManager.DeleteAll();

        Assert.Same(first, StorageManager.Storage);
        Assert.False(StorageManager.HasKey("__StorageSmokeTest"));
    }

    public static TheoryData<string, Type> Installers => new()
    {
        { "UsePlayerPrefs", typeof(PlayerPrefsStorage) },
        { "UseObscuredPrefs", typeof(ObscuredPrefsStorage) },
        { "UseDouyinStorage", typeof(DouyinStorage) },
        { "UseStorage", typeof(WeChatStorage) },
        { "Storage", typeof(PlayerPrefsStorage) },
    };

    [Theory]
    [MemberData(nameof(Installers))]
    public void InstallingFirstSuppressesDefaultAndSmokeTest(string installer, Type expected)
    {
        switch (installer)
        {
            case "UsePlayerPrefs": StorageManager.UsePlayerPrefs(); break;
            case "UseObscuredPrefs": StorageManager.UseObscuredPrefs(); break;
            case "UseDouyinStorage": StorageManager.UseDouyinStorage(); break;
            case "UseStorage": StorageManager.UseStorage(new WeChatStorage()); break;
            case "Storage": StorageManager.Storage = new PlayerPrefsStorage(); break;
        }

        // An ordinary call follows the installation, because that is what would trigger the
        // default and its smoke test if nothing had been chosen.
        StorageManager.SetInt("n", 5);

        Assert.IsType(expected, StorageManager.Storage);
        Assert.Equal(5, StorageManager.GetInt("n", 0));
        Assert.False(ObscuredPrefs.HasKey("__StorageSmokeTest"));
        Assert.False(PlayerPrefs.HasKey("__StorageSmokeTest"));
    }

    /// <summary>
    /// Switching back-ends moves no data: the 1 stays in the obscured store and the 2 goes to the
    /// plain one.
    /// </summary>
    [Fact]
    public void InstallingLaterReplacesTheDefault()
    {
        StorageManager.SetInt("n", 1);
        StorageManager.UsePlayerPrefs();
        StorageManager.SetInt("n", 2);

        Assert.IsType<PlayerPrefsStorage>(StorageManager.Storage);
        Assert.Equal(2, PlayerPrefs.GetInt("n", 0));
        Assert.Equal(1, ObscuredPrefs.GetInt("n", 0));
    }

    [Theory]
    [MemberData(nameof(AllBackends))]
    public void NullStringIsStoredAsEmpty(string backend)
    {
        StorageManager.UseStorage(Create(backend));

        // A null does not remove or skip the key. It is present afterwards and reads as empty
        // text, so the fallback is not used.
        StorageManager.SetString("name", null);

        Assert.True(StorageManager.HasKey("name"));
        Assert.Equal("", StorageManager.GetString("name", "fallback"));
    }
}
