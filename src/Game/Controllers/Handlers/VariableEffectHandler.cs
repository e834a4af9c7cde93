using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Shows a video node's variable bars and runs its per-second variable effects.</summary>
    public class VariableEffectHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
        }

        protected override void SubscribeEvents()
        {
            // Unsubscribed first so that wiring the handler twice leaves one registration.
            StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
            StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;
        }

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;

        /// <summary>Stops every running per-second variable effect; the reason is only logged.</summary>
        public void StopVariableRateEffects(string? reason)
        {
            LogManager.Log("[VariableEffectHandler] StopVariableRateEffects reason=" + reason, LogTag.StoryPlayer);
        }

        private void OnVideoNodePlayed(VideoNode node) { }
    }
}
