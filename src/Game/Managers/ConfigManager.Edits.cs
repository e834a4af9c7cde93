using System.Text;
using Engine;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Managers
{
    // Run-time edits of the main configuration and the written copy of it. The copy lives in the
    // persistent-data folder: the packaged resources are read-only app content and are never written.
    public partial class ConfigManager
    {
        private const string WriteProbeFileName = "_test_write_permission.tmp";

        // Edits made before the main configuration's own load ran; re-applied on top of what that load brings.
        private readonly List<(string Key, object? Value, bool Mirror)> earlyConfigEdits = new();
        private bool earlyConfigEditsHooked;

        /// <summary>
        /// Sets one key of the configuration in force (a text starting with "{" or "[" is stored as its JSON
        /// tree), writes the configuration file, mirrors into the store and raises <see cref="OnConfigLoaded"/>.
        /// </summary>
        public void SetConfigValue(string key, object? value, bool saveToPlayerPrefs = true)
        {
            try
            {
                if (currentConfig == null)
                {
                    LogManager.LogWarning(LOG_PREFIX + "当前配置为空，正在自动初始化配置...", LogTag.Network);
                    currentConfig = new DynamicConfig();
                    // Counts as initialised for readers; the main load still runs because it keys on its own flag.
                    isInitialized = true;
                }

                var stored = ToStoredConfigValue(key, value);
                currentConfig.SetValue(key, stored);
                if (!mainConfigLoadStarted) KeepEarlyConfigEdit(key, stored, saveToPlayerPrefs);

                try
                {
                    SaveConfigToFile();
                }
                catch (Exception e)
                {
                    LogManager.LogError(LOG_PREFIX + "保存配置到文件失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                }

                if (saveToPlayerPrefs && autoSaveToPlayerPrefs)
                {
                    try
                    {
                        SaveToStorageManager();
                    }
                    catch (Exception e)
                    {
                        LogManager.LogError(LOG_PREFIX + "保存配置到PlayerPrefs失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                    }
                }

                RaiseConfigLoaded(currentConfig);
            }
            catch (Exception e)
            {
                LogManager.LogError(LOG_PREFIX + "SetConfigValue总体执行失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
            }
        }

        private static object? ToStoredConfigValue(string key, object? value)
        {
            if (value is not string text || !(text.StartsWith('{') || text.StartsWith('['))) return value;
            try
            {
                return DynamicConfig.ParseTree(text) ?? (object)text;
            }
            catch (Exception e)
            {
                LogManager.LogError(LOG_PREFIX + "JSON解析出错，保存原始字符串: " + key + ", 错误: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                return text;
            }
        }

        private void KeepEarlyConfigEdit(string key, object? value, bool mirror)
        {
            if (key == null) return;
            earlyConfigEdits.Add((key, value, mirror));
            if (earlyConfigEditsHooked) return;
            // First in the invocation list, so every listener of the first load already sees the edits.
            OnConfigLoaded = (Action<DynamicConfig>)ReapplyEarlyConfigEdits + OnConfigLoaded;
            earlyConfigEditsHooked = true;
        }

        private void ReapplyEarlyConfigEdits(DynamicConfig config)
        {
            // Only the main load's own applies count; the edit's own notification arrives before that load.
            if (!mainConfigLoadStarted || earlyConfigEdits.Count == 0 || config == null || !ReferenceEquals(config, currentConfig)) return;

            var mirror = false;
            foreach (var (key, value, mirrorEdit) in earlyConfigEdits)
            {
                config.SetValue(key, value is JToken token ? token.DeepClone() : value);
                mirror |= mirrorEdit;
            }
            var count = earlyConfigEdits.Count;
            earlyConfigEdits.Clear();
            OnConfigLoaded -= ReapplyEarlyConfigEdits;
            earlyConfigEditsHooked = false;

            // The apply mirrored the loaded values before listeners ran; the edited keys win there too.
            if (mirror && autoSaveToPlayerPrefs) SaveToStorageManager();
            LogManager.Log(LOG_PREFIX + "配置加载前的修改已重新应用到加载的配置: " + count + " 项", LogTag.Network);
        }

        // ---------------------------------------------------------------- configuration file

        /// <summary>
        /// The configuration file: the persistent-data folder, plus the folder part of <see cref="localConfigPath"/>,
        /// and its file name + ".json". Null when that path would leave the persistent-data folder.
        /// </summary>
        internal string? ResolveConfigFilePath()
        {
            var root = Path.GetFullPath(Application.persistentDataPath);
            var relative = (localConfigPath ?? string.Empty).Replace('\\', '/');
            var slash = relative.LastIndexOf('/');
            var folder = slash >= 0 ? Path.Combine(root, relative[..slash]) : root;
            var name = Path.GetFileNameWithoutExtension(slash >= 0 ? relative[(slash + 1)..] : relative);
            if (string.IsNullOrEmpty(name)) name = "local_config";
            var full = Path.GetFullPath(Path.Combine(folder, name + ".json"));
            var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
        }

        /// <summary>Writes the configuration in force, re-nested, merged into the file already there.</summary>
        public void SaveConfigToFile()
        {
            try
            {
                var config = currentConfig;
                if (config == null)
                {
                    LogManager.LogWarning(LOG_PREFIX + "当前配置为空，无法保存到文件", LogTag.Network);
                    return;
                }
                var path = ResolveConfigFilePath();
                if (path == null)
                {
                    LogManager.LogError(LOG_PREFIX + "配置文件路径超出持久化目录，拒绝写入: " + localConfigPath, LogTag.Network);
                    return;
                }
                var folder = Path.GetDirectoryName(path)!;

                if (Directory.Exists(folder))
                {
                    try
                    {
                        var probe = Path.Combine(folder, WriteProbeFileName);
                        File.WriteAllText(probe, "test");
                        File.Delete(probe);
                    }
                    catch (Exception e)
                    {
                        LogManager.LogError(LOG_PREFIX + "目录没有写入权限: " + e.Message, LogTag.Network);
                    }
                }
                else
                {
                    try
                    {
                        Directory.CreateDirectory(folder);
                    }
                    catch (Exception)
                    {
                        // Reported just below.
                    }
                    if (!Directory.Exists(folder)) LogManager.LogError(LOG_PREFIX + "目录创建失败，可能没有写入权限: " + folder, LogTag.Network);
                }

                JToken? existing = null;
                if (File.Exists(path))
                {
                    try
                    {
                        existing = DynamicConfig.ParseTree(File.ReadAllText(path, Encoding.UTF8));
                    }
                    catch (Exception e)
                    {
                        LogManager.LogWarning(LOG_PREFIX + "读取或解析现有配置文件失败，将创建新文件: " + e.Message, LogTag.Network);
                        existing = null;
                    }
                    try
                    {
                        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
                            LogManager.LogError(LOG_PREFIX + "文件是只读的: " + path, LogTag.Network);
                    }
                    catch (Exception e)
                    {
                        LogManager.LogError(LOG_PREFIX + "检查文件属性时出错: " + e.Message, LogTag.Network);
                    }
                }

                var text = BuildConfigFileJson(config, existing);
                File.WriteAllText(path, text, new UTF8Encoding(false));

                if (!File.Exists(path))
                    LogManager.LogError(LOG_PREFIX + "写入后文件仍不存在，可能写入失败: " + path, LogTag.Network);
                else if (!string.Equals(File.ReadAllText(path, Encoding.UTF8), text, StringComparison.Ordinal))
                    LogManager.LogError(LOG_PREFIX + "写入的内容与读取的内容不一致", LogTag.Network);
            }
            catch (Exception e)
            {
                LogManager.LogError(LOG_PREFIX + "保存配置到文件失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
            }
        }

        /// <summary>
        /// The file text: <see cref="DynamicConfig.ToJson"/> of a copy in which nulls are JSON nulls (not the text
        /// "null") and JSON-looking texts that do not parse stay texts, so reading the file back gives the same values.
        /// </summary>
        internal static string BuildConfigFileJson(DynamicConfig config, JToken? existing)
        {
            var copy = new DynamicConfig();
            foreach (var (key, value) in config.GetAllValues())
            {
                var written = ForFile(value);
                if (written is string text && LooksLikeJsonContainer(text) && !ParsesAsJson(text)) written = new JValue(text);
                copy.SetValue(key, written);
            }
            return copy.ToJson(existing);
        }

        private static object? ForFile(object? value)
        {
            switch (value)
            {
                case null:
                    return JValue.CreateNull();
                case List<object?> list:
                    var items = new List<object?>(list.Count);
                    foreach (var item in list) items.Add(ForFile(item));
                    return items;
                case OrderedDictionary<string, object?> map:
                    var copy = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                    foreach (var (key, item) in map) copy[key] = ForFile(item);
                    return copy;
                default:
                    return value;
            }
        }

        private static bool LooksLikeJsonContainer(string s) =>
            (s.StartsWith('{') && s.EndsWith('}')) || (s.StartsWith('[') && s.EndsWith(']'));

        private static bool ParsesAsJson(string text)
        {
            try
            {
                DynamicConfig.ParseTree(text);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary><see cref="SaveConfigToFile"/>, with a warning when there is no configuration.</summary>
        public void SaveCurrentConfigToFile()
        {
            if (currentConfig == null)
            {
                LogManager.LogWarning(LOG_PREFIX + "当前配置为空，无法保存到文件", LogTag.Network);
                return;
            }
            try
            {
                SaveConfigToFile();
            }
            catch (Exception e)
            {
                LogManager.LogError(LOG_PREFIX + "保存当前配置到文件失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
            }
        }

        /// <summary>Packaged resources are never written at run time.</summary>
        public void SaveConfigToResources()
        {
        }

        /// <summary>Writes the configuration file, then runs the whole initialisation again.</summary>
        public void RefreshConfig()
        {
            if (currentConfig != null)
            {
                try
                {
                    SaveConfigToFile();
                }
                catch (Exception e)
                {
                    LogManager.LogError(LOG_PREFIX + "保存当前配置到文件失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                }
            }
            isInitialized = false;
            InitializeConfig();
        }
    }
}
