namespace ZududIvedUdozivavu.Events
{
    /// <summary>
    /// The user has agreed to the privacy policy. The consent itself is kept by <c>PrivacyCompliance</c>;
    /// the event does not replay, so a subscriber also reads the current consent when it subscribes.
    /// </summary>
    public static class PrivacyComplianceEvents
    {
        // A field-like event: the compiler's add/remove already retry with compare-and-swap, so
        // subscribing is safe from any thread.
        public static event Action? OnPrivacyAgreed;

        /// <summary>Calls every listener once, in subscription order; a listener's failure reaches the caller.</summary>
        public static void PublishPrivacyAgreed() => OnPrivacyAgreed?.Invoke();
    }
}
