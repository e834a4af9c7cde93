/*
 * Tests the story pipeline's handlers one at a time: jump resolution, look-ahead, pausing, story
 * loading, node playback and processing, clean-up, task nodes and the dialogue popup. Each test
 * builds a GameObject, adds the component it needs, passes null to Initialize for the
 * collaborators it leaves out, and then checks state on the shared StoryPlayer or text in the
 * captured log. Player objects are switched off before components are added, and Initialize has to
 * come before the call under test. Many expected log messages are matched literally, so rewording
 * one in a handler fails the test here.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryPlayer;

public class JumpManagerTests : GameTestBase
{
    /// <summary>
    /// Only a non-null jumpPoint marks the node as a jump target. The optional arguments are the
    /// inputs the duplicate-target cases vary: black screen, clip and successors.
    /// </summary>
    private static VideoNode Video(string id, string? jumpPoint = null, bool black = false, string clip = "", params string[] next)
    {
        var node = new VideoNode { nodeId = id, isBlackScreen = black, videoClipPath = clip, nextNodeIds = next.ToList() };
        if (jumpPoint != null)
        {
            node.isJumpPoint = true;
            node.jumpPointId = jumpPoint;
        }
        return node;
    }

    /// <summary>
    /// Returns a new object graph on each call. The map-rebuild test depends on that, because two
    /// calls give stories with equal content but different identity.
    /// </summary>
    private static StoryData Story() => new()
    {
        videoNodes =
        {
            Video("v-start", next: "v-a"),
            // Same jump point twice: a black node without successors or clip scores 0 and loses to one that leads on.
            Video("v-black", "jp1", black: true),
            Video("v-real", "jp1", clip: "clips/a", next: "v-start"),
            // Equal scores: the first in stored order stays the target.
            Video("v-first", "jp2", clip: "clips/b"),
            Video("v-second", "jp2", clip: "clips/c"),
        },
        jumpNodes =
        {
            new JumpNode { nodeId = "j-node", jumpPointId = "jp2" },
            new JumpNode { nodeId = "j-empty", jumpPointId = "" },
            new JumpNode { nodeId = "j-missing", jumpPointId = "nowhere" },
        },
    };

    private static JumpManager NewManager() => new GameObject("JumpManager").AddComponent<JumpManager>();

    /// <summary>
    /// The rows cover both ways of naming a jump: the prefixed id and the id of a jump node. For
    /// example, j-node carries jp2, which v-first and v-second both claim, so v-first comes back.
    /// An unresolved input comes back whole, prefix included, never as null, so a caller can tell
    /// failure only by comparing or by looking up the result.
    /// </summary>
    [Theory]
    [InlineData("[跳转节点]jp1", "v-real")]
    [InlineData("[跳转节点]jp2", "v-first")]
    [InlineData("j-node", "v-first")]
    [InlineData("v-start", "v-start")]
    [InlineData("[跳转节点]nowhere", "[跳转节点]nowhere")]
    [InlineData("j-missing", "j-missing")]
    [InlineData("j-empty", "j-empty")]
    [InlineData("", "")]
    public void ProcessJump_resolves_jump_ids_and_returns_everything_else_unchanged(string input, string expected)
    {
        var manager = NewManager();
        manager.SetStoryData(Story());

        Assert.Equal(expected, manager.ProcessJump(input));
    }

    [Fact]
    public void ProcessJump_without_a_story_logs_an_error_and_returns_the_input()
    {
        EnableLogging();
        var manager = NewManager();

        // No SetStoryData call precedes this, so even an id that is valid in Story() comes back as
        // given. The failure shows only in the log.
        Assert.Equal("[跳转节点]jp1", manager.ProcessJump("[跳转节点]jp1"));
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("JumpManager: 当前故事数据为空，无法处理跳转"));
    }

    /// <summary>
    /// One failed lookup leaves two entries: a message from the search and an error from the caller
    /// that needed the node.
    /// </summary>
    [Fact]
    public void An_unknown_jump_point_logs_the_search_warning_and_the_error()
    {
        EnableLogging();
        var manager = NewManager();
        manager.SetStoryData(Story());

        manager.ProcessJump("[跳转节点]nowhere");

        Assert.Contains(Log.Messages, m => m.Contains("[JumpManager] 在当前章节未找到跳转点 nowhere"));
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("JumpManager: 未找到跳转点ID为 nowhere 的视频节点"));
    }

    [Fact]
    public void SetStoryData_rebuilds_the_map_only_for_another_story_object()
    {
        var manager = NewManager();
        var story = Story();
        manager.SetStoryData(story);
        // This first lookup fixes the expected target before the node list changes, so the later
        // result can be compared with it.
        Assert.Equal("v-real", manager.ProcessJump("[跳转节点]jp1"));

        // The same object again keeps the map, even though its nodes changed meanwhile.
        story.videoNodes.RemoveAll(v => v.nodeId == "v-real");
        manager.SetStoryData(story);
        // v-real is no longer in the story's list, so this answer can only come from the map built
        // earlier. Code that edits a story in place therefore can't rely on SetStoryData with the
        // same object to refresh the jump targets.
        Assert.Equal("v-real", manager.ProcessJump("[跳转节点]jp1"));

        // An equal but different object is mapped afresh.
        var other = Story();
        other.videoNodes.RemoveAll(v => v.nodeId == "v-real");
        manager.SetStoryData(other);
        // With v-real gone, v-black is the only candidate for jp1. Its score of 0 makes it lose
        // against a better node but doesn't rule it out.
        Assert.Equal("v-black", manager.ProcessJump("[跳转节点]jp1"));
    }

    [Fact]
    public void Instance_is_found_in_the_scene_or_created_as_JumpManager()
    {
        var created = JumpManager.Instance;
        Assert.Equal("JumpManager", created.gameObject.name);
        // The second access must return the manager the first one produced; a new one each time
        // would lose the story set on it.
        Assert.Same(created, JumpManager.Instance);
    }
}

public class NodeRoutingLookAheadTests : GameTestBase
{
    /// <summary>
    /// Builds a small graph with a loop (a to b and back to a) and a choice node c1 whose successor
    /// x exists nowhere in the story. The look-ahead needs only the story, so the other
    /// collaborators are null.
    /// </summary>
    private static NodeRoutingHandler Handler()
    {
        var story = new StoryData
        {
            videoNodes =
            {
                new VideoNode { nodeId = "a", nextNodeIds = { "b", "c1" } },
                new VideoNode { nodeId = "b", nextNodeIds = { "d", "a" } },
                new VideoNode { nodeId = "d", nextNodeIds = { "e" } },
                new VideoNode { nodeId = "e" },
            },
            choiceNodes = { new ChoiceNode { nodeId = "c1", nextNodeIds = { "x" } } },
        };
        var handler = new GameObject("story").AddComponent<NodeRoutingHandler>();
        handler.Initialize(story, null, null, null, null, null, null, null, null);
        return handler;
    }

    /// <summary>
    /// Depth counts the steps away from the start. From a, one step gives b and c1; the second
    /// expands b into d and a, while c1 is listed but not expanded, so x never appears. At depth 5
    /// the loop back to a ends there and e has no successors, which leaves five ids. The start
    /// itself appears only when a loop leads back to it.
    /// </summary>
    [Theory]
    [InlineData("a", 0, "")]
    [InlineData("a", 1, "b,c1")]
    [InlineData("a", 2, "a,b,c1,d")]
    [InlineData("a", 5, "a,b,c1,d,e")]
    [InlineData("c1", 5, "")]
    [InlineData("missing", 5, "")]
    public void GetNextNodesRecursively_follows_video_nodes_within_the_depth(string start, int depth, string expected)
    {
        var result = Handler().GetNextNodesRecursively(start, depth, 0, null);

        // The result is a set with no promised order, so it is sorted ordinally before it is
        // joined and compared.
        Assert.Equal(expected, string.Join(",", result.OrderBy(s => s, StringComparer.Ordinal)));
    }

    [Fact]
    public void A_node_already_visited_gives_an_empty_set()
    {
        // Without this entry the same call would give five ids, as the row for depth 5 shows. The
        // visited set is what stops the recursion on loops.
        var visited = new HashSet<string> { "a" };

        Assert.Empty(Handler().GetNextNodesRecursively("a", 5, 0, visited));
    }
}

public class PauseHandlerTests : GameTestBase
{
    /// <summary>
    /// With withPlayer false the player still exists and is returned; only the handler doesn't get
    /// it. That lets the test check that the flag stayed untouched.
    /// </summary>
    private static (ZududIvedUdozivavu.Controllers.StoryPlayer Player, PauseHandler Pause) Rig(bool withPlayer = true)
    {
        // An inactive object keeps the story player's own enabling sequence out of the way.
        var go = new GameObject("StoryPlayer");
        go.SetActive(false);
        var player = go.AddComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>();
        var pause = go.AddComponent<PauseHandler>();
        player.currentNodeId = "n1";
        pause.Initialize(null, null, withPlayer ? player : null, null, null, null);
        return (player, pause);
    }

    [Fact]
    public void Pause_then_resume_toggles_the_story_players_flag_once_each()
    {
        EnableLogging();
        var (player, pause) = Rig();

        pause.PauseStory();
        Assert.True(player.isPaused);
        Assert.Contains(Log.Messages, m => m.Contains("[StoryPause] PauseStory node=n1 isPlaying=False"));

        // A second pause must not stack: the flag stays true, only an "ignored" message is logged,
        // and the single resume below is enough to clear it.
        pause.PauseStory();
        Assert.True(player.isPaused);
        Assert.Contains(Log.Messages, m => m.Contains("[StoryPause] PauseStory 忽略（已暂停） node=n1"));

        // The return value doesn't say whether the pause was lifted. It is false here although the
        // flag is cleared, and false again below when there was nothing to resume; the log shows
        // that no prepared or playing clip was present.
        Assert.False(pause.ResumeStory());
        Assert.False(player.isPaused);
        Assert.Contains(Log.Messages, m => m.Contains("[StoryPause] ResumeStory node=n1 prepared=False isPlaying=False"));

        Assert.False(pause.ResumeStory());
        Assert.Contains(Log.Messages, m => m.Contains("[StoryPause] ResumeStory 忽略（未暂停） node=n1"));
    }

    [Fact]
    public void Without_a_story_player_both_operations_log_an_error_and_do_nothing()
    {
        EnableLogging();
        var (player, pause) = Rig(withPlayer: false);

        pause.PauseStory();
        Assert.False(player.isPaused);
        Assert.False(pause.ResumeStory());

        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("[StoryPause] PauseStory 失败：StoryPlayer为空"));
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("[StoryPause] ResumeStory 失败：StoryPlayer为空"));
    }
}

public class StoryDataHandlerTests : GameTestBase
{
    /// <summary>
    /// Story JSON that is passed where LoadStoryData otherwise takes a path, so these tests need no
    /// file on disk.
    /// </summary>
    private const string Inline = "{\"startNodeId\":\"s1\",\"videoNodes\":[{\"nodeId\":\"s1\"},{\"nodeId\":\"s2\"}]}";

    private static (ZududIvedUdozivavu.Controllers.StoryPlayer Player, StoryDataHandler Handler) Rig()
    {
        var go = new GameObject("StoryPlayer");
        go.SetActive(false);
        var player = go.AddComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>();
        var handler = go.AddComponent<StoryDataHandler>();
        // The handler starts with an empty StoryData of its own, which the failing-load test later
        // finds still without nodes. No clean-up handler is among the arguments.
        handler.Initialize(new StoryData(), null, player, null, null, null, null, null, null);
        return (player, handler);
    }

    [Fact]
    public void A_loaded_story_is_installed_in_the_player_and_the_handler_without_playing_when_asked_not_to()
    {
        EnableLogging();
        var (player, handler) = Rig();

        handler.LoadStoryData(Inline, dontAutoPlay: true);

        Assert.NotNull(player.storyData);
        // Player and handler must hold the same object, not two equal ones, or a change made
        // through one would be missed by the other.
        Assert.Same(player.storyData, handler.storyData);
        Assert.Equal(2, player.storyData!.videoNodes.Count);
        // The cursor moves to the start node even though nothing is played; suppressing autoplay
        // doesn't suppress that step.
        Assert.Equal("s1", player.currentNodeId);
        Assert.Contains(Log.Messages, m => m.Contains("【故事系统】播放条件不满足，跳过自动播放。activeInHierarchy=False, IsInitialized=False, dontAutoPlay=True"));
    }

    [Theory]
    [InlineData("", "【故事系统】故事数据路径为空")]
    public void A_path_that_yields_no_playable_story_installs_nothing(string path, string error)
    {
        EnableLogging();
        var (player, handler) = Rig();
        // A separate instance, so that the Same check below notices a replacement by another empty
        // story.
        var before = new StoryData();
        player.storyData = before;

        handler.LoadStoryData(path, dontAutoPlay: true);

        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains(error));
        // Without a clean-up handler the player's story is left as it was; nothing new was installed.
        Assert.Same(before, player.storyData);
        Assert.Empty(handler.storyData!.videoNodes);
    }

    /// <summary>
    /// A missing startNodeId isn't treated as a failed load: the story is installed, but the cursor
    /// stays null or empty, so the caller has to choose where to begin.
    /// </summary>
    [Fact]
    public void A_story_without_start_node_is_installed_but_not_started()
    {
        EnableLogging();
        var (player, handler) = Rig();

        handler.LoadStoryData("{\"videoNodes\":[{\"nodeId\":\"s1\"}]}", dontAutoPlay: true);

        Assert.NotNull(player.storyData);
        Assert.True(string.IsNullOrEmpty(player.currentNodeId));
        Assert.Contains(Log.Messages, m => m.Contains("【故事系统】章节未设置起始节点，已加载数据并跳过自动播放（由入口续检查点）"));
    }
}

public class NodePipelineStandInTests : GameTestBase
{
    private static StoryData Story() => new()
    {
        startNodeId = "v1",
        videoNodes =
        {
            new VideoNode { nodeId = "v1", nextNodeIds = { "v2" } },
            new VideoNode { nodeId = "v2", isJumpPoint = true, jumpPointId = "jp" },
            new VideoNode { nodeId = "end", isEndpoint = true },
        },
        choiceNodes = { new ChoiceNode { nodeId = "c1" } },
    };

    /// <summary>
    /// Puts the story on the player directly instead of loading it. Callers pass player.storyData
    /// on to the handlers, so all of them work on one object.
    /// </summary>
    private static GameObject InactivePlayerObject(out ZududIvedUdozivavu.Controllers.StoryPlayer player)
    {
        var go = new GameObject("StoryPlayer");
        go.SetActive(false);
        player = go.AddComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>();
        player.storyData = Story();
        return go;
    }

    /// <summary>
    /// The second row asks for a jump id. v2 carries jump point jp, so the cursor must end on v2
    /// and not on the requested text.
    /// </summary>
    [Theory]
    [InlineData("v1", "v1")]
    [InlineData("[跳转节点]jp", "v2")]
    public void PlayNode_tells_the_listeners_moves_the_cursor_and_hands_the_video_node_on(string requested, string entered)
    {
        EnableLogging();
        var go = InactivePlayerObject(out var player);
        var jump = go.AddComponent<JumpHandler>();
        // SetStoryData isn't called on the manager here, and without a story it would hand the
        // input back. The jump row therefore also shows that the story reaches it through the
        // handlers.
        jump.Initialize(player.storyData, null, player, new GameObject("JumpManager").AddComponent<JumpManager>(), null);
        var playback = go.AddComponent<NodePlaybackHandler>();
        playback.Initialize(player.storyData, null, player, jump, null, null, null, null, null, null, null);
        var calls = new List<string>();
        playback.AdButtonEvent.Add(() => calls.Add("ad"));
        playback.isPalyingNode.Add(() => calls.Add("playing"));

        playback.PlayNode(requested, true);

        // The list records order as well as count: the ad button listener runs before the playing
        // listener, and each runs once.
        Assert.Equal(new[] { "ad", "playing" }, calls);
        Assert.Equal(entered, player.currentNodeId);
        // The flag is still set when PlayNode returns, so releasing it is left to a later step.
        Assert.True(player.isProcessingNode);
        // Without a video handler the story player's video facade takes its reduced path.
        Assert.Contains(Log.Messages, m => m.Contains("【PlayVideoNode】VideoPlaybackHandler 未初始化，使用降级逻辑"));
    }

    [Fact]
    public void ProcessNode_enters_a_video_node_and_clears_its_own_flag_afterwards()
    {
        EnableLogging();
        var go = InactivePlayerObject(out var player);
        var processing = go.AddComponent<NodeProcessingHandler>();
        processing.Initialize(player.storyData, null, player, null, null, null, null, null, null, null, null, null, null, null, null);
        var playback = go.AddComponent<NodePlaybackHandler>();
        playback.Initialize(player.storyData, null, player, null, null, null, null, null, null, null, null);
        // The processing handler was initialised before the playback handler existed, so this
        // field is the link the test makes between them. It must be set before ProcessNode runs.
        player.nodePlaybackHandler = playback;

        processing.ProcessNode("v2", true, "test");
        Assert.Equal("v2", player.currentNodeId);
        // This is the processing handler's own flag, separate from player.isProcessingNode. It has
        // to be down again after a normal run and after the rejected empty id below.
        Assert.False(processing.IsProcessingNode());

        processing.ProcessNode("", true, "test");
        Assert.Contains(Log.Messages, m => m.Contains("[NodeProcessingHandler] ⚠ 节点ID为空，无法处理"));
        Assert.False(processing.IsProcessingNode());
    }
}

public class SmallStandInTests : GameTestBase
{
    [Fact]
    public void ClearCurrentStory_empties_the_players_story_cursor_flags_and_started_nodes()
    {
        var go = new GameObject("StoryPlayer");
        go.SetActive(false);
        var player = go.AddComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>();
        var bgm = go.AddComponent<BGMHandler>();
        var dialog = go.AddComponent<DialogHandler>();
        var cleanup = go.AddComponent<ResourceCleanupHandler>();
        // Only the player, the dialogue handler and the BGM handler are supplied. The clean-up has
        // to cope with null for the rest.
        cleanup.Initialize(null, null, player, null, dialog, bgm, null, null, null);
        // Each piece of state gets a value other than its cleared one before the call, so every
        // check afterwards can fail if a reset is dropped.
        player.storyData = new StoryData();
        player.currentNodeId = "v1";
        player.isPaused = true;
        player.isProcessingNode = true;
        bgm.currentBGMNodeId = "m1";
        dialog.SetPendingProcessNode(new VideoNode { nodeId = "v1" });
        // True means the pair of chapter and node was newly marked. Clearing the story must forget
        // the mark, or the node would still count as started.
        Assert.True(player.MarkNodeAsVisitedInSession("ch1", "v1"));

        cleanup.ClearCurrentStory();

        Assert.Null(player.storyData);
        Assert.Null(player.currentNodeId);
        Assert.False(player.isPaused);
        Assert.False(player.isProcessingNode);
        Assert.Null(bgm.currentBGMNodeId);
        Assert.Null(dialog.PendingProcessNode);
        Assert.False(player.IsNodeMarkedInSession("ch1", "v1"));
    }

    [Fact]
    public void A_task_node_without_task_list_or_service_still_releases_the_processing_flag()
    {
        EnableLogging();
        var go = new GameObject("StoryPlayer");
        go.SetActive(false);
        var player = go.AddComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>();
        var tasks = go.AddComponent<TaskHandler>();
        tasks.Initialize(null, null, player, null);
        player.isProcessingNode = true;

        tasks.ShowTaskNode(new TaskNode { nodeId = "t1" });
        // With no task list to show, nothing would later complete the node, so the flag has to be
        // released within this call.
        Assert.False(player.isProcessingNode);

        player.isProcessingNode = true;
        tasks.ShowTaskNode(null);
        // A null node takes the other path: the error is logged and the flag stays as it was.
        Assert.True(player.isProcessingNode);
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("【TaskHandler】任务节点为空"));
    }

    [Fact]
    public void Only_ForceClose_reports_a_dialogue_complete_and_the_final_segment_raises_its_three_events_in_order()
    {
        var popup = new GameObject("DialogPopup").AddComponent<ZududIvedUdozivavu.UI.DialogPopup>();
        var events = new List<string>();
        popup.OnTypingComplete += () => events.Add("typing");
        popup.OnSegmentComplete += () => events.Add("segment");
        popup.OnAllSegmentsComplete += () => events.Add("all");
        popup.OnDialogComplete += () => events.Add("complete");

        popup.SetFinalSegmentComplete();
        // Before Show there is no segment to finish, so the call must raise nothing.
        Assert.Empty(events);

        popup.Show("你好", "", "A");
        popup.SetFinalSegmentComplete();
        // One call raises all three events synchronously, from the narrowest to the widest.
        // Listeners that rely on typing being over before the segment ends depend on this order.
        Assert.Equal(new[] { "typing", "segment", "all" }, events);
        Assert.True(popup.isAllSegmentsComplete);
        Assert.Equal(ZududIvedUdozivavu.UI.DialogPopup.DialogState.FinalComplete, popup.currentState);

        popup.Hide();
        // Hiding the popup isn't the same as finishing the dialogue. Code that waits for
        // OnDialogComplete gets it here only through ForceClose, which also returns the state to
        // Idle.
        Assert.DoesNotContain("complete", events);
        popup.ForceClose();
        Assert.Equal("complete", events[^1]);
        Assert.Equal(ZududIvedUdozivavu.UI.DialogPopup.DialogState.Idle, popup.currentState);
    }
}
