/*
 * Listens for played video nodes and publishes a second event for those whose actual display type
 * is Image, so listeners for still images need not test the type themselves. Null nodes and nodes
 * of other types pass without effect.
 */
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The handler of video nodes shown as a still image.</summary>
    public class ImageNodeHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public DialogHandler? dialogHandler;
        public SubtitleController? subtitleController;
        public RandomTimeHandler? randomTimeHandler;
        public VideoPlaybackHandler? videoPlaybackHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, DialogHandler? dialogHandler,
            SubtitleController? subtitleController, RandomTimeHandler? randomTimeHandler, VideoPlaybackHandler? videoPlaybackHandler)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            this.dialogHandler = dialogHandler;
            this.subtitleController = subtitleController;
            this.randomTimeHandler = randomTimeHandler;
            this.videoPlaybackHandler = videoPlaybackHandler;
        }

        /// <summary>
        /// Adds one registration per call, so it must be paired with UnsubscribeEvents. Two calls
        /// in a row would publish the image event twice for one node.
        /// </summary>
        protected override void SubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;

        private void OnVideoNodePlayed(VideoNode node)
        {
            // The null test comes first because the display type is computed by a method on the
            // node.
            if (node != null && node.GetActualDisplayType() == VideoNodeDisplayType.Image)
                StoryPlayerEventBus.PublishImageNodePlayed(node);
        }
    }
}
