using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Choice part of the story view: the containers and the clearing the story player relies on.
    public partial class StoryPlayerView
    {
        public RectTransform? choicesContainer;
        public GameObject? choiceButtonPrefab;
        public Sprite? choiceButtonHighLightSprite;
        public RectTransform? overlayImageContainer;
        public List<GameObject> overlayImageChoices = new();
        public string lastInlineChoicesLayoutVideoNodeId = "";
        public GameObject? OverlayImageSimulatedMask;

        /// <summary>Host of the multi-card display; its children are the card options.</summary>
        public RectTransform? cardContainer;

        public Color brainWaveHighlightColor = new(1f, 0.84f, 0.35f, 1f);
        public Dictionary<string, Text> countdownLabels = new();
        public Dictionary<string, string> choiceToVideoMap = new();
        public float cardAppearScale = 3f;
        public float cardAppearDuration = 0.13f;
        public float cardStartAlpha = 0.3f;

        public event Action<ChoiceNode, string>? OnChoiceSelected;
        public event Action<CardNode, string>? OnCardSelected;

        private string? suppressedOverlayChoiceId;

        /// <summary>Raises the card-picked event for a card option's click.</summary>
        protected void RaiseCardSelected(CardNode card, string nextNodeId) => OnCardSelected?.Invoke(card, nextNodeId);

        protected void RaiseChoiceSelected(ChoiceNode choice, string targetNodeId) => OnChoiceSelected?.Invoke(choice, targetNodeId);

        /// <summary>Removes the choice buttons.</summary>
        public void ClearChoices(bool keepLongLine = false)
        {
            CancelDefaultOptionCountdown();
            if (choicesContainer != null) DestroyChildren(choicesContainer);
            choiceToVideoMap.Clear();
            countdownLabels.Clear();
        }

        /// <summary>Builds (or rebuilds) a button for each choice and shows the choices container.</summary>
        public void ShowChoices(List<ChoiceNode>? choices, string? hostVideoNodeId)
        {
            if (choices == null || choicesContainer == null) return;
            foreach (var choice in choices)
            {
                if (choice == null || string.IsNullOrEmpty(choice.nodeId)) continue;
                var picked = choice;
                CreateChoiceButton(choice, choice.nodeId, () => RaiseChoiceSelected(picked, picked.nodeId ?? ""));
            }
            choicesContainer.gameObject.SetActive(true);
        }

        /// <summary>Removes the overlay-image choices on screen.</summary>
        public void ClearOverlayImageChoices(bool keepLongLine = false)
        {
            foreach (var choice in overlayImageChoices)
                if (choice != null) Destroy(choice);
            overlayImageChoices.Clear();
        }

        /// <summary>Destroys every card option and hides the card view.</summary>
        public void ClearCardOptions()
        {
            if (cardContainer == null) return;
            DestroyChildren(cardContainer);
            cardContainer.gameObject.SetActive(false);
        }

        /// <summary>Shows a card node's options; the card display comes with card choices, nothing is built yet.</summary>
        public void ShowCardNode(CardNode? cardNode)
        {
        }

        /// <summary>Shows several card nodes; each goes through <see cref="ShowCardNode"/> until the staggered display exists.</summary>
        public void ShowMultipleCardNodes(List<CardNode>? cards)
        {
            if (cards == null) return;
            foreach (var card in cards)
                if (card != null) ShowCardNode(card);
        }

        /// <summary>Stops the default-option countdown; none runs before the timed default option is shown.</summary>
        public void CancelDefaultOptionCountdown()
        {
        }

        public void EnsureChoicesAboveOverlay()
        {
            if (choicesContainer == null || !choicesContainer.gameObject.activeSelf) return;
            var parent = choicesContainer.parent;
            if (parent == null) return;
            if (choicesContainer.GetSiblingIndex() != parent.childCount - 1) choicesContainer.SetAsLastSibling();
        }

        /// <summary>Lays the inline choices out for a video node and remembers it.</summary>
        public void ApplyInlineChoicesLayoutForVideo(string? videoNodeId)
        {
            lastInlineChoicesLayoutVideoNodeId = videoNodeId ?? "";
        }

        /// <summary>Moves the checkpoint view and each ancestor to the front, stopping below the root canvas.</summary>
        public void BringCheckpointViewToFront()
        {
            if (checkpointView == null) return;
            var rootCanvas = checkpointView.GetComponentInParent<Canvas>(true)?.rootCanvas;
            var rootTransform = rootCanvas != null ? rootCanvas.transform : null;
            for (var t = checkpointView.transform; t != null && t != rootTransform; t = t.parent)
            {
                if (t.parent == null) break;
                t.SetAsLastSibling();
            }
        }

        /// <summary>The label of a choice button: the child named "ChoiceText", else the first text among the children.</summary>
        public Text? FindChoiceButtonLabelText(GameObject? button)
        {
            if (button == null) return null;
            var direct = button.transform.Find("ChoiceText");
            if (direct != null && direct.GetComponent<Text>() is { } directText) return directText;
            var texts = button.GetComponentsInChildren<Text>(true);
            foreach (var text in texts)
                if (text.gameObject.name == "ChoiceText") return text;
            return texts.Length > 0 ? texts[0] : null;
        }

        /// <summary>Creates (or rebuilds) a choice's button in the choices container.</summary>
        public GameObject? CreateChoiceButton(ChoiceNode? node, string? choiceId, Action? onClick)
        {
            if (node == null || choiceButtonPrefab == null || choicesContainer == null) return null;
            var name = "Choice_" + (choiceId ?? "");
            var old = choicesContainer.Find(name);
            if (old != null) Destroy(old.gameObject);
            var button = Instantiate(choiceButtonPrefab, choicesContainer, false);
            if (button == null) return null;
            button.name = name;
            var label = FindChoiceButtonLabelText(button);
            if (label != null) label.text = node.choiceText ?? "";
            if (button.GetComponent<Button>() is { } b && onClick != null) b.onClick.AddListener(onClick);
            button.SetActive(true);
            return button;
        }

        public void RestoreOverlayAfterPanelClosed()
        {
            if (overlayImageContainer != null && !overlayImageContainer.gameObject.activeSelf) overlayImageContainer.gameObject.SetActive(true);
            LogManager.Log("[OverlayClick] RestoreOverlayAfterPanelClosed choiceId=" + (suppressedOverlayChoiceId ?? "null"), LogTag.StoryPlayer);
            suppressedOverlayChoiceId = null;
        }

        /// <summary>The rectangle of what is on screen: the still image while one is shown, else the video display.</summary>
        public RectTransform? GetActiveDisplayRect()
        {
            if (currentDisplayType == VideoNodeDisplayType.Image && imageDisplay != null && imageDisplay.gameObject.activeInHierarchy && imageDisplay.sprite != null)
                return imageDisplay.rectTransform;
            if (videoDisplay != null && videoDisplay.gameObject.activeInHierarchy) return videoDisplay.rectTransform;
            return null;
        }

        public static void ApplyRectTransform(RectTransform? source, RectTransform? target)
        {
            if (source == null || target == null) return;
            target.anchorMin = source.anchorMin;
            target.anchorMax = source.anchorMax;
            target.pivot = source.pivot;
            target.sizeDelta = source.sizeDelta;
            target.anchoredPosition = source.anchoredPosition;
            target.localRotation = source.localRotation;
            target.localScale = source.localScale;
        }

        private static void DestroyChildren(Transform parent)
        {
            foreach (var child in parent) Destroy(child.gameObject);
        }
    }
}
