using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Achievement unlocks of nodes; initialised with the story and the view only.</summary>
    public class AchievementHandler : BaseNodeHandler
    {
        /// <summary>Unlocks the achievement a video, choice or card node names, when the achievement service exists.</summary>
        public void TryUnlockAchievement(BaseNode? node)
        {
            var name = node switch
            {
                VideoNode v when v.unlockAchievement && !string.IsNullOrEmpty(v.unlockAchievementName) => v.unlockAchievementName,
                ChoiceNode c when c.unlockAchievement && !string.IsNullOrEmpty(c.unlockAchievementName) => c.unlockAchievementName,
                CardNode k when k.unlockAchievement && !string.IsNullOrEmpty(k.unlockAchievementName) => k.unlockAchievementName,
                _ => null,
            };
            if (name == null) return;
            var achievements = AchievementManager.Instance;
            if (achievements != null) achievements.UnlockAchievementByName(name);
        }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
