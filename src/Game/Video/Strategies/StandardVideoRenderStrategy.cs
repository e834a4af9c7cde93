/*
 * Shows video by way of a render texture: one is created at the source's size, attached to the
 * display under a black tint, and revealed when showing turns the tint white. Hiding switches off
 * the display but leaves the texture attached, so showing again needs no new attachment. The
 * methods act on the container and display passed to them, not on the references stored at
 * initialisation. The caller owns a created texture and hands it back for cleanup.
 */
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

        /// <summary>Names the strategy in its messages.</summary>
        protected virtual string Marker => "标准策略";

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
                // Black until ShowVideo finds a texture, because an image without one would draw
                // as a white rectangle.
                display.color = Color.black;
            }
        }

        /// <summary>A texture of the source's size; a URL has no size before it is prepared, so the defaults.</summary>
        public RenderTexture? CreateRenderTexture(VideoPlayer? player, int defaultWidth, int defaultHeight)
        {
            int width = defaultWidth, height = defaultHeight;
            // A clip wins over a URL; with neither, valid defaults stand and no warning is logged.
            if (player != null && player.clip is { } clip)
            {
                width = (int)clip.width;
                height = (int)clip.height;
            }
            else if (player != null && !string.IsNullOrEmpty(player.url))
            {
                width = (int)player.width;
                height = (int)player.height;
            }
            // One bad side replaces both, so the shape stays that of the defaults: an unprepared
            // URL reporting 0x0 and a source of 1280x0 both end up at defaultWidth x
            // defaultHeight.
            if (width < 1 || height < 1)
            {
                LogManager.LogWarning(string.Format("【视频渲染】" + Marker + "-尺寸无效，使用默认尺寸: {0}x{1}", defaultWidth, defaultHeight), LogTag.General);
                width = defaultWidth;
                height = defaultHeight;
            }
            var texture = new RenderTexture(width, height, 24) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            texture.Create();
            return texture;
        }

        /// <summary>Attaches the texture with a black tint: it holds no decoded frame until the video is shown.</summary>
        public virtual void SetVideoTexture(RenderTexture? texture, RawImage? display)
        {
            if (display == null)
            {
                LogManager.LogError("【视频渲染】" + Marker + "-videoDisplay为null，无法设置纹理", LogTag.General);
                return;
            }
            if (texture == null)
            {
                LogManager.LogError("【视频渲染】" + Marker + "-texture为null，无法设置", LogTag.General);
                return;
            }
            // Detached, disabled and flushed first, so the canvas lets go of the previous texture
            // before the new one goes on, even when both are the same object.
            display.texture = null;
            display.enabled = false;
            Canvas.ForceUpdateCanvases();
            display.texture = texture;
            display.enabled = true;
            display.color = Color.black;
        }

        public void ShowVideo(CanvasGroup? container, RawImage? display)
        {
            if (display != null)
            {
                display.gameObject.SetActive(true);
                display.enabled = true;
                // The tint multiplies the texture, so white shows the frames unchanged, while
                // black keeps the area dark when nothing is attached.
                display.color = display.texture != null ? Color.white : Color.black;
            }
            if (container != null)
            {
                container.alpha = 1f;
                container.blocksRaycasts = true;
                container.gameObject.SetActive(true);
            }
        }

        /// <summary>The container stays active, so a later show only restores its alpha and ray casts.</summary>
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
            // Null is accepted, so this can be called when no texture was made. The player and the
            // display are not detached here, so neither should still depend on the texture.
            if (texture == null) return;
            texture.Release();
            EngineObject.Destroy(texture);
        }
    }
}
