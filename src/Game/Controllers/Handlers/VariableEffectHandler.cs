namespace ZududIvedUdozivavu.Controllers
{
    public class VariableEffectHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
