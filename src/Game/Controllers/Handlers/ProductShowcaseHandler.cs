using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Showcase nodes: starts the product showcase for a showcase node and stops a running one.</summary>
    public class ProductShowcaseHandler : BaseNodeHandler
    {
        public ProductShowcaseController? productShowcaseController;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, ProductShowcaseController? productShowcaseController)
        {
            base.Initialize(storyData, view);
            this.productShowcaseController = productShowcaseController;
        }

        /// <summary>Stops a running showcase.</summary>
        public void StopProductShowcase() => productShowcaseController?.StopShowcase();

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
