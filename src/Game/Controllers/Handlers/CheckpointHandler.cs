namespace ZududIvedUdozivavu.Controllers
{
    public class CheckpointHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
