namespace ZududIvedUdozivavu.Controllers
{
    public class HackHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
