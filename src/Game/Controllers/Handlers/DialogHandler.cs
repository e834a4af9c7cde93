using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Dialogue video nodes: the dialogue box on screen and a routing request parked until it is read.</summary>
    public class DialogHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public SubtitleController? subtitleController;

        /// <summary>The dialogue box of the current dialogue video node is on screen.</summary>
        public bool isShowingDialog;
        public bool isDialogPlaying;
        public bool hasPendingProcess;
        private VideoNode? pendingProcessNode;

        public VideoNode? PendingProcessNode => pendingProcessNode;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, SubtitleController? subtitleController)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.subtitleController = subtitleController;
        }

        public void ResetDialogState()
        {
            pendingProcessNode = null;
            isShowingDialog = false;
            isDialogPlaying = false;
            hasPendingProcess = false;
        }

        public void ShowDialogPopup(VideoNode? node)
        {
            // The dialogue box flow (callbacks, routing after the last segment) arrives with dialogue node handling.
            LogManager.LogWarning("[DialogHandler] ShowDialogPopup: 对话框流程尚未接入，未显示节点 " + (node?.nodeId ?? "null"), LogTag.StoryPlayer);
        }

        /// <summary>Parks the routing of a node until its dialogue box has been read.</summary>
        public void SetPendingProcessNode(VideoNode? node)
        {
            pendingProcessNode = node;
            hasPendingProcess = node != null;
        }

        public void CloseAllDialogs()
        {
            view?.ClearChoices(false);
            ResetDialogState();
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
