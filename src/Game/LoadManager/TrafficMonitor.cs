/*
 * Keeps download counters in memory and writes the all-time ones to PlayerPrefs. Awake registers
 * the one instance and loads the stored totals, then RecordTraffic adds each download to the
 * totals, its category and the recent queue. Saving happens on every tenth request, on quit and
 * when the registered instance is destroyed. Session, category and recent figures are not stored,
 * so they start empty with each new instance.
 */
using System.Globalization;
using Engine;

namespace LoadManagerFramework
{
    /// <summary>
    /// Counts the bytes of asset downloads: all-time totals that persist across launches, the session's
    /// totals, bytes and requests per category, and the last 100 downloads. The overlay and the reports that
    /// read it come with analytics.
    /// </summary>
    public class TrafficMonitor : Behaviour
    {
        public const int MAX_RECENT_RECORDS = 100;

        private const string TotalBytesKey = "TrafficMonitor_TotalBytes";
        private const string TotalRequestsKey = "TrafficMonitor_TotalRequests";
        private const string LastResetKey = "TrafficMonitor_LastReset";

        public sealed class TrafficRecord
        {
            public long timestamp;
            public long bytes;
            public string? category;
            public string? url;
        }

        private long totalBytesDownloaded;
        private long sessionBytesDownloaded;
        private long lastResetTime;
        private int totalRequestCount;
        private int sessionRequestCount;
        private readonly Dictionary<string, long> categoryTraffic = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> categoryRequestCount = new(StringComparer.Ordinal);
        private readonly Queue<TrafficRecord> recentRecords = new();

        /// <summary>The registered counter, else a new persistent "TrafficMonitor".</summary>
        public static TrafficMonitor Instance => Singleton<TrafficMonitor>.Instance;

        protected override void Awake()
        {
            // A second instance stops here without reading the stored totals.
            if (!Singleton<TrafficMonitor>.TryRegister(this)) return;
            // Set before loading, so a first launch has a start time in Unix seconds; a stored
            // value then replaces it.
            lastResetTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            LoadData();
        }

        protected override void OnApplicationQuit() => SaveData();

        protected override void OnDestroy()
        {
            // Checked before Clear, while this instance can still be found as registered. A
            // duplicate never loaded the totals, and saving its zeros would overwrite them.
            if (ReferenceEquals(Singleton<TrafficMonitor>.Find(), this)) SaveData();
            Singleton<TrafficMonitor>.Clear(this);
        }

        public void RecordTraffic(long bytes, string? category, string? url)
        {
            // Zero or negative sizes count neither as bytes nor as a request.
            if (bytes < 1) return;
            totalBytesDownloaded += bytes;
            sessionBytesDownloaded += bytes;
            totalRequestCount++;
            sessionRequestCount++;
            // A dictionary key cannot be null, so a missing category is counted under the empty
            // string; the record below keeps the null.
            var key = category ?? string.Empty;
            categoryTraffic[key] = categoryTraffic.GetValueOrDefault(key) + bytes;
            categoryRequestCount[key] = categoryRequestCount.GetValueOrDefault(key) + 1;
            recentRecords.Enqueue(new TrafficRecord { timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), bytes = bytes, category = category, url = url });
            while (recentRecords.Count > MAX_RECENT_RECORDS) recentRecords.Dequeue();
            // The all-time count decides, not the session's: starting from a stored 47, the third
            // download makes 50 and saves. If the process is killed without quitting, up to nine
            // requests since the last save are lost.
            if (totalRequestCount % 10 == 0) SaveData();
        }

        public long GetTotalBytes() => totalBytesDownloaded;
        public long GetSessionBytes() => sessionBytesDownloaded;
        public int GetTotalRequestCount() => totalRequestCount;
        public int GetSessionRequestCount() => sessionRequestCount;
        /// <summary>
        /// Both getters return copies, so a caller's changes do not reach the counters and later
        /// downloads do not appear in them.
        /// </summary>
        public Dictionary<string, long> GetCategoryTraffic() => new(categoryTraffic);
        public Dictionary<string, int> GetCategoryRequestCount() => new(categoryRequestCount);

        private void LoadData()
        {
            // Values are read in order, and one that fails to parse ends the reading: fields
            // before it keep their stored values, it and those after it their starting ones.
            try
            {
                if (PlayerPrefs.HasKey(TotalBytesKey)) totalBytesDownloaded = long.Parse(PlayerPrefs.GetString(TotalBytesKey), CultureInfo.InvariantCulture);
                if (PlayerPrefs.HasKey(TotalRequestsKey)) totalRequestCount = int.Parse(PlayerPrefs.GetString(TotalRequestsKey), CultureInfo.InvariantCulture);
                if (PlayerPrefs.HasKey(LastResetKey)) lastResetTime = long.Parse(PlayerPrefs.GetString(LastResetKey), CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                PlatformLog.LogError("[流量监控] 加载数据失败: " + e.Message);
            }
        }

        private void SaveData()
        {
            // Numbers are written as invariant text, matching the parsing in LoadData whatever the
            // device's language.
            PlayerPrefs.SetString(TotalBytesKey, totalBytesDownloaded.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetString(TotalRequestsKey, totalRequestCount.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetString(LastResetKey, lastResetTime.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.Save();
        }
    }
}
