using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Hosting of the subtitle and text-overlay controllers: both are timed by the engine player on screen.
    public partial class StoryPlayerView
    {
        public const string TextOverlayRootName = "TextOverlayRoot";

        public TextOverlayController? textOverlayController;

        public TextOverlayController? TextOverlayController => textOverlayController;

        public void SetSubtitleController(SubtitleController? controller) => subtitleController = controller;

        public void ShowSubtitleContainer()
        {
            if (subtitleContainer != null) subtitleContainer.gameObject.SetActive(true);
        }

        public void HideSubtitleContainer()
        {
            if (subtitleContainer != null) subtitleContainer.gameObject.SetActive(false);
        }

        /// <summary>
        /// Starts a node's subtitle lines. A controller nobody initialised yet is bound to the subtitle
        /// container here; its player is re-pointed at the one on screen, which a standby activation may
        /// have exchanged since the last node.
        /// </summary>
        public void PlaySubtitles(SubtitleGroup? group)
        {
            var controller = subtitleController;
            if (controller == null) return;
            var engine = VideoPlayer;
            if (!controller.IsInitialized) InitializeSubtitle(subtitleContainer, engine);
            else controller.BindVideoPlayer(engine);
            controller.StartSubtitles(group);
        }

        public void StopSubtitles()
        {
            if (subtitleController != null) subtitleController.StopSubtitles();
        }

        public void ClearSubtitles()
        {
            if (subtitleController != null) subtitleController.Clear();
        }

        /// <summary>Lays the node's text overlays over the picture on screen.</summary>
        public void PlayTextOverlays(List<TextOverlayEntry>? overlays)
        {
            EnsureTextOverlayController();
            var controller = textOverlayController;
            if (controller == null) return;
            controller.BindVideoPlayer(VideoPlayer);
            SyncOverlayContainerToCurrentDisplay();
            if (overlayImageContainer != null && !overlayImageContainer.gameObject.activeSelf) overlayImageContainer.gameObject.SetActive(true);
            controller.StartOverlays(overlays);
        }

        public void StopTextOverlays()
        {
            if (textOverlayController != null) textOverlayController.StopOverlays();
        }

        /// <summary>Finds or builds the overlay root over the display and the controller that fills it.</summary>
        public void EnsureTextOverlayController()
        {
            if (textOverlayController != null && textOverlayController.IsInitialized) return;

            if (textOverlayRoot == null)
            {
                Transform? parent = overlayImageContainer != null ? overlayImageContainer
                    : subtitleContainer != null ? subtitleContainer.parent : null;
                if (parent == null) parent = transform;
                var found = parent.Find(TextOverlayRootName) as RectTransform;
                if (found != null)
                {
                    textOverlayRoot = found;
                }
                else
                {
                    var rt = UIBootstrap.Stretch(UIBootstrap.Node(TextOverlayRootName, parent));
                    rt.pivot = new Vector2(0.5f, 0.5f);
                    textOverlayRoot = rt;
                }
            }

            if (textOverlayRoot != null)
            {
                // Overlays never catch taps meant for the story screen.
                var group = textOverlayRoot.gameObject.GetOrAddComponent<CanvasGroup>();
                group.blocksRaycasts = false;
                group.interactable = false;
            }

            if (textOverlayController == null) textOverlayController = gameObject.GetOrAddComponent<TextOverlayController>();
            if (!textOverlayController.IsInitialized) textOverlayController.Initialize(textOverlayRoot, VideoPlayer);
        }
    }
}
