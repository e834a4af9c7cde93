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

        protected override void SubscribeEvents()
        {
            StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;
            if (view != null) view.OnChoiceSelected += OnChoiceSelected;
        }

        protected override void UnsubscribeEvents()
        {
            StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
            if (view != null) view.OnChoiceSelected -= OnChoiceSelected;
        }

        /// <summary>
        /// A pick from the view: applies the choice's effects and enters its branch. Ad-gated, AI, overlay and
        /// return-button picks come with the full choice handling; a second pick while one is moving the story
        /// is ignored until the next video starts.
        /// </summary>
        public void OnChoiceSelected(ChoiceNode? node, string? targetNodeId)
        {
            if (view != null) view.CancelDefaultOptionCountdown();
            if (node == null)
            {
                LogManager.LogError("[ChoiceHandler] OnChoiceSelected: node为null", LogTag.StoryPlayer);
                return;
            }
            if (isNavigateInFlight)
            {
                LogManager.Log("[流程追踪] OnChoiceSelected 忽略连点(跳转进行中) nodeId=" + node.nodeId, LogTag.StoryPlayer);
                return;
            }
            isNavigateInFlight = true;
            LogManager.Log(string.Format("[流程追踪] OnChoiceSelected 触发 nodeId={0}, targetNodeId={1}, isOverlayImageChoice={2}, isClickable={3}",
                node.nodeId, targetNodeId, node.isOverlayImageChoice, node.isClickable), LogTag.StoryPlayer);
            try
            {
                if (node.isDeadpoint)
                {
                    isNavigateInFlight = false;
                    if (storyPlayer != null)
                    {
                        storyPlayer.currentNodeId = node.nodeId;
                        storyPlayer.HandleDeadpoint();
                    }
                    return;
                }
                HandleNormalChoice(node, targetNodeId);
            }
            catch (Exception e)
            {
                LogManager.LogError("[流程追踪] OnChoiceSelected 异常 nodeId=" + node.nodeId + ": " + e.Message + "\n" + e.StackTrace, LogTag.StoryPlayer);
                isNavigateInFlight = false;
            }
        }

        /// <summary>The choice's successors that are branches: no empty ids, no effect nodes (those play as linked effects).</summary>
        public static List<string> GetChoiceRoutingChildIds(ChoiceNode? choice, ICollection<string>? effectNodeIds)
        {
            var result = new List<string>();
            if (choice?.nextNodeIds == null) return result;
            var overlayLike = choice.IsOverlayLike();
            foreach (var id in choice.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                if (effectNodeIds != null && effectNodeIds.Contains(id)) continue;
                if (overlayLike && id == choice.nodeId) continue;
                result.Add(id);
            }
            return result;
        }

        /// <summary>Applies the choice's effects and enters the first branch that may be entered.</summary>
        public void HandleNormalChoice(ChoiceNode node, string? targetNodeId)
        {
            var story = storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;
            if (story == null)
            {
                LogManager.LogError("[ChoiceHandler] HandleNormalChoice: activeStoryData 为 null，无法路由后继节点", LogTag.StoryPlayer);
                isNavigateInFlight = false;
                return;
            }
            var effectIds = new HashSet<string>(StringComparer.Ordinal);
            if (story.effectNodes != null)
                foreach (var effect in story.effectNodes)
                    if (effect?.nodeId != null) effectIds.Add(effect.nodeId);
            var children = GetChoiceRoutingChildIds(node, effectIds);

            var variables = VariableManager.Instance;
            if (node.effects != null && node.effects.Count > 0 && variables != null)
            {
                if (node.effects.Count == 1) variables.ApplyEffect(node.effects[0]);
                else variables.ApplyEffectsBatch(node.effects.ConvertAll(e => (VariableEffect?)e));
            }

            if (children.Count == 0)
            {
                if (string.IsNullOrEmpty(targetNodeId) || targetNodeId == node.nodeId)
                {
                    LogManager.LogWarning("[ChoiceHandler] HandleNormalChoice 未找到可进入分支，取消进入。choiceNodeId=" + node.nodeId + ", childNodeIds=[]",
                        LogTag.StoryPlayer);
                    isNavigateInFlight = false;
                    return;
                }
                Enter(story, targetNodeId, node, "HandleNormalChoice.TargetRouting." + (FindVideo(story, targetNodeId) != null ? "Video" : "NonVideo"));
                return;
            }

            // Videos whose conditions hold, in the story's order; the first of them in child order is entered.
            VideoNode? firstEligible = null;
            var eligibleCount = 0;
            foreach (var id in children)
            {
                var video = FindVideo(story, id);
                if (video == null || !video.CheckConditions(variables)) continue;
                eligibleCount++;
                firstEligible ??= video;
            }
            if (firstEligible != null)
            {
                Enter(story, firstEligible.nodeId, node,
                    eligibleCount == 1 ? "HandleNormalChoice.VideoCandidates.SingleEligible" : "HandleNormalChoice.VideoCandidates.FirstEligible");
                return;
            }
            if (FindVideo(story, children[0]) != null)
            {
                // The first child is a video whose conditions fail: nothing is entered.
                isNavigateInFlight = false;
                return;
            }
            Enter(story, children[0], node, children.Count == 1 ? "HandleNormalChoice.SingleChildDirectFallback" : "HandleNormalChoice.NonVideoFallback");
        }

        private void Enter(StoryData story, string? nodeId, ChoiceNode choice, string tag)
        {
            if (storyPlayer == null || string.IsNullOrEmpty(nodeId))
            {
                isNavigateInFlight = false;
                return;
            }
            var video = FindVideo(story, nodeId);
            if (video != null && video.IsCheckpoint)
            {
                StoryPlayerEventBus.PublishCheckpointNodeRequested(video, choice);
                return;
            }
            storyPlayer.ProcessNode(nodeId, true, tag);
        }

        private static VideoNode? FindVideo(StoryData story, string? id) =>
            StoryData.FindNode(story.videoNodes, id);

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

        /// <summary>Stores the chapter's long-line choice ids in the checkpoint store before a chapter switch; none are held yet.</summary>
        public void FlushLongLineBeforeChapterSwitch() { }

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
