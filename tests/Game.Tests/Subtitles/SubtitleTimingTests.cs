/*
 * Checks which subtitle line is on screen as the playhead moves, when completion is raised, and
 * what is logged. The constructor prepares a controller and counts its completion events. Most
 * tests start a group and then pass a script to RunScript, which sets the playing state and time,
 * runs frames and compares the label. Controller state carries over from step to step and from one
 * RunScript call to the next, so the order of steps is part of each case.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.Subtitles;

public class SubtitleTimingTests : SubtitleTestBase
{
    private readonly ScriptedSubtitleController controller;
    private readonly RectTransform container;
    /// <summary>
    /// Counts events of the shared controller only; a test that builds its own controller needs its
    /// own counter. xUnit makes a new instance for each test and each data row, so it starts at 0.
    /// </summary>
    private int completions;

    public SubtitleTimingTests()
    {
        container = NewRect("SubtitleContainer", null, 1000, 300);
        controller = new GameObject("Subtitles").AddComponent<ScriptedSubtitleController>();
        controller.Initialize(container, null);
        controller.onSubtitlesComplete += () => completions++;
    }

    /// <summary>
    /// Relies on Initialize having set the label, which the constructor sees to.
    /// </summary>
    private string Shown => controller.subtitleText!.text;

    /// <summary>Three lines: A 1..2 s, B 3..4 s, C 6..7 s of a 10 s clip.</summary>
    private static SubtitleGroup Abc() => Group(Line(1, 1, "A"), Line(3, 1, "B"), Line(6, 1, "C"));

    /// <summary>
    /// Moves the playhead through "time[state]:expected" steps separated by "|" and checks the line on screen
    /// after each. State: none = playing, p = paused, e = stopped at the clip's end. Each step runs half a
    /// second of frames, so a controller that ran on the clock instead of the playhead would drift.
    /// </summary>
    private void RunScript(string script)
    {
        foreach (var step in script.Split('|'))
        {
            // Splits at the first colon: "1.5p:A" gives head "1.5p" and expected "A", while "2.0:"
            // expects an empty label. A step without a colon throws here, because the index is -1.
            var colon = step.IndexOf(':');
            var head = step[..colon];
            var expected = step[(colon + 1)..];
            var state = char.IsLetter(head[^1]) ? head[^1] : ' ';
            // The invariant culture keeps "1.5" readable on machines whose decimal separator is a
            // comma.
            var time = double.Parse(char.IsLetter(head[^1]) ? head[..^1] : head, CultureInfo.InvariantCulture);
            // Any letter stops playback; only "e" also moves the playhead.
            controller.Playing = state == ' ';
            // With "e" the number is ignored: "0e" puts the playhead at Length, 10 by default.
            controller.Time = state == 'e' ? controller.Length : time;
            Host.Step(30);
            // Uses a message instead of Assert.Equal so that a failure names the step within the
            // script.
            Assert.True(expected == Shown, $"after '{step}' the screen shows '{Shown}'");
        }
    }

    /// <summary>
    /// A line's start is inclusive and its end exclusive: A shows at 1.0 and 1.99 and is gone at
    /// 2.0. In the seek-back row B is already showing, so the controller waits only for B's end at
    /// 4.0; at 1.5 B therefore stays, although that time lies in A's window.
    /// </summary>
    [Theory]
    // start and duration
    [InlineData("0.5:|1.0:A|1.99:A|2.0:|2.9:|3.0:B|4.0:|6.5:C|7.0:")]
    // a pause holds the line, however long it lasts, and the next does not come
    [InlineData("1.5:A|1.5p:A|1.5p:A|1.5p:A|1.5:A|2.1:")]
    [InlineData("2.5p:|2.5p:|3.0:B")]
    // a video that has not started shows nothing until it plays
    [InlineData("1.5p:|1.5p:|1.5:A")]
    // a seek forward drops the lines passed over and shows the one due
    [InlineData("1.5:A|6.5:C|7.5:")]
    [InlineData("0.2:|3.5:B|4.2:")]
    // a seek back keeps the line until its end is reached again; passed lines are not shown again
    [InlineData("3.5:B|1.5:B|3.9:B|4.0:|6.2:C")]
    // a stopped, finished video releases every wait
    [InlineData("1.5:A|0e:")]
    public void Lines_follow_the_playhead(string script)
    {
        controller.StartSubtitles(Abc());
        RunScript(script);
    }

    [Fact]
    public void Lines_are_shown_in_list_order_not_start_order()
    {
        controller.StartSubtitles(Group(Line(3, 1, "late"), Line(1, 1, "early")));

        // "early" is due long before, but waits for "late"; by then its own end has passed too.
        RunScript("1.5:|3.5:late|4.2:");

        // No step ever finds "early" on the label, so the log order is what proves it was handled
        // after "late". FindIndex gives -1 for a missing entry, and the combined check fails if
        // either one is absent.
        var messages = Log.Messages.ToList();
        var late = messages.FindIndex(m => m.Contains("显示字幕：late"));
        var early = messages.FindIndex(m => m.Contains("显示字幕：early"));
        Assert.True(late >= 0 && early > late);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Absent_and_empty_lines_are_skipped()
    {
        // The null entry and the blank line without a voice must not hold up the group: at 1.5,
        // inside the blank line's window, the label is empty, and "real" still comes at 2.
        controller.StartSubtitles(Group(null, Line(1, 1, "  "), Line(2, 1, "real")));

        RunScript("1.5:|2.5:real|3.1:");
        Assert.Equal(1, completions);
    }

    // ---- completion ----

    [Fact]
    public void A_group_shown_to_its_end_completes_once()
    {
        // 6.5 lies inside C's window of 6 to 7, so the group is still running after this script.
        // The later steps at 8 and 9 show that the event is not raised again.
        controller.StartSubtitles(Abc());
        RunScript("1.5:A|3.5:B|6.5:C");
        Assert.Equal(0, completions);
        Assert.False(controller.IsComplete);

        RunScript("7.5:|8:|9:");
        Assert.Equal(1, completions);
        Assert.True(controller.IsComplete);
        Assert.Null(controller.currentSubtitleCoroutine);
        Assert.True(Log.Has("【字幕系统】所有字幕播放完成"));
    }

    [Fact]
    public void Stopping_or_replacing_a_group_raises_no_completion_for_it()
    {
        controller.StartSubtitles(Abc());
        RunScript("1.5:A");
        // This line covers 1 to 3 s, so it is due at 2.0, where the old group would show nothing.
        controller.StartSubtitles(Group(Line(1, 2, "next")));
        RunScript("2.0:next");
        Assert.Equal(0, completions);

        controller.StopSubtitles();
        RunScript("9:");
        Assert.Equal(0, completions);
        // IsComplete is true after a stop as well, so only the event tells a natural end from a
        // stopped group.
        Assert.True(controller.IsComplete);
        Assert.Null(controller.currentPlayingNodeId);
        Assert.True(Log.Has("【字幕系统】停止播放字幕"));
    }

    [Fact]
    public void A_group_without_playable_lines_stops_the_running_one_without_completion()
    {
        controller.StartSubtitles(Abc());
        RunScript("1.5:A");

        // None of these is playable: empty text, no text with the voice "无", and blank text with a
        // path whose file name begins with "无". Such voice names do not count as audio.
        controller.StartSubtitles(Group(Line(0, 1, ""), Line(1, 1, null, "无"), Line(2, 1, " ", "x/无 (音频剪辑).mp3")));
        Host.Step(5);

        Assert.Equal("", Shown);
        Assert.True(controller.IsComplete);
        Assert.Null(controller.currentSubtitleCoroutine);
        Assert.True(Log.Has("【字幕系统】没有字幕数据可播放"));
        // 7.5 is past the last line of the first group, so a routine still running would raise
        // completion here.
        RunScript("7.5:");
        Assert.Equal(0, completions);
    }

    [Fact]
    public void A_line_past_the_clips_end_completes_as_soon_as_the_video_stops()
    {
        controller.Length = 5;
        controller.StartSubtitles(Group(Line(1, 1, "A"), Line(8, 1, "never")));
        RunScript("1.5:A|4.0:");
        Assert.Equal(0, completions);

        // Time stays at 4.0, short of the 5 s clip, so the stop alone releases the wait for the
        // line due at 8. A line due within the clip is only held by the same stop, as the pause
        // rows show.
        controller.Playing = false;
        Host.Step();

        Assert.Equal(1, completions);
        Assert.DoesNotContain(Log.Messages, m => m.Contains("显示字幕：never"));
    }

    [Fact]
    public void Without_a_player_the_group_still_completes_so_waiting_callers_go_on()
    {
        // The plain class is used because the scripted one answers HasVideoPlayer from its own
        // field.
        var plain = new GameObject("Plain").AddComponent<SubtitleController>();
        plain.Initialize(NewRect("C2", null, 100, 100), null);
        var raised = 0;
        plain.onSubtitlesComplete += () => raised++;

        plain.StartSubtitles(Abc());
        Host.Step(3);

        Assert.Equal(1, raised);
        Assert.True(plain.IsComplete);
        Assert.True(Log.Has(LogType.Error, "【字幕系统】VideoPlayer未设置"));
    }

    [Fact]
    public void A_listener_may_start_the_next_group_from_the_completion_event()
    {
        var second = Group(Line(8, 1, "second"));
        var started = false;
        controller.onSubtitlesComplete += () =>
        {
            // The second group raises the same event when it ends; without this guard the listener
            // would start it over again.
            if (started) return;
            started = true;
            controller.StartSubtitles(second);
        };
        controller.StartSubtitles(Group(Line(1, 1, "first")));

        RunScript("1.5:first|2.5:|8.5:second|9.5:");

        // One for each group: the first ends at 2 and the second at 9.
        Assert.Equal(2, completions);
    }

    // ---- the traces and the set-up ----

    [Fact]
    public void The_show_routine_writes_its_traces()
    {
        controller.StartSubtitles(Group(Line(1, 1, "台词")));
        RunScript("0.5p:|1.25:台词|2.5:");

        Assert.True(Log.Has("【字幕系统】开始播放字幕组，共1条字幕"));
        Assert.True(Log.Has("【字幕系统】开始等待视频播放"));
        Assert.True(Log.Has("【字幕系统】视频开始播放，准备显示字幕"));
        // The logged time is the playhead's, with two decimals, not the line's start of 1: the
        // script jumps from 0.5 to 1.25, so the line first appears there.
        Assert.True(Log.Has("【字幕系统】显示字幕：台词，时间：1.25秒"));
        Assert.True(Log.Has("【字幕系统】清除字幕，时间：2.50秒"));
    }

    [Fact]
    public void An_uninitialised_controller_refuses_to_start()
    {
        var bare = new GameObject("Bare").AddComponent<ScriptedSubtitleController>();
        bare.Initialize(null, null);

        bare.StartSubtitles(Abc());

        Assert.False(bare.IsInitialized);
        Assert.Null(bare.currentSubtitleCoroutine);
        Assert.True(Log.Has(LogType.Error, "【字幕系统】初始化失败：字幕容器为空"));
        Assert.True(Log.Has(LogType.Error, "【字幕系统】尝试播放字幕但控制器未初始化"));
    }

    [Fact]
    public void A_container_without_text_gets_a_stretched_white_centred_label()
    {
        var rt = NewRect("Empty", null, 800, 200);
        var fresh = new GameObject("Fresh").AddComponent<ScriptedSubtitleController>();

        fresh.Initialize(rt, null);
        // The second call must reuse what the first one made, which the single child and single
        // AudioSource below confirm.
        fresh.Initialize(rt, null);

        var label = fresh.subtitleText!;
        Assert.Equal("SubtitleText", label.gameObject.name);
        Assert.Same(rt, label.transform.parent);
        var lrt = (RectTransform)label.transform;
        // Anchors from (0,0) to (1,1) with a zero sizeDelta make the label fill its parent,
        // whatever the container's size.
        Assert.Equal(System.Numerics.Vector2.Zero, lrt.anchorMin);
        Assert.Equal(System.Numerics.Vector2.One, lrt.anchorMax);
        Assert.Equal(System.Numerics.Vector2.Zero, lrt.sizeDelta);
        Assert.Equal(32, label.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, label.alignment);
        Assert.Equal(Color.white, label.color);
        Assert.Equal(1, rt.childCount);
        Assert.Single(fresh.GetComponents<AudioSource>());
        Assert.True(Log.Has("【字幕系统】创建新的字幕文本组件"));
        Assert.True(Log.Has("【字幕系统】初始化完成"));
    }
}
