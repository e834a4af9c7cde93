using ZududIvedUdozivavu.Events;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>
    /// The one gate of the product showcase. The showcase page configuration comes with the showcase screens;
    /// until it does, the configuration reads as missing and the showcase stays off.
    /// </summary>
    public static class CommerceShopRuntimeService
    {
        /// <summary>Replaces the answer of <see cref="IsCommerceShopEnabled"/> while set (tests).</summary>
        internal static bool? EnabledOverride { get; set; }

        /// <summary>True while review mode is unresolved, or resolved and on.</summary>
        public static bool IsBlockedByReviewMode => !ReviewModeEvents.IsResolved || ReviewModeEvents.IsReviewMode;

        /// <summary>Not blocked by review mode, and the showcase page configuration is loaded and enabled.</summary>
        public static bool IsCommerceShopEnabled => EnabledOverride ?? false;
    }
}
