namespace ZududIvedUdozivavu.Controllers
{
    public class AdHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
