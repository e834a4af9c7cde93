using System.Globalization;
using Engine;
using ZududIvedUdozivavu.Ads;

namespace ZududIvedUdozivavu.Events
{
    /// <summary>
    /// Whether review mode has been decided for this run and, if so, whether it is on. Until the first
    /// decision every reader counts the run as in review mode. The event fires on every publication and
    /// does not replay: subscribe, then read <see cref="IsResolved"/> and <see cref="IsReviewMode"/>.
    /// </summary>
    public static class ReviewModeEvents
    {
        // A field-like event: the compiler's add/remove retry with compare-and-swap, so subscribing is safe from any thread.
        public static event Action<bool>? OnReviewModeResolved;

        public static bool IsResolved { get; private set; }

        public static bool IsReviewMode { get; private set; } = true;

        /// <summary>Review mode counts as active while undecided; the ad network then starts only on demand.</summary>
        public static bool ShouldDeferPangleInit => !IsResolved || IsReviewMode;

        public static void PublishReviewModeResolved(bool isReviewMode)
        {
            var marker = IsResolved && IsReviewMode == isReviewMode ? " (无变化)" : " (有变化)";
            IsResolved = true;
            IsReviewMode = isReviewMode;
            ReviewAdFlowLog.Info(string.Format(CultureInfo.InvariantCulture,
                "审核态 isReviewMode={0}, deferPangleInit={1}, useReviewVersion={2}", isReviewMode, ShouldDeferPangleInit, isReviewMode) + marker);
            OnReviewModeResolved?.Invoke(isReviewMode);
        }

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        public static void ResetStaticStateForPlayMode()
        {
            OnReviewModeResolved = null;
            IsResolved = false;
            IsReviewMode = true;
            ReviewAdFlowLog.Info("ReviewModeEvents 静态态已重置: IsResolved=false, IsReviewMode=true（未判定按审核）");
        }
    }
}
