namespace ZududIvedUdozivavu.Controllers
{
    public class ResourceCleanupHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
