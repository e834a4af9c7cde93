using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Runs the hack mini-game nodes reached from a video.</summary>
    public class HackHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public HackUIManager? hackUIManager;

        /// <summary>Ids of the hack nodes already shown in this chapter.</summary>
        public HashSet<string> DisplayedHackNodes = new();

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, HackUIManager? hackUI)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            hackUIManager = hackUI;
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }

        /// <summary>Forgets which hack prompts following the video node were shown, so they can show again.</summary>
        public void ResetDisplayedHacksForVideoNode(StoryData? data, VideoNode? videoNode)
        {
            if (videoNode?.nextNodeIds == null || data?.hackNodes == null) return;
            foreach (var hack in data.hackNodes)
            {
                if (hack?.nodeId != null && videoNode.nextNodeIds.Contains(hack.nodeId)) DisplayedHackNodes.Remove(hack.nodeId);
            }
        }

        /// <summary>Starts only the first of the nodes, when its conditions hold, and marks it displayed.</summary>
        public void RunEarlyHackNodes(List<HackNode>? hackNodes)
        {
            if (hackNodes == null || hackNodes.Count == 0) return;
            var first = hackNodes[0];
            if (first == null || !first.CheckConditions(VariableManager.Instance)) return;
            if (!string.IsNullOrEmpty(first.nodeId)) DisplayedHackNodes.Add(first.nodeId);
            RunHackNode(first);
        }

        /// <summary>
        /// The clip ended before the hack was solved: a hack screen still open for one of the video node's
        /// displayed hack successors is closed, so routing can follow the video's successors.
        /// </summary>
        public void TryCloseHackIfOpenForVideoNode(VideoNode? videoNode)
        {
            if (hackUIManager == null || !hackUIManager.gameObject.activeSelf) return;
            if (videoNode?.nextNodeIds == null) return;
            var story = storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;
            if (story?.hackNodes == null) return;
            foreach (var id in videoNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id) || !DisplayedHackNodes.Contains(id)) continue;
                if (!story.hackNodes.Exists(h => h != null && h.nodeId == id)) continue;
                LogManager.Log("[HackHandler] 视频播完未破解，关闭 Hack 并走视频节点后继 hackNodeId=" + id + ", videoNodeId=" + videoNode.nodeId,
                    LogTag.StoryPlayer);
                hackUIManager.gameObject.SetActive(false);
                return;
            }
        }

        /// <summary>Opens the hack mini-game for the node.</summary>
        public virtual void RunHackNode(HackNode? hackNode) { }
    }
}
