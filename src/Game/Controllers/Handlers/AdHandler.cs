using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Runs the ad of an ad-gated card before the story continues to its target.</summary>
    public class AdHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public AdIntegrationService? adService;
        public CardHandler? cardHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, AdIntegrationService? adService, CardHandler? cardHandler)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            this.adService = adService;
            this.cardHandler = cardHandler;
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }

        /// <summary>Runs the ad of an ad-gated card; a card without an ad goes on to its target at once.</summary>
        public void HandleAdCard(CardNode? card, string? targetNodeId)
        {
            if (card == null)
            {
                LogManager.LogError("【AdHandler】HandleAdCard: 卡牌节点为空", LogTag.StoryPlayer);
                return;
            }
            if (!card.requireAd)
            {
                if (cardHandler != null) cardHandler.PlayNextNode(targetNodeId, card.nodeId);
                else storyPlayer?.PlayNextNode(targetNodeId, card.nodeId);
                return;
            }
            if (adService == null)
            {
                LogManager.LogError("【AdHandler】AdIntegrationService 未初始化", LogTag.StoryPlayer);
                return;
            }
            var cardId = card.nodeId;
            adService.PlayChoiceAd(card, targetNodeId,
                () => LogManager.Log("【AdHandler】广告播放成功，卡牌: " + cardId, LogTag.StoryPlayer),
                () =>
                {
                    LogManager.LogError("【AdHandler】广告播放失败，卡牌: " + cardId, LogTag.StoryPlayer);
                    // The card's gate was not passed: the current node plays again.
                    if (storyPlayer != null && !string.IsNullOrEmpty(currentNodeId)) storyPlayer.PlayNode(currentNodeId, true);
                });
        }
    }
}
