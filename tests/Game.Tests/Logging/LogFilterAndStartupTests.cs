/*
 * Covers the filter that LogManager places in front of the platform log handler, and the way the
 * manager reads its packaged configuration at startup. A line sent to PlatformLog passes the
 * filter, which forwards it to the capturing handler Log or drops it according to the master
 * switch, while exceptions also go to the crash file. Startup tests must write the configuration
 * and any early lines before CreateManager, since both are consumed when the manager starts.
 */
using Engine;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Logging;

public sealed class LogFilterTests : LoggingTestBase
{
    [Fact]
    public void Master_switch_off_drops_plain_platform_lines()
    {
        CreateManager(); // no packaged LogConfig: defaults, master switch off
        // Clearing after the manager is created keeps its startup output out of the final check.
        Log.Clear();

        PlatformLog.Log("[Plain] info");
        PlatformLog.LogWarning("【公告窗口】warning");
        PlatformLog.LogError("engine error");
        LogManager.LogError("manager error", LogTag.General);

        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// With the switch on, an exception goes to both the capture and the crash file. Turning the
    /// switch off affects the very next line, with no restart of the manager.
    /// </summary>
    [Fact]
    public void Master_switch_on_lets_platform_lines_through()
    {
        var manager = CreateEnabledManager(LogTag.General);
        Log.Clear();

        PlatformLog.LogWarning("【公告窗口】warning");
        var boom = new InvalidOperationException("visible");
        PlatformLog.LogException(boom);

        Assert.True(Log.Has(LogType.Warning, "【公告窗口】warning"));
        Assert.True(Log.Has(LogType.Exception, "visible"));
        Assert.Contains("visible", File.ReadAllText(LogCrashWriter.CrashLogPath));

        manager.SetConfigLoggingEnabled(false);
        PlatformLog.LogWarning("after switch-off");
        Assert.False(Log.Has("after switch-off"));
    }

    /// <summary>
    /// The filter drops the exception from the normal log but still hands it to the crash writer.
    /// Stderr is restored in a finally block, so a throwing call cannot leave the process writing
    /// to the test's buffer.
    /// </summary>
    [Fact]
    public void Exceptions_dropped_by_the_filter_still_reach_the_crash_file_and_stderr()
    {
        CreateManager();
        Log.Clear();
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        try
        {
            PlatformLog.LogException(new InvalidOperationException("hidden crash"));
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Empty(Log.Lines);
        Assert.Contains("hidden crash", stderr.ToString());
        var crash = File.ReadAllText(LogCrashWriter.CrashLogPath);
        Assert.Contains("InvalidOperationException: hidden crash", crash);
    }

    /// <summary>
    /// The switch is off, as in the default setup, but EmitDiagnostic goes around the filter, and
    /// its line arrives exactly once and without a prefix.
    /// </summary>
    [Fact]
    public void Diagnostics_bypass_the_filter()
    {
        CreateManager();
        Log.Clear();

        LogManager.EmitDiagnostic("bypass", LogType.Warning);

        Assert.Equal((LogType.Warning, "bypass"), Assert.Single(Log.Lines));
    }

    /// <summary>
    /// Destroying the manager leaves its filter installed. Although logging was enabled before, the
    /// filter then drops plain errors, and only the exception gets out, through the crash file.
    /// </summary>
    [Fact]
    public void A_destroyed_manager_filters_everything_except_crash_output()
    {
        var manager = CreateEnabledManager(LogTag.General);
        EngineObject.DestroyImmediate(manager.gameObject);
        Log.Clear();

        PlatformLog.LogError("after destroy");
        PlatformLog.LogException(new Exception("late crash"));

        Assert.Empty(Log.Lines);
        Assert.Contains("late crash", File.ReadAllText(LogCrashWriter.CrashLogPath));
    }

    [Fact]
    public void A_new_manager_replaces_a_dead_filter_instead_of_wrapping_it()
    {
        var first = CreateEnabledManager(LogTag.General);
        EngineObject.DestroyImmediate(first.gameObject);
        CreateEnabledManager(LogTag.General);
        Log.Clear();

        PlatformLog.Log("reaches the capture");

        Assert.True(Log.Has("reaches the capture"));
        var filter = Assert.IsType<LogManager.LogManagerLogHandler>(PlatformLog.Handler);
        // The new filter must sit directly on the capture. Wrapped around the dead filter, it
        // would pass its lines to a handler that drops them.
        Assert.Same(Log, filter.InnerHandler);
    }
}

public sealed class LogStartupTests : LoggingTestBase
{
    /// <summary>
    /// Tags may be names in any letter case or numbers: 13 is read as StoryPlayer, and the second
    /// "Network" is merged with the first. "Bogus" and 99 are skipped, and "yes" is not accepted as
    /// a boolean, yet the remaining entries still apply. Without a tagColors section the built-in
    /// colours are used.
    /// </summary>
    [Fact]
    public void Packaged_config_is_read_with_lenient_entries_and_default_colours()
    {
        WritePackagedLogConfig("""
            {"enabledTags": ["network", 13, "Bogus", "Network", 99], "enableLogging": true,
             "enableStackTrace": true, "enableTimestamp": "yes"}
            """);

        var manager = CreateManager();

        Assert.Equal(new[] { LogTag.Network, LogTag.StoryPlayer }, manager.GetEnabledTags());
        Assert.True(manager.enableLogging);
        Assert.True(manager.enableStackTrace);
        Assert.Equal(new Color(0, 1, 1), manager.GetTagColors()[LogTag.Network]);
        Assert.False(manager.GetTagColors().ContainsKey(LogTag.Donation));
        Assert.True(Log.Has(LogType.Warning, "Bogus"));
        Assert.True(Log.Has(LogType.Warning, "enableTimestamp"));
    }

    /// <summary>
    /// A tagColors section replaces the built-in table as a whole, so Ad, which is not listed, has
    /// no colour. Components are scaled by 255: 0.2, 0.4 and 0.6 become 51, 102 and 153, which is
    /// 336699 in hex. The unknown tag and the entry that is not an object share one warning.
    /// </summary>
    [Fact]
    public void Packaged_colours_replace_the_defaults()
    {
        WritePackagedLogConfig("""
            {"enabledTags": ["Video"], "enableLogging": true,
             "tagColors": {"Video": {"r": 0.2, "g": 0.4, "b": 0.6}, "Nope": {"r": 1}, "UI": "red"}}
            """);
        CreateManager();
        var warnings = Log.Lines.ToList();
        Log.Clear();

        LogManager.Log("v", LogTag.Video);

        Assert.Equal("<color=#336699>" + Stamp + "v</color>", Assert.Single(Log.Messages));
        var colors = LogManager.Instance!.GetTagColors();
        Assert.False(colors.ContainsKey(LogTag.Ad));
        Assert.False(colors.ContainsKey(LogTag.UI));
        var warning = Assert.Single(warnings);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("tagColors: Nope", warning.Message);
        Assert.Contains("tagColors.UI", warning.Message);
    }

    /// <summary>
    /// Broken text, a root that is not an object and an empty file all take the same route: one
    /// parse warning, then the defaults. A missing file, tested next, gives the defaults silently.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"General\"]")]
    [InlineData("")]
    public void Malformed_packaged_config_is_reported_and_defaults_apply(string json)
    {
        WritePackagedLogConfig(json);

        var manager = CreateManager();

        Assert.True(Log.Has(LogType.Warning, "[LogManager] LogConfig 解析失败"));
        AssertDefaults(manager);
    }

    [Fact]
    public void Missing_packaged_config_gives_defaults_without_a_warning()
    {
        var manager = CreateManager();

        AssertDefaults(manager);
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Lines logged before a manager exists are held and written in order at startup, followed by a
    /// ready line that reports how many were flushed, here 2. The configuration enables only
    /// Network, so General is added to the enabled tags for these lines to pass. Later lines are
    /// written at once.
    /// </summary>
    [Fact]
    public void Buffered_taptap_resume_lines_are_written_when_the_manager_starts()
    {
        LogManager.LogTapTapResume("overlay closed", LogLevel.Info);
        LogManager.LogTapTapResume("resume late", LogLevel.Warning);
        WritePackagedLogConfig("""{"enabledTags": ["Network"], "enableLogging": true}""");

        var manager = CreateManager();

        Assert.Equal(new[]
        {
            (LogType.Log, "<color=#FFFFFF>" + Stamp + "[TTR] overlay closed</color>"),
            (LogType.Warning, "<color=#FFFFFF>[WARNING] " + Stamp + "[TTR] resume late</color>"),
            (LogType.Log, "<color=#FFFFFF>" + Stamp + "[TTR] boot|logReady on=True gen=True flushed=2</color>"),
        }, Log.Lines);
        Assert.Equal(new[] { LogTag.Network, LogTag.General }, manager.GetEnabledTags());

        Log.Clear();
        LogManager.LogTapTapResume("live", LogLevel.Info);
        Assert.Equal("<color=#FFFFFF>" + Stamp + "[TTR] live</color>", Assert.Single(Log.Messages));
    }

    [Fact]
    public void Without_buffered_lines_no_ready_line_is_written()
    {
        WritePackagedLogConfig("""{"enabledTags": ["General"], "enableLogging": true}""");

        CreateManager();

        Assert.False(Log.Has("boot|logReady"));
    }

    /// <summary>
    /// Starting with the switch off discards the held lines for good. Enabling logging afterwards
    /// does not bring "early" back, but new lines go through.
    /// </summary>
    [Fact]
    public void Buffered_lines_are_dropped_when_the_master_switch_is_off()
    {
        LogManager.LogTapTapResume("early", LogLevel.Info);

        var manager = CreateManager();
        manager.SetConfigLoggingEnabled(true);
        LogManager.LogTapTapResume("after", LogLevel.Info);

        Assert.False(Log.Has("early"));
        Assert.False(Log.Has("boot|logReady"));
        Assert.True(Log.Has("[TTR] after"));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        var first = CreateManager();
        var second = CreateManager();
        // The checks wait for a step, so the duplicate's removal need not be complete inside its
        // own startup.
        Host.Step();

        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(first, LogManager.Instance);
    }

    /// <summary>
    /// The hook runs twice to show that a repeated call adds no second manager. The search includes
    /// inactive objects, so a leftover initializer that was merely switched off would be found too.
    /// </summary>
    [Fact]
    public void Startup_hook_creates_one_persistent_manager()
    {
        LogSystemInitializer.InitializeOnStartup();
        LogSystemInitializer.InitializeOnStartup();
        Host.Step();

        var managers = EngineObject.FindObjectsOfType<LogManager>();
        var manager = Assert.Single(managers);
        Assert.Equal("LogManager", manager.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", manager.gameObject.scene.name);
        Assert.Null(GameObject.Find(nameof(LogSystemInitializer), includeInactive: true));
    }

    [Fact]
    public void Initializer_can_be_told_not_to_create_a_manager()
    {
        var go = new GameObject("init");
        // The object is inactive while the component is added, which holds back its startup until
        // the flag has been set. On an active object startup would run first and see the default
        // flag.
        go.SetActive(false);
        var initializer = go.AddComponent<LogSystemInitializer>();
        initializer.createLogManagerIfNotExists = false;
        go.SetActive(true);
        initializer.TestLogSystem();

        Assert.Null(EngineObject.FindFirstObjectByType<LogManager>());
        Assert.True(Log.Has(LogType.Error, "LogManager 未找到，请先初始化日志系统"));
    }

    /// <summary>
    /// Three tags are enabled by default, but the master switch is off in both the manager and its
    /// configuration, so the tags alone let nothing through.
    /// </summary>
    private static void AssertDefaults(LogManager manager)
    {
        Assert.Equal(new[] { LogTag.General, LogTag.Security, LogTag.Test }, manager.GetEnabledTags());
        Assert.False(manager.enableLogging);
        Assert.False(manager.logConfig!.enableLogging);
        Assert.Equal(16, manager.GetTagColors().Count);
    }
}
