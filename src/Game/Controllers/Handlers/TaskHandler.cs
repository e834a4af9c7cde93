namespace ZududIvedUdozivavu.Controllers
{
    public class TaskHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
