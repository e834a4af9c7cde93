namespace ZududIvedUdozivavu.Controllers
{
    public class CurrencyViewVisibilityHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
