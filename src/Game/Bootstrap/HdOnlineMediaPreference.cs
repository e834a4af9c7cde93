using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Bootstrap
{
    /// <summary>
    /// The viewer's stored choice to stream videos in HD from the content network, offered only where the
    /// build allows it and review mode does not block it. The HD toggle that changes it comes with the
    /// online-media screens; here is what the asset loader and video playback read.
    /// </summary>
    public static class HdOnlineMediaPreference
    {
        public const string StorageKey = "PreferOnlineHdMedia";
        public const string BuildConfigResourcePath = "GameProduceFiles/Configs/BuildConfig";

        private static bool? _cachedFeatureEnabled;

        /// <summary>Off when the build does not offer it or review mode blocks it; on while an online-only chapter plays; else the stored choice.</summary>
        public static bool PreferOnlineHd
        {
            get
            {
                if (!IsFeatureEnabledForCurrentPack() || IsBlockedByReviewMode()) return false;
                if (ChapterOnlineMediaRequirement.IsActive) return true;
                return StorageManager.GetBool(StorageKey, false);
            }
        }

        /// <summary>Raised with the new preference when the stored preference is set.</summary>
#pragma warning disable CS0067 // raised by the HD toggle, which comes with the online-media screens
        public static event Action<bool>? Changed;
#pragma warning restore CS0067

        public static bool IsFeatureEnabledForCurrentPack() => _cachedFeatureEnabled ??= ReadFeatureEnabledFromBuildConfig();

        /// <summary>Review mode unresolved or on.</summary>
        public static bool IsBlockedByReviewMode() => !ReviewModeEvents.IsResolved || ReviewModeEvents.IsReviewMode;

        public static bool ReadFeatureEnabledFromBuildConfig()
        {
            string? text = null;
            try
            {
                var service = ConfigManager.Instance;
                if (service != null && service.TryGetConfigFileText("BuildConfig", out var fromService, BuildConfigResourcePath, logWarning: false))
                    text = fromService;
                if (string.IsNullOrWhiteSpace(text)) text = Resources.Load<TextAsset>(BuildConfigResourcePath)?.text;
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[HdOnlineMedia] 读取 BuildConfig 失败，默认启用高清入口: " + e.Message, LogTag.General);
                return true;
            }
            if (string.IsNullOrWhiteSpace(text)) return true;
            BuildConfigRuntimeData? record;
            try
            {
                record = JsonConvert.DeserializeObject<BuildConfigRuntimeData>(text);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[HdOnlineMedia] 解析 BuildConfig 失败，默认启用高清入口: " + e.Message, LogTag.General);
                return true;
            }
            if (AndroidDistributionChannels.ShouldHideSystemChrome(record)) return false;
            return AndroidDistributionChannels.IsHdOnlineMediaEnabled(record, text);
        }

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        internal static void ResetStatics() => _cachedFeatureEnabled = null;
    }

    /// <summary>
    /// The online-only chapter (not packed with the app) being played, if any. Consent and the offline
    /// dialogs come with the chapter-entry gate.
    /// </summary>
    public static class ChapterOnlineMediaRequirement
    {
        private static string? _activeChapterId;

        /// <summary>Raised when the active online-only chapter changes.</summary>
        public static event Action? Changed;

        public static string? ActiveChapterId => _activeChapterId;

        public static bool IsActive => !string.IsNullOrEmpty(_activeChapterId);

        /// <summary>Online media are needed now: an online-only chapter, or the viewer prefers HD.</summary>
        public static bool NeedsOnlineMediaNow => IsActive || HdOnlineMediaPreference.PreferOnlineHd;

        /// <summary>The platform reports some internet reachability.</summary>
        public static bool IsNetworkReachable => Application.internetReachability != NetworkReachability.NotReachable;

        public static bool IsActiveForChapter(string? chapterId) =>
            !string.IsNullOrEmpty(chapterId) && string.Equals(chapterId, _activeChapterId, StringComparison.OrdinalIgnoreCase);

        public static void Activate(string? chapterId)
        {
            var next = string.IsNullOrWhiteSpace(chapterId) ? null : chapterId.Trim();
            if (string.Equals(next, _activeChapterId, StringComparison.OrdinalIgnoreCase)) return;
            _activeChapterId = next;
            Changed?.Invoke();
        }

        public static void ClearActiveOnly()
        {
            if (!IsActive) return;
            _activeChapterId = null;
            Changed?.Invoke();
        }

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
        internal static void ResetStatics()
        {
            _activeChapterId = null;
            Changed = null;
        }
    }
}
