/*
 * Tests the smaller services around the story player one at a time: progress cursor, memories,
 * playback speed, ads, mini-games, video, checkpoints, cards, the UI service and the render
 * strategy. Each test places just the components it needs on new game objects and passes null for
 * the rest. Storage and the event bus are static and shared, so both are reset before and after
 * each case. Stored values must be written before a service is first used, as the tests rely on it
 * reading them then. Results are checked through return values, stored JSON, bus events and log
 * lines.
 */
using Engine;
using Engine.Video;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video;
using ZududIvedUdozivavu.Video.Strategies;

namespace Game.Tests.StoryPlayer;

public sealed class NeighbourStandInTests : GameTestBase
{
    public NeighbourStandInTests()
    {
        StorageManager.ResetForTests();
        StoryPlayerEventBus.ClearAllSubscriptions();
        EnableLogging();
    }

    /// <summary>
    /// Clears the shared state while the test environment still exists, and leaves taking that down
    /// to the base class last.
    /// </summary>
    public override void Dispose()
    {
        StoryPlayerEventBus.ClearAllSubscriptions();
        StorageManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The current chapter is set apart from the list, so a test can have chapters but none
    /// selected by passing null.
    /// </summary>
    private static ChapterManager ChapterCatalogue(string? currentChapterId, params string[] chapterIds)
    {
        var catalogue = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        foreach (var id in chapterIds) catalogue.chapters.Add(new ChapterData { chapterId = id });
        catalogue.currentChapterId = currentChapterId;
        return catalogue;
    }

    // ---- Progress cursor ----

    [Fact]
    public void CheckpointManager_KeepsOneCursorPerChapter_AndAFreshStoreReadsThemBack()
    {
        ChapterCatalogue("ch1", "ch1", "ch2");
        // No such object is in the scene, so reading Instance creates one and warns about it; the
        // next two checks rest on that.
        var store = CheckpointManager.Instance;
        Assert.True(Log.Has(LogType.Warning, "场景中不存在CheckpointManager实例，正在创建新实例..."));
        Assert.Equal("CheckpointManager", store.gameObject.name);

        // ch2 is written between the two writes for ch1, so a store with a single shared cursor
        // would fail.
        store.SetCurrentNodeId("ch1", "n1");
        store.SetCurrentNodeId("ch2", "n7");
        store.SetCurrentNodeId("ch1", "n2");

        Assert.Equal("n2", store.GetCurrentNodeId("ch1"));
        Assert.Equal("n7", store.GetCurrentNodeId("ch2"));
        // Without an argument the current chapter of the catalogue is used, here ch1.
        Assert.Equal("n2", store.GetCurrentNodeId());
        // Peeking at a chapter without a cursor answers false and gives null.
        Assert.False(store.TryPeekCurrentNodeId("ch3", out var none));
        Assert.Null(none);
        Assert.True(Log.Has("[CheckpointManager] 设置检查点: ch1 -> n2 (旧值: n1)"));

        // Destroyed at once, so the next read of Instance has to create a new object. That the
        // cursors come back proves they were kept in storage and not in the component.
        EngineObject.DestroyImmediate(store.gameObject);
        var fresh = CheckpointManager.Instance;
        Assert.NotSame(store, fresh);
        Assert.True(fresh.TryPeekCurrentNodeId("ch1", out var cursor));
        Assert.Equal("n2", cursor);
        Assert.Equal("n7", fresh.GetCurrentNodeId("ch2"));
    }

    [Fact]
    public void CheckpointManager_MovingTheCursor_KeepsTheRestOfTheStoredProgress()
    {
        ChapterCatalogue("ch1", "ch1");
        // Holds more than a cursor: checkpoints, visited nodes, music and a return chain. A write
        // that rebuilt the record from the cursor alone would lose them.
        var stored = new JObject
        {
            ["chapters"] = new JArray(new JObject
            {
                ["chapterId"] = "ch1",
                ["currentNodeId"] = "n1",
                ["checkpoints"] = new JArray(new JObject { ["nodeId"] = "cp1", ["variables"] = new JArray(), ["saveTime"] = "2026-01-02 03:04:05" }),
                ["visitedNodes"] = new JArray("start", "cp1"),
                ["longLineChoiceIds"] = new JArray("c9"),
                ["activeBgmNodeId"] = "bgm1",
            }),
            ["returnVideoChain"] = new JArray(new JObject { ["chapterId"] = "ch1", ["nodeId"] = "v3" }),
        };
        StorageManager.SetString(CheckpointManager.GameStateKey, stored.ToString());

        var store = CheckpointManager.Instance;
        Assert.Equal("n1", store.GetCurrentNodeId("ch1"));
        store.SetCurrentNodeId("ch1", "n5");

        // Read from storage again rather than from the store, so the test sees what was really
        // saved.
        var saved = JObject.Parse(StorageManager.GetString(CheckpointManager.GameStateKey));
        // Single shows that the entry for ch1 was updated in place and not joined by a second one.
        var chapter = (JObject)((JArray)saved["chapters"]!).Single();
        Assert.Equal("n5", chapter.Value<string>("currentNodeId"));
        Assert.Equal("cp1", chapter["checkpoints"]![0]!.Value<string>("nodeId"));
        Assert.Equal(new[] { "start", "cp1" }, chapter["visitedNodes"]!.Values<string>());
        Assert.Equal("bgm1", chapter.Value<string>("activeBgmNodeId"));
        Assert.Equal("v3", saved["returnVideoChain"]![0]!.Value<string>("nodeId"));
    }

    [Fact]
    public void CheckpointManager_WithoutACurrentChapter_AnswersNoneWithAWarning()
    {
        ChapterCatalogue(null, "ch1");
        var store = CheckpointManager.Instance;

        Assert.Null(store.GetCurrentNodeId());
        Assert.Null(store.GetLastSavedCheckpointId());
        // The two calls above each warn once, which makes two lines; neither falls back to "ch1",
        // though the catalogue holds it.
        Assert.Equal(2, Log.Count("无法获取当前章节"));
    }

    [Fact]
    public void CheckpointManager_UnreadableStoredRecord_IsReportedAndReplacedByAValidOne()
    {
        ChapterCatalogue("ch1", "ch1");
        StorageManager.SetString(CheckpointManager.GameStateKey, "{not json");
        var store = CheckpointManager.Instance;

        // A record that cannot be parsed counts as empty progress: the answer is null and the
        // error is logged, with no exception reaching the caller.
        Assert.Null(store.GetCurrentNodeId("ch1"));
        Assert.True(Log.Has(LogType.Error, "解析游戏状态时出错: "));

        store.SetCurrentNodeId("ch1", "n1");
        // Parsing succeeds only if the broken text was replaced as a whole by the next write.
        var saved = JObject.Parse(StorageManager.GetString(CheckpointManager.GameStateKey));
        Assert.Equal("n1", saved["chapters"]![0]!.Value<string>("currentNodeId"));
    }

    // ---- Memories ----

    [Fact]
    public void MemoryManager_UnlocksAMemoryOnce_StoresItAndTellsListenersOnce()
    {
        var memories = MemoryManager.Instance;
        Assert.True(Log.Has(LogType.Warning, "【记忆系统】场景中不存在MemoryManager实例，正在创建新实例..."));
        var heard = new List<string>();
        memories.OnMemoryUnlocked += (_, id) => heard.Add(id);

        Assert.True(memories.UnlockMemory("m1"));
        // A repeated unlock and an empty id both answer false and must not reach the listener,
        // which is why "heard" holds a single entry.
        Assert.False(memories.UnlockMemory("m1"));
        Assert.False(memories.UnlockMemory(""));

        Assert.Equal(new[] { "m1" }, heard);
        Assert.True(memories.IsMemoryUnlocked("m1"));
        Assert.False(memories.IsPlayingMemory);
        var stored = JObject.Parse(StorageManager.GetString(MemoryManager.UnlockedMemoriesKey));
        Assert.Equal(new[] { "m1" }, stored["memoryIds"]!.Values<string>());
    }

    [Fact]
    public void MemoryManager_ReadsTheStoredList_AndRefusesToReplayALockedMemory()
    {
        // Written before the first use of Instance, so the service finds the list when it loads.
        StorageManager.SetString(MemoryManager.UnlockedMemoriesKey, "{\"memoryIds\":[\"a\",\"b\"]}");
        var memories = MemoryManager.Instance;

        Assert.Equal(new[] { "a", "b" }, memories.GetUnlockedMemories());
        // "b" came from storage and was never unlocked in this run, so false shows that loaded
        // entries count as unlocked.
        Assert.False(memories.UnlockMemory("b"));
        Assert.False(memories.PlayMemory("locked"));
        Assert.True(Log.Has(LogType.Warning, "【记忆系统】尝试播放未解锁的回忆: locked"));
    }

    [Fact]
    public void MemoryManager_UnreadableStoredList_CountsAsNothingUnlocked()
    {
        StorageManager.SetString(MemoryManager.UnlockedMemoriesKey, "[broken");
        var memories = MemoryManager.Instance;

        Assert.Empty(memories.GetUnlockedMemories());
        Assert.True(Log.Has(LogType.Error, "【记忆系统】加载已解锁回忆时出错: "));
        // After the failed load the service still works: the list begins empty and takes new
        // entries.
        Assert.True(memories.UnlockMemory("m1"));
    }

    // ---- Playback speed ----

    public static TheoryData<bool, float?, int, float> SpeedCases() => new()
    {
        // feature on, stored speed, triple unlocked, expected
        { true, null, 0, 1f },
        { true, 1.5f, 0, 1.5f },
        { true, 3f, 0, 1.5f },
        { true, 3f, 1, 3f },
        { false, 3f, 1, 1f },
    };

    /// <summary>
    /// Speed 3 needs its own unlock: stored 3 with the unlock at 0 gives 1.5, with 1 it gives 3.
    /// With the feature off the result is 1 whatever is stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void VideoSpeedController_CurrentSpeed(bool enabled, float? storedSpeed, int tripleUnlocked, float expected)
    {
        // A null case leaves the key out of storage altogether, which tests the default of 1 and
        // not a stored 1.
        if (storedSpeed is { } speed) StorageManager.SetFloat(VideoSpeedController.CurrentSpeedKey, speed);
        StorageManager.SetInt(VideoSpeedController.TripleUnlockedKey, tripleUnlocked);
        var controller = new GameObject("Speed").AddComponent<VideoSpeedController>();
        // A new component takes its switch from the global configuration; the test checks this
        // first and then sets its own value.
        Assert.Equal(GameGlobalConfig.VideoAcc, controller.enableVideoSpeed);
        controller.enableVideoSpeed = enabled;

        Assert.Equal(expected, controller.GetCurrentSpeed(), 3);
    }

    // ---- Ad facade ----

    public static TheoryData<string, bool> AdRequests() => new()
    {
        { "choice", false },
        { "choice-null-node", false },
        { "tip", false },
        { "speed", false },
        { "death", true },
    };

    /// <summary>
    /// With no ad manager the requests for choice, tip and speed fail, while the death ad reports
    /// success: it takes a single callback, so the caller has no other way to go on.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdRequests))]
    public void AdIntegrationService_WithoutAnAdManager_AnswersExactlyOnce(string request, bool expectSuccess)
    {
        var ads = new GameObject("StoryPlayer").AddComponent<AdIntegrationService>();
        // Counters and not flags, because the rule is exactly one answer; a callback run twice
        // would otherwise pass unnoticed.
        int successes = 0, failures = 0;
        void Ok() => successes++;
        void Fail() => failures++;

        switch (request)
        {
            case "choice": ads.PlayChoiceAd(new ChoiceNode { nodeId = "c1" }, "v2", Ok, Fail); break;
            case "choice-null-node": ads.PlayChoiceAd(null, "v2", Ok, Fail); break;
            case "tip": ads.PlayTipAd("rewarded", Ok, Fail); break;
            case "speed": ads.PlaySpeedUnlockAd(Ok, Fail); break;
            case "death": ads.PlayDeathAd(DeathAdType.Rewarded, Ok); break;
        }
        // Gives an answer that comes some frames later, or a wrong second one, time to arrive
        // before counting.
        Host.Step(5);

        Assert.Equal(expectSuccess ? 1 : 0, successes);
        Assert.Equal(expectSuccess ? 0 : 1, failures);
    }

    // ---- Mini-game handlers ----

    private static StoryData MiniGameStory() => new()
    {
        videoNodes = new List<VideoNode> { new() { nodeId = "v1", nextNodeIds = new List<string> { "h1", "t1", "v2" } } },
        hackNodes = new List<HackNode> { new() { nodeId = "h1" }, new() { nodeId = "h2" } },
        tapProgressNodes = new List<TapProgressNode> { new() { nodeId = "t1" }, new() { nodeId = "t2" } },
    };

    [Fact]
    public void HackHandler_RunsOnlyTheFirstEarlyNode_AndForgetsOnlyTheVideosSuccessors()
    {
        // In this story v1 leads to h1 and t1, while h2 and t2 exist but do not follow it. The
        // mini-game tests depend on that difference.
        var story = MiniGameStory();
        var hack = new GameObject("StoryPlayer").AddComponent<HackHandler>();
        hack.Initialize(story, null, null, null);

        var inactive = new HackNode { nodeId = "h0", isActive = false };
        hack.RunEarlyHackNodes(new List<HackNode> { inactive, story.hackNodes![0] });
        // h1 stands behind an inactive node and is not run, so only the first entry is looked at,
        // with no search for the next active one.
        Assert.Empty(hack.DisplayedHackNodes);

        hack.RunEarlyHackNodes(new List<HackNode> { story.hackNodes[0], story.hackNodes[1] });
        Assert.Equal(new[] { "h1" }, hack.DisplayedHackNodes);

        // Added by hand as a node shown elsewhere. The reset for v1 takes out h1, its successor,
        // and must leave h2.
        hack.DisplayedHackNodes.Add("h2");
        hack.ResetDisplayedHacksForVideoNode(story, story.videoNodes![0]);
        Assert.Equal(new[] { "h2" }, hack.DisplayedHackNodes);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void TapProgressHandler_HoldsTheLastFrame_OnlyWhileItsPanelShowsADisplayedSuccessor(bool panelOpen, bool successorShown, bool expected)
    {
        var story = MiniGameStory();
        var screen = new GameObject("TapProgressUI").AddComponent<TapProgressUIManager>();
        screen.gameObject.SetActive(panelOpen);
        var handler = new GameObject("StoryPlayer").AddComponent<TapProgressHandler>();
        handler.Initialize(story, null, null, screen);
        // Both ids belong to the story, but only t1 follows v1. A displayed node that is no
        // successor must not hold the video, and neither must a closed panel.
        handler.DisplayedNodes.Add(successorShown ? "t1" : "t2");

        Assert.Equal(expected, handler.ShouldHoldOnVideoEnd(story.videoNodes![0]));
    }

    // ---- Video handler ----

    [Fact]
    public void VideoPlaybackHandler_EachPlayedNodeStartsAnUnfinishedGeneration()
    {
        var handler = new GameObject("StoryPlayer").AddComponent<VideoPlaybackHandler>();
        var tap = handler.gameObject.AddComponent<TapProgressHandler>();
        var ads = handler.gameObject.AddComponent<AdIntegrationService>();
        var strategy = VideoRenderStrategyFactory.CreateRenderStrategy();
        // Only the strategy and the ad service are real here; the tap handler does not come
        // through Initialize but through its own setter.
        handler.Initialize(new StoryData(), null, null, null, strategy, null, null, null, null, null, null, null, null, null, null, ads);
        handler.SetTapProgressHandler(tap);
        Assert.Same(strategy, handler.renderStrategy);
        Assert.Same(ads, handler.adService);
        Assert.Same(tap, handler.tapProgressHandler);

        var played = new List<string?>();
        StoryPlayerEventBus.OnVideoNodePlayed += n => played.Add(n.nodeId);
        // Playback counts as finished when the two numbers are equal, so setting them equal
        // imitates a video that has ended.
        handler.finishedPlaybackGeneration = handler.playbackGeneration;
        Assert.True(handler.HasFinishedCurrentPlaybackGeneration());

        // Set beforehand to show that playing a node clears it.
        handler.pendingFastVideoSwitch = true;
        handler.PlayVideoNode(new VideoNode { nodeId = "v1" });

        Assert.False(handler.HasFinishedCurrentPlaybackGeneration());
        // The counter starts at 0 and the one played node raises it to 1. The finished number
        // stays at 0, so the new playback counts as unfinished.
        Assert.Equal(1, handler.playbackGeneration);
        Assert.False(handler.pendingFastVideoSwitch);
        Assert.Equal("v1", handler.GetCurrentNodeId());
        Assert.Equal(new[] { "v1" }, played);
    }

    [Fact]
    public void CheckpointHandler_LogsCheckpointNodesThatStart_AndWarnsAboutNonCheckpointRequests()
    {
        var handler = new GameObject("StoryPlayer").AddComponent<CheckpointHandler>();
        // Must come before the publications, since the handler is expected to react to them
        // through the bus.
        handler.Initialize(new StoryData(), null, null, "ch1");
        Assert.Equal("ch1", handler.currentChapterId);

        // Three signals, three outcomes: a plain node starting is passed over, a checkpoint node
        // starting is logged, and a checkpoint request that names a plain node is warned about.
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "plain" });
        StoryPlayerEventBus.PublishVideoNodePlayed(new VideoNode { nodeId = "cp", IsCheckpoint = true });
        StoryPlayerEventBus.PublishCheckpointNodeRequested(new VideoNode { nodeId = "plain" }, new VideoNode());

        // Counts by the common beginning of the line, so a log entry for "plain" would raise it to
        // 2.
        Assert.Equal(1, Log.Count("【CheckpointHandler】检测到检查点节点播放: "));
        Assert.True(Log.Has("【CheckpointHandler】检测到检查点节点播放: cp"));
        Assert.True(Log.Has(LogType.Warning, "ProcessCheckpointNode: 节点不是检查点节点"));
    }

    [Fact]
    public void CheckpointHandler_TabTogglesTheCheckpointList()
    {
        var view = new GameObject("StoryPlayer").AddComponent<StoryPlayerView>();
        var list = new GameObject("CheckpointView");
        list.SetActive(false);
        view.checkpointView = list;
        var handler = view.gameObject.AddComponent<CheckpointHandler>();
        handler.Initialize(new StoryData(), view, null, "ch1");

        // Steps after pressing so the frame sees the key go down, and again after releasing so the
        // next call counts as a new press. The handler is called by the test between the two.
        void PressTab()
        {
            Host.Input.ReportKey(KeyCode.Tab, true);
            Host.Step(1);
            handler.UpdateCheckpointView();
            Host.Input.ReportKey(KeyCode.Tab, false);
            Host.Step(1);
        }

        handler.UpdateCheckpointView();
        Assert.False(list.activeSelf);
        PressTab();
        Assert.True(list.activeSelf);
        // With the key released an update must not toggle again. The whole run is off, press, on,
        // update, on, press, off.
        handler.UpdateCheckpointView();
        Assert.True(list.activeSelf);
        PressTab();
        Assert.False(list.activeSelf);
    }

    [Fact]
    public void CardHandler_PlayNextNode_RequestsACheckpointTarget_AndReportsWhatItCannotPlay()
    {
        var story = new StoryData
        {
            videoNodes = new List<VideoNode> { new() { nodeId = "cp", IsCheckpoint = true }, new() { nodeId = "plain" } },
            cardNodes = new List<CardNode> { new() { nodeId = "card1", nextNodeIds = new List<string> { "cp" } } },
        };
        var handler = new GameObject("StoryPlayer").AddComponent<CardHandler>();
        handler.Initialize(story, null, null, null, null, null);
        var requests = new List<(string? Node, string? Source)>();
        // Takes down node and source of each request; the source may be null, hence the guarded
        // access.
        StoryPlayerEventBus.OnCheckpointNodeRequested += (node, source) => requests.Add((node.nodeId, source?.nodeId));

        // No source is given, yet the request is expected to name card1: the handler finds it as
        // the card whose next nodes include "cp".
        handler.PlayNextNode("cp", null);
        var request = Assert.Single(requests);
        Assert.Equal("cp", request.Node);
        Assert.Equal("card1", request.Source);

        handler.PlayNextNode("", "card1");
        Assert.True(Log.Has(LogType.Error, "【卡牌系统】下一节点ID为空"));

        // "plain" is no checkpoint, so it has to be played directly. With neither a playback
        // handler nor a player that ends in an error, and no request is added to the first.
        handler.PlayNextNode("plain", "card1");
        Assert.True(Log.Has(LogType.Error, "【CardHandler】PlayNextNode: NodePlaybackHandler 和 StoryPlayer 都未初始化"));
        Assert.Single(requests);
    }

    // ---- UI service and render strategy ----

    [Fact]
    public void UIManager_IsTheOneTheSceneRegistered_OrNone()
    {
        // Unlike the checkpoint and memory services, this one is not created on demand: without
        // one in the scene the answer is null.
        Assert.Null(UIManager.Instance);
        var first = new GameObject("UI").AddComponent<UIManager>();
        var second = new GameObject("UI2").AddComponent<UIManager>();
        // The step lets the surplus instance be removed; the first one registered stays in charge.
        Host.Step(1);

        Assert.Same(first, UIManager.Instance);
        // The variable still holds a reference, so Assert.Null would not do; the engine's own ==
        // reports a destroyed object as null.
        Assert.True(second == null);
        Assert.True(Log.Has(LogType.Error, "场景中存在多个UIManager实例，请确保只有一个UIManager"));

        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(UIManager.Instance);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("https://cdn.example/v/a.mp4", true)]
    public void StandardRenderStrategy_UsesTheDefaultSize_WhileTheSourceGivesNone(string? url, bool warned)
    {
        var strategy = VideoRenderStrategyFactory.CreateRenderStrategy();
        Assert.IsType<StandardVideoRenderStrategy>(strategy);
        var player = new GameObject("Player").AddComponent<VideoPlayer>();
        // The player is never prepared, so it has no size to offer. Both cases get the default
        // size, but the warning is expected only where a source was set.
        if (url != null) player.url = url;

        var texture = strategy.CreateRenderTexture(player, 1920, 1080);

        Assert.NotNull(texture);
        Assert.Equal(1920, texture!.width);
        Assert.Equal(1080, texture.height);
        Assert.Equal(warned, Log.Has(LogType.Warning, "【视频渲染】标准策略-尺寸无效，使用默认尺寸: 1920x1080"));
        // The texture was made for this test, so it is handed back to the strategy for release.
        strategy.CleanupRenderTexture(texture);
    }
}
