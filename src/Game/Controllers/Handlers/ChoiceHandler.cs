using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Support;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Shows, times and resolves the choice nodes of the story.</summary>
    public class ChoiceHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public AdIntegrationService? adService;
        public TipHandler? tipHandler;

        /// <summary>Ids of the choices shown for the current video.</summary>
        public HashSet<string> displayedChoiceNodes = new();

        private ChoiceNode? pendingAdChoice;
        private bool isNavigateInFlight;
        private bool isOverlayPickInFlight;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, AdIntegrationService? adService, TipHandler? tipHandler)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            this.adService = adService;
            this.tipHandler = tipHandler;
            ClearChoicePickInFlight();
        }

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;

        /// <summary>Per-frame timing of the choices that are due.</summary>
        public void UpdateChoiceDisplay() { }

        /// <summary>Per-frame keyboard shortcuts of the choices on screen.</summary>
        public void UpdateChoiceKeyboardShortcuts() { }

        public void ShowChoiceNode(ChoiceNode? node)
        {
            if (node == null)
            {
                LogManager.LogError("选择节点为空", LogTag.StoryPlayer);
                return;
            }
            if (ReviewModeStoryNodeSupport.ShouldHideNode(node)) return;
            if (!string.IsNullOrEmpty(node.nodeId)) displayedChoiceNodes.Add(node.nodeId);
            StoryPlayerEventBus.PublishChoiceNodeShown(node);
        }

        /// <summary>Forgets the displayed choices.</summary>
        public void ClearDisplayedChoiceNodes(bool preserveLongLine) => displayedChoiceNodes.Clear();

        /// <summary>Forgets a choice waiting for ad confirmation and the in-flight picks.</summary>
        public void ClearChoicePickInFlight()
        {
            pendingAdChoice = null;
            isNavigateInFlight = false;
            isOverlayPickInFlight = false;
        }

        /// <summary>Whether a pick is being resolved (navigation or overlay pick) or awaits its ad.</summary>
        public bool IsPickInFlight => pendingAdChoice != null || isNavigateInFlight || isOverlayPickInFlight;

        public bool IsOverlayChoiceConsumed(string? choiceId) => false;

        /// <summary>Makes the consumed overlay-image choices after this host video clickable again; none are consumed yet.</summary>
        public void ReviveOverlayChoicesForHost(string? hostVideoId) { }

        public bool TryTakePendingOverlayRoute(string? hostVideoId, out string? nodeId)
        {
            nodeId = null;
            return false;
        }

        private void OnVideoNodePlayed(VideoNode node) => ClearChoicePickInFlight();
    }
}
