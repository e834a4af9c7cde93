using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The tip button of the story screen and the tip dialog with its optional ad.</summary>
    public class TipHandler : BaseNodeHandler
    {
        public AdIntegrationService? adService;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, AdIntegrationService? adService)
        {
            base.Initialize(storyData, view);
            this.adService = adService;
        }

        /// <summary>Binds the tip button to the first tip among the node's successors; the tip view arrives with the story view's tip panel.</summary>
        public void UpdateTipButtonForNode(VideoNode? node, StoryPlayer? storyPlayer) { }

        public void UpdateTipButtonForChoiceNode(ChoiceNode? node, StoryPlayer? storyPlayer) { }

        public void HandleTipButtonClicked(TipNode? tipNode) { }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
