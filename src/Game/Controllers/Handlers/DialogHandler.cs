namespace ZududIvedUdozivavu.Controllers
{
    public class DialogHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
