/*
 * Tests how a jump id becomes a node id, and when the jump itself happens. Story holds the chapter
 * they share: several nodes under one jump point, one node under another, and jump nodes that
 * point to a jump point or to none. Build wires a player and a JumpHandler to it for resolving and
 * jumping, while the listing and validation tests use a JumpManager directly, which needs
 * SetStoryData first. Failures are read from the log, since an unresolved id is simply handed
 * back.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryPlayer;

public sealed class JumpPointTests : GameTestBase
{
    /// <summary>
    /// The order of the nodes is part of the tests: the description comes from the first "jp" node,
    /// and jp-late lies behind jp-best to show that an equal score does not displace the earlier
    /// one.
    /// </summary>
    private static StoryData Story() => new()
    {
        startNodeId = "v1",
        videoNodes =
        {
            new VideoNode { nodeId = "v1", videoClipPath = "clips/1.mp4", nextNodeIds = { "v2" } },
            // Three nodes share "jp": black without successor or clip (0), clip only (3), successor and picture (6).
            new VideoNode { nodeId = "jp-black", isJumpPoint = true, jumpPointId = "jp", isBlackScreen = true },
            new VideoNode { nodeId = "jp-clip", isJumpPoint = true, jumpPointId = "jp", isBlackScreen = true, videoClipPath = "c.mp4" },
            new VideoNode { nodeId = "jp-best", isJumpPoint = true, jumpPointId = "jp", nextNodeIds = { "v1" }, jumpPointDescription = "best" },
            new VideoNode { nodeId = "jp-late", isJumpPoint = true, jumpPointId = "jp", nextNodeIds = { "v1" } },
            new VideoNode { nodeId = "v2", videoClipPath = "clips/2.mp4", isJumpPoint = true, jumpPointId = "solo" },
        },
        jumpNodes =
        {
            new JumpNode { nodeId = "j-local", jumpPointId = "solo" },
            new JumpNode { nodeId = "j-none", jumpPointId = "" },
        },
    };

    private (ZududIvedUdozivavu.Controllers.StoryPlayer Player, JumpHandler Handler) Build(StoryData? story)
    {
        var go = new GameObject("StoryPlayer");
        // The object stays off until the story and the handler's links are set, so nothing starts
        // half wired.
        go.SetActive(false);
        var player = go.AddComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>();
        player.storyData = story;
        var handler = go.AddComponent<JumpHandler>();
        // The JumpManager gets no story of its own here, so what ProcessJumpLogic resolves comes
        // from the player's story.
        handler.Initialize(null, null, player, new GameObject("JumpManager").AddComponent<JumpManager>(), null);
        go.SetActive(true);
        // Switches off just the player component. The object stays active, so the handler can
        // still run its delayed jump when the host steps.
        player.enabled = false;
        return (player, handler);
    }

    [Theory]
    [InlineData("[跳转节点]jp", "jp-best")]  // the highest score wins, the earlier of equals
    [InlineData("[跳转节点]solo", "v2")]
    [InlineData("j-local", "v2")]            // a jump node of the story
    [InlineData("v1", "v1")]                 // a plain id
    [InlineData("[跳转节点]gone", "[跳转节点]gone")] // a jump point the chapter does not have
    [InlineData("j-none", "j-none")]         // a jump node without jump point
    [InlineData("", "")]
    public void ProcessJumpLogic_resolves_jump_ids_against_the_players_story(string input, string expected)
    {
        var (_, handler) = Build(Story());

        Assert.Equal(expected, handler.ProcessJumpLogic(input));
        // Resolving only computes an id; it must not mark the node as one that was jumped to.
        Assert.False(handler.IsJumpedToNode(expected));
    }

    [Fact]
    public void Without_a_story_the_id_comes_back_with_an_error()
    {
        EnableLogging();
        var (_, handler) = Build(null);

        // The id comes back unchanged, so a caller cannot tell this failure from a plain node id
        // except by the log.
        Assert.Equal("[跳转节点]jp", handler.ProcessJumpLogic("[跳转节点]jp"));
        Assert.True(Log.Has(LogType.Error, "[JumpHandler] jumpManager或storyData为null，无法处理跳转。jumpManager=True, storyData=False"));
    }

    [Theory]
    [InlineData("", false)]   // stays in the chapter, whose story lacks the jump point
    [InlineData("ch2", true)] // names another chapter: left to the cross-chapter jump
    public void Validation_checks_every_local_jump_node(string targetChapter, bool expectedValid)
    {
        EnableLogging();
        var manager = new GameObject("JumpManager").AddComponent<JumpManager>();
        var story = Story();
        // Inserted at the front so that a check stopping at its first broken node would never
        // reach j-far2 at the end.
        story.jumpNodes.Insert(0, new JumpNode { nodeId = "j-far", jumpPointId = "elsewhere", targetChapterId = targetChapter });
        story.jumpNodes.Add(new JumpNode { nodeId = "j-far2", jumpPointId = "elsewhere2" });
        manager.SetStoryData(story);

        // The result is false either way, so whether j-far itself counts as valid is read from its
        // log line below.
        Assert.False(manager.ValidateJumpPoints()); // j-none and j-far2 are broken in both cases
        Assert.Equal(!expectedValid, Log.Has(LogType.Error, "JumpManager: 跳转节点 j-far 引用的跳转点 elsewhere 不存在"));
        // The check goes on past the first broken node.
        Assert.True(Log.Has(LogType.Error, "JumpManager: 跳转节点 j-far2 引用的跳转点 elsewhere2 不存在"));
    }

    [Fact]
    public void Listings_keep_stored_order_and_duplicates()
    {
        var manager = new GameObject("JumpManager").AddComponent<JumpManager>();
        manager.SetStoryData(Story());

        Assert.Equal(new[] { "jp", "jp", "jp", "jp", "solo" }, manager.GetAllJumpPointIds());
        // Looks at the first match, unlike the resolving of a jump, which picks by score: jp-best
        // carries the text "best" but is not asked.
        Assert.Equal("", manager.GetJumpPointDescription("jp")); // the first "jp" node has no description
        Assert.True(manager.JumpPointExists("solo"));
        Assert.False(manager.JumpPointExists("gone"));
    }

    /// <summary>
    /// Needs no story data. Folders and a .json ending are dropped, a bare name stays as it is, and
    /// an empty path gives null, not an empty name.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/Configs/Chapter1.json", "Chapter1")]
    [InlineData("Chapter2", "Chapter2")]
    [InlineData("", null)]
    public void Config_file_name_is_the_last_path_piece_without_json(string path, string? expected) =>
        Assert.Equal(expected, new GameObject("J").AddComponent<JumpManager>().ExtractConfigFileNameFromPath(path));

    [Fact]
    public void A_reset_jump_waits_one_frame_and_a_fifth_of_a_second_of_game_time()
    {
        var (player, handler) = Build(Story());
        player.currentNodeId = "v1";
        const string line = "[JumpHandler] DelayedJumpToNode → ProcessNode: nodeId=v2";

        Time.timeScale = 0f;
        try
        {
            handler.JumpToNode("v2", true, true);
            // 30 steps of 0.02 s make 0.6 s, three times the delay, so a wait counted in real time
            // would have ended by now.
            Host.Step(30, 0.02);
            Assert.False(Log.Has(line)); // game time stands still, so does the jump

            Time.timeScale = 1f;
            // 5 × 0.02 s = 0.1 s, half of the 0.2 s delay. The 12 steps that follow bring it to
            // 0.34 s, past the delay with room for the extra frame.
            Host.Step(5, 0.02);
            Assert.False(Log.Has(line));
            Host.Step(12, 0.02);
            Assert.True(Log.Has(line));
        }
        finally
        {
            // The time scale is static and would carry over into other tests, so it is put back
            // even when an assertion fails.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_jump_to_an_empty_id_only_warns()
    {
        EnableLogging();
        var (_, handler) = Build(Story());

        handler.JumpToNode("", true, false);

        Assert.True(Log.Has(LogType.Warning, "[JumpHandler] ⚠ 节点ID为空，无法跳转"));
    }
}
