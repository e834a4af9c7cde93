namespace ZududIvedUdozivavu.Controllers
{
    public class DeathHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
