using Engine;
using Engine.UI;
using Engine.Video;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Video.Strategies
{
    /// <summary>The engine's player decodes into a render texture that the video display shows.</summary>
    public class StandardVideoRenderStrategy : IVideoRenderStrategy
    {
        public CanvasGroup? videoContainer;
        public RawImage? videoDisplay;

        public bool RequiresRenderTexture => true;

        public bool RequiresVideoContainer => true;

        public void Initialize(CanvasGroup? container, RawImage? display)
        {
            videoContainer = container;
            videoDisplay = display;
            if (container != null)
            {
                container.alpha = 1f;
                container.blocksRaycasts = true;
                container.gameObject.SetActive(true);
            }
            if (display != null)
            {
                display.gameObject.SetActive(true);
                display.enabled = true;
                display.color = Color.black;
            }
        }

        public RenderTexture? CreateRenderTexture(VideoPlayer? player, int defaultWidth, int defaultHeight)
        {
            int width = defaultWidth, height = defaultHeight;
            if (player != null && player.clip != null)
            {
                width = (int)player.clip.width;
                height = (int)player.clip.height;
            }
            else if (player != null && !string.IsNullOrEmpty(player.url))
            {
                width = (int)player.width;
                height = (int)player.height;
            }
            if (width < 1 || height < 1)
            {
                LogManager.LogWarning(string.Format("【视频渲染】标准策略-尺寸无效，使用默认尺寸: {0}x{1}", defaultWidth, defaultHeight), LogTag.General);
                width = defaultWidth;
                height = defaultHeight;
            }
            var texture = new RenderTexture(width, height, 24) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            texture.Create();
            return texture;
        }

        public void SetVideoTexture(RenderTexture? texture, RawImage? display)
        {
            if (display == null) return;
            display.texture = texture;
            // A new texture holds no decoded frame yet.
            display.color = Color.black;
        }

        public void ShowVideo(CanvasGroup? container, RawImage? display)
        {
            if (display != null)
            {
                display.gameObject.SetActive(true);
                display.enabled = true;
            }
            if (container != null)
            {
                container.gameObject.SetActive(true);
                container.alpha = 1f;
                container.blocksRaycasts = true;
            }
        }

        public void HideVideo(CanvasGroup? container, RawImage? display)
        {
            if (display != null) display.gameObject.SetActive(false);
            if (container != null)
            {
                container.alpha = 0f;
                container.blocksRaycasts = false;
            }
        }

        public void CleanupRenderTexture(RenderTexture? texture)
        {
            if (texture == null) return;
            texture.Release();
            EngineObject.Destroy(texture);
        }
    }
}
