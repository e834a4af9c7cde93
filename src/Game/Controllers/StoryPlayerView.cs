/*
 * Keeps the story screen's on-screen state: the public fields hold the containers, prefabs and
 * popups, and the methods show, hide, clear or reset them. Awake and OnEnable pick up what the
 * view needs at run time, while OnDisable and OnDestroy drop the transient content. Choice, video
 * and continue buttons go through one builder, ShowSimpleButton, which may route the click through
 * a tween coroutine before the caller's callback runs. The container methods return quietly when
 * their field is null, so a partly filled view still works. Clearing removes content, hiding
 * leaves it in place, and resetting brings containers back.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Tweening;
using Engine.UI;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Views;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The story screen's view: panels, containers and the whole-screen resets.</summary>
    public partial class StoryPlayerView : Behaviour
    {
        public GameObject? dialogPopupPrefab;
        public Transform? dialogPopupParent;
        public DialogPopup? currentDialogPopup;
        public GameObject? aiThinkingPopupPrefab;
        public Transform? aiThinkingPopupParent;
        public bool isRuntimeCreatedAiThinkingPopup;
        public GameObject? aiInputDialogPrefab;
        public Transform? aiInputDialogParent;
        public GameObject? checkpointView;
        public SimpleCheckpointView? simpleCheckpointView;
        public ChapterSelectController? chapterSelectController;
        public RectTransform? variableBarTopContainer;
        public RectTransform? variableBarBottomContainer;
        public GameObject? variableBarPrefab;
        public RectTransform? HorReVariableContainer;
        public RectTransform? VerReVariableContainer;
        /// <summary>
        /// Resting Y of the horizontal variable row, read once in Awake. With the row that
        /// StoryScreenBuilder makes it is -40, and without a row it stays 0.
        /// </summary>
        public float horResidentContainerAnchoredY;
        public GameObject? residentVariablePrefab;
        public RectTransform? residentVariableAddButton;
        public List<GameObject> residentVariableInstances = new();

        // The dialogue handler subscribes to all four; the moments of the first three reach it through the
        // callbacks it hands to the dialogue box, so the view never raises them.
#pragma warning disable CS0414
        public event Action? OnDialogTypingComplete;
        public event Action? OnDialogComplete;
        public event Action? OnDialogClick;
#pragma warning restore CS0414
        public event Action? OnDialogAllSegmentsCompletePublic;

        public RectTransform? residentVariableContainer;
        public RectTransform? lastResidentContainer;
        public bool residentUIBuilt;
        public Coroutine? deferredShowResidentVariablesCoroutine;
        public string lastResidentFilterKey = "";

        /// <summary>
        /// Label colour of a button whose conditions are not met. It goes with interactable =
        /// false, so the player sees the option but cannot press it.
        /// </summary>
        private static readonly Color DisabledLabelColor = new(0.5f, 0.5f, 0.5f, 1f);

        /// <summary>
        /// The builder adds this component to an inactive object and fills the fields afterwards,
        /// so by the time Awake runs at first activation the row is already assigned and
        /// positioned.
        /// </summary>
        protected override void Awake()
        {
            WakeVideoPart();
            if (HorReVariableContainer != null) horResidentContainerAnchoredY = HorReVariableContainer.anchoredPosition.Y;
        }

        /// <summary>
        /// The mask is looked up by name only while the reference is empty, so its object name is
        /// part of the contract with whatever builds the screen. A failed lookup is logged and
        /// enabling goes on. The resident container is resolved again on each enable.
        /// </summary>
        protected override void OnEnable()
        {
            if (OverlayImageSimulatedMask == null) OverlayImageSimulatedMask = GameObject.Find("OverlayImageSimulatedMask");
            if (OverlayImageSimulatedMask == null)
                LogManager.LogError("无法找到OverlayImageSimulatedMask（叠加图片的模拟遮罩）！", LogTag.General);
            residentVariableContainer = GetResidentVariablesContainer();
        }

        /// <summary>
        /// Leaving the screen discards its transient content, so the next activation does not start
        /// with old dialogs, picture choices or variable widgets. The countdown goes first, before
        /// the things it could act on. The text passed to HideLastFrameOverlay names the caller.
        /// </summary>
        protected override void OnDisable()
        {
            CancelDefaultOptionCountdown();
            ForceCleanupAllDialogs();
            ClearVideoPlayerState();
            ClearOverlayImageChoices(false);
            ClearResidentVariables();
            HideResidentVariables();
            HideLastFrameOverlay(true, "StoryPlayerView.OnDisable");
        }

        /// <summary>
        /// Clean-up runs while subscribers are still attached, then the events are emptied so that
        /// later callbacks reach nobody. One try block covers the whole sequence: if a step throws,
        /// the steps after it are skipped, and only the message is logged instead of the exception
        /// leaving OnDestroy.
        /// </summary>
        protected override void OnDestroy()
        {
            try
            {
                ForceCleanupAllDialogs();
                ClearVideoPlayerState();
                ClearOverlayImageChoices(false);
                ClearResidentVariables();
                OnChoiceSelected = null;
                OnCardSelected = null;
                OnDialogTypingComplete = null;
                OnDialogComplete = null;
                OnDialogClick = null;
                OnVideoStarted = null;
                OnVideoFinished = null;
                OnVideoPrepared = null;
                OnVideoError = null;
                StopAllCoroutines();
                HideLastFrameOverlay(true, "StoryPlayerView.OnDestroy");
            }
            catch (Exception e)
            {
                LogManager.LogError("StoryPlayerView销毁时发生错误: " + e.Message, LogTag.General);
            }
        }

        /// <summary>Raised when the shown dialogue box reports all its segments complete.</summary>
        protected void OnDialogAllSegmentsComplete() => OnDialogAllSegmentsCompletePublic?.Invoke();

        // ---- container visibility ----

        public void HideVideoContainer()
        {
            if (videoContainer == null) return;
            // Alpha and raycasts are changed instead of deactivating the object, so the children
            // stay active. Alpha 0 alone would leave an invisible layer that still catches pointer
            // input. In the built screen the still image is a child too, so it disappears along
            // with the video.
            videoContainer.alpha = 0f;
            videoContainer.blocksRaycasts = false;
        }

        public void HideVideoDisplay()
        {
            if (videoDisplay != null) videoDisplay.gameObject.SetActive(false);
        }

        /// <summary>
        /// Makes the choices visible whatever an earlier step did to the container or its
        /// ancestors: activate, lay out, raise above the overlay, then repair the parent chain.
        /// </summary>
        public void EnsureChoicesContainerVisible()
        {
            if (choicesContainer == null) return;
            choicesContainer.gameObject.SetActive(true);
            // The node id remembered from the last inline layout wins. Without one, the player's
            // current node is used, which may be null.
            if (!string.IsNullOrEmpty(lastInlineChoicesLayoutVideoNodeId))
                ApplyInlineChoicesLayoutForVideo(lastInlineChoicesLayoutVideoNodeId);
            else
                ApplyInlineChoicesLayoutForVideo(FindCurrentNodeIdOfPlayer());
            EnsureChoicesAboveOverlay();
            // Starts at the container itself and climbs to the root, because one disabled Canvas
            // or one transparent CanvasGroup higher up would hide the choices or block their
            // clicks. Inactive ancestors are not activated here.
            for (var t = (Transform?)choicesContainer; t != null; t = t.parent)
            {
                foreach (var canvas in t.GetComponents<Canvas>()) canvas.enabled = true;
                foreach (var group in t.GetComponents<CanvasGroup>())
                {
                    // One wrong property is enough to restore all three: a group at alpha 0.4 that
                    // is otherwise interactable is still rewritten. A group already fully open is
                    // left alone.
                    if (group.alpha < 1f || !group.interactable || !group.blocksRaycasts) MakeOpaqueAndInteractive(group);
                }
            }
        }

        /// <summary>
        /// The countdown stops together with the container, so a default option is not left pending
        /// behind hidden buttons. The buttons remain children and show again when the container is
        /// reactivated.
        /// </summary>
        public void HideChoicesContainer()
        {
            if (choicesContainer == null) return;
            CancelDefaultOptionCountdown();
            choicesContainer.gameObject.SetActive(false);
        }

        /// <summary>
        /// Lighter than EnsureChoicesContainerVisible: it opens only the container's own
        /// CanvasGroup, without applying a layout or touching ancestors.
        /// </summary>
        public void ResetChoicesContainerState()
        {
            if (choicesContainer == null) return;
            choicesContainer.gameObject.SetActive(true);
            EnsureChoicesAboveOverlay();
            if (choicesContainer.GetComponent<CanvasGroup>() is { } group) MakeOpaqueAndInteractive(group);
        }

        private static void MakeOpaqueAndInteractive(CanvasGroup group)
        {
            group.alpha = 1f;
            group.interactable = true;
            group.blocksRaycasts = true;
        }

        private string? FindCurrentNodeIdOfPlayer()
        {
            // The builder puts StoryPlayer on the same object as this view, and the search also
            // covers parents. Passing true lets it succeed while the screen is inactive.
            var player = GetComponentInParent<StoryPlayer>(true);
            return player != null ? player.GetCurrentNodeId() : null;
        }

        // ---- whole-screen resets ----

        /// <summary>Clears choices, cards, the picture, subtitles, dialogue boxes and variable widgets.</summary>
        public void ClearAllUIState()
        {
            ClearChoices(false);
            ClearCardOptions();
            ClearVideoTexture();
            ClearImage();
            ClearSubtitles();
            HideDialogPopup();
            HideAIThinkingPopup();
            ClearResidentVariables();
            ClearVariableBar();
            HideLastFrameOverlay(true, "清理所有UI状态");
        }

        /// <summary>
        /// Reopens the containers without removing what they hold; ClearAllUIState does the
        /// removing. The still image is switched off because it is drawn over the video display as
        /// a later sibling.
        /// </summary>
        public void ResetAllUIState()
        {
            EnsureVideoContainerVisible();
            EnsureVideoDisplayVisible();
            ResetChoicesContainerState();
            ShowSubtitleContainer();
            if (imageDisplay != null) imageDisplay.gameObject.SetActive(false);
        }

        /// <summary>
        /// Hides without clearing, so choice buttons survive. Cards, variable widgets, the
        /// checkpoint view and the chapter-select screen have no step here.
        /// </summary>
        public void HideAllUI()
        {
            HideVideoContainer();
            HideVideoDisplay();
            HideImage();
            HideChoicesContainer();
            HideSubtitleContainer();
            HideDialogPopup();
            HideAIThinkingPopup();
            HideLastFrameOverlay(true, "隐藏全部UI");
        }

        // ---- buttons in the choices container ----

        public GameObject? ShowSimpleButton(string targetNodeId, Action<string>? onClick, string buttonText, bool conditionsMet, bool useAnimation)
        {
            // Null means that no button was made. A copy that lacks a Button component is still
            // shown and returned, after an error is logged.
            if (choiceButtonPrefab == null || choicesContainer == null) return null;
            var buttonObj = Instantiate(choiceButtonPrefab, choicesContainer, false);
            if (buttonObj == null) return null;
            var label = FindChoiceButtonLabelText(buttonObj);
            if (label != null)
            {
                label.text = buttonText;
                if (!conditionsMet) label.color = DisabledLabelColor;
            }
            var button = buttonObj.GetComponent<Button>();
            if (button == null)
            {
                LogManager.LogError("错误：无法获取Button组件", LogTag.General);
            }
            else
            {
                button.interactable = conditionsMet;
                var rect = buttonObj.transform as RectTransform;
                // The conditions are read at click time. A coroutine needs an active, enabled
                // view, so if the view has been switched off meanwhile the callback runs directly
                // and the click is not lost.
                button.onClick.AddListener(() =>
                {
                    if (onClick == null) return;
                    if (useAnimation && rect != null && isActiveAndEnabled)
                        StartCoroutine(PlayButtonClickAnimationAndInvoke(rect, () => onClick(targetNodeId)));
                    else
                        onClick(targetNodeId);
                });
            }
            // The container is activated as well, so a button added after HideChoicesContainer
            // brings the whole container back, including buttons left from before.
            buttonObj.SetActive(true);
            choicesContainer.gameObject.SetActive(true);
            EnsureChoicesAboveOverlay();
            return buttonObj;
        }

        public GameObject? ShowVideoButton(VideoNode? node, string targetNodeId, bool conditionsMet, Action<string>? onClick)
        {
            // The first non-empty text wins: an empty description with the title "A" gives "A",
            // and a null node gives the fixed continue label. Clicks from this button are not
            // animated.
            var text = !string.IsNullOrEmpty(node?.description) ? node!.description!
                : !string.IsNullOrEmpty(node?.title) ? node!.title!
                : "继续";
            return ShowSimpleButton(targetNodeId, onClick, text, conditionsMet, false);
        }

        public GameObject? ShowContinueButton(string nextNodeId, Action<string>? onClick) =>
            ShowSimpleButton(nextNodeId, onClick, "继续", true, true);

        /// <summary>
        /// Presses the button down, then swells and fades it, and clicks once the animation completes. An
        /// animation stopped before its end (the forced stop of every tween on clean-up) ends the routine without
        /// the click: the screen it belonged to has been cleared.
        /// </summary>
        public IEnumerator PlayButtonClickAnimationAndInvoke(RectTransform rect, Action? onComplete)
        {
            // Older tweens are killed and the start values restored first, since a leftover tween
            // would keep writing to the same scale and alpha.
            rect.DOKill();
            rect.localScale = System.Numerics.Vector3.One;
            // The button template carries no CanvasGroup, so the first click usually adds one. The
            // fade ends at alpha 0 and is not undone here.
            var group = rect.gameObject.GetOrAddComponent<CanvasGroup>();
            group.DOKill();
            group.alpha = 1f;
            if (rect.GetComponent<Image>() is { } image && choiceButtonHighLightSprite != null) image.sprite = choiceButtonHighLightSprite;

            var finished = false;
            // Join runs the fade alongside the swell, so the click comes after about 0.2 + 0.5 =
            // 0.7 seconds, not 1.2.
            var sequence = Tweens.Sequence()
                .Append(rect.DOScale(0.95f, 0.2f).SetEase(Ease.InQuad))
                .Append(rect.DOScale(1.08f, 0.5f).SetEase(Ease.OutBack))
                .Join(group.DOFade(0f, 0.5f).SetEase(Ease.InQuad))
                .OnComplete(() => finished = true);
            sequence.Play();

            // The flag is tested before IsActive because a completed sequence may be inactive too.
            // Only an inactive sequence that never completed ends the routine without the
            // callback.
            while (!finished)
            {
                if (!sequence.IsActive()) yield break;
                yield return null;
            }
            onComplete?.Invoke();
        }

        // ---- pass-throughs ----

        public void ShowCheckpointView()
        {
            // The builder assigns only the object, so the component is fetched on first use and
            // kept. Bringing the view to the front comes last, once it is active.
            if (checkpointView == null) return;
            checkpointView.SetActive(true);
            if (simpleCheckpointView == null) simpleCheckpointView = checkpointView.GetComponent<SimpleCheckpointView>();
            BringCheckpointViewToFront();
        }

        public void HideCheckpointView()
        {
            if (checkpointView != null) checkpointView.SetActive(false);
        }

        /// <summary>
        /// Reads the view's own flag, so it can be true while the story screen around it is
        /// inactive.
        /// </summary>
        public bool IsCheckpointViewActive() => checkpointView != null && checkpointView.activeSelf;

        /// <summary>Shows the chapter-select screen with the given chapter in focus.</summary>
        public void ShowChapterSelect(string? chapterId)
        {
            if (chapterSelectController == null) return;
            if (chapterSelectController.GetComponent<Canvas>() is { } canvas) canvas.enabled = true;
            chapterSelectController.ReturnToChapterSelect(chapterId);
        }

        /// <summary>
        /// Switches off the object, not just its Canvas, which is what makes IsChapterSelectActive
        /// return false afterwards.
        /// </summary>
        public void HideChapterSelect()
        {
            if (chapterSelectController != null) chapterSelectController.gameObject.SetActive(false);
        }

        public bool IsChapterSelectActive() => chapterSelectController != null && chapterSelectController.gameObject.activeSelf;

        public void ShowChoiceNode(ChoiceNode? node, Action? onClick)
        {
            // A null node leaves the screen unchanged. The button is created before the container
            // is activated, so the choices appear already filled.
            if (node == null) return;
            CreateChoiceButton(node, node.nodeId, onClick);
            if (choicesContainer == null) return;
            choicesContainer.gameObject.SetActive(true);
            EnsureChoicesAboveOverlay();
        }
    }
}
