/*
 * Maps the host flags to a render strategy: WeChat is tested first, then Douyin, and any other
 * host falls through to the standard one. Each call to the creator returns a new instance.
 */
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video.Strategies;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>Builds the render strategy of the running host; on Android it is the standard one.</summary>
    public static class VideoRenderStrategyFactory
    {
        public static IVideoRenderStrategy CreateRenderStrategy()
        {
            if (PlatformSwitchHelper.IsWeChat) return new WeChatVideoRenderStrategy();
            if (PlatformSwitchHelper.IsDouyin) return new DouyinVideoRenderStrategy();
            return new StandardVideoRenderStrategy();
        }

        /// <summary>
        /// Repeats the tests above in the same order, so a new host must be added to both.
        /// </summary>
        public static string GetRecommendedStrategyType()
        {
            if (PlatformSwitchHelper.IsWeChat) return nameof(WeChatVideoRenderStrategy);
            if (PlatformSwitchHelper.IsDouyin) return nameof(DouyinVideoRenderStrategy);
            return nameof(StandardVideoRenderStrategy);
        }
    }
}
