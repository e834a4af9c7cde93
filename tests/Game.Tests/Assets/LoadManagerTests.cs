/*
 * Exercises LoadManager end to end, from reading its pack configuration to loads, cache upkeep,
 * concurrency gates and the switch to a downloaded content base. A test writes files into the
 * package folder first and touches the manager afterwards, since first access creates it and picks
 * its strategy. Loads then run through the manager to the strategy and the cache; asynchronous
 * ones also pass a gate and finish while the test steps frames. The gate tests swap in a strategy
 * that holds every load open until released. Bootstrap state and the video folder cache are
 * static, so the base class resets them on both sides of each test.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Video;
using Game.Tests.Support;
using LoadManagerFramework;
using LoadManagerFramework.Strategies;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Assets;

/// <summary>A fresh front end per test over a package the test writes; bootstrap state and folder caches reset around it.</summary>
public abstract class LoadManagerTestBase : GameTestBase
{
    /// <summary>
    /// The reset on entry matters as well as the one in Dispose, because test classes outside this
    /// base may have touched the same static state.
    /// </summary>
    protected LoadManagerTestBase()
    {
        BootstrapRuntime.ResetForTests();
        // A folder listing remembered from an earlier package would not contain the clips this
        // test is about to write.
        ResourcesLoadStrategy.ClearVideoClipDirCache();
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so static state does not leak into the next one.
    /// The base class is disposed last.
    /// </summary>
    public override void Dispose()
    {
        BootstrapRuntime.ResetForTests();
        ResourcesLoadStrategy.ClearVideoClipDirCache();
        base.Dispose();
    }

    /// <summary>
    /// The first read creates and configures the manager, so files that affect its setup, above all
    /// the pack configuration, must be written before it.
    /// </summary>
    protected static LoadManager Loader => LoadManager.Instance;

    /// <summary>
    /// Writes below the packaged resources folder, with the extension included. Folders are created
    /// first because WriteAllBytes does not do so, and an existing file is overwritten.
    /// </summary>
    protected static void WriteFile(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(Application.resourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    protected static void WriteText(string relativePath, string text) => WriteFile(relativePath, Encoding.UTF8.GetBytes(text));

    protected static void WritePng(string relativePath, int width = 4, int height = 2) =>
        WriteFile(relativePath, new Texture2D(width, height).EncodeToPNG());

    /// <summary>A 16-bit mono PCM file of the given length (0.1 s unless told).</summary>
    protected static void WriteWav(string relativePath, double seconds = 0.1)
    {
        const int rate = 8000;
        // The default length gives 8000 * 0.1 = 800 samples, which is 1600 bytes of sound data.
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        // BinaryWriter writes little-endian numbers, as the WAV format requires. Disposing it
        // flushes everything before the bytes are taken from the stream.
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8.ToArray());
            // The RIFF size counts all that follows this field: 36 header bytes plus two per
            // sample, so 1636 for 800 samples.
            w.Write(36 + samples * 2);
            w.Write("WAVE"u8.ToArray());
            w.Write("fmt "u8.ToArray());
            // Length of the format block that follows: 16 bytes, the plain PCM layout.
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            // Bytes per second: 8000 samples of two bytes each, 16000. It must agree with the
            // block size and bit depth written next.
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8.ToArray());
            w.Write(samples * 2);
            // A sawtooth that restarts every 64 samples and peaks at 63 * 256 = 16128, well inside
            // the 16-bit range.
            for (var i = 0; i < samples; i++) w.Write((short)(i % 64 * 256));
        }
        WriteFile(relativePath, stream.ToArray());
    }

    /// <summary>A clip file; the player reads its header only when asked to.</summary>
    protected static void WriteVideo(string relativePath) => WriteFile(relativePath, new byte[64]);

    /// <summary>
    /// Labels are written as the configuration stores them, so tests can also pass unknown ones.
    /// The text is joined without JSON escaping, so arguments must not contain quotes or
    /// backslashes. It has no effect once the manager exists, so call it before the first use of
    /// Loader.
    /// </summary>
    protected static void WritePackConfig(string storageLabel, string buildTargetLabel = "Android", string prefix = "https://packed.example/root") =>
        WriteText("GameProduceFiles/Settings/AutoPackConfigure.json",
            "{\"GameName\":\"g\",\"BuildTarget\":\"" + buildTargetLabel + "\",\"StorageMethod\":\"" + storageLabel
            + "\",\"BuildAssetBundleOption\":\"块压缩\",\"RuntimeLoadResPathPrefix\":\"" + prefix + "\"}");

    /// <summary>
    /// Packaged files are read on pool threads while the manual clock stands still, so frames are spaced
    /// by a short pause; this waits for the disk, it does not measure anything.
    /// </summary>
    protected bool StepUntilLoaded(Func<bool> condition, int maxFrames = 2000) =>
        Host.StepUntil(() =>
        {
            // Tested before the pause, so a load that is already done costs no waiting. With the
            // default limit the pauses add up to about two seconds or more.
            if (condition()) return true;
            Thread.Sleep(1);
            return false;
        }, maxFrames);

    /// <summary>A running log manager with every tag on, so front-end lines reach the platform log.</summary>
    protected static void EnableAppLog()
    {
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
        var config = LogConfig.CreateDefault();
        // The default list is emptied first, so that each tag ends up in it once.
        config.enabledTags.Clear();
        config.enabledTags.AddRange(Enum.GetValues<LogTag>());
        config.enableLogging = true;
        manager.logConfig = config;
        manager.SetLoggingEnabled(true);
    }

    /// <summary>Starts an asynchronous load and counts its callbacks.</summary>
    protected sealed class Answer<T> where T : class
    {
        /// <summary>
        /// Needed beside Asset, which is null both before an answer and after a failed load. It
        /// also exposes a second callback.
        /// </summary>
        public int Calls { get; private set; }
        public T? Asset { get; private set; }
        public void Receive(T? asset)
        {
            Calls++;
            Asset = asset;
        }
    }
}

/// <summary>
/// A strategy whose asynchronous loads stay open until the test releases their key, so the gates can
/// be watched with loads in flight; each load answers with a text asset named after its key.
/// </summary>
internal sealed class HeldStrategy : IAssetLoadStrategy
{
    /// <summary>
    /// Keys in the order their loads began to run, which is how the tests see who was let through a
    /// gate.
    /// </summary>
    public readonly List<string> Started = new();
    private readonly HashSet<string> released = new(StringComparer.Ordinal);
    private bool releaseAll;

    public string StrategyName => "Held";
    public void Initialize(AutoPackConfigure? config, string? pathPrefix) { }
    public void SetCacheManager(AssetCacheManager? cache) { }
    /// <summary>
    /// Only the asynchronous path is held; a synchronous load finds nothing.
    /// </summary>
    public T? LoadAssetSync<T>(string? path) where T : class => null;
    public bool IsCached(string? path) => false;
    public void UnloadAsset(string? path) { }
    public void UnloadAllAssets() { }

    /// <summary>
    /// A key may be released before its load begins, in which case the load answers without waiting
    /// a frame. Keys must be in the form the manager hands over, which has no extension.
    /// </summary>
    public void Release(string key) => released.Add(key);
    public void ReleaseAll() => releaseAll = true;

    /// <summary>
    /// As an iterator it runs nothing until it is first advanced, so a request still queued at a
    /// gate is not yet in Started. The cast at the end gives null for any asset type that a
    /// TextAsset is not.
    /// </summary>
    public IEnumerator LoadAssetAsync<T>(string? path, Action<T?>? callback, bool isPreload) where T : class
    {
        var key = path ?? string.Empty;
        Started.Add(key);
        while (!releaseAll && !released.Contains(key)) yield return null;
        callback?.Invoke(new TextAsset(key) { name = key } as T);
    }
}

public class LoadManagerInitialisationTests : LoadManagerTestBase
{
    [Fact]
    public void WithoutPackConfigurationThePackagedResourcesServe()
    {
        // No pack configuration was written, so this first access has to fall back to Original.
        var loader = Loader;

        Assert.Same(loader, LoadManager.Instance);
        Assert.Equal("LoadManager", loader.gameObject.name);
        Assert.Equal(StorageMethod.Original, loader.Config!.StorageMethod);
        Assert.IsType<ResourcesLoadStrategy>(loader.CurrentStrategy);
        Assert.False(loader.IsWebGLPreviewMode);
        Assert.Equal("GameProduceFiles/GameResources/Stories/Images/a", loader.SpliceRealPath("GameProduceFiles/GameResources/Stories/Images/a.png"));
        // The gate tests below count on this limit of 50.
        Assert.Equal(50, loader.MaxConcurrentDirectAsyncCount);
        Assert.Equal(2, loader.MaxConcurrentVideoAsyncCount);
    }

    /// <summary>
    /// The first three rows map a stored label to its method and strategy. The last two show that
    /// one unusable field spoils the whole configuration: an unknown build target falls back to
    /// Original even though its storage label is valid.
    /// </summary>
    [Theory]
    [InlineData("云端存储（无本地缓存）", "Android", StorageMethod.CloudNoCache, typeof(CloudABNoCacheLoadStrategy))]
    [InlineData("云端存储", "Android", StorageMethod.Cloud, typeof(CloudABLoadStrategy))]
    [InlineData("本地存储", "Android", StorageMethod.Local, typeof(LocalABLoadStrategy))]
    [InlineData("云端存储（无本地缓存）", "Amiga", StorageMethod.Original, typeof(ResourcesLoadStrategy))]
    [InlineData("无此存储", "Android", StorageMethod.Original, typeof(ResourcesLoadStrategy))]
    public void ThePackConfigurationChoosesTheStrategy(string storageLabel, string buildTarget, StorageMethod expected, Type strategyType)
    {
        WritePackConfig(storageLabel, buildTarget);

        // This is the first use of Loader in the test, so the file written above is what it reads.
        Assert.Equal(expected, Loader.Config!.StorageMethod);
        Assert.IsType(strategyType, Loader.CurrentStrategy);
    }

    [Fact]
    public void AFoundFrontEndIsInitialisedOnFirstAccess()
    {
        // Adding the component by hand bypasses Instance; the access below must adopt it rather
        // than create a second manager, and still give it a strategy.
        var placed = new GameObject("Placed").AddComponent<LoadManager>();

        Assert.Same(placed, LoadManager.Instance);
        Assert.NotNull(placed.CurrentStrategy);
    }

    [Fact]
    public void VideoPreloadingIsInertAndStatisticsAnswer()
    {
        // The two calls are made for a clip that was never written; they must neither throw nor
        // change the figures below.
        var loader = Loader;
        loader.PreloadVideo("GameProduceFiles/Videos/a.mp4");
        loader.PreloadVideoBatch(new List<string> { "GameProduceFiles/Videos/a.mp4" });

        Assert.False(loader.IsVideoPreloaded("GameProduceFiles/Videos/a.mp4"));
        Assert.Equal("[缓存统计] 资源: 0, AB包: 0, AB来源标记: 0, 同步加载追踪: 0/200", loader.GetCacheStats());
        // The 15 is the limit of preloads in flight, which the gate test for preloads relies on.
        Assert.Equal("[预加载统计] 队列: 0, 进行中: 0/15, 未使用: 0, 待清理: 0", loader.GetPreloadStats());
        Assert.Equal("视频预加载未初始化", loader.GetVideoPreloadStats());
        Assert.Equal("非WebGL环境", loader.GetVideoTrafficStats());
    }

    [Theory]
    [InlineData(null, VideoStrategyOption.Download, VideoStrategyOption.Download)]
    [InlineData("URL直连", VideoStrategyOption.Auto, VideoStrategyOption.UrlDirect)]
    [InlineData("IndexedDB", VideoStrategyOption.Auto, VideoStrategyOption.IndexedDB)]
    [InlineData("光盘", VideoStrategyOption.HttpCache, VideoStrategyOption.HttpCache)]
    public void VideoStrategyLabelsParse(string? raw, VideoStrategyOption fallback, VideoStrategyOption expected)
    {
        // Null and an unknown label both return the fallback, so the fallback differs from the
        // default in those rows to make it visible.
        var parsed = Loader.ParseVideoStrategyOption(raw, fallback);

        Assert.Equal(expected, parsed);
        // The conversion goes between two enums whose numbers must stay aligned; inserting a value
        // in only one of them fails here.
        Assert.Equal((int)expected, (int)Loader.ConvertVideoStrategyOption(parsed));
    }
}

public class LoadManagerLoadTests : LoadManagerTestBase
{
    /// <summary>
    /// Each row holds the kind, the file to write and the path to ask for. The text row asks with
    /// Assets/Resources in front to show that the prefix is cut. The template row has no file,
    /// since templates are registered in code.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "sprite", "GameProduceFiles/GameResources/Stories/Images/a.png", "GameProduceFiles/GameResources/Stories/Images/a.png" },
        { "texture", "GameProduceFiles/GameResources/Textures/t.png", "GameProduceFiles/GameResources/Textures/t.png" },
        { "audio", "GameProduceFiles/GameResources/Stories/ChapterAudioClips/door.wav", "GameProduceFiles/GameResources/Stories/ChapterAudioClips/door.wav" },
        { "video", "GameProduceFiles/Videos/c1.mp4", "GameProduceFiles/Videos/c1.mp4" },
        { "text", "GameProduceFiles/Configs/ChapterList.json", "Assets/Resources/GameProduceFiles/Configs/ChapterList.json" },
        { "template", "", "GameProduceFiles/Templates/Panel" },
    };

    /// <summary>
    /// Must run before the load. The template case ignores the file argument and registers an empty
    /// builder under the path from its row.
    /// </summary>
    private static void WriteFixture(string kind, string file)
    {
        switch (kind)
        {
            case "sprite":
            case "texture": WritePng(file); break;
            case "audio": WriteWav(file); break;
            case "video": WriteVideo(file); break;
            case "text": WriteText(file, "{\"chapters\":[]}"); break;
            case "template": TemplateRegistry.Register("GameProduceFiles/Templates/Panel", _ => { }); break;
        }
    }

    /// <summary>
    /// The generic type has to be known at compile time, hence one arm per kind. Any kind not
    /// listed is loaded as a GameObject, which serves the template row.
    /// </summary>
    private static object? LoadSync(string kind, string path) => kind switch
    {
        "sprite" => Loader.Load<Sprite>(path),
        "texture" => Loader.Load<Texture2D>(path),
        "audio" => Loader.Load<AudioClip>(path),
        "video" => Loader.Load<VideoClip>(path),
        "text" => Loader.Load<TextAsset>(path),
        _ => Loader.Load<GameObject>(path),
    };

    /// <summary>Starts the load and returns a reader of (callbacks so far, last asset).</summary>
    private static Func<(int Calls, object? Asset)> LoadAsync(string kind, string path)
    {
        // The returned function reads the live answer each time it is called, so a test can poll
        // it while frames pass.
        switch (kind)
        {
            case "sprite": { var a = new Answer<Sprite>(); Loader.LoadAsync<Sprite>(path, a.Receive); return () => (a.Calls, a.Asset); }
            case "texture": { var a = new Answer<Texture2D>(); Loader.LoadAsync<Texture2D>(path, a.Receive); return () => (a.Calls, a.Asset); }
            case "audio": { var a = new Answer<AudioClip>(); Loader.LoadAsync<AudioClip>(path, a.Receive); return () => (a.Calls, a.Asset); }
            case "video": { var a = new Answer<VideoClip>(); Loader.LoadAsync<VideoClip>(path, a.Receive); return () => (a.Calls, a.Asset); }
            case "text": { var a = new Answer<TextAsset>(); Loader.LoadAsync<TextAsset>(path, a.Receive); return () => (a.Calls, a.Asset); }
            default: { var a = new Answer<GameObject>(); Loader.LoadAsync<GameObject>(path, a.Receive); return () => (a.Calls, a.Asset); }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindLoadsByLogicalPathSynchronously(string kind, string file, string logicalPath)
    {
        WriteFixture(kind, file);

        var asset = LoadSync(kind, logicalPath);

        Assert.NotNull(asset);
        // The same instance the second time shows that it came from a store and was not built
        // again.
        Assert.Same(asset, LoadSync(kind, logicalPath));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindLoadsByLogicalPathAsynchronouslyWithOneCallback(string kind, string file, string logicalPath)
    {
        WriteFixture(kind, file);

        var answer = LoadAsync(kind, logicalPath);
        Assert.True(StepUntilLoaded(() => answer().Calls > 0));
        // Ten more frames give a wrongly repeated callback time to arrive before the count is
        // checked.
        Host.Step(10);

        Assert.Equal(1, answer().Calls);
        Assert.NotNull(answer().Asset);
        // A slot that was not given back would count against the limit for the rest of the
        // session.
        Assert.Equal(0, Loader.InFlightDirectAsyncCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMissingAssetAnswersNullOnceBothWays(string kind, string file, string logicalPath)
    {
        // The shared row supplies this parameter, but nothing is written for a missing asset.
        _ = file;
        // Every slash gets the mark behind it, so GameProduceFiles/Videos/c1.mp4 becomes
        // GameProduceFiles/missing_Videos/missing_c1.mp4, and neither folder nor file exists.
        var missing = logicalPath.Replace("/", "/missing_", StringComparison.Ordinal);

        Assert.Null(LoadSync(kind, missing));
        var answer = LoadAsync(kind, missing);
        Assert.True(StepUntilLoaded(() => answer().Calls > 0));
        Host.Step(10);

        // Several spellings may be tried for one request, yet the caller must hear one null and
        // not one per attempt.
        Assert.Equal(1, answer().Calls);
        Assert.Null(answer().Asset);
        Assert.Equal(0, Loader.InFlightDirectAsyncCount);
    }

    /// <summary>
    /// The rows cover a bare name found under SoundEffects, a lower-case stories folder with
    /// Chapters missing, and the editor folder as last resort. In the first two an mp3 is asked for
    /// and a wav is found, which works because the lookup goes by name without extension.
    /// </summary>
    [Theory]
    [InlineData("door.mp3", "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/door.wav")]
    [InlineData("GameProduceFiles/GameResources/stories/ChapterAudioClips/door.mp3", "GameProduceFiles/GameResources/Stories/Chapters/ChapterAudioClips/door.wav")]
    [InlineData("Audio/click.wav", "GameProduceFiles/EditoData/EditorBGM/click.wav")]
    public void AudioIsFoundUnderItsPathVariants(string logicalPath, string file)
    {
        WriteWav(file);

        Assert.NotNull(Loader.Load<AudioClip>(logicalPath));
        // The exact form tries the given path only, so the same request finds nothing.
        Assert.Null(Loader.LoadExact<AudioClip>(logicalPath));

        var answer = new Answer<AudioClip>();
        Loader.LoadAsync<AudioClip>(logicalPath, answer.Receive);
        Assert.True(StepUntilLoaded(() => answer.Calls > 0));
        Host.Step(5);
        Assert.Equal(1, answer.Calls);
        Assert.NotNull(answer.Asset);
    }

    /// <summary>
    /// The rows cover the lower-case stories folder, a path without the content root or extension,
    /// and a story image found by its file name in the editor's image folder.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/GameResources/stories/Images/a.png", "GameProduceFiles/GameResources/Stories/Images/a.png")]
    [InlineData("Images/b", "GameProduceFiles/Images/b.jpg")]
    [InlineData("GameProduceFiles/GameResources/Stories/Images/bg.png", "GameProduceFiles/EditoData/EditorImage/bg.png")]
    public void ImagesAreFoundUnderTheirStorySpellings(string logicalPath, string file)
    {
        // The bytes are encoded to match the extension, so the file is a valid image of its kind.
        WriteFile(file, file.EndsWith(".jpg", StringComparison.Ordinal) ? new Texture2D(4, 2).EncodeToJPG() : new Texture2D(4, 2).EncodeToPNG());

        Assert.NotNull(Loader.Load<Sprite>(logicalPath));

        var answer = new Answer<Sprite>();
        Loader.LoadAsync<Sprite>(logicalPath, answer.Receive);
        Assert.True(StepUntilLoaded(() => answer.Calls > 0));
        Host.Step(5);
        Assert.Equal(1, answer.Calls);
        Assert.NotNull(answer.Asset);
    }

    [Fact]
    public void ACachedSpriteAnswersBeforeTheCallReturnsAndFreesItsSlot()
    {
        WritePng("GameProduceFiles/Images/c.png");
        var sprite = Loader.Load<Sprite>("GameProduceFiles/Images/c.png");
        var answer = new Answer<Sprite>();

        Loader.LoadAsync<Sprite>("GameProduceFiles/Images/c.png", answer.Receive);

        // No frame was stepped since the call, so the callback ran inside LoadAsync.
        Assert.Equal(1, answer.Calls);
        Assert.Same(sprite, answer.Asset);
        // The early answer must release its slot as well, although no load was started.
        Assert.Equal(0, Loader.InFlightDirectAsyncCount);
    }

    [Fact]
    public void TryGetCachedAssetNeverLoads()
    {
        WritePng("GameProduceFiles/Images/d.png");

        // The file is in place, so null here means that the lookup did not go to the disk.
        Assert.Null(Loader.TryGetCachedAsset<Texture2D>("GameProduceFiles/Images/d.png"));
        var loaded = Loader.Load<Texture2D>("GameProduceFiles/Images/d.png");
        Assert.Same(loaded, Loader.TryGetCachedAsset<Texture2D>("GameProduceFiles/Images/d.png"));
    }

    [Fact]
    public void WithoutAStrategyAsynchronousLoadsAnswerNullAtOnce()
    {
        // The message checked below goes through the app's own logger, which needs a running
        // manager to pass it on.
        EnableAppLog();
        WritePng("GameProduceFiles/Images/e.png");
        // Reading Loader sets up the usual strategy first; it is then taken away to reach the
        // branch without one.
        Loader.CurrentStrategy = null;
        var viaLoad = new Answer<Sprite>();
        var viaExact = new Answer<Texture2D>();

        Loader.LoadAsync<Sprite>("GameProduceFiles/Images/e.png", viaLoad.Receive);
        Loader.LoadExactAsync<Texture2D>("GameProduceFiles/Images/e.png", viaExact.Receive);

        Assert.Equal((1, null), (viaLoad.Calls, viaLoad.Asset));
        Assert.Equal((1, null), (viaExact.Calls, viaExact.Asset));
        // One line for each of the two asynchronous calls; the synchronous load comes after this
        // count.
        Assert.Equal(2, Log.Count("[LoadManager] 加载策略未初始化"));
        Assert.Null(Loader.Load<Sprite>("GameProduceFiles/Images/e.png"));
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle, a rooted path, a scheme, a drive letter
    /// and dots written as percent escapes.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new()
    {
        "../secret.txt",
        "GameProduceFiles/../../secret.txt",
        "/etc/passwd",
        "file:///etc/passwd",
        "C:\\Windows\\win.ini",
        "GameProduceFiles/%2e%2e/%2e%2e/secret.txt",
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void PathsLeavingTheContentRootAreRefused(string path)
    {
        // A readable file right outside the package.
        File.WriteAllText(Path.Combine(Application.resourcesPath, "..", "secret.txt"), "secret");
        // One answer object per request, so that a missing and a doubled callback cannot cancel
        // out in the count.
        var text = new Answer<TextAsset>();
        var sprite = new Answer<Sprite>();
        var audio = new Answer<AudioClip>();

        Assert.Null(Loader.Load<TextAsset>(path));
        Assert.Null(Loader.Load<Sprite>(path));
        Assert.Null(Loader.Load<AudioClip>(path));
        Assert.Null(Loader.LoadExact<TextAsset>(path));
        // The plain, the sprite and the exact entry points are all called, as each has to make the
        // check for itself or pass through it.
        Loader.LoadAsync<TextAsset>(path, text.Receive);
        Loader.LoadAsync<Sprite>(path, sprite.Receive);
        Loader.LoadExactAsync<AudioClip>(path, audio.Receive);
        Host.Step(5);

        Assert.Equal((1, null), (text.Calls, text.Asset));
        Assert.Equal((1, null), (sprite.Calls, sprite.Asset));
        Assert.Equal((1, null), (audio.Calls, audio.Asset));
        // The line carries the path exactly as the caller gave it.
        Assert.True(Log.Has(LogType.Warning, "[LoadManager] 拒绝越出内容根目录的资源路径: " + path));
        Assert.Equal(0, Loader.InFlightDirectAsyncCount);
    }
}

public class LoadManagerCacheTests : LoadManagerTestBase
{
    [Fact]
    public void TheSyncUseListIsTrimmedToBelowTwoHundredOneKeyPerFrame()
    {
        // One more than the limit of 200, so that trimming needs two steps to get below it.
        for (var i = 0; i < 201; i++) WriteText($"GameProduceFiles/Configs/Many/f{i}.json", "{}");
        for (var i = 0; i < 201; i++) Assert.NotNull(Loader.Load<TextAsset>($"GameProduceFiles/Configs/Many/f{i}.json"));
        var cache = Loader.CacheManager!;
        Assert.Equal(201, cache.GetSyncCacheCount()); // misses never trim

        Loader.Load<TextAsset>("GameProduceFiles/Configs/Many/f100.json"); // a cache hit starts the trimming
        // The hit removes one key at once, f0, taking 201 to 200. That is still not below the
        // limit, so the next frame removes f1 and leaves 199.
        Assert.Equal(200, cache.GetSyncCacheCount());
        Host.Step();
        Assert.Equal(199, cache.GetSyncCacheCount());
        // Once below the limit the trimming must stop by itself; more frames change nothing.
        Host.Step(5);
        Assert.Equal(199, cache.GetSyncCacheCount());

        Assert.False(cache.IsAssetCached("GameProduceFiles/Configs/Many/f0"));
        Assert.False(cache.IsAssetCached("GameProduceFiles/Configs/Many/f1"));
        Assert.True(cache.IsAssetCached("GameProduceFiles/Configs/Many/f2"));
    }

    [Fact]
    public void AClipCachedUnderAnotherNameIsDroppedAndReloaded()
    {
        // The two names differ only in the part after the first dot, the pair that gets mixed up
        // when too much is taken for an extension.
        WriteVideo("GameProduceFiles/Videos/clip.mp4");
        WriteVideo("GameProduceFiles/Videos/clip.hd.mp4");
        var plain = Loader.Load<VideoClip>("GameProduceFiles/Videos/clip.mp4");
        Assert.Equal("clip", plain!.name);
        const string key = "GameProduceFiles/Videos/clip.hd";

        // Plants the wrong clip under the key of the other, as if an earlier lookup had bound it
        // there.
        Loader.CacheManager!.CacheAsset(key, plain);
        // The clip's name, clip, is compared with the last part of the key, clip.hd. On a mismatch
        // the entry is dropped and the answer is null, because this method does not load.
        Assert.Null(Loader.TryGetCachedAsset<VideoClip>("GameProduceFiles/Videos/clip.hd.mp4"));
        Assert.True(Log.Has(LogType.Warning, "[LoadManager] TryGetCachedAsset 丢弃错绑 VideoClip 缓存 key=" + key + " expected=clip.hd cached=clip"));
        Assert.False(Loader.CacheManager.IsAssetCached(key));

        // The lookup above removed the planted entry, so it is put back to test Load, which must
        // drop it and then read the right file.
        Loader.CacheManager.CacheAsset(key, plain);
        var exact = Loader.Load<VideoClip>("GameProduceFiles/Videos/clip.hd.mp4");
        Assert.Equal("clip.hd", exact!.name);
        Assert.True(Log.Has(LogType.Warning, "[LoadManager] 丢弃错绑 VideoClip 缓存 key=" + key + " expected=clip.hd cached=clip"));
        Assert.Same(exact, Loader.TryGetCachedAsset<VideoClip>("GameProduceFiles/Videos/clip.hd.mp4"));
    }

    [Fact]
    public void AClipWhoseNameMatchesIsServedFromTheCache()
    {
        // The dot in the name makes sure that only .mp4 is cut before comparing; cutting at the
        // first dot would expect scene and drop a correct entry.
        WriteVideo("GameProduceFiles/Videos/scene.intro.mp4");
        var first = Loader.Load<VideoClip>("GameProduceFiles/Videos/scene.intro.mp4");

        Assert.Same(first, Loader.Load<VideoClip>("GameProduceFiles/Videos/scene.intro.mp4"));
        Assert.False(Log.Has("丢弃错绑"));
    }
}

public class LoadManagerGateTests : LoadManagerTestBase
{
    /// <summary>
    /// The form in which keys reach the strategy, without extension, so it also serves for Release
    /// and for comparing with Started.
    /// </summary>
    private static string Key(int i) => "GameProduceFiles/Configs/q" + i;

    [Fact]
    public void AtMostFiftyDirectLoadsRunAndTheOldestWaitingStartsNext()
    {
        var held = new HeldStrategy();
        Loader.CurrentStrategy = held;
        var calls = new int[60];
        for (var i = 0; i < 60; i++)
        {
            // A copy for the callback: the lambdas would otherwise share i, which is 60 by the
            // time they run.
            var index = i;
            Loader.LoadExactAsync<TextAsset>(Key(i) + ".json", _ => calls[index]++);
        }
        Host.Step(3);

        // Of 60 requests, 50 run and 10 wait, and the waiting ones have not reached the strategy.
        Assert.Equal(50, held.Started.Count);
        Assert.Equal(50, Loader.InFlightDirectAsyncCount);
        Assert.Equal(10, Loader.PendingDirectAsyncCount);

        // Frees one slot. It must go to request 50, the first that had to wait, which makes 51
        // started.
        held.Release(Key(7));
        Host.Step(2);
        Assert.Equal(1, calls[7]);
        Assert.Equal(51, held.Started.Count);
        Assert.Equal(Key(50), held.Started[^1]);
        Assert.Equal(50, Loader.InFlightDirectAsyncCount);

        held.Release(Key(0));
        held.Release(Key(1));
        Host.Step(2);
        // Two freed slots go to the next two in line, in the order they were requested.
        Assert.Equal(new[] { Key(51), Key(52) }, held.Started.Skip(51));

        held.ReleaseAll();
        Host.Step(5);
        // Each request answers once, whether it started at once or had to wait.
        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.Equal(0, Loader.InFlightDirectAsyncCount);
        Assert.Equal(0, Loader.PendingDirectAsyncCount);
    }

    [Fact]
    public void PreloadsPassTheirOwnGateOfFifteen()
    {
        var held = new HeldStrategy();
        Loader.CurrentStrategy = held;
        // Fills the direct gate completely, so preloads that shared it could not start at all. The
        // null callback must be accepted too.
        for (var i = 0; i < 50; i++) Loader.LoadExactAsync<TextAsset>(Key(i), null);
        var preloadCalls = 0;
        // Twenty preloads against a limit of 15 leave five waiting; their keys start at 100 to
        // stay apart from the direct ones.
        for (var i = 100; i < 120; i++) Loader.LoadExactAsync<TextAsset>(Key(i), _ => preloadCalls++, isPreload: true);
        Host.Step(2);

        Assert.Equal(50, Loader.InFlightDirectAsyncCount);
        Assert.Equal(15, Loader.Preloads!.InFlightPreloadCount);
        Assert.Equal(5, Loader.Preloads.PendingPreloadCount);
        // 50 direct loads plus 15 preloads have reached the strategy.
        Assert.Equal(65, held.Started.Count);

        held.ReleaseAll();
        Host.Step(5);
        Assert.Equal(20, preloadCalls);
        Assert.Equal(0, Loader.Preloads.InFlightPreloadCount);
    }

    [Fact]
    public void AThrowingCallbackStillFreesItsSlot()
    {
        var held = new HeldStrategy();
        Loader.CurrentStrategy = held;
        // The exception is thrown inside the load's own coroutine, at the point where the strategy
        // calls back.
        Loader.LoadExactAsync<TextAsset>(Key(1), _ => throw new InvalidOperationException("caller fault"));
        Host.Step();
        Assert.Equal(1, Loader.InFlightDirectAsyncCount);

        held.ReleaseAll();
        Host.Step(2);

        // The slot must be released even when the callback throws; otherwise 50 such callbacks
        // would block all later direct loads.
        Assert.Equal(0, Loader.InFlightDirectAsyncCount);
    }
}

public class LoadManagerBootstrapTests : LoadManagerTestBase
{
    /// <summary>
    /// Null when the current strategy is not a bundle strategy, so a comparison also fails if the
    /// wrong kind was chosen.
    /// </summary>
    private static string? CloudPrefix() => (Loader.CurrentStrategy as AssetBundleLoadStrategyBase)?.PathPrefix;

    [Fact]
    public void ABundleModeBaseMovesCloudBundlesToTheContentBase()
    {
        WritePackConfig("云端存储");
        var before = Loader.CurrentStrategy;
        Assert.Equal("https://packed.example/root/Android", CloudPrefix());

        // The blanks and the double slash at the end must be trimmed away before the build target
        // is appended.
        Loader.ApplyBootstrap("  https://cdn.example/base//  ", BootstrapAssetMode.Bundle);

        // The prefix belongs to the strategy, so a new base comes with a new strategy instance.
        Assert.NotSame(before, Loader.CurrentStrategy);
        Assert.IsType<CloudABLoadStrategy>(Loader.CurrentStrategy);
        Assert.Equal("https://cdn.example/base/Android", CloudPrefix());
        Assert.Equal("https://cdn.example/base/Android/GameProduceFiles/Images/My%20Pic", Loader.SpliceRealPath("GameProduceFiles/Images/My Pic.png"));
        Assert.Equal("https://cdn.example/base", Loader.BootstrapVideoCdnBase);
        Assert.True(Log.Has("[LoadManager] Bootstrap 已注入 CDN 根: https://cdn.example/base, assetMode=Bundle, abPrefixUnchanged=False"));
    }

    /// <summary>
    /// Both modes leave the bundle prefix as packed and change only the video base. The logged flag
    /// follows the mode: True for Hybrid, False for Auto.
    /// </summary>
    [Theory]
    [InlineData(BootstrapAssetMode.Hybrid, "True")]
    [InlineData(BootstrapAssetMode.Auto, "False")]
    public void OtherModesKeepTheConfiguredBundlePrefix(BootstrapAssetMode mode, string unchangedFlag)
    {
        WritePackConfig("云端存储");

        Loader.ApplyBootstrap("https://cdn.example/base", mode);

        Assert.Equal("https://packed.example/root/Android", CloudPrefix());
        Assert.Equal("https://cdn.example/base", Loader.BootstrapVideoCdnBase);
        Assert.True(Log.Has($"assetMode={mode}, abPrefixUnchanged={unchangedFlag}"));
    }

    [Fact]
    public void TheMediaBaseChangesNeitherPrefixNorStrategy()
    {
        WritePackConfig("云端存储");
        var before = Loader.CurrentStrategy;

        Loader.ApplyBootstrapMediaCdnBase("https://media.example/hd/");

        // Same instance, so bundles and assets already handled by the strategy are not disturbed
        // by a change of the media base.
        Assert.Same(before, Loader.CurrentStrategy);
        Assert.Equal("https://packed.example/root/Android", CloudPrefix());
        Assert.Equal("https://media.example/hd", Loader.BootstrapVideoCdnBase);
        Assert.True(Log.Has("[LoadManager] 高清媒体 CDN 已注入（不改 AB 前缀）: https://media.example/hd"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("file:///sdcard/evil")]
    public void AnEmptyOrNonHttpBaseChangesNoBaseButRecreatesTheStrategy(string? remoteBase)
    {
        WritePackConfig("云端存储");
        // Sets a valid media base first, so that the test can tell if a rejected value overwrites
        // it.
        Loader.ApplyBootstrapMediaCdnBase("https://media.example/hd");
        var before = Loader.CurrentStrategy;

        Loader.ApplyBootstrap(remoteBase, BootstrapAssetMode.Bundle);
        Loader.ApplyBootstrapMediaCdnBase(remoteBase);

        // The new instance comes from ApplyBootstrap, which recreates the strategy even when it
        // takes no base; the media call leaves the strategy alone.
        Assert.NotSame(before, Loader.CurrentStrategy);
        Assert.Equal("https://packed.example/root/Android", CloudPrefix());
        Assert.Equal("https://media.example/hd", Loader.BootstrapVideoCdnBase);
        // Only a non-empty value is reported as refused. Null and an empty string fail the length
        // pattern and must pass without a warning.
        Assert.Equal(remoteBase is { Length: > 0 }, Log.Has(LogType.Warning, "[LoadManager] 拒绝非 http(s) 的 CDN 根"));
    }

    [Fact]
    public void WithoutAnInjectedBaseTheSucceededBootstrapBaseIsUsed()
    {
        // With nothing injected and no finished bootstrap the property gives an empty string, not
        // null.
        Assert.Equal(string.Empty, Loader.BootstrapVideoCdnBase);

        // Changes the static bootstrap state behind the manager's back; the property must look it
        // up on each read to see it. The constructor and Dispose of the base class clear it again.
        BootstrapRuntime.MarkSucceeded(null, "https://boot.example/assets");

        Assert.Equal("https://boot.example/assets", Loader.BootstrapVideoCdnBase);
    }
}
