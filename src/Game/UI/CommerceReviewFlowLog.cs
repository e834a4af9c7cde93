using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>Writes the showcase gate decisions, with the state they were taken in, to the showcase log channel.</summary>
    public static class CommerceReviewFlowLog
    {
        public const string Prefix = "[CommerceReview]";
        public const string ConsoleFilter = "CommerceReview";

        public static void Info(string message) => LogManager.Log(Prefix + " " + message, LogTag.ProductShowcase);

        public static void Warning(string message) => LogManager.LogWarning(Prefix + " " + message, LogTag.ProductShowcase);

        public static void Error(string message) => LogManager.LogError(Prefix + " " + message, LogTag.ProductShowcase);

        public static void LogDecision(string where, bool allowed, string? reason) =>
            Info(string.Format("{0} -> allowed={1}{2} | {3}", where, allowed,
                string.IsNullOrEmpty(reason) ? "" : ", reason=" + reason, DescribeGateState()));

        /// <summary>One line on the review state and the switches the gate read.</summary>
        public static string DescribeGateState()
        {
            var resolved = ReviewModeEvents.IsResolved;
            var review = ReviewModeEvents.IsReviewMode;
            var config = ConfigManager.Instance;
            return string.Format("commerceOk={0}, shopMasterOn={1}, blockedByReview={2}, ", resolved && !review,
                       CommerceShopRuntimeService.IsCommerceShopEnabled, !resolved || review)
                   + string.Format("ReviewModeEvents(IsResolved={0}, IsReviewMode={1}), ", resolved, review)
                   + "ConfigManager.useReviewVersion="
                   + (config != null ? config.useReviewVersion.ToString() : "n/a")
                   + ", "
                   // The showcase page configuration is not part of this build yet.
                   + "shop=null";
        }
    }
}
