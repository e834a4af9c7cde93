/*
 * Fills the load-strategy contract without loading anything. The asynchronous load logs an error
 * and passes null to the callback, and the cache queries and unloads touch no state. The
 * configuration, prefix and cache handed in are only stored and exposed internally; no load reads
 * them.
 */
using System.Collections;
using ZududIvedUdozivavu.Managers;

namespace LoadManagerFramework.Strategies
{
    /// <summary>The browser strategy for video URLs. Nothing creates it; outside the browser every load answers null.</summary>
    public class WebGLVideoLoadStrategy : IAssetLoadStrategy
    {
        private const string Name = "WebGL Video";

        private AutoPackConfigure? config;
        private string pathPrefix = string.Empty;
        private AssetCacheManager? cacheManager;

        public string StrategyName => Name;

        public void Initialize(AutoPackConfigure? config, string? pathPrefix)
        {
            this.config = config;
            // A null prefix is stored as an empty string, so PathPrefix is never null.
            this.pathPrefix = pathPrefix ?? string.Empty;
        }

        public void SetCacheManager(AssetCacheManager? cache) => cacheManager = cache;

        internal AutoPackConfigure? Config => config;
        internal string PathPrefix => pathPrefix;
        internal AssetCacheManager? CacheManager => cacheManager;

        /// <summary>
        /// As an iterator its body runs only once enumerated: until the caller steps it, neither
        /// the error nor the callback happens.
        /// </summary>
        public IEnumerator LoadAssetAsync<T>(string? path, Action<T?>? callback, bool isPreload) where T : class
        {
            LogManager.LogError("[" + Name + "] 仅支持 WebGL 平台", LogTag.General);
            callback?.Invoke(null);
            yield break;
        }

        public T? LoadAssetSync<T>(string? path) where T : class => null;

        public bool IsCached(string? path) => false;

        public void UnloadAsset(string? path) { }

        public void UnloadAllAssets() { }
    }
}
