/*
 * Drives StoryPlayerView on a built story screen and steps engine frames by hand, so that deferred
 * work such as texture release and the change of tint can be checked before and after it happens.
 * BuildScreen gives a test its view, usually with the video player set up; the tests then call the
 * view's methods, set its fields directly and read the results back from the display, the player
 * and the log. Two tests use the render strategies without a view. The forced platform is static
 * state that outlives a test, so Dispose clears it.
 */
using Engine;
using Engine.UI;
using Engine.Video;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video;
using ZududIvedUdozivavu.Video.Strategies;

namespace Game.Tests.Video;

/// <summary>The story view's video surface: textures, tint, layer visibility and still images.</summary>
public sealed class VideoSurfaceTests : GameTestBase
{
    /// <summary>The story screen, awake and enabled, its story player off and its video player set up.</summary>
    private StoryPlayerView BuildScreen(bool initializePlayer = true)
    {
        var root = StoryScreenBuilder.Build();
        // Switched off before the root is activated, so that the story player does not run a story
        // of its own while the view is under test.
        root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!.enabled = false;
        root.SetActive(true);
        Host.Step();
        var view = root.GetComponent<StoryPlayerView>()!;
        if (initializePlayer) view.InitializeVideoPlayer();
        return view;
    }

    private static Sprite NewSprite(int width, int height) =>
        Sprite.Create(new Texture2D(width, height), new Rect(0, 0, width, height), new System.Numerics.Vector2(0.5f, 0.5f))!;

    public override void Dispose()
    {
        // A platform forced by one test would otherwise still decide which render strategy the
        // next test's screen gets.
        PlatformSwitchHelper.ClearForcedPlatform();
        base.Dispose();
    }

    // ---- set-up ----

    [Fact]
    public void Initializing_twice_keeps_one_adapter_and_one_strategy_bound_to_the_scene_player()
    {
        var view = BuildScreen();
        var adapter = view.currentVideoPlayer;
        var strategy = view.renderStrategy;

        view.InitializeVideoPlayer();

        Assert.IsType<EngineVideoPlayerAdapter>(adapter);
        Assert.Same(adapter, view.currentVideoPlayer);
        Assert.Same(strategy, view.renderStrategy);
        Assert.IsType<StandardVideoRenderStrategy>(strategy);
        // Comparing references alone would miss a second adapter component added to the object and
        // left unused, so the components are counted too.
        Assert.Single(view.GetComponents<EngineVideoPlayerAdapter>());
        Assert.Same(view.videoPlayer, view.VideoPlayer);
    }

    [Fact]
    public void Without_an_adapter_the_view_reports_nothing_and_refuses_to_play_or_load()
    {
        EnableLogging();
        var view = BuildScreen(initializePlayer: false);
        // With the scene player gone there is nothing to build an adapter from. Both calls must
        // end in a logged error, not an exception, and the VideoPlayer getter must return null
        // without creating an adapter.
        view.videoPlayer = null;

        view.PlayVideo();
        view.LoadVideoURL("file:///a.mp4", false, 1f);

        Assert.Null(view.VideoPlayer);
        Assert.Null(view.currentVideoPlayer);
        Assert.False(view.IsPlaying);
        Assert.Equal(0, view.CurrentTime);
        Assert.True(Log.Has(LogType.Error, "【视频渲染】currentVideoPlayer为null，无法播放视频"));
        Assert.True(Log.Has(LogType.Error, "【StoryPlayerView】currentVideoPlayer为null，无法加载视频URL"));
    }

    [Fact]
    public void Asking_for_the_engine_player_before_set_up_builds_its_adapter()
    {
        var view = BuildScreen(initializePlayer: false);

        // Reading VideoPlayer is what builds the adapter here, so this line has to come before the
        // check of currentVideoPlayer.
        Assert.Same(view.videoPlayer, view.VideoPlayer);
        Assert.IsType<EngineVideoPlayerAdapter>(view.currentVideoPlayer);
    }

    [Fact]
    public void Binding_the_events_twice_raises_each_once_and_takes_the_bound_players_address_as_expected()
    {
        var view = BuildScreen();
        var prepared = 0;
        view.OnVideoPrepared += _ => prepared++;
        view.LoadVideoURL("file:///a.mp4", false, 1f);
        Assert.Equal("file:///a.mp4", view.expectedVideoUrl);

        // As a standby activation does: the other player, prepared from another address, becomes the active one.
        var standby = new GameObject(StoryPlayerView.StandbyVideoPlayerHostName);
        var engine = standby.AddComponent<VideoPlayer>();
        engine.source = VideoSource.Url;
        engine.url = "file:///b.mp4";
        var adapter = VideoPlayerFactory.CreateVideoPlayer(standby, engine, null)!;
        // Unbinding works on whichever player is current, so it must run before currentVideoPlayer
        // is replaced; afterwards the old adapter's handlers could no longer be reached this way.
        view.UnbindActiveVideoPlayerEvents();
        view.currentVideoPlayer = adapter;
        view.BindActiveVideoPlayerEvents();
        // The repeated call is the point of the test: a second subscription would make prepared 2
        // instead of 1 below.
        view.BindActiveVideoPlayerEvents();

        Assert.Equal("file:///b.mp4", view.expectedVideoUrl);
        Assert.Same(engine, view.VideoPlayer);
        // Calls the adapter's private handler by name, which raises the prepared event without
        // decoding a file. Renaming HandlePrepareCompleted still compiles, but GetMethod then
        // returns null and this line throws.
        typeof(EngineVideoPlayerAdapter).GetMethod("HandlePrepareCompleted", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(adapter, new object[] { engine });
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void The_progress_bar_is_usable_while_paused_and_not_without_a_player()
    {
        var bare = new GameObject("Bare", typeof(RectTransform)).AddComponent<StoryPlayerView>();
        // Being paused is not enough: this view has no player, so the flag alone must not enable
        // the bar.
        bare.isPaused = true;
        Assert.False(bare.CanInteractWithVideoProgress());

        var view = BuildScreen();
        // The player exists now but is neither playing nor paused, so the bar stays off until
        // PauseVideo.
        Assert.False(view.CanInteractWithVideoProgress());
        view.PauseVideo();
        Assert.True(view.CanInteractWithVideoProgress());
    }

    [Fact]
    public void End_choice_buttons_count_only_when_an_active_button_sits_in_the_active_container()
    {
        var view = BuildScreen();
        var choices = view.choicesContainer!;
        var button = new GameObject("Choice", typeof(RectTransform));
        button.transform.SetParent(choices, false);

        // The button itself is active at this point, but its container is not. The three checks
        // cover inactive container, both active, and inactive button in an active container.
        Assert.False(view.HasEndChoiceButtonsActive());
        choices.gameObject.SetActive(true);
        Assert.True(view.HasEndChoiceButtonsActive());
        button.SetActive(false);
        Assert.False(view.HasEndChoiceButtonsActive());
    }

    // ---- textures and tint ----

    [Fact]
    public void A_replaced_texture_is_released_two_frames_later_not_before()
    {
        var view = BuildScreen();
        var texture = new RenderTexture(8, 8);
        texture.Create();

        // The release is spread over frames: the texture must be intact after the first step and
        // gone by the third. What holds after the second step is not asserted.
        view.StartDelayedTextureRelease(texture);
        Host.Step();
        Assert.True(texture.IsCreated());
        Assert.False(texture == null);

        Host.Step();
        Host.Step();
        // The variable still holds its reference; the engine's == operator reports a destroyed
        // object as equal to null. Assert.Null would look at the reference and fail.
        Assert.True(texture == null, "the texture is destroyed after two frames");
    }

    [Fact]
    public void A_disabled_view_releases_at_once()
    {
        var view = BuildScreen();
        var texture = new RenderTexture(8, 8);
        texture.Create();
        view.enabled = false;

        // No frame is stepped between this call and the check, so the release has to happen inside
        // the call itself.
        view.StartDelayedTextureRelease(texture);

        Assert.False(texture.IsCreated());
    }

    [Fact]
    public void Every_eighth_delayed_release_sweeps_unreferenced_assets_once()
    {
        var view = BuildScreen();
        for (var i = 0; i < 7; i++) view.StartDelayedTextureRelease(new RenderTexture(4, 4));
        // The counter is read only after the delays have run out. Seven releases leave it at 7
        // with no sweep; the eighth raises the sweep count to 1 and sets the counter back to 0.
        Host.Step(4);
        Assert.Equal(0, view.textureReleaseSweepCount);
        Assert.Equal(7, view.androidTextureReleaseUnloadCounter);

        view.StartDelayedTextureRelease(new RenderTexture(4, 4));
        Host.Step(4);
        Assert.Equal(1, view.textureReleaseSweepCount);
        Assert.Equal(0, view.androidTextureReleaseUnloadCounter);
    }

    [Fact]
    public void An_unprepared_address_gets_the_default_texture_shown_black_then_white_a_frame_later()
    {
        EnableLogging();
        var view = BuildScreen();
        // The file does not exist and nothing is prepared, so the view has no picture size to read
        // and must fall back to 1920x1080.
        view.LoadVideoURL("file:///nowhere/never.mp4", false, 1f);
        var old = new RenderTexture(4, 4);
        old.Create();
        view.currentVideoTexture = old;

        view.CreateRenderTextureForPreparedVideo();

        var texture = view.currentVideoTexture!;
        Assert.Equal((1920, 1080), (texture.width, texture.height));
        Assert.Same(texture, view.VideoPlayer!.targetTexture);
        Assert.Same(texture, view.videoDisplay!.texture);
        Assert.Equal(Color.black, view.videoDisplay.color);
        Assert.True(Log.Has(LogType.Warning, "【视频渲染】无法获取视频尺寸，使用默认值: 1920x1080"));

        Host.Step();
        Assert.Equal(Color.white, view.videoDisplay.color);
        // Replacing a texture goes through the same delay as a direct release: old survives this
        // first step and is destroyed by the third.
        Assert.True(old.IsCreated(), "the replaced texture may still be on screen this frame");
        Host.Step(2);
        Assert.True(old == null);
    }

    [Fact]
    public void Clearing_releases_both_textures_empties_the_player_and_keeps_the_adapter_bound()
    {
        var view = BuildScreen();
        view.LoadVideoURL("file:///nowhere/never.mp4", false, 1f);
        var current = new RenderTexture(4, 4);
        var next = new RenderTexture(4, 4);
        current.Create();
        next.Create();
        view.currentVideoTexture = current;
        view.nextVideoTexture = next;
        // Pausing first gives the later IsPaused check something to detect; without it the flag
        // would be false whether or not clearing reset it.
        view.PauseVideo();

        view.ClearVideoPlayerState();

        Assert.Null(view.currentVideoTexture);
        Assert.Null(view.nextVideoTexture);
        // Clearing works in two stages: the textures are released before the call returns, while
        // the objects are only known to be destroyed after the next step.
        Assert.False(current.IsCreated() || next.IsCreated());
        Assert.False(view.IsPaused);
        Assert.Equal("", view.VideoPlayer!.url);
        Assert.NotNull(view.currentVideoPlayer);
        Host.Step();
        Assert.True(current == null && next == null);
    }

    // ---- video layer ----

    [Fact]
    public void Hiding_the_video_keeps_the_container_active_and_showing_tints_by_the_texture()
    {
        var view = BuildScreen();
        var hidden = 0;
        view.HideVideoSkipButton += () => hidden++;

        view.HideVideo();
        Assert.Equal(1, hidden);
        // Hiding works through alpha and raycast blocking while the container stays active.
        // Deactivating it would also take away whatever else lives inside, such as the still
        // image.
        Assert.True(view.videoContainer!.gameObject.activeSelf);
        Assert.Equal(0f, view.videoContainer.alpha);
        Assert.False(view.videoContainer.blocksRaycasts);
        Assert.False(view.videoDisplay!.gameObject.activeSelf);

        view.ShowVideo();
        Assert.Equal(1f, view.videoContainer.alpha);
        Assert.True(view.videoContainer.blocksRaycasts);
        Assert.True(view.videoDisplay.gameObject.activeSelf);
        // No texture has been set yet, so the display is tinted black; the second ShowVideo finds
        // one and tints it white.
        Assert.Equal(Color.black, view.videoDisplay.color);

        view.videoDisplay.texture = new RenderTexture(4, 4);
        view.ShowVideo();
        Assert.Equal(Color.white, view.videoDisplay.color);
    }

    [Fact]
    public void On_the_WeChat_host_showing_the_video_keeps_the_engine_video_area_hidden()
    {
        // The factory picks the strategy from the platform in force when it is called, so forcing
        // it must come first.
        PlatformSwitchHelper.SetPlatform(PlatformSwitchHelper.PlatformType.WeChat);
        var strategy = VideoRenderStrategyFactory.CreateRenderStrategy();
        var container = new GameObject("C", typeof(RectTransform)).AddComponent<CanvasGroup>();
        var display = new GameObject("D", typeof(RectTransform)).AddComponent<RawImage>();

        strategy.ShowVideo(container, display);

        Assert.IsType<WeChatVideoRenderStrategy>(strategy);
        Assert.False(strategy.RequiresRenderTexture);
        Assert.Null(strategy.CreateRenderTexture(null, 1920, 1080));
        Assert.False(container.gameObject.activeSelf);
        Assert.Equal(0f, container.alpha);
        Assert.False(display.gameObject.activeSelf);
    }

    [Fact]
    public void Standard_strategy_refuses_a_missing_display_or_texture_and_attaches_black()
    {
        EnableLogging();
        var strategy = new StandardVideoRenderStrategy();
        var display = new GameObject("D", typeof(RectTransform)).AddComponent<RawImage>();
        // White is the marker for "untouched": both refused calls must leave it, and only the
        // accepted one may turn the display black.
        display.color = Color.white;

        strategy.SetVideoTexture(new RenderTexture(4, 4), null);
        strategy.SetVideoTexture(null, display);
        Assert.True(Log.Has(LogType.Error, "【视频渲染】标准策略-videoDisplay为null，无法设置纹理"));
        Assert.True(Log.Has(LogType.Error, "【视频渲染】标准策略-texture为null，无法设置"));
        Assert.Equal(Color.white, display.color);

        var texture = new RenderTexture(4, 4);
        strategy.SetVideoTexture(texture, display);
        Assert.Same(texture, display.texture);
        Assert.True(display.enabled);
        Assert.Equal(Color.black, display.color);
        // Passes if nothing is thrown: cleaning up a null texture must be harmless.
        strategy.CleanupRenderTexture(null);
    }

    // ---- still images ----

    [Fact]
    public void A_late_image_is_dropped_when_a_clip_load_came_after_its_request()
    {
        var view = BuildScreen();
        view.HideImage();
        // A request raises the counter and keeps the new number; its result is used only while the
        // two still match. LoadVideoClip moves the counter on, so this number is out of date when
        // the image arrives.
        var generation = ++view.mainImageLoadGeneration; // as an asynchronous image request does
        view.LoadVideoClip(VideoClip.FromFile(RealClips.First), false, 1f);

        // The sprite is a valid one, so only the outdated number can be the reason for dropping
        // it.
        view.OnImageLoaded(generation, "Images/late", NewSprite(20, 10));

        Assert.False(view.imageDisplay!.gameObject.activeSelf);
        Assert.True(view.videoDisplay!.gameObject.activeSelf);
        Assert.Null(view.currentImage);
        Assert.Equal(VideoNodeDisplayType.Video, view.CurrentDisplayType);
    }

    [Fact]
    public void Of_two_image_requests_completing_in_reverse_order_only_the_second_shows()
    {
        EnableLogging();
        var view = BuildScreen();
        var first = ++view.mainImageLoadGeneration;
        var second = ++view.mainImageLoadGeneration;
        var secondSprite = NewSprite(10, 20);

        // Counting from 0, the requests hold 1 and 2. Number 2 matches the counter and shows;
        // number 1 arrives afterwards, no longer matches and changes nothing.
        view.OnImageLoaded(second, "Images/b", secondSprite);
        view.OnImageLoaded(first, "Images/a", NewSprite(20, 10));

        Assert.Same(secondSprite, view.currentImage);
        Assert.Same(secondSprite, view.imageDisplay!.sprite);
        Assert.True(view.imageDisplay.gameObject.activeSelf);
        Assert.False(view.videoDisplay!.gameObject.activeSelf);
        Assert.Equal(VideoNodeDisplayType.Image, view.CurrentDisplayType);
        // The video layer stays opaque: the image lives in it.
        Assert.Equal(1f, view.videoContainer!.alpha);
        // Dropping an outdated result is normal and must not be logged as a failed load.
        Assert.DoesNotContain(Log.Messages, m => m.Contains("【图片显示】无法加载图片"));
    }

    [Fact]
    public void A_failed_current_image_load_is_logged_and_leaves_the_screen()
    {
        EnableLogging();
        var view = BuildScreen();
        var generation = ++view.mainImageLoadGeneration;

        // The number is current, so the null sprite is treated as a real failure: it is logged,
        // and the video display stays active instead of giving way to an empty image.
        view.OnImageLoaded(generation, "Images/missing", null);

        Assert.True(Log.Has(LogType.Error, "【图片显示】无法加载图片：Images/missing"));
        Assert.Null(view.currentImage);
        Assert.True(view.videoDisplay!.gameObject.activeSelf);
    }
}
