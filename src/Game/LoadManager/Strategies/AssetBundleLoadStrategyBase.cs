using System.Collections;
using ZududIvedUdozivavu.Managers;

namespace LoadManagerFramework.Strategies
{
    /// <summary>
    /// What the three bundle strategies share: one bundle per asset, addressed by key path; synchronous
    /// loads answer from the shared cache alone; evicting an asset goes through the cache's bundle rules.
    /// Reading bundles (from the streaming-data folder, the device cache or the content network) is not
    /// part of this build yet: an asynchronous load calls back null once, with an error line.
    /// </summary>
    public abstract class AssetBundleLoadStrategyBase : IAssetLoadStrategy
    {
        protected AutoPackConfigure? config;
        // The streaming-data folder (Local) or the content-network prefix with the build target (Cloud).
        protected string pathPrefix = string.Empty;
        protected AssetCacheManager? cacheManager;

        /// <summary>The key paths whose bundle this strategy is fetching right now.</summary>
        protected readonly HashSet<string> loadingABUrls = new(StringComparer.Ordinal);

        public abstract string StrategyName { get; }

        /// <summary>The key-path prefix handed to <see cref="Initialize"/>.</summary>
        internal string PathPrefix => pathPrefix;

        internal AutoPackConfigure? Config => config;

        public void Initialize(AutoPackConfigure? config, string? pathPrefix)
        {
            this.config = config;
            this.pathPrefix = pathPrefix ?? string.Empty;
        }

        public void SetCacheManager(AssetCacheManager? cache) => cacheManager = cache;

        /// <summary>Only an asset an asynchronous load has already brought into the cache.</summary>
        public T? LoadAssetSync<T>(string? path) where T : class =>
            cacheManager == null || string.IsNullOrEmpty(path) ? null : cacheManager.GetCachedAsset<T>(path);

        public IEnumerator LoadAssetAsync<T>(string? path, Action<T?>? callback, bool isPreload) where T : class
        {
            LogManager.LogError("[" + StrategyName + "] 加载失败: " + path + ", 错误: 当前版本不支持从 AssetBundle 加载", LogTag.General);
            callback?.Invoke(null);
            yield break;
        }

        public bool IsCached(string? path) => cacheManager != null && !string.IsNullOrEmpty(path) && cacheManager.IsAssetCached(path);

        public void UnloadAsset(string? path)
        {
            if (!string.IsNullOrEmpty(path)) cacheManager?.UnloadAB(path);
        }

        public void UnloadAllAssets()
        {
            cacheManager?.ClearAll();
            loadingABUrls.Clear();
        }
    }
}
