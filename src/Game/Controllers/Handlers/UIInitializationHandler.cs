namespace ZududIvedUdozivavu.Controllers
{
    public class UIInitializationHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
