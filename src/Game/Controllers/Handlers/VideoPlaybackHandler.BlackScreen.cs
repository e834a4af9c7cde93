using System;
using System.Collections;
using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Black-screen transit nodes: A → B (black) → successors behaves like A → successors. B has no picture of its
    // own, so the previous clip stays on screen while B routes on or holds.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Deepest level a walk through a chain of black-screen nodes goes to.</summary>
        public const int BlackChainMaxDepth = 16;

        /// <summary>
        /// The routine of a black-screen node: keeps the previous looping clip on screen, then either waits on an
        /// early choice, routes on at once, or holds with the realtime route armed until a successor can be taken.
        /// </summary>
        private IEnumerator PlayBlackScreenNodeCoroutine(VideoNode? node)
        {
            if (node == null) yield break;
            var host = FindVideoNode(CurrentStoryData(), lastPlayedNodeId);
            EnsureVisualHostPlayingUnderBlack(host, node);
            yield return null;

            // A pick or another play may have replaced the node during the frame it waited.
            if (storyPlayer == null || currentNodeId != node.nodeId) yield break;
            var earlyChoiceWaits = TryPresentEarlyChoicesForBlackScreen(node);
            storyPlayer.ResetProcessingNodeState();

            if (earlyChoiceWaits)
            {
                EnsureVisualHostPlayingUnderBlack(host, node);
                ArmRealtimeRouteForCurrentHost(node, "PlayBlackScreen.ShowEarlyHold");
                yield break;
            }

            storyPlayer.ProcessNextNode(node, true, "PlayBlackScreenNodeCoroutine");
            if (currentNodeId != node.nodeId) yield break;

            // Nothing could be taken yet: hold, and let the host's loop points and the realtime route move on.
            EnsureVisualHostPlayingUnderBlack(host, node);
            ArmRealtimeRouteForCurrentHost(node, "PlayBlackScreen.HoldWithVisualHost");
            acceptNaturalFinishEvents = true;
            Info("[流程追踪] 黑屏逻辑驻留 black=" + node.nodeId + " visualHost=" + (host?.nodeId ?? "null")
                + " (A→B→后继 ≈ A→后继；等待 B 条件后继)");
        }

        /// <summary>A node with a picture of its own: not black, and with a clip or an image.</summary>
        public static bool IsPlayableStageVideoNode(VideoNode? node) =>
            node != null && !node.isBlackScreen && (!string.IsNullOrEmpty(node.videoClipPath) || !string.IsNullOrEmpty(node.imagePath));

        /// <summary>True when a black-screen node is current and the looping clip played before it stays on screen under it.</summary>
        public bool TryGetVisualLoopHostUnderBlack(StoryData? data, out VideoNode? blackNode, out VideoNode? visualHost)
        {
            blackNode = null;
            visualHost = null;
            if (data?.videoNodes == null || string.IsNullOrEmpty(currentNodeId)) return false;
            blackNode = FindVideoNode(data, currentNodeId);
            if (blackNode == null || !blackNode.isBlackScreen || string.IsNullOrEmpty(lastPlayedNodeId)
                || lastPlayedNodeId == currentNodeId) return false;
            visualHost = FindVideoNode(data, lastPlayedNodeId);
            return visualHost != null && visualHost.IsLoopingPlayback && IsPlayableStageVideoNode(visualHost);
        }

        /// <summary>
        /// Keeps the looping host's clip playing under the black node. The player is never reloaded: playing the
        /// black node left the host's clip in it.
        /// </summary>
        public void EnsureVisualHostPlayingUnderBlack(VideoNode? keepHost, VideoNode? blackNode)
        {
            if (keepHost == null || !keepHost.IsLoopingPlayback || view == null) return;
            var engine = view.VideoPlayer;
            if (engine == null) return;
            engine.isLooping = true;
            var hostId = keepHost.nodeId;
            var blackId = blackNode?.nodeId;
            if (engine.isPlaying)
            {
                Info("[流程追踪] 黑屏保留循环宿主画面 keepPlaying host=" + hostId + " while black=" + blackId);
                return;
            }
            if (engine.isPrepared || !string.IsNullOrEmpty(engine.url) || engine.clip != null)
            {
                engine.Play();
                Info("[流程追踪] 黑屏保留循环宿主画面 resume host=" + hostId + " while black=" + blackId);
            }
        }

        /// <summary>True when a show-early choice of the black node is on screen and waits for the viewer.</summary>
        public bool TryPresentEarlyChoicesForBlackScreen(VideoNode? node)
        {
            if (node == null) return false;
            CheckForEarlyOptions(node);
            var data = CurrentStoryData();
            if (data?.choiceNodes == null || data.choiceNodes.Count == 0 || node.nextNodeIds == null || node.nextNodeIds.Count == 0
                || choiceHandler == null) return false;
            foreach (var nextId in node.nextNodeIds)
            {
                if (string.IsNullOrEmpty(nextId)) continue;
                var choice = FindById(data.choiceNodes, nextId);
                if (choice == null || !choice.isActive || !choice.showEarly || choice.nodeId == null
                    || !choiceHandler.displayedChoiceNodes.Contains(choice.nodeId)) continue;
                Info("[VideoPlaybackHandler] 黑屏节点已展示提前选项，等待玩家选择 choiceId=" + choice.nodeId + " host=" + node.nodeId);
                return true;
            }
            return false;
        }

        /// <summary>Whether a successor of the black node (through further black nodes) can be played now; not used by the story runtime.</summary>
        public bool HasEligiblePlayableChildOfBlack(VideoNode? blackNode, StoryData? currentStoryData, bool requireRealtime) =>
            HasEligiblePlayableChildOfBlackInternal(blackNode, currentStoryData, requireRealtime, null, 0);

        /// <summary>
        /// A conditioned playable child whose conditions hold now (realtime-flagged when asked), or a black child
        /// whose own conditions hold and that has one in turn. Children without conditions never count.
        /// </summary>
        public bool HasEligiblePlayableChildOfBlackInternal(VideoNode? blackNode, StoryData? currentStoryData, bool requireRealtime,
            HashSet<string>? visited, int depth)
        {
            if (!CanWalkBlack(blackNode, currentStoryData, ref visited, depth)) return false;
            var variables = VariableManager.Instance;
            foreach (var child in ChildrenOfBlack(blackNode!, currentStoryData!))
            {
                var hasConditions = child.conditions != null && child.conditions.Count > 0;
                if (IsPlayableStageVideoNode(child))
                {
                    if (hasConditions && (!requireRealtime || HasRealtimeConditionFlag(child)) && child.CheckConditions(variables)) return true;
                }
                else if (child.isBlackScreen)
                {
                    if ((!hasConditions || child.CheckConditions(variables))
                        && HasEligiblePlayableChildOfBlackInternal(child, currentStoryData, requireRealtime, visited, depth + 1)) return true;
                }
            }
            return false;
        }

        /// <summary>Whether a playable child under the black node (through further black nodes) carries a realtime condition, held or not.</summary>
        public static bool BlackHasRealtimeConditionedPlayableChild(VideoNode? blackNode, StoryData? currentStoryData) =>
            BlackHasRealtimeConditionedPlayableChildInternal(blackNode, currentStoryData, null, 0);

        public static bool BlackHasRealtimeConditionedPlayableChildInternal(VideoNode? blackNode, StoryData? currentStoryData,
            HashSet<string>? visited, int depth)
        {
            if (!CanWalkBlack(blackNode, currentStoryData, ref visited, depth)) return false;
            foreach (var child in ChildrenOfBlack(blackNode!, currentStoryData!))
            {
                if (IsPlayableStageVideoNode(child))
                {
                    if (HasRealtimeConditionFlag(child)) return true;
                }
                else if (child.isBlackScreen
                    && BlackHasRealtimeConditionedPlayableChildInternal(child, currentStoryData, visited, depth + 1)) return true;
            }
            return false;
        }

        /// <summary>
        /// Whether a playable video can be reached from the start through black nodes whose successors' conditions
        /// hold; successors without conditions are passable. Not used by the story runtime.
        /// </summary>
        public bool CanReachPlayableThroughTransit(VideoNode? start, StoryData? data, HashSet<string>? visited, int depth) =>
            ResolvePlayableThroughTransitInternal(start, data, visited, depth) != null;

        /// <summary>The first playable video reached from the start through black nodes (the start itself when it is one), or none.</summary>
        public VideoNode? ResolvePlayableThroughTransit(VideoNode? start, StoryData? data) =>
            ResolvePlayableThroughTransitInternal(start, data, null, 0);

        public VideoNode? ResolvePlayableThroughTransitInternal(VideoNode? start, StoryData? data, HashSet<string>? visited, int depth)
        {
            if (start == null || data == null || depth > BlackChainMaxDepth) return null;
            if (IsPlayableStageVideoNode(start)) return start;
            if (!start.isBlackScreen || start.nextNodeIds == null || start.nextNodeIds.Count == 0) return null;
            visited ??= new HashSet<string>(StringComparer.Ordinal);
            if (!visited.Add(start.nodeId ?? "")) return null;
            var variables = VariableManager.Instance;
            foreach (var nextId in start.nextNodeIds)
            {
                if (string.IsNullOrEmpty(nextId) || nextId == start.nodeId) continue;
                var next = FindVideoNode(data, nextId);
                if (next == null) continue;
                if (next.conditions != null && next.conditions.Count > 0 && !next.CheckConditions(variables)) continue;
                var found = ResolvePlayableThroughTransitInternal(next, data, visited, depth + 1);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>The common guards of the black-chain walks; marks the node visited. Depth and cycles end a walk.</summary>
        private static bool CanWalkBlack(VideoNode? blackNode, StoryData? data, ref HashSet<string>? visited, int depth)
        {
            if (blackNode == null || data?.videoNodes == null || blackNode.nextNodeIds == null || blackNode.nextNodeIds.Count == 0) return false;
            if (depth > BlackChainMaxDepth) return false;
            visited ??= new HashSet<string>(StringComparer.Ordinal);
            return visited.Add(blackNode.nodeId ?? "");
        }

        /// <summary>The black node's successors that are video nodes other than itself, in list order.</summary>
        private static IEnumerable<VideoNode> ChildrenOfBlack(VideoNode blackNode, StoryData data)
        {
            foreach (var nextId in blackNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(nextId)) continue;
                var child = FindById(data.videoNodes, nextId);
                if (child == null || ReferenceEquals(child, blackNode) || child.nodeId == blackNode.nodeId) continue;
                yield return child;
            }
        }
    }
}
