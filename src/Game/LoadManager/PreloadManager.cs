using System.Collections;
using System.Globalization;
using Engine;
using ZududIvedUdozivavu.Managers;

namespace LoadManagerFramework
{
    /// <summary>
    /// The front end's companion for loads made ahead of need: the gate that keeps at most
    /// <see cref="MaxConcurrentPreloadCount"/> preloads in flight (later ones wait first-in-first-out),
    /// the batch preload queue launched one path per frame, and the books on preloaded assets no direct
    /// load has used yet, which later generations unload. Main thread only.
    /// </summary>
    public class PreloadManager
    {
        public const int MaxConcurrentPreloadCount = 15;
        public const int BatchPreLoadVolume = 10;
        public const int ClearOldPreLoadMax = 5;

        private readonly Queue<string> preloadQueue = new();
        private readonly HashSet<string> preloadQueueSet = new(StringComparer.Ordinal);
        // Key paths a batch preload delivered and no direct load has used since; may repeat.
        private readonly List<string> preloadButNoUsePaths = new();
        // Key paths the next removal run unloads; each at most once.
        private readonly List<string> waitClearPaths = new();
        private int inFlightPreloadCount;
        private readonly Queue<Action> pendingPreloadLaunchers = new();
        private int batchPreLoadTimes;
        private bool isPreloading;
        private bool isRemovingOldPreload;
        private AssetCacheManager? cacheManager;
        private Behaviour? coroutineRunner;

        /// <summary>Preloads launched through the gate and not yet reported complete.</summary>
        public int InFlightPreloadCount => inFlightPreloadCount;

        /// <summary>Launchers waiting for a free slot of the gate.</summary>
        public int PendingPreloadCount => pendingPreloadLaunchers.Count;

        /// <summary>The component that runs the manager's routines, and the shared asset cache.</summary>
        public void Initialize(Behaviour? runner, AssetCacheManager? cache)
        {
            coroutineRunner = runner;
            cacheManager = cache;
        }

        // ---------------------------------------------------------------- the gate

        /// <summary>
        /// Runs <paramref name="launcher"/> at once and answers true while fewer than 15 preloads are in
        /// flight; otherwise queues it behind the launchers already waiting and answers false. Every
        /// launched launcher must be answered by exactly one <see cref="OnPreloadCompleted"/>.
        /// </summary>
        public bool TryStartPreload(Action? launcher)
        {
            if (launcher == null) return false;
            if (inFlightPreloadCount < MaxConcurrentPreloadCount)
            {
                inFlightPreloadCount++;
                launcher();
                return true;
            }
            pendingPreloadLaunchers.Enqueue(launcher);
            return false;
        }

        /// <summary>One launched preload has ended (with or without an asset); frees its slot.</summary>
        public void OnPreloadCompleted()
        {
            inFlightPreloadCount--;
            TryDrainPendingPreloads();
        }

        /// <summary>Starts the oldest waiting launchers while slots are free.</summary>
        public void TryDrainPendingPreloads()
        {
            while (inFlightPreloadCount < MaxConcurrentPreloadCount && pendingPreloadLaunchers.Count > 0)
            {
                var launcher = pendingPreloadLaunchers.Dequeue();
                inFlightPreloadCount++;
                launcher();
            }
        }

        /// <summary>A direct load used the asset at <paramref name="keyPath"/>, so it is no longer due for unloading.</summary>
        public void MarkAsUsed(string? keyPath)
        {
            if (keyPath == null) return;
            preloadButNoUsePaths.Remove(keyPath);
            waitClearPaths.Remove(keyPath);
        }

        // ---------------------------------------------------------------- batch queue

        /// <summary>
        /// Queues a batch of raw paths for preloading. Every 10th call may first start a removal run of
        /// the preloads the previous generation left unused.
        /// </summary>
        public void EnqueueBatch(IEnumerable<string?>? paths, Func<string, string?> pathConverter, Action<string, Action<object?>, bool> loadAsyncFunc)
        {
            batchPreLoadTimes++;
            if (batchPreLoadTimes % BatchPreLoadVolume == 0 && !isRemovingOldPreload
                && (preloadButNoUsePaths.Count > 0 || waitClearPaths.Count > 0) && coroutineRunner.IsLive())
            {
                isRemovingOldPreload = true;
                if (coroutineRunner!.StartCoroutine(RemoveOldPreloadCoroutine(HandOverUnusedPreloads)) == null)
                    isRemovingOldPreload = false;
            }
            if (paths == null) return;
            foreach (var path in paths)
            {
                if (path != null) Enqueue(path, pathConverter, loadAsyncFunc);
            }
        }

        /// <summary>
        /// Queues one raw path unless its asset is cached, it was preloaded and not yet used, or it is
        /// already queued; starts the preload routine when none runs.
        /// </summary>
        public void Enqueue(string path, Func<string, string?> pathConverter, Action<string, Action<object?>, bool> loadAsyncFunc)
        {
            if (path == null) return;
            var key = pathConverter(path) ?? string.Empty;
            if (key.Length > 0 && cacheManager != null && cacheManager.IsAssetCached(key)) return;
            if (preloadButNoUsePaths.Contains(key) || preloadQueueSet.Contains(path)) return;
            preloadQueue.Enqueue(path);
            preloadQueueSet.Add(path);
            if (isPreloading || !coroutineRunner.IsLive()) return;
            isPreloading = true;
            if (coroutineRunner!.StartCoroutine(PreloadCoroutine(pathConverter, loadAsyncFunc)) == null)
                isPreloading = false;
        }

        /// <summary>"[预加载统计] 队列: …, 进行中: …/15, 未使用: …, 待清理: …".</summary>
        public string GetStats() =>
            string.Format(CultureInfo.InvariantCulture, "[预加载统计] 队列: {0}, 进行中: {1}/{2}, ", preloadQueue.Count, inFlightPreloadCount, MaxConcurrentPreloadCount)
            + string.Format(CultureInfo.InvariantCulture, "未使用: {0}, 待清理: {1}", preloadButNoUsePaths.Count, waitClearPaths.Count);

        /// <summary>
        /// Launches one queued path per frame and ends once the queue is empty and every load it launched
        /// has reported back. Paths queued while it waits for those reports are launched too, so none is
        /// left behind when the routine ends.
        /// </summary>
        private IEnumerator PreloadCoroutine(Func<string, string?> pathConverter, Action<string, Action<object?>, bool> loadAsyncFunc)
        {
            var pending = 0;
            while (preloadQueue.Count > 0 || pending > 0)
            {
                if (preloadQueue.Count > 0)
                {
                    var raw = preloadQueue.Dequeue();
                    preloadQueueSet.Remove(raw);
                    pending++;
                    loadAsyncFunc(raw, asset =>
                    {
                        var key = pathConverter(raw) ?? string.Empty;
                        if (IsPresent(asset))
                        {
                            if (key.Length > 0) preloadButNoUsePaths.Add(key);
                        }
                        else LogManager.LogError("[预加载管理器] 预加载失败: " + key, LogTag.General);
                        pending--;
                    }, true);
                }
                yield return null;
            }
            isPreloading = false;
        }

        /// <summary>Unloads the waiting list as it stood when the run began, at most 5 per frame.</summary>
        private IEnumerator RemoveOldPreloadCoroutine(Action? onComplete)
        {
            var snapshot = new List<string>(waitClearPaths);
            var count = 0;
            foreach (var key in snapshot)
            {
                cacheManager?.UnloadAB(key);
                waitClearPaths.Remove(key);
                preloadButNoUsePaths.Remove(key);
                count++;
                if (count >= ClearOldPreLoadMax)
                {
                    count = 0;
                    yield return null;
                }
            }
            isRemovingOldPreload = false;
            onComplete?.Invoke();
        }

        // What this generation preloaded and nobody used is unloaded by the next generation's run.
        private void HandOverUnusedPreloads()
        {
            foreach (var key in preloadButNoUsePaths)
            {
                if (!waitClearPaths.Contains(key)) waitClearPaths.Add(key);
            }
        }

        private static bool IsPresent(object? asset) => asset is EngineObject obj ? obj.IsLive() : asset != null;
    }
}
