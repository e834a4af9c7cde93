/*
 * Checks how JsonLoader turns a chapter path, or story text passed in place of a path, into
 * StoryData, both synchronously and as a coroutine. A path is tried through ConfigManager first
 * and then as a packaged resource; when both miss, the caller gets an empty story, or none while a
 * bootstrap chapter copy is still pending. Only stories that can be entered are cached. Tests
 * usually prepare the service and resource files, fetch the loader through Loader, and then
 * compare the story, the log text and the cache count. Coroutine tests move time forward with
 * Host.Step and record callbacks in a Recorder.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Game.Tests.ConfigService;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryLoader;

public sealed class JsonLoaderTests : ConfigServiceTestBase
{
    private const string ChaptersData = "GameProduceFiles/Configs/ChaptersData/";

    /// <summary>
    /// The start id names the single video node, which makes the story enterable and therefore
    /// cacheable. The one video node and two choice nodes are the counts expected in the parse log
    /// message.
    /// </summary>
    private static string Story(string start) =>
        "{\"startNodeId\":\"" + start + "\",\"videoNodes\":[{\"nodeId\":\"" + start + "\"}],\"choiceNodes\":[{\"nodeId\":\"c1\"},{\"nodeId\":\"c2\"}]}";

    /// <summary>
    /// The loader is given the path with .json, while WriteChapter leaves the extension off because
    /// resources are named without it.
    /// </summary>
    private static string ChapterPath(int n) => ChaptersData + "Chapter" + n + ".json";

    private static void WriteChapter(int n, string text) => WriteResource(ChaptersData + "Chapter" + n, text);

    /// <summary>An initialised service that never asks a server: local loads only.</summary>
    private static ConfigManager LocalService()
    {
        var service = CreateConfigManager();
        // Both switches are set before InitializeConfig so that they are already in force when it
        // runs.
        service.forceUseLocalConfig = true;
        service.preloadConfigFiles = false;
        service.InitializeConfig();
        Assert.True(service.IsInitialized);
        return service;
    }

    private JsonLoader Loader()
    {
        // The log manager is created before the loader is used, because the tests assert on the
        // messages that loading writes.
        CreateLogManager(LogTag.StoryPlayer);
        return JsonLoader.Instance;
    }

    /// <summary>Records a step-wise load's progress, result and failure in call order.</summary>
    private sealed class Recorder
    {
        public List<string> Events { get; } = new();
        public StoryData? Story { get; private set; }
        public bool Ended { get; private set; }

        /// <summary>
        /// At most two decimals in the invariant culture, so 0.3f is recorded as "0.3" whatever the
        /// machine's locale and can be compared as text.
        /// </summary>
        public void Progress(float p) => Events.Add(p.ToString("0.##", CultureInfo.InvariantCulture));
        /// <summary>
        /// The story is kept and the end marked in the same call that adds the event, so the place
        /// of "complete" among the progress values shows the callback order.
        /// </summary>
        public void Complete(StoryData s) { Story = s; Ended = true; Events.Add("complete"); }
        public void Error(string e) { Ended = true; Events.Add("error:" + e); }
    }

    /// <summary>
    /// StartCoroutine runs the routine up to its first yield before returning, so events can
    /// already be recorded before any Host.Step.
    /// </summary>
    private static Coroutine? Run(JsonLoader loader, IEnumerator routine) => loader.StartCoroutine(routine);

    // ---------------------------------------------------------------- names

    [Theory]
    [InlineData(ChaptersData + "Chapter1.json", "Chapter1")]
    [InlineData("Chapter3", "Chapter3")]
    [InlineData("Chapter3.json", "Chapter3")]
    [InlineData("a.json/b/c.json", "c")]
    [InlineData("dir/", "")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_configuration_name_is_the_last_piece_without_json(string? path, string? expected) =>
        Assert.Equal(expected, Loader().ExtractConfigFileNameFromPath(path));

    [Fact]
    public void Loader_is_a_single_persistent_instance()
    {
        var first = JsonLoader.Instance;
        Assert.Equal("JsonLoader", first.gameObject.name);
        Assert.Same(first, JsonLoader.Instance);
        var duplicate = new GameObject("Other").AddComponent<JsonLoader>();
        // The duplicate is gone only after a step. The test uses == because a destroyed engine
        // object compares equal to null while the C# reference itself is still set.
        Host.Step();
        Assert.True(duplicate == null);
        Assert.Same(first, JsonLoader.Instance);
    }

    // ---------------------------------------------------------------- synchronous form

    [Fact]
    public void Sync_load_through_the_configuration_service_is_parsed_and_cached()
    {
        LocalService();
        WriteChapter(1, Story("a1"));
        var loader = Loader();

        var story = loader.LoadStoryDataSync(ChapterPath(1), true);

        Assert.NotNull(story);
        Assert.Equal("a1", story!.startNodeId);
        Assert.True(Log.Has("【章节数据加载-JsonLoader】✓ 通过 ConfigManager 同步命中: Chapter1, 长度: " + Story("a1").Length));
        Assert.True(Log.Has("【章节数据加载-JsonLoader】✓ JSON解析成功，节点数: 视频节点=1, 选择节点=2"));
        Assert.Equal("缓存文件数: 1", loader.GetCacheInfo());

        // A cache hit neither fetches nor parses again.
        Log.Clear();
        Assert.Same(story, loader.LoadStoryDataSync(ChapterPath(1), true));
        Assert.False(Log.Has("开始加载"));
        Assert.False(Log.Has("开始解析JSON"));
        // Without the cache it is read again.
        Assert.NotSame(story, loader.LoadStoryDataSync(ChapterPath(1), false));
    }

    /// <summary>
    /// Covers the second source. The service gives nothing for this non-chapter path, so the loader
    /// reads the resource itself under the path without .json, and logs a warning instead of the
    /// usual hit message.
    /// </summary>
    [Fact]
    public void Sync_load_reads_the_packaged_resource_when_the_service_withholds_it()
    {
        // While the content network's copies are in force the service serves no local non-chapter file.
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "hybrid" });
        BootstrapRuntime.MarkSucceeded(null, "http://127.0.0.1:9/cdn");
        LocalService();
        WriteResource("Stories/Side", Story("s1"));
        var loader = Loader();

        var story = loader.LoadStoryDataSync("Stories/Side.json", true);

        Assert.Equal("s1", story?.startNodeId);
        Assert.True(Log.Has(LogType.Warning, "【章节数据加载-JsonLoader】ConfigManager 未命中，Resources 直读成功: Stories/Side, 长度: " + Story("s1").Length));
    }

    /// <summary>
    /// Text that begins with a brace, even after spaces, is taken as the story itself and not as a
    /// path. The second row parses but has no video nodes, so it is returned and not cached; the
    /// third cannot be parsed and gives null.
    /// </summary>
    [Theory]
    [InlineData("  {\"startNodeId\":\"i1\",\"videoNodes\":[{\"nodeId\":\"i1\"}]}", "i1", 1)]
    [InlineData("{\"startNodeId\":\"i2\",\"videoNodes\":[]}", "i2", 0)]
    [InlineData("{ broken", null, 0)]
    public void Inline_story_text_is_parsed_without_the_service(string text, string? start, int cached)
    {
        var loader = Loader();

        var story = loader.LoadStoryDataSync(text, true);

        Assert.Equal(start, story?.startNodeId);
        Assert.Equal("缓存文件数: " + cached, loader.GetCacheInfo());
        Assert.False(Log.Has("统一通过 ConfigManager"));
        if (start == null) Assert.True(Log.Has(LogType.Error, "【章节数据加载-JsonLoader】✗ JSON解析失败，storyData为null"));
        // The text itself serves as the cache key, so passing the same string again returns the
        // same object.
        if (cached == 1) Assert.Same(story, loader.LoadStoryDataSync(text, true));
    }

    /// <summary>
    /// The rows are the ways a parsed story can fail the entry check: no node list, an empty list,
    /// and a blank start id despite having a node. Since none is cached, each load parses again and
    /// returns a new object.
    /// </summary>
    [Theory]
    [InlineData("{\"startNodeId\":\"x\"}")]
    [InlineData("{\"startNodeId\":\"x\",\"videoNodes\":[]}")]
    [InlineData("{\"startNodeId\":\"  \",\"videoNodes\":[{\"nodeId\":\"x\"}]}")]
    public void A_story_that_cannot_be_entered_is_returned_but_not_cached(string text)
    {
        LocalService();
        WriteChapter(2, text);
        var loader = Loader();

        var first = loader.LoadStoryDataSync(ChapterPath(2), true);
        var second = loader.LoadStoryDataSync(ChapterPath(2), true);

        Assert.NotNull(first);
        Assert.False(JsonLoader.IsValidEntryStoryData(first));
        Assert.NotSame(first, second);
        Assert.Equal("缓存文件数: 0", loader.GetCacheInfo());
    }

    /// <summary>
    /// A miss yields a usable but empty object instead of null. Keeping it out of the cache matters
    /// because the miss also triggers an asynchronous load; a cached empty story would hide the
    /// text once it arrived.
    /// </summary>
    [Fact]
    public void A_missing_text_gives_a_fresh_empty_logic_mode_story_that_is_never_cached()
    {
        LocalService();
        var loader = Loader();

        var first = loader.LoadStoryDataSync(ChapterPath(8), true);
        var second = loader.LoadStoryDataSync(ChapterPath(8), true);

        Assert.NotNull(first);
        Assert.Empty(first!.videoNodes);
        Assert.Null(first.startNodeId);
        Assert.NotSame(first, second);
        Assert.Equal("缓存文件数: 0", loader.GetCacheInfo());
        Assert.True(Log.Has(LogType.Warning, "【JSON加载】无法获取配置: " + ChapterPath(8) + "，使用空StoryData兜底（逻辑模式，不播放视频）"));
        Assert.True(Log.Has(LogType.Warning, "【章节数据加载-JsonLoader】ConfigManager 未命中同步缓存，已触发异步加载: Chapter8, 路径: " + ChapterPath(8)));
    }

    [Fact]
    public void Empty_path_and_an_uninitialised_service_are_reported()
    {
        // InitializeConfig is deliberately not called, so the service exists but cannot serve the
        // path below.
        var service = CreateConfigManager();
        var loader = Loader();

        // An empty path is an error and gives null, unlike a path whose text is missing, which
        // gives the empty story.
        Assert.Null(loader.LoadStoryDataSync("", true));
        Assert.True(Log.Has(LogType.Error, "【JSON加载】故事数据路径为空"));
        Assert.Null(loader.LoadJsonContentViaConfigManagerSync(ChapterPath(1)));
        Assert.True(Log.Has(LogType.Error, "【章节数据加载-JsonLoader】✗ ConfigManager 未初始化，无法加载: " + ChapterPath(1)));
        Assert.False(service.IsInitialized);
    }

    // ---------------------------------------------------------------- bootstrap deferral

    [Theory]
    [InlineData(true, "hybrid", ChaptersData + "Chapter7.json", true)]
    [InlineData(true, "remote", "x/chaptersdata/chapter7", true)]
    [InlineData(true, "hybrid", "Stories/Side.json", false)]
    [InlineData(true, "bundle", ChaptersData + "Chapter7.json", false)]
    [InlineData(false, "hybrid", ChaptersData + "Chapter7.json", false)]
    public void Deferral_needs_a_remote_bootstrap_and_a_chapter_path(bool enabled, string mode, string path, bool expected)
    {
        // The disabled row marks nothing at all, so it tests the state with no bootstrap. Among
        // the enabled rows, "hybrid" and "remote" defer but "bundle" does not, and the chapter
        // folder is matched without regard to case or extension.
        if (enabled) BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = mode });
        Assert.Equal(expected, JsonLoader.ShouldDeferEmptyStoryFallback(path));
    }

    /// <summary>
    /// The same missing chapter is loaded in both forms, with and without a pending bootstrap.
    /// Pending must give null or an error so that the caller can retry, because an empty story
    /// would look like a finished load.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pending_bootstrap_copy_gives_none_instead_of_the_empty_story(bool pending)
    {
        LocalService();
        if (pending) BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "hybrid", bootstrapTimeoutSeconds = 60f });
        var loader = Loader();
        var path = ChapterPath(7);

        var sync = loader.LoadStoryDataSync(path, true);
        var recorder = new Recorder();
        Run(loader, loader.LoadStoryDataAsync(path, true, recorder.Complete, recorder.Error, recorder.Progress));
        // Thirty steps of 0.1 make 3 seconds: enough for the load to end in both cases, and far
        // below the 60-second bootstrap time-out set above.
        Host.Step(30, 0.1);

        Assert.True(recorder.Ended);
        if (pending)
        {
            Assert.Null(sync);
            Assert.True(Log.Has(LogType.Warning, "【JSON加载】Bootstrap 章节 JSON 尚未就绪: " + path + "，返回 null 等待 CDN"));
            // No final progress report: the caller waits and asks again.
            Assert.Equal(new[] { "0", "error:Bootstrap 章节 JSON 尚未就绪: " + path }, recorder.Events);
        }
        else
        {
            Assert.NotNull(sync);
            Assert.Empty(sync!.videoNodes);
            // The 0.3 and 0.9 reports are missing because there was no text to parse; the load
            // goes straight to the empty story.
            Assert.Equal(new[] { "0", "complete", "1" }, recorder.Events);
            Assert.Empty(recorder.Story!.videoNodes);
        }
        // Both cases log this warning, even though the pending one ends in an error, so the
        // message alone does not tell which result the caller got.
        Assert.True(Log.Has(LogType.Warning, "【JSON加载-异步】配置加载失败将使用空StoryData兜底: 无法加载故事数据: " + path));
    }

    // ---------------------------------------------------------------- step-wise form

    [Fact]
    public void Step_wise_load_reports_progress_through_the_slots_then_hits_the_cache()
    {
        LocalService();
        WriteChapter(1, Story("a1"));
        var loader = Loader();
        var recorder = new Recorder();
        // No callbacks are passed to the call below, so the loader reports through these shared
        // slots.
        loader.OnLoadProgress = recorder.Progress;
        loader.OnLoadComplete = recorder.Complete;
        loader.OnLoadError = recorder.Error;

        Run(loader, loader.LoadStoryDataAsync(ChapterPath(1), true));
        // No step has run yet: the text was found at once, and the routine pauses between the
        // second 0.3 and the 0.9.
        Assert.Equal(new[] { "0", "0.3", "0.3" }, recorder.Events);
        Host.Step(3);

        // The story is delivered before the final 1, so a listener must not take progress 1 as the
        // signal that comes first.
        Assert.Equal(new[] { "0", "0.3", "0.3", "0.9", "complete", "1" }, recorder.Events);
        Assert.Equal("a1", recorder.Story!.startNodeId);
        Assert.True(Log.Has("【章节数据加载-JsonLoader-异步】✓ 通过 ConfigManager 加载成功: Chapter1, 长度: " + Story("a1").Length));
        Assert.Equal("缓存文件数: 1", loader.GetCacheInfo());

        // A cached story completes at once, without progress.
        var again = new Recorder();
        loader.OnLoadProgress = again.Progress;
        loader.OnLoadComplete = again.Complete;
        Run(loader, loader.LoadStoryDataAsync(ChapterPath(1), true));
        Assert.Equal(new[] { "complete" }, again.Events);
        Assert.Same(recorder.Story, again.Story);
    }

    /// <summary>
    /// A parse failure still runs through the whole progress sequence, with the error in the place
    /// of "complete" and a final 1. A pending bootstrap differs: it stops after its error.
    /// </summary>
    [Fact]
    public void Step_wise_load_of_unreadable_text_reports_the_parse_failure()
    {
        var loader = Loader();
        var recorder = new Recorder();

        Run(loader, loader.LoadStoryDataAsync("{ broken", true, recorder.Complete, recorder.Error, recorder.Progress));
        Host.Step(3);

        Assert.Equal(new[] { "0", "0.3", "0.3", "0.9", "error:JSON解析失败", "1" }, recorder.Events);
    }

    /// <summary>
    /// Both loads start before any step, so they are in flight together. If they shared one result
    /// or one set of callbacks, the first recorder could receive "b1".
    /// </summary>
    [Fact]
    public void Overlapping_step_wise_loads_each_get_their_own_story()
    {
        LocalService();
        WriteChapter(1, Story("a1"));
        WriteChapter(2, Story("b1"));
        var loader = Loader();
        var slotCalls = 0;
        loader.OnLoadComplete = _ => slotCalls++;
        loader.OnLoadProgress = _ => slotCalls++;
        var first = new Recorder();
        var second = new Recorder();

        Run(loader, loader.LoadStoryDataAsync(ChapterPath(1), true, first.Complete, first.Error, first.Progress));
        Run(loader, loader.LoadStoryDataAsync(ChapterPath(2), true, second.Complete, second.Error, second.Progress));
        Host.Step(3);

        Assert.Equal("a1", first.Story?.startNodeId);
        Assert.Equal("b1", second.Story?.startNodeId);
        Assert.Equal(new[] { "0", "0.3", "0.3", "0.9", "complete", "1" }, first.Events);
        Assert.Equal(first.Events, second.Events);
        // Callbacks passed to the call replace the shared slots and do not add to them, so the
        // slots stay silent.
        Assert.Equal(0, slotCalls);
        Assert.Equal("缓存文件数: 2", loader.GetCacheInfo());
    }

    /// <summary>
    /// Measures how long the loader waits for the service: about 2 seconds normally and about 25
    /// once a bootstrap has succeeded. Only after that does it read the packaged resource a second
    /// time.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 25f)]
    public void A_service_that_never_answers_is_waited_for_then_the_resource_is_read_again(bool bootstrapSucceeded, float limit)
    {
        if (bootstrapSucceeded)
        {
            BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "bundle" });
            BootstrapRuntime.MarkSucceeded(null, string.Empty);
        }
        using var gate = new ManualResetEventSlim(false);
        // The handler holds each request until the gate opens, with 60 seconds as an upper bound
        // that lies well past both limits.
        using var server = new StubConfigServer(_ => { gate.Wait(TimeSpan.FromSeconds(60)); return (500, "late"); });
        try
        {
            // Local mode without a time-out: the queued load asks the server, which holds the request.
            var service = CreateConfigManager();
            service.serverUrl = server.BaseUrl + "config";
            service.timeoutSeconds = 0f;
            service.preloadConfigFiles = false;
            service.InitializeConfig();
            var loader = Loader();
            var recorder = new Recorder();

            Run(loader, loader.LoadStoryDataAsync(ChapterPath(4), true, recorder.Complete, recorder.Error, recorder.Progress));
            // At 0.1 seconds per step, a limit of 2 gives 20 frames and 25 gives 250. Stepping one
            // frame fewer, 19 or 249, stops just short of the limit, where the load must still be
            // waiting.
            var frames = (int)Math.Round(limit * 10);
            Host.Step(frames - 1, 0.1);
            Assert.False(recorder.Ended);
            Assert.Equal(new[] { "0" }, recorder.Events);

            // The file is written only now, after the first direct read has missed, so the story
            // can come only from the second read. The five extra steps carry the load over the
            // limit and through parsing.
            WriteChapter(4, Story("d1"));
            Host.Step(5, 0.1);

            Assert.Equal("d1", recorder.Story?.startNodeId);
            Assert.Equal(new[] { "0", "0.3", "0.3", "0.9", "complete", "1" }, recorder.Events);
            Assert.True(Log.Has(LogType.Warning, "【章节数据加载-JsonLoader-异步】异步等待后仍未命中，Resources 二次直读: "
                + ChaptersData + "Chapter4, 长度: " + Story("d1").Length));
        }
        finally
        {
            // Opened in the finally block so that a failed assertion also releases the held
            // request. This runs before the server and then the gate are disposed at the end of
            // the method.
            gate.Set();
        }
    }

    [Fact]
    public void A_late_text_from_the_service_is_used_when_it_answers_within_the_wait()
    {
        LocalService();
        var loader = Loader();
        var recorder = new Recorder();

        // The packaged file appears only after the direct reads; the queued load's last try finds it.
        Run(loader, loader.LoadStoryDataAsync("Stories/Late.json", true, recorder.Complete, recorder.Error, recorder.Progress));
        // The folder is Config and not the requested Stories, so the loader's own read of the path
        // cannot find it; the service finds it by the name Late.
        WriteResource("Config/Late", Story("l1"));
        // Fifteen steps make 1.5 seconds, which stays under the 2-second wait, so the second
        // direct read is not reached.
        Host.Step(15, 0.1);

        Assert.Equal("l1", recorder.Story?.startNodeId);
        Assert.True(Log.Has("【章节数据加载-JsonLoader-异步】✓ ConfigManager 异步加载完成: Late, 来源: 本地"));
        Assert.False(Log.Has("二次直读"));
    }

    // ---------------------------------------------------------------- cache

    [Fact]
    public void Cache_info_counts_entries_and_entries_can_be_dropped()
    {
        LocalService();
        WriteChapter(1, Story("a1"));
        WriteChapter(2, Story("b1"));
        var loader = Loader();
        var one = loader.LoadStoryDataSync(ChapterPath(1), true);
        loader.LoadStoryDataSync(ChapterPath(2), true);

        Assert.Equal("缓存文件数: 2", loader.GetCacheInfo());
        // Entries are dropped by the same path that loaded them. An unknown path changes nothing,
        // so the count goes from 2 to 1.
        loader.RemoveFromCache(ChapterPath(1));
        loader.RemoveFromCache("not cached");
        Assert.Equal("缓存文件数: 1", loader.GetCacheInfo());
        // This reload puts the chapter back, so ClearCache has two entries to remove, not one.
        Assert.NotSame(one, loader.LoadStoryDataSync(ChapterPath(1), true));
        loader.ClearCache();
        Assert.Equal("缓存文件数: 0", loader.GetCacheInfo());
    }
}
