namespace ZududIvedUdozivavu.Controllers
{
    public class NodePlaybackHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
