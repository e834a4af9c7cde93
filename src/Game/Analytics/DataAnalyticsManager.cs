using Engine;

namespace ZududIvedUdozivavu.Analytics
{
    /// <summary>
    /// The analytics service. The upload to the statistics server comes with the analytics issue; until then
    /// key points are kept in order, so nothing the story reports is lost in between.
    /// </summary>
    public class DataAnalyticsManager : Behaviour
    {
        private readonly List<string> pendingKeyPoints = new();
        private readonly List<KeyValuePair<string, string>> pendingEvents = new();

        public static DataAnalyticsManager Instance => Singleton<DataAnalyticsManager>.Instance;

        public IReadOnlyList<string> PendingKeyPoints => pendingKeyPoints;

        /// <summary>Events (name, value) waiting for upload, in the order they were recorded.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> PendingEvents => pendingEvents;

        protected override void Awake() => Singleton<DataAnalyticsManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<DataAnalyticsManager>.Clear(this);

        public void RecordKeyPoint(string? keyPoint)
        {
            if (!string.IsNullOrEmpty(keyPoint)) pendingKeyPoints.Add(keyPoint);
        }

        /// <summary>Queues an event with its value (a JSON text for most callers); an unnamed event is dropped.</summary>
        public void RecordEvent(string? eventName, string? value)
        {
            if (!string.IsNullOrEmpty(eventName)) pendingEvents.Add(new KeyValuePair<string, string>(eventName, value ?? string.Empty));
        }
    }

    /// <summary>The start-up funnel's points, each recorded once per process.</summary>
    public static class StartupFunnelAnalytics
    {
        public static bool FirstPlayMarked { get; private set; }

        public static void MarkFirstPlay() => FirstPlayMarked = true;

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        internal static void ResetStatics() => FirstPlayMarked = false;
    }

    /// <summary>
    /// Timing of the wait between two videos in real time. The report to the analytics server comes with the
    /// analytics issue; until then the pending transition is only kept.
    /// </summary>
    public static class VideoTransitionWaitAnalytics
    {
        public static string? PendingFromNodeId { get; private set; }
        public static string? PendingToNodeId { get; private set; }
        public static string? PendingChapterId { get; private set; }
        public static float PendingSince { get; private set; }

        /// <summary>Starts timing a wait; ignored for a blank target.</summary>
        public static void Begin(string? fromNodeId, string? toNodeId, string? chapterId)
        {
            if (string.IsNullOrWhiteSpace(toNodeId)) return;
            PendingFromNodeId = fromNodeId;
            PendingToNodeId = toNodeId;
            PendingChapterId = chapterId;
            PendingSince = Time.realtimeSinceStartup;
        }

        public static void Cancel()
        {
            PendingFromNodeId = null;
            PendingToNodeId = null;
            PendingChapterId = null;
        }

        /// <summary>Ends the pending wait for the node that now plays.</summary>
        public static void CompletePlaying(string? nodeId)
        {
            if (PendingToNodeId != null && PendingToNodeId == nodeId) Cancel();
        }

        /// <summary>Ends the pending wait for a target that failed to load (none matches any target).</summary>
        public static void CompleteFailure(string? reason, string? targetNodeId)
        {
            if (PendingToNodeId != null && (targetNodeId == null || PendingToNodeId == targetNodeId)) Cancel();
        }

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        internal static void ResetStatics() => Cancel();
    }
}
