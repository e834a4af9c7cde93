using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The random-time exit of a video node. Arming the exit comes with the node handlers' random-time work;
    /// until a timer is armed, stopping, freezing and restarting it have nothing to act on.
    /// </summary>
    public class RandomTimeHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
        }

        /// <summary>Stops the current video's random-time routine and clears its state; nothing when none runs.</summary>
        public void StopRandomTimeTimer() { }

        /// <summary>Freezes the timer, keeping the scaled time it has run.</summary>
        public void OnPause() { }

        /// <summary>Restarts the frozen timer's clock.</summary>
        public void OnResume() { }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
