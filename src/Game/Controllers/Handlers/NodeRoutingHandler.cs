using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Picks and starts what follows a finished video node.</summary>
    public class NodeRoutingHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public ChoiceHandler? choiceHandler;
        public CardHandler? cardHandler;
        public HackHandler? hackHandler;
        public BGMHandler? bgmHandler;
        public JumpHandler? jumpHandler;
        public JumpManager? jumpManager;
        public TapProgressHandler? tapProgressHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, ChoiceHandler? choiceHandler,
            CardHandler? cardHandler, HackHandler? hackHandler, BGMHandler? bgmHandler, JumpHandler? jumpHandler, JumpManager? jumpManager)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.choiceHandler = choiceHandler;
            this.cardHandler = cardHandler;
            this.hackHandler = hackHandler;
            this.bgmHandler = bgmHandler;
            this.jumpHandler = jumpHandler;
            this.jumpManager = jumpManager;
        }

        public void SetTapProgressHandler(TapProgressHandler? tapProgressHandler) => this.tapProgressHandler = tapProgressHandler;

        /// <summary>Routing by conditions and priorities is not wired yet: the request is logged and dropped.</summary>
        public void HandleNonEndpointNode(VideoNode? node)
        {
            LogManager.LogWarning("[NodeRoutingHandler] HandleNonEndpointNode: 节点路由尚未接入，未处理节点 " + (node?.nodeId ?? "null"),
                LogTag.StoryPlayer);
        }

        /// <summary>Jumps to a jump point of another chapter; the cross-chapter jump is not wired yet, so none starts.</summary>
        public bool TryJumpToJumpPointWithTargetChapter(string? jumpPointId, string? targetChapterId, bool applyEffects) => false;

        /// <summary>
        /// The successors reachable from a node through video nodes of the handler's own story, up to the depth;
        /// empty at the limit or for a node already visited. Each branch carries its own copy of the visited set.
        /// </summary>
        public HashSet<string> GetNextNodesRecursively(string? nodeId, int maxDepth, int currentDepth, HashSet<string>? visited = null)
        {
            visited ??= new HashSet<string>();
            var result = new HashSet<string>();
            if (nodeId == null || visited.Contains(nodeId) || currentDepth >= maxDepth) return result;
            visited.Add(nodeId);

            var node = storyData?.videoNodes?.Find(n => n != null && n.nodeId == nodeId);
            if (node?.nextNodeIds == null) return result;
            foreach (var id in node.nextNodeIds)
            {
                if (id == null) continue;
                result.Add(id);
                result.UnionWith(GetNextNodesRecursively(id, maxDepth, currentDepth + 1, new HashSet<string>(visited)));
            }
            return result;
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
