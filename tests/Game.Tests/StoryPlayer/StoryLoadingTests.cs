/*
 * Exercises how the story player loads a chapter: which source supplies the text, which node
 * becomes current, how jump points and stored variables are treated, and what a failed load leaves
 * behind. Most tests write resource files, call Build to assemble services, chapter manager and
 * screen, then call LoadStoryData and compare the player's fields with the captured log. Build
 * empties the log as its last act, so a log check sees only what came after it. The player starts
 * on chapter "old" while the chapter manager points at "ch1", which lets a test tell whether a
 * load moved the player.
 */
using Engine;
using Game.Tests.ConfigService;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.StoryPlayer;

public sealed class StoryLoadingTests : ConfigServiceTestBase
{
    private const string ChaptersData = "GameProduceFiles/Configs/ChaptersData/";
    private const string Chapter = "ch1";
    private const string Path1 = ChaptersData + "Chapter1.json";

    /// <summary>
    /// Each part serves a test: v1 is the start node, v2 a second resume target, m1 a target
    /// outside the video nodes. Only gold sets usePlayerPrefs, so after a load gold must be in
    /// storage and plain must not.
    /// </summary>
    private const string StoryText =
        "{\"startNodeId\":\"v1\",\"videoNodes\":[{\"nodeId\":\"v1\",\"videoClipPath\":\"clips/one.mp4\"},{\"nodeId\":\"v2\"}],"
        + "\"bgmNodes\":[{\"nodeId\":\"m1\"}],"
        + "\"variables\":[{\"name\":\"gold\",\"defaultValue\":\"7\",\"usePlayerPrefs\":true},{\"name\":\"plain\",\"defaultValue\":\"1\"}]}";

    private ZududIvedUdozivavu.Controllers.StoryPlayer player = null!;
    private ChapterManager chapters = null!;

    /// <summary>
    /// Ready gives an initialised configuration service reading local files, Absent creates none,
    /// and NotStarted creates one that exists but has not been initialised. The last two reach
    /// different warnings in the loader.
    /// </summary>
    public enum Config { Ready, Absent, NotStarted }

    private void Build(Config config = Config.Ready)
    {
        CreateLogManager(LogTag.StoryPlayer, LogTag.General, LogTag.Network);
        if (config == Config.Ready)
        {
            var service = CreateConfigManager();
            // Both switches are set before InitializeConfig so that initialisation already runs
            // with local files and without preloading.
            service.forceUseLocalConfig = true;
            service.preloadConfigFiles = false;
            service.InitializeConfig();
        }
        chapters = new GameObject("ChapterManager").AddComponent<ChapterManager>();
        chapters.chapters.Add(new ChapterData { chapterId = Chapter });
        chapters.chapters.Add(new ChapterData { chapterId = "old" });
        chapters.currentChapterId = Chapter;

        var root = StoryScreenBuilder.Build();
        player = root.GetComponent<ZududIvedUdozivavu.Controllers.StoryPlayer>()!;
        // The player is disabled before its object becomes active, so its own enabling cannot load
        // a story ahead of the test. It therefore stays uninitialised, which the play-condition
        // message further down depends on.
        player.enabled = false;
        root.SetActive(true);
        Host.Step();
        // Set after the frame and different from the chapter manager's "ch1". An unchanged "old"
        // after a load proves that the chapter ids were left alone.
        player.currentChapterId = "old";
        player.jumpManager = new GameObject("JumpManager").AddComponent<JumpManager>();
        // Woken after the frame so that it has not started itself.
        if (config == Config.NotStarted) CreateConfigManager();
        Log.Clear();
    }

    // ---------------------------------------------------------------- where the story comes from

    [Fact]
    public void A_story_file_is_loaded_installed_and_cached_under_its_path()
    {
        WriteResource(ChaptersData + "Chapter1", StoryText);
        Build();

        player.LoadStoryData(Path1, true);

        var story = player.storyData;
        Assert.NotNull(story);
        Assert.Equal("v1", story!.startNodeId);
        Assert.Same(story, player.storyDataHandler!.storyData);
        Assert.Same(story, chapters.TryGetCachedStoryData(Path1));
        Assert.False(Log.Has(LogType.Error, "同步兜底加载失败"));
    }

    [Fact]
    public void A_second_load_of_the_path_is_served_from_the_cache()
    {
        WriteResource(ChaptersData + "Chapter1", StoryText);
        Build();
        player.LoadStoryData(Path1, true);
        var first = player.storyData;
        // With the file gone, a second read could not produce the story again, so getting the same
        // instance back has to come from the cache.
        File.Delete(Path.Combine(Application.resourcesPath, ChaptersData + "Chapter1.json"));

        player.LoadStoryData(Path1, true);

        Assert.Same(first, player.storyData);
        Assert.True(Log.Has("【章节数据加载】命中 ChapterManager 缓存，跳过加载与解析，路径: " + Path1));
    }

    [Fact]
    public void A_cached_story_without_video_nodes_is_ignored_and_the_path_loaded_again()
    {
        WriteResource(ChaptersData + "Chapter1", StoryText);
        Build();
        // The cached entry has a start node but an empty node list. Two video nodes after the load
        // can only come from the file, and the last check shows that the fresh story has replaced
        // the useless entry under the same path.
        chapters.AddToStoryDataCache(Path1, new StoryData { startNodeId = "v1" });

        player.LoadStoryData(Path1, true);

        Assert.Equal(2, player.storyData!.videoNodes.Count);
        Assert.False(Log.Has("命中 ChapterManager 缓存"));
        Assert.Same(player.storyData, chapters.TryGetCachedStoryData(Path1));
    }

    [Fact]
    public void Inline_story_text_is_parsed_and_never_cached()
    {
        Build();
        // The blanks and the newline before the brace show that inline text is recognised despite
        // leading whitespace. The whole text is then used as the cache key in the check, to prove
        // that nothing was stored under it.
        var inline = "  \n " + StoryText;

        player.LoadStoryData(inline, true);

        Assert.Equal("v1", player.storyData!.startNodeId);
        Assert.Null(chapters.TryGetCachedStoryData(inline));
        Assert.False(Log.Has("开始加载章节数据"));
    }

    [Theory]
    [InlineData(null, Config.Ready, null)] // no file at all: the JSON loader answers with its empty placeholder
    [InlineData(StoryText, Config.Absent, "【章节数据加载】ConfigManager实例不存在，跳过ConfigManager加载")]
    [InlineData(StoryText, Config.NotStarted, "【章节数据加载】ConfigManager未初始化，跳过ConfigManager加载")]
    public void A_story_without_video_nodes_from_every_source_ends_the_load_before_installing(string? fileText, Config config, string? warning)
    {
        if (fileText != null) WriteResource(ChaptersData + "Chapter1", fileText);
        Build(config);
        // Remembered so the failed load can be shown to leave the installed story as it was. All
        // three cases end in the same error; only the configuration warning differs, and the first
        // case expects none.
        var previous = player.storyData;

        player.LoadStoryData(Path1, false);

        Assert.True(Log.Has(LogType.Error, "【章节数据加载】同步兜底加载失败: " + Path1));
        Assert.False(Log.Has("开始设置故事数据"));
        Assert.Same(previous, player.storyData);
        Assert.Null(chapters.TryGetCachedStoryData(Path1));
        Assert.Equal("old", player.currentChapterId);
        if (warning != null) Assert.True(Log.Has(LogType.Warning, warning));
    }

    [Fact]
    public void Story_text_that_does_not_parse_installs_no_story_and_says_so()
    {
        Build();

        // The leading brace makes this count as inline text, so the failure comes from parsing and
        // not from a missing file. Two errors follow: one from the parse and one for the null
        // story.
        player.LoadStoryData("{ not json", false);

        Assert.Null(player.storyData);
        Assert.True(Log.Has(LogType.Error, "故事数据解析失败，请检查JSON文件格式是否正确"));
        Assert.True(Log.Has(LogType.Error, "【故事系统】故事数据加载失败，storyData为null"));
    }

    [Fact]
    public void An_empty_path_is_refused()
    {
        Build();
        // The handler is added by hand and called directly, so the empty path meets the handler's
        // own check without the rest of the player's loading.
        player.storyDataHandler = player.gameObject.AddComponent<StoryDataHandler>();

        player.storyDataHandler.LoadStoryData("", false);

        Assert.True(Log.Has(LogType.Error, "【故事系统】故事数据路径为空"));
    }

    // ---------------------------------------------------------------- the node to play

    [Theory]
    [InlineData(null, "v1", Chapter, false)]
    [InlineData("v2", "v2", Chapter, false)]
    [InlineData("gone", "v1", Chapter, true)]
    [InlineData("m1", "m1", "old", false)] // a music node leaves the chapter ids alone
    public void The_resume_cursor_else_the_start_node_becomes_the_current_node(string? cursor, string expected,
        string expectedChapter, bool notFound)
    {
        Build();
        // The cursor is saved under "ch1", the chapter manager's chapter, not under the player's
        // "old". With no cursor v1 is chosen; "v2" is taken as it is; "gone" matches no node, so
        // an error is logged and v1 is used; "m1" is found among the music nodes and becomes
        // current without changing the chapter.
        if (cursor != null) CheckpointManager.Instance.SetCurrentNodeId(Chapter, cursor);

        player.LoadStoryData(StoryText, true);

        Assert.Equal(expected, player.currentNodeId);
        Assert.Equal(expectedChapter, player.currentChapterId);
        Assert.Equal(notFound, Log.Has(LogType.Error, "【故事系统】无法找到目标节点：" + cursor + "，尝试使用起始节点"));
        Assert.False(Log.Has("调用PlayNode"));
    }

    [Fact]
    public void Without_auto_play_a_chapter_entry_load_ends_with_the_play_conditions_unmet()
    {
        Build();

        player.LoadStoryData(StoryText, true);

        // The three values in the message show which condition failed: the object is active, but
        // Build kept the player disabled, so it is not initialised, and the call itself asked for
        // no auto-play.
        Assert.True(Log.Has(LogType.Warning, "【故事系统】播放条件不满足，跳过自动播放。activeInHierarchy=True, IsInitialized=False, dontAutoPlay=True"));
        Assert.Equal(Chapter, player.checkpointHandler!.currentChapterId);
    }

    [Theory]
    [InlineData(true, "【故事系统】章节未设置起始节点，已加载数据并跳过自动播放（由入口续检查点）")]
    [InlineData(false, "【故事系统】未设置起始节点")]
    public void A_story_without_start_node_is_loaded_but_not_played(bool dontAutoPlay, string message)
    {
        Build();

        // A video node exists but no startNodeId names it. The story is installed, yet the current
        // node stays null, so the first node in the list is not used as a substitute. The flag
        // only decides which message is logged.
        player.LoadStoryData("{\"videoNodes\":[{\"nodeId\":\"v1\"}]}", dontAutoPlay);

        Assert.NotNull(player.storyData);
        Assert.True(Log.Has(message));
        Assert.Null(player.currentNodeId);
    }

    // ---------------------------------------------------------------- jump points and target chapters

    private const string JumpStory =
        "{\"startNodeId\":\"v1\",\"videoNodes\":[{\"nodeId\":\"v1\"}],\"jumpNodes\":["
        + "{\"nodeId\":\"j1\",\"jumpPointId\":\"a\",\"targetChapterId\":\"Chapter2\"},"
        + "{\"nodeId\":\"j2\",\"jumpPointId\":\"b\",\"targetChapterId\":\"CHAPTER2\"},"
        + "{\"nodeId\":\"j3\",\"jumpPointId\":\"nowhere\"}]}";

    [Fact]
    public void Jump_points_are_validated_and_the_target_chapter_is_read_only_after_the_load_has_returned()
    {
        // JumpStory's own v1 is not a jump point, so its three jump nodes have no match inside the
        // story. Two of them name this chapter in different letter case, and the third names no
        // target.
        WriteResource(ChaptersData + "Chapter2", "{\"startNodeId\":\"x\",\"videoNodes\":[{\"nodeId\":\"x\",\"isJumpPoint\":true,\"jumpPointId\":\"a\",\"videoClipPath\":\"c.mp4\"}]}");
        Build();
        var config = ConfigManager.Instance!;

        player.LoadStoryData(JumpStory, true);

        Assert.True(Log.Has(LogType.Warning, "【跳转系统】跳转点验证失败，可能存在未匹配的跳转节点"));
        Assert.Equal("v1", player.currentNodeId);
        // Clearing here separates the load from what follows: one frame later Chapter2 is still
        // unmentioned, and only after Settle does the log show its text being read.
        Log.Clear();
        Host.Step();
        Assert.False(Log.Has("Chapter2"));
        Settle();
        // The target chapter's text has been read into the configuration service.
        Assert.True(Log.Has("TryGetConfigFileText✓"));
        Assert.True(Log.Has("Chapter2"));
    }

    [Fact]
    public void Clearing_the_story_without_stopping_routines_keeps_the_players_routines_running()
    {
        Build();
        player.LoadStoryData(StoryText, true);
        var handler = player.storyDataHandler!;
        var ticks = 0;
        // An endless routine that counts one tick per resumption. A count that still rises over
        // the three frames after the clear proves that the routine survived.
        IEnumerator<object?> Count() { while (true) { ticks++; yield return null; } }
        player.StartCoroutine(Count());
        Host.Step();
        var before = ticks;

        handler.ClearCurrentStoryWithoutStoppingCoroutines();
        Host.Step(3);

        Assert.Null(player.storyData);
        Assert.Null(player.currentNodeId);
        Assert.True(ticks > before);
    }

    // ---------------------------------------------------------------- variables

    [Theory]
    [InlineData(null, "7")]
    [InlineData("42", "42")]
    public void A_stored_variable_keeps_its_value_or_gets_its_default_under_its_name(string? stored, string expected)
    {
        Build();
        // Written before the load so that the default "7" meets an existing "42" and must give
        // way. The "none" passed to GetString is only the answer for a missing key, which is how
        // plain is shown to be unstored.
        if (stored != null) StorageManager.SetString("gold", stored);

        player.LoadStoryData(StoryText, true);

        Assert.Equal(expected, StorageManager.GetString("gold", "none"));
        Assert.Equal("none", StorageManager.GetString("plain", "none"));
    }

    // ---------------------------------------------------------------- helpers of the loader

    [Theory]
    [InlineData(null, true)]
    [InlineData("  ", true)]
    [InlineData("{\"videoNodes\":[]}", true)]
    [InlineData("{\"startNodeId\" : \"  \"}", true)]
    [InlineData("{\"startNodeId\":\"\"}", true)]
    [InlineData("{\"startNodeId\" :\"v1\"}", false)]
    [InlineData("not json \"startNodeId\":\"x\"", false)]
    public void A_chapter_text_without_a_start_node_is_told_apart_without_parsing(string? text, bool missing) =>
        Assert.Equal(missing, StoryDataHandler.IsChapterJsonMissingStartNodeId(text));

    [Theory]
    [InlineData(ChaptersData + "Chapter1.json", "Chapter1")]
    [InlineData("Chapter3", "Chapter3")]
    [InlineData("", null)]
    public void The_configuration_name_is_the_last_piece_of_the_path(string path, string? expected)
    {
        // The handler sits on a bare object with no story or view, so the name is worked out from
        // the path alone: folders and the .json ending are dropped, a bare name is kept, and an
        // empty path gives null.
        Build();
        Assert.Equal(expected, new GameObject("h").AddComponent<StoryDataHandler>().ExtractConfigFileNameFromPath(path));
    }
}
