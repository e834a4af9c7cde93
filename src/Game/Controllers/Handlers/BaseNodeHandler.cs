using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The common base of every node handler: a component on the story player's scene object holding the story,
    /// the view and the node it was last told about. Subscriptions are made on initialisation and on re-enabling
    /// and dropped on disabling and destruction; every subscribe is preceded by an unsubscribe, so a callback is
    /// never registered twice.
    /// </summary>
    public abstract class BaseNodeHandler : Behaviour
    {
        /// <summary>The story of the last initialisation; the story player owns it and its current story takes precedence.</summary>
        public StoryData? storyData;
        public StoryPlayerView? view;
        /// <summary>Set only through <see cref="SetCurrentNodeId"/>.</summary>
        public string? currentNodeId;

        public virtual void Initialize(StoryData? storyData, StoryPlayerView? view)
        {
            // Always unsubscribe first: an earlier initialisation with neither story nor view (or with a view that
            // has since been destroyed) subscribed too, and removing callbacks that are absent is harmless.
            UnsubscribeEvents();
            this.storyData = storyData;
            this.view = view;
            SubscribeEvents();
        }

        public virtual void SetCurrentNodeId(string? nodeId) => currentNodeId = nodeId;

        public virtual string? GetCurrentNodeId() => currentNodeId;

        /// <summary>Registers the handler's callbacks; runs before a derived handler has stored its own references.</summary>
        protected abstract void SubscribeEvents();

        /// <summary>Removes the same callbacks <see cref="SubscribeEvents"/> registers; removing an absent one is harmless.</summary>
        protected abstract void UnsubscribeEvents();

        protected override void OnDestroy() => UnsubscribeEvents();

        protected override void OnDisable() => UnsubscribeEvents();

        protected override void OnEnable()
        {
            // A freshly added component is enabled before it is initialised: subscriptions start with Initialize.
            if (storyData == null || view == null) return;
            UnsubscribeEvents();
            SubscribeEvents();
        }
    }
}
