/*
 * Plays sample clips through the story player and checks what ends a node, or keeps it on screen,
 * when the engine's own end event is missing or a stream stalls. A test supplies the clips
 * (packed, or served by the media server), builds the screen from the shared story JSON, enters a
 * node by id and pumps the host until a state or log line appears. The node id picks the
 * situation: v1 has a plain end, watch loops under a condition, spin loops without one, and v2 is
 * where they lead. Log lines are the evidence of which watcher acted, because several routes reach
 * the same node.
 */
using DevServer.Faults;
using Engine;
using Game.Tests.Assets;
using Game.Tests.Video;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using static ZududIvedUdozivavu.Controllers.VideoPlaybackHandler;

namespace Game.Tests.VideoPlayback;

/// <summary>The watchers of a playing clip: the fall-back finish, the complete condition, the ad gate and remote stalls.</summary>
public sealed class MonitorTests : VideoPlaybackTestBase, IClassFixture<RemoteMediaServers>
{
    private const string ClipPath = StoryFolder + "chapter1_start";
    private const string FallbackLine = "[视频监控] 自然完播未在 0.5s 内到达，兜底触发完成事件，节点ID: v1";

    /// <summary>
    /// The watch and spin nodes name the same looping clip and differ only in
    /// completeMonitorExpression. The variable done starts at 0, so done&gt;=1 is false until a
    /// test sets it to 1.
    /// </summary>
    private static readonly string Story = """
    {
      "startNodeId": "v1",
      "variables": [ { "name": "done", "type": "Integer", "persistenceType": "ChapterConstant", "defaultValue": "0" } ],
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_start", "nextNodeIds": [ "v2" ] },
        { "nodeId": "watch", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_loop", "loop": true,
          "completeMonitorExpression": "done>=1", "nextNodeIds": [ "v2" ] },
        { "nodeId": "spin", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_loop", "loop": true, "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_choice_a", "isEndpoint": true }
      ]
    }
    """;

    private readonly RemoteMediaServers servers;

    public MonitorTests(RemoteMediaServers servers)
    {
        this.servers = servers;
        servers.Sample.Faults.ClearAll();
    }

    /// <summary>
    /// The media servers are shared by the class and the bootstrap state is reached through static
    /// calls, so both outlive the test instance. A remote mode or a fault left behind would reach
    /// tests that expect packed clips.
    /// </summary>
    public override void Dispose()
    {
        servers.Sample.Faults.ClearAll();
        BootstrapRuntime.ResetForTests();
        base.Dispose();
    }

    private void PackClips()
    {
        foreach (var name in new[] { "chapter1_start", "chapter1_loop", "chapter1_choice_a" })
            PackSampleClip(name + ".mp4", StoryFolder + name + ".mp4");
    }

    /// <summary>The view no longer hears the engine's end: only the playback monitor can end the clip.</summary>
    private void SilenceEngineEnd()
    {
        // Call this after BuildScreen and before PlayNode. The handler is removed only from the
        // player the view holds at this moment.
        Assert.NotNull(View.VideoPlayer);
        View.currentVideoPlayer!.OnVideoFinished -= View.OnVideoFinishedInternal;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_whose_end_event_never_comes_is_ended_by_the_playback_monitor(bool engineEndArrives)
    {
        PackClips();
        BuildScreen(Story);
        if (!engineEndArrives) SilenceEngineEnd();

        Player.PlayNode("v1", true);

        // Both rows must arrive at v2, so arrival alone does not tell the routes apart; the
        // fallback line does, with 0 when the engine's end is heard and 1 when it is silenced. The
        // end verdict must be logged once in both rows, so the monitor may not add a second finish
        // to the engine's.
        Assert.True(RealClips.Pump(Host, () => Player.currentNodeId == "v2", 20));
        Assert.Equal(engineEndArrives ? 0 : 1, CountLog(FallbackLine));
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 完播判定 node=v1"));
        if (!engineEndArrives) Assert.Equal(1, CountLog("source=PlaybackMonitor"));
        View.StopVideo();
    }

    [Fact]
    public void A_loop_the_engine_wraps_without_its_loop_point_event_is_reported_by_the_looping_stall_monitor()
    {
        PackClips();
        BuildScreen(Story);
        SilenceEngineEnd();

        Player.PlayNode("spin", true);

        Assert.True(RealClips.Pump(Host, () => Video.loopEndReached, 15));
        Assert.True(Video.loopPlaybackPassedIntro);
        Assert.True(Log.Has("[视频监控] 循环点兜底 nodeId=spin"));
        // A loop point keeps the node on screen, looping, and can come again.
        Assert.Equal("spin", Player.currentNodeId);
        // Still -1 although loopEndReached is set: the loop point is reported without a playback
        // being recorded as finished.
        Assert.Equal(-1, Video.finishedPlaybackGeneration);
        // A second report is awaited because a single one would also appear if the monitor gave up
        // after its first loop point.
        Assert.True(RealClips.Pump(Host, () => Log.Count("[视频监控] 循环点兜底 nodeId=spin") >= 2, 15));
        Assert.True(View.IsPlaying);
        View.StopVideo();
    }

    [Fact]
    public void The_complete_condition_ends_a_looping_node_once_it_holds()
    {
        PackClips();
        BuildScreen(Story);
        Player.PlayNode("watch", true);
        // The clip must be past 0.3 s and run five more frames while done is still 0. Staying on
        // watch through that time shows that the later move comes from the variable and not from
        // starting up.
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying && View.CurrentTime > 0.3));
        Host.Step(5);
        Assert.Equal("watch", Player.currentNodeId);

        ZududIvedUdozivavu.Managers.VariableManager.Instance!.SetVariable("done", 1);

        Assert.True(RealClips.Pump(Host, () => Player.currentNodeId == "v2"));
        // The source in the log separates this end from one found by the playback monitor, which
        // would also lead to v2.
        Assert.Equal(1, CountLog("source=CompleteMonitor"));
        View.StopVideo();
    }

    [Fact]
    public void The_ad_gate_stops_every_watcher_and_hides_the_stall_notice()
    {
        PackClips();
        BuildScreen(Story);
        Player.PlayNode("watch", true);
        // Both routines must be running before the gate closes; otherwise the null checks below
        // would pass without anything having been stopped.
        Assert.True(RealClips.Pump(Host, () => Video.playbackMonitorCoroutine != null && Video.completeMonitorCoroutine != null));
        // The clip is packed and does not stall, so the notice flag is raised by hand to give the
        // gate something to clear.
        Video.remoteStallHudActive = true;

        Video.SuspendMonitorsForAdGate();

        Assert.Null(Video.playbackMonitorCoroutine);
        Assert.Null(Video.completeMonitorCoroutine);
        Assert.Null(Video.loopingRealtimeRouteCoroutine);
        Assert.False(Video.remoteStallHudActive);
        // With the monitors gone the condition no longer ends the node.
        ZududIvedUdozivavu.Managers.VariableManager.Instance!.SetVariable("done", 1);
        // Ten frames with done at 1 give a surviving complete monitor time to act; the same value
        // moves the story to v2 in the condition test.
        Host.Step(10);
        Assert.Equal("watch", Player.currentNodeId);
        View.StopVideo();
    }

    [Fact]
    public void A_remote_stream_that_freezes_shows_the_buffering_notice_and_is_reloaded_where_it_froze()
    {
        // Takes the place of PackClips: the clip has to come from the media server, because the
        // fault is set there under the clip's URL path.
        UseContentNetwork();
        // The stream stops after about a third of the clip and holds the connection.
        servers.Sample.Faults.Set("/" + ClipPath + ".mp4", FaultMode.StallMidStream, afterBytes: 20000);
        BuildScreen(Story);

        Player.PlayNode("v1", true);

        Assert.True(RealClips.Pump(Host, () => Video.remoteStallHudActive, 20));
        Assert.Equal("v1", Player.currentNodeId);
        Assert.True(Log.Has("[VideoPlaybackHandler] 远程视频加载开始 tip=缓冲中…"));
        // The fault stays in place until the first recovery attempt is logged. Clearing it sooner
        // could let the stream run on and leave nothing to recover.
        Assert.True(RealClips.Pump(Host, () => CountLog("[视频监控] CDN 播放停滞，尝试恢复 #1 nodeId=v1") == 1, 20));

        // The network comes back: the reload plays on and the notice goes.
        servers.Sample.Faults.ClearAll();
        Assert.True(RealClips.Pump(Host, () => CountLog("StallRecover hot-reload url node=v1") == 1, 20));
        Assert.True(RealClips.Pump(Host, () => Player.currentNodeId == "v2", 30));
        Assert.False(Video.remoteStallHudActive);
        // A second attempt is tolerated, since the first may still meet the fault; a third would
        // mean that the reload did not take hold after the network returned.
        Assert.Equal(0, CountLog("尝试恢复 #3"));
        View.StopVideo();
    }

    /// <summary>
    /// Puts the bootstrap into remote mode, then marks it succeeded with the sample server as
    /// content address. The trailing slash is cut because the paths joined to it start with their
    /// own, as in the fault path above.
    /// </summary>
    private void UseContentNetwork()
    {
        BootstrapRuntime.MarkStarted(new BootstrapSettingsData { enabled = true, assetMode = "remote" });
        BootstrapRuntime.MarkSucceeded(new ClientConfig { success = true }, servers.Sample.BaseAddress.ToString().TrimEnd('/'));
    }
}
