using System.Collections;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;

namespace LoadManagerFramework.Strategies
{
    /// <summary>
    /// The browser preview's strategy: loose media files under the streaming-data folder. The front end
    /// creates it only in browser-preview mode, which the Android build never enters, so here it answers
    /// from the shared cache alone and reads no files.
    /// </summary>
    public class PreviewStreamingStrategy : IAssetLoadStrategy
    {
        private const string Name = "WebGL Preview";

        private AssetCacheManager? cacheManager;

        public string StrategyName => Name;

        /// <summary>Keeps neither the configuration nor the prefix: key paths are normalised per load.</summary>
        public void Initialize(AutoPackConfigure? config, string? pathPrefix) { }

        public void SetCacheManager(AssetCacheManager? cache) => cacheManager = cache;

        /// <summary>Textures, sprites, video clips and audio clips; every other type is refused.</summary>
        public static bool SupportsType(Type? type) =>
            type == typeof(Texture2D) || type == typeof(Sprite) || type == typeof(VideoClip) || type == typeof(AudioClip);

        public T? LoadAssetSync<T>(string? path) where T : class
        {
            if (!SupportsType(typeof(T)))
            {
                LogManager.LogWarning("[" + Name + "] 不支持的同步类型: " + typeof(T).Name, LogTag.General);
                return null;
            }
            if (cacheManager != null && !string.IsNullOrEmpty(path) && cacheManager.GetCachedAsset<T>(path) is { } cached) return cached;
            LogManager.LogError("[" + Name + "] 找不到资源: " + path, LogTag.General);
            return null;
        }

        public IEnumerator LoadAssetAsync<T>(string? path, Action<T?>? callback, bool isPreload) where T : class
        {
            if (!SupportsType(typeof(T)))
            {
                LogManager.LogWarning("[" + Name + "] 不支持的异步类型: " + typeof(T).Name, LogTag.General);
                callback?.Invoke(null);
                yield break;
            }
            if (cacheManager != null && !string.IsNullOrEmpty(path) && cacheManager.GetCachedAsset<T>(path) is { } cached)
            {
                callback?.Invoke(cached);
                yield break;
            }
            LogManager.LogWarning("[" + Name + "] 未找到可用资源: " + path, LogTag.General);
            callback?.Invoke(null);
        }

        public bool IsCached(string? path) => cacheManager != null && !string.IsNullOrEmpty(path) && cacheManager.IsAssetCached(path);

        public void UnloadAsset(string? path)
        {
            if (!string.IsNullOrEmpty(path)) cacheManager?.RemoveAsset(path);
        }

        public void UnloadAllAssets() => cacheManager?.ClearAllAssets();
    }
}
