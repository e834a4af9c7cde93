using LoadManagerFramework;

namespace ZududIvedUdozivavu.Utility
{
    /// <summary>
    /// Which host the app runs in (browser, a mini-game host, or none) and the hints that follow from
    /// it. The Android build has no host to detect, so unless a platform is forced the answer is
    /// <see cref="PlatformType.Unknown"/> and every hint takes its general value.
    /// </summary>
    public static class PlatformSwitchHelper
    {
        public enum PlatformType
        {
            StandardBrowser = 0,
            WeChat = 1,
            Douyin = 2,
            TikTok = 3,
            Baidu = 4,
            Kuaishou = 5,
            Unknown = 6,
            Editor = 7,
        }

        private static PlatformType? forcedPlatform;
        private static PlatformType? cachedPlatform;

        public static PlatformType CurrentPlatform
        {
            get
            {
                if (forcedPlatform.HasValue) return forcedPlatform.Value;
                cachedPlatform ??= DetectPlatform();
                return cachedPlatform.Value;
            }
        }

        /// <summary>The platform as the video cache names it; values 0 to 5 name the same hosts.</summary>
        public static WebGLPlatformType CurrentWebGLPlatform
        {
            get
            {
                var platform = CurrentPlatform;
                return platform is >= PlatformType.StandardBrowser and <= PlatformType.Kuaishou
                    ? (WebGLPlatformType)(int)platform
                    : WebGLPlatformType.Unknown;
            }
        }

        public static bool IsWeChat => CurrentPlatform == PlatformType.WeChat;
        public static bool IsDouyin => CurrentPlatform == PlatformType.Douyin;
        public static bool IsTikTok => CurrentPlatform == PlatformType.TikTok;
        public static bool IsBaidu => CurrentPlatform == PlatformType.Baidu;
        public static bool IsKuaishou => CurrentPlatform == PlatformType.Kuaishou;
        public static bool IsStandardBrowser => CurrentPlatform == PlatformType.StandardBrowser;
        public static bool IsMiniGame => IsMiniGamePlatform(CurrentPlatform);

        // Compile-time facts of the build, not of the detected host: this is a phone build.
        public static bool IsEditor => false;
        public static bool IsWebGL => false;
        public static bool SupportsPlatformSpecificFeatures => false;

        /// <summary>Forces the answer, for testing; it wins over detection until cleared.</summary>
        public static void SetPlatform(PlatformType platform) => forcedPlatform = platform;

        public static void ClearForcedPlatform()
        {
            forcedPlatform = null;
            ResetCache();
        }

        public static void ResetCache()
        {
            cachedPlatform = null;
            WebGLPlatformDetector.ResetCache();
        }

        public static string GetPlatformName() => CurrentPlatform switch
        {
            PlatformType.StandardBrowser => "标准浏览器",
            PlatformType.WeChat => "微信小游戏",
            PlatformType.Douyin => "抖音小游戏",
            PlatformType.TikTok => "TikTok小游戏",
            PlatformType.Baidu => "百度小游戏",
            PlatformType.Kuaishou => "快手小游戏",
            PlatformType.Unknown => "未知平台",
            PlatformType.Editor => "Engine编辑器",
            _ => "未知平台",
        };

        public static string GetPlatformNameEnglish() => CurrentPlatform.ToString();

        public static string GetPlatformInfo()
        {
            var platform = CurrentPlatform;
            var info = string.Format("平台类型: {0} ({1})", GetPlatformName(), platform.ToString());
            if (forcedPlatform.HasValue) info += " [强制设置]";
            info += string.Format("\n是否WebGL: {0}", IsWebGL ? "True" : "False");
            info += string.Format("\n是否编辑器: {0}", IsEditor ? "True" : "False");
            info += string.Format("\n是否小游戏: {0}", IsMiniGamePlatform(platform) ? "True" : "False");
            return info;
        }

        public static VideoStrategyOption GetRecommendedVideoStrategy() => CurrentPlatform switch
        {
            PlatformType.WeChat => VideoStrategyOption.IndexedDB,
            PlatformType.Douyin => VideoStrategyOption.UrlDirect,
            PlatformType.StandardBrowser => VideoStrategyOption.HttpCache,
            _ => VideoStrategyOption.Auto,
        };

        public static bool RequiresPlatformSpecificVideoPlayer() => CurrentPlatform == PlatformType.WeChat;

        public static string GetVideoPlayerType() => CurrentPlatform == PlatformType.WeChat ? "NativeVideoPlayer" : "EngineVideoPlayer";

        public static bool RequiresSpecialVideoStrategy() => CurrentPlatform == PlatformType.Douyin;

        /// <summary>How many loads may run at once; on platforms without a rule, 2 videos and the caller's count otherwise.</summary>
        public static int GetRecommendedConcurrentCount(int defaultCount, bool isVideo) => CurrentPlatform switch
        {
            PlatformType.WeChat => isVideo ? 2 : 50,
            PlatformType.Douyin or PlatformType.TikTok => isVideo ? 3 : 50,
            _ => isVideo ? 2 : defaultCount,
        };

        private static bool IsMiniGamePlatform(PlatformType platform) => platform is PlatformType.WeChat
            or PlatformType.Douyin or PlatformType.TikTok or PlatformType.Baidu or PlatformType.Kuaishou;

        // A browser or mini-game build asks its host here; the Android build has none.
        private static PlatformType DetectPlatform() => PlatformType.Unknown;
    }
}
