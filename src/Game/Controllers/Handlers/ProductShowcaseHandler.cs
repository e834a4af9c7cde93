namespace ZududIvedUdozivavu.Controllers
{
    public class ProductShowcaseHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
