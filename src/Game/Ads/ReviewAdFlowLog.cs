using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Ads
{
    /// <summary>The log channel of the review-mode and ad start-up flow: "[ReviewAdFlow] " + message on the Ad tag.</summary>
    public static class ReviewAdFlowLog
    {
        public const string Prefix = "[ReviewAdFlow]";

        public static void Info(string message) => LogManager.Log(Prefix + " " + message, LogTag.Ad);

        public static void Warning(string message) => LogManager.LogWarning(Prefix + " " + message, LogTag.Ad);
    }
}
