/*
 * Checks how StoryPlayerView sets up and drives subtitles and text overlays. The tests call its
 * play and stop methods, then inspect the controllers, the overlay root and the video player they
 * are bound to. Most use BuildAwakeScreen, while one assembles a minimal view by hand to reach the
 * fallback placement. Removed overlay objects disappear only after a frame, so Host.Step comes
 * before child counts are read.
 */
using Engine;
using Engine.UI;
using Engine.Video;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using Vector2 = System.Numerics.Vector2;

namespace Game.Tests.Subtitles;

public class StoryViewOverlayTests : SubtitleTestBase
{
    /// <summary>
    /// Disables the story player while the root is still inactive, so that only the test drives the
    /// view once the hierarchy wakes.
    /// </summary>
    private (GameObject Root, StoryPlayerView View) BuildAwakeScreen()
    {
        var root = StoryScreenBuilder.Build();
        root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!.enabled = false;
        root.SetActive(true);
        Host.Step();
        return (root, root.GetComponent<StoryPlayerView>()!);
    }

    /// <summary>
    /// Ids come from the position, so two texts produce entries with ids o0 and o1.
    /// </summary>
    private static List<TextOverlayEntry> Overlays(params string[] texts) =>
        texts.Select((t, i) => new TextOverlayEntry { id = "o" + i, text = t }).ToList();

    [Fact]
    public void Playing_overlays_builds_a_non_blocking_root_over_the_overlay_area_and_fills_it()
    {
        var (root, view) = BuildAwakeScreen();
        Assert.False(view.overlayImageContainer!.gameObject.activeSelf);

        view.PlayTextOverlays(Overlays("标题", "副标题"));

        var overlayRoot = view.textOverlayRoot!;
        Assert.Equal(StoryPlayerView.TextOverlayRootName, overlayRoot.name);
        Assert.Same(view.overlayImageContainer, overlayRoot.parent);
        // Anchors from zero to one with zero offsets stretch the root over its whole parent,
        // whatever the parent's size.
        Assert.Equal(Vector2.Zero, overlayRoot.anchorMin);
        Assert.Equal(Vector2.One, overlayRoot.anchorMax);
        Assert.Equal(Vector2.Zero, overlayRoot.offsetMin);
        Assert.Equal(Vector2.Zero, overlayRoot.offsetMax);
        // The overlay lies above other layers, so its group must let input through to whatever is
        // beneath it.
        var group = overlayRoot.GetComponent<CanvasGroup>()!;
        Assert.False(group.blocksRaycasts);
        Assert.False(group.interactable);
        Assert.True(view.overlayImageContainer.gameObject.activeSelf);

        var controller = view.textOverlayController!;
        Assert.Same(root, controller.gameObject);
        Assert.True(controller.IsInitialized);
        Assert.Equal(2, controller.items.Count);
        Assert.All(controller.items, i => Assert.Same(overlayRoot, i.go!.transform.parent));
    }

    [Fact]
    public void Playing_again_reuses_the_root_and_controller_and_stopping_clears_the_overlays()
    {
        var (root, view) = BuildAwakeScreen();
        view.PlayTextOverlays(Overlays("一"));
        var overlayRoot = view.textOverlayRoot;
        var controller = view.textOverlayController;

        view.PlayTextOverlays(Overlays("二", "三"));
        // The first overlay's object is gone only after this frame. Read earlier, the child count
        // could still include it and give 3 instead of 2.
        Host.Step();

        Assert.Same(overlayRoot, view.textOverlayRoot);
        Assert.Same(controller, view.textOverlayController);
        Assert.Single(root.GetComponents<TextOverlayController>());
        Assert.Equal(2, overlayRoot!.childCount);

        view.StopTextOverlays();
        Host.Step();

        Assert.Empty(controller!.items);
        Assert.Equal(0, overlayRoot.childCount);
    }

    /// <summary>
    /// An existing child with the expected name is adopted instead of duplicated, and must end up
    /// with the CanvasGroup the view needs.
    /// </summary>
    [Fact]
    public void A_root_already_under_the_overlay_area_is_taken_over()
    {
        var (_, view) = BuildAwakeScreen();
        var existing = NewRect(StoryPlayerView.TextOverlayRootName, view.overlayImageContainer);

        view.PlayTextOverlays(Overlays("x"));

        Assert.Same(existing, view.textOverlayRoot);
        Assert.NotNull(existing.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void Without_an_overlay_area_the_root_goes_beside_the_subtitles()
    {
        // Built by hand so that overlayImageContainer stays unset; the root then goes under the
        // subtitle container's parent, here Screen.
        var screen = NewRect("Screen", null, 1080, 1920);
        var view = screen.gameObject.AddComponent<StoryPlayerView>();
        view.subtitleContainer = NewRect("SubtitleContainer", screen);

        view.PlayTextOverlays(Overlays("x"));

        Assert.Same(screen, view.textOverlayRoot!.parent);
        Assert.Single(view.textOverlayController!.items);
    }

    [Fact]
    public void Playing_subtitles_sets_up_the_controller_on_the_subtitle_container()
    {
        var (root, view) = BuildAwakeScreen();
        // The controller is handed over without being initialised, so PlaySubtitles has to bind
        // the container, text and player itself.
        var controller = root.AddComponent<SubtitleController>();
        view.SetSubtitleController(controller);

        view.PlaySubtitles(Group(Line(1, 1, "台词")));

        Assert.True(view.IsSubtitleInitialized());
        Assert.Same(view.subtitleContainer, controller.subtitleContainer);
        Assert.Equal("SubtitleText", controller.subtitleText!.name);
        Assert.Same(view.VideoPlayer, controller.videoPlayer);
        Assert.False(view.IsSubtitleComplete());

        view.StopSubtitles();
        Assert.True(view.IsSubtitleComplete());
    }

    [Fact]
    public void Subtitles_and_overlays_are_timed_by_the_player_on_screen_after_it_was_exchanged()
    {
        var (root, view) = BuildAwakeScreen();
        // Both controllers are first tied to a player other than the view's. Each play call must
        // rebind its controller even though it is already initialised, or texts would follow the
        // clock of a player that is not on screen.
        var stale = new GameObject("OldPlayer").AddComponent<VideoPlayer>();
        var subtitles = root.AddComponent<SubtitleController>();
        subtitles.Initialize(view.subtitleContainer, stale);
        view.SetSubtitleController(subtitles);
        view.PlayTextOverlays(Overlays("x"));
        view.textOverlayController!.BindVideoPlayer(stale);

        view.PlaySubtitles(Group(Line(1, 1, "台词")));
        view.PlayTextOverlays(Overlays("y"));

        Assert.NotNull(view.VideoPlayer);
        Assert.Same(view.VideoPlayer, subtitles.videoPlayer);
        Assert.Same(view.VideoPlayer, view.textOverlayController.videoPlayer);
    }

    [Fact]
    public void The_subtitle_container_is_shown_and_hidden()
    {
        var (_, view) = BuildAwakeScreen();

        // Hides before showing, so both checks see an actual change if the container starts out
        // visible.
        view.HideSubtitleContainer();
        Assert.False(view.subtitleContainer!.gameObject.activeSelf);
        view.ShowSubtitleContainer();
        Assert.True(view.subtitleContainer.gameObject.activeSelf);
    }
}
