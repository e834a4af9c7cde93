namespace ZududIvedUdozivavu.Controllers
{
    public class ImageNodeHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
