using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The common base of every node handler: a component on the story player's scene object.</summary>
    public abstract class BaseNodeHandler : Behaviour
    {
        public StoryData? storyData;
        public StoryPlayerView? view;
        public string? currentNodeId;

        public virtual void Initialize(StoryData? storyData, StoryPlayerView? view)
        {
            if (this.storyData != null || this.view != null) UnsubscribeEvents();
            this.storyData = storyData;
            this.view = view;
            SubscribeEvents();
        }

        public virtual void SetCurrentNodeId(string? nodeId) => currentNodeId = nodeId;

        public virtual string? GetCurrentNodeId() => currentNodeId;

        protected abstract void SubscribeEvents();

        protected abstract void UnsubscribeEvents();
    }
}
