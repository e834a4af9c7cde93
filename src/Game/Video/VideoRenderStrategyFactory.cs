using ZududIvedUdozivavu.Video.Strategies;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>Builds the render strategy of the running host.</summary>
    public static class VideoRenderStrategyFactory
    {
        // The Android build decodes into render textures shown by the story view; the mini-game hosts'
        // native video layers do not exist here.
        public static IVideoRenderStrategy CreateRenderStrategy() => new StandardVideoRenderStrategy();

        public static string GetRecommendedStrategyType() => nameof(StandardVideoRenderStrategy);
    }
}
