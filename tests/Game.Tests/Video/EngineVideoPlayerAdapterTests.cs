/*
 * Checks how VideoPlayerFactory binds an EngineVideoPlayerAdapter to a host object and how that
 * adapter drives the engine's VideoPlayer. The tests get a fresh host and player from NewHost, go
 * through the factory, then assert on the adapter's own state, the engine player's settings or the
 * captured log. Simulated frames are enough for the timeout test, because its clip never becomes
 * ready. The real clip is decoded on other threads, so that test waits with RealClips.Pump, which
 * also lets real time pass.
 */
using Engine;
using Engine.Video;
using Game.Tests.Support;
using ZududIvedUdozivavu.Video;

namespace Game.Tests.Video;

/// <summary>The factory and the adapter over the engine's player.</summary>
public sealed class EngineVideoPlayerAdapterTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the silent audio arguments are in place
    /// before a test creates its player.
    /// </summary>
    public EngineVideoPlayerAdapterTests()
    {
        RealClips.UseSilentAudio();
    }

    /// <summary>
    /// The engine player sits on an object of its own, so a test can tell what the factory adds to
    /// the host from what it changes on the player.
    /// </summary>
    private static (GameObject Host, VideoPlayer Player) NewHost()
    {
        var host = new GameObject("Host");
        var player = new GameObject("Engine").AddComponent<VideoPlayer>();
        return (host, player);
    }

    [Fact]
    public void The_factory_refuses_a_missing_host_or_engine_player_and_reuses_one_adapter_per_host()
    {
        // Logging is switched on before the refused calls, since the test reads their messages
        // back from the log.
        EnableLogging();
        var (host, player) = NewHost();

        Assert.Null(VideoPlayerFactory.CreateVideoPlayer(null, player, null));
        Assert.True(Log.Has(LogType.Error, "【VideoPlayerFactory】gameObject为null，无法创建视频播放器"));
        Assert.Null(VideoPlayerFactory.CreateVideoPlayer(host, null, null));

        // The second call must find the adapter the first one put on the host. Both the returned
        // reference and the component count are checked, so an extra adapter left on the host
        // would fail the test too.
        var first = VideoPlayerFactory.CreateVideoPlayer(host, player, null);
        var second = VideoPlayerFactory.CreateVideoPlayer(host, player, null);

        Assert.IsType<EngineVideoPlayerAdapter>(first);
        Assert.Same(first, second);
        Assert.Single(host.GetComponents<EngineVideoPlayerAdapter>());
        Assert.Same(player, first!.GetVideoPlayer());
        Assert.Equal(nameof(EngineVideoPlayerAdapter), VideoPlayerFactory.GetRecommendedPlayerType());
    }

    [Fact]
    public void Initializing_sets_the_player_up_and_routes_its_sound_to_a_flat_source_that_ignores_the_listener_pause()
    {
        var (host, player) = NewHost();
        // Both flags start as true, so the false values asserted below can only come from the
        // initialisation.
        player.playOnAwake = true;
        player.isLooping = true;

        var adapter = (EngineVideoPlayerAdapter)VideoPlayerFactory.CreateVideoPlayer(host, player, null)!;

        Assert.True(adapter.isInitialized);
        Assert.Equal(VideoRenderMode.RenderTexture, player.renderMode);
        Assert.False(player.playOnAwake);
        Assert.False(player.isLooping);
        Assert.False(player.waitForFirstFrame);
        Assert.True(player.skipOnDrop);
        Assert.Equal(VideoAudioOutputMode.AudioSource, player.audioOutputMode);
        // The sound goes to a source on a named child of the host, and track 0 of the player must
        // target that very source. A spatial blend of 0 makes it plain 2D sound, independent of
        // the listener's position.
        var source = adapter.hostVideoAudioSource!;
        Assert.Equal(EngineVideoPlayerAdapter.HostVideoAudioChildName, source.gameObject.name);
        Assert.Same(host.transform, source.transform.parent);
        Assert.Same(source, player.GetTargetAudioSource(0));
        Assert.True(source.ignoreListenerPause);
        Assert.True(source.bypassListenerEffects);
        Assert.Equal(0f, source.spatialBlend);
        Assert.Equal(32, source.priority);
        Assert.False(source.playOnAwake);
    }

    /// <summary>
    /// Passing null unbinds the player. The getters then answer with fixed values: not playing,
    /// duration 0 and volume 1.
    /// </summary>
    [Fact]
    public void Unbinding_cleans_up_and_leaves_the_adapter_without_a_player()
    {
        var (host, player) = NewHost();
        var adapter = (EngineVideoPlayerAdapter)VideoPlayerFactory.CreateVideoPlayer(host, player, null)!;

        adapter.SetVideoPlayer(null);

        Assert.False(adapter.isInitialized);
        Assert.Null(adapter.GetVideoPlayer());
        Assert.False(adapter.IsPlaying);
        Assert.Equal(0, adapter.Duration);
        Assert.Equal(1f, adapter.Volume);
        // Nothing is asserted after these two calls: the test requires only that setting the
        // volume and playing do not throw without a player.
        adapter.Volume = 0.3f;
        adapter.Play();
    }

    /// <summary>
    /// Clamping is checked on both ways in, the property setter and the volume argument of a load.
    /// For example 1.7 is read back as 1 and -0.2 as 0, while 0.4 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Volume_is_clamped_to_the_unit_range(float volume, float expected)
    {
        var (host, player) = NewHost();
        var adapter = VideoPlayerFactory.CreateVideoPlayer(host, player, null)!;

        adapter.Volume = volume;

        Assert.Equal(expected, adapter.Volume);
        adapter.LoadVideoURL(RealClips.First, false, volume);
        Assert.Equal(expected, adapter.Volume);
    }

    [Theory]
    [InlineData(1080, 1920, VideoAspectRatio.FitInside)]
    [InlineData(1920, 1080, VideoAspectRatio.FitHorizontally)]
    public void Without_a_build_configuration_the_portrait_rule_picks_the_aspect(int width, int height, VideoAspectRatio expected)
    {
        // The screen size is static and outlives the test, so it is saved here and restored in the
        // finally block even when the assertion fails.
        var (widthBefore, heightBefore) = (Screen.width, Screen.height);
        // The size has to be set before the factory runs, because the aspect is chosen while the
        // adapter is being set up.
        Screen.SetSize(width, height);
        try
        {
            var (host, player) = NewHost();

            VideoPlayerFactory.CreateVideoPlayer(host, player, null);

            Assert.Equal(expected, player.aspectRatio);
        }
        finally
        {
            Screen.SetSize(widthBefore, heightBefore);
        }
    }

    [Fact]
    public void Loads_without_a_source_are_refused_with_their_messages()
    {
        EnableLogging();
        var (host, player) = NewHost();
        var adapter = VideoPlayerFactory.CreateVideoPlayer(host, player, null)!;

        adapter.LoadVideoURL("", false, 1f);
        adapter.LoadVideoClip(null, false, 1f);

        Assert.True(Log.Has(LogType.Error, "【EngineVideoPlayerAdapter】URL为空，无法加载视频"));
        Assert.True(Log.Has(LogType.Error, "【EngineVideoPlayerAdapter】clip为null，无法加载视频"));
        // A refused load must not reach the engine player, so its address is still empty.
        Assert.Equal("", player.url);
    }

    [Fact]
    public void A_play_whose_preparation_never_finishes_reports_the_timeout_after_five_seconds()
    {
        EnableLogging();
        var (host, player) = NewHost();
        var adapter = VideoPlayerFactory.CreateVideoPlayer(host, player, null)!;
        // The random GUID in the name makes sure no such file exists, so the player can never
        // become prepared.
        adapter.LoadVideoURL(Path.Combine(Path.GetTempPath(), "no-such-clip-" + Guid.NewGuid().ToString("N") + ".mp4"), false, 1f);

        adapter.Play();
        // 280 frames of 1/60 s are about 4.67 s, just short of the five-second limit, so no
        // timeout may be logged yet.
        Host.Step(280, 1.0 / 60);
        Assert.False(Log.Has("WaitPreparedAndPlay 超时仍未 prepared url="));

        // 30 more frames bring the total to 310, about 5.17 s, which is past the limit. The
        // adapter must then warn and not count as playing.
        Host.Step(30, 1.0 / 60);
        Assert.True(Log.Has(LogType.Warning, "WaitPreparedAndPlay 超时仍未 prepared url="));
        Assert.False(adapter.IsPlaying);
    }

    [Fact]
    public void A_real_clip_prepares_starts_and_finishes_through_the_adapter()
    {
        var (host, player) = NewHost();
        var adapter = VideoPlayerFactory.CreateVideoPlayer(host, player, null)!;
        var events = new List<string>();
        // The handlers are attached before the load, so no event can be missed. Errors go into the
        // same list, which makes the exact comparisons below fail with the error's message.
        adapter.OnVideoPrepared += p => events.Add("prepared");
        adapter.OnVideoStarted += p => events.Add("started");
        adapter.OnVideoFinished += p => events.Add("finished");
        adapter.OnVideoError += (p, m) => events.Add("error " + m);
        adapter.LoadVideoURL(RealClips.Loop, false, 1f);

        adapter.Prepare();
        Assert.True(RealClips.Pump(Host, () => adapter.IsPrepared));
        Assert.Equal(new[] { "prepared" }, events);
        // The last argument is a number of decimal places, so the decoded length only has to round
        // to 3.0 s.
        Assert.Equal(3.0, adapter.Duration, 1);

        // Loading the same address again neither stops the prepared player nor binds its handlers twice.
        adapter.LoadVideoURL(RealClips.Loop, false, 1f);
        Assert.True(adapter.IsPrepared);

        adapter.Play();
        Assert.True(RealClips.Pump(Host, () => events.Contains("started")));
        // Jumping to 0.4 s before the end keeps the wait short while the clip still reaches its
        // finish by playing.
        adapter.SetTime(adapter.Duration - 0.4);
        Assert.True(RealClips.Pump(Host, () => events.Contains("finished")));

        // Comparing the whole list also proves that each event came once and in this order.
        Assert.Equal(new[] { "prepared", "started", "finished" }, events);
        Assert.False(adapter.IsPlaying);
    }
}
