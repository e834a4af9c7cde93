/*
 * Checks which text ConfigManager returns for a name from the sources at hand: memory cache,
 * packaged resource, persisted copy and fallback resource. Chapter stories follow extra rules, as
 * their names lead to a folder of their own and placeholder texts are refused. While the remote
 * fallback is in force, some local texts are withheld until the network answers. The remaining
 * tests cover the file names of persisted copies and the mappings from names to local paths. The
 * tests place their resources or files first and then query the service.
 */
using Engine;
using Game.Tests.ConfigService;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.NamedConfigs;

public sealed class NamedConfigLookupTests : ConfigServiceTestBase
{
    /// <summary>
    /// Has a start node that is not blank and one video node, the two things whose absence marks a
    /// story as a placeholder.
    /// </summary>
    private const string CompleteStory = "{\"startNodeId\":\"n1\",\"videoNodes\":[{\"id\":\"n1\"}]}";

    /// <summary>
    /// Each source holds its own name in "src", so the returned text shows which one won. Read
    /// downwards, the rows take away the winner: without a cache entry the packaged text is used,
    /// then the persisted copy, then the fallback. With nothing left the lookup returns false and
    /// null.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, "cache")]
    [InlineData(false, true, true, true, "packaged")]
    [InlineData(false, true, false, true, "packaged")]
    [InlineData(false, false, true, true, "persisted")]
    [InlineData(false, false, true, false, "persisted")]
    [InlineData(false, false, false, true, "fallback")]
    [InlineData(false, false, false, false, null)]
    public void Online_lookup_order_is_cache_packaged_persisted_fallback(bool cache, bool packaged, bool persisted, bool fallback, string? expected)
    {
        var service = CreateConfigManager(online: true);
        if (cache) service.CacheConfigFileText("Shop", "{\"src\":\"cache\"}");
        if (packaged) WriteResource("Config/Shop", "{\"src\":\"packaged\"}");
        if (persisted) WritePersisted("server_config_" + service.ProjectName + "_Shop.json", "{\"src\":\"persisted\"}");
        if (fallback) WriteResource("GameProduceFiles/Configs/ShopFallback", "{\"src\":\"fallback\"}");

        var found = service.TryGetConfigFileText("Shop", out var text, "GameProduceFiles/Configs/ShopFallback", false);

        Assert.Equal(expected != null, found);
        Assert.Equal(expected == null ? null : "{\"src\":\"" + expected + "\"}", text);
    }

    /// <summary>
    /// At least one digit must follow the word and nothing may come after the digits, so a ".json"
    /// suffix already disqualifies a name. The case of the word does not matter.
    /// </summary>
    [Theory]
    [InlineData("Chapter1", true)]
    [InlineData("chapter12", true)]
    [InlineData("Chapter", false)]
    [InlineData("Chapter1a", false)]
    [InlineData("Chapter1.json", false)]
    public void Chapter_names_are_Chapter_and_digits(string name, bool chapter) =>
        Assert.Equal(chapter, ConfigManager.IsChapterStoryConfigPath(name, null));

    /// <summary>
    /// A blank start node, an empty node list or a missing one is enough. The HTML row mentions the
    /// key but is not JSON, so it is not taken for a placeholder.
    /// </summary>
    [Theory]
    [InlineData("{\"startNodeId\":\"a\",\"videoNodes\":[]}", true)]
    [InlineData("{\"startNodeId\":\"  \",\"videoNodes\":[{}]}", true)]
    [InlineData("{\"startNodeId\":\"a\"}", true)]
    [InlineData(CompleteStory, false)]
    [InlineData("<html>\"startNodeId\"", false)]
    public void Chapter_placeholders_are_recognised(string text, bool placeholder) =>
        Assert.Equal(placeholder, ConfigManager.IsBootstrapChapterStoryStub(text));

    [Fact]
    public void Chapter_digits_names_are_read_from_chapters_data_unless_placeholders()
    {
        // Both Chapter12 resources exist with different texts, so the result shows which path a
        // name took.
        var service = CreateConfigManager();
        WriteResource("GameProduceFiles/Configs/ChaptersData/Chapter12", CompleteStory);
        WriteResource("GameProduceFiles/Configs/ChaptersData/Chapter13", "{\"startNodeId\":\"\",\"videoNodes\":[]}");
        WriteResource("Config/Chapter12.json", "{\"general\":\"path\"}");

        Assert.True(service.TryGetConfigFileText("Chapter12", out var story));
        Assert.Equal(CompleteStory, story);
        // "Chapter12.json" is not a chapter name: it takes the general path ("Config/" + name).
        Assert.True(service.TryGetConfigFileText("Chapter12.json", out var general));
        Assert.Equal("{\"general\":\"path\"}", general);
        // A packaged placeholder is not served from ChaptersData.
        Assert.False(service.TryGetConfigFileText("Chapter13", out _, null, false));
    }

    [Fact]
    public void A_placeholder_chapter_is_only_held_and_warned_once()
    {
        var service = CreateConfigManager(online: true);
        CreateLogManager(LogTag.Network);
        service.CacheConfigFileText("Chapter3", CompleteStory);
        // The first placeholder is refused with a warning, the second without one. The complete
        // story cached before them remains the answer.
        service.CacheConfigFileText("Chapter3", "{\"startNodeId\":\"\"}");
        service.CacheConfigFileText("Chapter3", "{\"startNodeId\":\"\"}");

        Assert.Equal(1, Log.Count("拒绝缓存章节占位 JSON"));
        Assert.True(service.TryGetConfigFileText("Chapter3", out var text));
        Assert.Equal(CompleteStory, text);
    }

    [Fact]
    public void Remote_fallback_withholds_local_files_and_placeholder_lists_until_the_network_answers()
    {
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "hybrid" });
        // No server behind the base: fetches fail quietly in the background.
        BootstrapRuntime.MarkSucceeded(null, "http://127.0.0.1:9/cdn");
        var service = CreateConfigManager(online: true);
        CreateLogManager(LogTag.Network);
        WriteResource("Config/GameFuncConfig", "{\"rows\":[1,2,3]}");
        WriteResource("Config/ChapterList", "{\"chapters\":[{\"chapterId\":1}]}");
        WriteResource("Config/Chapter5", CompleteStory);
        service.AddConfigFileMapping("Chapter5", "Config/Chapter5");

        Assert.False(service.TryGetConfigFileText("GameFuncConfig", out var func, null, false));
        // The local text is handed out even though the lookup returned false, so callers must go
        // by the return value and not by whether text arrived. It is not put into the cache
        // either, as the next check shows.
        Assert.Equal("{\"rows\":[1,2,3]}", func);
        Assert.False(service.TryGetCachedConfigFile("GameFuncConfig", out _));
        Assert.False(service.TryGetConfigFileText("ChapterList", out _, null, false));
        // A packaged list with a single chapter is treated as a placeholder and skipped.
        Assert.True(Log.Has("跳过本地占位: ChapterList, chapters=1"));
        // A complete chapter story is served while the network copy is awaited.
        Assert.True(service.TryGetConfigFileText("Chapter5", out var story, null, false));
        Assert.Equal(CompleteStory, story);
    }

    /// <summary>
    /// Separators and ".." are removed and the rest is joined: "a/b\c" becomes "abc" and "....//x"
    /// becomes "x". The name ".." leaves nothing, which gives an empty file name and not one with a
    /// bare prefix.
    /// </summary>
    [Theory]
    [InlineData("Shop", "server_config_p_Shop.json")]
    [InlineData("../../evil", "server_config_p_evil.json")]
    [InlineData("a/b\\c", "server_config_p_abc.json")]
    [InlineData("....//x", "server_config_p_x.json")]
    [InlineData("..", "")]
    public void Persisted_copy_names_cannot_leave_the_data_folder(string name, string expected) =>
        Assert.Equal(expected, ConfigManager.PersistedCopyFileName("p", name));

    [Fact]
    public void Saving_a_traversing_name_writes_inside_the_data_folder()
    {
        var service = CreateConfigManager(online: true);
        var data = Application.persistentDataPath;
        // This folder makes the raw path resolvable: from inside it, "../../evil.json" would lead
        // to the file named outside. Without the folder, a write to the raw path could fail by
        // itself and the test would pass for the wrong reason.
        Directory.CreateDirectory(Path.Combine(data, "server_config_" + service.ProjectName + "_x"));
        var outside = Path.Combine(Path.GetDirectoryName(data)!, "evil.json");

        service.SaveConfigFileToLocal("x/../../evil", "{\"k\":\"value-long\"}");

        Assert.False(File.Exists(outside));
        Assert.True(File.Exists(Path.Combine(data, "server_config_" + service.ProjectName + "_xevil.json")));
        // Loading shortens the name in the same way as saving, so the unchanged name finds its
        // copy again.
        Assert.Equal("{\"k\":\"value-long\"}", service.TryLoadPersistedSplitConfigSidecar("x/../../evil"));
    }

    [Fact]
    public void Mappings_are_added_replaced_and_removed_by_name_without_json()
    {
        var service = CreateConfigManager();
        service.configFileMappings.Clear();
        service.AddConfigFileMapping("Vip.json", "Config/Vip.json");
        // "VIP" and "Vip.json" are the same key, so this replaces the first mapping and does not
        // add a second.
        service.AddConfigFileMapping("VIP", "Other/Vip");
        Assert.Single(service.GetAllConfigFileMappings());
        Assert.Equal("Other/Vip", service.GetLocalConfigPathForFile("vip.json"));
        service.RemoveConfigFileMapping("vip.JSON");
        Assert.Null(service.GetLocalConfigPathForFile("Vip"));
        // After the removal the strict lookup gives null, while GetLocalConfigPath falls back to
        // "Config/" plus the name.
        Assert.Equal("Config/Vip", service.GetLocalConfigPath("Vip"));
    }
}
