/*
 * Runs the standard attachment, then confirms that the display holds the very texture passed in;
 * on a mismatch it logs an error and repeats the assignment once, without a second check.
 */
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Video.Strategies
{
    /// <summary>The standard strategy, with a check that the Douyin host really took the texture.</summary>
    public class DouyinVideoRenderStrategy : StandardVideoRenderStrategy
    {
        protected override string Marker => "抖音策略";

        public override void SetVideoTexture(RenderTexture? texture, RawImage? display)
        {
            base.SetVideoTexture(texture, display);
            if (display == null || texture == null) return;
            // Flushes pending canvas work first, so the comparison below sees the settled state.
            Canvas.ForceUpdateCanvases();
            if (ReferenceEquals(display.texture, texture)) return;
            LogManager.LogError("【视频渲染】抖音策略-⚠️⚠️⚠️ 纹理设置失败！传入texture不为null，但videoDisplay.texture仍为null", LogTag.General);
            display.texture = texture;
            Canvas.ForceUpdateCanvases();
        }
    }
}
