namespace ZududIvedUdozivavu.Controllers
{
    public class AchievementHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
