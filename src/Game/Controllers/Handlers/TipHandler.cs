namespace ZududIvedUdozivavu.Controllers
{
    public class TipHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
