namespace ZududIvedUdozivavu.Controllers
{
    public class UIPanelOpenHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
