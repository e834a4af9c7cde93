/*
 * Checks what happens when a story reaches its endpoint, and how the chapter list is loaded from
 * configuration. In the first class the endpoint handler marks the chapter complete, unlocks the
 * next one, saves the catalogue, asks for an achievement check and moves to chapter select. Most
 * of those tests go through Screen, which starts the built story screen, and share the
 * four-chapter catalogue set up in the constructor. In the second class the test writes the
 * resource first, then creates the manager with a held list, subscribes to its update event and
 * calls LoadChapterList.
 */
using Engine;
using Game.Tests.ConfigService;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;
using ZududIvedUdozivavu.Utility;
using Player = ZududIvedUdozivavu.Controllers.StoryPlayer;

namespace Game.Tests.StoryPlayer;

public sealed class ChapterEndTests : GameTestBase
{
    /// <summary>
    /// Takes the place of the real check and only counts requests, so the tests see that a check
    /// was asked for without any achievement being evaluated.
    /// </summary>
    private sealed class CountingAchievements : AchievementManager
    {
        public int Checks;
        public override void CheckAchievementConditions() => Checks++;
    }

    private readonly ChapterManager catalogue;
    private readonly CountingAchievements achievements;
    /// <summary>
    /// Ids in the order in which the catalogue announces them, so a repeated unlock would show up
    /// as an extra entry.
    /// </summary>
    private readonly List<string> unlocked = new();

    public ChapterEndTests()
    {
        StorageManager.UsePlayerPrefs();
        EnableLogging();
        // List order decides which chapter comes next. Entries that do not set isLocked are locked
        // by default.
        catalogue = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        // ch1 open, ch2 locked, ch3 configured open, ch4 hidden and locked (last in the catalogue).
        catalogue.chapters = new List<ChapterData>
        {
            new() { chapterId = "ch1", isLocked = false },
            new() { chapterId = "ch2" },
            new() { chapterId = "ch3", isLocked = false },
            new() { chapterId = "ch4", isHidden = true },
        };
        catalogue.OnChapterUnlocked += id => unlocked.Add(id);
        achievements = new GameObject("AchievementManager").AddComponent<CountingAchievements>();
    }

    private static StoryData Story() => new()
    {
        startNodeId = "v1",
        videoNodes = new List<VideoNode> { new() { nodeId = "v1" }, new() { nodeId = "end", isEndpoint = true } },
    };

    /// <summary>The built story screen, switched on with a story so every handler is wired; one frame run.</summary>
    private (Player Player, ChapterSelectController Select) Screen(string? chapterId)
    {
        var root = StoryScreenBuilder.Build();
        var player = root.GetComponent<Player>()!;
        // The story has to be in place before the object is switched on, because the handlers are
        // wired with it during start-up.
        player.storyData = Story();
        root.SetActive(true);
        Host.Step();
        // Set after the first frame, so start-up runs without the id given here.
        player.currentChapterId = chapterId;
        var select = player.view!.chapterSelectController!;
        // Switched off so that finding it active later proves the endpoint turned it on.
        select.gameObject.SetActive(false);
        // Drops the start-up messages, so later log checks see only what the endpoint handling
        // wrote.
        Log.Clear();
        return (player, select);
    }

    private ChapterData Chapter(string id) => catalogue.GetChapter(id)!;

    private static VideoNode EndNode(Player player) => player.storyData!.videoNodes.Find(v => v.nodeId == "end")!;

    [Theory]
    [InlineData("ch1", "ch2", "ch2")] // the locked next chapter is unlocked and focused
    [InlineData("ch2", "ch3", null)]  // the next chapter was open already: nothing to unlock
    [InlineData("ch3", "ch4", "ch4")] // a hidden next chapter is unlocked too
    [InlineData("ch4", "ch4", null)]  // the last chapter focuses itself
    public void An_endpoint_completes_the_chapter_and_returns_to_chapter_select_focused_on_the_next(string chapterId, string focus, string? unlocks)
    {
        var (player, select) = Screen(chapterId);
        ChapterData? completedEvent = null;
        player.OnChapterComplete += c => completedEvent = c;

        player.HandleEndpointNode(EndNode(player));

        Assert.Equal(1f, Chapter(chapterId).progress);
        // The whole list is compared, so the unlock must be announced exactly once, or not at all
        // when the next chapter was already open.
        Assert.Equal(unlocks == null ? Array.Empty<string>() : new[] { unlocks }, unlocked);
        if (unlocks != null) Assert.False(Chapter(unlocks).isLocked);
        // The event hands over the catalogue's own record, not a copy.
        Assert.Same(Chapter(chapterId), completedEvent);
        Assert.Equal(1, achievements.Checks);
        Assert.True(Log.Has("[VariableEffectHandler] StopVariableRateEffects reason=EndpointHandler-HandleEndpoint"));

        // Persisted: the last played chapter and the whole catalogue with the new progress and lock.
        Assert.Equal(chapterId, StorageManager.GetString(ChapterManager.LastPlayedChapterIdKey));
        // Reads the saved text and not the objects in memory, to show that progress and unlocking
        // were both applied before the save.
        var stored = JObject.Parse(StorageManager.GetString(ChapterManager.ChapterStatusKey));
        var storedChapters = (JArray)stored["chapters"]!;
        Assert.Equal(new[] { "ch1", "ch2", "ch3", "ch4" }, storedChapters.Select(c => (string?)c["chapterId"]));
        var storedChapter = storedChapters.Single(c => (string?)c["chapterId"] == chapterId);
        Assert.Equal(1f, (float)storedChapter["progress"]!);
        if (unlocks != null) Assert.False((bool)storedChapters.Single(c => (string?)c["chapterId"] == unlocks)["isLocked"]!);
        // A missing key reads as null, whereas a stored JSON null would come back as a token
        // object. The key must therefore be absent from the saved text.
        Assert.Null(storedChapter["memories"]);

        // The screen changes at once; the story player goes off two frames later.
        Assert.True(select.gameObject.activeSelf);
        Assert.Equal(chapterId, select.lastReturnedChapterId);
        Assert.Equal(focus, select.selectedChapter?.chapterId);
        // The forced choice matches the focus in each row, also for ch4, which has no successor
        // and so names itself.
        Assert.Equal(focus, select.forcedSelectChapterIdOnce);
        Assert.True(player.gameObject.activeSelf);
        Host.Step();
        Assert.True(player.gameObject.activeSelf);
        Host.Step();
        Assert.False(player.gameObject.activeSelf);
        Assert.True(select.gameObject.activeSelf);
    }

    /// <summary>
    /// An empty id on the player makes the handler fall back to the manager's current chapter. Here
    /// "" becomes "ch1", and the rest runs as for a normal completion: progress 1, ch2 unlocked and
    /// focused.
    /// </summary>
    [Fact]
    public void A_player_without_chapter_id_takes_the_managers_current_chapter_and_tells_the_checkpoint_handler()
    {
        catalogue.currentChapterId = "ch1";
        var (player, select) = Screen("");
        // A wrong value is planted so that the later check proves the resolved id was written to
        // this handler.
        player.checkpointHandler!.currentChapterId = "stale";

        player.HandleEndpointNode(EndNode(player));

        Assert.Equal("ch1", player.checkpointHandler.currentChapterId);
        Assert.True(Log.Has("【EndpointHandler】从ChapterManager获取章节ID: ch1"));
        Assert.Equal(1f, Chapter("ch1").progress);
        Assert.Equal(new[] { "ch2" }, unlocked);
        Assert.Equal("ch2", select.selectedChapter?.chapterId);
    }

    /// <summary>
    /// An id that matches no chapter is logged as an error and changes neither progress nor
    /// storage, and no completion event is raised. The achievement check and the return to chapter
    /// select still happen, so the player is not left stuck on a finished story.
    /// </summary>
    [Fact]
    public void An_unknown_chapter_changes_nothing_but_the_chapter_still_ends()
    {
        var (player, select) = Screen("ghost");
        var completed = 0;
        player.OnChapterComplete += _ => completed++;

        player.HandleEndpointNode(EndNode(player));

        Assert.True(Log.Has(LogType.Error, "找不到章节: ghost"));
        Assert.True(Log.Has(LogType.Warning, "【EndpointHandler】无法获取章节数据，但仍继续处理 - 章节ID: ghost"));
        Assert.All(catalogue.chapters, c => Assert.Equal(0f, c.progress));
        Assert.Empty(unlocked);
        // Not even an unchanged catalogue may be written when the chapter is unknown.
        Assert.False(StorageManager.HasKey(ChapterManager.ChapterStatusKey));
        Assert.Equal(0, completed);
        Assert.Equal(1, achievements.Checks);
        Assert.True(select.gameObject.activeSelf);
        Assert.Null(select.selectedChapter);
        Host.Step(2);
        Assert.False(player.gameObject.activeSelf);
    }

    /// <summary>
    /// Neither the player nor the manager has a chapter id here. Completion is then skipped as a
    /// whole, including the achievement check that an unknown id still gets, and only the change of
    /// screen remains.
    /// </summary>
    [Fact]
    public void Without_any_chapter_id_nothing_is_completed_and_chapter_select_keeps_its_own_focus()
    {
        var (player, select) = Screen(null);

        player.HandleEndpointNode(EndNode(player));

        Assert.Equal(0, achievements.Checks);
        Assert.All(catalogue.chapters, c => Assert.Equal(0f, c.progress));
        // No lookup is tried without an id, so the not-found error of the unknown chapter must not
        // appear.
        Assert.False(Log.Has("找不到章节"));
        Assert.True(select.gameObject.activeSelf);
        Assert.Null(select.selectedChapter);
        Host.Step(2);
        Assert.False(player.gameObject.activeSelf);
    }

    /// <summary>
    /// The three scenes differ in what the handler can still find without a view: no chapter
    /// manager, a manager but no chapter select, or both.
    /// </summary>
    public enum NoView { NoCatalogue, NoChapterSelect, ChapterSelectFound }

    /// <summary>
    /// With no view the handler looks for the chapter select controller itself and switches it on.
    /// The delayed switch-off of the player does not take place on this route.
    /// </summary>
    [Theory]
    [InlineData(NoView.NoCatalogue)]
    [InlineData(NoView.NoChapterSelect)]
    [InlineData(NoView.ChapterSelectFound)]
    public void Without_a_view_the_chapter_select_screen_is_switched_on_directly_and_the_player_stays_on(NoView kind)
    {
        // Destroyed immediately, so the manager is already gone when the endpoint is handled
        // within the same frame.
        if (kind == NoView.NoCatalogue) EngineObject.DestroyImmediate(catalogue.gameObject);
        ChapterSelectController? select = null;
        if (kind == NoView.ChapterSelectFound)
        {
            var panel = new GameObject("ChapterSelectPanel");
            // Switched off before the controller is added, so the handler has to find a controller
            // on an inactive object.
            panel.SetActive(false);
            select = panel.AddComponent<ChapterSelectController>();
        }
        // The player itself stays switched off so that it wires nothing of its own.
        var playerObject = new GameObject("StoryPlayer");
        playerObject.SetActive(false);
        var player = playerObject.AddComponent<Player>();
        player.enabled = false;
        var endpoint = playerObject.AddComponent<EndpointHandler>();
        // Switched on only now, with the player component disabled, so the endpoint handler
        // becomes active while the player stays idle.
        playerObject.SetActive(true);
        // The view is null both here and on the player passed along. The handler therefore first
        // warns that it is trying the player's view and then logs the error that there is none.
        endpoint.Initialize(Story(), null, player, null, null);
        player.currentChapterId = "ch1";
        Log.Clear();

        endpoint.HandleEndpointNode(new VideoNode { nodeId = "end", isEndpoint = true });

        Assert.True(Log.Has(LogType.Warning, "【EndpointHandler】view为空，尝试从storyPlayer获取view引用"));
        Assert.True(Log.Has(LogType.Error, "【EndpointHandler】view为空，无法显示章节选择界面"));
        // This error belongs to a search that found nothing. Without a catalogue the search is not
        // started, so neither its message nor this error appears.
        Assert.Equal(kind == NoView.NoChapterSelect, Log.Has(LogType.Error, "【EndpointHandler】无法获取ChapterSelectController，无法显示章节选择界面"));
        Assert.Equal(kind != NoView.NoCatalogue, Log.Has("【EndpointHandler】尝试直接查找ChapterSelectController"));
        if (select != null) Assert.True(select.gameObject.activeSelf);
        if (kind != NoView.NoCatalogue) Assert.Equal(1f, Chapter("ch1").progress);
        // Three frames are one more than the usual delay of two, so a player that is still on
        // shows that no switch-off was pending.
        Host.Step(3);
        Assert.True(playerObject.activeSelf);
    }
}

/// <summary>The least catalogue load: the "ChapterList" configuration file replaces the held list only when it gives chapters.</summary>
public sealed class ChapterCatalogueLoadTests : ConfigServiceTestBase
{
    private const string ListPath = "GameProduceFiles/Configs/ChapterList";

    /// <summary>
    /// Builds a manager holding the given chapters on top of a local configuration service. A test
    /// that needs a file writes it before calling this.
    /// </summary>
    private ChapterManager Catalogue(params string[] heldIds)
    {
        CreateLogManager(LogTag.General, LogTag.Network);
        var service = CreateConfigManager();
        // Makes the service read the local resource, so the text written by the test is the one
        // that gets loaded.
        service.forceUseLocalConfig = true;
        // Without preloading, the list is read when LoadChapterList asks for it and not during
        // set-up.
        service.preloadConfigFiles = false;
        service.InitializeConfig();
        var catalogue = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        catalogue.chapters = heldIds.Select(id => new ChapterData { chapterId = id }).ToList();
        Log.Clear();
        return catalogue;
    }

    [Fact]
    public void A_list_with_chapters_is_installed_with_the_record_defaults_for_omitted_and_null_keys()
    {
        // Chapter a sets its flags explicitly, while b omits isLocked and gives packToLocal as
        // null, to compare given, omitted and null keys in one load.
        WriteResource(ListPath, "{\"defaultChapterId\":\"b\",\"chapters\":["
            + "{\"chapterId\":\"a\",\"chapterName\":\"A\",\"isLocked\":false,\"packToLocal\":false,\"requiredVariables\":{\"x\":\"1\"}},"
            + "{\"chapterId\":\"b\",\"packToLocal\":null,\"requiredChapterIds\":[\"a\"]}]}");
        var catalogue = Catalogue("old");
        var updates = 0;
        catalogue.OnChapterListUpdated += () => updates++;

        catalogue.LoadChapterList();

        Assert.Equal(1, updates);
        Assert.Equal("b", catalogue.ChapterList.defaultChapterId);
        Assert.Equal(new[] { "a", "b" }, catalogue.GetAllChapters().Select(c => c.chapterId));
        var a = catalogue.GetChapter("a")!;
        var b = catalogue.GetChapter("b")!;
        Assert.False(a.isLocked);
        Assert.False(a.packToLocal);
        // The text does give a value under this key, but it is not carried into the loaded record.
        Assert.Empty(a.requiredVariables);
        Assert.True(b.isLocked);
        // A JSON null for a bool keeps the record's default of true; it neither fails the load nor
        // turns into false.
        Assert.True(b.packToLocal);
        Assert.Equal(new[] { "a" }, b.requiredChapterIds);
        Assert.Equal(3f, b.autoUnlockDelaySeconds);
        Assert.Equal(1920, b.previewVideoResolution.x);
        Assert.Equal(1080, b.previewVideoResolution.y);
        Assert.Equal(1, b.previewVideoScaleMode);
        // The next chapter is the following list entry. The last chapter and an unknown id both
        // give null, so it is the endpoint handling that makes the last chapter focus itself.
        Assert.Same(b, catalogue.GetNextChapter("a"));
        Assert.Null(catalogue.GetNextChapter("b"));
        Assert.Null(catalogue.GetNextChapter("ghost"));
    }

    public static IEnumerable<object?[]> BadTexts()
    {
        // file text (none: no file), expected warning
        yield return new object?[] { null, "[Chapter] 章节配置加载失败，保留当前内存中的章节列表，避免回到章节页时出现空列表" };
        // The warning ends in a colon because the exception text follows it, so only this fixed
        // part is compared.
        yield return new object?[] { "this is not json", "[Chapter] 解析章节列表异常，保留当前内存中的章节列表: " };
        yield return new object?[] { "{\"chapters\":[]}", "[Chapter] 章节列表解析失败，保留当前内存中的章节列表" };
        // A missing chapters key is treated like an empty list: the text is valid JSON but gives
        // nothing to install.
        yield return new object?[] { "{\"defaultChapterId\":\"x\"}", "[Chapter] 章节列表解析失败，保留当前内存中的章节列表" };
        // One field that cannot be converted rejects the whole list; the chapter is not skipped or
        // loaded in part.
        yield return new object?[] { "{\"chapters\":[{\"chapterId\":\"a\",\"isLocked\":\"maybe\"}]}", "[Chapter] 解析章节列表异常，保留当前内存中的章节列表: " };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_missing_bad_or_empty_text_keeps_the_held_list_and_still_announces_the_update(string? text, string warning)
    {
        if (text != null) WriteResource(ListPath, text);
        var catalogue = Catalogue("h1", "h2");
        // Kept as a reference, so the later check can demand the same list object and not just
        // equal content.
        var held = catalogue.ChapterList;
        var updates = 0;
        catalogue.OnChapterListUpdated += () => updates++;

        catalogue.LoadChapterList();

        Assert.True(Log.Has(LogType.Warning, warning), warning);
        Assert.Same(held, catalogue.ChapterList);
        Assert.Equal(new[] { "h1", "h2" }, catalogue.GetAllChapters().Select(c => c.chapterId));
        // The event is raised after a failed load too, so listeners cannot take it as a sign that
        // the list has changed.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_reload_asked_for_while_loading_is_dropped_with_a_warning()
    {
        WriteResource(ListPath, "{\"chapters\":[{\"chapterId\":\"a\"}]}");
        var catalogue = Catalogue();
        var updates = 0;
        // Asks for a reload from inside the update event, while the first load still counts as
        // running. The nested call must be dropped, otherwise each update would start another load
        // without end.
        catalogue.OnChapterListUpdated += () =>
        {
            updates++;
            catalogue.LoadChapterList();
        };

        catalogue.LoadChapterList();

        Assert.Equal(1, updates);
        Assert.True(Log.Has(LogType.Warning, "[Chapter] LoadChapterList -> 正在重新加载中，忽略重复调用"));
        // The guard is released once the first call has returned, so this load runs normally and
        // raises the count to 2; its own nested request is dropped again.
        catalogue.LoadChapterList();
        Assert.Equal(2, updates);
    }
}
