using System.Globalization;
using System.Text;
using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>A named configuration file and the packaged resource (path without extension) that carries it.</summary>
    [Serializable]
    public class ConfigFileMapping
    {
        public string configFileName = string.Empty;
        public string localConfigPath = string.Empty;
    }

    /// <summary>The shape in which the settings file carries the mappings.</summary>
    [Serializable]
    public class ConfigFileMappingList
    {
        public List<ConfigFileMapping> configFileMappings = new();
    }

    /// <summary>
    /// The configuration service: the main configuration (<see cref="DynamicConfig"/>) and named JSON
    /// configuration files looked up by name. Placed in the first scene; never created on demand.
    /// </summary>
    [ExecutionOrder(-1000)]
    public partial class ConfigManager : Behaviour
    {
        private static ConfigManager? instance;

        public const string LOG_PREFIX = "[Cfg] ";

        // Settings (defaults of the service object).
        public string serverUrl = "http://127.0.0.1:5300/config";
        public string localConfigPath = "Config/local_config";
        public float timeoutSeconds = 20f;
        public bool useServerConfigIfAvailable = true;
        public bool forceUseLocalConfig;
        public string projectName = string.Empty;
        public bool autoSyncProjectName = true;
        public string configFileName = string.Empty;
        public List<ConfigFileMapping> configFileMappings = new();
        public bool useReviewVersion = true;
        public bool syncUseReviewVersionFromConfigJsonKeys = true;
        public List<string> excludeFromPlayerPrefs = new();
        public bool autoSaveToPlayerPrefs = true;
        public bool preloadConfigFiles = true;
        public List<string>? extraConfigManagerSettingsJsonPaths;

        private DynamicConfig? currentConfig;
        private bool isInitialized;
        private string actualProjectName = string.Empty;

        private readonly Dictionary<string, bool> loadedConfigFiles = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> configFileCache = new(StringComparer.Ordinal);

        public const string SETTINGS_GAMEPRODUCE_RESOURCES_PATH = "GameProduceFiles/Configs/ConfigManagerSettings";

        /// <summary>Raised with the configuration in force every time one is applied.</summary>
        public event Action<DynamicConfig>? OnConfigLoaded;

        /// <summary>Raised with the names of the mapped files once their preload has ended.</summary>
        public event Action<List<string>>? OnConfigFilesPreloaded;

        /// <summary>Raised with the name as the caller spelled it each time a file is marked loaded (first loads and refreshes alike).</summary>
        public event Action<string>? OnConfigFileLoaded;

        /// <summary>The service placed in the scene; null (with a warning) when there is none.</summary>
        public static ConfigManager? Instance
        {
            get
            {
                if (instance.IsLive()) return instance;
                instance = null;
                var found = FindFirstObjectByType<ConfigManager>();
                if (found == null)
                {
                    LogManager.LogWarning(LOG_PREFIX + "Instance访问时未找到ConfigManager实例", LogTag.General);
                    return null;
                }
                instance = found;
                LogManager.Log(LOG_PREFIX + "Instance指向场景中的ConfigManager:" + found.gameObject.name, LogTag.General);
                return found;
            }
        }

        public bool IsInitialized => isInitialized;

        public string ProjectName
        {
            get
            {
                if (string.IsNullOrEmpty(actualProjectName)) UpdateProjectName();
                return actualProjectName;
            }
        }

        private bool IsOnlineMode => !forceUseLocalConfig && useServerConfigIfAvailable;

        // ---------------------------------------------------------------- main configuration

        /// <summary>The configuration in force; before initialisation a warning and the current (or a new, unkept empty) one.</summary>
        public DynamicConfig GetConfig()
        {
            if (isInitialized && currentConfig != null) return currentConfig;
            if (!isInitialized) LogManager.LogWarning(LOG_PREFIX + "配置尚未初始化完成，返回当前配置", LogTag.Network);
            return currentConfig ?? new DynamicConfig();
        }

        // Named configuration files: ConfigManager.NamedFiles*.cs.

        /// <summary>Always false on this platform.</summary>
        public static bool IsWebGLPreviewModeActive() => false;

        private static string? LoadPackagedText(string path)
        {
            var asset = Resources.Load<TextAsset>(path);
            return asset?.text;
        }

        private static string StripJson(string text) =>
            text.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? text[..^5] : text;

        /// <summary>Diagnostic only: whether the text carries the stamina item ("name":"体力Te").</summary>
        private static bool ContainsStaminaMarker(string text) =>
            text.Contains("\"name\":\"体力Te\"", StringComparison.Ordinal) || text.Contains("\"name\": \"体力Te\"", StringComparison.Ordinal);

        private static string Format(string format, params object?[] args)
        {
            var shown = args.Select(a => a is bool b ? (b ? "True" : "False") : a).ToArray();
            return string.Format(CultureInfo.InvariantCulture, format, shown);
        }

        /// <summary>A configuration trace: "[GameCfgNet] [Cfg] " + message on the Network tag.</summary>
        public static void LogNetCfgTrace(string message, LogLevel level = LogLevel.Info) =>
            LogManager.LogWithPrefix(LogManager.ConfigTracePrefix, LOG_PREFIX + message, LogTag.Network, level);

        private static void Trace(string message, bool warning = false) => LogNetCfgTrace(message, warning ? LogLevel.Warning : LogLevel.Info);

        /// <summary>Test hook: forgets the remembered service.</summary>
        internal static void ResetStaticStateForTests() => instance = null;
    }
}
