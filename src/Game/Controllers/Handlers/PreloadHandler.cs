namespace ZududIvedUdozivavu.Controllers
{
    public class PreloadHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
