using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Support
{
    /// <summary>
    /// Hiding of story nodes flagged for review mode, and the visible nodes that stand in for hidden ones.
    /// Holds no state: every answer reads the review-mode state at the moment of the call.
    /// </summary>
    public static class ReviewModeStoryNodeSupport
    {
        /// <summary>Until review mode is decided the run counts as in review mode.</summary>
        public static bool IsReviewModeActive() => !ReviewModeEvents.IsResolved || ReviewModeEvents.IsReviewMode;

        public static bool ShouldHideNode(BaseNode? node) =>
            node != null && IsReviewModeActive() && node.hideInReviewMode;

        /// <summary>The first video node, else the first choice node, with exactly this id; other kinds are not searched.</summary>
        public static BaseNode? FindStoryNode(StoryData? story, string? nodeId)
        {
            if (story == null || string.IsNullOrEmpty(nodeId)) return null;
            if (story.videoNodes != null)
            {
                foreach (var node in story.videoNodes)
                {
                    if (node != null && string.Equals(node.nodeId, nodeId, StringComparison.Ordinal)) return node;
                }
            }
            if (story.choiceNodes != null)
            {
                foreach (var node in story.choiceNodes)
                {
                    if (node != null && string.Equals(node.nodeId, nodeId, StringComparison.Ordinal)) return node;
                }
            }
            return null;
        }

        /// <summary>
        /// Appends the id, or for a hidden node its nearest visible successors, depth first. Ids already in
        /// <paramref name="visited"/> are skipped, so cycles of hidden nodes end.
        /// </summary>
        public static void CollectVisibleSuccessorIds(StoryData? story, string? nodeId, List<string> output, HashSet<string> visited)
        {
            if (string.IsNullOrEmpty(nodeId) || !visited.Add(nodeId)) return;

            var node = FindStoryNode(story, nodeId);
            if (node == null || !ShouldHideNode(node))
            {
                output.Add(nodeId);
                return;
            }

            if (node.nextNodeIds == null) return;
            foreach (var next in node.nextNodeIds)
                CollectVisibleSuccessorIds(story, next, output, visited);
        }

        /// <summary>The ids without empty ones and duplicates; while review mode is active, hidden nodes are replaced by their visible successors.</summary>
        public static List<string> ExpandAndFilterSuccessorIds(StoryData? story, IEnumerable<string?>? nodeIds)
        {
            var result = new List<string>();
            if (nodeIds == null) return result;

            foreach (var id in nodeIds)
            {
                if (!string.IsNullOrEmpty(id)) result.Add(id);
            }

            if (IsReviewModeActive())
            {
                var expanded = new List<string>();
                var visited = new HashSet<string>(StringComparer.Ordinal);
                foreach (var id in result)
                    CollectVisibleSuccessorIds(story, id, expanded, visited);
                result = expanded;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            result.RemoveAll(id => !seen.Add(id));
            return result;
        }

        /// <summary>For a hidden node, the first visible node behind it.</summary>
        public static bool TryGetReviewModeRedirect(StoryData? story, string? nodeId, out string? redirectNodeId)
        {
            redirectNodeId = null;
            if (story == null || string.IsNullOrEmpty(nodeId) || !IsReviewModeActive()) return false;

            var node = FindStoryNode(story, nodeId);
            if (node == null || !node.hideInReviewMode) return false;

            var successors = ExpandAndFilterSuccessorIds(story, node.nextNodeIds ?? new List<string>());
            if (successors.Count == 0) return false;

            redirectNodeId = successors[0];
            return true;
        }
    }
}
