/*
 * Checks what happens when the node that is already playing is entered again. Most tests start v1
 * on a scripted player, note its counters and the handler's playback generation, trigger the
 * replay, and compare. An in-place restart raises the generation and seeks to zero without loading
 * or stopping; a refused one changes nothing, and PlayNode then prepares a full replay that loads
 * the clip again. The last test repeats the in-place restart on the real player with a paused
 * clip.
 */
using Engine;
using Engine.Video;
using Game.Tests.Video;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.VideoPlayback;

/// <summary>Entering the node (or clip) that already plays: restarting it in place, or preparing a full replay.</summary>
public sealed class ReplayTests : VideoPlaybackTestBase
{
    private const string ClipPath = "GameProduceFiles/Clips/one.mp4";
    /// <summary>
    /// The key is the path without its extension; the view reports this form, while the packaged
    /// file needs the full path.
    /// </summary>
    private const string ClipKey = "GameProduceFiles/Clips/one";

    private const string Story = """
    {
      "startNodeId": "v1",
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": "GameProduceFiles/Clips/one.mp4", "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/Clips/one.mp4", "isEndpoint": true }
      ]
    }
    """;

    /// <summary>The handler as it runs when the view switches between two players.</summary>
    private sealed class DualPlayerVideo : VideoPlaybackHandler
    {
        /// <summary>
        /// An in-place restart is refused with the handler's default mode, as the "single player"
        /// case shows, so tests that expect one need this override.
        /// </summary>
        protected override bool IsDualPlayerModeOn() => true;
    }

    /// <summary>
    /// Set by PlayFirstNode, so it stays null in a test that plays on the real player.
    /// </summary>
    private ScriptedPlayer Scripted = null!;

    public override void Dispose()
    {
        PlatformSwitchHelper.ClearForcedPlatform();
        base.Dispose();
    }

    /// <summary>v1 plays on a scripted player that holds the node's clip, 2.5 s in.</summary>
    private void PlayFirstNode(bool dualPlayer = true)
    {
        // The order matters: the view's own player must exist and have its events unbound before
        // the scripted one wraps it and takes its place, and all this must precede PlayNode so
        // that the scripted player receives the load.
        PackSampleClip("chapter1_loop.mp4", ClipPath);
        BuildScreen(Story, addHandler: dualPlayer ? root => root.AddComponent<DualPlayerVideo>() : null);
        View.InitializeVideoPlayer();
        View.UnbindActiveVideoPlayerEvents();
        Scripted = new ScriptedPlayer(View.VideoPlayer!);
        View.currentVideoPlayer = Scripted;
        Player.PlayNode("v1", true);
        Host.Step(5);
        Assert.True(View.IsPlaying);
        // The clip is put on the underlying player by hand because the restart compares the held
        // clip with the node's path; with none, the restart is refused, as in the "player empty"
        // case.
        View.VideoPlayer!.clip = VideoClip.FromFile(Path.Combine(Application.resourcesPath, ClipPath));
        Scripted.PlayedTo(2.5);
    }

    [Fact]
    public void Replaying_the_playing_node_rewinds_its_clip_in_place_under_a_new_generation()
    {
        PlayFirstNode();
        var generation = Video.playbackGeneration;
        var loads = Scripted.Loads;
        var stops = Scripted.Stops;
        // Both values are set to what a finished loop would leave, so the assertions below can
        // tell that the restart reset them to -1 and false.
        Video.finishedPlaybackGeneration = generation;
        Video.loopEndReached = true;
        // The first start has written to the log too, and clearing it makes the counts below cover
        // the replay alone.
        Log.Clear();

        Player.PlayNode("v1", true);
        Host.Step();

        Assert.Equal(generation + 1, Video.playbackGeneration);
        Assert.Equal(-1, Video.finishedPlaybackGeneration);
        Assert.False(Video.loopEndReached);
        Assert.Equal(0.0, Scripted.LastSeek);
        // Equal load and stop counts prove that the clip was rewound where it was, not loaded
        // again.
        Assert.Equal(loads, Scripted.Loads);
        Assert.Equal(stops, Scripted.Stops);
        Assert.True(View.IsPlaying);
        Assert.True(Video.acceptNaturalFinishEvents);
        Assert.Equal(ClipKey, View.ActiveResourceKey);
        Assert.Equal(1, CountLog("RestartInPlace OK node=v1"));
        Assert.Equal(1, CountLog("CheckForStartingOptions 被调用 currentNodeId=v1"));
        Assert.Equal(1f, View.videoDisplay!.color.r);

        // The player's own started event for the restart is a repeat of the start already counted.
        Video.OnVideoStarted(View.VideoPlayer);
        Assert.Equal(1, CountLog("【OnVideoStarted】⚠️ 检测到重复触发！节点: v1"));
    }

    /// <summary>
    /// Only the first three rows are decided by the node itself; the others pass a good clip path,
    /// and the test body brings about the named situation on the platform, handler or player.
    /// </summary>
    public static TheoryData<string, string?> RefusedNodes => new()
    {
        { "black screen", ClipPath },
        { "streamed", "https://cdn.example.com/one.mp4" },
        { "no clip path", "" },
        { "WeChat host", ClipPath },
        { "single player", ClipPath },
        { "player idle", ClipPath },
        { "player empty", ClipPath },
    };

    [Theory]
    [MemberData(nameof(RefusedNodes))]
    public void An_in_place_restart_is_refused_and_changes_nothing_when_the_active_player_cannot_take_it(string situation, string? clipPath)
    {
        PlayFirstNode(dualPlayer: situation != "single player");
        var node = new VideoNode { nodeId = "v1", videoClipPath = clipPath, isBlackScreen = situation == "black screen" };
        // The platform is forced only after v1 has started, so the refusal comes from the restart
        // and not from the first playback; Dispose lifts it again.
        if (situation == "WeChat host") PlatformSwitchHelper.SetPlatform(PlatformSwitchHelper.PlatformType.WeChat);
        if (situation == "player idle") Scripted.Stop();
        if (situation == "player empty") View.VideoPlayer!.clip = null;
        // Read after the situation is set up, so that a change made by the setup is not taken for
        // one made by the refused restart.
        var generation = Video.playbackGeneration;

        Assert.False(Video.TryRestartSameNodeInPlace(node));

        Assert.Equal(generation, Video.playbackGeneration);
        // Null means that no seek was made at all, which differs from the 0.0 left by an accepted
        // restart.
        Assert.Null(Scripted.LastSeek);
        Assert.Equal(0, CountLog("RestartInPlace BEGIN"));
    }

    [Fact]
    public void A_player_holding_another_clip_than_a_dotted_key_names_is_refused_as_a_mismatch()
    {
        PlayFirstNode();
        var other = Path.Combine(Application.temporaryCachePath, "ep2.mp4");
        Directory.CreateDirectory(Application.temporaryCachePath);
        // An empty file is enough, since only the clip's name is compared and nothing is decoded.
        File.WriteAllText(other, "");
        View.VideoPlayer!.clip = VideoClip.FromFile(other);
        // The inner dot is what makes the check strict: the want is "ep1.part2" and the held clip
        // is "ep2", so they differ. A key without an inner dot accepts a clip of any name.
        var node = new VideoNode { nodeId = "v1", videoClipPath = "Stories/ep1.part2" };

        Assert.False(Video.TryRestartSameNodeInPlace(node));

        Assert.Equal(1, CountLog("RestartInPlace reject clip-mismatch node=v1, want=Stories/ep1.part2, clip=ep2"));
        Assert.Null(Scripted.LastSeek);
    }

    [Fact]
    public void A_refused_restart_replays_the_node_afresh_without_the_standby_even_when_it_holds_the_clip()
    {
        PlayFirstNode(dualPlayer: false);
        Video.OnVideoStarted(View.VideoPlayer);
        // The standby is made to look like a perfect match, so without the suppression the replay
        // could switch to it instead of loading afresh.
        View.standbyResourceKey = ClipKey;
        var generation = Video.playbackGeneration;
        var loads = Scripted.Loads;
        Log.Clear();

        Player.PlayNode("v1", true);

        // Checked before any host step, so the suppression, the dropped standby key and the
        // cleared flag must all be done within PlayNode itself.
        Assert.Equal(1, CountLog("PrepareSameNodeReplay suppressSeamless node=v1, reason=PlayNode.SameNodeReplay"));
        Assert.Equal(1, CountLog("PlayNode seamless SUPPRESSED node=v1"));
        Assert.Null(View.StandbyResourceKey);
        Assert.False(Video.pendingSuppressSeamless);
        Host.Step(5);
        Assert.Equal(generation + 1, Video.playbackGeneration);
        // One more load is the mark of a full replay, in contrast to the unchanged count of an
        // in-place restart.
        Assert.Equal(loads + 1, Scripted.Loads);
        Assert.True(View.IsPlaying);
        // The replayed clip's start counts as a new start, not as a repeat of the first.
        Video.OnVideoStarted(View.VideoPlayer);
        Assert.Equal(0, CountLog("检测到重复触发"));
    }

    [Fact]
    public void Preparing_a_replay_forgets_the_node_and_closes_the_natural_finish_gate()
    {
        PlayFirstNode();
        Video.OnVideoStarted(View.VideoPlayer);
        // Set so that the null check below shows a real clearing.
        View.SetActiveResourceKey(ClipKey);

        Video.PrepareSameNodeReplay("v1", "PlayNode.SameClipReplay");

        Assert.Null(Video.LastPlayedNodeId);
        Assert.Null(Video.lastVideoStartedNodeId);
        Assert.False(Video.acceptNaturalFinishEvents);
        // The flag is still raised because the preparation was called directly; in the test above
        // PlayNode has already used it up by the time it returns.
        Assert.True(Video.pendingSuppressSeamless);
        Assert.Null(View.ActiveResourceKey);
        Assert.Null(Video.currentPlayCoroutine);
    }

    [Fact]
    public void An_in_place_restart_of_a_paused_real_clip_leaves_the_pause_and_plays_from_the_start()
    {
        PackSampleClip("chapter1_start.mp4", ClipPath);
        BuildScreen(Story, addHandler: root => root.AddComponent<DualPlayerVideo>());
        Player.PlayNode("v1", true);
        // Playing past one second first means that a time below one second at the end can only
        // come from a rewind.
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying && View.CurrentTime > 1.0));
        View.PauseVideo();
        Assert.True(RealClips.Pump(Host, () => !View.IsPlaying));
        var generation = Video.playbackGeneration;

        // Called directly instead of through PlayNode, so a refusal fails here and is not hidden
        // by a full replay.
        Assert.True(Video.TryRestartSameNodeInPlace(Node("v1")));

        Assert.False(View.IsPaused);
        Assert.Equal(generation + 1, Video.playbackGeneration);
        Assert.True(RealClips.Pump(Host, () => View.IsPlaying));
        Assert.True(View.CurrentTime < 1.0, "t=" + View.CurrentTime);
        View.StopVideo();
    }
}
