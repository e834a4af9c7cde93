namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Achievement unlocks of nodes; initialised with the story and the view only.</summary>
    public class AchievementHandler : BaseNodeHandler
    {
        /// <summary>Unlocks the achievement a node names; no achievement service is part of this build yet.</summary>
        public void TryUnlockAchievement(ZududIvedUdozivavu.Models.BaseNode? node) { }

        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
