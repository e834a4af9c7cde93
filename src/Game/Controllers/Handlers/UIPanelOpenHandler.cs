using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Opens the UI panels a video, choice or card node lists.</summary>
    public class UIPanelOpenHandler : BaseNodeHandler
    {
        public void TryOpenPanels(BaseNode? node)
        {
            // Panels open through the panel service (UIPanelOpenManager); this build has none, so nothing opens.
            if (node == null) return;
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
