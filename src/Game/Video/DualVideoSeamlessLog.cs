using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>Trace channel of the seamless switch between the active and the standby player.</summary>
    public static class DualVideoSeamlessLog
    {
        public const string Prefix = "[DualVideoSeamless] ";

        public static void Info(string? message) => LogManager.Log(Prefix + message, LogTag.StoryPlayer);

        public static void Warning(string? message) => LogManager.LogWarning(Prefix + message, LogTag.StoryPlayer);

        public static void Error(string? message) => LogManager.LogError(Prefix + message, LogTag.StoryPlayer);
    }
}
