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

        /// <summary>Carries out a background-music node; this form only records it as the music node in effect.</summary>
        public void PlayBGMNode(BGMNode? node)
        {
            if (node == null) return;
            currentBGMNodeId = node.nodeId;
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
