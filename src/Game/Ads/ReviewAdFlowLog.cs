using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Ads
{
    /// <summary>The log channel of the review-mode and ad start-up flow: "[ReviewAdFlow] " + message on the Ad tag.</summary>
    public static class ReviewAdFlowLog
    {
        public const string Prefix = "[ReviewAdFlow]";

        /// <summary>Text to filter the console on to see only this flow.</summary>
        public const string ConsoleFilter = "ReviewAdFlow";

        public static void Info(string message) => LogManager.Log(Prefix + " " + message, LogTag.Ad);

        public static void Warning(string message) => LogManager.LogWarning(Prefix + " " + message, LogTag.Ad);

        public static void Error(string message) => LogManager.LogError(Prefix + " " + message, LogTag.Ad);
    }
}
