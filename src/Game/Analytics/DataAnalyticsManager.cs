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
}
