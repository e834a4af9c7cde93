/*
 * Tests when a host clip gives way to a successor: through the polled realtime route, at a loop
 * point, or by a kick after an effect-only pick. InstantPlayVideo replaces just the play routine,
 * so gates, generations and routing are those of the real handler, while the counting handlers
 * record mini-games without running them. InstantPlayTestBase.Build creates all three on one
 * screen. A test then plays host, sets the variable go and steps the manual clock to see whether
 * and when the story leaves. PassIntro and RunOptions have to be set after Build, which creates
 * the handler, and before PlayNode, which makes it read them.
 */
using System.Collections;
using Engine;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.VideoPlayback;

/// <summary>
/// A video handler whose play routine takes the clip as playing at once, as the real one does once the clip
/// was told to play: it opens the natural finish and arms the realtime route. No clip is decoded, so time is
/// the manual clock's alone.
/// </summary>
internal sealed class InstantPlayVideo : VideoPlaybackHandler
{
    /// <summary>
    /// Kept in play order, so a test can compare the whole route, such as host and then next, and
    /// see a node that was played twice.
    /// </summary>
    public readonly List<string?> Played = new();

    /// <summary>Counts the clip as past its intro, as the looping-stall monitor would after its first 0.08 s.</summary>
    public bool PassIntro = true;

    /// <summary>Runs the starting and early options as a real clip's prepared and started events would.</summary>
    public bool RunOptions = true;

    /// <summary>
    /// Runs through without waiting for a frame. Arming comes last because it routes at once when
    /// the condition already holds: the natural gate must be open and the intro flag set by then,
    /// or a looping host would have its route refused.
    /// </summary>
    protected override IEnumerator PlayVideoNodeCoroutine(VideoNode? node, bool useFastVideoSwitch)
    {
        Played.Add(node!.nodeId);
        MarkNaturalFinishAccepted(node, "test");
        if (RunOptions)
        {
            // As the prepared and started events of a real clip would.
            CheckForStartingOptions(node);
            CheckForEarlyOptions(node);
        }
        // With PassIntro false the flag is not touched, so loop points are refused until the test
        // sets it on the handler.
        if (PassIntro) loopPlaybackPassedIntro = true;
        ArmRealtimeRouteForCurrentHost(node, "PlayVideoNodeCoroutine");
        // The method has no other yield; this one makes it an iterator, which the IEnumerator
        // return type needs here.
        yield break;
    }
}

/// <summary>Counts the mini-games started.</summary>
internal sealed class CountingHackHandler : HackHandler
{
    public readonly List<string?> Run = new();
    /// <summary>
    /// The base method is not called, so no mini-game opens. A null node is recorded as a null
    /// entry.
    /// </summary>
    public override void RunHackNode(HackNode? hackNode) => Run.Add(hackNode?.nodeId);
}

/// <summary>
/// Records the ids of tap-progress nodes without calling the base, so an empty Run proves that none
/// was started.
/// </summary>
internal sealed class CountingTapProgressHandler : TapProgressHandler
{
    public readonly List<string?> Run = new();
    public override void RunNode(TapProgressNode? node) => Run.Add(node?.nodeId);
}

/// <summary>The story screen over a story, with the instant-play video handler and counting mini-game handlers.</summary>
public abstract class InstantPlayTestBase : VideoPlaybackTestBase
{
    /// <summary>
    /// Assigned in the callback inside Build, so these three are null until it has run.
    /// </summary>
    internal InstantPlayVideo Instant = null!;
    internal CountingHackHandler Hacks = null!;
    internal CountingTapProgressHandler Taps = null!;

    /// <summary>
    /// The callback returns the video handler to BuildScreen; the two counting handlers are only
    /// added to the same root and kept in the fields for the assertions.
    /// </summary>
    protected void Build(string storyJson)
    {
        BuildScreen(storyJson, addHandler: root =>
        {
            Hacks = root.AddComponent<CountingHackHandler>();
            Taps = root.AddComponent<CountingTapProgressHandler>();
            return Instant = root.AddComponent<InstantPlayVideo>();
        });
    }

    /// <summary>
    /// Goes to the variable manager and not to the player, so it changes what a condition sees
    /// without any playback call. Whatever routes afterwards did so by a poll, a kick or a play.
    /// </summary>
    protected static void SetVar(string name, object value) => VariableManager.Instance!.SetVariable(name, value);

    /// <summary>The ids of the choice buttons on screen.</summary>
    protected string[] ChoiceButtons() =>
        View.choicesContainer!.Cast<Transform>().Where(t => t.gameObject.activeSelf && t.name.StartsWith("Choice_", StringComparison.Ordinal))
            .Select(t => t.name["Choice_".Length..]).ToArray();
}

/// <summary>Loop points, realtime routes and the kick after an effect-only pick.</summary>
public sealed class LoopAndRealtimeTests : InstantPlayTestBase
{
    /// <summary>
    /// Seconds of one clock step. It is small against the 0.1 s poll, and the time limits below
    /// allow two such steps for rounding.
    /// </summary>
    private const double Frame = 0.01;

    /// <summary>
    /// With go at 1 the condition of next holds (1 &gt;= 1) while that of plain, listed first, does
    /// not (1 &gt;= 5), so a route must pass over plain. LOOP and REALTIME are not valid JSON, so
    /// both have to be replaced before parsing; Replace is case-sensitive and leaves the lower-case
    /// keys alone.
    /// </summary>
    private static string RouteStory(bool hostLoops, bool realtime) => """
    {
      "startNodeId": "host",
      "variables": [ { "name": "go", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "0" } ],
      "videoNodes": [
        { "nodeId": "host", "videoClipPath": "clips/host.mp4", "loop": LOOP, "nextNodeIds": [ "plain", "next" ] },
        { "nodeId": "plain", "videoClipPath": "clips/plain.mp4", "conditions": [ { "variableName": "go", "operation": ">=", "value": "5" } ] },
        { "nodeId": "next", "videoClipPath": "clips/next.mp4",
          "conditions": [ { "variableName": "go", "operation": ">=", "value": "1", "realtime": REALTIME } ] }
      ]
    }
    """.Replace("LOOP", hostLoops ? "true" : "false").Replace("REALTIME", realtime ? "true" : "false");

    /// <summary>Steps the manual clock in small frames until the story left the host; the seconds it took, or null.</summary>
    private double? SecondsUntilRouted(double limit)
    {
        // The clock is stepped before the id is looked at, so the smallest answer is one Frame,
        // 0.01, even if the story had left the host before the call. Null means that it was still
        // on host at the limit.
        var elapsed = 0.0;
        while (elapsed < limit)
        {
            Host.Step(1, Frame);
            elapsed += Frame;
            if (Player.currentNodeId != "host") return elapsed;
        }
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_realtime_condition_that_starts_holding_mid_clip_routes_within_a_tenth_of_a_second(bool hostLoops)
    {
        Build(RouteStory(hostLoops, realtime: true));
        Player.PlayNode("host", true);
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 启动实时条件路由监控 nodeId=host"));

        // go is still 0, so the polls that fall within this half second must not route. It also
        // puts the change below in the middle of the clip.
        Assert.Null(SecondsUntilRouted(0.5));
        SetVar("go", 1);
        var took = SecondsUntilRouted(1.0);

        Assert.NotNull(took);
        // The limit is one poll interval and two frames: 0.1 + 0.02 = 0.12 s.
        Assert.InRange(took!.Value, 0.0, 0.1 + 2 * Frame);
        Assert.Equal("next", Player.currentNodeId);
        Assert.Equal(new[] { "host", "next" }, Instant.Played);
        Assert.Equal(1, CountLog("MonitorRealtimeRoute 检测到条件命中"));
    }

    [Theory]
    [InlineData(true, false, "go")]    // a plain condition on a looping host waits for the loop point
    [InlineData(false, false, "go")]   // and on a plain clip for its end
    [InlineData(true, true, "other")]  // a realtime condition that never holds
    public void A_successor_that_is_not_realtime_or_never_holds_does_not_cut_the_clip(bool hostLoops, bool realtime, string variable)
    {
        Build(RouteStory(hostLoops, realtime));
        Player.PlayNode("host", true);

        // In the first two rows go becomes 1 and next would qualify, but its condition is not
        // realtime. In the third the route is monitored, but only the unrelated variable other is
        // set, so go stays 0.
        SetVar(variable, 1);

        Assert.Null(SecondsUntilRouted(2.0));
        Assert.Equal(new[] { "host" }, Instant.Played);
        // Still -1: no end was taken for this playback, so its own finish or loop point can still
        // route it.
        Assert.Equal(-1, Instant.finishedPlaybackGeneration);
        // Exactly one of the two lines is written, depending on whether a successor has a realtime
        // condition.
        Assert.Equal(realtime ? 1 : 0, CountLog("启动实时条件路由监控 nodeId=host"));
        Assert.Equal(realtime ? 0 : 1, CountLog("跳过实时条件路由（无合格后继） nodeId=host"));
    }

    [Fact]
    public void A_realtime_condition_that_already_holds_when_the_clip_starts_routes_at_once()
    {
        Build(RouteStory(hostLoops: true, realtime: true));
        // Set before the play, so the condition already holds when the route is armed and no poll
        // is needed.
        VariableManager.Instance!.SetVariable("go", 1);

        Player.PlayNode("host", true);

        // No clock step lies between the play and this check, so the move to next happened inside
        // the PlayNode call.
        Assert.Equal("next", Player.currentNodeId);
        Assert.Equal(1, CountLog("ArmRealtimeRoute 条件已满足，立即 Kick host=host"));
    }

    [Fact]
    public void A_paused_story_holds_the_realtime_poll_and_routes_soon_after_the_resume()
    {
        Build(RouteStory(hostLoops: true, realtime: true));
        Player.PlayNode("host", true);
        Player.isPaused = true;
        SetVar("go", 1);

        // The condition holds for this whole second, about ten poll intervals, and only the pause
        // keeps the story on host.
        Assert.Null(SecondsUntilRouted(1.0));
        Player.isPaused = false;
        var took = SecondsUntilRouted(1.0);

        Assert.NotNull(took);
        // Measured from the resume: a route held back by the pause has to follow within one poll
        // interval and two frames.
        Assert.InRange(took!.Value, 0.0, 0.1 + 2 * Frame);
    }

    [Fact]
    public void A_route_refused_during_the_intro_of_a_loop_is_taken_at_a_later_poll()
    {
        Build(RouteStory(hostLoops: true, realtime: true));
        Instant.PassIntro = false;
        Player.PlayNode("host", true);
        SetVar("go", 1);

        // 0.35 s spans three poll intervals of 0.1 s; asking for two refusals leaves room for
        // where the first poll falls. More than one proves that a refusal does not end the
        // polling.
        Assert.Null(SecondsUntilRouted(0.35));
        Assert.True(CountLog("循环点被拒：尚未离开片头") >= 2);
        // Set by hand, standing for the clip leaving its intro; nothing is armed again, so the
        // running monitor has to pick it up.
        Instant.loopPlaybackPassedIntro = true;

        Assert.NotNull(SecondsUntilRouted(0.1 + 2 * Frame));
        Assert.Equal("next", Player.currentNodeId);
    }

    [Fact]
    public void A_new_node_stops_the_previous_route_and_a_stale_generation_never_routes()
    {
        Build(RouteStory(hostLoops: true, realtime: true));
        Player.PlayNode("host", true);
        var first = Instant.playbackGeneration;
        // The same node played again: a new generation, a new monitor; the old one must not act for it.
        Instant.PrepareSameNodeReplay("host", "test");
        Player.PlayNode("host", true);
        Assert.Equal(first + 1, Instant.playbackGeneration);

        SetVar("go", 1);
        Assert.NotNull(SecondsUntilRouted(0.2));
        // A single hit means that one monitor acted. If the first play's monitor were still
        // running, it would hit too, or send a report for its old generation, which the next
        // assertion rules out.
        Assert.Equal(1, CountLog("MonitorRealtimeRoute 检测到条件命中"));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("丢弃过期完播事件", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ loop points

    private const string LoopChoicesStory = """
    {
      "startNodeId": "host",
      "videoNodes": [
        { "nodeId": "host", "videoClipPath": "clips/host.mp4", "loop": true, "nextNodeIds": [ "early", "a", "b", "hidden" ] },
        { "nodeId": "va", "videoClipPath": "clips/a.mp4" },
        { "nodeId": "vb", "videoClipPath": "clips/b.mp4" }
      ],
      "choiceNodes": [
        { "nodeId": "early", "choiceText": "E", "showEarly": true, "appearTime": 0, "nextNodeIds": [ "va" ] },
        { "nodeId": "a", "choiceText": "A", "nextNodeIds": [ "va" ] },
        { "nodeId": "b", "choiceText": "B", "nextNodeIds": [ "vb" ] },
        { "nodeId": "hidden", "choiceText": "H", "isActive": false, "nextNodeIds": [ "vb" ] },
        { "nodeId": "review", "choiceText": "R", "hideInReviewMode": true, "nextNodeIds": [ "vb" ] }
      ]
    }
    """;

    [Fact]
    public void The_loop_point_shows_the_end_choices_but_not_the_show_early_one_and_a_second_loop_point_adds_nothing()
    {
        Build(LoopChoicesStory);
        Player.PlayNode("host", true);
        Host.Step();
        // RunOptions is on, so the play itself has already shown early. The loop point must leave
        // that button alone and add only the choices meant for the end.
        Assert.Equal(new[] { "early" }, ChoiceButtons());

        Assert.True(Instant.ShowEndOfVideoChoicesForLoopNode(Node("host"), Player.storyData));
        Host.Step();
        Assert.Equal(new[] { "a", "b", "early" }, ChoiceButtons().OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(1, CountLog("循环点显示非提前选项 host=host ids=[a,b]"));

        // The next loop point: the choices are still on screen, nothing is built again, and they count as shown.
        Assert.True(Instant.ShowEndOfVideoChoicesForLoopNode(Node("host"), Player.storyData));
        Assert.Equal(1, CountLog("循环点显示非提前选项"));
        // The trace gives a reason for each id passed over. a is skipped because its button is up,
        // while hidden was never shown, being inactive.
        Assert.Contains(Log.Messages, m => m.Contains("a:alreadyVisible", StringComparison.Ordinal) && m.Contains("hidden:inactive", StringComparison.Ordinal));
    }

    /// <summary>
    /// The replaced text has to match the story's nextNodeIds list exactly. Replace leaves a text
    /// without a match unchanged, and host would then still offer a and b.
    /// </summary>
    [Fact]
    public void A_loop_node_whose_choices_are_all_filtered_shows_nothing_and_says_so()
    {
        // Until review mode is decided the run counts as in review mode, so "review" is hidden.
        Build(LoopChoicesStory.Replace("\"nextNodeIds\": [ \"early\", \"a\", \"b\", \"hidden\" ]", "\"nextNodeIds\": [ \"early\", \"hidden\", \"review\" ]"));
        Player.PlayNode("host", true);
        Host.Step();

        Assert.False(Instant.ShowEndOfVideoChoicesForLoopNode(Node("host"), Player.storyData));
        // All three successors appear with their own reason: early belongs to the early passes,
        // hidden is inactive and review is hidden by review mode.
        Assert.Equal(1, CountLog("循环点过滤为空已兜底 host=host fallbackN=3 skips=[early:showEarly appear=0; hidden:inactive; review:reviewHide]"));
        Assert.Equal(new[] { "early" }, ChoiceButtons());
        // A null host is answered with false and a line of its own, not an exception.
        Assert.False(Instant.ShowEndOfVideoChoicesForLoopNode(null, Player.storyData));
        Assert.Equal(1, CountLog("循环点无后继 host=null"));
    }

    [Fact]
    public void A_loop_point_during_the_intro_is_refused_and_shows_no_end_choice()
    {
        Build(LoopChoicesStory);
        Instant.PassIntro = false;
        Player.PlayNode("host", true);
        Host.Step();

        // Current generation, natural source and open gate: the unset intro flag is the only thing
        // left to refuse this report.
        Assert.False(Instant.TryHandleVideoFinished(View.VideoPlayer, Instant.playbackGeneration, VideoPlaybackHandler.VideoFinishSource.Natural));

        Assert.False(Instant.loopEndReached);
        Assert.Equal(new[] { "early" }, ChoiceButtons());
    }

    // ------------------------------------------------------------------ successor tests

    [Theory]
    [InlineData(false, false, true)]   // a plain condition counts at the end
    [InlineData(true, false, false)]   // but not for the realtime route
    [InlineData(true, true, true)]
    public void A_conditioned_successor_counts_when_it_holds_and_carries_the_flag_asked_for(bool requireRealtime, bool realtime, bool expected)
    {
        Build(RouteStory(hostLoops: true, realtime));
        SetVar("go", 1);

        // With go at 1 the condition of next holds in each row, so only the flags decide. A search
        // limited to realtime successors passes over a plain condition, while the unlimited search
        // takes it.
        Assert.Equal(expected, Instant.HasEligibleConditionedNextVideo(Node("host"), Player.storyData, requireRealtime));
    }

    [Fact]
    public void A_successor_without_conditions_never_counts_and_a_black_successor_counts_through_its_child()
    {
        // free has no conditions, and black has none of its own; the only condition sits on child,
        // one step behind black. Whatever counts for host must therefore have been found through
        // black.
        const string story = """
        {
          "variables": [ { "name": "go", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "0" } ],
          "videoNodes": [
            { "nodeId": "host", "videoClipPath": "clips/host.mp4", "loop": true, "nextNodeIds": [ "free", "black" ] },
            { "nodeId": "free", "videoClipPath": "clips/free.mp4" },
            { "nodeId": "black", "isBlackScreen": true, "nextNodeIds": [ "child" ] },
            { "nodeId": "child", "videoClipPath": "clips/child.mp4",
              "conditions": [ { "variableName": "go", "operation": ">=", "value": "1", "realtime": true } ] }
          ]
        }
        """;
        Build(story);
        var host = Node("host");

        // Monitoring asks only whether a realtime condition can be reached, not whether it holds,
        // so it is true with go at 0. Eligibility needs it to hold and is false on the next line,
        // which also shows that free does not count.
        Assert.True(Instant.ShouldMonitorRealtimeNextRoute(host, Player.storyData));
        Assert.False(Instant.HasEligibleConditionedNextVideo(host, Player.storyData, false));
        SetVar("go", 1);
        Assert.True(Instant.HasEligibleConditionedNextVideo(host, Player.storyData, true));
        // The kick applies a test of its own: with go still at 1, the successor accepted on the
        // line above does not count for it.
        Assert.False(Instant.HasEligibleEffectKickSuccessor(host, Player.storyData));
    }

    // ------------------------------------------------------------------ kick after an effect-only pick

    [Fact]
    public void An_effect_only_pick_that_satisfies_a_plain_condition_moves_the_looping_host_on_at_once()
    {
        Build(RouteStory(hostLoops: true, realtime: false));
        Player.PlayNode("host", true);
        SetVar("go", 1);
        // The condition holds by now, but it is not realtime and no loop point has come, so the
        // host stays. The move asserted below is thus the kick's doing.
        Assert.Equal("host", Player.currentNodeId);

        Instant.KickLoopingConditionRouteAfterHostEffectPick("host");

        Assert.Equal("next", Player.currentNodeId);
        Assert.Equal(1, CountLog("KickLoopRoute 点选后条件已满足，立即推进 route=host graphHost=host"));
    }

    [Theory]
    [InlineData(true, "KickLoopRoute 当前非图宿主但图宿主可推进，改从图宿主 ProcessNext expect=host, current=plain")]
    [InlineData(false, "KickLoopRoute 跳过（非当前宿主且非黑屏驻留） expect=host")]
    public void A_kick_for_a_host_that_is_no_longer_current_routes_from_it_only_when_it_can_go_on(bool holds, string expectedLine)
    {
        Build(RouteStory(hostLoops: true, realtime: false));
        Player.PlayNode("host", true);
        // Both ids are moved without a play call, so the generation remains that of host and only
        // the question of which node is current has changed.
        Instant.SetCurrentNodeId("plain");
        Player.currentNodeId = "plain";
        if (holds) SetVar("go", 1);

        Instant.KickLoopingConditionRouteAfterHostEffectPick("host");

        Assert.Contains(Log.Messages, m => m.Contains(expectedLine, StringComparison.Ordinal));
        // With go at 1 the route starts from host although plain is current, and the line says so
        // with forceGraphHost=True. With go at 0 host has nowhere to go, so the kick is skipped
        // and this line must be absent.
        Assert.Equal(holds ? 1 : 0, CountLog("KickLoopRoute 点选后条件已满足，立即推进 route=host graphHost=host gen=" + Instant.playbackGeneration + " forceGraphHost=True"));
    }
}
