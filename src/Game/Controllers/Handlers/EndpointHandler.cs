namespace ZududIvedUdozivavu.Controllers
{
    public class EndpointHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
