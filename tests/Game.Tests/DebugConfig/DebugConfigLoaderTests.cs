/*
 * Tests the loader that reads a small debug configuration and sets the log manager's switches,
 * tags and repeat interval and the debug console's visibility from it. The classes go from the
 * inside out: parsing a text, applying a file with one direct call, and the start-up object that
 * waits for the configuration service before it applies. Files and managers must be in place
 * before the loader runs. Many checks read the captured log, and that log is itself filtered by
 * the settings under test, so a missing line can be the expected result.
 */
using System.Reflection;
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.DebugConfig;

/// <summary>
/// Shared set-up for the three test classes: writes resource files and builds the managers the
/// loader works on. Nothing is created by itself, so a test that leaves out a manager checks the
/// loader without it.
/// </summary>
public abstract class DebugConfigTestBase : GameTestBase
{
    /// <summary>
    /// Starts the loader's own log lines, which sets them apart from other output.
    /// </summary>
    protected const string Prefix = "【日志排查】";

    protected static void WriteResource(string logicalPath, string text)
    {
        // Takes a logical path without extension, as resource lookups do. A second call with the
        // same path overwrites the file.
        var file = Path.Combine(Application.resourcesPath, logicalPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    protected static void WriteDebugConfig(string json) => WriteResource(DebugConfigLoader.DebugConfigResourcePath, json);

    /// <summary>A log manager with the packaged defaults (General, Security, Test) and the master switch as given.</summary>
    protected static LogManager CreateLogManager(bool masterOn = true)
    {
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
        // There are two separate switches, one in the log configuration and one on the manager.
        // Both are set so that they agree at the start.
        manager.SetConfigLoggingEnabled(masterOn);
        manager.SetLoggingEnabled(masterOn);
        return manager;
    }

    protected static ConfigManager CreateConfigManager()
    {
        var go = new GameObject("ConfigManager");
        var service = go.AddComponent<ConfigManager>();
        // Set before a frame has run, so the start routine finds the server already switched off
        // and the tests need no network.
        service.useServerConfigIfAvailable = false;
        return service;
    }

    public override void Dispose()
    {
        base.Dispose();
        // The service keeps static state that outlives its object and would otherwise leak into
        // the next test.
        ConfigManager.ResetStaticStateForTests();
    }
}

/// <summary>
/// Covers the parser alone: which texts give data, which defaults fill the gaps, and what is
/// reported when a text is refused.
/// </summary>
public sealed class DebugConfigParseTests : DebugConfigTestBase
{
    /// <summary>
    /// Absent or null tags give null, while [] gives an empty array. The difference matters when
    /// applying, where an empty list means that no tag is enabled. Null for a boolean or a number
    /// gives false or 0, and unknown members are ignored.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]?, float> Valid => new()
    {
        { """{"enableLogManager":true,"enableConsole":true,"enabledLogTags":["Network","ad"],"dedupIntervalSeconds":2.5}""", true, true, new[] { "Network", "ad" }, 2.5f },
        { """{}""", false, false, null, 0f },
        { """{"enableLogManager":null,"enabledLogTags":null,"dedupIntervalSeconds":null,"extra":{"x":1}}""", false, false, null, 0f },
        { """{"enableConsole":true,"enabledLogTags":[]}""", false, true, Array.Empty<string>(), 0f },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Fields_are_read_by_name_and_missing_ones_keep_defaults(string json, bool logManager, bool console, string[]? tags, float dedup)
    {
        var data = DebugConfigLoader.Parse(json);

        Assert.NotNull(data);
        Assert.Equal(logManager, data.enableLogManager);
        Assert.Equal(console, data.enableConsole);
        Assert.Equal(tags, data.enabledLogTags);
        Assert.Equal(dedup, data.dedupIntervalSeconds);
        // A readable text is parsed silently, even when it names no field at all.
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Covers text that breaks off, a root that is not an object, and fields of the wrong type. One
    /// bad field discards the whole configuration instead of falling back to a default for that
    /// field.
    /// </summary>
    [Theory]
    [InlineData("{\"enableLogManager\": tru")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"enableLogManager\": {\"a\": 1}}")]
    [InlineData("{\"dedupIntervalSeconds\": \"soon\"}")]
    public void Malformed_text_gives_no_configuration_and_a_warning(string json)
    {
        Assert.Null(DebugConfigLoader.Parse(json));

        // Exactly one line, and a warning instead of an exception, so a broken file cannot stop
        // the start-up.
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.StartsWith(Prefix + " 解析 DebugConfig 失败: ", line.Message);
    }
}

/// <summary>
/// Calls ApplyDebugConfig directly, without the waiting start-up object, and checks the resulting
/// log settings, console state and log lines.
/// </summary>
public sealed class DebugConfigApplyTests : DebugConfigTestBase
{
    [Fact]
    public void Whitelist_enables_exactly_the_named_tags_ignoring_case()
    {
        // Logging starts switched off, so the test also shows that the file can turn it on.
        var manager = CreateLogManager(masterOn: false);
        // "network" differs in case from the tag, "Nonsense" matches none and is skipped, and the
        // negative interval is raised to the lower limit of 1.
        WriteDebugConfig("""{"enableLogManager":true,"enabledLogTags":["network","StoryPlayer","Nonsense"],"dedupIntervalSeconds":-2}""");

        DebugConfigLoader.ApplyDebugConfig();

        Assert.True(manager.logConfig!.enableLogging);
        Assert.True(manager.enableLogging);
        // The defaults General, Security and Test are gone: the list replaces the enabled tags and
        // does not add to them.
        Assert.Equal(new[] { LogTag.Network, LogTag.StoryPlayer }, manager.GetEnabledTags());
        Assert.Equal(1f, manager.DedupIntervalSeconds);
        // Lines before the switch were dropped by the filter; the later ones pass.
        Assert.False(Log.Has("开始应用配置"));
        // The line repeats the names as written in the file, the unknown one included.
        Assert.True(Log.Has(LogType.Log, Prefix + " ApplyLogManagerConfig: 按配置白名单设置标签, 启用=[network,StoryPlayer,Nonsense]"));
    }

    [Fact]
    public void Loader_lines_tell_source_length_and_content()
    {
        CreateLogManager();
        const string json = """{"enableLogManager":true,"enabledLogTags":["UI"]}""";
        WriteDebugConfig(json);

        DebugConfigLoader.ApplyDebugConfig();

        // Compares the full list of messages, so an extra, missing or reordered line fails. No
        // console object exists here, which explains the last message.
        Assert.Equal(new[]
        {
            Prefix + " DebugConfigLoader 开始应用配置",
            Prefix + " LoadDebugConfig: 来源=Resources, json长度=" + json.Length,
            Prefix + " 已加载 DebugConfig: enableLogManager=True, enableConsole=False, enabledLogTags=UI(count=1)",
            Prefix + " 分支: 开启 LogManager，调用 ApplyLogManagerConfig",
            Prefix + " ApplyLogManagerConfig: 设置 SetConfigLoggingEnabled(True), SetLoggingEnabled(True)",
            Prefix + " ApplyLogManagerConfig: 按配置白名单设置标签, 启用=[UI]",
            Prefix + " 即将设置 DebugConsole 显隐: enableConsole=False",
            Prefix + " DebugConsole 未找到（Tag 或按名称遍历均无），跳过显隐设置",
        }, Log.Messages);
    }

    [Fact]
    public void Empty_whitelist_switches_logging_on_with_no_tag()
    {
        var manager = CreateLogManager();
        WriteDebugConfig("""{"enableLogManager":true,"enabledLogTags":[]}""");

        DebugConfigLoader.ApplyDebugConfig();
        // Drops the loader's own lines, so the check below sees only what is logged after the
        // empty list took effect.
        Log.Clear();
        // With no tag enabled even an error is held back, although the master switch is on.
        LogManager.LogError("silent", LogTag.General);

        Assert.True(manager.logConfig!.enableLogging);
        Assert.Empty(manager.GetEnabledTags());
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Switching_off_keeps_the_earlier_loader_lines_and_the_tags()
    {
        var manager = CreateLogManager();
        // Lists a tag although logging is turned off. The list must then be ignored, so the
        // default tags remain for a later switch-on.
        WriteDebugConfig("""{"enableLogManager":false,"enabledLogTags":["Video"]}""");

        DebugConfigLoader.ApplyDebugConfig();
        // Written after the switch and therefore dropped, whereas the loader's lines from before
        // it stay in the log.
        PlatformLog.LogWarning("after");

        Assert.False(manager.logConfig!.enableLogging);
        Assert.False(manager.enableLogging);
        Assert.Equal(new[] { LogTag.General, LogTag.Security, LogTag.Test }, manager.GetEnabledTags());
        Assert.True(Log.Has(Prefix + " 分支: 关闭 LogManager，调用 ApplyLogManagerOff"));
        Assert.True(Log.Has(Prefix + " ApplyLogManagerOff: 设置 SetConfigLoggingEnabled(false), SetLoggingEnabled(false)"));
        // This message comes after the switch in the loader's order, so with logging off it does
        // not reach the log.
        Assert.False(Log.Has("即将设置 DebugConsole"));
        Assert.False(Log.Has("after"));
    }

    /// <summary>
    /// The interval is held between 1 and 60: -2 and 0 become 1, 90 becomes 60, and 2.5 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-2f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(90f, 60f)]
    public void Dedup_interval_comes_from_the_file(float configured, float expected)
    {
        var manager = CreateLogManager();
        // The invariant culture keeps the decimal point, since a comma from the machine's culture
        // would break the JSON.
        WriteDebugConfig("{\"enableLogManager\":true,\"dedupIntervalSeconds\":" + configured.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");

        DebugConfigLoader.ApplyDebugConfig();

        Assert.Equal(expected, manager.DedupIntervalSeconds);
    }

    [Fact]
    public void Without_a_file_the_log_settings_stay_and_the_console_is_hidden()
    {
        var manager = CreateLogManager();
        // A value other than the lower limit of 1, so a reset by the loader would be noticed.
        manager.SetDedupIntervalSeconds(7);
        var console = new GameObject("DebugConsole");

        DebugConfigLoader.ApplyDebugConfig();

        Assert.True(manager.logConfig!.enableLogging);
        Assert.Equal(new[] { LogTag.General, LogTag.Security, LogTag.Test }, manager.GetEnabledTags());
        Assert.Equal(7f, manager.DedupIntervalSeconds);
        // The console starts active and is hidden without any file: lacking a configuration, the
        // loader treats it as not wanted.
        Assert.False(console.activeSelf);
        Assert.True(Log.Has(Prefix + " LoadDebugConfig: ConfigManager 与 Resources 均未取到内容，返回 null"));
        Assert.True(Log.Has(Prefix + " 未加载到 DebugConfig，跳过 LogManager/Console 配置"));
        Assert.True(Log.Has(Prefix + " DebugConsole 已找到，SetActive(False)"));
    }

    [Fact]
    public void A_malformed_file_is_reported_and_changes_nothing_but_hiding_the_console()
    {
        var manager = CreateLogManager();
        // Only the tag matches here, not the name, so this covers the search by tag.
        var console = new GameObject("Console") { tag = "DebugConsole" };
        // The text breaks off after the comma. What can be read of it asks for logging off, so the
        // unchanged switch below shows that no partial result was applied.
        WriteDebugConfig("{ enableLogManager: false, ");

        DebugConfigLoader.ApplyDebugConfig();

        Assert.True(manager.logConfig!.enableLogging);
        Assert.Equal(new[] { LogTag.General, LogTag.Security, LogTag.Test }, manager.GetEnabledTags());
        Assert.False(console.activeSelf);
        Assert.True(Log.Has(LogType.Warning, Prefix + " 解析 DebugConfig 失败: "));
        Assert.True(Log.Has(Prefix + " 未加载到 DebugConfig"));
    }

    /// <summary>
    /// The object lies two levels below the root, has a lower-case name and is inactive. The search
    /// by name must therefore go down the tree, ignore case and include inactive objects.
    /// </summary>
    [Fact]
    public void Console_is_found_by_name_anywhere_below_a_root_and_shown()
    {
        CreateLogManager();
        var root = new GameObject("UIRoot");
        var console = new GameObject("debugconsole");
        console.transform.SetParent(new GameObject("Panels").transform);
        console.transform.parent!.SetParent(root.transform);
        console.SetActive(false);
        WriteDebugConfig("""{"enableLogManager":true,"enableConsole":true}""");

        DebugConfigLoader.ApplyDebugConfig();

        Assert.True(console.activeSelf);
        Assert.True(Log.Has(Prefix + " DebugConsole 已找到，SetActive(True)"));
    }

    /// <summary>
    /// Both branches, on and off, need the log manager and must only warn when there is none.
    /// </summary>
    [Fact]
    public void Without_a_log_manager_switching_warns_and_does_not_throw()
    {
        WriteDebugConfig("""{"enableLogManager":true,"enabledLogTags":["UI"]}""");
        DebugConfigLoader.ApplyDebugConfig();
        WriteDebugConfig("""{"enableLogManager":false}""");
        // Releases the loaded asset, so the second call reads the new text and not the one loaded
        // before.
        Resources.UnloadAsset(Resources.Load<TextAsset>(DebugConfigLoader.DebugConfigResourcePath));
        DebugConfigLoader.ApplyDebugConfig();

        Assert.True(Log.Has(LogType.Warning, Prefix + " ApplyLogManagerConfig: LogManager.Instance 为 null，无法应用"));
        Assert.True(Log.Has(LogType.Warning, Prefix + " ApplyLogManagerOff: LogManager.Instance 为 null，无法关闭"));
    }
}

/// <summary>
/// Runs the loader as at game start: its object waits up to 3 seconds for the configuration
/// service, applies once and then removes itself.
/// </summary>
public sealed class DebugConfigStartupTests : DebugConfigTestBase
{
    /// <summary>
    /// Seconds per step. 25 steps make 2.5 s, just short of the loader's wait of 3 s, and 10 more
    /// make 3.5 s, just past it.
    /// </summary>
    private const double Frame = 0.1;

    [Fact]
    public void Startup_hook_creates_a_persistent_loader_object()
    {
        DebugConfigLoader.CreateOnStartup();

        var loader = GameObject.Find("[DebugConfigLoader]");
        Assert.NotNull(loader);
        Assert.NotNull(loader.GetComponent<DebugConfigLoader>());
        // The object must not belong to an ordinary scene, or a scene change during the wait would
        // destroy it.
        Assert.Equal("DontDestroyOnLoad", loader.scene.name);
    }

    [Fact]
    public void With_the_service_up_the_file_is_applied_on_the_first_frame_it_is_delivered()
    {
        var manager = CreateLogManager();
        CreateConfigManager();
        // This is the path from which the service delivers its copy, apart from the loader's own
        // packaged path.
        WriteResource("Config/DebugConfig", """{"enableLogManager":true,"enabledLogTags":["Save"]}""");
        DebugConfigLoader.CreateOnStartup();

        // Only 0.3 s, far below the time-out, so the settings can only have come through the
        // service.
        Host.Step(3, Frame);

        Assert.Equal(new[] { LogTag.Save }, manager.GetEnabledTags());
        // Inactive objects are searched as well, so the loader is shown to be gone and not just
        // switched off.
        Assert.Null(GameObject.Find("[DebugConfigLoader]", includeInactive: true));
        Assert.True(Log.Has(Prefix + " 已从 ConfigManager 缓存读到 DebugConfig，开始应用"));
        Assert.Equal(1, Log.Count(Prefix + " DebugConfigLoader 开始应用配置"));
    }

    [Fact]
    public void Without_the_service_the_packaged_file_is_applied_after_3_seconds_only_once()
    {
        var manager = CreateLogManager();
        WriteDebugConfig("""{"enableLogManager":true,"enabledLogTags":["Audio"]}""");
        DebugConfigLoader.CreateOnStartup();

        // At 2.5 s the loader still waits for a service, so the default tags are untouched
        // although the packaged file is there.
        Host.Step(25, Frame);
        Assert.Equal(new[] { LogTag.General, LogTag.Security, LogTag.Test }, manager.GetEnabledTags());

        Host.Step(10, Frame);
        Assert.Equal(new[] { LogTag.Audio }, manager.GetEnabledTags());
        Assert.True(Log.Has(Prefix + " ConfigManager 未就绪，直接使用 Resources 回退"));
        Assert.True(Log.Has(Prefix + " LoadDebugConfig: 来源=Resources"));

        // A service that comes up late finds no loader left to apply its copy.
        manager.SetTagEnabled(LogTag.Audio, false);
        CreateConfigManager();
        WriteResource("Config/DebugConfig", """{"enableLogManager":true,"enabledLogTags":["Video"]}""");
        // Four seconds would be enough for a whole further wait. The tag list was emptied above,
        // so a second application would show up as Video.
        Host.Step(40, Frame);
        Assert.Empty(manager.GetEnabledTags());
        Assert.Equal(1, Log.Count(Prefix + " DebugConfigLoader 开始应用配置"));
    }

    [Fact]
    public void With_the_service_but_no_file_the_wait_times_out_and_applies_what_there_is()
    {
        var manager = CreateLogManager();
        CreateConfigManager();
        var console = new GameObject("DebugConsole");
        DebugConfigLoader.CreateOnStartup();

        Host.Step(25, Frame);
        // The console is still visible at 2.5 s, which shows that hiding it belongs to the
        // application after the time-out and not to the start.
        Assert.True(console.activeSelf);
        Host.Step(10, Frame);

        Assert.False(console.activeSelf);
        // With nothing to apply, only the console changes and the log settings stay as they were.
        Assert.True(manager.logConfig!.enableLogging);
        Assert.True(Log.Has(Prefix + " 等待超时，使用当前可用来源应用配置"));
        Assert.Null(GameObject.Find("[DebugConfigLoader]", includeInactive: true));
    }

    [Fact]
    public void Preload_completion_applies_at_once_and_ends_the_wait()
    {
        CreateLogManager();
        var service = CreateConfigManager();
        DebugConfigLoader.CreateOnStartup();
        // Half a second gives the loader time to subscribe to the service's event while staying
        // clear of the time-out.
        Host.Step(5, Frame);

        RaisePreloaded(service);
        // Runs well past the 3 seconds, so a wait that had not ended would log its time-out and
        // apply a second time.
        Host.Step(40, Frame);

        Assert.True(Log.Has(Prefix + " ConfigManager 预加载完成，开始应用 DebugConfig"));
        Assert.False(Log.Has("等待超时"));
        Assert.Equal(1, Log.Count(Prefix + " DebugConfigLoader 开始应用配置"));
        Assert.Null(GameObject.Find("[DebugConfigLoader]", includeInactive: true));
    }

    // The service raises this event at the end of its preload, which the stand-in here does not run.
    private static void RaisePreloaded(ConfigManager service)
    {
        // An event can be raised only from inside its class. The delegate is held in a private
        // field of the same name, which reflection can read.
        var field = typeof(ConfigManager).GetField(nameof(ConfigManager.OnConfigFilesPreloaded), BindingFlags.Instance | BindingFlags.NonPublic);
        var handlers = (Action<List<string>>?)field!.GetValue(service);
        // The field is null without subscribers, so this also shows that the loader is listening.
        Assert.NotNull(handlers);
        handlers(new List<string> { "DebugConfig" });
    }
}
