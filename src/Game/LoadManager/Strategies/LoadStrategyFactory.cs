using Engine;

namespace LoadManagerFramework.Strategies
{
    /// <summary>The load strategy a pack configuration's storage method calls for, prepared for use.</summary>
    public static class LoadStrategyFactory
    {
        /// <summary>
        /// A new strategy for <paramref name="config"/>'s storage method: initialised with the configuration
        /// and <paramref name="pathPrefix"/>, given the shared cache and, for cloud bundles with a device
        /// cache, the component that runs its routines. Null for a storage method outside 0 to 3.
        /// </summary>
        public static IAssetLoadStrategy? Create(AutoPackConfigure? config, string? pathPrefix, AssetCacheManager? cache, Behaviour? runner)
        {
            IAssetLoadStrategy? strategy = (config?.StorageMethod ?? StorageMethod.Original) switch
            {
                StorageMethod.Local => new LocalABLoadStrategy(),
                StorageMethod.Cloud => new CloudABLoadStrategy(),
                StorageMethod.Original => new ResourcesLoadStrategy(),
                StorageMethod.CloudNoCache => new CloudABNoCacheLoadStrategy(),
                _ => null,
            };
            if (strategy == null) return null;
            strategy.Initialize(config, pathPrefix);
            strategy.SetCacheManager(cache);
            if (strategy is CloudABLoadStrategy cloud) cloud.SetCoroutineRunner(runner);
            return strategy;
        }
    }
}
