namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Shows or hides the currency views as video nodes ask. Initialised with the story and the view only; the
    /// currency views themselves come with the virtual economy's screens, so none is resolved or hidden yet.
    /// </summary>
    public class CurrencyViewVisibilityHandler : BaseNodeHandler
    {
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
