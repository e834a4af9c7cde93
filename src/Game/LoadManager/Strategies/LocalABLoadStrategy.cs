namespace LoadManagerFramework.Strategies
{
    /// <summary>Bundles packed into the app's streaming-data folder (storage method Local).</summary>
    public class LocalABLoadStrategy : AssetBundleLoadStrategyBase
    {
        public override string StrategyName => "Local AB";
    }
}
