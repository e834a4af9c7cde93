namespace ZududIvedUdozivavu.Controllers
{
    public class VideoPlaybackHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
