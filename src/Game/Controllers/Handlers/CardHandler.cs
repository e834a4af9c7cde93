namespace ZududIvedUdozivavu.Controllers
{
    public class CardHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
