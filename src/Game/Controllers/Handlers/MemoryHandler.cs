using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Memory replays on the story player: the story pauses while a memory plays, follows the memory service's
    /// node changes, and at the end of the memory offers the way back to the memory gallery.
    /// </summary>
    public class MemoryHandler : BaseNodeHandler
    {
        public const string CompleteMessage = "已完成记忆回放，是否返回记忆列表？";
        public const string CompleteTitle = "记忆回放完成";

        public StoryPlayer? storyPlayer;
        public MemoryManager? memoryManager;
        public DialogHandler? dialogHandler;
        /// <summary>The engine player to stop; the view's current one when none was given.</summary>
        public VideoPlayer? videoPlayer;
        public PauseHandler? pauseHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, MemoryManager? memoryManager,
            DialogHandler? dialogHandler, VideoPlayer? videoPlayer, PauseHandler? pauseHandler)
        {
            // The base subscribes before the memory service below is stored: a first initialisation subscribes nothing.
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.memoryManager = memoryManager;
            this.dialogHandler = dialogHandler;
            this.videoPlayer = videoPlayer;
            this.pauseHandler = pauseHandler;
        }

        public void SetPauseHandler(PauseHandler? pauseHandler) => this.pauseHandler = pauseHandler;

        private VideoPlayer? CurrentVideoPlayer => videoPlayer != null ? videoPlayer : view != null ? view.VideoPlayer : null;

        protected override void SubscribeEvents()
        {
            if (memoryManager == null)
            {
                LogManager.LogError("【MemoryHandler】无法获取记忆管理器实例，无法订阅事件", LogTag.StoryPlayer);
                return;
            }
            memoryManager.OnMemoryNodeChanged += HandleMemoryNodeChanged;
            memoryManager.OnMemoryComplete += HandleMemoryComplete;
        }

        protected override void UnsubscribeEvents()
        {
            if (memoryManager == null) return;
            memoryManager.OnMemoryNodeChanged -= HandleMemoryNodeChanged;
            memoryManager.OnMemoryComplete -= HandleMemoryComplete;
        }

        /// <summary>Registers both listeners once, whatever was registered before.</summary>
        public void EnsureEventSubscription()
        {
            if (memoryManager == null) return;
            UnsubscribeEvents();
            SubscribeEvents();
        }

        /// <summary>Pauses the story and starts the replay; the memory service's answer.</summary>
        public bool PlayMemory(string? memoryId)
        {
            if (memoryManager == null || string.IsNullOrEmpty(memoryId)) return false;
            if (pauseHandler != null) pauseHandler.PauseStory();
            EnsureEventSubscription();
            return memoryManager.PlayMemory(memoryId);
        }

        /// <summary>Ends a running replay and resumes the story; nothing while no memory plays.</summary>
        public void StopMemory()
        {
            if (memoryManager == null || !memoryManager.IsPlayingMemory) return;
            // The service calls back into the story player's StopMemory, which finds no replay running any more.
            memoryManager.StopCurrentMemory();
            if (pauseHandler != null) pauseHandler.ResumeStory();
        }

        private void HandleMemoryNodeChanged(string nodeId)
        {
            if (string.IsNullOrEmpty(nodeId) || storyPlayer == null) return;
            storyPlayer.ResetProcessingNodeState();
            storyPlayer.PlayNode(nodeId, true);
        }

        private void HandleMemoryComplete(string memoryId)
        {
            // A dialogue still being read keeps the replay's last node on screen.
            if (dialogHandler != null && dialogHandler.isShowingDialog) return;

            if (storyPlayer != null && !storyPlayer.gameObject.activeSelf) storyPlayer.gameObject.SetActive(true);
            StopVideoIfPlaying();
            if (view != null) view.EnsureVideoContainerVisible();

            var ui = UIManager.Instance;
            if (ui == null)
            {
                LogManager.LogError("UIManager未初始化，无法显示对话框", LogTag.StoryPlayer);
                return;
            }
            var dialog = ui.ShowDialog();
            if (dialog == null)
            {
                LogManager.LogError("无法创建对话框", LogTag.StoryPlayer);
                return;
            }
            // Both answers lead back to the gallery.
            dialog.Show(ReturnToMemoryGallery, ReturnToMemoryGallery, CompleteMessage, CompleteTitle, false, false);
        }

        private void ReturnToMemoryGallery()
        {
            StopVideoIfPlaying();
            if (view != null) view.HideVideoContainer();
            if (memoryManager != null)
            {
                memoryManager.ShowMemoryUI();
                memoryManager.StopCurrentMemory();
            }
            else
            {
                LogManager.LogError("memoryManager为空，无法显示记忆UI", LogTag.StoryPlayer);
            }
            if (storyPlayer != null) storyPlayer.gameObject.SetActive(false);
        }

        private void StopVideoIfPlaying()
        {
            var player = CurrentVideoPlayer;
            if (player != null && player.isPlaying) player.Stop();
        }
    }
}
