/*
 * Checks how NodeProcessingHandler decides whether a finished node may be routed onward, and how
 * it enters a requested node, follows effect nodes and falls back when an id is missing. NewRig
 * links processing, entry and routing through one player whose object stays inactive, while the
 * processing handler sits on an active object. ProcessNextNode takes the node that has just
 * finished, and ProcessNode takes the id to enter. Whether routing happened is read from the log,
 * so a test must call EnableLogging before it acts. The variable store and the analytics queue are
 * reached as shared managers and are not passed to the rig.
 */
using System.Reflection;
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Analytics;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

public class NodeProcessingTests : GameTestBase
{
    // Routing's first trace line names the finished node it routes from.
    private const string RoutedLine = "[流程追踪] 路由候选初始化 父节点(刚结束推进的节点)=";

    /// <summary>
    /// The effect nodes cover three shapes: e1 and e2 point at each other, eSelf points only at
    /// itself, and eToV2 lists an empty id and its own id before the real targets. The start id can
    /// be replaced by one that no node has, to leave the fallback without a start node.
    /// </summary>
    private static StoryData Story(string startNodeId = "v1")
    {
        var cp = new VideoNode { nodeId = "cp", isEndpoint = true };
        cp.IsCheckpoint = true;
        return new StoryData
        {
            startNodeId = startNodeId,
            videoNodes = new List<VideoNode>
            {
                new() { nodeId = "v1", nextNodeIds = new List<string> { "v2" } },
                new() { nodeId = "v2" },
                new() { nodeId = "dead", isDeadpoint = true },
                cp,
            },
            effectNodes = new List<EffectNode>
            {
                new() { nodeId = "e1", nextNodeIds = new List<string> { "e2" } },
                new() { nodeId = "e2", nextNodeIds = new List<string> { "e1" } },
                new() { nodeId = "eSelf", nextNodeIds = new List<string> { "eSelf" } },
                new() { nodeId = "eToV2", nextNodeIds = new List<string> { "", "eToV2", "v2", "v1" } },
            },
        };
    }

    private sealed class Rig
    {
        public required Player Player;
        public required NodeProcessingHandler Processing;
        public required NodePlaybackHandler Playback;
        public required NodeRoutingHandler Routing;
    }

    /// <summary>The player and its entry handler sleep on an inactive object; processing runs on an active one so its retries tick.</summary>
    private static Rig NewRig(StoryData story, bool withRouting = true, DeathHandler? death = null, DialogHandler? dialog = null, StoryPlayerView? view = null)
    {
        var playerObject = new GameObject("StoryPlayer");
        // Deactivated before any component is added, so neither the player nor the handlers on
        // this object are ever attached to an active one.
        playerObject.SetActive(false);
        var player = playerObject.AddComponent<Player>();
        player.storyData = story;
        var playback = playerObject.AddComponent<NodePlaybackHandler>();
        playback.Initialize(story, null, player, null, null, null, null, null, null, null, null);
        // The player is the meeting point: processing reaches node entry through it, and entry
        // finds processing the same way further down. Without both links a request could not pass
        // from one handler to the other.
        player.nodePlaybackHandler = playback;
        var routing = playerObject.AddComponent<NodeRoutingHandler>();
        routing.Initialize(story, null, player, null, null, null, null, null, null);

        var processing = new GameObject("Processing").AddComponent<NodeProcessingHandler>();
        processing.Initialize(story, view, player, null, dialog, null, null, null, death, null, null, null, null, null, withRouting ? routing : null);
        player.nodeProcessingHandler = processing;
        return new Rig { Player = player, Processing = processing, Playback = playback, Routing = routing };
    }

    /// <summary>
    /// Returns the instance held by the story, not a copy, which matters where object identity is
    /// compared. It expects an id that exists, since a miss yields null.
    /// </summary>
    private static VideoNode Video(Rig rig, string id) => rig.Player.storyData!.videoNodes.Find(v => v.nodeId == id)!;

    // ---------------------------------------------------------------- finished-node guards

    public static IEnumerable<object[]> GuardCases()
    {
        // case, requested node, expect routed, expected log fragment (or null)
        yield return new object[] { "current", "v1", true, RoutedLine + "v1" };
        // The cursor has already moved to v2 when v1 is reported as finished, so the late report
        // must be dropped.
        yield return new object[] { "stale", "v1", false, null! };
        yield return new object[] { "noCurrent", "v1", false, null! };
        yield return new object[] { "reentry", "v1", false, "[NodeProcessingHandler] ProcessNextNode 忽略重复调用（处理中） nodeId=v1 source=test" };
        // The request is not lost: it is parked on the dialog handler until the text has been
        // read, which the PendingProcessNode check below confirms.
        yield return new object[] { "dialogUnread", "v1", false, null! };
        yield return new object[] { "dialogRead", "v1", true, RoutedLine + "v1" };
        yield return new object[] { "deadNoHandler", "dead", false, "【NodeProcessingHandler】DeathHandler未初始化，无法处理死亡点" };
        // A death already being handled swallows the request without a message, unlike the case
        // above, where the missing handler is reported.
        yield return new object[] { "deadBusy", "dead", false, null! };
        yield return new object[] { "missing", "ghost", false, "[NodeProcessingHandler] 【ProcessNextNode】未找到节点：ghost，尝试回退到最近检查点" };
    }

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void A_finished_node_is_routed_only_when_every_guard_lets_it(string kind, string requested, bool routed, string? line)
    {
        EnableLogging();
        var story = Story();
        DeathHandler? death = null;
        DialogHandler? dialog = null;
        StoryPlayerView? view = null;
        // Each case sets up only what its own guard looks at; the other collaborators stay null,
        // so those guards have nothing to object to.
        if (kind == "deadBusy")
        {
            death = new GameObject("Death").AddComponent<DeathHandler>();
            death.isHandlingDeadpoint = true;
        }
        if (kind.StartsWith("dialog"))
        {
            var viewObject = new GameObject("View");
            viewObject.SetActive(false);
            view = viewObject.AddComponent<StoryPlayerView>();
            view.currentDialogPopup = new GameObject("Popup").AddComponent<DialogPopup>();
            // The one difference between the two dialog cases. In both a dialog is showing, but
            // only the fully read one lets the node through.
            view.currentDialogPopup.isAllSegmentsComplete = kind == "dialogRead";
            dialog = new GameObject("Dialog").AddComponent<DialogHandler>();
            dialog.isShowingDialog = true;
        }
        var rig = NewRig(story, death: death, dialog: dialog, view: view);
        // By default the cursor stands on the requested node, which gets the request past the
        // stale check and on to the guard under test.
        rig.Player.currentNodeId = kind switch { "stale" => "v2", "noCurrent" => null, _ => requested };
        if (kind == "reentry") rig.Processing.isProcessingNode = true;

        // For ghost, a node object is made up that the story does not contain, so the failure
        // comes from the lookup in the story and not from a null argument.
        var node = story.videoNodes.Find(v => v.nodeId == requested) ?? new VideoNode { nodeId = requested };
        rig.Processing.ProcessNextNode(node, false, "test");

        Assert.Equal(routed, Log.Has(RoutedLine));
        if (line != null) Assert.True(Log.Has(line), line);
        // These two cases are dropped silently, before the handler writes any line of its own.
        if (kind == "stale" || kind == "noCurrent") Assert.DoesNotContain(Log.Messages, m => m.Contains("[NodeProcessingHandler]"));
        if (kind == "dialogUnread") Assert.Same(node, dialog!.PendingProcessNode);
        // In the re-entry case the flag belongs to the request that was already running, so the
        // rejected call must not clear it. In the other cases the handler has to release it on the
        // way out, even when a guard refused the node.
        if (kind == "reentry") Assert.True(rig.Processing.IsProcessingNode());
        else Assert.False(rig.Processing.IsProcessingNode());
    }

    /// <summary>
    /// Creates a store that holds a variable but claims not to be ready. The flag is cleared after
    /// InitializeVariables, so nothing done during initialisation can set it again, and the
    /// assertion stops the test early if the store does not really block.
    /// </summary>
    private static VariableManager BlockingVariables()
    {
        var variables = new GameObject("VariableManager").AddComponent<VariableManager>();
        variables.InitializeVariables(new List<VariableData> { new() { name = "hp", type = VariableType.Integer, defaultValue = "1" } });
        SetReady(variables, false);
        Assert.True(variables.ShouldBlockNodeRouting);
        return variables;
    }

    /// <summary>
    /// Reaches the private field by its name, so renaming isReady makes the lookup return null and
    /// these tests fail with a null reference.
    /// </summary>
    private static void SetReady(VariableManager variables, bool ready) =>
        typeof(VariableManager).GetField("isReady", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(variables, ready);

    [Fact]
    public void An_unready_variable_store_parks_the_request_until_it_is_ready()
    {
        EnableLogging();
        var variables = BlockingVariables();
        // The rig is not given the store; the handler has to find it by itself.
        var rig = NewRig(Story());
        rig.Player.currentNodeId = "v1";

        rig.Processing.ProcessNextNode(Video(rig, "v1"), false, "test");
        rig.Processing.ProcessNextNode(Video(rig, "v1"), false, "test");
        // Enough frames for several retries, none of which may route while the store is still
        // blocked.
        Host.Step(20);
        Assert.Equal(0, Log.Count(RoutedLine));

        SetReady(variables, true);
        Host.Step(3);
        // Two requests, one retry: routed once.
        Assert.Equal(1, Log.Count(RoutedLine + "v1"));
    }

    [Fact]
    public void A_store_that_never_gets_ready_is_bypassed_once_after_240_frames()
    {
        EnableLogging();
        BlockingVariables();
        var rig = NewRig(Story());
        rig.Player.currentNodeId = "v1";

        rig.Processing.ProcessNextNode(Video(rig, "v1"), false, "test");
        // The two steps bracket the limit: 230 frames is still below 240, and the 20 that follow
        // bring the total to 250, past it.
        Host.Step(230);
        Assert.False(Log.Has(RoutedLine));

        Host.Step(20);
        Assert.True(Log.Has(LogType.Warning, "[NodeProcessingHandler] 等待变量系统就绪超时，节点可能仍无法正确路由 nodeId=v1"));
        Assert.Equal(1, Log.Count(RoutedLine + "v1"));

        // The bypass was used up: the next request waits again.
        rig.Processing.ProcessNextNode(Video(rig, "v1"), false, "again");
        // The store is still not ready and no frame has passed, so a count that stays at 1 shows
        // the new request was parked and did not inherit the earlier bypass.
        Assert.Equal(1, Log.Count(RoutedLine + "v1"));
    }

    // ---------------------------------------------------------------- checkpoint event and chapter end

    [Fact]
    public void A_checkpoint_endpoint_records_the_event_and_then_ends_the_chapter()
    {
        EnableLogging();
        var rig = NewRig(Story());
        rig.Player.currentNodeId = "cp";
        rig.Player.currentChapterId = "ch1";
        // The analytics queue is shared, so events already waiting in it are counted first and
        // skipped below.
        var before = DataAnalyticsManager.Instance.PendingEvents.Count;

        rig.Processing.ProcessNextNode(Video(rig, "cp"), false, "test");

        var recorded = DataAnalyticsManager.Instance.PendingEvents.Skip(before).ToList();
        var single = Assert.Single(recorded);
        Assert.Equal("checkpoint_reached", single.Key);
        var payload = JObject.Parse(single.Value);
        // The comparison is ordered, so the sequence of the payload fields is fixed as well as
        // their names.
        Assert.Equal(new[] { "node_id", "chapter_id", "timestamp" }, payload.Properties().Select(p => p.Name));
        Assert.Equal("cp", (string?)payload["node_id"]);
        Assert.Equal("ch1", (string?)payload["chapter_id"]);
        // Taken from the raw text because JObject.Parse turns ISO dates into date values by
        // default, which would lose the exact format. The cut works only while timestamp is the
        // last field; the pattern expects UTC with seven fractional digits.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$", single.Value.Split("\"timestamp\":\"")[1].TrimEnd('"', '}'));
        // With no endpoint handler in the rig, the chapter end shows up as this message from the
        // player, and the node is not routed although it passed the guards.
        Assert.True(Log.Has("【StoryPlayer】EndpointHandler未初始化，尝试直接显示章节选择界面"));
        Assert.False(Log.Has(RoutedLine));
    }

    // ---------------------------------------------------------------- node ids

    [Fact]
    public void A_nested_ProcessNode_keeps_the_outer_request_marked_as_processing()
    {
        EnableLogging();
        var rig = NewRig(Story());
        rig.Player.currentNodeId = "v1";
        // Starts as null so that a callback that never ran fails the assertion instead of passing
        // as false.
        bool? stillProcessing = null;
        var nested = false;
        rig.Playback.AdButtonEvent.Add(() =>
        {
            // The nested ProcessNode enters a node too and raises this event again; without the
            // guard the callback would call itself without end.
            if (nested) return;
            nested = true;
            // Something reacting to node entry hands over another node, then asks to route the current one at once.
            rig.Processing.ProcessNode("v2", true, "nested");
            stillProcessing = rig.Processing.IsProcessingNode();
            // Passes the node the cursor is on, so the stale check cannot be what rejects it. Only
            // the outer request, still unfinished after the nested one returned, is left to do so.
            rig.Processing.ProcessNextNode(Video(rig, rig.Player.currentNodeId!), false, "nestedNext");
        });

        rig.Processing.ProcessNode("v1", true, "outer");

        Assert.True(stillProcessing);
        Assert.True(Log.Has("[NodeProcessingHandler] ProcessNextNode 忽略重复调用（处理中）"));
        Assert.False(Log.Has(RoutedLine));
        Assert.False(rig.Processing.IsProcessingNode());
    }

    /// <summary>
    /// An effect node is not a place to stay, so the cursor moves only when a real target is found.
    /// eToV2 skips the empty id and itself and takes v2, the first usable entry, before v1. eSelf
    /// has nothing left after that filter and stops quietly. e1 and e2 hand over to each other
    /// until the limit of 64 steps ends the run, with the cursor still on v1.
    /// </summary>
    [Theory]
    [InlineData("e1", null, true)]
    [InlineData("eSelf", null, false)]
    [InlineData("eToV2", "v2", false)]
    public void An_effect_node_passes_on_to_its_first_other_successor_and_a_loop_stops(string effectId, string? entered, bool loopReported)
    {
        EnableLogging();
        var rig = NewRig(Story());
        rig.Player.currentNodeId = "v1";

        rig.Processing.ProcessNode(effectId, true, "test");

        Assert.Equal(entered ?? "v1", rig.Player.currentNodeId);
        Assert.Equal(loopReported ? 1 : 0, Log.Count("连续直通超过64步"));
        Assert.False(rig.Processing.IsProcessingNode());

        // The bound is per request: the next one starts afresh.
        Log.Clear();
        rig.Processing.ProcessNode("v2", true, "next");
        Assert.Equal("v2", rig.Player.currentNodeId);
        Assert.Equal(0, Log.Count("连续直通超过64步"));
    }

    /// <summary>
    /// The cursor starts on v2, so ending on v1 can only come from the fallback to startNodeId. The
    /// checkpoint video cp exists in the story but has not been visited here.
    /// </summary>
    [Fact]
    public void A_missing_node_falls_back_to_the_start_node()
    {
        EnableLogging();
        var rig = NewRig(Story());
        rig.Player.currentNodeId = "v2";

        rig.Processing.ProcessNode("ghost", true, "test");

        Assert.Equal("v1", rig.Player.currentNodeId);
        Assert.True(Log.Has("[NodeProcessingHandler] ⚠ 节点不存在且跨章节跳转失败: ghost，将回退到检查点"));
        Assert.True(Log.Has("[流程追踪] ProcessNode 调用来源: NodeProcessingHandler.HandleNodeNotFound.CheckpointFallback"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_start_node_ends_the_fallback_instead_of_cycling(bool throughNodeEntry)
    {
        EnableLogging();
        var story = Story(startNodeId: "missingStart");
        // Leaves the story with neither a valid start node nor a checkpoint video, so no fallback
        // target remains.
        story.videoNodes.RemoveAll(v => v.nodeId == "cp");
        var rig = NewRig(story);
        rig.Player.currentNodeId = "v1";

        // Both ways in must end alike: node entry passes the unknown id on to the processing
        // handler through the player, while ProcessNode meets it directly.
        if (throughNodeEntry) rig.Playback.PlayNode("ghost", true);
        else rig.Processing.ProcessNode("ghost", true, "test");

        // A count of exactly one is the proof against cycling, since a fallback that tried the
        // missing start node over and over would report more than once.
        Assert.Equal(1, Log.Count("回退】无法找到任何可用的回退节点"));
        Assert.False(rig.Processing.IsProcessingNode());
    }
}
