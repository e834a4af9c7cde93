namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Which video nodes were watched in a chapter, for the speed and skip features. Persisting the set and
    /// the speed unlocks come with the playback-speed issue.
    /// </summary>
    public static class VideoSpeedManager
    {
        private static readonly HashSet<string> visited = new(StringComparer.Ordinal);

        public static bool IsNodeVisited(string? chapterId, string? nodeId) =>
            !string.IsNullOrEmpty(chapterId) && !string.IsNullOrEmpty(nodeId) && visited.Contains(chapterId + "_" + nodeId);

        public static void MarkNodeVisited(string? chapterId, string? nodeId)
        {
            if (!string.IsNullOrEmpty(chapterId) && !string.IsNullOrEmpty(nodeId)) visited.Add(chapterId + "_" + nodeId);
        }

        [Engine.RuntimeInitializeOnLoadMethod(Engine.RuntimeInitializeLoadType.SubsystemRegistration)]
        internal static void ResetStatics() => visited.Clear();
    }
}
