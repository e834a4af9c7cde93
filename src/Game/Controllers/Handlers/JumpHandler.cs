namespace ZududIvedUdozivavu.Controllers
{
    public class JumpHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
