using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Background-music nodes; keeps the id of the music node in effect.</summary>
    public class BGMHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public string? currentBGMNodeId;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
        }

        public void ClearCurrentBGMNodeId() => currentBGMNodeId = null;

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
