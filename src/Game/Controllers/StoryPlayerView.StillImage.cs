/*
 * Loads still images, shows them on the image display and fits them inside the canvas.
 * LoadAndShowImage tries a direct load first and falls back to an asynchronous one that reports to
 * OnImageLoaded; both roads end in ShowLoadedImage, which stores the sprite before switching the
 * screen. The generation counter is shared with the video part, whose loads also raise it.
 * ShowContentByType chooses between picture and video by the requested type or, for Auto, by what
 * is loaded.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using Color = Engine.Color;

namespace ZududIvedUdozivavu.Controllers
{
    // Still images of image nodes: shown on the image display in the video layer, fitted inside the canvas.
    public partial class StoryPlayerView
    {
        /// <summary>
        /// Loads a still image and shows it. A newer request, or a clip load, moves the generation, so an
        /// asynchronous result that arrives after the story moved on is dropped.
        /// </summary>
        public void LoadAndShowImage(string? imagePath)
        {
            // An empty path returns before the counter moves, so a load already under way stays
            // valid.
            if (string.IsNullOrEmpty(imagePath)) return;
            // Raised for direct loads too, so an older asynchronous result cannot replace the new
            // image. If request A holds 5 and request B then takes 6, A's callback still carries 5
            // and is dropped.
            var generation = ++mainImageLoadGeneration;
            var loader = LoadManagerFramework.LoadManager.Instance;
            var sprite = loader.Load<Sprite>(imagePath);
            if (sprite != null)
            {
                ShowLoadedImage(sprite);
                return;
            }
            loader.LoadAsync<Sprite>(imagePath, loaded => OnImageLoaded(generation, imagePath, loaded));
        }

        internal void OnImageLoaded(int generation, string imagePath, Sprite? loaded)
        {
            if (generation != mainImageLoadGeneration) return;
            // A failed load only logs; the screen keeps what it was showing.
            if (loaded == null)
            {
                LogManager.LogError("【图片显示】无法加载图片：" + imagePath, LogTag.General);
                return;
            }
            ShowLoadedImage(loaded);
        }

        private void ShowLoadedImage(Sprite sprite)
        {
            // The sprite must be set first, because ShowImage sizes the display from it.
            SetImage(sprite);
            ShowImage();
            currentDisplayType = VideoNodeDisplayType.Image;
        }

        public void SetImage(Sprite? sprite)
        {
            // A null sprite leaves the old image in place; emptying the display is the work of
            // ClearImage.
            if (imageDisplay == null || sprite == null) return;
            imageDisplay.sprite = sprite;
            imageDisplay.color = Color.white;
            currentImage = sprite;
            currentDisplayType = VideoNodeDisplayType.Image;
            SetupImageAspectRatio();
        }

        /// <summary>Switches the screen to the still image; it lives in the video layer.</summary>
        public void ShowImage()
        {
            HideLastFrameOverlay(true, "切换到图片显示");
            if (imageDisplay != null)
            {
                imageDisplay.gameObject.SetActive(true);
                imageDisplay.raycastTarget = true;
                SetupImageAspectRatio();
                // The video display is hidden only when an image display exists to take its place.
                if (videoDisplay != null) videoDisplay.gameObject.SetActive(false);
            }
            if (videoContainer != null)
            {
                videoContainer.alpha = 1f;
                videoContainer.blocksRaycasts = true;
            }
            SyncDialogContainerToCurrentDisplay();
            SyncResidentContainersToVideoFrame();
        }

        /// <summary>Fits the image inside its canvas with its aspect kept, touching two opposite sides.</summary>
        public void SetupImageAspectRatio()
        {
            if (imageDisplay == null || imageDisplay.sprite is not { } sprite) return;
            // The search includes inactive parents, so the size can be worked out before the
            // display is shown.
            var canvas = imageDisplay.GetComponentInParent<Canvas>(true);
            if (canvas == null || canvas.transform is not RectTransform canvasRect) return;
            // The size comes from the canvas rectangle, so a canvas that changes size needs this
            // method called again.
            var size = FitImageSize(sprite.rect.width, sprite.rect.height, canvasRect.rect.width, canvasRect.rect.height);
            if (size == null) return;
            imageDisplay.type = Image.Type.Simple;
            imageDisplay.preserveAspect = true;
            var rect = imageDisplay.rectTransform;
            var centre = new Vector2(0.5f, 0.5f);
            // With both anchors on one point, sizeDelta is the real width and height rather than
            // an offset from the parent's size.
            rect.anchorMin = centre;
            rect.anchorMax = centre;
            rect.pivot = centre;
            rect.sizeDelta = size.Value;
            rect.anchoredPosition = Vector2.Zero;
            SyncDialogContainerToCurrentDisplay();
            SyncResidentContainersToVideoFrame();
        }

        /// <summary>The size of an sw x sh image fitted inside a cw x ch canvas; none for an empty size.</summary>
        internal static Vector2? FitImageSize(float sw, float sh, float cw, float ch)
        {
            // An empty side would lead to a division by zero or an invisible image, so the caller
            // keeps the old layout.
            if (sw <= 0 || sh <= 0 || cw <= 0 || ch <= 0) return null;
            var r = sw / sh;
            // An image wider in shape than the canvas takes its full width, any other its full
            // height. 1920 x 1080 in a 1080 x 1920 canvas gives 1080 x 607.5; the reverse gives
            // 607.5 x 1080.
            return r > cw / ch ? new Vector2(cw, cw / r) : new Vector2(r * ch, ch);
        }

        /// <summary>
        /// Keeps the sprite and currentImage, so ShowImage can bring the same picture back.
        /// </summary>
        public void HideImage()
        {
            if (imageDisplay == null) return;
            imageDisplay.gameObject.SetActive(false);
            imageDisplay.raycastTarget = false;
        }

        /// <summary>
        /// Forgets the picture but leaves the object active and currentDisplayType unchanged;
        /// hiding is left to HideImage.
        /// </summary>
        public void ClearImage()
        {
            if (imageDisplay == null) return;
            imageDisplay.sprite = null;
            imageDisplay.color = Color.white;
            currentImage = null;
            imageDisplay.raycastTarget = false;
        }

        /// <summary>
        /// Records the type only; nothing on screen changes.
        /// </summary>
        public void SetDisplayType(VideoNodeDisplayType type) => currentDisplayType = type;

        public void ShowContentByType(VideoNodeDisplayType type)
        {
            switch (type)
            {
                case VideoNodeDisplayType.Video:
                    ShowVideo();
                    HideImage();
                    break;
                case VideoNodeDisplayType.Image:
                    ShowImage();
                    HideVideo();
                    break;
                case VideoNodeDisplayType.Auto:
                    // Auto prefers a clip on the engine player over a stored image. With neither,
                    // the screen stays as it is.
                    if (VideoPlayer is { } player && player.clip != null)
                    {
                        ShowVideo();
                        HideImage();
                    }
                    else if (currentImage != null)
                    {
                        ShowImage();
                        HideVideo();
                    }
                    break;
            }
        }
    }
}
