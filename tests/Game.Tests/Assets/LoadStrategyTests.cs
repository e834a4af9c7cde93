using System.Diagnostics;
using Engine;
using Engine.Video;
using Game.Tests.Support;
using LoadManagerFramework;
using LoadManagerFramework.Strategies;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Assets;

/// <summary>A bare component that runs the routines a test starts.</summary>
public sealed class RoutineRunner : Behaviour;

/// <summary>Helpers shared by the asset-loading tests of this folder.</summary>
internal static class AssetLoadingTestSupport
{
    public static RoutineRunner NewRunner() => new GameObject("Runner").AddComponent<RoutineRunner>();
}

public class LoadStrategyTests : GameTestBase
{
    private const string HpIcon = "GameProduceFiles/GameResources/GameIcons/hp.png";
    private const string Click = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/click.wav";

    private readonly AssetCacheManager _cache = new();
    private readonly ResourcesLoadStrategy _strategy = new();
    private readonly RoutineRunner _runner;

    public LoadStrategyTests()
    {
        _cache.Initialize(new AutoPackConfigure { StorageMethod = StorageMethod.Original });
        _strategy.Initialize(new AutoPackConfigure { StorageMethod = StorageMethod.Original }, string.Empty);
        _strategy.SetCacheManager(_cache);
        _runner = AssetLoadingTestSupport.NewRunner();
        EnableLogging();
        ResourcesLoadStrategy.ClearVideoClipDirCache();
    }

    public override void Dispose()
    {
        ResourcesLoadStrategy.ClearVideoClipDirCache();
        base.Dispose();
    }

    // ---------------------------------------------------------------- fixtures

    private static void CopyPackaged(string contentPath, string asPath)
    {
        var target = Path.Combine(Application.resourcesPath, asPath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RepoPaths.ContentResources, contentPath), target, overwrite: true);
    }

    private static void WritePackaged(string path, string content)
    {
        var target = Path.Combine(Application.resourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, content);
    }

    // Video clips only record their file; nothing here decodes one.
    private static void WriteClip(string path) => WritePackaged(path, "not decoded");

    /// <summary>One fixture file per asset kind, at the key path's folder.</summary>
    private static void LayOutFixture(string kind)
    {
        switch (kind)
        {
            case "sprite":
            case "texture":
                CopyPackaged(HpIcon, "GameProduceFiles/Fixture/asset.png");
                break;
            case "audio":
                CopyPackaged(Click, "GameProduceFiles/Fixture/asset.wav");
                break;
            case "text":
                WritePackaged("GameProduceFiles/Fixture/asset.json", "{\"chapters\":[]}");
                break;
            case "video":
                WriteClip("GameProduceFiles/Fixture/asset.mp4");
                break;
        }
    }

    private T? LoadSync<T>(string key) where T : class => _strategy.LoadAssetSync<T>(key);

    private object? LoadSyncOfKind(string kind, string key) => kind switch
    {
        "sprite" => LoadSync<Sprite>(key),
        "texture" => LoadSync<Texture2D>(key),
        "audio" => LoadSync<AudioClip>(key),
        "text" => LoadSync<TextAsset>(key),
        "video" => LoadSync<VideoClip>(key),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private List<object?> LoadAsyncOfKind(string kind, string key, bool isPreload = false) => kind switch
    {
        "sprite" => LoadAsync<Sprite>(key, isPreload),
        "texture" => LoadAsync<Texture2D>(key, isPreload),
        "audio" => LoadAsync<AudioClip>(key, isPreload),
        "text" => LoadAsync<TextAsset>(key, isPreload),
        "video" => LoadAsync<VideoClip>(key, isPreload),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Starts the strategy's routine on the runner and steps frames until it has called back, then a few
    /// frames more; every callback it made is returned. The resource store reads files on a worker
    /// thread, so the bound on the stepping is generous wall time, never an expectation of speed.
    /// </summary>
    private List<object?> LoadAsync<T>(string key, bool isPreload = false, IAssetLoadStrategy? strategy = null) where T : class
    {
        var answers = new List<object?>();
        _runner.StartCoroutine((strategy ?? _strategy).LoadAssetAsync<T>(key, asset => answers.Add(asset), isPreload));
        StepUntilCalledBack(answers);
        Host.Step(3);
        return answers;
    }

    private void StepUntilCalledBack(List<object?> answers)
    {
        var watch = Stopwatch.StartNew();
        while (answers.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Host.Step();
            Thread.Yield();
        }
        Assert.NotEmpty(answers);
    }

    private static Type TypeOf(string kind) => kind switch
    {
        "sprite" => typeof(Sprite),
        "texture" => typeof(Texture2D),
        "audio" => typeof(AudioClip),
        "text" => typeof(TextAsset),
        _ => typeof(VideoClip),
    };

    // ---------------------------------------------------------------- choosing the strategy

    [Theory]
    [InlineData(StorageMethod.Local, typeof(LocalABLoadStrategy), "Local AB")]
    [InlineData(StorageMethod.Cloud, typeof(CloudABLoadStrategy), "Cloud AB")]
    [InlineData(StorageMethod.Original, typeof(ResourcesLoadStrategy), "Resources")]
    [InlineData(StorageMethod.CloudNoCache, typeof(CloudABNoCacheLoadStrategy), "Cloud AB (NoCache)")]
    public void Each_storage_method_gets_its_strategy_prepared_with_the_shared_cache(StorageMethod method, Type expected, string name)
    {
        var config = new AutoPackConfigure { StorageMethod = method };
        var cache = new AssetCacheManager();
        cache.Initialize(config);

        var strategy = LoadStrategyFactory.Create(config, "prefix/Android", cache, _runner);

        Assert.NotNull(strategy);
        Assert.IsType(expected, strategy);
        Assert.Equal(name, strategy!.StrategyName);
        cache.CacheAsset("k", new TextAsset("x"));
        Assert.True(strategy.IsCached("k"));
        if (strategy is AssetBundleLoadStrategyBase bundles)
        {
            Assert.Equal("prefix/Android", bundles.PathPrefix);
            Assert.Same(config, bundles.Config);
        }
        if (strategy is CloudABLoadStrategy cloud) Assert.Same(_runner, cloud.CoroutineRunner);
        if (strategy is ResourcesLoadStrategy resources) Assert.Same(config, resources.Config);
    }

    [Fact]
    public void A_storage_method_outside_the_table_gets_no_strategy()
    {
        Assert.Null(LoadStrategyFactory.Create(new AutoPackConfigure { StorageMethod = (StorageMethod)7 }, "", _cache, _runner));
    }

    [Theory]
    [InlineData("本地存储", "Local AB")]
    [InlineData("云端存储", "Cloud AB")]
    [InlineData("原生存储", "Resources")]
    [InlineData("云端存储（无本地缓存）", "Cloud AB (NoCache)")]
    public void The_pack_file_label_of_the_storage_method_picks_the_strategy(string label, string name)
    {
        var config = AutoPackConfigure.FromJsonTwin(
            "{\"GameName\":\"g\",\"BuildTarget\":\"Android\",\"StorageMethod\":\"" + label + "\",\"BuildAssetBundleOption\":\"块压缩\"}");

        Assert.Equal(name, LoadStrategyFactory.Create(config, "", _cache, _runner)!.StrategyName);
    }

    // ---------------------------------------------------------------- packaged loads by kind

    [Theory]
    [InlineData("sprite")]
    [InlineData("texture")]
    [InlineData("audio")]
    [InlineData("text")]
    [InlineData("video")]
    public void A_synchronous_load_finds_each_kind_caches_it_and_records_it_as_used(string kind)
    {
        const string key = "GameProduceFiles/Fixture/asset";
        LayOutFixture(kind);

        var asset = LoadSyncOfKind(kind, key);

        Assert.IsType(TypeOf(kind), asset);
        Assert.True(_strategy.IsCached(key));
        Assert.Equal(1, _cache.GetSyncCacheCount());
        Assert.Same(asset, LoadSyncOfKind(kind, key));
        Assert.Equal(1, _cache.GetSyncCacheCount());
    }

    [Theory]
    [InlineData("sprite")]
    [InlineData("texture")]
    [InlineData("audio")]
    [InlineData("text")]
    [InlineData("video")]
    public void An_asynchronous_load_calls_back_once_with_each_kind_and_caches_it_without_recording(string kind)
    {
        const string key = "GameProduceFiles/Fixture/asset";
        LayOutFixture(kind);

        var answers = LoadAsyncOfKind(kind, key);

        var asset = Assert.Single(answers);
        Assert.IsType(TypeOf(kind), asset);
        Assert.True(_cache.IsAssetCached(key));
        Assert.Equal(0, _cache.GetSyncCacheCount());
    }

    [Fact]
    public void Asynchronous_loads_report_their_bytes_to_the_traffic_counter_under_Resources()
    {
        const string key = "GameProduceFiles/Fixture/asset";
        LayOutFixture("sprite");

        Assert.IsType<Sprite>(Assert.Single(LoadAsyncOfKind("sprite", key)));

        var traffic = TrafficMonitor.Instance;
        Assert.Equal(new[] { "Resources" }, traffic.GetCategoryTraffic().Keys);
        Assert.True(traffic.GetCategoryTraffic()["Resources"] > 0);
        Assert.Equal(1, traffic.GetCategoryRequestCount()["Resources"]);
        Assert.Equal(1, traffic.GetSessionRequestCount());
    }

    [Fact]
    public void Loaded_assets_keep_their_content()
    {
        LayOutFixture("sprite");
        LayOutFixture("audio");
        LayOutFixture("text");
        var expectedIcon = Texture2D.LoadFromFile(Path.Combine(RepoPaths.ContentResources, HpIcon))!;

        var sprite = LoadSync<Sprite>("GameProduceFiles/Fixture/asset");
        var clip = LoadSync<AudioClip>("GameProduceFiles/Fixture/asset");
        var text = LoadSync<TextAsset>("GameProduceFiles/Fixture/asset");

        Assert.Equal(expectedIcon.width, sprite!.texture!.width);
        Assert.Equal(expectedIcon.height, sprite.texture.height);
        Assert.Equal(new Engine.UI.Rect(0, 0, expectedIcon.width, expectedIcon.height), sprite.rect);
        Assert.True(clip!.samples > 0);
        Assert.Equal("{\"chapters\":[]}", text!.text);
    }

    [Fact]
    public void A_texture_already_cached_is_served_as_a_sprite_by_a_synchronous_load()
    {
        var texture = new Texture2D(6, 2);
        _cache.CacheAsset("GameProduceFiles/Only/InCache", texture);

        var sprite = LoadSync<Sprite>("GameProduceFiles/Only/InCache");

        Assert.Same(texture, sprite!.texture);
        Assert.Equal(1, _cache.GetSyncCacheCount());
    }

    [Fact]
    public void Without_a_cache_loads_still_work_and_nothing_counts_as_cached()
    {
        LayOutFixture("text");
        var strategy = new ResourcesLoadStrategy();

        Assert.NotNull(strategy.LoadAssetSync<TextAsset>("GameProduceFiles/Fixture/asset"));
        Assert.IsType<TextAsset>(Assert.Single(LoadAsync<TextAsset>("GameProduceFiles/Fixture/asset", strategy: strategy)));
        Assert.False(strategy.IsCached("GameProduceFiles/Fixture/asset"));
    }

    // ---------------------------------------------------------------- failures

    [Theory]
    [InlineData("sprite")]
    [InlineData("texture")]
    [InlineData("audio")]
    [InlineData("text")]
    public void A_missing_asset_gives_null_synchronously_and_one_null_callback_with_the_warning(string kind)
    {
        const string key = "GameProduceFiles/Missing/nothing";

        Assert.Null(LoadSyncOfKind(kind, key));
        var answers = LoadAsyncOfKind(kind, key);

        Assert.Null(Assert.Single(answers));
        Assert.False(_cache.IsAssetCached(key));
        Assert.Equal(1, Log.Count("[Resources策略] ❌ 加载失败: " + key));
        Assert.False(Log.Has("⚠️⚠️⚠️"));
    }

    [Fact]
    public void A_missing_video_clip_logs_the_warning_then_the_video_error_and_calls_back_null_once()
    {
        var answers = LoadAsync<VideoClip>("GameProduceFiles/Missing/clip");

        Assert.Null(Assert.Single(answers));
        var warning = Log.Lines.FindIndex(l => l.Type == LogType.Warning && l.Message.Contains("[Resources策略] ❌ 加载失败: GameProduceFiles/Missing/clip"));
        var error = Log.Lines.FindIndex(l => l.Type == LogType.Error
            && l.Message.Contains("[Resources策略] ⚠️⚠️⚠️ 视频加载失败，请检查路径是否正确，资源是否在Resources目录下"));
        Assert.True(warning >= 0 && error > warning);
    }

    [Fact]
    public void A_file_that_is_not_an_image_gives_no_sprite()
    {
        WritePackaged("GameProduceFiles/Broken/pic.png", "this is not a png");

        Assert.Null(LoadSync<Sprite>("GameProduceFiles/Broken/pic"));
        Assert.Null(Assert.Single(LoadAsync<Sprite>("GameProduceFiles/Broken/pic")));
        Assert.False(_cache.IsAssetCached("GameProduceFiles/Broken/pic"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("GameProduceFiles/../../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("C:/Windows/win")]
    [InlineData("GameProduceFiles/%2e%2e/%2e%2e/outside")]
    public void A_key_path_leaving_the_resource_store_is_refused_with_a_warning(string key)
    {
        File.WriteAllText(Path.Combine(Application.resourcesPath, "..", "outside.json"), "{}");

        Assert.Null(_strategy.LoadAssetSync<TextAsset>(key));
        Assert.Null(Assert.Single(LoadAsync<TextAsset>(key)));
        Assert.Null(_strategy.LoadAssetSync<VideoClip>(key + ".x"));
        Assert.Null(ResourcesLoadStrategy.LoadVideoClipByExactName(key + ".x"));

        Assert.True(Log.Has(LogType.Warning, "[Resources] 拒绝越界路径: " + key));
        Assert.False(_cache.IsAssetCached(key));
    }

    // ---------------------------------------------------------------- video clips by exact name

    [Fact]
    public void A_clip_name_with_an_inner_dot_is_matched_exactly_in_its_folder()
    {
        WriteClip("GameProduceFiles/clips/scene.mp4");
        WriteClip("GameProduceFiles/clips/scene.intro.extra.mp4");
        WriteClip("GameProduceFiles/clips/scene.intro.mp4");

        var sync = LoadSync<VideoClip>("GameProduceFiles/clips/scene.intro");
        _cache.ClearAllAssets();
        var answers = LoadAsync<VideoClip>("GameProduceFiles/clips/scene.intro.mp4");

        Assert.Equal("scene.intro", sync!.name);
        Assert.Equal("scene.intro", Assert.IsType<VideoClip>(Assert.Single(answers)).name);
        Assert.Same(answers[0], _cache.GetCachedAsset<VideoClip>("GameProduceFiles/clips/scene.intro.mp4"));
        Assert.True(Log.Has("[Resources] 精确命中(name) dir=GameProduceFiles/clips name=scene.intro"));
    }

    [Fact]
    public void A_wrongly_named_cached_clip_is_discarded_and_the_exact_lookup_runs()
    {
        WriteClip("GameProduceFiles/clips/scene.mp4");
        WriteClip("GameProduceFiles/clips/scene.intro.mp4");
        const string key = "GameProduceFiles/clips/scene.intro";
        _cache.CacheAsset(key, Resources.Load<VideoClip>("GameProduceFiles/clips/scene.mp4"));

        var clip = LoadSync<VideoClip>(key);

        Assert.Equal("scene.intro", clip!.name);
        Assert.Same(clip, _cache.GetCachedAsset<VideoClip>(key));
        Assert.True(Log.Has(LogType.Warning, "[Resources] 丢弃错误缓存 path=" + key + " expected=scene.intro cached=scene"));
    }

    [Fact]
    public void A_remembered_folder_that_misses_is_read_again_once()
    {
        WriteClip("GameProduceFiles/clips/a.one.mp4");
        Assert.NotNull(ResourcesLoadStrategy.LoadVideoClipByExactName("GameProduceFiles/clips/a.one"));
        WriteClip("GameProduceFiles/clips/a.two.mp4");

        var clip = ResourcesLoadStrategy.LoadVideoClipByExactName("GameProduceFiles/clips/a.two");

        Assert.Equal("a.two", clip!.name);
        Assert.True(Log.Has("[Resources] LoadVideoClipByExactName dir=GameProduceFiles/clips expected=a.two candidates=1 fromCache=True"));
    }

    [Fact]
    public void Unloading_everything_forgets_the_remembered_folders()
    {
        WriteClip("GameProduceFiles/clips/a.one.mp4");
        LoadSync<VideoClip>("GameProduceFiles/clips/a.one");
        _strategy.UnloadAllAssets();
        Log.Clear();

        LoadSync<VideoClip>("GameProduceFiles/clips/a.one");

        Assert.True(Log.Has("[Resources] LoadVideoClipByExactName dir=GameProduceFiles/clips expected=a.one candidates=1 fromCache=False"));
    }

    [Fact]
    public void An_exact_miss_names_the_folder_clips_and_gives_null()
    {
        WriteClip("GameProduceFiles/clips/b.mp4");
        WriteClip("GameProduceFiles/clips/c.mp4");

        Assert.Null(LoadSync<VideoClip>("GameProduceFiles/clips/scene.intro"));
        Assert.Null(Assert.Single(LoadAsync<VideoClip>("GameProduceFiles/clips/scene.intro")));
        Assert.Null(LoadSync<VideoClip>("GameProduceFiles/empty/scene.intro"));

        Assert.True(Log.Has(LogType.Error, "[Resources] 多重点 VideoClip 未精确命中 path=GameProduceFiles/clips/scene.intro expectedName=scene.intro"));
        Assert.True(Log.Has(LogType.Error, "[Resources] 未命中 expected=scene.intro dir=GameProduceFiles/clips names=[b,c]"));
        Assert.True(Log.Has(LogType.Error, "[Resources] 异步多重点 VideoClip 未精确命中 path=GameProduceFiles/clips/scene.intro expectedName=scene.intro"));
        Assert.True(Log.Has(LogType.Error, "[Resources] LoadAll 为空 dir=GameProduceFiles/empty path=GameProduceFiles/empty/scene.intro"));
    }

    // ---------------------------------------------------------------- housekeeping and sizes

    [Fact]
    public void Unloading_drops_cache_entries_only()
    {
        LayOutFixture("text");
        var text = LoadSync<TextAsset>("GameProduceFiles/Fixture/asset");
        _cache.CacheAsset("other", new TextAsset("y"));

        _strategy.UnloadAsset("GameProduceFiles/Fixture/asset");
        Assert.False(_strategy.IsCached("GameProduceFiles/Fixture/asset"));
        Assert.True(_strategy.IsCached("other"));
        Assert.True(text.IsLive());

        _strategy.UnloadAllAssets();
        Assert.False(_strategy.IsCached("other"));
    }

    public static TheoryData<string, long> Sizes => new()
    {
        { "none", 0 },
        { "destroyed", 0 },
        { "texture", 6 * 3 * 4 },
        { "sprite", 6 * 3 * 4 },
        { "audio", 100 * 2 * 2 },
        { "text", 6 },
        { "other", 1024 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Traffic_sizes_are_estimated_from_dimensions(string kind, long expected)
    {
        var texture = new Texture2D(6, 3);
        var destroyed = new Texture2D(6, 3);
        EngineObject.DestroyImmediate(destroyed);
        object? asset = kind switch
        {
            "destroyed" => destroyed,
            "texture" => texture,
            "sprite" => Sprite.Create(texture, new Engine.UI.Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)),
            "audio" => AudioClip.Create("tone", 100, 2, 8000),
            "text" => new TextAsset("héllo"),
            "other" => new GameObject("thing"),
            _ => null,
        };

        Assert.Equal(expected, ResourcesLoadStrategy.EstimateAssetSize(asset));
    }

    // ---------------------------------------------------------------- the stand-ins

    public static TheoryData<string> StandIns => new() { "Local AB", "Cloud AB", "Cloud AB (NoCache)", "WebGL Preview" };

    private IAssetLoadStrategy StandIn(string name)
    {
        IAssetLoadStrategy strategy = name switch
        {
            "Local AB" => new LocalABLoadStrategy(),
            "Cloud AB" => new CloudABLoadStrategy(),
            "Cloud AB (NoCache)" => new CloudABNoCacheLoadStrategy(),
            _ => new PreviewStreamingStrategy(),
        };
        strategy.Initialize(new AutoPackConfigure(), "");
        strategy.SetCacheManager(_cache);
        return strategy;
    }

    [Theory]
    [MemberData(nameof(StandIns))]
    public void Strategies_that_read_no_files_here_answer_from_the_cache_and_call_back_once(string name)
    {
        var strategy = StandIn(name);
        var texture = new Texture2D(2, 2);

        Assert.Null(strategy.LoadAssetSync<Texture2D>("k"));
        _cache.CacheAsset("k", texture);
        Assert.Same(texture, strategy.LoadAssetSync<Texture2D>("k"));
        Assert.Null(Assert.Single(LoadAsync<Texture2D>("missing", strategy: strategy)));

        strategy.UnloadAsset("k");
        Assert.False(strategy.IsCached("k"));
    }

    [Fact]
    public void The_browser_video_strategy_refuses_every_load_on_this_platform()
    {
        var strategy = new WebGLVideoLoadStrategy();
        strategy.SetCacheManager(_cache);
        _cache.CacheAsset("k", new TextAsset("x"));

        Assert.Null(Assert.Single(LoadAsync<VideoClip>("k", strategy: strategy)));
        Assert.Null(strategy.LoadAssetSync<TextAsset>("k"));
        Assert.False(strategy.IsCached("k"));
        strategy.UnloadAllAssets();
        Assert.True(_cache.IsAssetCached("k"));
        Assert.True(Log.Has(LogType.Error, "[WebGL Video] 仅支持 WebGL 平台"));
    }
}
