/*
 * Plays real clips through a complete story screen and checks what StoryPlayerView shows and which
 * events it passes on. BuildScreen prepares the view and records its events by name in one list,
 * which the tests wait on through RealClips.Pump. The first test follows a clip from preparation
 * to its end. The other two cover the filter that compares a start event with the address the view
 * expects: a new clip's start must pass, and a late one from an old address must be dropped.
 */
using Engine;
using Engine.UI;
using Engine.Video;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;

namespace Game.Tests.Video;

/// <summary>Real clips played through the story view's surface and its player adapter.</summary>
public sealed class StoryViewPlaybackTests : GameTestBase
{
    /// <summary>
    /// Filled by the handlers from BuildScreen. Tests clear it between clips, so that a wait for
    /// "started" cannot be met by the earlier clip.
    /// </summary>
    private readonly List<string> events = new();

    public StoryViewPlaybackTests()
    {
        RealClips.UseSilentAudio();
    }

    private StoryPlayerView BuildScreen()
    {
        var root = StoryScreenBuilder.Build();
        // The story player is disabled before the screen is activated, so that the test alone
        // drives the view.
        root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!.enabled = false;
        root.SetActive(true);
        Host.Step();
        var view = root.GetComponent<StoryPlayerView>()!;
        // The view's player has to be initialised before a test loads anything; the frame stepped
        // above lets the activated screen settle first.
        view.InitializeVideoPlayer();
        view.OnVideoPrepared += _ => events.Add("prepared");
        view.OnVideoStarted += _ => events.Add("started");
        view.OnVideoFinished += _ => events.Add("finished");
        view.OnVideoError += (_, m) => events.Add("error " + m);
        return view;
    }

    [Fact]
    public void A_clip_prepares_into_a_texture_of_its_size_starts_and_finishes()
    {
        var view = BuildScreen();
        view.LoadVideoURL(RealClips.First, false, 1f);

        view.PrepareVideo();
        Assert.True(RealClips.Pump(Host, () => events.Contains("prepared")));
        var texture = view.currentVideoTexture!;
        // The texture takes the clip's own 640 x 360, and the player must draw into the same
        // object that the display shows.
        Assert.Equal((640, 360), (texture.width, texture.height));
        Assert.Same(texture, view.VideoPlayer!.targetTexture);
        Assert.Same(texture, view.videoDisplay!.texture);
        // A landscape clip covers the video layer: one side matches it, the other overflows, the aspect is kept.
        var shown = view.videoDisplay.rectTransform.rect;
        var layer = ((RectTransform)view.videoDisplay.rectTransform.parent!).rect;
        // The first check demands that the layer is covered on both sides, the second that at
        // least one side fits within half a unit. Together they rule out both gaps and needless
        // enlargement.
        Assert.True(shown.width >= layer.width - 0.5f && shown.height >= layer.height - 0.5f, $"{shown} in {layer}");
        Assert.True(Math.Abs(shown.width - layer.width) < 0.5f || Math.Abs(shown.height - layer.height) < 0.5f, $"{shown} in {layer}");
        Assert.Equal(640f / 360f, shown.width / shown.height, 3);

        view.PlayVideo();
        Assert.True(RealClips.Pump(Host, () => events.Contains("started")));
        // Once the clip has started, the display is white, which shows the texture untinted, and
        // the progress control accepts input.
        Assert.Equal(Color.white, view.videoDisplay.color);
        Assert.True(view.CanInteractWithVideoProgress());
        // Seeking to 0.4 s before the end keeps the wait for the finish well inside Pump's
        // ten-second limit.
        view.SetVideoTime(view.Duration - 0.4);
        Assert.True(RealClips.Pump(Host, () => events.Contains("finished")));

        Assert.Equal(new[] { "prepared", "started", "finished" }, events);
        Assert.Equal(4.0, view.Duration, 1);
    }

    [Fact]
    public void After_an_address_was_played_a_clip_load_still_reports_its_start()
    {
        EnableLogging();
        var view = BuildScreen();
        view.LoadVideoURL(RealClips.First, false, 1f);
        // Play is called without a separate prepare, so the wait for "started" spans the
        // preparation as well.
        view.PlayVideo();
        Assert.True(RealClips.Pump(Host, () => events.Contains("started")));

        // The next node's clip: the player is emptied, then the packaged clip is loaded on it.
        view.ClearVideoPlayerState();
        events.Clear();
        view.LoadVideoClip(VideoClip.FromFile(RealClips.Loop), false, 1f);
        view.PlayVideo();

        Assert.True(RealClips.Pump(Host, () => events.Contains("started")));
        // The log must also show that no event was taken for one of an old clip.
        Assert.False(Log.Has("【StoryPlayerView】忽略旧视频的延迟事件"));
        view.StopVideo();
    }

    [Fact]
    public void A_start_from_a_player_on_another_address_than_the_one_loaded_is_dropped()
    {
        EnableLogging();
        var view = BuildScreen();
        view.LoadVideoURL(RealClips.First, false, 1f);
        view.PlayVideo();
        Assert.True(RealClips.Pump(Host, () => events.Contains("started")));
        events.Clear();

        // A late start of the old address after the view moved on to another one.
        view.expectedVideoUrl = RealClips.Loop;
        view.OnVideoStartedInternal(view.VideoPlayer);

        // The list was cleared after the real start, so an entry here would mean that the stale
        // event was passed on.
        Assert.Empty(events);
        Assert.True(Log.Has(LogType.Warning, "【StoryPlayerView】忽略旧视频的延迟事件"));
        view.StopVideo();
    }
}
