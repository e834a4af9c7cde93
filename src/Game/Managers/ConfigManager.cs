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
#pragma warning disable CS0067 // raised by the preload of mapped files
        public event Action<List<string>>? OnConfigFilesPreloaded;
#pragma warning restore CS0067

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

        // ---------------------------------------------------------------- named configuration files

        /// <summary>Trimmed, lower-cased, without a trailing ".json"; the key of every named-file map.</summary>
        public string NormalizeConfigFileName(string? name)
        {
            if (string.IsNullOrEmpty(name)) return string.Empty;
            var normalized = name.Trim().ToLowerInvariant();
            if (normalized.EndsWith(".json", StringComparison.Ordinal)) normalized = normalized[..^5];
            return normalized;
        }

        /// <summary>
        /// The text of a named configuration file: memory cache, then the packaged copy (mapping, else
        /// "Config/" + name), then (online) the persisted server copy, then the caller's fallback resource path.
        /// </summary>
        public bool TryGetConfigFileText(string configFileName, out string? jsonText, string? fallbackResourcePath = null, bool logWarning = true)
        {
            jsonText = null;
            if (string.IsNullOrEmpty(configFileName))
            {
                if (logWarning) LogManager.LogWarning("[Cfg][Engine] 配置文件名称不能为空", LogTag.Network);
                return false;
            }

            if (TryGetCachedConfigFile(configFileName, out var cached))
            {
                jsonText = cached;
                return true;
            }

            if (IsOnlineMode)
            {
                LogManager.Log(Format(LOG_PREFIX + "TryGetConfigFileText在线模式: 优先包内/缓存，后台拉取更新侧车（useServerConfigIfAvailable={0}）: {1}",
                    useServerConfigIfAvailable, configFileName), LogTag.Network);
                if (IsConfigFileLoaded(configFileName))
                {
                    var loaded = LoadConfigFileFromLocal(configFileName);
                    if (!string.IsNullOrEmpty(loaded))
                    {
                        LogManager.Log(Format(LOG_PREFIX + "从持久化缓存加载配置文件（在线配置）: {0}, 内容长度: {1}, 包含体力Te: {2}",
                            configFileName, loaded.Length, ContainsStaminaMarker(loaded)), LogTag.Network);
                        CacheConfigFileText(configFileName, loaded);
                        jsonText = loaded;
                        return true;
                    }
                }
            }
            else
            {
                LogManager.Log(Format(LOG_PREFIX + "TryGetConfigFileText纯本地模式（useServerConfigIfAvailable={0}, forceUseLocalConfig={1}）: {2}",
                    useServerConfigIfAvailable, forceUseLocalConfig, configFileName), LogTag.Network);
                LogManager.Log(Format(LOG_PREFIX + "没有在线配置模式（useServerConfigIfAvailable={0}, forceUseLocalConfig={1}），跳过缓存，直接加载本地配置: {2}",
                    useServerConfigIfAvailable, forceUseLocalConfig, configFileName), LogTag.Network);
            }

            // Mapping and default path first; the caller's fallback path is the last source.
            var local = LoadConfigFileFromLocal(configFileName);
            if (!string.IsNullOrEmpty(local))
            {
                LogManager.Log(Format(LOG_PREFIX + "从本地文件加载: {0}, 内容长度: {1}, 包含体力Te: {2}", configFileName, local.Length, ContainsStaminaMarker(local)), LogTag.Network);
                if (IsOnlineMode) CacheConfigFileText(configFileName, local);
                jsonText = local;
                return true;
            }

            if (!string.IsNullOrEmpty(fallbackResourcePath))
            {
                var fallback = LoadPackagedText(fallbackResourcePath);
                if (fallback != null)
                {
                    LogManager.Log(Format(LOG_PREFIX + "从Resources加载: {0}, fallbackPath: {1}, 内容长度: {2}, 包含体力Te: {3}",
                        configFileName, fallbackResourcePath, fallback.Length, ContainsStaminaMarker(fallback)), LogTag.Network);
                    CacheConfigFileText(configFileName, fallback);
                    jsonText = fallback;
                    return true;
                }
            }

            if (logWarning) LogManager.LogWarning("[Cfg][Engine] 无法获取配置文件: " + configFileName, LogTag.Network);
            return false;
        }

        /// <summary>The text of <see cref="TryGetConfigFileText"/>, or null.</summary>
        public string? GetConfigFileText(string configFileName, string? fallbackResourcePath = null, bool logWarning = true) =>
            TryGetConfigFileText(configFileName, out var text, fallbackResourcePath, logWarning) ? text : null;

        public bool TryGetCachedConfigFile(string configFileName, out string? jsonText)
        {
            jsonText = null;
            var key = NormalizeConfigFileName(configFileName);
            if (key.Length == 0) return false;
            if (configFileCache.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text))
            {
                jsonText = text;
                return true;
            }
            return false;
        }

        public void CacheConfigFileText(string configFileName, string jsonText)
        {
            if (string.IsNullOrEmpty(configFileName) || string.IsNullOrEmpty(jsonText)) return;
            var key = NormalizeConfigFileName(configFileName);
            if (key.Length == 0) return;
            configFileCache[key] = jsonText;
        }

        public void ClearConfigCache(string configFileName)
        {
            if (string.IsNullOrEmpty(configFileName)) return;
            var key = NormalizeConfigFileName(configFileName);
            if (key.Length == 0) return;
            if (configFileCache.Remove(key))
                LogManager.Log(LOG_PREFIX + "已清除配置文件缓存: " + configFileName + " (规范化: " + key + ")", LogTag.Network);
            if (loadedConfigFiles.Remove(key))
                LogManager.Log(LOG_PREFIX + "已清除配置文件加载标记: " + configFileName + " (规范化: " + key + ")", LogTag.Network);
        }

        /// <summary>The loaded mark; this test lower-cases and drops ".json" but does not trim.</summary>
        public bool IsConfigFileLoaded(string configFileName)
        {
            if (string.IsNullOrEmpty(configFileName)) return false;
            var key = configFileName.ToLowerInvariant();
            if (key.EndsWith(".json", StringComparison.Ordinal)) key = key[..^5];
            return loadedConfigFiles.TryGetValue(key, out var loaded) && loaded;
        }

        public void MarkConfigFileAsLoaded(string configFileName, bool loaded)
        {
            if (string.IsNullOrEmpty(configFileName)) return;
            loadedConfigFiles[NormalizeConfigFileName(configFileName)] = loaded;
            if (!loaded)
            {
                LogManager.LogWarning("[Cfg][Engine] 配置文件加载失败: " + configFileName, LogTag.Network);
                return;
            }
            OnConfigFileLoaded?.Invoke(configFileName);
        }

        /// <summary>The packaged text of a name (fallback path, else its mapping, else "Config/" + name); online, the persisted copy as a fallback.</summary>
        public string? LoadConfigFileFromLocal(string configFileName, string? fallbackResourcePath = null)
        {
            LogManager.Log(LOG_PREFIX + "LoadConfigFileFromLocal开始加载: " + configFileName, LogTag.Network);
            if (IsOnlineMode)
                LogManager.Log(LOG_PREFIX + "LoadConfigFileFromLocal在线模式：同步路径优先包内/StreamingAssets/Resources，持久化 server_config 侧车仅作回退；最新内容由 MaybeScheduleServerSidecarRefreshAfterLocalFirst 后台拉取: " + configFileName, LogTag.Network);
            else
                LogManager.Log(Format(LOG_PREFIX + "LoadConfigFileFromLocal纯本地模式（useServerConfigIfAvailable={0}, forceUseLocalConfig={1}）: {2}",
                    useServerConfigIfAvailable, forceUseLocalConfig, configFileName), LogTag.Network);

            string path;
            if (!string.IsNullOrEmpty(fallbackResourcePath))
            {
                path = fallbackResourcePath;
                LogManager.Log(LOG_PREFIX + "LoadConfigFileFromLocal使用fallbackResourcePath: " + configFileName + ", 路径: " + path, LogTag.Network);
            }
            else
            {
                var mapped = configFileMappings.FirstOrDefault(m => m != null && !string.IsNullOrEmpty(m.configFileName)
                    && string.Equals(m.configFileName, configFileName, StringComparison.OrdinalIgnoreCase)
                    && !string.IsNullOrEmpty(m.localConfigPath));
                path = mapped != null ? mapped.localConfigPath : "Config/" + configFileName;
            }

            try
            {
                var text = LoadPackagedText(path);
                if (text != null)
                {
                    LogManager.Log(Format(LOG_PREFIX + "LoadConfigFileFromLocal✓ 从Resources加载成功（本地配置）: {0}, 路径: {1}, 内容长度: {2}, 包含体力Te: {3}",
                        configFileName, path, text.Length, ContainsStaminaMarker(text)), LogTag.Network);
                    if (IsOnlineMode) CacheConfigFileText(configFileName, text);
                    return text;
                }
                LogManager.LogWarning(LOG_PREFIX + "LoadConfigFileFromLocal✗ Resources中未找到配置文件: " + configFileName + ", 尝试路径: " + path, LogTag.Network);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[Cfg][Engine] 从Resources加载失败: " + e.Message, LogTag.Network);
            }

            if (IsOnlineMode)
            {
                var persisted = TryLoadPersistedSplitConfigSidecar(configFileName);
                if (!string.IsNullOrEmpty(persisted)) return persisted;
            }
            LogManager.LogWarning("[Cfg][Engine] 无法加载配置文件: " + configFileName + ".json，返回null", LogTag.Network);
            return null;
        }

        /// <summary>The persisted copy of the last server answer for a name, when usable.</summary>
        public string? TryLoadPersistedSplitConfigSidecar(string configFileName)
        {
            var file = string.IsNullOrEmpty(ProjectName)
                ? "server_config_" + configFileName + ".json"
                : "server_config_" + ProjectName + "_" + configFileName + ".json";
            var path = Path.Combine(Application.persistentDataPath, file);
            try
            {
                var exists = File.Exists(path);
                LogManager.Log(Format(LOG_PREFIX + "TryLoadPersistedSplitConfigSidecar回退: {0}, 路径: {1}, 存在: {2}", configFileName, path, exists), LogTag.Network);
                if (!exists) return null;
                var text = File.ReadAllText(path, Encoding.UTF8);
                if (IsPersistedSidecarJsonUnusable(text))
                {
                    LogManager.LogWarning(Format("{0}持久化分文件侧车无效（过短/空 JSON），忽略: {1}, 路径: {2}, 内容长度: {3}", LOG_PREFIX, configFileName, path, text.Length), LogTag.Network);
                    return null;
                }
                CacheConfigFileText(configFileName, text);
                LogManager.Log(Format(LOG_PREFIX + "LoadConfigFileFromLocal✓ 从持久化侧车（回退）加载: {0}, 路径: {1}, 内容长度: {2}, 包含体力Te: {3}",
                    configFileName, path, text.Length, ContainsStaminaMarker(text)), LogTag.Network);
                return text;
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[Cfg][Engine] 读取持久化分文件侧车失败: " + configFileName + ", " + e.Message, LogTag.Network);
                return null;
            }
        }

        /// <summary>Blank, or under 10 characters once trimmed ("{}", "[]", "null").</summary>
        public static bool IsPersistedSidecarJsonUnusable(string? text) =>
            string.IsNullOrWhiteSpace(text) || text.Trim().Length < 10;

        public void AddConfigFileMapping(string configFileName, string localConfigPath)
        {
            configFileMappings ??= new List<ConfigFileMapping>();
            var name = StripJson(configFileName ?? string.Empty);
            var path = StripJson(localConfigPath ?? string.Empty);
            var existing = configFileMappings.FirstOrDefault(m => m != null && string.Equals(m.configFileName, name, StringComparison.OrdinalIgnoreCase));
            if (existing != null) existing.localConfigPath = path;
            else configFileMappings.Add(new ConfigFileMapping { configFileName = name, localConfigPath = path });
        }

        public List<ConfigFileMapping> GetAllConfigFileMappings() => configFileMappings ?? new List<ConfigFileMapping>();

        public string GetLocalConfigPath(string configFileName)
        {
            var mapped = configFileMappings?.FirstOrDefault(m => m != null
                && string.Equals(m.configFileName, configFileName, StringComparison.OrdinalIgnoreCase)
                && !string.IsNullOrEmpty(m.localConfigPath));
            return mapped != null ? mapped.localConfigPath : "Config/" + configFileName;
        }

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
