/*
 * Assembles the story screen's object tree without a scene asset and wires it into
 * StoryPlayerView's fields. Register ties Build to the scene name. Build then creates an inactive
 * root, adds the view, and appends the layers in drawing order, where later siblings cover earlier
 * ones. Private helpers make the button and dialogue templates, the chapter-select panel and the
 * edge bands. StoryPlayer comes last, when the view it receives is complete. Several object names
 * are looked up again at run time, so renaming a node can break a lookup.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.UI.UIBootstrap;
using Engine.Video;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Views;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Builds the story screen in code: one canvas object carrying <see cref="StoryPlayer"/> and
    /// <see cref="StoryPlayerView"/>, the view's layers and containers as named children, and the chapter-select
    /// panel on a canvas of its own (it must stay visible while the story screen is switched off). The story
    /// screen starts inactive; entering a chapter activates it.
    /// </summary>
    public static class StoryScreenBuilder
    {
        public const string SceneName = "Story";
        /// <summary>
        /// Build searches for this name to detect an existing screen, so it must match the name
        /// given to the root.
        /// </summary>
        public const string RootName = "StoryPlayer";
        public const string ChapterSelectPanelName = "ChapterSelectPanel";
        /// <summary>
        /// Portrait layout size shared by both canvases. The fixed sizes and offsets below are in
        /// these units, and the scalers weigh width and height equally at 0.5.
        /// </summary>
        public static readonly Vector2 ReferenceResolution = new(1080, 1920);

        /// <summary>
        /// Runs during start-up, before scenes load, so the factory is known when the "Story" scene
        /// is requested. The argument passed to the factory is ignored.
        /// </summary>
        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        public static void Register() => SceneManager.RegisterScene(SceneName, _ => Build());

        /// <summary>Builds the story screen, or returns the one already built.</summary>
        public static GameObject Build()
        {
            // The search passes true because a finished screen may well be inactive, as it is
            // right after building. The component check keeps an unrelated object of the same name
            // from being returned.
            var existing = GameObject.Find(RootName, true);
            if (existing != null && existing.GetComponent<StoryPlayerView>() != null) return existing;

            var root = new GameObject(RootName, typeof(RectTransform));
            // Inactive before any component is added, so nothing wakes before the chapter entry.
            root.SetActive(false);
            var canvas = root.AddComponent<Canvas>();
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = ReferenceResolution;
            scaler.matchWidthOrHeight = 0.5f;
            UIBootstrap.EnsureRaycaster(canvas);
            var rt = (RectTransform)root.transform;

            // The view is added before its children so that each one can be assigned as it is
            // made. The inactive root holds back Awake and OnEnable, which read these fields.
            var view = root.AddComponent<StoryPlayerView>();

            // Video layer: the picture, the still image and the last-frame overlay.
            var videoContainer = Stretch(Node("VideoContainer", rt));
            // StoryPlayerView hides this layer through the group's alpha and raycast flag, so the
            // group has to exist on the container itself.
            view.videoContainer = videoContainer.gameObject.AddComponent<CanvasGroup>();
            var videoDisplay = Stretch(Node("VideoDisplay", videoContainer)).gameObject.AddComponent<RawImage>();
            // A RawImage without a texture paints its plain colour, so the area is black before
            // there is a picture.
            videoDisplay.color = Color.black;
            // The picture covers the whole screen, so it is kept out of raycasts and does not take
            // pointer input. The other display-only graphics below follow the same rule.
            videoDisplay.raycastTarget = false;
            view.videoDisplay = videoDisplay;
            var imageRect = Stretch(Node("ImageDisplay", videoContainer));
            var image = imageRect.gameObject.AddComponent<Image>();
            image.preserveAspect = true;
            image.raycastTarget = false;
            // Drawn above the video display as a later sibling, so it starts off and does not
            // cover the video.
            imageRect.gameObject.SetActive(false);
            view.imageDisplay = image;

            var lastFrame = Stretch(Node("LastFrameOverlay", rt));
            var lastFrameGroup = lastFrame.gameObject.AddComponent<CanvasGroup>();
            // The overlay starts hidden at three levels: its group is transparent and passes input
            // through, and both the container and its display are inactive. Showing it means
            // undoing all of them.
            lastFrameGroup.alpha = 0f;
            lastFrameGroup.blocksRaycasts = false;
            lastFrameGroup.interactable = false;
            var lastFrameDisplay = Stretch(Node("LastFrameOverlayDisplay", lastFrame)).gameObject.AddComponent<RawImage>();
            lastFrameDisplay.raycastTarget = false;
            lastFrameDisplay.gameObject.SetActive(false);
            lastFrame.gameObject.SetActive(false);
            view.lastFrameOverlayGroup = lastFrameGroup;
            view.lastFrameOverlayDisplay = lastFrameDisplay;

            var playerHost = new GameObject("VideoPlayer");
            // This object only carries the player component and draws nothing, so it has no
            // RectTransform. Being a child of the root ties its active state to the screen.
            playerHost.transform.SetParent(rt, false);
            var enginePlayer = playerHost.AddComponent<VideoPlayer>();
            // Activating the screen must not start playback by itself; a clip plays only when told
            // to.
            enginePlayer.playOnAwake = false;
            view.videoPlayer = enginePlayer;

            // Layers over the picture, bottom to top.
            view.overlayImageContainer = Stretch(Node("OverlayImageContainer", rt));
            // No field is assigned here: the view finds this object by name in OnEnable and logs
            // an error if the name does not match.
            Stretch(Node("OverlayImageSimulatedMask", rt)).gameObject.AddComponent<RectMask2D>();

            view.subtitleContainer = Band(Node("SubtitleContainer", rt), bottom: true, height: 320, offset: 160);
            var subtitleText = Stretch(Node("SubtitleText", view.subtitleContainer)).gameObject.AddComponent<Text>();
            subtitleText.fontSize = 44;
            subtitleText.alignment = TextAnchor.MiddleCenter;
            subtitleText.color = Color.white;
            subtitleText.raycastTarget = false;
            view.variableBarTopContainer = Band(Node("VariableBarTopContainer", rt), bottom: false, height: 200, offset: 120);
            view.variableBarBottomContainer = Band(Node("VariableBarBottomContainer", rt), bottom: true, height: 200, offset: 40);

            // Resident variables: a row stretched across the top and a column at the top-left edge.
            var row = Node("HorReVariableContainer", rt);
            // Anchored across the full top edge, 80 high and 40 down, so it covers 40 to 120 below
            // the top. The top variable bar starts at 120, directly beneath. The view's Awake
            // stores the -40.
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.pivot = new Vector2(0.5f, 1);
            row.sizeDelta = new Vector2(0, 80);
            row.anchoredPosition = new Vector2(0, -40);
            var rowLayout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            rowLayout.spacing = 12;
            // With child control off, the layout group positions the widgets but leaves their own
            // sizes alone.
            rowLayout.childControlWidth = false;
            rowLayout.childControlHeight = false;
            view.HorReVariableContainer = row;
            var column = Node("VerReVariableContainer", rt);
            column.anchorMin = new Vector2(0, 1);
            column.anchorMax = new Vector2(0, 1);
            column.pivot = new Vector2(0, 1);
            column.sizeDelta = new Vector2(320, 800);
            column.anchoredPosition = new Vector2(12, -40);
            var columnLayout = column.gameObject.AddComponent<VerticalLayoutGroup>();
            columnLayout.spacing = 8;
            columnLayout.childControlWidth = false;
            columnLayout.childControlHeight = false;
            // The column and the row share the top-left corner, so only the row is active at
            // first.
            column.gameObject.SetActive(false);
            view.VerReVariableContainer = column;
            view.residentVariableAddButton = AddButton(row);

            // Created before the choices container, so dialogue boxes are drawn beneath the choice
            // buttons unless something reorders the siblings.
            view.dialogPopupParent = Stretch(Node("DialogPopupParent", rt));

            var choices = Node("ChoicesContainer", rt);
            // Anchors are fractions of the screen and the offsets are zero, so the area scales
            // with it: at 1080 by 1920 it is 972 wide and about 614 high, starting about 154 above
            // the bottom.
            choices.anchorMin = new Vector2(0.05f, 0.08f);
            choices.anchorMax = new Vector2(0.95f, 0.4f);
            choices.offsetMin = Vector2.Zero;
            choices.offsetMax = Vector2.Zero;
            choices.gameObject.AddComponent<CanvasGroup>();
            var choiceLayout = choices.gameObject.AddComponent<VerticalLayoutGroup>();
            choiceLayout.spacing = 24;
            choiceLayout.childAlignment = TextAnchor.LowerCenter;
            // Buttons are stretched to the container's width but keep their own height. Without
            // forced expansion they stack at the bottom with fixed gaps: four buttons take 4 × 120
            // + 3 × 24 = 552 units, which fits in the area.
            choiceLayout.childControlWidth = true;
            choiceLayout.childControlHeight = false;
            choiceLayout.childForceExpandHeight = false;
            choices.gameObject.SetActive(false);
            view.choicesContainer = choices;

            var cards = Stretch(Node("CardContainer", rt));
            var cardLayout = cards.gameObject.AddComponent<HorizontalLayoutGroup>();
            cardLayout.spacing = 24;
            cardLayout.childAlignment = TextAnchor.MiddleCenter;
            cardLayout.childControlWidth = false;
            cardLayout.childControlHeight = false;
            cards.gameObject.SetActive(false);
            view.cardContainer = cards;

            var checkpoint = Stretch(Node("CheckpointView", rt));
            checkpoint.gameObject.AddComponent<SimpleCheckpointView>();
            checkpoint.gameObject.SetActive(false);
            view.checkpointView = checkpoint.gameObject;

            // Templates stay inactive; instances are activated where they are shown.
            var templates = Node("Templates", rt);
            // The parent is switched off before the templates are built, so they stay asleep even
            // after the root is activated.
            templates.gameObject.SetActive(false);
            view.choiceButtonPrefab = ChoiceButton(templates).gameObject;
            view.dialogPopupPrefab = DialogBox(templates).gameObject;

            // The panel has no parent and is active at once, unlike the story root. Build returns
            // early for an existing screen, so a repeated call does not create a second panel.
            view.chapterSelectController = ChapterSelectPanel();

            // Added last, so the player gets a fully wired view, and the still inactive root means
            // it gets it before waking.
            root.AddComponent<StoryPlayer>().view = view;
            return root;
        }

        private static ChapterSelectController ChapterSelectPanel()
        {
            var panel = new GameObject(ChapterSelectPanelName, typeof(RectTransform));
            var canvas = panel.AddComponent<Canvas>();
            // The story canvas sets no sorting order, so 10 puts this panel above it when both are
            // visible.
            canvas.sortingOrder = 10;
            var scaler = panel.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = ReferenceResolution;
            scaler.matchWidthOrHeight = 0.5f;
            UIBootstrap.EnsureRaycaster(canvas);
            // Added after the canvas, scaler and raycaster, because this object is active and the
            // controller may wake as soon as it is added.
            return panel.AddComponent<ChapterSelectController>();
        }

        /// <summary>The button every choice, video and continue button is made from; its label is "ChoiceText".</summary>
        private static RectTransform ChoiceButton(Transform parent)
        {
            var rect = Node("ChoiceButton", parent);
            // The choices layout replaces the 900 width with the container's width; the height of
            // 120 is kept.
            rect.sizeDelta = new Vector2(900, 120);
            rect.gameObject.AddComponent<LayoutElement>().preferredHeight = 120;
            var background = rect.gameObject.AddComponent<Image>();
            background.color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
            // The background is both the graphic that shows the button's state and the one that
            // receives the pointer, as the label is excluded from raycasts.
            rect.gameObject.AddComponent<Button>().targetGraphic = background;
            var label = Stretch(Node("ChoiceText", rect)).gameObject.AddComponent<Text>();
            label.fontSize = 40;
            label.alignment = TextAnchor.MiddleCenter;
            label.color = Color.white;
            label.raycastTarget = false;
            return rect;
        }

        /// <summary>The dialogue box: a panel at the bottom with the speaker's name above the text.</summary>
        private static RectTransform DialogBox(Transform parent)
        {
            // The root fills the screen and holds the CanvasGroup, so one alpha value fades panel,
            // name and text together. Only the panel draws a background.
            var rect = Stretch(Node("DialogPopup", parent));
            var group = rect.gameObject.AddComponent<CanvasGroup>();
            var panel = Band(Node("DialogPanel", rect), bottom: true, height: 420, offset: 40);
            var background = panel.gameObject.AddComponent<Image>();
            background.color = new Color(0f, 0f, 0f, 0.7f);
            var speaker = Node("SpeakerText", panel);
            speaker.anchorMin = new Vector2(0, 1);
            speaker.anchorMax = new Vector2(1, 1);
            speaker.pivot = new Vector2(0.5f, 1);
            // With stretched anchors the size is relative to the parent: -80 leaves a 40 margin on
            // each side. The name occupies 20 to 100 below the panel's top edge.
            speaker.sizeDelta = new Vector2(-80, 80);
            speaker.anchoredPosition = new Vector2(0, -20);
            var speakerText = speaker.gameObject.AddComponent<Text>();
            speakerText.fontSize = 40;
            speakerText.color = new Color(1f, 0.85f, 0.4f, 1f);
            speakerText.raycastTarget = false;
            var body = Node("DialogText", panel);
            body.anchorMin = Vector2.Zero;
            body.anchorMax = Vector2.One;
            // The insets are 40 at the sides, 30 below and 110 above, so the text starts 10 under
            // the speaker's name and gets 420 - 30 - 110 = 280 units of height.
            body.offsetMin = new Vector2(40, 30);
            body.offsetMax = new Vector2(-40, -110);
            var bodyText = body.gameObject.AddComponent<Text>();
            bodyText.fontSize = 40;
            bodyText.color = Color.white;
            bodyText.raycastTarget = false;
            // The component goes on the template's root once the parts exist, and its references
            // are set here, so it needs no lookup by name.
            var popup = rect.gameObject.AddComponent<DialogPopup>();
            popup.canvasGroup = group;
            popup.dialogPanel = panel.gameObject;
            popup.dialogText = bodyText;
            popup.speakerText = speakerText;
            return rect;
        }

        /// <summary>
        /// Its 80 by 80 size matches the row's height. It starts hidden and without a click
        /// listener, so both showing it and handling its click are up to the code that uses the
        /// view's reference.
        /// </summary>
        private static RectTransform AddButton(Transform parent)
        {
            var rect = Node("ResidentVariableAddButton", parent);
            rect.sizeDelta = new Vector2(80, 80);
            var background = rect.gameObject.AddComponent<Image>();
            background.color = new Color(1f, 0.75f, 0.2f, 1f);
            rect.gameObject.AddComponent<Button>().targetGraphic = background;
            var label = Stretch(Node("Text", rect)).gameObject.AddComponent<Text>();
            label.text = "+";
            label.fontSize = 48;
            label.alignment = TextAnchor.MiddleCenter;
            label.color = Color.white;
            label.raycastTarget = false;
            rect.gameObject.SetActive(false);
            return rect;
        }

        /// <summary>A full-width band of the given height at the top or bottom edge.</summary>
        private static RectTransform Band(RectTransform rt, bool bottom, float height, float offset)
        {
            // One value serves as anchor and pivot, so the offset always pushes the band inward.
            // At the bottom, height 320 with offset 160 covers 160 to 480 above the edge; at the
            // top, height 200 with offset 120 becomes -120 and covers 120 to 320 below it.
            var edge = bottom ? 0f : 1f;
            rt.anchorMin = new Vector2(0, edge);
            rt.anchorMax = new Vector2(1, edge);
            rt.pivot = new Vector2(0.5f, edge);
            rt.sizeDelta = new Vector2(0, height);
            rt.anchoredPosition = new Vector2(0, bottom ? offset : -offset);
            return rt;
        }
    }
}
