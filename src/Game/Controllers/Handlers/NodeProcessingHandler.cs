namespace ZududIvedUdozivavu.Controllers
{
    public class NodeProcessingHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
