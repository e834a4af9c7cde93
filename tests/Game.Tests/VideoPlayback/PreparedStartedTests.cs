/*
 * Checks how the handler reacts to prepared and started events, forced stops and a story pause,
 * without decoding video. ScriptedPlayer replaces the view's current player: its state changes
 * only through calls and fields, and its counters show what the handler asked of it. Most tests
 * begin with PlayFirstNode, which leaves v1 running, and then call the handler's event methods
 * directly. The pause tests start from BuildWithScriptedPlayer instead, because there the clip
 * must not be playing yet.
 */
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Video;

namespace Game.Tests.VideoPlayback;

/// <summary>
/// A player adapter whose prepared and playing states the test decides; it prepares when asked (unless told
/// not to) and never decodes anything. The scene's engine player stands behind it only as the clip holder.
/// </summary>
internal sealed class ScriptedPlayer : IVideoPlayer
{
    private readonly VideoPlayer engine;
    /// <summary>
    /// Kept apart from paused: pausing leaves playing set, and IsPlaying needs playing without
    /// paused.
    /// </summary>
    private bool playing;
    private bool paused;
    /// <summary>
    /// Position in seconds. Play does not advance it; it changes through seeking, PlayedTo, loading
    /// and stopping.
    /// </summary>
    private double time;

    public ScriptedPlayer(VideoPlayer engine) => this.engine = engine;

    /// <summary>
    /// When false, Prepare is only counted and the test sets Prepared itself at the moment it
    /// wants.
    /// </summary>
    public bool PrepareOnRequest = true;
    public bool Prepared;
    public int Loads, Prepares, Plays, Stops;
    public double? LastSeek;

    public bool IsPlaying => playing && !paused;
    public bool IsPrepared => Prepared;
    public double CurrentTime => time;
    public double Duration => 4;
    /// <summary>
    /// Uses 25 frames per second, so the 4 s duration matches the 100 frames. The cast cuts
    /// fractions off: 2.0 s is frame 50, and 1.99 s gives 49.75 and so frame 49.
    /// </summary>
    public long CurrentFrame => (long)(time * 25);
    public long FrameCount => 100;
    public bool IsLooping { get; set; }
    public float Volume { get; set; }
    public VideoPlayer? GetVideoPlayer() => engine;
#pragma warning disable CS0067
    public event Action<VideoPlayer?>? OnVideoStarted;
    public event Action<VideoPlayer?>? OnVideoFinished;
    public event Action<VideoPlayer?>? OnVideoPrepared;
    public event Action<VideoPlayer?, string>? OnVideoError;
#pragma warning restore CS0067

    public void LoadVideoURL(string? url, bool loop, float volume) => Load();
    public void LoadVideoClip(VideoClip? clip, bool loop, float volume) => Load();

    private void Load()
    {
        // A new source has to be prepared again, so a load clears the whole playback state. The
        // loop and volume arguments are not applied.
        Loads++;
        Prepared = playing = paused = false;
        time = 0;
    }

    public void Prepare()
    {
        Prepares++;
        if (PrepareOnRequest) Prepared = true;
    }

    public void Play()
    {
        // Counted before the prepared check, so an expected count of zero also rules out a play
        // request that had no effect.
        Plays++;
        if (!Prepared) return;
        playing = true;
        paused = false;
    }

    public void Pause() => paused = true;

    public void Stop()
    {
        // Counts every call, even on a player that is already stopped, so tests that care compare
        // the count before and after.
        Stops++;
        Prepared = playing = paused = false;
        time = 0;
    }

    /// <summary>Moves the position as if the clip had played that far.</summary>
    public void PlayedTo(double seconds) => time = seconds;

    public void SetTargetTexture(RenderTexture? texture) { }
    /// <summary>
    /// The reverse of CurrentFrame: frame 50 becomes 2.0 s.
    /// </summary>
    public void SetFrame(long frame) => time = frame / 25.0;

    public void SetTime(double seconds)
    {
        LastSeek = seconds;
        time = seconds;
    }

    public void Initialize() { }
    public void Cleanup() { }
}

/// <summary>The prepared and started events, the forced stop and the start of a clip under a paused story.</summary>
public sealed class PreparedStartedTests : VideoPlaybackTestBase
{
    private const string ClipPath = "GameProduceFiles/Clips/one.mp4";

    private const string Story = """
    {
      "startNodeId": "v1",
      "videoNodes": [
        { "nodeId": "v1", "videoClipPath": "GameProduceFiles/Clips/one.mp4", "nextNodeIds": [ "v2" ] },
        { "nodeId": "v2", "videoClipPath": "GameProduceFiles/Clips/one.mp4", "isEndpoint": true }
      ]
    }
    """;

    private ScriptedPlayer Scripted = null!;

    /// <summary>
    /// Node visits are kept in static state. A visit to v1 left by another test would make its
    /// first start here look like a repeated one.
    /// </summary>
    public PreparedStartedTests() => VideoSpeedManager.ResetStatics();

    public override void Dispose()
    {
        VideoSpeedManager.ResetStatics();
        base.Dispose();
    }

    private void BuildWithScriptedPlayer()
    {
        PackSampleClip("chapter1_loop.mp4", ClipPath);
        BuildScreen(Story);
        View.InitializeVideoPlayer();
        // Unbinding must come before the swap, while the engine player is still the current one,
        // so that only the scripted player drives the view.
        View.UnbindActiveVideoPlayerEvents();
        Scripted = new ScriptedPlayer(View.VideoPlayer!);
        View.currentVideoPlayer = Scripted;
    }

    private void PlayFirstNode()
    {
        BuildWithScriptedPlayer();
        Player.PlayNode("v1", true);
        // Five frames are enough because the scripted player is prepared as soon as it is asked.
        // The assertion below guarantees that tests building on this begin with a running clip.
        Host.Step(5);
        Assert.True(View.IsPlaying);
    }

    // ---------------------------------------------------------------- started

    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.6, 2)]
    public void Started_events_of_one_node_within_half_a_second_count_once(double gapSeconds, int expectedStarts)
    {
        PlayFirstNode();
        // Drops the lines written while the clip was started, so the counts below cover only the
        // two events sent here.
        Log.Clear();

        Video.OnVideoStarted(View.VideoPlayer);
        StepSeconds(gapSeconds);
        Video.OnVideoStarted(View.VideoPlayer);

        // A gap of 0.2 s gives one start and 2 - 1 = 1 duplicate warning; 0.6 s gives two starts
        // and none. The already-visited line follows the accepted starts, less the first: 0 and 1.
        Assert.Equal(expectedStarts, CountLog("OnVideoStarted scheduleDeferred host=v1"));
        Assert.Equal(2 - expectedStarts, CountLog("【OnVideoStarted】⚠️ 检测到重复触发！节点: v1"));
        // The speed-skip visit is recorded on the first start only, however often the clip starts.
        Assert.True(VideoSpeedManager.IsNodeVisited(Chapter, "v1"));
        Assert.Equal(expectedStarts - 1, CountLog("【第二次跳过】节点 v1 在本次会话中已被标记过"));
    }

    [Fact]
    public void A_started_event_for_a_node_missing_from_the_story_is_logged_and_ignored()
    {
        PlayFirstNode();
        // Only the handler's node id is changed, to one the story does not contain, so its lookup
        // fails while the clip is still loaded.
        Video.SetCurrentNodeId("gone");
        Log.Clear();

        Video.OnVideoStarted(View.VideoPlayer);

        Assert.Equal(1, CountLog("[VideoPlaybackHandler] OnVideoStarted 找不到节点数据 currentNodeId=gone"));
        Assert.Equal(0, CountLog("OnVideoStarted scheduleDeferred"));
    }

    // ---------------------------------------------------------------- prepared

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_prepared_clip_frees_node_processing_but_shows_starting_options_and_skip_button_only_when_the_story_is_not_paused(bool paused, int expectedSkipButtons)
    {
        PlayFirstNode();
        var skipButtons = 0;
        // The view's callback is replaced by a counter, so the test sees each request for the skip
        // button without needing a real one.
        View.ShowVideoSkipButton = () => skipButtons++;
        Player.isPaused = paused;
        // Set to busy first, so that the false at the end can only come from the prepared event.
        // It is expected in both rows: a pause holds back the options and the button, not the
        // release.
        Player.SetProcessingNodeState(true);

        Log.Clear();

        Video.OnVideoPrepared(View.VideoPlayer);

        Assert.Equal(expectedSkipButtons, skipButtons);
        Assert.Equal(expectedSkipButtons, CountLog("CheckForStartingOptions 被调用 currentNodeId=v1"));
        Assert.False(Player.IsProcessingNode);
    }

    [Fact]
    public void A_failure_while_handling_the_prepared_clip_is_logged_and_still_frees_node_processing()
    {
        PlayFirstNode();
        // Throws from inside the prepared handling. The release of node processing must therefore
        // also happen on the failure path, or the story would stay marked as busy.
        View.ShowVideoSkipButton = () => throw new InvalidOperationException("button gone");
        Player.SetProcessingNodeState(true);

        Video.OnVideoPrepared(View.VideoPlayer);

        Assert.Equal(1, CountLog("视频准备完成后处理发生错误：button gone"));
        Assert.False(Player.IsProcessingNode);
    }

    // ---------------------------------------------------------------- forced stop

    [Theory]
    [InlineData("OnVideoFinished", true)]
    [InlineData("OnVideoFinished.PlaybackMonitor", true)]
    [InlineData("PlayNode切换: v1 -> v2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_forced_stop_for_a_clip_end_keeps_the_prepared_standby_and_any_other_cancels_it(string? reason, bool keepsStandby)
    {
        PlayFirstNode();
        // The standby key is set by hand, as no second clip is prepared here. The force flag is
        // true in all rows, leaving the reason as the only difference: the two clip-end reasons
        // keep the key, while a node switch, an empty reason and null clear it.
        View.standbyResourceKey = "GameProduceFiles/Clips/next";

        Video.ForceStopCurrentVideoPlayer(reason, true);

        Assert.Equal(keepsStandby ? "GameProduceFiles/Clips/next" : null, View.StandbyResourceKey);
        Assert.False(View.IsPlaying);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, true)]
    public void A_forced_stop_stops_a_playing_or_looping_player_and_an_idle_one_only_when_forced(bool looping, bool forceStop, bool playing, bool expectStop)
    {
        PlayFirstNode();
        // Pausing makes IsPlaying false without adding to Stops, which gives an idle player that
        // is still loaded.
        if (!playing) Scripted.Pause();
        // Looping is set on the engine player behind the adapter, not on the adapter's own
        // IsLooping.
        View.VideoPlayer!.isLooping = looping;
        var stopsBefore = Scripted.Stops;

        Video.ForceStopCurrentVideoPlayer("OnVideoFinished", forceStop);

        // The difference is taken because starting the clip may already have stopped the player.
        // With all three inputs false no stop is expected, yet looping must be off afterwards in
        // every row.
        Assert.Equal(expectStop ? 1 : 0, Scripted.Stops - stopsBefore);
        Assert.False(View.VideoPlayer!.isLooping);
    }

    // ---------------------------------------------------------------- start under a paused story

    [Fact]
    public void Under_a_paused_story_the_clip_waits_however_long_the_pause_lasts_and_starts_after_the_resume()
    {
        BuildWithScriptedPlayer();
        // The pause comes before PlayNode, so the clip is requested while the story is already
        // paused.
        Player.PauseStory();
        Player.PlayNode("v1", true);

        // Well past three minutes of a deliberate pause: nothing may play under it.
        Host.Step(1000, 0.25);

        // 1000 steps of 0.25 s make 250 s. Preparing is allowed during the pause; playing, and
        // counting v1 as the last played node, are not.
        Assert.True(Scripted.Prepared);
        Assert.Equal(0, Scripted.Plays);
        Assert.False(View.IsPlaying);
        Assert.NotEqual("v1", Video.LastPlayedNodeId);

        Player.ResumeStory();
        StepSeconds(0.5, 0.05);

        Assert.True(View.IsPlaying);
        Assert.Equal("v1", Video.LastPlayedNodeId);
        Assert.True(Video.acceptNaturalFinishEvents);
        Assert.Equal(1, CountLog("vph|kick-after-pause node=v1"));
    }

    [Fact]
    public void A_clip_waiting_for_the_resume_is_not_started_when_the_story_moved_on_meanwhile()
    {
        BuildWithScriptedPlayer();
        Player.PauseStory();
        Player.PlayNode("v1", true);
        Host.Step(10);
        // Changes the id without entering a node, so no new play stops the waiting routine. It has
        // to notice the switch itself by comparing ids after the resume.
        Player.currentNodeId = "elsewhere";

        Player.ResumeStory();
        StepSeconds(0.5, 0.05);

        Assert.Equal(0, Scripted.Plays);
        Assert.Equal(1, CountLog("vph|skip-node-switched old=v1 cur=elsewhere"));
    }

    [Theory]
    [InlineData(3.0, true)]
    [InlineData(-1.0, false)]
    public void After_a_pause_the_clip_gets_8_s_to_prepare_with_one_extra_prepare_request(double preparedAfterSeconds, bool expectStarted)
    {
        BuildWithScriptedPlayer();
        Scripted.PrepareOnRequest = false;
        // The wait routine is started directly, without PlayNode, so the current node has to be
        // set by hand; a different id would make it give up, as in the test above.
        Player.currentNodeId = "v1";
        Video.StartCoroutine(Video.WaitAndPlayAfterPauseLifted(Node("v1")));

        StepSeconds(0.25, 0.05);
        Assert.Equal(0, Scripted.Prepares);
        // No request is made by 0.25 s and one by 0.5 s, so the routine waits briefly before it
        // asks the player to prepare again.
        StepSeconds(0.25, 0.05);
        Assert.Equal(1, Scripted.Prepares);
        if (preparedAfterSeconds > 0)
        {
            // Half a second has already been stepped, so 3.0 - 0.5 = 2.5 s more brings the clip to
            // prepared at 3 s, inside the 8 s limit.
            StepSeconds(preparedAfterSeconds - 0.5, 0.05);
            Scripted.Prepared = true;
        }
        // In the row that stays unprepared this makes 0.5 + 9 = 9.5 s in all, past the 8 s limit,
        // so the routine must have logged its failure. The prepare count is still 1 in both rows:
        // the extra request is not repeated.
        StepSeconds(9, 0.05);

        Assert.Equal(1, Scripted.Prepares);
        Assert.Equal(expectStarted, View.IsPlaying);
        Assert.Equal(expectStarted ? 1 : 0, CountLog("vph|kick-after-pause node=v1"));
        Assert.Equal(expectStarted ? 0 : 1, CountLog("vph|kick-fail prep=False play=False node=v1"));
    }
}
