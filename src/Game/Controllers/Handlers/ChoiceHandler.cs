namespace ZududIvedUdozivavu.Controllers
{
    public class ChoiceHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
