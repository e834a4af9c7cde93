/*
 * Keeps the engine's container and display switched off in each phase: initialising, showing and
 * hiding all run the same concealment. Creating a texture gives null and the other texture methods
 * do nothing, which matches both requirement flags being false.
 */
using Engine;
using Engine.UI;
using Engine.Video;

namespace ZududIvedUdozivavu.Video.Strategies
{
    /// <summary>
    /// The WeChat host draws video in a native layer beneath the canvas: the engine's video area stays
    /// hidden so it never covers that layer, and no texture is made.
    /// </summary>
    public class WeChatVideoRenderStrategy : IVideoRenderStrategy
    {
        public CanvasGroup? videoContainer;
        public RawImage? videoDisplay;

        public bool RequiresRenderTexture => false;

        public bool RequiresVideoContainer => false;

        public void Initialize(CanvasGroup? container, RawImage? display)
        {
            videoContainer = container;
            videoDisplay = display;
            Conceal(container, display);
        }

        public RenderTexture? CreateRenderTexture(VideoPlayer? player, int defaultWidth, int defaultHeight) => null;

        public void SetVideoTexture(RenderTexture? texture, RawImage? display) { }

        /// <summary>
        /// Showing conceals as well, since an active container or display could sit over the native
        /// layer.
        /// </summary>
        public void ShowVideo(CanvasGroup? container, RawImage? display) => Conceal(container, display);

        public void HideVideo(CanvasGroup? container, RawImage? display) => Conceal(container, display);

        public void CleanupRenderTexture(RenderTexture? texture) { }

        /// <summary>
        /// Either argument may be null and is then skipped. Unlike the standard strategy's hiding,
        /// this deactivates the container too, so its children go inactive with it.
        /// </summary>
        private static void Conceal(CanvasGroup? container, RawImage? display)
        {
            if (container != null)
            {
                container.alpha = 0f;
                container.blocksRaycasts = false;
                container.gameObject.SetActive(false);
            }
            if (display != null)
            {
                display.enabled = false;
                display.gameObject.SetActive(false);
            }
        }
    }
}
