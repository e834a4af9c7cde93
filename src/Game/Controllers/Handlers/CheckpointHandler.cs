using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Checkpoint video nodes reached through a branch, and the checkpoint list toggle.</summary>
    public class CheckpointHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;

        /// <summary>The chapter whose checkpoints are consulted; empty means none.</summary>
        public string? currentChapterId;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, string? chapterId)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            currentChapterId = chapterId;
        }

        public void SetCurrentChapterId(string? chapterId) => currentChapterId = chapterId;

        protected override void SubscribeEvents()
        {
            StoryPlayerEventBus.OnCheckpointNodeRequested += OnCheckpointNodeRequested;
            StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;
        }

        protected override void UnsubscribeEvents()
        {
            StoryPlayerEventBus.OnCheckpointNodeRequested -= OnCheckpointNodeRequested;
            StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
        }

        /// <summary>A branch reached a checkpoint node: go back to it or take a checkpoint, then play it.</summary>
        public void ProcessCheckpointNode(VideoNode? checkpointNode, BaseNode? sourceNode)
        {
            if (checkpointNode == null || !checkpointNode.IsCheckpoint)
            {
                LogManager.LogWarning("ProcessCheckpointNode: 节点不是检查点节点", LogTag.StoryPlayer);
                return;
            }
            // Entering a checkpoint node takes its checkpoint at node entry.
            storyPlayer?.PlayNode(checkpointNode.nodeId, true);
        }

        /// <summary>Per frame: Tab toggles the checkpoint list.</summary>
        public void UpdateCheckpointView()
        {
            if (!Input.GetKeyDown(KeyCode.Tab) || view == null || storyData == null) return;
            if (view.IsCheckpointViewActive()) view.HideCheckpointView();
            else view.ShowCheckpointView();
        }

        private void OnCheckpointNodeRequested(VideoNode checkpointNode, BaseNode sourceNode) => ProcessCheckpointNode(checkpointNode, sourceNode);

        private void OnVideoNodePlayed(VideoNode node)
        {
            if (node != null && node.IsCheckpoint)
                LogManager.Log("【CheckpointHandler】检测到检查点节点播放: " + node.nodeId, LogTag.StoryPlayer);
        }
    }
}
