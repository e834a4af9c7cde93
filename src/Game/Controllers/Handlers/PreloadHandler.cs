using LoadManagerFramework;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The hooks for layered preloading. They stay empty: upcoming assets are preloaded by the asset loader's
    /// own layered preloading, not from here.
    /// </summary>
    public class PreloadHandler : BaseNodeHandler
    {
        public LoadManager? loadManager;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, LoadManager? loadManager)
        {
            base.Initialize(storyData, view);
            this.loadManager = loadManager;
        }

        public void StartLayeredPreload(VideoNode? node) { }

        public void StartLayeredPreloadImmediate(VideoNode? node) { }

        private void OnVideoNodePlayed(VideoNode node) { }

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
    }
}
