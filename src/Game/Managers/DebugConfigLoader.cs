/*
 * Creates a temporary object at start-up that waits for the configuration service, applies the
 * debug settings and destroys itself. After the service is found, two routes compete: the
 * service's preload event and a per-frame poll for the file's text. Both lead to Finish, as do a
 * missing service and a timeout, and the _applied flag lets only the first one through. Applying
 * is done by static methods that load the JSON, set LogManager's switches, tags and de-duplication
 * interval, and then show or hide the console object. They use no state of the waiting object.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Applies the DebugConfig file once at start-up (log master switch, enabled tags, de-duplication
    /// interval, debug console visibility) as soon as the configuration service can deliver it, then
    /// removes itself.
    /// </summary>
    public class DebugConfigLoader : Behaviour
    {
        public const string DebugConfigResourcePath = "GameProduceFiles/Configs/DebugConfig";
        public const string LogPrefix = "【日志排查】";
        public const string ConfigName = "DebugConfig";
        public const string ConsoleTagOrName = "DebugConsole";
        /// <summary>
        /// One budget for both waits together: if the service turns up after 2 seconds, about 1
        /// second is left for its file to become readable.
        /// </summary>
        public const float WaitSeconds = 3f;

        /// <summary>Content of the DebugConfig file; a missing field keeps its default.</summary>
        [Serializable]
        public class DebugConfigData
        {
            /// <summary>
            /// Missing from the file means false, and false actively turns logging off: a file
            /// holding only {} leads to ApplyLogManagerOff, unlike a file that can't be loaded,
            /// which leaves the log switches alone.
            /// </summary>
            public bool enableLogManager;
            public bool enableConsole;
            public string[]? enabledLogTags;
            /// <summary>
            /// Zero, negative or missing values are replaced by 1 second when applied; 0.5 is used
            /// as it stands.
            /// </summary>
            public float dedupIntervalSeconds;
        }

        // A JSON null keeps the field's default like a missing key.
        private static readonly JsonSerializer Reader = JsonSerializer.Create(new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore });

        /// <summary>
        /// Set once by Finish and never reset, it is what makes the competing routes apply the
        /// settings a single time.
        /// </summary>
        private bool _applied;
        /// <summary>
        /// Remembers the exact service the handler was attached to, because a later search might
        /// return another one or none. It is null whenever no handler is attached.
        /// </summary>
        private ConfigManager? _subscribedTo;

        [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterSceneLoad)]
        internal static void CreateOnStartup()
        {
            var go = new GameObject("[DebugConfigLoader]");
            // A scene change inside the wait must not lose the configuration.
            DontDestroyOnLoad(go);
            go.AddComponent<DebugConfigLoader>();
        }

        protected override void Start() => StartCoroutine(WaitConfigManagerThenApply());

        protected override void OnDestroy() => Unsubscribe();

        private IEnumerator WaitConfigManagerThenApply()
        {
            var elapsed = 0f;
            // Probed without ConfigManager.Instance, which would warn on every frame of the wait.
            while (FindConfigManager() == null && elapsed < WaitSeconds)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }

            var service = FindConfigManager();
            if (service == null)
            {
                // Without a service, LoadDebugConfig falls through to the packaged resource, so
                // the settings can still be applied.
                Info(LogPrefix + " ConfigManager 未就绪，直接使用 Resources 回退");
                Finish();
                yield break;
            }

            _subscribedTo = service;
            service.OnConfigFilesPreloaded += OnConfigFilesPreloaded;

            // Keeps counting from the first wait's elapsed time. If that wait used up the whole
            // budget, this loop is skipped and the timeout path below applies whatever can be
            // read.
            while (!_applied && elapsed < WaitSeconds)
            {
                yield return null;
                elapsed += Time.deltaTime;
                // The preload event may have fired while the coroutine was suspended, in which
                // case the work is already done.
                if (_applied) yield break;
                // The service is looked up again each frame, since the one found earlier may have
                // been destroyed or replaced meanwhile. Blank text counts as not ready and the
                // wait goes on.
                var current = FindConfigManager();
                if (current != null && current.TryGetConfigFileText(ConfigName, out var text, DebugConfigResourcePath, false) && !string.IsNullOrWhiteSpace(text))
                {
                    Unsubscribe();
                    Info(LogPrefix + " 已从 ConfigManager 缓存读到 DebugConfig，开始应用");
                    Finish();
                    yield break;
                }
            }

            if (_applied) yield break;
            Unsubscribe();
            Info(LogPrefix + " 等待超时，使用当前可用来源应用配置");
            Finish();
        }

        private void OnConfigFilesPreloaded(List<string> names)
        {
            // Detaches first so that a later preload can't call back. The check on this turns away
            // a call that reaches the loader after its object has been destroyed.
            Unsubscribe();
            if (_applied || !this) return;
            Info(LogPrefix + " ConfigManager 预加载完成，开始应用 DebugConfig");
            Finish();
        }

        /// <summary>Applies once, then removes the loader's object.</summary>
        private void Finish()
        {
            if (_applied) return;
            // Set before applying, so a second call arriving while the settings are being applied
            // returns at the check above.
            _applied = true;
            ApplyDebugConfig();
            Destroy(gameObject);
        }

        private void Unsubscribe()
        {
            // Tests the reference itself rather than using the engine's == comparison, so the
            // handler is also removed from a service whose object is already destroyed.
            if (_subscribedTo is null) return;
            _subscribedTo.OnConfigFilesPreloaded -= OnConfigFilesPreloaded;
            _subscribedTo = null;
        }

        private static ConfigManager? FindConfigManager() => FindFirstObjectByType<ConfigManager>();

        // ---------------------------------------------------------------- applying

        public static void ApplyDebugConfig()
        {
            Info(LogPrefix + " DebugConfigLoader 开始应用配置");
            // Loads the text afresh; what the poll read only showed that the file was available.
            var config = LoadDebugConfig();
            if (config != null)
            {
                var tags = config.enabledLogTags;
                Info(Format("{0} 已加载 DebugConfig: enableLogManager={1}, enableConsole={2}, enabledLogTags={3}(count={4})",
                    LogPrefix, config.enableLogManager, config.enableConsole, tags == null ? "null" : string.Join(",", tags), tags?.Length ?? 0));
                if (config.enableLogManager)
                {
                    Info(LogPrefix + " 分支: 开启 LogManager，调用 ApplyLogManagerConfig");
                    ApplyLogManagerConfig(config);
                }
                else
                {
                    Info(LogPrefix + " 分支: 关闭 LogManager，调用 ApplyLogManagerOff");
                    ApplyLogManagerOff();
                }
                var manager = LogManager.Instance;
                if (manager != null) manager.SetDedupIntervalSeconds(config.dedupIntervalSeconds > 0f ? config.dedupIntervalSeconds : 1f);
            }
            else
            {
                Info(LogPrefix + " 未加载到 DebugConfig，跳过 LogManager/Console 配置");
            }

            // Without a configuration this is false, so the console is hidden even though the log
            // settings stay untouched.
            var showConsole = config?.enableConsole ?? false;
            Info(Format("{0} 即将设置 DebugConsole 显隐: enableConsole={1}", LogPrefix, showConsole));
            ApplyIngameDebugConsoleVisibility(showConsole);
        }

        /// <summary>The file from the configuration service, else the packaged resource; null when neither has text or it does not parse.</summary>
        public static DebugConfigData? LoadDebugConfig()
        {
            string? text = null;
            var source = "ConfigManager";
            var service = FindConfigManager();
            if (service != null)
            {
                try
                {
                    // A refused lookup is reset to null so that the packaged resource is tried
                    // next. An exception ends the same way, and blank text also counts as nothing
                    // found.
                    if (!service.TryGetConfigFileText(ConfigName, out text, DebugConfigResourcePath, false)) text = null;
                }
                catch (Exception e)
                {
                    PlatformLog.LogWarning(LogPrefix + " 从 ConfigManager 读取 DebugConfig 失败: " + e.Message);
                    text = null;
                }
            }
            if (string.IsNullOrWhiteSpace(text))
            {
                source = "Resources";
                text = LoadPackagedText();
            }
            if (string.IsNullOrWhiteSpace(text))
            {
                Info(LogPrefix + " LoadDebugConfig: ConfigManager 与 Resources 均未取到内容，返回 null");
                return null;
            }

            Info(Format("{0} LoadDebugConfig: 来源={1}, json长度={2}", LogPrefix, source, text.Length));
            return Parse(text);
        }

        internal static DebugConfigData? Parse(string text)
        {
            try
            {
                // A valid document of another kind, such as [1], is rejected here. The exception
                // is caught below, so bad syntax and a wrong shape both give a warning and null.
                if (JToken.Parse(text) is not JObject obj) throw new FormatException("DebugConfig 不是 JSON 对象");
                return obj.ToObject<DebugConfigData>(Reader) ?? throw new FormatException("DebugConfig 为空");
            }
            catch (Exception e)
            {
                PlatformLog.LogWarning(LogPrefix + " 解析 DebugConfig 失败: " + e.Message);
                return null;
            }
        }

        private static string? LoadPackagedText()
        {
            try
            {
                // Absent in most builds: look before loading so a missing file costs no warning.
                if (Resources.GetSourcePath(DebugConfigResourcePath, typeof(TextAsset)) == null) return null;
                return Resources.Load<TextAsset>(DebugConfigResourcePath)?.text;
            }
            catch (Exception e)
            {
                PlatformLog.LogWarning(LogPrefix + " 读取 Resources DebugConfig 失败: " + e.Message);
                return null;
            }
        }

        public static void ApplyLogManagerConfig(DebugConfigData config)
        {
            var manager = LogManager.Instance;
            if (manager == null)
            {
                PlatformLog.LogWarning(LogPrefix + " ApplyLogManagerConfig: LogManager.Instance 为 null，无法应用");
                return;
            }
            Info(Format("{0} ApplyLogManagerConfig: 设置 SetConfigLoggingEnabled({1}), SetLoggingEnabled({2})", LogPrefix, true, true));
            manager.SetConfigLoggingEnabled(true);
            manager.SetLoggingEnabled(true);

            // Drops null and empty entries before matching. The branch below tests the unfiltered
            // list, so a list holding only empty strings still takes the whitelist path and
            // disables each tag.
            var names = config.enabledLogTags?.Where(n => !string.IsNullOrEmpty(n)).ToArray() ?? Array.Empty<string>();
            if (config.enabledLogTags is { Length: > 0 })
            {
                Info(LogPrefix + " ApplyLogManagerConfig: 按配置白名单设置标签, 启用=[" + string.Join(",", config.enabledLogTags) + "]");
                // Goes through the enum rather than the list, so tags left out are switched off as
                // well. With ["network"], Network is enabled regardless of case and the others are
                // disabled; a name matching no tag has no effect.
                foreach (LogTag tag in Enum.GetValues(typeof(LogTag)))
                {
                    var wanted = names.Any(n => string.Equals(n, tag.ToString(), StringComparison.OrdinalIgnoreCase));
                    manager.SetTagEnabled(tag, wanted);
                }
            }
            else
            {
                Info(LogPrefix + " ApplyLogManagerConfig: enabledLogTags 为空，不自动启用任何标签，由配置完全决定输出");
                foreach (LogTag tag in Enum.GetValues(typeof(LogTag))) manager.SetTagEnabled(tag, false);
            }
        }

        /// <summary>
        /// Turns off both switches but leaves the individual tag settings as they were.
        /// </summary>
        public static void ApplyLogManagerOff()
        {
            var manager = LogManager.Instance;
            if (manager == null)
            {
                PlatformLog.LogWarning(LogPrefix + " ApplyLogManagerOff: LogManager.Instance 为 null，无法关闭");
                return;
            }
            Info(LogPrefix + " ApplyLogManagerOff: 设置 SetConfigLoggingEnabled(false), SetLoggingEnabled(false)");
            manager.SetConfigLoggingEnabled(false);
            manager.SetLoggingEnabled(false);
        }

        public static void ApplyIngameDebugConsoleVisibility(bool visible)
        {
            var root = FindConsoleRoot();
            if (root == null)
            {
                Info(LogPrefix + " DebugConsole 未找到（Tag 或按名称遍历均无），跳过显隐设置");
                return;
            }
            Info(Format("{0} DebugConsole 已找到，SetActive({1})", LogPrefix, visible));
            root.SetActive(visible);
        }

        /// <summary>
        /// Tries the tag first, then the object name, looking only under the roots of the active
        /// scene. When several objects carry the tag, the first one returned is used.
        /// </summary>
        private static GameObject? FindConsoleRoot()
        {
            try
            {
                var tagged = GameObject.FindGameObjectsWithTag(ConsoleTagOrName);
                if (tagged.Length > 0) return tagged[0];
            }
            catch (Exception)
            {
                // An undefined tag counts as none found.
            }

            foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            {
                var found = FindByName(root.transform);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>
        /// Checks the node before its children and finishes one branch before the next, so the
        /// first match in hierarchy order wins. Case is ignored.
        /// </summary>
        private static GameObject? FindByName(Transform node)
        {
            if (string.Equals(node.gameObject.name, ConsoleTagOrName, StringComparison.OrdinalIgnoreCase)) return node.gameObject;
            foreach (var child in node)
            {
                var found = FindByName(child);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>
        /// Goes to PlatformLog rather than LogManager, whose switches and tags this class is in the
        /// middle of changing.
        /// </summary>
        private static void Info(string message) => PlatformLog.Log(message);

        private static string Format(string format, params object?[] args)
        {
            var shown = args.Select(a => a is bool b ? (b ? "True" : "False") : a).ToArray();
            return string.Format(CultureInfo.InvariantCulture, format, shown);
        }
    }
}
