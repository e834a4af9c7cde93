namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Achievement unlocks of nodes; initialised with the story and the view only.</summary>
    public class AchievementHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
