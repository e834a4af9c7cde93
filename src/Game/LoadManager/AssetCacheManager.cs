using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;

namespace LoadManagerFramework
{
    /// <summary>Where a cached asset bundle came from.</summary>
    public enum AssetBundleSourceType
    {
        EngineDefault = 0,
        DouyinTTAssetBundle = 1,
    }

    /// <summary>
    /// The one in-memory cache of loaded assets and asset bundles, keyed by key path (exact, case
    /// included). Shared by the front end, the preload manager and the active load strategy, and
    /// outlives strategy changes. No byte limit and no expiry: entries leave only when evicted.
    /// Main thread only.
    /// </summary>
    public class AssetCacheManager
    {
        /// <summary>The bound the front end keeps the list of synchronously served keys under.</summary>
        public const int MaxHadGetAssetsVolume = 200;

        private readonly Dictionary<string, object> assetDict = new();
        private readonly Dictionary<string, AssetBundle> abDict = new();
        private readonly Dictionary<string, AssetBundleSourceType> abSourceDict = new();
        private readonly List<string> hadGetAssetKeys = new();
        private readonly HashSet<string> hadGetAssetKeySet = new();
        private AutoPackConfigure? config;

        /// <summary>Keeps the pack configuration; its storage method decides what evicting does to a bundle.</summary>
        public void Initialize(AutoPackConfigure? config) => this.config = config;

        // ---------------------------------------------------------------- assets

        /// <summary>
        /// The asset under the key when it is a <typeparamref name="T"/>. A sprite asked for where a texture
        /// is cached is made from the whole texture and replaces it. Any other mismatch is a miss and the
        /// entry stays.
        /// </summary>
        public T? GetCachedAsset<T>(string? key) where T : class
        {
            if (string.IsNullOrEmpty(key) || !assetDict.TryGetValue(key, out var entry)) return null;
            if (entry is T asset) return asset;
            if (typeof(T) != typeof(Sprite) || entry is not Texture2D texture) return null;

            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
            if (sprite == null) return null;
            assetDict[key] = sprite;
            return sprite as T;
        }

        /// <summary>Stores the asset under the key, replacing an earlier one; an absent asset or an empty key changes nothing.</summary>
        public void CacheAsset(string? key, object? asset)
        {
            if (string.IsNullOrEmpty(key) || IsAbsent(asset)) return;
            assetDict[key] = asset!;
        }

        /// <summary>Whether an asset of any type is cached under the key.</summary>
        public bool IsAssetCached(string? key) => !string.IsNullOrEmpty(key) && assetDict.ContainsKey(key);

        /// <summary>Drops the asset entry of the key, if any.</summary>
        public void RemoveAsset(string? key)
        {
            if (!string.IsNullOrEmpty(key)) assetDict.Remove(key);
        }

        /// <summary>Empties the asset entries; bundles and the synchronous-use list stay.</summary>
        public void ClearAllAssets() => assetDict.Clear();

        // ---------------------------------------------------------------- bundles

        public AssetBundle? GetCachedAB(string? key) =>
            !string.IsNullOrEmpty(key) && abDict.TryGetValue(key, out var bundle) ? bundle : null;

        public bool IsABCached(string? key) => !string.IsNullOrEmpty(key) && abDict.ContainsKey(key);

        /// <summary>Stores the bundle and its source mark, replacing earlier ones; an absent bundle or an empty key changes nothing.</summary>
        public void CacheAB(string? key, AssetBundle? bundle, AssetBundleSourceType source)
        {
            if (string.IsNullOrEmpty(key) || bundle == null) return;
            abDict[key] = bundle;
            abSourceDict[key] = source;
        }

        /// <summary>
        /// Evicts the asset of a key. With packaged bundles (<c>Local</c>, or no configuration) the bundle
        /// of the key is unloaded and dropped too; the other storage methods keep their bundles loaded so
        /// the next load of the key reads the asset again from memory.
        /// </summary>
        public void UnloadAB(string? key)
        {
            if (string.IsNullOrEmpty(key)) return;
            assetDict.Remove(key);
            if (config != null && config.StorageMethod is StorageMethod.Original or StorageMethod.Cloud or StorageMethod.CloudNoCache) return;

            if (abDict.TryGetValue(key, out var bundle))
            {
                // Objects already loaded from the bundle stay valid.
                if (bundle.IsLive()) bundle.Unload(false);
                abDict.Remove(key);
                abSourceDict.Remove(key);
            }
        }

        /// <summary>Unloads every live cached bundle (its loaded objects stay valid) and forgets them all.</summary>
        public void ClearAllABs()
        {
            foreach (var bundle in abDict.Values)
            {
                if (bundle.IsLive()) bundle.Unload(false);
            }
            abDict.Clear();
            abSourceDict.Clear();
        }

        public void ClearAll()
        {
            ClearAllAssets();
            ClearAllABs();
            hadGetAssetKeys.Clear();
            hadGetAssetKeySet.Clear();
        }

        // ---------------------------------------------------------------- synchronous-use list

        /// <summary>Appends the key to the list of synchronously served keys unless it is already there.</summary>
        public void RecordSyncLoadedAsset(string? key)
        {
            if (string.IsNullOrEmpty(key) || !hadGetAssetKeySet.Add(key)) return;
            hadGetAssetKeys.Add(key);
        }

        public bool ShouldCleanSyncCache() => hadGetAssetKeys.Count >= MaxHadGetAssetsVolume;

        /// <summary>Evicts the oldest synchronously served key (<see cref="UnloadAB"/>) and forgets it.</summary>
        public void CleanOldestSyncCache()
        {
            if (hadGetAssetKeys.Count == 0) return;
            var oldest = hadGetAssetKeys[0];
            UnloadAB(oldest);
            hadGetAssetKeys.RemoveAt(0);
            hadGetAssetKeySet.Remove(oldest);
        }

        public int GetSyncCacheCount() => hadGetAssetKeys.Count;

        public string GetCacheStats() => string.Format(
            "[缓存统计] 资源: {0}, AB包: {1}, AB来源标记: {2}, 同步加载追踪: {3}/{4}",
            assetDict.Count, abDict.Count, abSourceDict.Count, hadGetAssetKeys.Count, MaxHadGetAssetsVolume);

        // A destroyed engine object is as good as none.
        private static bool IsAbsent(object? asset) => asset is null || (asset is EngineObject engineObject && !engineObject.IsLive());
    }
}
