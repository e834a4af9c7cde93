/*
 * Exercises the story screen: the hierarchy that StoryScreenBuilder creates and the way
 * StoryPlayerView shows, hides, resets and releases its parts. The builder tests inspect the
 * inactive root that Build returns, while most behaviour tests start from BuildAwakeScreen, call
 * the view and read its fields back. A few tests attach a bare StoryPlayerView with nothing bound,
 * to show that its calls tolerate missing references. Destruction and animation finish in later
 * frames, so the tests advance time with Host.Step or StepSeconds before checking them. A
 * destroyed engine object compares equal to null although the local variable still holds its
 * reference, which is how the tests detect a release.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Views;

namespace Game.Tests.StoryPlayer;

public sealed class StoryViewTests : GameTestBase
{
    /// <summary>
    /// Label colour expected on a choice button whose conditions are not met; it has to match the
    /// tint the view applies.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The story screen, built, with the view awake and enabled but the story player kept off.</summary>
    private (GameObject Root, StoryPlayerView View) BuildAwakeScreen()
    {
        // Build returns an inactive root, so the player can be switched off before SetActive wakes
        // the hierarchy. In the reverse order the player would be enabled first and could begin
        // driving the view under test.
        var root = StoryScreenBuilder.Build();
        root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!.enabled = false;
        root.SetActive(true);
        // One frame lets work deferred from waking finish before a test reads the state.
        Host.Step();
        return (root, root.GetComponent<StoryPlayerView>()!);
    }

    /// <summary>
    /// Passing false to SetParent keeps the child's local values instead of preserving its world
    /// placement. The new child becomes the last sibling, which the sibling-order checks rely on.
    /// </summary>
    private static GameObject AddChild(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }

    // ---- the builder ----

    public static TheoryData<string> NamedObjects => new()
    {
        "VideoContainer", "VideoDisplay", "ImageDisplay", "LastFrameOverlay", "LastFrameOverlayDisplay", "VideoPlayer",
        "OverlayImageContainer", "OverlayImageSimulatedMask", "SubtitleContainer", "VariableBarTopContainer",
        "VariableBarBottomContainer", "HorReVariableContainer", "VerReVariableContainer", "ResidentVariableAddButton",
        "DialogPopupParent", "ChoicesContainer", "CardContainer", "CheckpointView", "ChoiceButton", "DialogPopup",
    };

    /// <summary>
    /// Runs once per name in NamedObjects. The count at the end matters as much as the lookup,
    /// because a duplicate name would make a search by name ambiguous.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedObjects))]
    public void Builder_creates_each_named_object_under_the_inactive_story_root(string name)
    {
        var root = StoryScreenBuilder.Build();

        Assert.False(root.activeSelf);
        // The root is inactive, so the search has to include inactive objects.
        var found = GameObject.Find(name, true);
        Assert.NotNull(found);
        Assert.True(found!.transform.IsChildOf(root.transform), name + " is not part of the story screen");
        Assert.Equal(1, CountNamed(name));
    }

    /// <summary>
    /// Checks the view's references by object name, so renaming an object in the builder breaks
    /// this test even when the binding itself is still right.
    /// </summary>
    [Fact]
    public void Builder_binds_the_view_to_its_objects_and_puts_both_components_on_the_root()
    {
        var root = StoryScreenBuilder.Build();
        var view = root.GetComponent<StoryPlayerView>()!;

        Assert.Same(view, root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!.view);
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.Equal("VideoDisplay", view.videoDisplay!.name);
        Assert.Equal("VideoContainer", view.videoContainer!.name);
        Assert.Equal("ImageDisplay", view.imageDisplay!.name);
        Assert.Equal("LastFrameOverlayDisplay", view.lastFrameOverlayDisplay!.name);
        Assert.Equal("LastFrameOverlay", view.lastFrameOverlayGroup!.name);
        Assert.NotNull(view.videoPlayer);
        // Playback must begin only when asked for, not as a side effect of activating the screen.
        Assert.False(view.videoPlayer!.playOnAwake);
        Assert.Equal("SubtitleContainer", view.subtitleContainer!.name);
        Assert.Equal("OverlayImageContainer", view.overlayImageContainer!.name);
        Assert.Equal("ChoicesContainer", view.choicesContainer!.name);
        Assert.Equal("CardContainer", view.cardContainer!.name);
        Assert.Equal("VariableBarTopContainer", view.variableBarTopContainer!.name);
        Assert.Equal("VariableBarBottomContainer", view.variableBarBottomContainer!.name);
        Assert.Equal("HorReVariableContainer", view.HorReVariableContainer!.name);
        Assert.Equal("VerReVariableContainer", view.VerReVariableContainer!.name);
        Assert.Equal("ResidentVariableAddButton", view.residentVariableAddButton!.name);
        Assert.Equal("DialogPopupParent", view.dialogPopupParent!.name);
        Assert.Equal("CheckpointView", view.checkpointView!.name);
        Assert.NotNull(view.checkpointView.GetComponent<SimpleCheckpointView>());
        Assert.NotNull(view.chapterSelectController);
        // The chapter-select screen must stay visible while the story screen is switched off.
        Assert.False(view.chapterSelectController!.transform.IsChildOf(root.transform));
        Assert.NotNull(view.chapterSelectController.GetComponent<Canvas>());
        // The label is looked up on the template itself, since buttons made from it need a label
        // that the same lookup can find.
        Assert.NotNull(view.FindChoiceButtonLabelText(view.choiceButtonPrefab));
        // Uses activeInHierarchy, so the template may be hidden either by its own flag or by an
        // inactive parent.
        Assert.False(view.choiceButtonPrefab!.activeInHierarchy);
    }

    [Fact]
    public void Building_twice_or_loading_the_scene_after_a_build_keeps_one_story_screen()
    {
        // Returning the same root is not enough on its own: the counts below would also reveal a
        // second panel or display left behind by the repeated build.
        var first = StoryScreenBuilder.Build();
        var second = StoryScreenBuilder.Build();

        Assert.Same(first, second);
        Assert.Equal(1, CountNamed(StoryScreenBuilder.RootName));
        Assert.Equal(1, CountNamed(StoryScreenBuilder.ChapterSelectPanelName));
        Assert.Equal(1, CountNamed("VideoDisplay"));
    }

    [Fact]
    public void The_registered_scene_builds_the_story_screen_without_waking_it()
    {
        // The scene name has to be registered before LoadScene can build it, and the two frames
        // give the load time to complete before the root is looked up.
        StoryScreenBuilder.Register();
        SceneManager.LoadScene(StoryScreenBuilder.SceneName);
        Host.Step(2);

        var root = GameObject.Find(StoryScreenBuilder.RootName, true);
        Assert.NotNull(root);
        Assert.False(root!.activeSelf);
        Assert.Equal(StoryScreenBuilder.SceneName, root.scene.name);
    }

    [Fact]
    public void Waking_the_view_finds_the_mask_tints_the_display_black_and_hides_the_overlay_layer()
    {
        // Logging is enabled before the screen wakes; otherwise the check that the mask error is
        // absent would pass without having observed anything.
        EnableLogging();
        var (_, view) = BuildAwakeScreen();

        Assert.NotNull(view.OverlayImageSimulatedMask);
        Assert.Equal(Color.black, view.videoDisplay!.color);
        Assert.False(view.overlayImageContainer!.gameObject.activeSelf);
        Assert.DoesNotContain(Log.Messages, m => m.Contains("无法找到OverlayImageSimulatedMask"));
    }

    [Fact]
    public void A_view_without_the_mask_in_the_scene_logs_the_error_on_enable()
    {
        EnableLogging();
        // The object is active, so adding the component wakes and enables it immediately. The
        // error can therefore be checked without stepping a frame.
        new GameObject("Bare", typeof(RectTransform)).AddComponent<StoryPlayerView>();

        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("无法找到OverlayImageSimulatedMask（叠加图片的模拟遮罩）！"));
    }

    // ---- container visibility ----

    [Fact]
    public void Video_container_and_display_hide_and_come_back_with_the_tint_matching_the_texture()
    {
        var (_, view) = BuildAwakeScreen();

        view.HideVideoContainer();
        view.HideVideoDisplay();
        Assert.Equal(0f, view.videoContainer!.alpha);
        Assert.False(view.videoContainer.blocksRaycasts);
        Assert.False(view.videoDisplay!.gameObject.activeSelf);

        // Showing the display also chooses its tint. With no texture it is black, so an empty
        // picture does not appear as a white rectangle; once a texture is set it is white, which
        // leaves the picture's colours unchanged.
        view.EnsureVideoContainerVisible();
        view.EnsureVideoDisplayVisible();
        Assert.Equal(1f, view.videoContainer.alpha);
        Assert.True(view.videoContainer.blocksRaycasts);
        Assert.True(view.videoDisplay.gameObject.activeSelf);
        Assert.Equal(Color.black, view.videoDisplay.color);

        view.videoDisplay.texture = new RenderTexture(4, 4);
        view.EnsureVideoDisplayVisible();
        Assert.Equal(Color.white, view.videoDisplay.color);
    }

    [Fact]
    public void Making_the_choices_visible_restores_hidden_canvases_and_groups_and_puts_the_choices_on_top()
    {
        var (root, view) = BuildAwakeScreen();
        var choices = view.choicesContainer!;
        var group = choices.GetComponent<CanvasGroup>()!;
        // Starts from a half-hidden state: a faint group that takes no input and a disabled root
        // canvas. Each of these alone would keep the choices from being seen or used, so the call
        // has to repair them together.
        group.alpha = 0.2f;
        group.interactable = false;
        var rootCanvas = root.GetComponent<Canvas>()!;
        rootCanvas.enabled = false;
        // A remembered node id must survive the call. Only an empty id falls back to the player's
        // current node, as a later test shows with v3.
        view.lastInlineChoicesLayoutVideoNodeId = "v7";
        AddChild(root.transform, "LaterSibling");

        view.EnsureChoicesContainerVisible();

        Assert.True(choices.gameObject.activeSelf);
        // The last sibling draws over the ones before it. With five children, for example, the
        // expected index is 4.
        Assert.Equal(choices.parent!.childCount - 1, choices.GetSiblingIndex());
        Assert.True(rootCanvas.enabled);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.interactable);
        Assert.True(group.blocksRaycasts);
        Assert.Equal("v7", view.lastInlineChoicesLayoutVideoNodeId);

        view.HideChoicesContainer();
        Assert.False(choices.gameObject.activeSelf);

        // Hiding has already deactivated the container. Zeroing the alpha as well shows that the
        // reset restores both activity and opacity, not just one of them.
        group.alpha = 0f;
        view.ResetChoicesContainerState();
        Assert.True(choices.gameObject.activeSelf);
        Assert.Equal(1f, group.alpha);
    }

    /// <summary>
    /// Follows the texture through its stages: still held right after the call, detached from the
    /// view after one frame but alive, and destroyed by the time three more frames have run.
    /// Releasing it sooner could pull it away while it is still being displayed.
    /// </summary>
    [Fact]
    public void ResetVideoPlayerState_hands_the_active_texture_to_a_delayed_release_one_frame_later()
    {
        var (_, view) = BuildAwakeScreen();
        var texture = new RenderTexture(4, 4);
        view.currentVideoTexture = texture;
        view.videoPlayer!.url = "file:///clip.mp4";

        view.ResetVideoPlayerState();
        Assert.Same(texture, view.currentVideoTexture);

        Host.Step();
        Assert.Null(view.currentVideoTexture);
        Assert.Equal("", view.videoPlayer.url);
        Assert.Null(view.videoPlayer.targetTexture);
        // Compares the local variable, because the view's own field is already null here and would
        // say nothing about whether the texture still exists.
        Assert.False(texture == null, "released two frames after the hand-over, not at once");

        Host.Step(3);
        Assert.True(texture == null);
    }

    /// <summary>
    /// Covers the path with no engine player, where both textures are already destroyed after a
    /// single frame. The read-only properties must also give neutral answers: no player, not
    /// playing and zero frames.
    /// </summary>
    [Fact]
    public void ClearVideoPlayerState_without_an_engine_player_still_releases_both_textures_and_clears_the_pause()
    {
        var view = new GameObject("Bare", typeof(RectTransform)).AddComponent<StoryPlayerView>();
        var current = new RenderTexture(4, 4);
        var next = new RenderTexture(4, 4);
        view.currentVideoTexture = current;
        view.nextVideoTexture = next;
        view.isPaused = true;

        view.ClearVideoPlayerState();
        Host.Step();

        Assert.Null(view.currentVideoTexture);
        Assert.Null(view.nextVideoTexture);
        Assert.True(current == null && next == null);
        Assert.False(view.IsPaused);
        Assert.Null(view.VideoPlayer);
        Assert.False(view.IsPlaying);
        Assert.Equal(0, view.FrameCount);
    }

    [Fact]
    public void The_subtitle_controller_handed_over_is_the_one_the_view_clears()
    {
        var (root, view) = BuildAwakeScreen();
        var controller = root.AddComponent<SubtitleController>();
        controller.Initialize(view.subtitleContainer, view.videoPlayer);
        // Non-empty text and a false completion flag make the later checks meaningful, since a
        // cleared controller has empty text and counts as complete.
        controller.subtitleText!.text = "台词";
        controller.isComplete = false;

        view.SetSubtitleController(controller);
        view.ClearAllUIState();

        Assert.Same(controller, view.subtitleController);
        Assert.Equal("", controller.subtitleText.text);
        Assert.True(controller.IsComplete);
    }

    [Fact]
    public void Without_a_last_inline_layout_the_choices_are_laid_out_for_the_players_current_node()
    {
        var (root, view) = BuildAwakeScreen();
        // The player component is disabled, yet its current node can still be read as the fallback
        // for the layout.
        root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!.currentNodeId = "v3";
        view.lastInlineChoicesLayoutVideoNodeId = "";

        view.EnsureChoicesContainerVisible();

        Assert.Equal("v3", view.lastInlineChoicesLayoutVideoNodeId);
    }

    // ---- whole-screen resets ----

    [Fact]
    public void ClearAllUIState_clears_choices_cards_picture_image_dialogue_and_variable_widgets()
    {
        // Fills the layers with visible leftovers before clearing, so that an empty result comes
        // from the call and not from a screen that was empty already.
        var (_, view) = BuildAwakeScreen();
        view.ShowContinueButton("n2", _ => { });
        AddChild(view.cardContainer!, "Card");
        view.cardContainer!.gameObject.SetActive(true);
        view.videoDisplay!.texture = new RenderTexture(4, 4);
        view.videoDisplay.color = Color.white;
        var texture = new Texture2D(2, 2);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        view.imageDisplay!.sprite = sprite;
        view.currentImage = sprite;
        // Red differs from the expected white, so the final colour check proves that the tint was
        // reset.
        view.imageDisplay.color = Color.red;
        AddChild(view.variableBarTopContainer!, "Bar");
        AddChild(view.variableBarBottomContainer!, "Bar");
        var pill = AddChild(view.HorReVariableContainer!, "Pill");
        // The pill is registered in the list as well as parented, and the built flag is set. All
        // three have to be undone together, or a later build could be skipped or work with
        // destroyed pills.
        view.residentVariableInstances.Add(pill);
        view.residentUIBuilt = true;
        var box = AddChild(view.dialogPopupParent!, "Dialog").AddComponent<DialogPopup>();
        view.currentDialogPopup = box;

        view.ClearAllUIState();
        // Destroyed children leave their parents only once the frame has run, so the child counts
        // are read after this step.
        Host.Step();

        Assert.Equal(0, view.choicesContainer!.childCount);
        Assert.Equal(0, view.cardContainer.childCount);
        Assert.False(view.cardContainer.gameObject.activeSelf);
        Assert.Null(view.videoDisplay.texture);
        Assert.Equal(Color.black, view.videoDisplay.color);
        Assert.Null(view.imageDisplay.sprite);
        Assert.Null(view.currentImage);
        Assert.Equal(Color.white, view.imageDisplay.color);
        Assert.Equal(0, view.variableBarTopContainer!.childCount);
        Assert.Equal(0, view.variableBarBottomContainer!.childCount);
        Assert.Empty(view.residentVariableInstances);
        Assert.True(pill == null);
        Assert.False(view.residentUIBuilt);
        Assert.Null(view.CurrentDialogPopup);
        // The dialogue box is hidden and dropped from the view first, and its destruction follows
        // later, which is why time is advanced before the last check.
        Assert.False(box.gameObject.activeSelf);
        Assert.False(view.isLastFrameOverlayVisible);

        // The hidden box is destroyed shortly after.
        StepSeconds(0.35);
        Assert.True(box == null);
    }

    [Fact]
    public void ClearAllUIState_on_an_empty_screen_completes_and_leaves_the_last_frame_overlay_hidden()
    {
        var (_, view) = BuildAwakeScreen();
        view.lastFrameOverlayDisplay!.gameObject.SetActive(true);

        // The second call runs on a screen that has just been cleared, showing that repeating the
        // operation is harmless when nothing is left to remove.
        view.ClearAllUIState();
        view.ClearAllUIState();

        Assert.False(view.lastFrameOverlayDisplay.gameObject.activeSelf);
        Assert.False(view.isLastFrameOverlayVisible);
        Assert.Null(view.lastFrameTexture);
    }

    [Fact]
    public void HideAllUI_hides_every_layer_and_ResetAllUIState_brings_the_video_back_without_the_image()
    {
        var (_, view) = BuildAwakeScreen();
        // Turns on layers that may start hidden, so that finding them off afterwards shows
        // HideAllUI did the work.
        view.imageDisplay!.gameObject.SetActive(true);
        view.choicesContainer!.gameObject.SetActive(true);

        view.HideAllUI();

        Assert.Equal(0f, view.videoContainer!.alpha);
        Assert.False(view.videoDisplay!.gameObject.activeSelf);
        Assert.False(view.imageDisplay.gameObject.activeSelf);
        Assert.False(view.choicesContainer.gameObject.activeSelf);
        Assert.False(view.subtitleContainer!.gameObject.activeSelf);

        // The image is switched on again because HideAllUI had already hidden it; without this the
        // check that ResetAllUIState leaves it off would prove nothing.
        view.imageDisplay.gameObject.SetActive(true);
        view.ResetAllUIState();

        Assert.Equal(1f, view.videoContainer.alpha);
        Assert.True(view.videoDisplay.gameObject.activeSelf);
        Assert.True(view.choicesContainer.gameObject.activeSelf);
        Assert.True(view.subtitleContainer.gameObject.activeSelf);
        Assert.False(view.imageDisplay.gameObject.activeSelf);
    }

    [Fact]
    public void Disabling_the_view_destroys_resident_pills_hides_their_containers_and_releases_the_picture()
    {
        var (root, view) = BuildAwakeScreen();
        var pill = AddChild(view.HorReVariableContainer!, "Pill");
        view.residentVariableInstances.Add(pill);
        view.HorReVariableContainer!.gameObject.SetActive(true);
        var texture = new RenderTexture(4, 4);
        view.currentVideoTexture = texture;
        var box = AddChild(view.dialogPopupParent!, "Dialog").AddComponent<DialogPopup>();
        view.currentDialogPopup = box;

        // Deactivating the root disables the view, and that alone has to trigger the clean-up; no
        // clear method is called here.
        root.SetActive(false);
        Host.Step();

        Assert.True(pill == null);
        Assert.Empty(view.residentVariableInstances);
        Assert.False(view.HorReVariableContainer.gameObject.activeSelf);
        Assert.False(view.VerReVariableContainer!.gameObject.activeSelf);
        Assert.Null(view.currentVideoTexture);
        Assert.True(texture == null);
        Assert.True(box == null, "the forced clean-up destroys every dialogue box");
        // The clean-up must tell boxes on screen from the template they are made from. Losing the
        // template would leave nothing to create later dialogue boxes from.
        Assert.False(view.dialogPopupPrefab == null, "the dialogue box template is no box on screen");
    }

    // ---- buttons ----

    [Theory]
    [InlineData("选择A", "标题", "选择A")]
    [InlineData("", "标题", "标题")]
    [InlineData(null, null, "继续")]
    [InlineData("", "", "继续")]
    public void ShowVideoButton_labels_with_description_then_title_then_continue_and_clicks_at_once(string? description, string? title, string expected)
    {
        // The first non-empty text wins, and null counts as empty. An empty description with the
        // title 标题 yields 标题, while two empty or two null values yield 继续.
        var (_, view) = BuildAwakeScreen();
        string? clicked = null;

        var button = view.ShowVideoButton(new VideoNode { description = description, title = title }, "next", true, id => clicked = id)!;
        // No frame is stepped after the click, so the callback has to run within the Invoke call
        // itself.
        button.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(expected, view.FindChoiceButtonLabelText(button)!.text);
        Assert.Equal("next", clicked);
        Assert.True(view.choicesContainer!.gameObject.activeSelf);
    }

    [Fact]
    public void A_button_whose_conditions_are_not_met_is_grey_and_not_interactable()
    {
        // A locked choice stays on screen, so the player can see it exists, but it takes no click.
        // The null callback is never reached here.
        var (_, view) = BuildAwakeScreen();

        var button = view.ShowSimpleButton("n", null, "锁定", false, false)!;

        Assert.False(button.GetComponent<Button>()!.interactable);
        Assert.Equal(Grey, view.FindChoiceButtonLabelText(button)!.color);
        Assert.True(button.activeSelf);
    }

    [Fact]
    public void A_template_without_a_button_still_shows_its_label_and_logs_the_error()
    {
        EnableLogging();
        var (_, view) = BuildAwakeScreen();
        // The template has a label but no Button component. It is left inactive so that the
        // activity check below shows the view switched the returned object on.
        var template = new GameObject("Plain", typeof(RectTransform));
        AddChild(template.transform, "ChoiceText").AddComponent<Text>();
        template.SetActive(false);
        view.choiceButtonPrefab = template;

        var shown = view.ShowSimpleButton("n", _ => { }, "文字", true, false)!;

        Assert.Equal("文字", view.FindChoiceButtonLabelText(shown)!.text);
        Assert.True(shown.activeSelf);
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("错误：无法获取Button组件"));
    }

    [Fact]
    public void ShowContinueButton_clicks_only_after_its_animation_and_each_call_adds_a_button()
    {
        var (_, view) = BuildAwakeScreen();
        var clicks = new List<string>();

        // Two calls with the same node id must give two separate buttons, as nothing merges them
        // by id.
        var first = view.ShowContinueButton("n9", clicks.Add)!;
        view.ShowContinueButton("n9", clicks.Add);
        Assert.Equal(2, view.choicesContainer!.childCount);
        Assert.Equal("继续", view.FindChoiceButtonLabelText(first)!.text);

        first.GetComponent<Button>()!.onClick.Invoke();
        // The callback must still be pending after 0.6 seconds and must have run by 0.8 seconds in
        // total. Changing the animation's length beyond that window breaks this test. Only the
        // first button was clicked, so a single id is expected.
        StepSeconds(0.6);
        Assert.Empty(clicks);

        StepSeconds(0.2);
        Assert.Equal(new[] { "n9" }, clicks);
        Assert.Equal(0f, first.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    /// <summary>
    /// Killing the tweens must not count as the animation completing, or clearing the screen in the
    /// middle of a click would still move the story on.
    /// </summary>
    [Fact]
    public void A_click_animation_stopped_by_the_forced_clean_up_ends_without_clicking()
    {
        var (_, view) = BuildAwakeScreen();
        var clicks = new List<string>();
        var button = view.ShowContinueButton("n9", clicks.Add)!;

        button.GetComponent<Button>()!.onClick.Invoke();
        StepSeconds(0.1);
        Tweens.KillAll();
        // With the 0.1 seconds already passed this makes 1.1, well beyond the 0.8 seconds by which
        // an undisturbed click has fired.
        StepSeconds(1.0);

        Assert.Empty(clicks);
    }

    // ---- pass-throughs ----

    [Fact]
    public void Checkpoint_and_chapter_select_panels_show_hide_and_report_their_state()
    {
        var (root, view) = BuildAwakeScreen();
        // Places another object last under the root, so the sibling check can pass only if showing
        // the checkpoint panel moves it to the end.
        AddChild(root.transform, "LaterSibling");

        view.ShowCheckpointView();
        Assert.True(view.IsCheckpointViewActive());
        Assert.Same(view.checkpointView!.GetComponent<SimpleCheckpointView>(), view.simpleCheckpointView);
        Assert.Equal(root.transform.childCount - 1, view.checkpointView.transform.GetSiblingIndex());
        view.HideCheckpointView();
        Assert.False(view.IsCheckpointViewActive());

        // Hides the panel first, so that the active state seen after ShowChapterSelect is a real
        // change whatever the starting state was.
        view.HideChapterSelect();
        Assert.False(view.IsChapterSelectActive());
        view.ShowChapterSelect("chapter2");
        Assert.True(view.IsChapterSelectActive());
        Assert.Equal("chapter2", view.chapterSelectController!.lastReturnedChapterId);
    }

    [Fact]
    public void Operations_on_a_view_with_nothing_bound_do_nothing()
    {
        // None of the view's references are assigned, so each call below has to return without
        // throwing. ShowContinueButton reports that it made nothing by returning null.
        var view = new GameObject("Bare", typeof(RectTransform)).AddComponent<StoryPlayerView>();

        view.HideVideoContainer();
        view.HideVideoDisplay();
        view.EnsureChoicesContainerVisible();
        view.HideChoicesContainer();
        view.ResetChoicesContainerState();
        view.ClearAllUIState();
        view.ResetAllUIState();
        view.HideAllUI();
        view.ShowCheckpointView();
        view.ShowChapterSelect("c");

        Assert.Null(view.ShowContinueButton("n", _ => { }));
        Assert.False(view.IsCheckpointViewActive());
        Assert.False(view.IsChapterSelectActive());
    }

    /// <summary>
    /// Includes inactive objects, because the builder tests count names under a root that has not
    /// been activated and would otherwise get zero.
    /// </summary>
    private static int CountNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(true).Count(t => t.gameObject.name == name);
}
