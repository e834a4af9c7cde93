using System.Collections;
using System.Globalization;
using Engine;
using Engine.Video;
using LoadManagerFramework.Strategies;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.VideoCache;

namespace LoadManagerFramework
{
    /// <summary>
    /// The single asset-loading front end: sprites, textures, audio clips, video clips, texts and templates
    /// are asked of it by logical path ("GameProduceFiles/…"), synchronously or with a callback that gets the
    /// asset or null exactly once. It picks the load strategy from the pack configuration, serves repeated
    /// requests from the shared cache and keeps at most 50 direct loads (and 15 preloads) in flight.
    /// Lives on a persistent object for the whole process; main thread only.
    /// </summary>
    public partial class LoadManager : Behaviour
    {
        private const string PackSettingsJsonPath = "Assets/Resources/GameProduceFiles/Settings/AutoPackConfigure.json";
        private const int DefaultDirectAsyncLimit = 50;
        private const int DefaultVideoAsyncLimit = 2;
        private const string NoStrategyError = "[LoadManager] 加载策略未初始化";

        private static LoadManager? instance;

        private AutoPackConfigure? config;
        private bool isInit;
        private AssetCacheManager? cacheManager;
        private PreloadManager? preloadManager;
        private IAssetLoadStrategy? currentStrategy;
        private ResourcesLoadStrategy? resourcesStrategy;
        private LocalABLoadStrategy? localABStrategy;
        private CloudABLoadStrategy? cloudABStrategy;
        private CloudABNoCacheLoadStrategy? cloudNoCacheStrategy;
        private bool isWebGLPreviewMode;
        private int inFlightDirectAsyncCount;
        private readonly Queue<Action> pendingDirectAsyncLaunchers = new();
        // The last content base the bootstrap handed in, trimmed and without trailing "/".
        private string? pendingBootstrapRemoteBase;
        private BootstrapAssetMode? pendingBootstrapAssetMode;
        // The media base remote images, audio and videos are built on.
        private string bootstrapVideoCdnBase = string.Empty;

        // ---------------------------------------------------------------- access and state

        /// <summary>The single front end; found in the scene or created on a persistent "LoadManager" object, and initialised, on first use.</summary>
        public static LoadManager Instance
        {
            get
            {
                if (!instance.IsLive())
                {
                    var found = FindFirstObjectByType<LoadManager>(includeInactive: true);
                    if (found == null)
                    {
                        var go = new GameObject("LoadManager");
                        DontDestroyOnLoad(go);
                        found = go.AddComponent<LoadManager>();
                    }
                    instance = found;
                    if (!found.isInit) found.Init();
                }
                return instance!;
            }
        }

        public AutoPackConfigure? Config => config;

        /// <summary>Browser-preview mode; never on in the Android build.</summary>
        public bool IsWebGLPreviewMode => isWebGLPreviewMode;

        public int MaxConcurrentDirectAsyncCount => PlatformSwitchHelper.GetRecommendedConcurrentCount(DefaultDirectAsyncLimit, false);

        public int MaxConcurrentVideoAsyncCount => PlatformSwitchHelper.GetRecommendedConcurrentCount(DefaultVideoAsyncLimit, true);

        /// <summary>The injected media base, else the bootstrap's content base once it succeeded, else empty.</summary>
        public string BootstrapVideoCdnBase
        {
            get
            {
                if (!string.IsNullOrEmpty(bootstrapVideoCdnBase)) return bootstrapVideoCdnBase;
                return BootstrapRuntime.Succeeded ? BootstrapRuntime.RemoteAssetsBase ?? string.Empty : string.Empty;
            }
        }

        internal IAssetLoadStrategy? CurrentStrategy
        {
            get => currentStrategy;
            set => currentStrategy = value;
        }

        internal ResourcesLoadStrategy? ResourcesStrategy => resourcesStrategy;
        internal LocalABLoadStrategy? LocalABStrategy => localABStrategy;
        internal CloudABLoadStrategy? CloudABStrategy => cloudABStrategy;
        internal CloudABNoCacheLoadStrategy? CloudNoCacheStrategy => cloudNoCacheStrategy;
        internal AssetCacheManager? CacheManager => cacheManager;
        internal PreloadManager? Preloads => preloadManager;
        internal int InFlightDirectAsyncCount => inFlightDirectAsyncCount;
        internal int PendingDirectAsyncCount => pendingDirectAsyncLaunchers.Count;

        // ---------------------------------------------------------------- initialisation

        private void Init()
        {
            if (isInit) return;
            config = LoadConfig() ?? new AutoPackConfigure { StorageMethod = StorageMethod.Original };
            isWebGLPreviewMode = false;

            cacheManager = new AssetCacheManager();
            cacheManager.Initialize(config);
            preloadManager = new PreloadManager();
            preloadManager.Initialize(this, cacheManager);

            ConfigureVideoCacheStrategies();
            InitializeStrategies();
            ApplyPendingBootstrapIfAny();
            SweepStaleRemoteAudioTempFiles();
            isInit = true;
        }

        /// <summary>
        /// The pack configuration packaged with the app. The engine has no settings-asset kind, so the
        /// packaged form is the JSON twin at the same resource path; none when it is absent or unusable.
        /// </summary>
        private static AutoPackConfigure? LoadConfig()
        {
            var text = Resources.Load<TextAsset>(ToResourcesRelativePath(PackSettingsJsonPath))?.text;
            if (string.IsNullOrEmpty(text)) return null;
            var loaded = AutoPackConfigure.FromJsonTwin(text);
            if (loaded != null) loaded.VideoStrategy ??= VideoStrategyProfile.CreateDefault();
            return loaded;
        }

        /// <summary>Hands the per-host video cache choices on to the video cache; on Android they are the profile's own values.</summary>
        private void ConfigureVideoCacheStrategies()
        {
            var profile = config?.VideoStrategy ?? VideoStrategyProfile.CreateDefault();
            var platform = PlatformSwitchHelper.CurrentPlatform;

            var weChat = platform == PlatformSwitchHelper.PlatformType.WeChat ? VideoStrategyOption.DownloadPersist : profile.WeChat;

            VideoStrategyOption douyin;
            if (platform == PlatformSwitchHelper.PlatformType.Douyin) douyin = VideoStrategyOption.UrlDirect;
            else douyin = profile.Douyin == VideoStrategyOption.Auto ? PlatformSwitchHelper.GetRecommendedVideoStrategy() : profile.Douyin;

            var browser = profile.StandardBrowser;
            if (browser == VideoStrategyOption.Auto)
            {
                browser = platform == PlatformSwitchHelper.PlatformType.StandardBrowser
                    ? PlatformSwitchHelper.GetRecommendedVideoStrategy()
                    : VideoStrategyOption.Auto;
            }

            var strategyConfig = new VideoCacheManager.VideoStrategyConfig
            {
                WeChat = ConvertVideoStrategyOption(weChat),
                Douyin = ConvertVideoStrategyOption(douyin),
                StandardBrowser = ConvertVideoStrategyOption(browser),
            };
            VideoCacheManager.Instance.ApplyStrategyConfig(strategyConfig);
        }

        /// <summary>
        /// A fresh strategy for the storage method; the one it replaces is dropped as it is (its routines
        /// finish on their own, what it cached stays). An unknown storage method leaves the current one.
        /// </summary>
        private void InitializeStrategies()
        {
            if (config == null) return;
            var prefix = GeneratePathPrefix(config);
            var strategy = LoadStrategyFactory.Create(config, prefix, cacheManager, this);
            switch (strategy)
            {
                case ResourcesLoadStrategy resources:
                    resourcesStrategy = resources;
                    break;
                case LocalABLoadStrategy local:
                    localABStrategy = local;
                    break;
                case CloudABLoadStrategy cloud:
                    cloudABStrategy = cloud;
                    break;
                case CloudABNoCacheLoadStrategy cloudNoCache:
                    cloudNoCacheStrategy = cloudNoCache;
                    break;
                default:
                    return;
            }
            currentStrategy = strategy;
        }

        // ---------------------------------------------------------------- start-up bootstrap

        /// <summary>Takes the content base and the effective asset mode of the bootstrap and re-creates the strategy for them.</summary>
        public void ApplyBootstrap(string? remoteAssetsBase, BootstrapAssetMode assetMode)
        {
            pendingBootstrapRemoteBase = AcceptBootstrapBase(remoteAssetsBase);
            pendingBootstrapAssetMode = assetMode;
            ApplyPendingBootstrapIfAny();
            // Also for an empty base: the new strategy must see the prefix as it now is.
            if (isInit) InitializeStrategies();
        }

        /// <summary>Takes a base for online HD media only; the bundle prefix and the strategy stay.</summary>
        public void ApplyBootstrapMediaCdnBase(string? remoteAssetsBase)
        {
            var trimmed = AcceptBootstrapBase(remoteAssetsBase);
            if (string.IsNullOrEmpty(trimmed)) return;
            pendingBootstrapRemoteBase = trimmed;
            bootstrapVideoCdnBase = trimmed;
            PlatformLog.Log("[LoadManager] 高清媒体 CDN 已注入（不改 AB 前缀）: " + trimmed);
        }

        private void ApplyPendingBootstrapIfAny()
        {
            if (config == null || string.IsNullOrEmpty(pendingBootstrapRemoteBase)) return;
            var remoteBase = pendingBootstrapRemoteBase;
            bootstrapVideoCdnBase = remoteBase;
            var mode = pendingBootstrapAssetMode ?? BootstrapAssetMode.Hybrid;
            // Cloud bundles follow the content base only when assets are meant to come from it.
            if (mode == BootstrapAssetMode.Remote || mode == BootstrapAssetMode.Bundle) config.RuntimeLoadResPathPrefix = remoteBase;
            PlatformLog.Log(string.Format(CultureInfo.InvariantCulture,
                "[LoadManager] Bootstrap 已注入 CDN 根: {0}, assetMode={1}, abPrefixUnchanged={2}",
                remoteBase, mode, mode == BootstrapAssetMode.Hybrid ? "True" : "False"));
        }

        /// <summary>
        /// The base trimmed of blanks and trailing "/"; empty when absent. Bundles and media are fetched
        /// below it, so anything but an http(s) address is refused and counts as empty.
        /// </summary>
        private static string AcceptBootstrapBase(string? remoteAssetsBase)
        {
            var trimmed = (remoteAssetsBase ?? string.Empty).Trim().TrimEnd('/');
            if (trimmed.Length == 0 || LogicalPathGuard.IsHttpUrl(trimmed)) return trimmed;
            PlatformLog.LogWarning("[LoadManager] 拒绝非 http(s) 的 CDN 根: " + trimmed);
            return string.Empty;
        }

        // ---------------------------------------------------------------- key paths

        /// <summary>The key path of <paramref name="path"/> under the current storage method; null when there is none.</summary>
        public string? SpliceRealPath(string? path) => SpliceRealPath(config, path);

        /// <summary>The key-path prefix the strategies of the current configuration are initialised with.</summary>
        public string GeneratePathPrefix() => GeneratePathPrefix(config);

        // ---------------------------------------------------------------- synchronous loads

        /// <summary>
        /// The asset at a logical path, or null; never touches the network. Audio clips are looked for under
        /// every audio path variant, sprites under every story-image spelling, in order.
        /// </summary>
        public T? Load<T>(string? path) where T : class
        {
            if (!IsAcceptedLogicalPath(path)) return null;
            if (typeof(T) == typeof(AudioClip)) return LoadFirst<T>(BuildAudioClipLogicalPathVariants(path));
            if (typeof(T) == typeof(Sprite)) return LoadFirst<T>(PlatformIo.BuildStoryImagePathCandidates(path));
            return LoadSingle<T>(path);
        }

        /// <summary>The asset at exactly <paramref name="path"/>, without variants, or null.</summary>
        public T? LoadExact<T>(string? path) where T : class => IsAcceptedLogicalPath(path) ? LoadSingle<T>(path) : null;

        /// <summary>The asset the shared cache holds under the key path of <paramref name="path"/>; never loads.</summary>
        public T? TryGetCachedAsset<T>(string? path) where T : class
        {
            if (cacheManager == null) return null;
            var key = SpliceRealPath(path);
            if (key == null) return null;
            var asset = cacheManager.GetCachedAsset<T>(key);
            if (!IsPresent(asset)) return null;
            if (DropIfWronglyBoundClip<T>(key, asset, "[LoadManager] TryGetCachedAsset 丢弃错绑 VideoClip 缓存 key=")) return null;
            cacheManager.RecordSyncLoadedAsset(key);
            return asset;
        }

        private T? LoadFirst<T>(List<string> candidates) where T : class
        {
            foreach (var candidate in candidates)
            {
                var asset = LoadSingle<T>(candidate);
                if (asset != null) return asset;
            }
            return null;
        }

        private T? LoadSingle<T>(string? path) where T : class
        {
            var key = SpliceRealPath(path);
            if (key == null) return null;

            var cached = cacheManager?.GetCachedAsset<T>(key);
            if (IsPresent(cached) && !DropIfWronglyBoundClip<T>(key, cached, "[LoadManager] 丢弃错绑 VideoClip 缓存 key="))
            {
                cacheManager!.RecordSyncLoadedAsset(key);
                if (cacheManager.ShouldCleanSyncCache()) StartCoroutine(CleanSyncCacheCoroutine());
                return cached;
            }

            if (currentStrategy == null) return null;
            var asset = currentStrategy.LoadAssetSync<T>(key);
            if (!IsPresent(asset)) return null;
            cacheManager?.RecordSyncLoadedAsset(key);
            preloadManager?.MarkAsUsed(key);
            return asset;
        }

        /// <summary>
        /// A video clip cached under a key whose file name keeps an inner dot ("clip.hd") must carry exactly
        /// that name; a clip bound to the wrong file is dropped from the cache with a warning.
        /// </summary>
        private bool DropIfWronglyBoundClip<T>(string key, T? cached, string warningPrefix) where T : class
        {
            if (typeof(T) != typeof(VideoClip) || !PlatformIo.VideoFileNameHasInternalDot(key)) return false;
            var expected = PlatformIo.GetPathLeafName(key);
            if (cached is VideoClip clip && string.Equals(clip.name, expected, StringComparison.Ordinal)) return false;
            var cachedName = cached is VideoClip other ? other.name : "null";
            PlatformLog.LogWarning(warningPrefix + key + " expected=" + expected + " cached=" + cachedName);
            cacheManager?.RemoveAsset(key);
            return true;
        }

        /// <summary>Evicts the oldest synchronously served key once per frame until the list is back under its bound.</summary>
        private IEnumerator CleanSyncCacheCoroutine()
        {
            while (cacheManager != null && cacheManager.ShouldCleanSyncCache())
            {
                cacheManager.CleanOldestSyncCache();
                yield return null;
            }
        }

        // ---------------------------------------------------------------- asynchronous loads

        /// <summary>
        /// Loads the asset at a logical path and calls <paramref name="callback"/> once with it or with null,
        /// possibly before this returns. Sprites and audio clips try the content network first when remote
        /// media are in use, then their local spellings. Preloads pass the preload gate, others the direct one.
        /// </summary>
        public void LoadAsync<T>(string? path, Action<T?>? callback, bool isPreload = false) where T : class
        {
            if (currentStrategy == null)
            {
                LogManager.LogError(NoStrategyError, LogTag.General);
                callback?.Invoke(null);
                return;
            }
            if (!IsAcceptedLogicalPath(path))
            {
                callback?.Invoke(null);
                return;
            }

            if (typeof(T) == typeof(AudioClip))
            {
                LaunchRoutine(() => LoadAudioClipAsyncMultiPath(path, clip => callback?.Invoke(clip as T), isPreload), () => callback?.Invoke(null), isPreload);
                return;
            }
            if (typeof(T) == typeof(Sprite))
            {
                LaunchRoutine(() => LoadSpriteAsyncMultiPath(path, sprite => callback?.Invoke(sprite as T), isPreload), () => callback?.Invoke(null), isPreload);
                return;
            }
            LaunchExactAsyncLoad(path, callback, isPreload);
        }

        /// <summary>As <see cref="LoadAsync{T}"/>, but always exactly <paramref name="path"/>, for every type.</summary>
        public void LoadExactAsync<T>(string? path, Action<T?>? callback, bool isPreload = false) where T : class
        {
            if (currentStrategy == null)
            {
                LogManager.LogError(NoStrategyError, LogTag.General);
                callback?.Invoke(null);
                return;
            }
            if (!IsAcceptedLogicalPath(path))
            {
                callback?.Invoke(null);
                return;
            }
            LaunchExactAsyncLoad(path, callback, isPreload);
        }

        /// <summary>
        /// Queues one exact load behind its gate. The strategy is taken when the load's turn comes, so a
        /// load that waited runs on the strategy current then.
        /// </summary>
        private void LaunchExactAsyncLoad<T>(string? path, Action<T?>? callback, bool isPreload) where T : class
        {
            var key = SpliceRealPath(path);
            var completed = false;

            void Complete(T? asset)
            {
                if (completed) return;
                completed = true;
                try
                {
                    if (!isPreload && key != null && IsPresent(asset)) preloadManager?.MarkAsUsed(key);
                    callback?.Invoke(IsPresent(asset) ? asset : null);
                }
                finally
                {
                    Release(isPreload);
                }
            }

            void Launcher()
            {
                var strategy = currentStrategy;
                if (strategy == null || key == null)
                {
                    Complete(null);
                    return;
                }
                IEnumerator routine;
                try
                {
                    routine = strategy.LoadAssetAsync<T>(key, Complete, isPreload);
                }
                catch (Exception e)
                {
                    LogManager.LogError("[LoadManager] 启动加载失败: " + key + ", 错误: " + e.Message, LogTag.General);
                    Complete(null);
                    return;
                }
                if (StartCoroutine(routine) == null) Complete(null);
            }

            Admit(Launcher, isPreload);
        }

        /// <summary>Admits a multi-path routine through its gate; when it cannot run at all the caller still gets its one null.</summary>
        private void LaunchRoutine(Func<IEnumerator> createRoutine, Action answerNull, bool isPreload)
        {
            void Launcher()
            {
                if (StartCoroutine(createRoutine()) != null) return;
                try { answerNull(); }
                finally { Release(isPreload); }
            }

            Admit(Launcher, isPreload);
        }

        private void Admit(Action launcher, bool isPreload)
        {
            if (isPreload && preloadManager != null) preloadManager.TryStartPreload(launcher);
            else TryStartDirectAsync(launcher);
        }

        private void Release(bool isPreload)
        {
            if (isPreload && preloadManager != null) preloadManager.OnPreloadCompleted();
            else OnDirectAsyncCompleted();
        }

        /// <summary>Remote media first when in use, then each story-image spelling: cache, then the strategy.</summary>
        private IEnumerator LoadSpriteAsyncMultiPath(string? path, Action<Sprite?>? callback, bool isPreload)
        {
            if (ShouldUseBootstrapRemoteMedia())
            {
                Sprite? remote = null;
                yield return CoLoadSpriteFromRemoteMediaCandidates(path, sprite => remote = sprite, true);
                if (IsPresent(remote))
                {
                    // Remote sprites are neither cached nor counted as used.
                    Deliver(callback, remote, null, isPreload);
                    yield break;
                }
            }

            yield return LoadFirstVariantAsync(PlatformIo.BuildStoryImagePathCandidates(path), callback, isPreload);
        }

        /// <summary>Remote media first when in use, then each audio path variant: cache, then the strategy.</summary>
        private IEnumerator LoadAudioClipAsyncMultiPath(string? path, Action<AudioClip?>? callback, bool isPreload)
        {
            if (ShouldUseBootstrapRemoteMedia())
            {
                AudioClip? remote = null;
                yield return CoLoadAudioClipFromRemoteMediaCandidates(path, clip => remote = clip);
                if (IsPlayableRemoteAudioClip(remote))
                {
                    PlatformLog.Log(string.Format(CultureInfo.InvariantCulture,
                        "[LoadManager] Bootstrap CDN 音效命中 path={0} length={1:F2}s freq={2}", path, remote!.length, remote.frequency));
                    Deliver(callback, remote, null, isPreload);
                    yield break;
                }
                if (IsPresent(remote))
                {
                    PlatformLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                        "[LoadManager] Bootstrap CDN 音效无效 path={0} length={1} state={2}", path, remote!.length, remote.loadState));
                }
            }

            yield return LoadFirstVariantAsync(BuildAudioClipLogicalPathVariants(path), callback, isPreload);
        }

        /// <summary>Each path variant in turn, from the cache, else through the strategy; the first that loads is delivered, else none.</summary>
        private IEnumerator LoadFirstVariantAsync<T>(IEnumerable<string> variants, Action<T?>? callback, bool isPreload) where T : class
        {
            foreach (var variant in variants)
            {
                var key = SpliceRealPath(variant);
                if (key == null) continue;
                var cached = cacheManager?.GetCachedAsset<T>(key);
                if (IsPresent(cached))
                {
                    Deliver(callback, cached, key, isPreload);
                    yield break;
                }
                var strategy = currentStrategy;
                if (strategy == null) continue;
                T? loaded = null;
                yield return strategy.LoadAssetAsync<T>(key, asset => loaded = asset, isPreload);
                if (IsPresent(loaded))
                {
                    Deliver(callback, loaded, key, isPreload);
                    yield break;
                }
            }
            Deliver<T>(callback, null, null, isPreload);
        }

        /// <summary>Callback, then (direct loads only) the used-mark, then the gate slot is freed, whatever the callback does.</summary>
        private void Deliver<T>(Action<T?>? callback, T? asset, string? usedKey, bool isPreload) where T : class
        {
            try
            {
                callback?.Invoke(asset);
                if (!isPreload && usedKey != null && asset != null) preloadManager?.MarkAsUsed(usedKey);
            }
            finally
            {
                Release(isPreload);
            }
        }

        // ---------------------------------------------------------------- gates

        private void TryStartDirectAsync(Action launcher)
        {
            if (inFlightDirectAsyncCount >= MaxConcurrentDirectAsyncCount)
            {
                pendingDirectAsyncLaunchers.Enqueue(launcher);
                return;
            }
            inFlightDirectAsyncCount++;
            launcher();
        }

        private void OnDirectAsyncCompleted()
        {
            if (inFlightDirectAsyncCount > 0) inFlightDirectAsyncCount--;
            TryDrainDirectAsyncLaunchers();
        }

        private void TryDrainDirectAsyncLaunchers()
        {
            while (inFlightDirectAsyncCount < MaxConcurrentDirectAsyncCount && pendingDirectAsyncLaunchers.Count > 0)
            {
                var launcher = pendingDirectAsyncLaunchers.Dequeue();
                inFlightDirectAsyncCount++;
                launcher();
            }
        }

        // ---------------------------------------------------------------- batch preload

        /// <summary>Queues logical paths for loading ahead of need, one per frame, through the preload gate.</summary>
        public void EnPreLoadQueueBatch(List<string>? paths)
        {
            if (preloadManager == null || paths == null) return;
            preloadManager.EnqueueBatch(paths, SpliceRealPath,
                (path, done, preload) => LoadAsync<EngineObject>(path, asset => done(asset), preload));
        }

        // ---------------------------------------------------------------- video preloading (accepted, ignored)

        public void PreloadVideo(string? videoPath) { }

        public void PreloadVideoBatch(List<string>? videoPaths) { }

        public void PreloadVideoSequential(List<string>? videoPaths, int concurrentCount) { }

        public void StopSequentialPreload() { }

        public void LogCompleteVideoStats() { }

        public void LogDouyinABRouteStatus() { }

        public bool IsVideoPreloaded(string? videoPath) => false;

        // ---------------------------------------------------------------- statistics

        public string GetCacheStats() => cacheManager?.GetCacheStats() ?? "缓存管理器未初始化";

        public string GetPreloadStats() => preloadManager?.GetStats() ?? "预加载管理器未初始化";

        public string GetVideoPreloadStats() => "视频预加载未初始化";

        public string GetVideoTrafficStats() => "非WebGL环境";

        // ---------------------------------------------------------------- video cache choices

        /// <summary>The option a pack-file label names (Chinese label or English name); <paramref name="fallback"/> for none or an unknown one.</summary>
        public VideoStrategyOption ParseVideoStrategyOption(string? raw, VideoStrategyOption fallback) =>
            CustomMapVideoStrategyOption.Parse(raw, fallback);

        public VideoCacheManager.StrategyOption ConvertVideoStrategyOption(VideoStrategyOption option) =>
            option is >= VideoStrategyOption.UrlDirect and <= VideoStrategyOption.IndexedDB
                ? (VideoCacheManager.StrategyOption)(int)option
                : VideoCacheManager.StrategyOption.Auto;

        // ---------------------------------------------------------------- helpers

        /// <summary>
        /// Paths come from story and configuration files: they must stay below the content root, so "..",
        /// rooted paths and addresses ("file:", "http:") are refused with a warning before anything is read.
        /// </summary>
        private static bool IsAcceptedLogicalPath(string? path)
        {
            if (string.IsNullOrWhiteSpace(path)) return false;
            if (LogicalPathGuard.IsSafeRelative(path)) return true;
            PlatformLog.LogWarning("[LoadManager] 拒绝越出内容根目录的资源路径: " + path);
            return false;
        }

        /// <summary>Destroyed engine objects count as absent.</summary>
        private static bool IsPresent(object? asset) => asset is EngineObject engineObject ? engineObject.IsLive() : asset != null;
    }
}
