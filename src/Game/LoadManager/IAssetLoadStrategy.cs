using System.Collections;

namespace LoadManagerFramework
{
    /// <summary>
    /// One source of assets. A strategy is addressed by key paths (the front end converts logical paths
    /// first) and keeps what it loads in the shared <see cref="AssetCacheManager"/> under the same key.
    /// Main thread only; a missing or broken asset is answered with null, never with an exception.
    /// </summary>
    public interface IAssetLoadStrategy
    {
        /// <summary>Names the strategy; its own log lines begin with "[" + this name.</summary>
        string StrategyName { get; }

        /// <summary>The pack configuration and the key-path prefix, handed over before the first load.</summary>
        void Initialize(AutoPackConfigure? config, string? pathPrefix);

        /// <summary>
        /// A routine the caller starts on its own component; it invokes <paramref name="callback"/> exactly
        /// once, with the asset at <paramref name="path"/> or with null. Nothing happens until it is started.
        /// <paramref name="isPreload"/> is true when the load serves the preload queue.
        /// </summary>
        IEnumerator LoadAssetAsync<T>(string? path, Action<T?>? callback, bool isPreload) where T : class;

        /// <summary>The asset at <paramref name="path"/>, or null.</summary>
        T? LoadAssetSync<T>(string? path) where T : class;

        /// <summary>Whether the shared cache holds an asset entry under the key path.</summary>
        bool IsCached(string? path);

        /// <summary>Forgets one asset.</summary>
        void UnloadAsset(string? path);

        /// <summary>Forgets everything the strategy and the shared cache hold.</summary>
        void UnloadAllAssets();

        /// <summary>Attaches the shared cache (not owned); loads still work without one, uncached.</summary>
        void SetCacheManager(AssetCacheManager? cache);
    }
}
