/*
 * Checks which reports of a clip's end are accepted and what an accepted one does to the story.
 * Most cases use StagedVideo, which records the node it is told to play and resets the playback
 * state without loading a clip: Stage puts a node on screen with the natural gate open, the test
 * changes one piece of state, reports an end through TryHandleVideoFinished and reads the routing
 * from Played. The generation number, raised by each play, is what separates a current report from
 * a stale one. One case here and the sample chapter walk decode real clips instead, which have to
 * be packed before BuildScreen and are pumped until a state is reached.
 */
using Engine;
using Engine.UI;
using Game.Tests.Support;
using Game.Tests.Video;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using static ZududIvedUdozivavu.Controllers.VideoPlaybackHandler;

namespace Game.Tests.VideoPlayback;

/// <summary>Which reports of a clip's end are taken, and what they do to the story.</summary>
public sealed class FinishTests : VideoPlaybackTestBase
{
    /// <summary>
    /// Both v1 and loop lead to v2, so a routed end shows up as v2 in Played whichever of them was
    /// staged.
    /// </summary>
    private const string Story = """
    {
      "startNodeId": "v1",
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_start", "nextNodeIds": [ "v2" ] },
        { "nodeId": "loop", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_loop", "loop": true, "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_choice_a", "isEndpoint": true }
      ]
    }
    """;

    /// <summary>Takes a node as playing without loading a clip; the test sets the finish state itself.</summary>
    private sealed class StagedVideo : VideoPlaybackHandler
    {
        /// <summary>
        /// Filled before the null check, so a request to play a null node is seen as a null entry
        /// and not lost.
        /// </summary>
        public readonly List<string?> Played = new();

        public override void PlayVideoNode(VideoNode? node)
        {
            Played.Add(node?.nodeId);
            if (node == null) return;
            // The handler and the story player each hold a current id. Both have to move, because
            // the resume check compares the player's id with the node whose end is pending.
            SetCurrentNodeId(node.nodeId);
            if (storyPlayer != null) storyPlayer.currentNodeId = node.nodeId;
            // The new number makes reports that carry the previous one stale, and -1 matches no
            // generation, so the new play starts without a finish lock.
            playbackGeneration++;
            finishedPlaybackGeneration = -1;
            loopEndReached = false;
            loopPlaybackPassedIntro = false;
            // The gate starts closed; a natural end is refused until MarkNaturalFinishAccepted
            // opens it, which Stage does after the play.
            acceptNaturalFinishEvents = false;
            // An end left pending by the previous clip must not be routed by a resume that comes
            // during this one.
            ClearPendingProcessAfterResume("PlayVideoNode");
        }
    }

    private StagedVideo staged = null!;
    /// <summary>
    /// xUnit makes a new instance for each test case, so this starts false. Within one test it lets
    /// Stage be called again on the same screen, where the handler's generation goes on counting.
    /// </summary>
    private bool built;

    /// <summary>The story on <paramref name="nodeId"/>, its clip accepted as playing (the natural gate open).</summary>
    private void Stage(string nodeId)
    {
        if (!built) BuildScreen(Story, addHandler: root => staged = root.AddComponent<StagedVideo>());
        built = true;
        Player.isPaused = false;
        Player.PlayNode(nodeId, true);
        Host.Step();
        staged.MarkNaturalFinishAccepted(nodeId, "test");
        // Cleared last, so that whatever a test finds in Played and the log was caused by its own
        // finish report and not by the staging.
        staged.Played.Clear();
        Log.Clear();
    }

    /// <summary>
    /// What a row changes after staging. StaleGeneration alters only the number passed with the
    /// report; the other values after None alter the handler's or the player's state.
    /// </summary>
    public enum Setup { None, StaleGeneration, Locked, GateClosed, OtherNodeAccepted, PassedIntro, Paused }

    /// <summary>
    /// Each row runs on a newly built screen with a single play, so the current generation is 1 and
    /// a stale one is 1 - 1 = 0, as the expected warnings spell out. A row that is taken but routed
    /// nowhere has one of two reasons: the loop stays on its node, or the pause puts the routing
    /// off.
    /// </summary>
    public static IEnumerable<object?[]> Gates()
    {
        // node, setup, source, taken, routed to, the warning that explains a refusal
        yield return new object?[] { "v1", Setup.None, VideoFinishSource.Natural, true, "v2", null };
        yield return new object?[] { "v1", Setup.StaleGeneration, VideoFinishSource.Natural, false, null, "丢弃过期完播事件 gen=0 currentGen=1 source=Natural" };
        yield return new object?[] { "v1", Setup.StaleGeneration, VideoFinishSource.PlaybackMonitor, false, null, "丢弃过期完播事件" };
        // The finished generation already equals the current one, so a further report for
        // generation 1 counts as a duplicate.
        yield return new object?[] { "v1", Setup.Locked, VideoFinishSource.PlaybackMonitor, false, null, "本代际已完播，丢弃重复事件 gen=1 source=PlaybackMonitor" };
        yield return new object?[] { "v1", Setup.GateClosed, VideoFinishSource.Natural, false, null, "自然完播被拒：尚未开放接收（加载/切换中）gen=1 current=v1" };
        // The gate holds back the engine's own event only; the monitor's fall-back is still taken.
        yield return new object?[] { "v1", Setup.GateClosed, VideoFinishSource.PlaybackMonitor, true, "v2", null };
        // The gate is open here, but the last accepted node is v2 while v1 is current, so the
        // event cannot be matched to the clip on screen.
        yield return new object?[] { "v1", Setup.OtherNodeAccepted, VideoFinishSource.Natural, false, null, "自然完播被拒：节点不匹配 lastPlayed=v2 current=v1 gen=1" };
        // A loop point right at the start is a false report; once the loop left its intro it stays on the node.
        yield return new object?[] { "loop", Setup.None, VideoFinishSource.Natural, false, null, "循环点被拒：尚未离开片头（开播误报） t=0.000 gen=1 source=Natural" };
        yield return new object?[] { "loop", Setup.PassedIntro, VideoFinishSource.Natural, true, null, null };
        // The complete monitor ends a looping node even at its loop point.
        yield return new object?[] { "loop", Setup.PassedIntro, VideoFinishSource.CompleteMonitor, true, "v2", null };
        // The report is taken, yet nothing is played while the story is paused; the routing waits
        // for the resume.
        yield return new object?[] { "v1", Setup.Paused, VideoFinishSource.Natural, true, null, null };
    }

    [Theory]
    [MemberData(nameof(Gates))]
    public void A_finish_report_is_taken_only_for_the_playback_on_screen(string node, Setup setup, VideoFinishSource source, bool taken, string? routedTo, string? warning)
    {
        Stage(node);
        var generation = staged.playbackGeneration;
        switch (setup)
        {
            case Setup.StaleGeneration: generation--; break;
            case Setup.Locked: staged.finishedPlaybackGeneration = generation; break;
            case Setup.GateClosed: staged.acceptNaturalFinishEvents = false; break;
            case Setup.OtherNodeAccepted: staged.lastPlayedNodeId = "v2"; break;
            case Setup.PassedIntro: staged.loopPlaybackPassedIntro = true; break;
            case Setup.Paused: Player.isPaused = true; break;
        }

        // Read after the setup, because Locked itself changes it. A refusal must keep 1 in that
        // row and -1 in the other refused ones.
        var lockBefore = staged.finishedPlaybackGeneration;
        var result = staged.TryHandleVideoFinished(View.VideoPlayer, generation, source);
        Host.Step(2);

        Assert.Equal(taken, result);
        // Compares the whole list, so playing v2 twice fails just as playing nothing does.
        Assert.Equal(routedTo == null ? Array.Empty<string?>() : new[] { routedTo }, staged.Played);
        if (warning != null) Assert.True(Log.Has(LogType.Warning, "[VideoPlaybackHandler] " + warning));
        // A refusal leaves the state as it was, so another source can still end the generation.
        if (!taken) Assert.Equal(lockBefore, staged.finishedPlaybackGeneration);
        // Both flags belong to the handling of a single report and must be down again after it,
        // whether it was taken or refused.
        Assert.False(staged.isHandlingVideoFinished);
        Assert.False(staged.isTriggeredByCompleteMonitor);
    }

    [Fact]
    public void Two_reports_of_one_end_route_once_and_a_loop_point_that_stays_can_come_again()
    {
        Stage("v1");
        var generation = staged.playbackGeneration;
        Assert.True(staged.TryHandleVideoFinished(View.VideoPlayer, generation, VideoFinishSource.Natural));
        Host.Step();
        // The routing played v2 (a new generation); the late fall-back of v1's generation is stale.
        Assert.False(staged.TryHandleVideoFinished(View.VideoPlayer, generation, VideoFinishSource.PlaybackMonitor));
        Assert.Equal(new[] { "v2" }, staged.Played);

        Stage("loop");
        staged.loopPlaybackPassedIntro = true;
        // Stage played loop as a further generation on the same screen, so the number read for v1
        // is stale by now.
        generation = staged.playbackGeneration;
        for (var i = 0; i < 2; i++)
        {
            // Staying on the node must not lock the generation. Both rounds pass the same number:
            // if the first left finishedPlaybackGeneration at that number, or the gate closed, the
            // second would be refused and the loop could not end again.
            Assert.True(staged.TryHandleVideoFinished(View.VideoPlayer, generation, VideoFinishSource.Natural));
            Assert.True(staged.HasReachedLoopEnd());
            Assert.Equal(-1, staged.finishedPlaybackGeneration);
            Assert.True(staged.acceptNaturalFinishEvents);
        }
        Assert.Empty(staged.Played);
        Assert.Equal(2, Log.Count("[VideoPlaybackHandler] 循环点停留本节点 host=loop shownChoices=False"));
    }

    [Fact]
    public void A_clip_that_ends_during_a_pause_is_routed_by_the_resume_unless_another_node_was_played()
    {
        Stage("v1");
        Player.isPaused = true;
        // True means only that the report was taken. The routing is kept as pending, which the
        // empty Played and the flag below show.
        Assert.True(staged.TryHandleVideoFinished(View.VideoPlayer, staged.playbackGeneration, VideoFinishSource.Natural));
        Host.Step();
        Assert.Empty(staged.Played);
        Assert.True(staged.HasPendingProcessAfterResume);

        Player.ResumeStory();
        Host.Step(2);
        Assert.Equal(new[] { "v2" }, staged.Played);
        Assert.False(staged.HasPendingProcessAfterResume);
        Assert.True(Log.Has("[VideoPlaybackHandler] FlushPendingProcessAfterResume 补片尾路由 nodeId=v1 src=PauseHandler.ResumeStory"));

        // Ended during a pause, but the story moved to another node before the resume: nothing is routed.
        Stage("v1");
        Player.isPaused = true;
        Assert.True(staged.TryHandleVideoFinished(View.VideoPlayer, staged.playbackGeneration, VideoFinishSource.Natural));
        // Only the id is moved, without a play call: PlayVideoNode would clear the pending end
        // itself, and the flush would never reach its comparison of pending v1 with current v2.
        Player.currentNodeId = "v2";
        Assert.False(staged.FlushPendingProcessAfterResume("PauseHandler.ResumeStory"));
        Assert.Empty(staged.Played);
        Assert.True(Log.Has(LogType.Warning, "FlushPendingProcessAfterResume 节点已切换，丢弃 pending=v1 current=v2"));
        // Asking again must not route either; the warning above says that the pending end was
        // dropped.
        Assert.False(staged.FlushPendingProcessAfterResume("again"));
    }

    [Fact]
    public void A_stale_finish_lock_is_cleared_only_for_its_own_generation()
    {
        Stage("v1");
        var generation = staged.playbackGeneration;
        staged.finishedPlaybackGeneration = generation;
        // With the lock on generation 1, a request for generation 0 must leave it in place.
        // Lifting it would let a late request from an older clip open the present one to a second
        // finish.
        staged.ClearStaleFinishLockForRearm(generation - 1, "test");
        Assert.True(staged.HasFinishedCurrentPlaybackGeneration());
        staged.ClearStaleFinishLockForRearm(generation, "test");
        Assert.False(staged.HasFinishedCurrentPlaybackGeneration());
        Assert.True(Log.Has("[VideoPlaybackHandler] 清除 stale finished 锁 gen=" + generation + ", reason=test"));
    }

    [Fact]
    public void On_the_real_player_an_end_reported_right_after_the_start_is_refused_and_a_later_one_routes()
    {
        // Both clips are packed, since the route from v1 has to start v2 for real before the test
        // can end.
        foreach (var name in new[] { "chapter1_start.mp4", "chapter1_choice_a.mp4" })
            PackSampleClip(name, StoryFolder + name);
        BuildScreen(Story);
        Player.PlayNode("v1", true);
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying && View.CurrentTime > 0.02));
        // The view's time may run past 0.5 s on a slow machine before the report; only then is it a real end.
        var early = View.VideoPlayer!.time < 0.45;

        Video.TriggerVideoFinished();
        // Whether the first report is refused depends on how far the clip has come, so the refusal
        // is expected only below 0.45 s. That leaves 0.05 s under the 0.5 s limit for the time
        // between reading the clock and reporting. Past it, the first report may already be the
        // one that routes.
        if (early)
        {
            Assert.True(Log.Has(LogType.Warning, "[VideoPlaybackHandler] 自然完播被拒：仍在播放且 time 过早"));
            Assert.Equal("v1", Player.currentNodeId);
            // Waits until the clip is well beyond the 0.5 s limit, so the second report counts as
            // a real end.
            Assert.True(RealClips.Pump(Host, () => View.VideoPlayer!.time > 0.6));
            Video.TriggerVideoFinished();
        }
        Assert.True(RealClips.Pump(Host, () => Player.currentNodeId == "v2" && View.IsPlaying));
        // The count covers both reports: a refused one must not write a verdict, so one line is
        // right on either path.
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 完播判定 node=v1"));
        View.StopVideo();
    }
}

/// <summary>The sample chapter played from its start node to its endpoint on the real player.</summary>
public sealed class SampleChapterWalkTests : VideoPlaybackTestBase
{
    /// <summary>
    /// pick is the label of the button to press and ending the node the chapter must finish on.
    /// Both come from the content itself, so changing that text or id in the chapter means changing
    /// the row too.
    /// </summary>
    [Theory]
    [InlineData("推开门", "c1_ending_brave")]
    [InlineData("转身离开", "c1_ending_retreat")]
    public void The_sample_chapter_plays_from_its_start_to_an_ending_through_the_choice_at_the_door(string pick, string ending)
    {
        // Packs the folder's mp4 files whatever the row, so the clips of either branch are there
        // to be played.
        foreach (var clip in Directory.GetFiles(Path.Combine(RepoPaths.ContentResources, StoryFolder), "*.mp4"))
            PackSampleClip(Path.GetFileName(clip), StoryFolder + Path.GetFileName(clip));
        var chapter = File.ReadAllText(Path.Combine(RepoPaths.ContentResources, "GameProduceFiles", "Configs", "ChaptersData", "Chapter1.json"));
        BuildScreen(chapter);
        ChapterData? completed = null;
        // Subscribed before PlayNode, so that the start node is the first entry and a completion
        // cannot be missed.
        Player.OnChapterComplete += c => completed = c;
        var entered = new List<string>();
        StoryPlayerEventBus.OnVideoNodePlayed += n => entered.Add(n.nodeId!);

        Player.PlayNode(Player.storyData!.startNodeId, true);

        // Clips run a few seconds each; nothing but the viewer's pick is done for the story.
        var clicked = false;
        Assert.True(RealClips.Pump(Host, () =>
        {
            // Looks for the label on each call until the choice comes up. clicked then keeps the
            // button from being pressed again if it is still on screen at a later call.
            if (!clicked && ChoiceButtons().FirstOrDefault(b => View.FindChoiceButtonLabelText(b)?.text == pick) is { } button)
            {
                clicked = true;
                button.GetComponent<Button>()!.onClick.Invoke();
            }
            return completed != null;
        }, 90));

        // Tells a chapter that ended without offering the choice from one that offered it and took
        // the wrong branch.
        Assert.True(clicked);
        Assert.Equal(Player.storyData!.startNodeId, entered[0]);
        Assert.Equal(ending, entered[^1]);
        Assert.Equal(Chapter, completed!.chapterId);
        Assert.Equal(1f, Chapters.GetChapter(Chapter)!.progress);
    }

    /// <summary>
    /// Gives an empty list while the container is missing or hidden, so the wait above can call it
    /// before there are choices. The children are not filtered by their own active state; the
    /// caller picks by label.
    /// </summary>
    private List<GameObject> ChoiceButtons()
    {
        var list = new List<GameObject>();
        if (View.choicesContainer == null || !View.choicesContainer.gameObject.activeInHierarchy) return list;
        foreach (var child in View.choicesContainer) list.Add(child.gameObject);
        return list;
    }
}
