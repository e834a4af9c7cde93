using Engine;

namespace LoadManagerFramework.Strategies
{
    /// <summary>Bundles on the content network, also kept as files on the device (storage method Cloud).</summary>
    public class CloudABLoadStrategy : AssetBundleLoadStrategyBase
    {
        private Behaviour? coroutineRunner;

        public override string StrategyName => "Cloud AB";

        /// <summary>The component that runs the strategy's background routines.</summary>
        public void SetCoroutineRunner(Behaviour? runner) => coroutineRunner = runner;

        internal Behaviour? CoroutineRunner => coroutineRunner;
    }
}
