namespace ZududIvedUdozivavu.Controllers
{
    public class RandomTimeHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
