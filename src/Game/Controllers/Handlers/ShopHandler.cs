namespace ZududIvedUdozivavu.Controllers
{
    public class ShopHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
