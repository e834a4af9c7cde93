namespace LoadManagerFramework.Strategies
{
    /// <summary>Bundles on the content network, never written to the device (storage method CloudNoCache).</summary>
    public class CloudABNoCacheLoadStrategy : AssetBundleLoadStrategyBase
    {
        public override string StrategyName => "Cloud AB (NoCache)";
    }
}
