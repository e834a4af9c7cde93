using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Runs the tap-progress mini-game nodes reached from a video.</summary>
    public class TapProgressHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public TapProgressUIManager? tapProgressUIManager;

        /// <summary>Ids of the tap-progress nodes already shown in this chapter.</summary>
        public HashSet<string> DisplayedNodes = new();

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, TapProgressUIManager? screen)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            tapProgressUIManager = screen;
            if (screen != null) screen.BindStoryPlayerView(view);
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }

        /// <summary>Closes a silent tap-progress screen that belongs to another video.</summary>
        public void CloseSilentLeavingVideo(VideoNode? videoNode) { }

        /// <summary>Forgets which tap-progress prompts following the video node were shown.</summary>
        public void ResetDisplayedForVideoNode(StoryData? data, VideoNode? videoNode)
        {
            if (videoNode?.nextNodeIds == null || data?.tapProgressNodes == null) return;
            foreach (var node in data.tapProgressNodes)
            {
                if (node?.nodeId != null && videoNode.nextNodeIds.Contains(node.nodeId)) DisplayedNodes.Remove(node.nodeId);
            }
        }

        /// <summary>Starts only the first of the nodes, when its conditions hold, and marks it displayed.</summary>
        public void RunEarlyNodes(List<TapProgressNode>? nodes)
        {
            if (nodes == null || nodes.Count == 0) return;
            var first = nodes[0];
            if (first == null || !first.CheckConditions(VariableManager.Instance)) return;
            if (!string.IsNullOrEmpty(first.nodeId)) DisplayedNodes.Add(first.nodeId);
            RunNode(first);
        }

        /// <summary>Opens the tap-progress mini-game for the node.</summary>
        public virtual void RunNode(TapProgressNode? node) { }

        /// <summary>
        /// True while the panel is open and one of the node's successors is a tap-progress node already shown:
        /// the clip then keeps its last frame instead of being stopped.
        /// </summary>
        public bool ShouldHoldOnVideoEnd(VideoNode? videoNode)
        {
            if (tapProgressUIManager == null || !tapProgressUIManager.gameObject.activeSelf) return false;
            if (videoNode?.nextNodeIds == null) return false;
            var story = storyData;
            if (story?.tapProgressNodes == null) return false;
            foreach (var id in videoNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id) || !DisplayedNodes.Contains(id)) continue;
                if (story.tapProgressNodes.Exists(n => n != null && n.nodeId == id)) return true;
            }
            return false;
        }
    }
}
