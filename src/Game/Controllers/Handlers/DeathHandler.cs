using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Handles dead-end video nodes: analytics, an optional forced ad, then the death jump.</summary>
    public class DeathHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public AdIntegrationService? adService;
        public bool enableDeathForcedAd = true;
        public DeathAdType deathAdType = DeathAdType.Rewarded;
        public string? currentChapterId;

        /// <summary>True while a dead end is being handled.</summary>
        public bool isHandlingDeadpoint;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, AdIntegrationService? adService,
            bool enableDeathForcedAd, DeathAdType deathAdType)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            this.adService = adService;
            this.enableDeathForcedAd = enableDeathForcedAd;
            this.deathAdType = deathAdType;
        }

        public void SetCurrentChapterId(string? chapterId) => currentChapterId = chapterId;

        public string? GetCurrentChapterId() => currentChapterId;

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnDeadpointTriggered += OnDeadpointTriggered;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnDeadpointTriggered -= OnDeadpointTriggered;

        /// <summary>Handles the current node as a dead end; ignored while one is being handled.</summary>
        public void HandleDeadpoint()
        {
            if (isHandlingDeadpoint) return;
        }

        // The payload is not used: the dead end is always the current node's.
        private void OnDeadpointTriggered(string? nodeId) => HandleDeadpoint();
    }
}
