/*
 * Follows node playback and decides for each played node whether the product showcase starts,
 * stops or stays as it is. The event path checks the shop switch and logs its decision before it
 * calls StartProductShowcase. Direct callers of that method skip the switch and need only a
 * controller and a node. PauseHandler and ResourceCleanupHandler stop the showcase through
 * StopProductShowcase.
 */
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Showcase nodes: starts the product showcase for a showcase node and stops a running one.</summary>
    public class ProductShowcaseHandler : BaseNodeHandler
    {
        private const string DecisionSource = "ProductShowcaseHandler.OnVideoNodePlayed";

        public ProductShowcaseController? productShowcaseController;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, ProductShowcaseController? productShowcaseController)
        {
            base.Initialize(storyData, view);
            this.productShowcaseController = productShowcaseController;
        }

        public void StartProductShowcase(VideoNode? node)
        {
            // A missing controller or node is logged as an error and ends the call without an
            // exception.
            if (productShowcaseController == null)
            {
                LogManager.LogError("[ProductShowcaseHandler] 带货控制器未设置，无法启动展示", LogTag.ProductShowcase);
                return;
            }
            if (node == null)
            {
                LogManager.LogError("[ProductShowcaseHandler] StartProductShowcase: node为null", LogTag.ProductShowcase);
                return;
            }
            productShowcaseController.StartShowcase(node);
        }

        /// <summary>Stops a running showcase.</summary>
        public void StopProductShowcase()
        {
            // Called without testing isShowcaseActive, so the controller also gets this call when
            // a pause or cleanup finds nothing running.
            if (productShowcaseController != null) productShowcaseController.StopShowcase();
        }

        private void OnVideoNodePlayed(VideoNode node)
        {
            if (node == null) return;
            // An ordinary node ends a showcase left over from an earlier node; the active test
            // avoids a stop call on each plain node change.
            if (!node.isProductShowcase)
            {
                if (productShowcaseController != null && productShowcaseController.isShowcaseActive)
                    productShowcaseController.StopShowcase();
                return;
            }
            if (productShowcaseController == null)
            {
                LogManager.LogWarning("[ProductShowcaseHandler] 带货控制器为空，无法启动带货展示: " + node.nodeId, LogTag.ProductShowcase);
                return;
            }
            // Tested after the controller, so a missing controller gives a warning and not a
            // logged decision.
            if (!CommerceShopRuntimeService.IsCommerceShopEnabled)
            {
                CommerceReviewFlowLog.LogDecision(DecisionSource, false, "总开关/审核门禁跳过浮卡 nodeId=" + node.nodeId);
                return;
            }
            CommerceReviewFlowLog.LogDecision(DecisionSource, true, "启动节点浮卡 nodeId=" + node.nodeId);
            StartProductShowcase(node);
        }

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
    }
}
