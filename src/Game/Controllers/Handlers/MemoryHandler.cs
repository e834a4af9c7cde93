using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Memory replays: the story pauses while a memory plays and resumes when it is stopped.</summary>
    public class MemoryHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public MemoryManager? memoryManager;
        public DialogHandler? dialogHandler;
        public VideoPlayer? videoPlayer;
        public PauseHandler? pauseHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, MemoryManager? memoryManager,
            DialogHandler? dialogHandler, VideoPlayer? videoPlayer, PauseHandler? pauseHandler)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.memoryManager = memoryManager;
            this.dialogHandler = dialogHandler;
            // Without a player of its own the handler works on the view's.
            this.videoPlayer = videoPlayer != null ? videoPlayer : view?.VideoPlayer;
            this.pauseHandler = pauseHandler;
        }

        public void SetPauseHandler(PauseHandler? pauseHandler) => this.pauseHandler = pauseHandler;

        public bool PlayMemory(string? memoryId)
        {
            if (memoryManager == null || string.IsNullOrEmpty(memoryId)) return false;
            pauseHandler?.PauseStory();
            return memoryManager.PlayMemory(memoryId);
        }

        public void StopMemory()
        {
            if (memoryManager == null || !memoryManager.IsPlayingMemory) return;
            memoryManager.StopCurrentMemory();
            pauseHandler?.ResumeStory();
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
