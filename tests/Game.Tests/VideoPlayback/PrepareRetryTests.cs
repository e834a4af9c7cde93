/*
 * Checks how often a clip is tried before it is given up, and where the story rests afterwards.
 * Two tests put a player that cannot become prepared behind the view and step simulated time, so
 * each attempt ends by timeout. The third uses a corrupt file on the engine player, so the failure
 * arrives as an error event instead. An ordinary node is skipped to v2, while an endpoint holds
 * the story on v1 without completing the chapter.
 */
using Engine;
using Engine.Video;
using Game.Tests.Video;
using ZududIvedUdozivavu.Video;

namespace Game.Tests.VideoPlayback;

/// <summary>Preparing a clip with three attempts, and what the story does with a clip that never prepares.</summary>
public sealed class PrepareRetryTests : VideoPlaybackTestBase
{
    private const string ClipPath = "GameProduceFiles/Clips/one.mp4";

    /// <summary>
    /// ENDPOINT is replaced by a bare true or false, which makes it a JSON boolean. That flag on v1
    /// is all that differs between the two stories.
    /// </summary>
    private static string Story(bool firstIsEndpoint) => """
    {
      "startNodeId": "v1",
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": "GameProduceFiles/Clips/one.mp4", "isEndpoint": ENDPOINT, "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/Clips/one.mp4", "isEndpoint": true }
      ]
    }
    """.Replace("ENDPOINT", firstIsEndpoint ? "true" : "false");

    /// <summary>A player that takes every source and never becomes prepared; it drives the scene's engine player for nothing.</summary>
    private sealed class NeverPreparedPlayer : IVideoPlayer
    {
        private readonly VideoPlayer engine;
        /// <summary>
        /// Counts prepare requests, which equals the number of attempts because the player has no
        /// other reaction to them.
        /// </summary>
        public int Prepares;

        public NeverPreparedPlayer(VideoPlayer engine) => this.engine = engine;

        public bool IsPlaying => false;
        /// <summary>
        /// Constantly false, and no error is raised either, so an attempt can only end by running
        /// out of time.
        /// </summary>
        public bool IsPrepared => false;
        public double CurrentTime => 0;
        public double Duration => 0;
        public long CurrentFrame => 0;
        public long FrameCount => 0;
        public bool IsLooping { get; set; }
        public float Volume { get; set; }
        public VideoPlayer? GetVideoPlayer() => engine;
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands these events but nothing here raises them, hence the suppressed
        /// unused-event warning around them.
        /// </summary>
        public event Action<VideoPlayer?>? OnVideoStarted;
        public event Action<VideoPlayer?>? OnVideoFinished;
        public event Action<VideoPlayer?>? OnVideoPrepared;
        public event Action<VideoPlayer?, string>? OnVideoError;
#pragma warning restore CS0067
        public void LoadVideoURL(string? url, bool loop, float volume) { }
        public void LoadVideoClip(VideoClip? clip, bool loop, float volume) { }
        public void Prepare() => Prepares++;
        public void Play() { }
        public void Pause() { }
        public void Stop() { }
        public void SetTargetTexture(RenderTexture? texture) { }
        public void SetFrame(long frame) { }
        public void SetTime(double time) { }
        public void Initialize() { }
        public void Cleanup() { }
    }

    private NeverPreparedPlayer BuildWithStuckPlayer(bool firstIsEndpoint)
    {
        PackSampleClip("chapter1_start.mp4", ClipPath);
        BuildScreen(Story(firstIsEndpoint));
        View.InitializeVideoPlayer();
        // The events are unbound while the engine player is still the view's current one. After
        // the swap below, its own events no longer reach the view and cannot disturb the scripted
        // run.
        View.UnbindActiveVideoPlayerEvents();
        var stuck = new NeverPreparedPlayer(View.VideoPlayer!);
        View.currentVideoPlayer = stuck;
        return stuck;
    }

    [Fact]
    public void A_clip_that_never_prepares_is_tried_three_times_for_3_s_each_then_skipped_with_a_toast()
    {
        var stuck = BuildWithStuckPlayer(firstIsEndpoint: false);

        Player.PlayNode("v1", true);
        // Three attempts of 3 s end at about 9 s. At 8.5 s the third is still waiting, so there
        // are three prepares but only two failures, and the story is still on v1; the further 1.5
        // s below carries the run past the last timeout.
        StepSeconds(8.5, 0.1);

        Assert.Equal(3, stuck.Prepares);
        Assert.Equal("v1", Player.currentNodeId);
        Assert.Equal(2, CountLog("【视频加载】第 "));
        Assert.Equal(2, CountLog("次失败: 超时"));

        StepSeconds(1.5, 0.1);

        Assert.Equal(1, CountLog("【视频加载】⚠️⚠️⚠️ 第 3/3 次失败: 超时"));
        Assert.Equal(1, CountLog("[Toast] 视频加载失败"));
        // Skipped as if it had ended: the story went on to the next node, and nothing marks it started.
        Assert.Equal("v2", Player.currentNodeId);
        Assert.NotEqual("v1", Video.LastPlayedNodeId);
    }

    [Fact]
    public void An_endpoint_clip_that_never_prepares_does_not_complete_the_chapter()
    {
        BuildWithStuckPlayer(firstIsEndpoint: true);

        Player.PlayNode("v1", true);
        // Ten seconds cover all three attempts of 3 s each.
        StepSeconds(10, 0.1);

        Assert.Equal(1, CountLog("[Toast] 视频加载失败"));
        Assert.Equal(1, CountLog("[VideoPlaybackHandler] 终点节点视频未能播放，不结算章节"));
        Assert.Equal(0f, Chapters.GetChapter(Chapter)!.progress);
        Assert.True(Player.gameObject.activeSelf);
        Assert.Equal("v1", Player.currentNodeId);
        // Node processing is released even though the story stays on v1, so giving up on an
        // endpoint does not leave the player marked as busy.
        Assert.False(Player.IsProcessingNode);
    }

    [Theory]
    [InlineData(false, "v2")]
    [InlineData(true, "v1")]
    public void A_player_error_skips_the_clip_at_once_but_never_completes_a_chapter_with_an_unplayed_endpoint(bool firstIsEndpoint, string restsOn)
    {
        // A file that cannot be decoded makes the engine player report an error, so the skip must
        // not wait for the 3 s timeouts.
        PackCorruptClip(ClipPath);
        BuildScreen(Story(firstIsEndpoint));

        Player.PlayNode("v1", true);

        Assert.True(RealClips.Pump(Host, () => CountLog("视频播放错误，跳过播放：") > 0));
        // The error line is logged before the routing is checked; three more frames give the story
        // time to reach its resting node.
        Host.Step(3);
        Assert.Equal(restsOn, Player.currentNodeId);
        Assert.Equal(0f, Chapters.GetChapter(Chapter)!.progress);
        // Routed on: the next node's play stopped the retries. Held on an endpoint, the retries go on.
        if (!firstIsEndpoint) Assert.Equal(0, CountLog("【视频加载】第 2/3 次重试"));
        View.StopVideo();
    }
}
