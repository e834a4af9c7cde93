using Engine;
using Engine.UI;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>
    /// The on-screen gold bar. Its amount display and animations come with the virtual economy's screens; here
    /// is the collapse the story's visibility handler drives.
    /// </summary>
    public class CurrencyView : Behaviour
    {
        public CanvasGroup? canvasGroup;
        public bool storyCurrencyBarCollapsedByHandler;
        public bool storyCurrencyBarPersistentVisible;

        protected override void Awake()
        {
            if (canvasGroup == null) canvasGroup = gameObject.GetOrAddComponent<CanvasGroup>();
        }

        /// <summary>Collapsed: invisible and taking no input; restored: visible and taking input.</summary>
        public void SetStoryCurrencyBarCollapsed(bool collapsed)
        {
            storyCurrencyBarCollapsedByHandler = collapsed;
            storyCurrencyBarPersistentVisible = !collapsed;
            if (canvasGroup == null) return;
            canvasGroup.alpha = collapsed ? 0f : 1f;
            canvasGroup.blocksRaycasts = !collapsed;
            canvasGroup.interactable = !collapsed;
        }
    }
}
