/*
 * Splits putting video on screen into steps that hosts can answer differently: an implementation
 * either makes a render texture and reveals it on the display, or makes none and keeps the video
 * area hidden, so a null texture is a normal result.
 */
using Engine;
using Engine.UI;
using Engine.Video;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>How decoded video reaches the story screen on the running host.</summary>
    public interface IVideoRenderStrategy
    {
        bool RequiresRenderTexture { get; }

        bool RequiresVideoContainer { get; }

        void Initialize(CanvasGroup? container, RawImage? display);

        RenderTexture? CreateRenderTexture(VideoPlayer? player, int defaultWidth, int defaultHeight);

        void SetVideoTexture(RenderTexture? texture, RawImage? display);

        void ShowVideo(CanvasGroup? container, RawImage? display);

        void HideVideo(CanvasGroup? container, RawImage? display);

        void CleanupRenderTexture(RenderTexture? texture);
    }
}
