namespace ZududIvedUdozivavu.Controllers
{
    public class MemoryHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
