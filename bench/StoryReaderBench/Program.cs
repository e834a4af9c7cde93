/*
 * Builds a large story as JSON text and times StoryDataJson.Deserialize on that same string, once
 * cold and then over repeated warm runs that also record allocations and collections. The cold
 * read must stay the first Deserialize call in the process, or its start-up cost would be paid
 * outside the timing. The exit code is 1 when the cold read returns null or the wrong node counts,
 * and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ZududIvedUdozivavu.Models;

// Story reader timings, run by hand: dotnet run -c Release --project bench/StoryReaderBench
// A generated story of 5,000 video nodes and 2,000 choice nodes, parsed once cold (first read in the
// process: settings, contracts and JIT included) and then warm.

const int VideoNodes = 5_000;
const int ChoiceNodes = 2_000;
const int WarmRuns = 30;

// Must precede GenerateStory, which formats numbers with the current culture: a decimal comma
// would turn 10.5 into 10,5 and break the JSON.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var text = GenerateStory();
Console.WriteLine($"processors: {Environment.ProcessorCount}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine($"story: {VideoNodes:N0} video nodes, {ChoiceNodes:N0} choice nodes, {Encoding.UTF8.GetByteCount(text) / 1024.0 / 1024.0:F2} MiB");

var cold = Stopwatch.StartNew();
var story = StoryDataJson.Deserialize(text);
cold.Stop();
// Checked before any timing is printed, since a partial read would give misleadingly short times.
if (story == null || story.videoNodes.Count != VideoNodes || story.choiceNodes.Count != ChoiceNodes)
{
    Console.WriteLine("the generated story did not read back whole");
    return 1;
}
Console.WriteLine($"cold: {cold.Elapsed.TotalMilliseconds:F1} ms");

// Warm means steady state: the runtime recompiles hot methods with full optimisation only after a few
// dozen calls, in the background, so the first reads after the cold one are still partly unoptimised.
for (var i = 0; i < 25; i++) StoryDataJson.Deserialize(text);
var runs = new double[WarmRuns];
// Taken after the settling loop, because the counters run for the whole process and only the timed
// reads should show in the difference.
var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
long allocated = 0;
for (var i = 0; i < WarmRuns; i++)
{
    // The precise count is costly to gather, so both readings stay outside the stopwatch. It
    // covers all threads, including work the reader might do off this one.
    var before = GC.GetTotalAllocatedBytes(precise: true);
    var sw = Stopwatch.StartNew();
    StoryDataJson.Deserialize(text);
    sw.Stop();
    allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
    runs[i] = sw.Elapsed.TotalMilliseconds;
}
// Sorting lets the percentiles be read by index: the median is runs[15] and p90 is runs[30 * 9 /
// 10] = runs[27].
Array.Sort(runs);
// A collection of an older generation also counts for the younger ones, so the gen0 figure
// includes gen1 and gen2 collections.
var gcAfter = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
Console.WriteLine($"warm ({WarmRuns} runs): median {runs[WarmRuns / 2]:F1} ms, p90 {runs[WarmRuns * 9 / 10]:F1} ms, min {runs[0]:F1} ms, max {runs[^1]:F1} ms, {allocated / WarmRuns / 1024.0 / 1024.0:F1} MiB allocated per read (all threads), " +
    $"collections per read: gen0 {(gcAfter.Item1 - gcBefore.Item1) / (double)WarmRuns:F1}, gen1 {(gcAfter.Item2 - gcBefore.Item2) / (double)WarmRuns:F1}, gen2 {(gcAfter.Item3 - gcBefore.Item3) / (double)WarmRuns:F1}");
Console.WriteLine($"GC: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, latency mode {System.Runtime.GCSettings.LatencyMode}");
return 0;

static string GenerateStory()
{
    var sb = new StringBuilder(8 << 20);
    sb.Append("{\"startNodeId\":\"v0\",\"version\":\"1.0\",\"videoNodes\":[");
    for (var i = 0; i < VideoNodes; i++)
    {
        if (i > 0) sb.Append(',');
        // Each video links to the next one and to a choice, wrapping over the choices: v2000 gets
        // v2001 and c0. The last video has no successor and gets an empty list.
        var next = i + 1 < VideoNodes ? $"\"v{i + 1}\",\"c{i % ChoiceNodes}\"" : "";
        // Interpolated pieces double their literal braces and plain pieces do not, so text moved
        // between the two kinds needs its braces adjusted.
        sb.Append(
            $"{{\"nodeId\":\"v{i}\",\"nodeName\":\"镜头 {i}\",\"title\":\"视频节点\",\"position\":{{\"x\":{i * 10.5},\"y\":{i % 40 * 7.25}}}," +
            $"\"videoClipPath\":\"GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/clip_{i}\",\"displayType\":\"Fill\"," +
            $"\"isLoop\":{(i % 17 == 0 ? "true" : "false")},\"volume\":0.8,\"nextNodeIds\":[{next}]," +
            "\"subtitles\":[{\"startTime\":0.5,\"duration\":2.0,\"text\":\"第一句台词\",\"audioFile\":\"voice/a.mp3\"}," +
            "{\"startTime\":2.6,\"duration\":1.5,\"text\":\"第二句台词\",\"autoNext\":true}]," +
            $"\"conditions\":[{{\"variableName\":\"courage\",\"operation\":\">=\",\"value\":\"{i % 5}\"}}]," +
            "\"effects\":[{\"variableName\":\"courage\",\"operation\":\"+=\",\"value\":\"1\",\"persistenceType\":\"ChapterConstant\"}]," +
            $"\"textOverlays\":[{{\"id\":\"t\",\"text\":\"第{i}章\",\"centerX\":0.5,\"centerY\":0.2}}]," +
            $"\"isEndpoint\":{(i == VideoNodes - 1 ? "true" : "false")},\"isCheckpoint\":{(i % 50 == 0 ? "true" : "false")}}}");
    }
    sb.Append("],\"choiceNodes\":[");
    for (var i = 0; i < ChoiceNodes; i++)
    {
        if (i > 0) sb.Append(',');
        // The ".5" is literal text after a whole number, giving times from 0.5 to 6.5. Targets
        // wrap over the videos: c1999 points to v997 (5997 % 5000). Conditions and effects use
        // different field names from those in the video nodes, so the reader meets both shapes.
        sb.Append(
            $"{{\"nodeId\":\"c{i}\",\"choiceText\":\"选项 {i}\",\"appearTime\":{i % 7}.5,\"nextNodeIds\":[\"v{(i * 3) % VideoNodes}\"]," +
            "\"conditions\":[{\"leftValue\":\"hp\",\"operator\":\">\",\"rightValue\":\" 10 \"}]," +
            "\"effects\":[{\"name\":\"coin\",\"style\":\"Shop\",\"operation\":\"Add\",\"value\":\"5\"}]," +
            "\"hasDynamicText\":false,\"appearAnim\":\"fadeIn\",\"shortcutKey\":\"1\"}");
    }
    sb.Append("]}");
    return sb.ToString();
}
