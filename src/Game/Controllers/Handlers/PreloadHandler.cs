using LoadManagerFramework;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    public class PreloadHandler : BaseNodeHandler
    {
        public LoadManager? loadManager;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, LoadManager? loadManager)
        {
            base.Initialize(storyData, view);
            this.loadManager = loadManager;
        }

        /// <summary>Layered preloading is driven by the asset loader itself; nothing to start here.</summary>
        public void StartLayeredPreloadImmediate(VideoNode? node) { }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
