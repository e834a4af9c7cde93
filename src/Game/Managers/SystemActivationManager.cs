/*
 * Keeps a registry of named on/off systems, decides each one's state at start-up and raises events
 * when states are applied or switched. Awake builds the dictionary from the configured list, hooks
 * the configuration service and runs a load; a later report that the GameFuncConfig file has
 * loaded runs the same load again. A load first lets the file rewrite the defaults, then sets
 * every state from the file, from storage or from the defaults, and raises the events last.
 * Run-time switches go through ActivateSystem and DeactivateSystem, which store the new state
 * before they raise events.
 */
using System.Globalization;
using Engine;
using Engine.Events;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>One named feature system: its default, its current state and the events its feature hooks.</summary>
    [Serializable]
    public class SystemConfig
    {
        public string systemName = "新系统";
        public string systemDescription = string.Empty;
        /// <summary>
        /// The state used when neither the file nor storage decides. A usable file row overwrites
        /// it: false for a listed name, true for the others.
        /// </summary>
        public bool defaultActive;
        /// <summary>
        /// Raised on a switch to active and again at the end of every load while the system is
        /// active, so handlers must tolerate repeated calls without a change of state.
        /// </summary>
        public BindableEvent onSystemActivate = new();
        public BindableEvent onSystemDeactivate = new();
        public bool isActive;

        public bool IsActive => isActive;

        /// <summary>Sets the state only: no event, no storage.</summary>
        public void SetActiveState(bool active) => isActive = active;
    }

    /// <summary>
    /// The registry of named feature systems, switched by the disabled list of "GameFuncConfig", by stored
    /// states and at run time. States are stored under "SystemActivation_" + name.
    /// </summary>
    public class SystemActivationManager : Behaviour
    {
        private static SystemActivationManager? instance;

        /// <summary>
        /// Read when Awake builds the dictionary. An entry added to this list afterwards is not
        /// registered and cannot be switched by name.
        /// </summary>
        public List<SystemConfig> systemConfigs = new();
        public bool enableDebugLog = true;
        /// <summary>
        /// Raised by ActivateSystem with the system's name. The events at the end of a load go to
        /// each system's own handlers and not here.
        /// </summary>
        public BindableEvent<string> onAnySystemActivated = new();
        public BindableEvent<string> onAnySystemDeactivated = new();
        public bool enablePersistence = true;

        /// <summary>
        /// Holds the same SystemConfig objects as the list, keyed by exact, case-sensitive name.
        /// Its order is the list's order, which also sets the order of the name lists and of the
        /// initial events.
        /// </summary>
        private readonly OrderedDictionary<string, SystemConfig> systemDict = new(StringComparer.Ordinal);

        public const string STORAGE_PREFIX = "SystemActivation_";
        /// <summary>
        /// Marks that states have been stored once. Without it a load ignores stored states and
        /// writes the defaults.
        /// </summary>
        public const string STORAGE_INITIALIZED_KEY = "SystemActivation_Initialized";

        private const string FuncConfigFileName = "GameFuncConfig";
        private const string FuncConfigResourcePath = "GameProduceFiles/Configs/GameFuncConfig";
        private const string WarningPrefix = "[SystemActivationManager] ";

        /// <summary>
        /// True when the latest read found a usable row, even one that disables nothing.
        /// LoadSystemStates then lets the file win over the stored states.
        /// </summary>
        private bool configLoadedFromFile;
        /// <summary>
        /// The service actually hooked, kept so that OnDestroy unhooks that same object without
        /// asking for an instance, which may have changed by then.
        /// </summary>
        private ConfigManager? subscribedConfigManager;

        /// <summary>The running manager, else one in the scene, else a new persistent one.</summary>
        public static SystemActivationManager Instance
        {
            get
            {
                if (instance.IsLive()) return instance!;
                var found = FindFirstObjectByType<SystemActivationManager>();
                if (found != null)
                {
                    // Assigned here in case the found object's Awake has not run yet; Awake
                    // accepts an object that is already the instance.
                    instance = found;
                    return found;
                }
                var go = new GameObject(nameof(SystemActivationManager));
                DontDestroyOnLoad(go);
                instance = go.AddComponent<SystemActivationManager>();
                return instance;
            }
        }

        protected override void Awake()
        {
            // A second manager destroys its whole game object and returns before it builds a
            // registry or hooks the service. Its OnDestroy then has nothing to unhook and leaves
            // the running instance in place.
            if (instance.IsLive() && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
            // Must come before the load, which walks the dictionary and would otherwise set no
            // state.
            InitializeSystemDictionary();
            var service = ConfigManager.Instance;
            if (service != null)
            {
                service.OnConfigFileLoaded += OnConfigFileLoaded;
                subscribedConfigManager = service;
            }
            TryLoadSystemStates();
        }

        protected override void OnDestroy()
        {
            if (subscribedConfigManager != null) subscribedConfigManager.OnConfigFileLoaded -= OnConfigFileLoaded;
            subscribedConfigManager = null;
            if (ReferenceEquals(instance, this)) instance = null;
        }

        // ---------------------------------------------------------------- public operations

        public bool ActivateSystem(string systemName)
        {
            // The result tells whether the system is active afterwards, not whether it changed: an
            // already active system gives true without a save or an event, an unknown name gives
            // false.
            if (!TryGetSystem(systemName, out var system)) return false;
            if (system.isActive) return true;
            // State and storage are updated before the events, so a handler that asks
            // IsSystemActive sees the new value, and one that calls ActivateSystem for the same
            // name returns at once instead of recursing.
            system.SetActiveState(true);
            SaveSystemState(systemName, true, true);
            system.onSystemActivate.Invoke();
            onAnySystemActivated.Invoke(systemName);
            return true;
        }

        public bool DeactivateSystem(string systemName)
        {
            // True means the system is now inactive, including when it already was; false means
            // the name is empty or unknown.
            if (!TryGetSystem(systemName, out var system)) return false;
            if (!system.isActive) return true;
            system.SetActiveState(false);
            SaveSystemState(systemName, false, true);
            system.onSystemDeactivate.Invoke();
            onAnySystemDeactivated.Invoke(systemName);
            return true;
        }

        /// <summary>True when the system ends active.</summary>
        public bool ToggleSystem(string systemName)
        {
            // False has two meanings here: the system was switched off, or the name was not found.
            // The warning from TryGetSystem is what tells them apart.
            if (!TryGetSystem(systemName, out var system)) return false;
            if (system.isActive)
            {
                DeactivateSystem(systemName);
                return false;
            }
            return ActivateSystem(systemName);
        }

        /// <summary>False for an empty or unregistered name.</summary>
        public bool IsSystemActive(string systemName) =>
            !string.IsNullOrEmpty(systemName) && systemDict.TryGetValue(systemName, out var system) && system.isActive;

        public List<string> GetAllSystemNames() => systemDict.Keys.ToList();

        public List<string> GetActiveSystemNames() => systemDict.Where(p => p.Value.isActive).Select(p => p.Key).ToList();

        public List<string> GetInactiveSystemNames() => systemDict.Where(p => !p.Value.isActive).Select(p => p.Key).ToList();

        public void ActivateAllSystems()
        {
            // Walks a copy of the names. Each system that changes is saved and raises its events
            // before the next one is switched, so a handler may still see later systems in their
            // old state.
            foreach (var name in GetAllSystemNames()) ActivateSystem(name);
        }

        public void DeactivateAllSystems()
        {
            foreach (var name in GetAllSystemNames()) DeactivateSystem(name);
        }

        /// <summary>Author's menu "清除所有系统状态": forgets the stored states; states in memory stay.</summary>
        public void ClearAllSystemStates()
        {
            if (!enablePersistence)
            {
                PlatformLog.LogWarning(WarningPrefix + "持久化未启用，无法清除状态");
                return;
            }
            // Deletes the keys of the registered names; a key stored for a name no longer in the
            // registry stays.
            foreach (var name in systemDict.Keys) StorageManager.DeleteKey(GetStorageKey(name));
            // With the marker gone, the next load counts as a first run: it applies the defaults
            // and stores them again.
            StorageManager.DeleteKey(STORAGE_INITIALIZED_KEY);
            StorageManager.Save();
        }

        /// <summary>Author's menu "测试：激活VIP系统".</summary>
        public void TestActivateVIP() => ActivateSystem("VIP系统");

        /// <summary>Author's menu "测试：关闭VIP系统".</summary>
        public void TestDeactivateVIP() => DeactivateSystem("VIP系统");

        /// <summary>Author's menu "打印所有系统状态".</summary>
        public void PrintAllSystemStatus()
        {
            foreach (var _ in systemDict)
            {
            }
        }

        // ---------------------------------------------------------------- loading

        internal void InitializeSystemDictionary()
        {
            systemDict.Clear();
            if (systemConfigs == null) return;
            foreach (var system in systemConfigs)
            {
                if (system == null || string.IsNullOrEmpty(system.systemName)) continue;
                // The first entry with a name wins. A later duplicate is skipped with a warning,
                // so its events are never raised from here.
                if (systemDict.ContainsKey(system.systemName))
                {
                    PlatformLog.LogWarning(WarningPrefix + "检测到重复的系统名称: " + system.systemName);
                    continue;
                }
                systemDict.Add(system.systemName, system);
            }
        }

        private void OnConfigFileLoaded(string fileName)
        {
            // Other files' reports are ignored. For this one the whole load runs again, so a
            // usable file row replaces switches made at run time, and the initial events are
            // raised once more.
            if (!string.Equals(fileName, FuncConfigFileName, StringComparison.OrdinalIgnoreCase)) return;
            LogConfigTrace("OnConfigFileLoaded -> 收到 GameFuncConfig 加载完成事件，准备重新读取系统激活状态");
            TryLoadSystemStates();
        }

        private void TryLoadSystemStates()
        {
            LogConfigTrace("TryLoadSystemStates -> 开始同步系统状态");
            LoadSystemStates();
        }

        private void LoadSystemStates()
        {
            // Has to run first: it sets configLoadedFromFile and may rewrite defaultActive, and
            // both decide the branches below.
            LoadSystemActivationFromConfig();
            if (!enablePersistence)
            {
                // Without persistence storage is neither read nor written, and every load returns
                // to the defaults.
                ApplyDefaultStates();
                TriggerInitialEvents();
                return;
            }

            var initialized = StorageManager.GetBool(STORAGE_INITIALIZED_KEY, false);
            foreach (var pair in systemDict)
            {
                var system = pair.Value;
                if (configLoadedFromFile)
                {
                    // The file outranks storage: if it lists a system whose stored state is true,
                    // the system becomes inactive and false is stored over it.
                    system.SetActiveState(system.defaultActive);
                    SaveSystemState(pair.Key, system.isActive, false);
                }
                else if (initialized)
                {
                    // A system added to the list after the first run has no stored value yet and
                    // takes its default.
                    system.SetActiveState(StorageManager.GetBool(GetStorageKey(pair.Key), system.defaultActive));
                }
                else
                {
                    system.SetActiveState(system.defaultActive);
                    SaveSystemState(pair.Key, system.isActive, false);
                }
            }

            // The loop writes without committing, so one Save here covers all systems. When the
            // states were only read from storage nothing was written and no Save is needed.
            if (!initialized)
            {
                StorageManager.SetBool(STORAGE_INITIALIZED_KEY, true);
                StorageManager.Save();
            }
            else if (configLoadedFromFile)
            {
                StorageManager.Save();
            }
            // Comes after every state is set, so a handler that asks about another system gets its
            // loaded state whatever the order.
            TriggerInitialEvents();
        }

        private void LoadSystemActivationFromConfig()
        {
            // Reset on every read, so an early return or an exception on a reload does not leave
            // the file's priority from an earlier one.
            configLoadedFromFile = false;
            LogConfigTrace(Format("LoadSystemActivationFromConfig -> 开始，systemCount={0}, enablePersistence={1}", systemDict.Count, enablePersistence));
            try
            {
                var service = ConfigManager.Instance;
                if (service == null)
                {
                    LogConfigTrace("LoadSystemActivationFromConfig -> ConfigManager.Instance 为空，无法读取 GameFuncConfig，将保留 Inspector 默认值", LogLevel.Warning);
                    return;
                }

                LogConfigTrace("LoadSystemActivationFromConfig -> 先确保 ConfigManager 已初始化");
                service.InitializeConfig();
                var configLoaded = service.TryGetConfigFileText(FuncConfigFileName, out var json, FuncConfigResourcePath, false);
                LogConfigTrace(Format("LoadSystemActivationFromConfig -> TryGetConfigFileText(GameFuncConfig) 返回 configLoaded={0}, jsonLength={1}",
                    configLoaded, json?.Length ?? 0));
                if (!configLoaded || string.IsNullOrEmpty(json))
                {
                    LogConfigTrace("LoadSystemActivationFromConfig -> 无法获取 GameFuncConfig，当前保留 Inspector 默认值", LogLevel.Warning);
                    return;
                }

                var parsed = JsonConvert.DeserializeObject<FuncConfigs>(json);
                if (parsed?.funcConfigs == null || parsed.funcConfigs.Count == 0)
                {
                    LogConfigTrace("LoadSystemActivationFromConfig -> GameFuncConfig 解析为空或 funcConfigs 为空，保留 Inspector 默认值", LogLevel.Warning);
                    return;
                }
                var rows = parsed.funcConfigs;
                LogConfigTrace(Format("LoadSystemActivationFromConfig -> 已解析 FuncConfigs，条目数={0}", rows.Count));

                // Takes the first row whose name contains either marker, matched case-sensitively.
                // Null rows and rows without a name are passed over.
                var row = rows.FirstOrDefault(r => r?.name != null
                    && (r.name.Contains("系统激活", StringComparison.Ordinal) || r.name.Contains("SystemActivation", StringComparison.Ordinal)));
                if (row != null)
                {
                    LogConfigTrace("LoadSystemActivationFromConfig -> 通过名称命中系统激活配置: " + row.name);
                }
                else if (rows.Count >= 13)
                {
                    // Index 12 is the thirteenth row, hence the check for at least 13; with 12
                    // rows there is no fallback and the defaults stay.
                    row = rows[12];
                    LogConfigTrace("LoadSystemActivationFromConfig -> 未按名称命中，回退使用索引 12 的配置项");
                }
                if (row == null)
                {
                    LogConfigTrace("LoadSystemActivationFromConfig -> 未找到系统激活配置项，保留 Inspector 默认值", LogLevel.Warning);
                    return;
                }
                // A null config leaves the defaults untouched, whereas an empty list or a blank
                // first cell below counts as a valid file that disables nothing.
                if (row.config == null)
                {
                    LogConfigTrace("LoadSystemActivationFromConfig -> 系统激活配置项存在，但 config 数组为空，保留 Inspector 默认值", LogLevel.Warning);
                    return;
                }

                // The file lists the systems that start disabled; every other system starts active.
                foreach (var system in systemDict.Values) system.defaultActive = true;

                var cell = row.config.Count > 0 ? row.config[0] : null;
                if (string.IsNullOrWhiteSpace(cell))
                {
                    configLoadedFromFile = true;
                    LogConfigTrace("LoadSystemActivationFromConfig -> 默认禁用系统配置为空，按黑名单逻辑视为全部系统默认激活");
                    return;
                }
                // Accepts the ASCII and the full-width semicolon. "A; B;;C" gives "A", " B" and
                // "C"; the blank before B is trimmed in the loop, and a cell of separators alone
                // gives no parts.
                var parts = cell.Split(new[] { ';', '\uFF1B' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0)
                {
                    configLoadedFromFile = true;
                    LogConfigTrace("LoadSystemActivationFromConfig -> 分割后的禁用系统列表为空，按全部系统默认激活处理");
                    return;
                }

                var configured = new HashSet<string>(StringComparer.Ordinal);
                // Counts matched parts, while configured holds distinct names. For "A;X" with only
                // A registered the trace shows 2 configured and 1 applied, which points to an
                // unknown name.
                var applied = 0;
                foreach (var raw in parts)
                {
                    var name = raw.Trim();
                    if (name.Length == 0) continue;
                    configured.Add(name);
                    if (systemDict.TryGetValue(name, out var system))
                    {
                        system.defaultActive = false;
                        applied++;
                    }
                }
                configLoadedFromFile = true;
                LogConfigTrace(Format("LoadSystemActivationFromConfig -> 应用完成，configuredCount={0}, appliedCount={1}, configLoadedFromFile={2}",
                    configured.Count, applied, configLoadedFromFile));
            }
            catch (Exception e)
            {
                // Malformed JSON ends up here with configLoadedFromFile still false, so the load
                // goes on with stored states or defaults instead of failing Awake.
                LogConfigTrace("LoadSystemActivationFromConfig -> 发生异常: " + e.Message + "，将使用 Inspector 默认值", LogLevel.Warning);
            }
        }

        private void ApplyDefaultStates()
        {
            foreach (var system in systemDict.Values) system.SetActiveState(system.defaultActive);
        }

        private void SaveSystemState(string systemName, bool state, bool commitNow)
        {
            if (!enablePersistence) return;
            // Writes the value without committing it when commitNow is false; the caller must then
            // call Save itself, as LoadSystemStates does after its loop.
            StorageManager.SetBool(GetStorageKey(systemName), state);
            if (commitNow) StorageManager.Save();
        }

        private static string GetStorageKey(string systemName) => STORAGE_PREFIX + systemName;

        private void TriggerInitialEvents()
        {
            foreach (var system in systemDict.Values)
            {
                if (system.isActive) system.onSystemActivate.Invoke();
                else system.onSystemDeactivate.Invoke();
            }
        }

        private bool TryGetSystem(string systemName, out SystemConfig system)
        {
            // The out value is null whenever the result is false, so callers must test the result
            // before they use it.
            system = null!;
            if (string.IsNullOrEmpty(systemName))
            {
                PlatformLog.LogWarning(WarningPrefix + "系统名称不能为空");
                return false;
            }
            if (!systemDict.TryGetValue(systemName, out var found))
            {
                PlatformLog.LogWarning(WarningPrefix + "未找到系统: " + systemName);
                return false;
            }
            system = found;
            return true;
        }

        private void LogConfigTrace(string message, LogLevel level = LogLevel.Info)
        {
            // enableDebugLog silences the Info traces only; warnings about a missing or unusable
            // file still get through.
            if (level == LogLevel.Info && !enableDebugLog) return;
            LogManager.LogWithPrefix(LogManager.ConfigTracePrefix, WarningPrefix + message, LogTag.Network, level);
        }

        private static string Format(string format, params object[] args) =>
            string.Format(CultureInfo.InvariantCulture, format, args.Select(a => a is bool b ? (b ? "True" : "False") : a).ToArray());

        /// <summary>
        /// Drops the static reference only. The component itself, its registry and its hook on the
        /// configuration service live on until it is destroyed.
        /// </summary>
        internal static void ResetStaticStateForTests() => instance = null;
    }
}
