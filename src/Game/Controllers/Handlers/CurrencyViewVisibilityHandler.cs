using System.Collections.Generic;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Shows or hides the story's currency bar as video nodes ask. Hidden means collapsed (invisible, no input)
    /// rather than switched off, except on builds that hide the system chrome, where every bar is switched off.
    /// </summary>
    public class CurrencyViewVisibilityHandler : BaseNodeHandler
    {
        public const string DefaultStoryCurrencyViewTag = "StoryCurrencyView";

        /// <summary>A bar set directly on the handler; takes precedence over any lookup.</summary>
        public CurrencyView? storyCurrencyView;
        public string storyCurrencyViewTag = DefaultStoryCurrencyViewTag;
        /// <summary>Look for bars under the story view only (when there is a view).</summary>
        public bool restrictToStoryView = true;
        /// <summary>The bar found last time.</summary>
        public CurrencyView? resolvedCurrencyView;

        public override void Initialize(StoryData? storyData, StoryPlayerView? view)
        {
            base.Initialize(storyData, view);
            HideCurrencyView();
        }

        /// <summary>Hides the story's currency bar when the story is cleared.</summary>
        public void ResetForStoryClear() => HideCurrencyView();

        private void OnVideoNodePlayed(VideoNode node)
        {
            if (node == null) return;
            if (LiveRoomChannelHelper.ShouldHideSystemChrome())
            {
                foreach (var bar in BarsInScope()) bar.gameObject.SetActive(false);
                return;
            }
            switch (node.currencyViewMode)
            {
                case VideoNodeCurrencyViewMode.Show:
                    ShowCurrencyView();
                    break;
                case VideoNodeCurrencyViewMode.Inherit:
                    break;
                default:
                    HideCurrencyView();
                    break;
            }
        }

        private void HideCurrencyView()
        {
            var target = ResolveTarget();
            if (target == null) return;
            if (LiveRoomChannelHelper.ShouldHideSystemChrome())
            {
                target.gameObject.SetActive(false);
                return;
            }
            if (!target.gameObject.activeSelf) target.gameObject.SetActive(true);
            target.enabled = true;
            target.SetStoryCurrencyBarCollapsed(true);
        }

        private void ShowCurrencyView()
        {
            var target = ResolveTarget();
            if (target == null) return;
            target.gameObject.SetActive(true);
            target.enabled = true;
            target.SetStoryCurrencyBarCollapsed(false);
            foreach (var bar in BarsInScope())
            {
                if (!ReferenceEquals(bar, target)) bar.gameObject.SetActive(false);
            }
        }

        private CurrencyView? ResolveTarget()
        {
            if (storyCurrencyView != null)
            {
                resolvedCurrencyView = storyCurrencyView;
                return storyCurrencyView;
            }
            if (resolvedCurrencyView != null) return resolvedCurrencyView;
            if (string.IsNullOrEmpty(storyCurrencyViewTag)) return null;

            foreach (var bar in BarsInScope())
            {
                if (!bar.gameObject.CompareTag(storyCurrencyViewTag)) continue;
                resolvedCurrencyView = bar;
                return bar;
            }
            var tagged = GameObject.FindWithTag(storyCurrencyViewTag);
            var found = tagged != null ? tagged.GetComponent<CurrencyView>() : null;
            if (found != null) resolvedCurrencyView = found;
            return found;
        }

        private IEnumerable<CurrencyView> BarsInScope()
        {
            var bars = restrictToStoryView && view != null
                ? view.GetComponentsInChildren<CurrencyView>(true)
                : FindObjectsOfType<CurrencyView>(true);
            foreach (var bar in bars)
            {
                if (bar != null) yield return bar;
            }
        }

        // Removed before it is added: the listener is never registered twice.
        protected override void SubscribeEvents()
        {
            StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
            StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;
        }

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
    }
}
