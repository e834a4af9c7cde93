/*
 * Opens the shop by passing the request on to the ShopController received through Initialize.
 * Initialize has to run first, since without a controller OpenShop only logs an error and returns.
 */
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Opens the shop screen over the story.</summary>
    public class ShopHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public ShopController? shopController;
        public PauseHandler? pauseHandler;

        /// <summary>
        /// Replaces all three references on each call, so passing null for one clears it.
        /// </summary>
        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, ShopController? shopController,
            PauseHandler? pauseHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.shopController = shopController;
            this.pauseHandler = pauseHandler;
        }

        public void SetPauseHandler(PauseHandler? pauseHandler) => this.pauseHandler = pauseHandler;

        public void OpenShop()
        {
            if (shopController == null)
            {
                LogManager.LogError("商店控制器未设置，无法打开商店", LogTag.StoryPlayer);
                return;
            }
            shopController.OpenShop();
        }

        /// <summary>
        /// Both overrides are empty because the shop is opened by a direct call, not by an event.
        /// </summary>
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
