using Engine;
using Newtonsoft.Json;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The app-wide reader of the build configuration and the TapTap channel answers. Writes to the
    /// platform console, not to the logging service.
    /// </summary>
    public static class TapTapChannelHelper
    {
        public const string ConfigFileName = "BuildConfig";
        public const string FallbackResourcePath = "GameProduceFiles/Configs/BuildConfig";
        public const string LogPrefix = "[TapTapChannel]";

        private static bool? _cachedIsTapTapChannel;
        private static string? _cachedRawBuildConfigJson;

        /// <summary>The text of the build configuration last read successfully; the key-presence rules read it.</summary>
        public static string? CachedRawBuildConfigJson => _cachedRawBuildConfigJson;

        /// <summary>
        /// The build configuration, read afresh: the configuration service's "BuildConfig", else the
        /// packaged resource. Null when neither gives text that maps.
        /// </summary>
        public static BuildConfigRuntimeData? LoadBuildConfig()
        {
            var service = ConfigManager.Instance;
            if (service != null && service.TryGetConfigFileText(ConfigFileName, out var text, FallbackResourcePath, false)
                && !string.IsNullOrWhiteSpace(text))
            {
                _cachedRawBuildConfigJson = text;
                if (TryParse(text, out var fromService, out var error)) return fromService;
                PlatformLog.LogWarning(LogPrefix + " 解析 BuildConfig 失败: " + error);
            }

            var asset = Resources.Load<TextAsset>(FallbackResourcePath);
            var packaged = asset?.text;
            if (string.IsNullOrWhiteSpace(packaged)) return null;
            _cachedRawBuildConfigJson = packaged;
            if (TryParse(packaged, out var fromResources, out var packagedError)) return fromResources;
            PlatformLog.LogWarning(LogPrefix + " 解析 Resources BuildConfig 失败: " + packagedError);
            return null;
        }

        /// <summary>Whether the build is on the TapTap channel; decided once per process.</summary>
        public static bool IsTapTapDistributionChannel()
        {
            if (_cachedIsTapTapChannel.HasValue) return _cachedIsTapTapChannel.Value;
            var config = LoadBuildConfig();
            var answer = config != null && AndroidDistributionChannels.IsTapTap(config.androidDistributionChannel);
            _cachedIsTapTapChannel = answer;
            return answer;
        }

        /// <summary>
        /// Opens <paramref name="url"/> on TapTap builds on Android and answers true; false tells the caller
        /// to open it itself. Without a ready TapTap SDK the system browser opens it.
        /// </summary>
        public static bool TryOpenUrlWithTapTapRep(string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return false;
            if (!IsTapTapDistributionChannel() || Application.platform != RuntimePlatform.Android) return false;
            var trimmed = url.Trim();
            PlatformLog.LogWarning(LogPrefix + " SDK 未就绪，回退系统浏览器打开: " + trimmed);
            Application.OpenURL(trimmed);
            return true;
        }

        /// <summary>Maps a build configuration text; absent keys keep the record's defaults.</summary>
        internal static bool TryParse(string json, out BuildConfigRuntimeData? config, out string error)
        {
            config = null;
            error = string.Empty;
            try
            {
                config = JsonConvert.DeserializeObject<BuildConfigRuntimeData>(json, new JsonSerializerSettings
                {
                    DateParseHandling = DateParseHandling.None,
                    // A JSON null keeps the field's default rather than leaving a null text behind.
                    NullValueHandling = NullValueHandling.Ignore,
                });
                if (config != null) return true;
                error = "empty document";
                return false;
            }
            catch (Exception e)
            {
                error = e.Message;
                return false;
            }
        }

        internal static void ResetCachesForTests()
        {
            _cachedIsTapTapChannel = null;
            _cachedRawBuildConfigJson = null;
        }
    }
}
