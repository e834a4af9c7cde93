namespace ZududIvedUdozivavu.Controllers
{
    public class BGMHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
