using Engine.Video;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Taps, clicks and holds on the story screen.</summary>
    public class InputHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public VideoPlayer? videoPlayer;

        /// <summary>Raised by the video handler on every new video node.</summary>
        public bool ischoiceclick;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, VideoPlayer? videoPlayer)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            // Without a player of its own the handler works on the view's.
            this.videoPlayer = videoPlayer != null ? videoPlayer : view?.VideoPlayer;
        }

        public void SetChoiceClickState(bool value) => ischoiceclick = value;

        /// <summary>The per-frame reading of the story screen's input; taps and holds are read by the playback input.</summary>
        public void CheckInput() { }

        /// <summary>A tap on the story screen; handled by the playback input.</summary>
        public void HandleScreenTap() { }

        /// <summary>Clears the double-tap counters and cancels a held speed boost; none is kept here yet.</summary>
        public void ResetDoubleClickState() { }

        /// <summary>Re-applies a held speed boost over the configured speed; no boost is held here yet.</summary>
        public void ReapplyHoldSpeedBoostIfNeeded() { }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
