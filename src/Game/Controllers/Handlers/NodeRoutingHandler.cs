namespace ZududIvedUdozivavu.Controllers
{
    public class NodeRoutingHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
