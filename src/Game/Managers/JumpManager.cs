/*
 * Turns the id of a jump node into the id of the video node it leads to. SetStoryData comes first:
 * it maps each usable jump point id to the best-scoring video node of that story. ProcessJump then
 * draws a jump point id out of the incoming id and resolves it through FindJumpPointVideoNode,
 * which tries the map and falls back to scanning the story. The validation and query methods read
 * the story's own lists instead of the map. The state belongs to one story at a time and is
 * dropped when a different story object is set.
 */
using System.Collections.Generic;
using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>Resolves jump ids (legacy "[跳转节点]" ids and jump nodes) to the video node of their jump point.</summary>
    public class JumpManager : Behaviour
    {
        private StoryData? currentStoryData;
        private readonly HashSet<string> jumpedToNodes = new();
        /// <summary>
        /// Jump point id to video node id. The default string comparer is ordinal, which matches
        /// the ordinal comparisons in the scans below.
        /// </summary>
        private readonly Dictionary<string, string> jumpPointToNodeIdCache = new();

        public static JumpManager Instance => Singleton<JumpManager>.Instance;

        protected override void Awake() => Singleton<JumpManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<JumpManager>.Clear(this);

        /// <summary>Maps the story's jump points; the same story object keeps the map as it is.</summary>
        public void SetStoryData(StoryData? storyData)
        {
            // Identity is compared, not content: a story changed in place and passed again keeps
            // its old map. Passing null and then the story forces a rebuild.
            if (ReferenceEquals(storyData, currentStoryData)) return;
            currentStoryData = storyData;
            jumpedToNodes.Clear();
            jumpPointToNodeIdCache.Clear();
            if (storyData?.videoNodes == null) return;

            foreach (var node in storyData.videoNodes)
            {
                // A node without a node id is left out because its id is the value the map stores
                // and ProcessJump returns.
                if (node == null || !node.isJumpPoint || string.IsNullOrEmpty(node.jumpPointId) || node.nodeId == null) continue;
                if (!jumpPointToNodeIdCache.TryGetValue(node.jumpPointId, out var keptId))
                {
                    jumpPointToNodeIdCache[node.jumpPointId] = node.nodeId;
                    continue;
                }
                // With several nodes on one jump point the strictly higher score wins, so on a tie
                // the earlier node in the list stays. For example, a kept node with picture and
                // clip (3) gives way to one that only leads on (4).
                if (Score(node) > Score(FindVideoNode(keptId))) jumpPointToNodeIdCache[node.jumpPointId] = node.nodeId;
            }
        }

        /// <summary>The jump point's video node id for a jump id; any other id, or an unresolved jump, comes back unchanged.</summary>
        public string? ProcessJump(string? nodeId)
        {
            LogManager.Log("[JumpManager] ========== ProcessJump 开始 ==========", LogTag.StoryPlayer);
            LogManager.Log("[JumpManager] nodeId: " + (nodeId ?? "null"), LogTag.StoryPlayer);
            if (currentStoryData == null)
            {
                LogManager.LogError("JumpManager: 当前故事数据为空，无法处理跳转", LogTag.StoryPlayer);
                return nodeId;
            }

            string? jumpPointId;
            // The id's own form is tested first; the story's jump node list is consulted just for
            // ids that JumpNode does not recognise.
            if (JumpNode.IsJumpNode(nodeId)) jumpPointId = JumpNode.ExtractJumpPointId(nodeId);
            else if (IsJsonJumpNode(nodeId)) jumpPointId = GetJumpPointIdFromJsonNode(nodeId);
            else
            {
                LogManager.Log("[JumpManager] 不是跳转节点，直接返回: " + nodeId, LogTag.StoryPlayer);
                return nodeId;
            }

            // A jump node without a jump point id arrives here as an empty string, resolves to
            // null and ends in the error branch, so the caller gets its own id back.
            var target = FindJumpPointVideoNode(jumpPointId);
            if (string.IsNullOrEmpty(target))
            {
                LogManager.LogError("JumpManager: 未找到跳转点ID为 " + jumpPointId + " 的视频节点", LogTag.StoryPlayer);
                return nodeId;
            }
            LogManager.Log("[JumpManager] ✓ 跳转: " + nodeId + " -> " + target, LogTag.StoryPlayer);
            return target;
        }

        public string? FindJumpPointVideoNode(string? jumpPointId)
        {
            if (string.IsNullOrEmpty(jumpPointId)) return null;
            // The map is trusted as built; a change to a mapped node after SetStoryData does not
            // alter the answer.
            if (jumpPointToNodeIdCache.TryGetValue(jumpPointId, out var mapped)) return mapped;

            // This scan reads the live list, so a jump point added to the story after the map was
            // built is still found. Its result is not stored, and the scan repeats on the next
            // call.
            VideoNode? best = null;
            if (currentStoryData?.videoNodes != null)
            {
                foreach (var node in currentStoryData.videoNodes)
                {
                    if (node == null || !node.isJumpPoint || !string.Equals(node.jumpPointId, jumpPointId, System.StringComparison.Ordinal)) continue;
                    // Same tie rule as in SetStoryData: the first of equally scored nodes is kept.
                    if (best == null || Score(node) > Score(best)) best = node;
                }
            }
            if (best == null)
            {
                LogManager.LogWarning("[JumpManager] 在当前章节未找到跳转点 " + jumpPointId + "。如果是跨章节跳转，请配置 targetChapterId", LogTag.StoryPlayer);
                return null;
            }
            return best.nodeId;
        }

        public bool IsJsonJumpNode(string? nodeId)
        {
            if (currentStoryData == null || currentStoryData.jumpNodes == null || string.IsNullOrEmpty(nodeId))
            {
                LogManager.Log("[JumpManager] IsJsonJumpNode: 无故事数据、无跳转节点列表或节点ID为空", LogTag.StoryPlayer);
                return false;
            }
            return currentStoryData.jumpNodes.Exists(j => j != null && j.nodeId == nodeId);
        }

        public string GetJumpPointIdFromJsonNode(string? nodeId)
        {
            // The first jump node with this id counts. An unknown id and a node without a jump
            // point both give an empty string, which ProcessJump treats as unresolved.
            var jump = currentStoryData?.jumpNodes?.Find(j => j != null && j.nodeId == nodeId);
            return jump?.jumpPointId ?? "";
        }

        /// <summary>Whether a video node of the current story is the jump point with this id.</summary>
        public bool JumpPointExists(string? jumpPointId)
        {
            if (currentStoryData?.videoNodes == null) return false;
            return currentStoryData.videoNodes.Exists(v => v != null && v.isJumpPoint
                && string.Equals(v.jumpPointId, jumpPointId, System.StringComparison.Ordinal));
        }

        /// <summary>
        /// Checks every jump node that stays in this chapter against the story's jump points; jump nodes naming
        /// another chapter are left to the cross-chapter jump. Goes over all of them and reports each broken one.
        /// </summary>
        public bool ValidateJumpPoints()
        {
            // No story at all counts as invalid, whereas a story without a jump node list has
            // nothing to break and counts as valid.
            if (currentStoryData == null) return false;
            if (currentStoryData.jumpNodes == null) return true;
            var valid = true;
            foreach (var jump in currentStoryData.jumpNodes)
            {
                if (jump == null || !string.IsNullOrEmpty(jump.targetChapterId)) continue;
                if (JumpPointExists(jump.jumpPointId)) continue;
                LogManager.LogError("JumpManager: 跳转节点 " + jump.nodeId + " 引用的跳转点 " + jump.jumpPointId + " 不存在", LogTag.StoryPlayer);
                valid = false;
            }
            return valid;
        }

        public List<string> GetAllJumpPointIds()
        {
            // A new list in story order. An id carried by three video nodes appears three times,
            // since duplicates are not removed.
            var ids = new List<string>();
            if (currentStoryData?.videoNodes == null) return ids;
            foreach (var node in currentStoryData.videoNodes)
                if (node != null && node.isJumpPoint && !string.IsNullOrEmpty(node.jumpPointId)) ids.Add(node.jumpPointId);
            return ids;
        }

        public string GetJumpPointDescription(string? jumpPointId)
        {
            // Takes the first matching node in list order and does not score, so the text may come
            // from a different node than the one a jump resolves to.
            var node = currentStoryData?.videoNodes?.Find(v => v != null && v.isJumpPoint
                && string.Equals(v.jumpPointId, jumpPointId, System.StringComparison.Ordinal));
            return node?.jumpPointDescription ?? "";
        }

        public string? ExtractConfigFileNameFromPath(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            // "Story/Part1/intro.json" gives "intro". Just the forward slash separates parts,
            // ".json" is removed wherever it occurs, and a path ending in a slash gives an empty
            // string.
            var parts = path.Replace(".json", "").Split('/');
            return parts[parts.Length - 1];
        }

        public bool IsJumpedToNode(string? nodeId) => !string.IsNullOrEmpty(nodeId) && jumpedToNodes.Contains(nodeId);

        public void ClearJumpedToNode(string? nodeId)
        {
            if (!string.IsNullOrEmpty(nodeId)) jumpedToNodes.Remove(nodeId);
        }

        private VideoNode? FindVideoNode(string? nodeId) =>
            currentStoryData?.videoNodes?.Find(v => v != null && v.nodeId == nodeId);

        // Several nodes may carry one jump point: prefer one that leads on, shows a picture and has a clip.
        private static int Score(VideoNode? node)
        {
            // Below the lowest score of a real node (0), so a candidate beats a kept id that no
            // longer leads to a node.
            if (node == null) return -1;
            var score = 0;
            // The weights 4, 2 and 1 rank the traits strictly: leading on (4) outweighs picture
            // and clip together (3). Scores of real nodes run from 0 to 7.
            if (node.nextNodeIds != null && node.nextNodeIds.Count > 0) score += 4;
            if (!node.isBlackScreen) score += 2;
            if (!string.IsNullOrEmpty(node.videoClipPath)) score += 1;
            return score;
        }
    }
}
