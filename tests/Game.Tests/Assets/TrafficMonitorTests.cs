/*
 * Checks the traffic counter through its shared Instance: what a recorded download adds to the
 * totals, and when those totals reach PlayerPrefs. The expected values are absolute, so each test
 * needs counters and saved keys that start empty.
 */
using Engine;
using Game.Tests.Support;
using LoadManagerFramework;

namespace Game.Tests.Assets;

public class TrafficMonitorTests : GameTestBase
{
    [Fact]
    public void CountsBytesAndRequestsByCategoryAndIgnoresEmptyDownloads()
    {
        var monitor = TrafficMonitor.Instance;
        // The sizes 0 and -5 must add neither bytes nor a request. The other three give 100 + 50 +
        // 25 = 175 bytes in 3 requests, of which 125 bytes in 2 requests belong to Resources.
        monitor.RecordTraffic(0, "Resources", "a");
        monitor.RecordTraffic(-5, "Resources", "a");
        monitor.RecordTraffic(100, "Resources", "a");
        monitor.RecordTraffic(50, "AB包(CDN)", "https://cdn/b");
        monitor.RecordTraffic(25, "Resources", "c");

        Assert.Equal((175L, 175L, 3, 3), (monitor.GetTotalBytes(), monitor.GetSessionBytes(), monitor.GetTotalRequestCount(), monitor.GetSessionRequestCount()));
        Assert.Equal(125L, monitor.GetCategoryTraffic()["Resources"]);
        Assert.Equal(2, monitor.GetCategoryRequestCount()["Resources"]);
        Assert.Equal(1, monitor.GetCategoryRequestCount()["AB包(CDN)"]);
    }

    [Fact]
    public void TotalsAreSavedEveryTenthRequestAndReadBackByTheNextCounter()
    {
        var monitor = TrafficMonitor.Instance;
        for (var i = 0; i < 9; i++) monitor.RecordTraffic(10, "Resources", "x");
        Assert.False(PlayerPrefs.HasKey("TrafficMonitor_TotalBytes"));
        monitor.RecordTraffic(10, "Resources", "x");
        Assert.Equal("100", PlayerPrefs.GetString("TrafficMonitor_TotalBytes"));
        Assert.Equal("10", PlayerPrefs.GetString("TrafficMonitor_TotalRequests"));

        // An eleventh request falls between two saves, so the 107 and 11 read below cannot come
        // from the save at ten.
        monitor.RecordTraffic(7, "Resources", "x");
        EngineObject.DestroyImmediate(monitor.gameObject);
        var next = TrafficMonitor.Instance;
        Assert.NotSame(monitor, next);
        // Saved when the first counter went away; the session starts empty.
        Assert.Equal((107L, 11, 0L), (next.GetTotalBytes(), next.GetTotalRequestCount(), next.GetSessionBytes()));
    }
}
