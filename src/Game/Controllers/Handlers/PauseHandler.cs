namespace ZududIvedUdozivavu.Controllers
{
    public class PauseHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
