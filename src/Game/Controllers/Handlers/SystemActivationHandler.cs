namespace ZududIvedUdozivavu.Controllers
{
    public class SystemActivationHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
