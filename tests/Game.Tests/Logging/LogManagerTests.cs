/*
 * Pins down what the static LogManager calls put into the captured log: the exact line format, the
 * switches that let a line through, and the dropping of repeats. Most tests build a manager with
 * chosen tags through CreateEnabledManager, clear the captured log, write, and compare Log.Lines
 * or Log.Messages with the expected text. Two clocks are in play: the printed stamp comes from the
 * fixed LocalNow set by the base class, while the repeat interval follows the real time advanced
 * through Host. Moving Host time therefore leaves the expected stamp unchanged.
 */
using Engine;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Logging;

/// <summary>
/// Expected lines are spelled out whole, so a change in colour, order or stamp format fails here.
/// The order is colour tag, level prefix, stamp, message; Info lines have no level prefix.
/// </summary>
public sealed class LogLineTests : LoggingTestBase
{
    /// <summary>
    /// The colour follows the tag and not the level: Ad gives #FF0000 at Warning because of the
    /// tag, and StoryPlayer keeps #FF2CD3 at Error. Debug and Info share LogType.Log, so the
    /// [DEBUG] prefix is what tells them apart. The last two rows expect the named colour white,
    /// whereas General expects #FFFFFF, so the two spellings are not interchangeable here.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, LogTag.General, LogType.Log, "<color=#FFFFFF>[09:05:03.120] m</color>")]
    [InlineData(LogLevel.Debug, LogTag.Network, LogType.Log, "<color=#00FFFF>[DEBUG] [09:05:03.120] m</color>")]
    [InlineData(LogLevel.Warning, LogTag.Ad, LogType.Warning, "<color=#FF0000>[WARNING] [09:05:03.120] m</color>")]
    [InlineData(LogLevel.Error, LogTag.StoryPlayer, LogType.Error, "<color=#FF2CD3>[ERROR] [09:05:03.120] m</color>")]
    [InlineData(LogLevel.Info, LogTag.UI, LogType.Log, "<color=#FFEB04>[09:05:03.120] m</color>")]
    [InlineData(LogLevel.Info, LogTag.Save, LogType.Log, "<color=#808080>[09:05:03.120] m</color>")]
    [InlineData(LogLevel.Info, LogTag.JumpManager, LogType.Log, "<color=#00FF00>[09:05:03.120] m</color>")]
    [InlineData(LogLevel.Info, LogTag.Gameplay, LogType.Log, "<color=#0000FF>[09:05:03.120] m</color>")]
    [InlineData(LogLevel.Warning, LogTag.DailyVariable, LogType.Warning, "<color=white>[WARNING] [09:05:03.120] m</color>")]
    [InlineData(LogLevel.Info, LogTag.ProductShowcase, LogType.Log, "<color=white>[09:05:03.120] m</color>")]
    public void Line_has_colour_level_prefix_time_and_platform_severity(LogLevel level, LogTag tag, LogType type, string expected)
    {
        // The log is cleared after the manager is set up, so Assert.Single counts just the line
        // written by the test.
        CreateEnabledManager(tag);
        Log.Clear();

        LogManager.Log("m", tag, level);

        var line = Assert.Single(Log.Lines);
        Assert.Equal((type, expected), line);
    }

    [Fact]
    public void Shorthand_operations_pick_their_level_and_tag()
    {
        CreateEnabledManager(LogTag.General, LogTag.Security, LogTag.Debug);
        Log.Clear();

        LogManager.Log("a");
        LogManager.LogWarning("b", LogTag.Security);
        LogManager.LogError("c", LogTag.Debug);
        LogManager.LogDebugEditor("d", LogTag.General);
        LogManager.LogVarBarAlign("e", LogLevel.Warning);
        LogManager.LogMobile("f", LogTag.General);
        LogManager.Log((string?)null, LogTag.General, LogLevel.Warning);

        // Seven calls give six lines, compared in order: LogMobile leaves none in this run, so "f"
        // is absent. The null message is still written, with nothing between the stamp and the
        // closing tag. LogVarBarAlign takes no tag; its line has the General colour and its marker
        // stands after the stamp.
        Assert.Equal(new[]
        {
            (LogType.Log, "<color=#FFFFFF>" + Stamp + "a</color>"),
            (LogType.Warning, "<color=#FF0000>[WARNING] " + Stamp + "b</color>"),
            (LogType.Error, "<color=#808080>[ERROR] " + Stamp + "c</color>"),
            (LogType.Log, "<color=#FFFFFF>[DEBUG] " + Stamp + "d</color>"),
            (LogType.Warning, "<color=#FFFFFF>[WARNING] " + Stamp + "[VarBarAlign] e</color>"),
            (LogType.Warning, "<color=#FFFFFF>[WARNING] " + Stamp + "</color>"),
        }, Log.Lines);
    }

    [Fact]
    public void Error_with_stack_trace_on_adds_a_second_error_line()
    {
        var manager = CreateEnabledManager(LogTag.Security);
        // The flag is set on a manager that already runs, so it has to take effect at the next
        // write.
        manager.enableStackTrace = true;
        Log.Clear();

        LogManager.LogError("bad", LogTag.Security);

        // The trace is a separate entry after the error itself, with the same severity. It starts
        // directly with "StackTrace: ", without the colour tag and stamp of ordinary lines.
        Assert.Equal(2, Log.Lines.Count);
        Assert.All(Log.Lines, l => Assert.Equal(LogType.Error, l.Type));
        Assert.StartsWith("StackTrace: ", Log.Lines[1].Message);
    }

    /// <summary>
    /// A marker may stand in the middle of the message, as in the second row, yet the prefix goes
    /// to the front. The last three rows stay unchanged: one already has the prefix, "[Config]x"
    /// lacks the space after the bracket, and "[cfg]" shows that case matters.
    /// </summary>
    [Theory]
    [InlineData("[Cfg] loaded", "[GameCfgNet] [Cfg] loaded")]
    [InlineData("server [Cfg] answered", "[GameCfgNet] server [Cfg] answered")]
    [InlineData("[Review|Main] on", "[GameCfgNet] [Review|Main] on")]
    [InlineData("【在线配置】拉取", "[GameCfgNet] 【在线配置】拉取")]
    [InlineData("[Config] x", "[GameCfgNet] [Config] x")]
    [InlineData("[GameCfgNet] [Cfg] once", "[GameCfgNet] [Cfg] once")]
    [InlineData("[Config]x", "[Config]x")]
    [InlineData("[cfg] lower", "[cfg] lower")]
    public void Configuration_traces_get_one_common_prefix(string message, string expected)
    {
        CreateEnabledManager(LogTag.General);
        Log.Clear();

        LogManager.Log(message, LogTag.General);

        Assert.Equal("<color=#FFFFFF>" + Stamp + expected + "</color>", Assert.Single(Log.Messages));
    }

    /// <summary>
    /// An empty or null prefix adds neither brackets nor a space. In the first row the message also
    /// contains the [Cfg] marker, yet the common prefix appears once and is not doubled.
    /// </summary>
    [Theory]
    [InlineData("GameCfgNet", "[Cfg] start", "[GameCfgNet] [Cfg] start")]
    [InlineData("", "m", "m")]
    [InlineData(null, "m", "m")]
    public void Prefixed_lines(string? prefix, string message, string expected)
    {
        CreateEnabledManager(LogTag.Network);
        Log.Clear();

        LogManager.LogWithPrefix(prefix, message, LogTag.Network, LogLevel.Info);

        Assert.Equal("<color=#00FFFF>" + Stamp + expected + "</color>", Assert.Single(Log.Messages));
    }
}

/// <summary>
/// Both conditions are read at the moment of writing, so switching the master or a tag on a live
/// manager affects the next call.
/// </summary>
public sealed class LogSwitchTests : LoggingTestBase
{
    [Fact]
    public void Lines_need_the_master_switch_and_the_tag()
    {
        var manager = CreateEnabledManager(LogTag.General);
        Log.Clear();

        // The first line is blocked by its tag while the master switch is on, the second by the
        // master switch while its tag is on. Together they show that neither condition is enough
        // alone.
        LogManager.Log("not enabled", LogTag.Network);
        manager.SetConfigLoggingEnabled(false);
        LogManager.Log("switched off", LogTag.General);
        Assert.Empty(Log.Lines);

        manager.SetConfigLoggingEnabled(true);
        manager.SetTagEnabled(LogTag.Network, true);
        LogManager.Log("now on", LogTag.Network);
        Assert.True(Log.Has(LogType.Log, "now on"));

        manager.SetTagEnabled(LogTag.Network, false);
        // An error gets no exemption: with its tag off it is dropped like an Info line.
        LogManager.LogError("off again", LogTag.Network);
        Assert.False(Log.Has("off again"));
    }

    [Fact]
    public void The_mirror_alone_does_not_switch_logging()
    {
        var manager = CreateEnabledManager(LogTag.General);
        // SetLoggingEnabled changes a mirror value that does not gate writing, and the static
        // IsLoggingEnabled does not report it either. Use SetConfigLoggingEnabled to silence
        // output.
        manager.SetLoggingEnabled(false);
        Log.Clear();

        LogManager.Log("still written", LogTag.General);

        Assert.True(Log.Has("still written"));
        Assert.True(LogManager.IsLoggingEnabled);
    }

    [Fact]
    public void Enabling_a_tag_twice_and_disabling_it_once_leaves_it_off()
    {
        var manager = CreateEnabledManager();
        // Enabled tags are kept in a collection that could hold a tag twice. If the second call
        // added another entry and the removal took out one, Video would still be on; the empty
        // list below rules that out.
        manager.SetTagEnabled(LogTag.Video, true);
        manager.SetTagEnabled(LogTag.Video, true);
        manager.SetTagEnabled(LogTag.Video, false);

        Assert.False(manager.IsTagEnabled(LogTag.Video));
        Assert.Empty(manager.GetEnabledTags());
    }

    [Fact]
    public void Message_builder_runs_only_for_a_tag_that_is_written()
    {
        var manager = CreateEnabledManager(LogTag.General);
        var calls = 0;
        Log.Clear();

        // The counter sits inside the builder, so it shows whether the text was built and not just
        // whether a line appeared. It stays 0 through a blocked tag and a blocked master switch,
        // then reaches 1 with the first line written.
        LogManager.Log(() => { calls++; return "off tag"; }, LogTag.Video);
        manager.SetConfigLoggingEnabled(false);
        LogManager.Log(() => { calls++; return "master off"; }, LogTag.General);
        Assert.Equal(0, calls);
        Assert.Empty(Log.Lines);

        manager.SetConfigLoggingEnabled(true);
        LogManager.Log(() => { calls++; return "built"; }, LogTag.General);
        Assert.Equal(1, calls);
        Assert.True(Log.Has(LogType.Log, Stamp + "built"));
        Assert.True(LogManager.ShouldLog(LogTag.General));
        Assert.False(LogManager.ShouldLog(LogTag.Video));
    }

    [Fact]
    public void A_failing_message_builder_does_not_reach_the_caller()
    {
        CreateEnabledManager(LogTag.General);
        Log.Clear();

        // The tag must be enabled, or the builder would not run and the test would show nothing.
        // The exception is caught and its message ends up in a warning line.
        LogManager.Log(() => throw new InvalidOperationException("no text"), LogTag.General);

        Assert.True(Log.Has(LogType.Warning, "no text"));
    }

    [Fact]
    public void Without_a_manager_writing_is_silent_apart_from_the_missing_instance_warning()
    {
        // No manager is created here, which is what leaves Instance null.
        LogManager.LogError("lost", LogTag.General);
        LogManager.Log(() => throw new InvalidOperationException("never built"), LogTag.General);

        Assert.Null(LogManager.Instance);
        Assert.False(LogManager.ShouldLog(LogTag.General));
        Assert.False(Log.Has("lost"));
        // This also proves that the throwing builder was not run, since its message would have
        // shown up as a different line. Assert.All passes on an empty list, hence the NotEmpty
        // check after it.
        Assert.All(Log.Lines, l => Assert.Equal((LogType.Warning, "[LogManager] 未在场景中找到实例，请确认LogManager对象已放置并启用。"), l));
        Assert.NotEmpty(Log.Lines);
    }

    [Fact]
    public void Choice_route_trace_follows_the_story_player_tag()
    {
        var manager = CreateEnabledManager(LogTag.General);
        Log.Clear();
        ChoiceRouteTrace.Write("hidden");
        manager.SetTagEnabled(LogTag.StoryPlayer, true);
        ChoiceRouteTrace.Write("pick 2");

        // Assert.Single covers both calls: "hidden" left nothing while StoryPlayer was off, and
        // the second call wrote one line in that tag's colour.
        Assert.Equal("<color=#FF2CD3>" + Stamp + "[ChoiceRoute] pick 2</color>", Assert.Single(Log.Messages));
    }
}

public sealed class LogDedupTests : LoggingTestBase
{
    /// <summary>
    /// The interval is left at its default. A gap of 0.99 seconds still drops the repeat and
    /// exactly 1.0 writes it, so the upper bound is exclusive.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(0.99, 1)]
    [InlineData(1.0, 2)]
    [InlineData(1.5, 2)]
    public void Identical_info_lines_inside_the_interval_are_written_once(double gapSeconds, int expected)
    {
        CreateEnabledManager(LogTag.General);
        Log.Clear();

        LogManager.Log("tick", LogTag.General);
        Host.AdvanceRealTime(gapSeconds);
        LogManager.Log("tick", LogTag.General);

        Assert.Equal(expected, Log.Count("tick"));
    }

    [Fact]
    public void Only_the_last_debug_or_info_line_is_remembered()
    {
        CreateEnabledManager(LogTag.General, LogTag.Network);
        Log.Clear();

        // No time passes between these calls, so the remembered tag and text alone decide what is
        // written.
        LogManager.Log("A", LogTag.General);
        LogManager.Log("A", LogTag.Network);      // other tag: written
        LogManager.Log("A", LogTag.Network);      // same tag and text: dropped
        LogManager.Log("B", LogTag.Network);
        LogManager.Log("A", LogTag.Network);      // A, B, A: written
        LogManager.LogWarning("A", LogTag.Network); // warnings never touch the memory
        LogManager.Log("A", LogTag.Network);      // still the remembered line: dropped
        LogManager.LogDebugEditor("A", LogTag.Network); // debug shares the memory: dropped

        // Eight calls leave five lines. The fifth "A" is the warning, which the severity check on
        // index 4 confirms.
        Assert.Equal(new[] { "A", "A", "B", "A", "A" }, Log.Messages.Select(Body));
        Assert.Equal(LogType.Warning, Log.Lines[4].Type);
    }

    [Fact]
    public void Warnings_and_errors_are_never_dropped()
    {
        CreateEnabledManager(LogTag.Ad);
        Log.Clear();

        for (var i = 0; i < 10; i++) LogManager.LogWarning("again", LogTag.Ad);
        for (var i = 0; i < 3; i++) LogManager.LogError("again", LogTag.Ad);

        Assert.Equal(10, Log.Lines.Count(l => l.Type == LogType.Warning));
        Assert.Equal(3, Log.Lines.Count(l => l.Type == LogType.Error));
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so a clamp made of plain
    /// comparisons can let it through. It ends as 0, which turns deduplication off.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(float.NaN, 0f)]
    public void Interval_is_clamped_to_0_through_60(float requested, float expected)
    {
        var manager = CreateEnabledManager(LogTag.General);

        manager.SetDedupIntervalSeconds(requested);

        Assert.Equal(expected, manager.DedupIntervalSeconds);
    }

    [Fact]
    public void Interval_0_turns_deduplication_off_and_a_long_one_spans_seconds()
    {
        var manager = CreateEnabledManager(LogTag.General);
        manager.SetDedupIntervalSeconds(0);
        Log.Clear();
        LogManager.Log("x", LogTag.General);
        LogManager.Log("x", LogTag.General);
        Assert.Equal(2, Log.Count("x"));

        manager.SetDedupIntervalSeconds(5);
        Log.Clear();
        LogManager.Log("y", LogTag.General);
        Host.AdvanceRealTime(4.9);
        LogManager.Log("y", LogTag.General);
        // The total gap is now 5.1 seconds since the first "y", but 0.2 since the dropped one. The
        // line is written, so a dropped repeat does not restart the interval.
        Host.AdvanceRealTime(0.2);
        LogManager.Log("y", LogTag.General);
        Assert.Equal(2, Log.Count("y"));
    }

    /// <summary>
    /// Takes the text after the last "] " up to the closing tag, so "[09:05:03.120]
    /// A&lt;/color&gt;" gives "A". A message that itself contains "] " would be cut short, and a
    /// line without the closing tag makes the slice throw.
    /// </summary>
    private static string Body(string line)
    {
        var start = line.LastIndexOf("] ", StringComparison.Ordinal) + 2;
        return line[start..line.IndexOf("</color>", StringComparison.Ordinal)];
    }
}
