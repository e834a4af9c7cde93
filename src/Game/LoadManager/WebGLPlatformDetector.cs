namespace LoadManagerFramework
{
    /// <summary>The hosts the video cache tells apart.</summary>
    public enum WebGLPlatformType
    {
        StandardBrowser = 0,
        WeChat = 1,
        Douyin = 2,
        TikTok = 3,
        Baidu = 4,
        Kuaishou = 5,
        Unknown = 6,
    }

    /// <summary>Which web or mini-game host the app runs in, detected once and cached.</summary>
    public static class WebGLPlatformDetector
    {
        private static WebGLPlatformType? cachedPlatform;

        public static WebGLPlatformType GetCurrentPlatform()
        {
            cachedPlatform ??= DetectPlatform();
            return cachedPlatform.Value;
        }

        /// <summary>Forgets the cached answer, so the next query detects again.</summary>
        public static void ResetCache() => cachedPlatform = null;

        // The Android build runs in no web or mini-game host.
        private static WebGLPlatformType DetectPlatform() => WebGLPlatformType.Unknown;
    }
}
