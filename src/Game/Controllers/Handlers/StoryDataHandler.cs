namespace ZududIvedUdozivavu.Controllers
{
    public class StoryDataHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
