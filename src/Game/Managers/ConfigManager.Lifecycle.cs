/*
 * Brings the main configuration into force and keeps a single live instance of the service. Awake
 * claims the instance and reads the settings, Start waits for the bootstrap, and InitializeConfig
 * then loads local data at once and, where the flags allow it, starts a coroutine that replaces it
 * with the server's answer. Packaged, persisted, server and empty fallback configurations pass
 * through ApplyConfig, which swaps currentConfig, syncs the review flag, mirrors the values to
 * storage and notifies listeners. A server answer that was applied is also written to disk, where
 * LoadLocalConfig finds it when the packaged asset is missing.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    // The main configuration: wake, start after the bootstrap, local load, server fetch, apply and mirror.
    public partial class ConfigManager
    {
        /// <summary>
        /// Counts tries, not retries: a wait follows only the first and second failure, so giving
        /// up costs two delays, 6 seconds, on top of the requests themselves.
        /// </summary>
        private const int MaxServerTries = 3;
        private const float ServerRetryDelaySeconds = 3f;
        /// <summary>
        /// Longest part of a rejected answer that goes into the warning: a 500-character body is
        /// logged as its first 240 characters plus an ellipsis, a 240-character one whole.
        /// </summary>
        private const int ResponsePreviewLength = 240;

        /// <summary>
        /// Bare key names; ClearPlayerPrefsConfig adds the "Config_" prefix and the type suffixes
        /// itself. A mirrored key that is not listed here keeps its stored copies.
        /// </summary>
        private static readonly string[] ClearedConfigKeys = { "gameVersion", "actionPointMaxValue", "dialogueSpeed", "enableTutorial", "aiFaDian" };

        // Set once the main configuration's own load has run for the current initialisation. A configuration
        // that only holds values set at run time marks the service initialised but must not count as loaded.
        private bool mainConfigLoadStarted;

        /// <summary>
        /// The first live instance wins. A later one destroys its own game object and returns
        /// before reading any settings, leaving the static reference as it was.
        /// </summary>
        protected override void Awake()
        {
            if (instance.IsLive() && !ReferenceEquals(instance, this))
            {
                PlatformLog.LogWarning(LOG_PREFIX + "检测到重复实例，销毁:" + gameObject.name);
                Destroy(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
            LoadSettingsFromJson();
            // Comes after the settings load, so that a URL taken from the settings is normalised
            // too.
            serverUrl = NormalizeServerUrl(serverUrl);
            UpdateProjectName();
        }

        protected override void Start()
        {
            // Repeats the identity test of Awake, so that a duplicate whose Start still runs does
            // not begin a second load.
            if (!ReferenceEquals(instance, this)) return;
            StartCoroutine(CoStartWithOptionalBootstrapThenInitialize());
        }

        private IEnumerator CoStartWithOptionalBootstrapThenInitialize()
        {
            // InitializeConfig turns a call away while the bootstrap is pending and does not try
            // again by itself, so this wait is what makes the call below take effect. A failed
            // bootstrap is only traced, and the load goes on with local data.
            yield return BootstrapRunner.WaitUntilCompleted(this);
            if (BootstrapRuntime.IsEnabled && !BootstrapRuntime.Succeeded)
                Trace("Bootstrap 失败，继续使用本地/原有配置: " + BootstrapRuntime.LastError, warning: true);
            InitializeConfig();
        }

        /// <summary>One-time start of the main configuration; turned away while the bootstrap is pending.</summary>
        public void InitializeConfig()
        {
            // Later calls end here without reloading, notifying listeners or starting another
            // preload.
            if (isInitialized && mainConfigLoadStarted)
            {
                Trace(Format("InitializeConfig -> 已初始化，跳过；当前 useReviewVersion={0}, forceUseLocalConfig={1}, useServerConfigIfAvailable={2}",
                    useReviewVersion, forceUseLocalConfig, useServerConfigIfAvailable));
                return;
            }
            // Returns before any state changes, so the same call can still succeed once the
            // bootstrap has completed.
            if (BootstrapRuntime.IsEnabled && !BootstrapRuntime.IsCompleted)
            {
                Trace("InitializeConfig -> Bootstrap 尚未完成，跳过（由 Start 协程或调用方等待后再初始化）");
                return;
            }
            Trace(Format("InitializeConfig -> 开始初始化, ProjectName='{0}', configFileName='{1}', forceUseLocalConfig={2}, useServerConfigIfAvailable={3}, useReviewVersion={4}, autoSaveToPlayerPrefs={5}",
                ProjectName, configFileName, forceUseLocalConfig, useServerConfigIfAvailable, useReviewVersion, autoSaveToPlayerPrefs));
            mainConfigLoadStarted = true;
            // Drops whatever the configuration held until now; readers get an empty object, not
            // null, until the load below has applied something.
            currentConfig = new DynamicConfig();

            // Forced local mode is tested first and therefore wins when both flags are set: no
            // request is made and the persisted server copy is not read either.
            if (forceUseLocalConfig)
            {
                Trace("InitializeConfig -> forceUseLocalConfig=true，将只使用本地配置，不请求服务器");
                LoadLocalConfig();
                Trace(Format("InitializeConfig -> LoadLocalConfig 完成, isInitialized={0}", isInitialized));
            }
            else if (useServerConfigIfAvailable)
            {
                Trace("InitializeConfig -> useServerConfigIfAvailable=true，先读本地兜底，再后台请求服务器配置");
                // The local load finishes before the coroutine starts, so there is a configuration
                // in force while the request runs and also if it fails. The server's answer later
                // replaces the whole object; the two are not merged.
                LoadLocalConfig();
                Trace(Format("InitializeConfig -> LoadLocalConfig 完成, isInitialized={0}", isInitialized));
                Trace("InitializeConfig -> 即将启动 LoadConfigFromServer 协程");
                StartCoroutine(LoadConfigFromServer());
            }
            else
            {
                Trace("InitializeConfig -> useServerConfigIfAvailable=false，当前只会使用本地配置");
                LoadLocalConfig();
                Trace(Format("InitializeConfig -> LoadLocalConfig 完成, isInitialized={0}", isInitialized));
            }

            // Reached in all three modes. In server mode the preload is asked for once more after
            // the answer has been applied.
            if (preloadConfigFiles) MaybeStartPreloadMappedConfigFilesCoroutine();
        }

        /// <summary>Starts the preload of the mapped named files; supplied by the named-file loader.</summary>
        partial void MaybeStartPreloadMappedConfigFilesCoroutine();

        /// <summary>
        /// Picks the resource path by precedence: a mapping for configFileName, then "Config/" +
        /// configFileName, then the project's own file, then localConfigPath. Equality with
        /// localConfigPath stands for "nothing chosen yet". With configFileName "main" and no
        /// mapping the result is "Config/main"; with no file name and project "Demo" it is
        /// "Config/Demo/local_config", provided that asset exists.
        /// </summary>
        private string ResolveMainDynamicConfigResourcesRelativePath()
        {
            var path = localConfigPath;
            if (!string.IsNullOrEmpty(configFileName))
            {
                var mapped = configFileMappings?.FirstOrDefault(m => m != null
                    && string.Equals(m.configFileName, configFileName, StringComparison.OrdinalIgnoreCase)
                    && !string.IsNullOrEmpty(m.localConfigPath));
                if (mapped != null) path = mapped.localConfigPath;
            }
            if (path == localConfigPath && !string.IsNullOrEmpty(configFileName)) path = "Config/" + configFileName;
            if (path == localConfigPath && !string.IsNullOrEmpty(ProjectName))
            {
                var candidate = "Config/" + ProjectName + "/local_config";
                // Loaded only to learn whether the asset exists; LoadLocalConfig loads it again by
                // the returned path.
                if (Resources.Load<TextAsset>(candidate) != null) path = candidate;
            }
            return path;
        }

        /// <summary>"server_config_" + project (+ "_" + file name) + ".json" in the persistent-data folder.</summary>
        internal string MainPersistedCopyPath()
        {
            // Project "Demo" and file "main" give "server_config_Demo_main.json"; without a
            // project it is "server_config_main.json", and with neither "server_config.json".
            // PersistedCopyFileName builds the same pattern for named files, so a named file
            // called "main" shares this path.
            var suffix = string.IsNullOrEmpty(configFileName) ? string.Empty : "_" + configFileName;
            var file = string.IsNullOrEmpty(ProjectName) ? "server_config" + suffix + ".json" : "server_config_" + ProjectName + suffix + ".json";
            return Path.Combine(Application.persistentDataPath, file);
        }

        /// <summary>
        /// Tries the packaged asset, then the persisted copy unless local mode is forced, then
        /// settles for an empty configuration. Each way out leaves isInitialized true and a
        /// configuration applied, so callers need no failure path.
        /// </summary>
        private void LoadLocalConfig()
        {
            if (forceUseLocalConfig) Trace("LoadLocalConfig -> forceUseLocalConfig=true，跳过持久化缓存（StreamingAssets/Resources 仍可用）");
            string path = localConfigPath;
            try
            {
                path = ResolveMainDynamicConfigResourcesRelativePath();
                var asset = Resources.Load<TextAsset>(path);
                if (asset != null)
                {
                    var text = asset.text;
                    var config = new DynamicConfig();
                    config.LoadFromJson(text);
                    ApplyConfig(config, text, missingReviewKeysExpected: false);
                    // Set after ApplyConfig has returned, so on a first load the listeners of
                    // OnConfigLoaded run while the flag is still false.
                    isInitialized = true;
                    Trace(Format("LoadLocalConfig -> 已从 {0} 加载主配置, useReviewVersion={1}, jsonLength={2}, isInitialized={3}",
                        "Resources/" + path, useReviewVersion, text.Length, isInitialized));
                    return;
                }
                LogManager.LogWarning(LOG_PREFIX + "LoadLocalConfig -> Resources 未找到主配置: '" + path + "'（将尝试持久化，若允许）", LogTag.Network);
            }
            catch (Exception e)
            {
                LogManager.LogError(LOG_PREFIX + "从 Resources 加载主配置失败: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                // An exception, unlike a missing asset, leads straight to the empty configuration;
                // the persisted copy is not tried. Listeners are still notified.
                ApplyConfig(new DynamicConfig(), null, missingReviewKeysExpected: false);
                isInitialized = true;
                Trace(Format("LoadLocalConfig -> Resources 异常，已回退空配置, isInitialized={0}", isInitialized));
                return;
            }

            if (!forceUseLocalConfig && TryApplyPersistedMainConfig()) return;

            LogManager.LogError(LOG_PREFIX + "找不到主配置：StreamingAssets/Resources/持久化均无可用数据, localConfigPath='" + localConfigPath + "'", LogTag.Network);
            ApplyConfig(new DynamicConfig(), null, missingReviewKeysExpected: false);
            isInitialized = true;
            Trace(Format("LoadLocalConfig -> 已回退为空主配置, isInitialized={0}", isInitialized), warning: true);
        }

        /// <summary>
        /// Returns false for a missing, too short or unreadable copy, and in those cases nothing
        /// has been applied, so the caller can go on to its empty fallback.
        /// </summary>
        private bool TryApplyPersistedMainConfig()
        {
            var persistentPath = MainPersistedCopyPath();
            string text;
            DynamicConfig config;
            try
            {
                if (!File.Exists(persistentPath)) return false;
                text = File.ReadAllText(persistentPath, Encoding.UTF8);
                if (IsPersistedSidecarJsonUnusable(text))
                {
                    LogManager.LogWarning(LOG_PREFIX + "持久化主配置无效，忽略: " + persistentPath, LogTag.Network);
                    return false;
                }
                config = new DynamicConfig();
                config.LoadFromJson(text);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[Cfg][Engine] 加载持久化主配置失败: " + e.Message, LogTag.Network);
                return false;
            }
            // Outside the try block, so an exception raised while applying is not logged and
            // swallowed as a failed read.
            ApplyConfig(config, text, missingReviewKeysExpected: true);
            isInitialized = true;
            Trace(Format("LoadLocalConfig -> 已从持久化缓存加载主配置（兜底）, persistentPath='{0}', useReviewVersion={1}, isInitialized={2}",
                persistentPath, useReviewVersion, isInitialized));
            return true;
        }

        // ---------------------------------------------------------------- server fetch

        /// <summary>Fetches the main configuration from the server: 3 tries, 3 s of game time apart.</summary>
        private IEnumerator LoadConfigFromServer()
        {
            // The old text is kept only to trace a change. Normalising again covers a URL assigned
            // after Awake.
            var before = serverUrl;
            var normalized = NormalizeServerUrl(serverUrl);
            serverUrl = normalized;
            if (!string.Equals(before, normalized, StringComparison.Ordinal))
                Trace("LoadConfigFromServer -> 请求前已规范化 serverUrl: '" + before + "' -> '" + normalized + "'", warning: true);

            // Built once, so all tries go to the same address even if the settings change during a
            // wait.
            var requestUrl = BuildMainConfigRequestUrl();
            Trace(Format("LoadConfigFromServer -> 请求服务器配置, url='{0}', 当前 useReviewVersion={1}", requestUrl, useReviewVersion));

            for (var attempt = 1; attempt <= MaxServerTries; attempt++)
            {
                // Declared outside the using block because the request is disposed before the
                // result is judged, and reset in each round so that an earlier failure cannot leak
                // into the next.
                string? answer = null;
                string? failure = null;
                long code = 0;
                using (var request = WebRequest.Get(requestUrl))
                {
                    request.timeout = ToRequestTimeoutSeconds(timeoutSeconds);
                    yield return request.SendWebRequest();
                    code = request.responseCode;
                    // A failure always gets a non-null text, with the result's name standing in
                    // for a missing error message, because the null test below is what tells
                    // failure from success.
                    if (request.result == WebRequest.Result.Success) answer = request.downloadHandler.text;
                    else failure = request.error ?? request.result.ToString();
                }

                if (failure != null)
                {
                    LogManager.LogWarning("[Cfg][Engine] 服务器配置加载失败，将重试: " + failure, LogTag.Network);
                    LogManager.LogWarning(Format("[Cfg][Engine] 响应代码: {0}, 错误: {1}", code, failure), LogTag.Network);
                    Trace(Format("LoadConfigFromServer -> 请求失败, retryCount={0}/{1}, responseCode={2}, error='{3}'", attempt, MaxServerTries, code, failure), warning: true);
                    // The third failure gives up at once; waiting first would only delay the
                    // fallback.
                    if (attempt >= MaxServerTries)
                    {
                        GiveUpOnServer("LoadConfigFromServer -> 服务器配置失败，确保 isInitialized 为 true", "请求失败且重试耗尽");
                        yield break;
                    }
                    yield return new WaitForSeconds(ServerRetryDelaySeconds);
                    continue;
                }

                var outcome = TryApplyServerAnswer(answer, requestUrl);
                if (outcome == ServerAnswerOutcome.Applied)
                {
                    // Read after the apply, so the review query receives the flag as the server's
                    // configuration left it.
                    var flagAfterApply = useReviewVersion;
                    if (preloadConfigFiles) MaybeStartPreloadMappedConfigFilesCoroutine();
                    yield return CoFetchAndApplyReviewModeFromApi(flagAfterApply, _ => { });
                    yield break;
                }
                // Not retried: an answer that parses but holds no keys points to a wrong URL,
                // which another try would not change. The default review mode was already applied
                // in TryApplyServerAnswer.
                if (outcome == ServerAnswerOutcome.Empty) yield break;

                if (attempt >= MaxServerTries)
                {
                    GiveUpOnServer("LoadConfigFromServer -> 服务器配置失败（解析重试耗尽），确保 isInitialized 为 true", "JSON 解析失败且重试耗尽");
                    yield break;
                }
                yield return new WaitForSeconds(ServerRetryDelaySeconds);
            }
        }

        /// <summary>
        /// Applied ends the fetch with the review query, Empty ends it at once, and Failed uses up
        /// a try and may be repeated.
        /// </summary>
        private enum ServerAnswerOutcome { Applied, Empty, Failed }

        /// <summary>
        /// Kept apart from the coroutine because C# does not allow a yield inside a try block that
        /// has a catch clause. Exceptions become Failed here, so the coroutine only has to branch
        /// on the outcome.
        /// </summary>
        private ServerAnswerOutcome TryApplyServerAnswer(string? answer, string requestUrl)
        {
            try
            {
                Trace(Format("LoadConfigFromServer -> 收到服务器响应, jsonLength={0}, 当前 useReviewVersion={1}", answer?.Length ?? 0, useReviewVersion));
                var config = new DynamicConfig();
                if (answer != null) config.LoadFromJson(answer);
                // Must come before the apply and the save: an answer without keys would otherwise
                // replace the working local configuration and overwrite the last good persisted
                // copy.
                if (config.GetAllKeys().Length == 0)
                {
                    var preview = answer == null ? "(null)"
                        : answer.Length > ResponsePreviewLength ? answer[..ResponsePreviewLength] + "…" : answer;
                    LogManager.LogWarning(LOG_PREFIX + "LoadConfigFromServer -> 解析后主配置键数量为 0，疑似请求了错误 URL（应为 …/config?project=…）。本次不应用、不落盘。requestUrl='"
                        + requestUrl + "' 响应预览: " + preview, LogTag.Network);
                    Trace("LoadConfigFromServer -> 放弃应用: parsedKeyCount=0, requestUrl='" + requestUrl + "'（请检查 serverUrl 是否含 /config 路径）", warning: true);
                    ApplyDefaultReviewModeWhenServerConfigUnavailable("服务器响应无效(parsedKeyCount=0)");
                    return ServerAnswerOutcome.Empty;
                }

                ApplyConfig(config, answer, missingReviewKeysExpected: true);
                Trace(Format("LoadConfigFromServer -> ApplyConfig 完成。当前 useReviewVersion={0}（若 JSON 含 reviewMode/useReviewVersion 且已启用 syncUseReviewVersionFromConfigJsonKeys，则已同步）", useReviewVersion));
                // Saved only after parsing and applying went through, so the persisted copy holds
                // text that has loaded once. The null-forgiving mark relies on the key count test
                // above, since nothing is loaded from a null answer.
                SaveServerConfigToLocal(answer!);
                if (isInitialized)
                {
                    Trace("LoadConfigFromServer -> 服务器配置加载成功并覆盖本地配置");
                }
                else
                {
                    isInitialized = true;
                    Trace("LoadConfigFromServer -> 服务器配置加载成功，isInitialized 设置为 true");
                }
                return ServerAnswerOutcome.Applied;
            }
            catch (Exception e)
            {
                // Covers the apply step as well as the parsing, so an exception from either costs
                // one try.
                LogManager.LogError(LOG_PREFIX + "服务器返回的JSON解析失败: " + e.Message, LogTag.Network);
                return ServerAnswerOutcome.Failed;
            }
        }

        /// <summary>
        /// Shared end of both retry paths. It leaves currentConfig alone, so the local
        /// configuration stays in force; only the initialised mark and the review mode are settled.
        /// </summary>
        private void GiveUpOnServer(string initTrace, string reviewReason)
        {
            LogManager.LogWarning(Format(LOG_PREFIX + "服务器配置加载失败，已达到最大重试次数（{0}次），已使用本地配置", MaxServerTries), LogTag.Network);
            if (!isInitialized)
            {
                isInitialized = true;
                Trace(initTrace);
            }
            ApplyDefaultReviewModeWhenServerConfigUnavailable(reviewReason);
        }

        /// <summary>Writes the server's answer, exactly as received, to the persisted copy.</summary>
        private void SaveServerConfigToLocal(string text)
        {
            try
            {
                // Overwrites the previous copy, as UTF-8 without a byte order mark. A write error
                // is logged and goes no further, so it cannot turn an applied answer into a failed
                // one.
                File.WriteAllText(MainPersistedCopyPath(), text, new UTF8Encoding(false));
            }
            catch (Exception e)
            {
                LogManager.LogError("[Cfg][Engine] 保存服务器配置到本地失败: " + e.Message, LogTag.Network);
            }
        }

        // ---------------------------------------------------------------- apply and mirror

        /// <summary>
        /// Puts a configuration in force: review flag (published before listeners run), storage mirror,
        /// then <see cref="OnConfigLoaded"/>.
        /// </summary>
        private void ApplyConfig(DynamicConfig config, string? json, bool missingReviewKeysExpected)
        {
            // Assigned first because SaveToStorageManager reads this field, not a parameter, and
            // listeners may do the same.
            currentConfig = config;
            SyncUseReviewVersionOnConfigApplied(config, json, missingReviewKeysExpected);
            if (autoSaveToPlayerPrefs) SaveToStorageManager();
            Trace(Format("ApplyConfig -> currentConfig 已更新, keyCount={0}, useReviewVersion={1}, 即将触发 OnConfigLoaded",
                config.GetAllKeys().Length, useReviewVersion));
            RaiseConfigLoaded(config);
        }

        /// <summary>Each listener runs on its own: one that throws is logged and the others still hear the configuration.</summary>
        private void RaiseConfigLoaded(DynamicConfig config)
        {
            var handlers = OnConfigLoaded;
            if (handlers == null) return;
            // Delegates are immutable, so a listener that subscribes or unsubscribes during the
            // loop changes only the next round.
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<DynamicConfig>)handler).Invoke(config);
                }
                catch (Exception e)
                {
                    LogManager.LogError(LOG_PREFIX + "OnConfigLoaded 监听器异常: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                }
            }
        }

        /// <summary>Mirrors every key of the configuration in force into the store under the "Config_" family.</summary>
        private void SaveToStorageManager()
        {
            var config = currentConfig;
            if (config == null)
            {
                LogManager.LogWarning(LOG_PREFIX + "当前配置为空，无法保存到StorageManager", LogTag.Network);
                return;
            }
            // The pairs are copied first, so that a change to the configuration during the loop
            // cannot break the enumeration.
            foreach (var (key, value) in config.GetAllValues().ToList())
            {
                if (excludeFromPlayerPrefs != null && excludeFromPlayerPrefs.Contains(key)) continue;
                try
                {
                    // The suffix records the type: enableTutorial = true is stored as 1 under
                    // "Config_enableTutorial_bool", a float under "_float", while text has no
                    // suffix. A reader must therefore know the type. A null value is skipped,
                    // which leaves an older stored copy in place.
                    switch (value)
                    {
                        case null:
                            LogManager.LogWarning(LOG_PREFIX + "跳过保存空值: " + key, LogTag.Network);
                            break;
                        case bool b:
                            StorageManager.SetInt("Config_" + key + "_bool", b ? 1 : 0);
                            break;
                        case int i:
                            StorageManager.SetInt("Config_" + key + "_int", i);
                            break;
                        case float f:
                            StorageManager.SetFloat("Config_" + key + "_float", f);
                            break;
                        // Must stay above the collection case: Json.NET's arrays and objects also
                        // implement IList, and would otherwise be wrapped in "items" instead of
                        // being stored as their own compact JSON.
                        case JToken token:
                            StorageManager.SetString("Config_" + key, token.ToString(Formatting.None));
                            break;
                        // Plain collections get a wrapping object, so a list of 1 and 2 is stored
                        // as {"items":[1,2]}.
                        case IList or IDictionary:
                            StorageManager.SetString("Config_" + key, JsonConvert.SerializeObject(new StoredCollection { items = value }));
                            break;
                        // Takes strings and also numbers that are neither int nor float, such as
                        // long or double, in the text form GetString gives them.
                        default:
                            StorageManager.SetString("Config_" + key, config.GetString(key));
                            break;
                    }
                }
                catch (Exception e)
                {
                    LogManager.LogError(LOG_PREFIX + "保存" + key + "到StorageManager时出错: " + e.Message + "\n" + e.StackTrace, LogTag.Network);
                }
            }
            // One save for the whole batch. Errors are caught per key above, so the keys that did
            // work are still written.
            StorageManager.Save();
        }

        private sealed class StoredCollection
        {
            /// <summary>
            /// The field name becomes the JSON property name; renaming it changes the stored
            /// format.
            /// </summary>
            public object? items;
        }

        /// <summary>Deletes the stored copies of a few fixed keys (every suffix).</summary>
        public void ClearPlayerPrefsConfig()
        {
            foreach (var key in ClearedConfigKeys)
            {
                // All four forms are deleted because the type a key was last stored with is not
                // known here; the bare form is the one used for text and collections.
                StorageManager.DeleteKey("Config_" + key);
                StorageManager.DeleteKey("Config_" + key + "_bool");
                StorageManager.DeleteKey("Config_" + key + "_int");
                StorageManager.DeleteKey("Config_" + key + "_float");
            }
            StorageManager.Save();
        }
    }
}
