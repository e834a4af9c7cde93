using System;
using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The story player's ad facade: every ad the story demands (choices, cards, video nodes, dead ends,
    /// tips, the speed unlock) goes through it and is answered through exactly one of its callbacks.
    /// </summary>
    public class AdIntegrationService : Behaviour
    {
        public int goldReward = 1;
        public int deadRewardCoin = 2;

        // No ad manager is part of this build yet: each request takes the facade's "no ad manager" path,
        // so nothing an ad gates is granted without an ad having been watched.

        /// <summary>The ad of a choice, card or video node; calls exactly one of the two actions.</summary>
        public virtual void PlayChoiceAd(BaseNode? node, string? targetNodeId, Action? onSuccess, Action? onFailed)
        {
            LogManager.Log("[StoryChoiceCleanup] PlayChoiceAd|start node=" + node?.nodeId + " target=" + targetNodeId, LogTag.StoryPlayer);
            if (node == null)
            {
                LogManager.LogError("广告服务：节点为空，无法播放广告", LogTag.StoryPlayer);
                onFailed?.Invoke();
                return;
            }
            LogManager.LogError("广告服务：AdManager 不存在", LogTag.StoryPlayer);
            onFailed?.Invoke();
        }

        /// <summary>The ad that unlocks a tip; calls exactly one of the two actions.</summary>
        public void PlayTipAd(string? adType, Action? onSuccess, Action? onFailed)
        {
            LogManager.LogError("广告服务：AdManager 不存在", LogTag.StoryPlayer);
            onFailed?.Invoke();
        }

        /// <summary>The rewarded ad that unlocks the triple playback speed; calls exactly one of the two actions.</summary>
        public void PlaySpeedUnlockAd(Action? onSuccess, Action? onFailed)
        {
            LogManager.LogError("广告服务：AdManager 不存在", LogTag.StoryPlayer);
            onFailed?.Invoke();
        }

        /// <summary>The forced ad of a dead end; the story goes on in every case, so only the success action exists.</summary>
        public void PlayDeathAd(DeathAdType deathAdType, Action? onSuccess)
        {
            LogManager.LogError("广告服务：AdManager 不存在，直接回调继续游戏", LogTag.StoryPlayer);
            onSuccess?.Invoke();
        }
    }
}
