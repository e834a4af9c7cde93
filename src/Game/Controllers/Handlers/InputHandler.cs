namespace ZududIvedUdozivavu.Controllers
{
    public class InputHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
