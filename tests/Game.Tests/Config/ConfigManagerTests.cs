/*
 * Exercises ConfigManager through its scene lookup, its main configuration and its named
 * configuration files. A test first places inputs with the base class helpers (packaged resources,
 * persisted files, cached text), then creates the service and drives it through Host.Step or a
 * direct call. Local or online mode, chosen when the service is created or switched later, decides
 * whether persisted copies are read and packaged texts cached. The service is also held in static
 * state, so a test that needs a second lookup or a replacement service must reset that state
 * first.
 */
using Engine;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Config;

public sealed class ConfigManagerInstanceTests : ConfigTestBase
{
    [Fact]
    public void Instance_finds_the_scene_service_and_reports_when_there_is_none()
    {
        CreateLogManager(LogTag.General);
        Assert.Null(ConfigManager.Instance);
        Assert.True(Log.Has(LogType.Warning, "[Cfg] Instance访问时未找到ConfigManager实例"));

        var service = CreateConfigManager();
        // Dropping the static reference while the object stays in the scene forces the next
        // Instance read to search for it, which the log line asserted below confirms.
        ConfigManager.ResetStaticStateForTests();
        Assert.Same(service, ConfigManager.Instance);
        Assert.True(Log.Has("[Cfg] Instance指向场景中的ConfigManager:ConfigManager"));
    }

    [Fact]
    public void A_second_service_destroys_its_own_object()
    {
        var first = CreateConfigManager();
        var second = CreateConfigManager();
        // The duplicate is gone only after a host step. A destroyed component then converts to
        // false, which is what the two boolean assertions rely on.
        Host.Step();

        Assert.True(first);
        Assert.False(second);
        Assert.Same(first, ConfigManager.Instance);
        Assert.True(Log.Has(LogType.Warning, "[Cfg] 检测到重复实例，销毁:ConfigManager"));
    }
}

public sealed class ConfigManagerMainConfigTests : ConfigTestBase
{
    [Fact]
    public void Start_applies_the_packaged_main_configuration_once()
    {
        WriteResource("Config/local_config", """{"feature":{"on":true},"n":3}""");
        var service = CreateConfigManager();
        var loaded = new List<DynamicConfig>();
        service.OnConfigLoaded += loaded.Add;

        // The step runs Start, which loads the configuration and raises the event, so the handler
        // has to be attached before it. The explicit InitializeConfig call that follows must do
        // nothing, or the list would hold two entries.
        Host.Step();
        service.InitializeConfig();

        Assert.True(service.IsInitialized);
        var config = Assert.Single(loaded);
        Assert.Same(config, service.GetConfig());
        Assert.True(config.GetBool("feature.on"));
        Assert.Equal(3, config.GetInt("n"));
    }

    [Fact]
    public void Without_a_packaged_configuration_the_persisted_copy_is_used_unless_local_only()
    {
        var service = CreateConfigManager(online: true);
        WritePersisted("server_config_" + service.ProjectName + ".json", """{"fromServer":"yes"}""");
        service.InitializeConfig();
        Assert.Equal("yes", service.GetConfig().GetString("fromServer"));

        // Both the static reference and the old object must go, otherwise the next service would
        // count as a duplicate. The persisted file stays on disk, so the empty result below shows
        // that forceUseLocalConfig overrides online mode.
        ConfigManager.ResetStaticStateForTests();
        EngineObject.DestroyImmediate(service.gameObject);
        var local = CreateConfigManager(online: true);
        local.forceUseLocalConfig = true;
        local.InitializeConfig();
        Assert.True(local.IsInitialized);
        Assert.Empty(local.GetConfig().GetAllKeys());
    }

    /// <summary>
    /// Length is measured after trimming. The first text has 11 characters but only 9 without its
    /// trailing blanks, so it is rejected although it is valid JSON; the second has exactly 10 and
    /// is accepted. Initialisation completes either way.
    /// </summary>
    [Theory]
    [InlineData("{\"abc\":1}  ", false)]
    [InlineData("{\"abc\":12}", true)]
    public void A_persisted_copy_shorter_than_ten_characters_is_unusable(string text, bool used)
    {
        var service = CreateConfigManager(online: true);
        WritePersisted("server_config_" + service.ProjectName + ".json", text);
        service.InitializeConfig();
        Assert.Equal(used, service.GetConfig().HasKey("abc"));
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public void A_malformed_packaged_configuration_falls_back_to_an_empty_one()
    {
        // The parse error must stay inside InitializeConfig: the service still ends up
        // initialised, with a configuration that has no keys.
        WriteResource("Config/local_config", "{broken");
        var service = CreateConfigManager();
        service.InitializeConfig();
        Assert.True(service.IsInitialized);
        Assert.Empty(service.GetConfig().GetAllKeys());
    }

    [Fact]
    public void Before_initialisation_each_read_gets_a_fresh_empty_configuration()
    {
        var service = CreateConfigManager();
        // Values set on a configuration obtained this early would be lost, because the next read
        // returns another object.
        var first = service.GetConfig();
        Assert.NotSame(first, service.GetConfig());
        Assert.Empty(first.GetAllKeys());
        Assert.False(service.IsInitialized);
    }
}

public sealed class ConfigManagerNamedFileTests : ConfigTestBase
{
    /// <summary>
    /// Case, surrounding blanks and a .json ending in either case are removed before the cache is
    /// consulted.
    /// </summary>
    [Theory]
    [InlineData("ShopData")]
    [InlineData(" shopdata ")]
    [InlineData("ShopData.JSON")]
    public void Spellings_of_a_name_share_one_cache_entry(string spelling)
    {
        var service = CreateConfigManager();
        service.CacheConfigFileText("ShopData", "{\"cached\":true}");

        Assert.True(service.TryGetConfigFileText(spelling, out var text));
        Assert.Equal("{\"cached\":true}", text);
    }

    [Fact]
    public void Lookup_order_is_cache_then_mapping_or_default_path_then_fallback()
    {
        var service = CreateConfigManager();
        WriteResource("Config/Plain", "{\"from\":\"default-path\"}");
        WriteResource("Mapped/Vip", "{\"from\":\"mapping\"}");
        WriteResource("Config/Vip", "{\"from\":\"ignored\"}");
        WriteResource("GameProduceFiles/Configs/Other", "{\"from\":\"fallback\"}");
        // The extension is dropped from both the name and the path, so this entry answers for
        // "vip" and loads the resource Mapped/Vip. A mapping replaces the default path, which is
        // why the text in Config/Vip must not appear.
        service.AddConfigFileMapping("Vip.json", "Mapped/Vip.json");

        // The fallback resource exists during these lookups, so getting another text proves that
        // the fallback is tried last.
        Assert.True(service.TryGetConfigFileText("Plain", out var plain, "GameProduceFiles/Configs/Other"));
        Assert.True(service.TryGetConfigFileText("vip", out var vip, "GameProduceFiles/Configs/Other"));
        Assert.True(service.TryGetConfigFileText("Other", out var other, "GameProduceFiles/Configs/Other"));
        Assert.False(service.TryGetConfigFileText("Missing", out var missing, "GameProduceFiles/Configs/Nope"));

        Assert.Contains("default-path", plain);
        Assert.Contains("mapping", vip);
        Assert.Contains("fallback", other);
        Assert.Null(missing);
        service.CacheConfigFileText("Plain", "{\"from\":\"cache\"}");
        Assert.True(service.TryGetConfigFileText("Plain", out var cached));
        Assert.Contains("cache", cached);
    }

    [Fact]
    public void Local_mode_caches_only_fallback_texts_and_online_mode_caches_packaged_texts()
    {
        var service = CreateConfigManager();
        WriteResource("Config/A", "{\"v\":1}");
        WriteResource("Fallback/B", "{\"v\":2}");
        // Both reads succeed, but only B, found through its fallback path, enters the cache. Once
        // online mode is switched on below, reading A again caches it too, under a normalised name
        // that "a.json" also reaches.
        Assert.True(service.TryGetConfigFileText("A", out _));
        Assert.True(service.TryGetConfigFileText("B", out _, "Fallback/B"));
        Assert.False(service.TryGetCachedConfigFile("A", out _));
        Assert.True(service.TryGetCachedConfigFile("B", out _));

        service.useServerConfigIfAvailable = true;
        Assert.True(service.TryGetConfigFileText("A", out _));
        Assert.True(service.TryGetCachedConfigFile("a.json", out var cached));
        Assert.Equal("{\"v\":1}", cached);
    }

    /// <summary>
    /// The first text is 9 characters long, below the minimum of ten, so the lookup fails and
    /// yields null. The second has 11 and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("   {}   x", false)]
    [InlineData("{\"key\":123}", true)]
    public void Online_mode_falls_back_to_a_usable_persisted_copy(string persisted, bool found)
    {
        var service = CreateConfigManager(online: true);
        WritePersisted("server_config_" + service.ProjectName + "_Shop.json", persisted);

        Assert.Equal(found, service.TryGetConfigFileText("Shop", out var text));
        Assert.Equal(found ? persisted : null, text);
    }

    [Fact]
    public void Misses_and_empty_names_answer_false_with_a_warning_only_when_asked()
    {
        var service = CreateConfigManager();
        CreateLogManager(LogTag.Network);

        Assert.False(service.TryGetConfigFileText("", out _));
        // The silent miss has to be checked before the next call, since that one logs the very
        // message whose absence is asserted.
        Assert.False(service.TryGetConfigFileText("Nothing", out _, null, logWarning: false));
        Assert.False(Log.Has("[Cfg][Engine] 无法获取配置文件: Nothing"));
        Assert.Null(service.GetConfigFileText("Nothing"));

        Assert.True(Log.Has("[Cfg][Engine] 配置文件名称不能为空"));
        Assert.True(Log.Has("[Cfg][Engine] 无法获取配置文件: Nothing"));
    }

    [Fact]
    public void Loaded_marks_raise_the_event_with_the_callers_spelling_every_time()
    {
        var service = CreateConfigManager();
        var heard = new List<string>();
        service.OnConfigFileLoaded += heard.Add;

        service.MarkConfigFileAsLoaded("ShopData.json", true);
        service.MarkConfigFileAsLoaded("SHOPDATA", true);
        service.MarkConfigFileAsLoaded("Other", false);

        Assert.Equal(new[] { "ShopData.json", "SHOPDATA" }, heard);
        Assert.True(service.IsConfigFileLoaded("shopdata"));
        // Loaded marks ignore case and the .json ending but keep blanks, unlike the text lookup,
        // which trims them.
        Assert.False(service.IsConfigFileLoaded(" ShopData"));
        Assert.False(service.IsConfigFileLoaded("Other"));

        // Clearing a file's cache entry also removes its loaded mark, so both pieces of state go
        // together.
        service.ClearConfigCache("ShopData");
        Assert.False(service.IsConfigFileLoaded("ShopData"));
    }
}
