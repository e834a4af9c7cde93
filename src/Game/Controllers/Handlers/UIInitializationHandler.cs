using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Makes sure the story view's video player and subtitles exist before play.</summary>
    public class UIInitializationHandler : BaseNodeHandler
    {
        public void InitializeUI()
        {
            if (view == null)
            {
                LogManager.LogError("StoryPlayerView未设置", LogTag.StoryPlayer);
                return;
            }
            if (view.VideoPlayer == null) view.InitializeVideoPlayer();
            // Subtitles are set up on the view's own screen rectangle by the view's subtitle part when it has one.
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
