/*
 * Moves the story on from a picked card. A pick arrives at PlayNextNode, for instance from
 * AdHandler when the card needs no ad, and both the card and its target are looked up in the
 * player's current story. A checkpoint video is announced on the event bus, where
 * CheckpointHandler plays it; any other target is played by id through the references Initialize
 * stored. ShowCardNodes and the video callback do nothing here.
 */
using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Shows card nodes and continues the story after a card pick.</summary>
    public class CardHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public AdIntegrationService? adService;
        public VariableEffectHandler? variableEffectHandler;
        public NodePlaybackHandler? nodePlaybackHandler;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? player, AdIntegrationService? adService,
            VariableEffectHandler? variableEffectHandler, NodePlaybackHandler? nodePlaybackHandler)
        {
            base.Initialize(storyData, view);
            storyPlayer = player;
            this.adService = adService;
            this.variableEffectHandler = variableEffectHandler;
            this.nodePlaybackHandler = nodePlaybackHandler;
        }

        protected override void SubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;

        /// <summary>Cards that come on screen; the view's multi-card display shows them.</summary>
        public void ShowCardNodes(List<CardNode>? cardNodes) { }

        /// <summary>Continues after a card pick: clears the cards, then routes by a checkpoint request or plays the target.</summary>
        public void PlayNextNode(string? nextNodeId, string? lastCardNodeId)
        {
            // Runs before the id check, so the rate effects stop even when the pick leads nowhere.
            variableEffectHandler?.StopVariableRateEffects("CardHandler-PlayNextNode");
            if (string.IsNullOrEmpty(nextNodeId))
            {
                LogManager.LogError("【卡牌系统】下一节点ID为空", LogTag.StoryPlayer);
                return;
            }

            var story = CurrentStory();
            var card = FindCard(story, nextNodeId, lastCardNodeId);
            // An ad-gated card, or a pick for which no card is found, leaves the options on
            // screen.
            if (card != null && !card.requireAd && view != null) view.ClearCardOptions();

            // Stays null when the target is not a video node; such an id skips the checkpoint test
            // and is still played below.
            var next = story?.videoNodes?.Find(n => n != null && n.nodeId == nextNodeId);
            if (next != null && next.IsCheckpoint)
            {
                StoryPlayerEventBus.PublishCheckpointNodeRequested(next, card!);
                // CheckpointHandler plays the node on this event, so going on would start it a
                // second time.
                return;
            }

            if (nodePlaybackHandler != null) nodePlaybackHandler.PlayNode(nextNodeId, true);
            else if (storyPlayer != null) storyPlayer.PlayNode(nextNodeId, true);
            else LogManager.LogError("【CardHandler】PlayNextNode: NodePlaybackHandler 和 StoryPlayer 都未初始化", LogTag.StoryPlayer);
        }

        /// <summary>
        /// Read afresh on each pick, because the player may have changed story since Initialize.
        /// </summary>
        private StoryData? CurrentStory() => storyPlayer != null && storyPlayer.StoryData != null ? storyPlayer.StoryData : storyData;

        /// <summary>
        /// The picked card's own id wins; if it is empty or unknown, the first card listing the
        /// target stands in. With target "v7" and no card id, that is the first card whose
        /// nextNodeIds contains "v7".
        /// </summary>
        private static CardNode? FindCard(StoryData? story, string nextNodeId, string? lastCardNodeId)
        {
            if (story?.cardNodes == null) return null;
            CardNode? card = null;
            if (!string.IsNullOrEmpty(lastCardNodeId)) card = story.cardNodes.Find(c => c != null && c.nodeId == lastCardNodeId);
            return card ?? story.cardNodes.Find(c => c?.nextNodeIds != null && c.nextNodeIds.Contains(nextNodeId));
        }

        private void OnVideoNodePlayed(VideoNode node) { }
    }
}
