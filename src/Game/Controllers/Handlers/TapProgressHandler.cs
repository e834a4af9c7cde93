namespace ZududIvedUdozivavu.Controllers
{
    public class TapProgressHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
