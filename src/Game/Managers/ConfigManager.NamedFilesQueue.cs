using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Networking;
using ZududIvedUdozivavu.Bootstrap;

namespace ZududIvedUdozivavu.Managers
{
    // Named configuration files: the load queue, load attempts, persisted copies and the background refresh.
    public partial class ConfigManager
    {
        private const float InitializationWaitSeconds = 2f;
        private static readonly float[] LoadAttemptPauses = { 0f, 0.15f, 0.3f };

        /// <summary>One queued name; later requesters of the same normalised name join it.</summary>
        public sealed class PendingConfigLoadRequest
        {
            public string configFileName = string.Empty;
            public string? fallbackResourcePath;
            public List<Action<string?>> plainCallbacks = new();
            public List<Action<string?, bool>> sourceCallbacks = new();
        }

        private readonly Dictionary<string, PendingConfigLoadRequest> pendingConfigLoadRequests = new(StringComparer.Ordinal);
        private readonly HashSet<string> sidecarBackgroundRefreshScheduled = new(StringComparer.OrdinalIgnoreCase);

        // ---------------------------------------------------------------- queueing

        /// <summary>Queues a load of a named file; concurrent loads of one name cost one load.</summary>
        public void LoadConfigFile(string? configFileName, Action<string?>? callback = null) =>
            EnqueueConfigLoad(configFileName, callback, null, null);

        /// <summary>Queues a load; the callback also learns whether the text came from the server or the content network.</summary>
        public void LoadConfigFile(string? configFileName, Action<string?, bool> callback, string? fallbackResourcePath = null) =>
            EnqueueConfigLoad(configFileName, null, callback, fallbackResourcePath);

        public void EnqueueConfigLoad(string? configFileName, Action<string?>? plainCallback, Action<string?, bool>? sourceCallback, string? fallbackResourcePath)
        {
            if (string.IsNullOrEmpty(configFileName))
            {
                LogManager.LogError("[Cfg][Engine] 配置文件名称不能为空", LogTag.Network);
                Deliver(plainCallback, sourceCallback, null, false);
                return;
            }
            var key = Normalize(configFileName);
            if (key.Length == 0)
            {
                Deliver(plainCallback, sourceCallback, null, false);
                return;
            }
            if (pendingConfigLoadRequests.TryGetValue(key, out var pending))
            {
                if (plainCallback != null) pending.plainCallbacks.Add(plainCallback);
                if (sourceCallback != null) pending.sourceCallbacks.Add(sourceCallback);
                if (!string.IsNullOrEmpty(fallbackResourcePath)) pending.fallbackResourcePath = fallbackResourcePath;
                return;
            }
            var request = new PendingConfigLoadRequest { configFileName = configFileName, fallbackResourcePath = fallbackResourcePath };
            if (plainCallback != null) request.plainCallbacks.Add(plainCallback);
            if (sourceCallback != null) request.sourceCallbacks.Add(sourceCallback);
            pendingConfigLoadRequests[key] = request;
            StartCoroutine(ProcessQueuedConfigLoad(key));
        }

        private static void Deliver(Action<string?>? plain, Action<string?, bool>? source, string? text, bool fromServer)
        {
            SafeInvoke(() => plain?.Invoke(text));
            SafeInvoke(() => source?.Invoke(text, fromServer));
        }

        private static void SafeInvoke(Action call)
        {
            try { call(); }
            catch (Exception e) { LogManager.LogError("[Cfg][Engine] 配置文件回调异常: " + e.Message, LogTag.Network); }
        }

        /// <summary>The queue routine of one normalised name: init wait, synchronous try, 3 attempts, last try, delivery.</summary>
        public IEnumerator ProcessQueuedConfigLoad(string normalizedName)
        {
            if (!pendingConfigLoadRequests.TryGetValue(normalizedName, out var request)) yield break;

            var waited = 0f;
            while (!isInitialized && waited < InitializationWaitSeconds)
            {
                yield return null;
                waited += Time.deltaTime;
            }

            var name = request.configFileName;
            var fallback = request.fallbackResourcePath;
            string? result = null;
            var fromServer = false;

            if (TryGetConfigFileText(name, out var sync, fallback, false) && !string.IsNullOrEmpty(sync))
            {
                result = sync;
            }
            else
            {
                for (var attempt = 0; attempt < LoadAttemptPauses.Length && string.IsNullOrEmpty(result); attempt++)
                {
                    string? got = null;
                    var gotFlag = false;
                    yield return LoadConfigFileCoroutine(name, null, (t, f) => { got = t; gotFlag = f; }, fallback);
                    if (!string.IsNullOrEmpty(got))
                    {
                        result = got;
                        fromServer = gotFlag;
                        break;
                    }
                    if (LoadAttemptPauses[attempt] > 0f) yield return new WaitForSeconds(LoadAttemptPauses[attempt]);
                }
                if (string.IsNullOrEmpty(result) && TryGetConfigFileText(name, out var last, fallback, false) && !string.IsNullOrEmpty(last))
                {
                    result = last;
                    fromServer = false;
                }
            }

            if (!pendingConfigLoadRequests.TryGetValue(normalizedName, out var current)) yield break;
            pendingConfigLoadRequests.Remove(normalizedName);
            foreach (var callback in current.plainCallbacks) SafeInvoke(() => callback(result));
            foreach (var callback in current.sourceCallbacks) SafeInvoke(() => callback(result, fromServer));
        }

        // ---------------------------------------------------------------- one load attempt

        /// <summary>One load attempt in the service's mode; sets the loaded mark before calling back.</summary>
        public IEnumerator LoadConfigFileCoroutine(string configFileName, Action<string?>? plainCallback, Action<string?, bool>? sourceCallback, string? fallbackResourcePath = null)
        {
            if (BootstrapRuntime.IsEnabled && !BootstrapRuntime.IsCompleted) yield return BootstrapRunner.WaitUntilCompleted(this);

            if (forceUseLocalConfig)
            {
                var text = LoadLocalInLookupOrder(configFileName, fallbackResourcePath);
                MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(text));
                Deliver(plainCallback, sourceCallback, text, false);
                yield break;
            }

            if (!useServerConfigIfAvailable)
            {
                string? body = null;
                string? failure = null;
                using (var request = WebRequest.Get(BuildNamedFileRequestUrl(configFileName)))
                {
                    request.timeout = ToRequestTimeoutSeconds(timeoutSeconds);
                    yield return request.SendWebRequest();
                    if (request.result == WebRequest.Result.Success) body = request.downloadHandler.text ?? string.Empty;
                    else failure = request.error ?? request.result.ToString();
                }
                if (failure == null)
                {
                    SaveConfigFileToLocal(configFileName, body!);
                    MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(body));
                    Deliver(plainCallback, sourceCallback, body, true);
                    yield break;
                }
                LogManager.LogWarning("[Cfg][Engine] 从服务器加载配置文件失败 " + configFileName + ": " + failure + "，尝试从本地加载", LogTag.Network);
                var local = LoadLocalInLookupOrder(configFileName, fallbackResourcePath);
                MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(local));
                Deliver(plainCallback, sourceCallback, local, false);
                yield break;
            }

            // Online: local first; while the content network's copies are in force, that copy is preferred.
            var localText = LoadLocalInLookupOrder(configFileName, fallbackResourcePath);
            var packaged = localText;
            var flag = false;
            if (BootstrapRuntime.ShouldTryRemoteConfigFallback())
            {
                var chapterStub = ShouldReplaceLocalChapterJsonWithBootstrapCdn(configFileName, fallbackResourcePath, localText);
                var listStub = ShouldReplaceLocalChapterListWithBootstrapCdn(configFileName, fallbackResourcePath, localText);
                var prefers = ShouldPreferBootstrapCdnForConfig(configFileName, fallbackResourcePath);
                if (chapterStub || listStub || string.IsNullOrEmpty(localText) || prefers)
                {
                    if (!string.IsNullOrEmpty(localText))
                    {
                        if (chapterStub) PlatformLog.LogWarning("[ConfigManager] 包内章节 JSON 不完整（无 startNodeId），改拉 Bootstrap CDN: " + configFileName);
                        else if (listStub) PlatformLog.LogWarning("[ConfigManager] 包内 ChapterList 为占位，改拉 Bootstrap CDN: " + configFileName + ", " + "chapters=" + CountChaptersInChapterListJson(localText));
                        else PlatformLog.LogWarning(Format("[ConfigManager] Bootstrap Hybrid：{0} 优先 CDN（包内长度={1}，CDN 失败时回退包内）", configFileName, localText.Length));
                    }
                    localText = null;
                    string? fetched = null;
                    yield return CoFetchConfigTextFromBootstrapCdn(configFileName, fallbackResourcePath, t => fetched = t);
                    if (!string.IsNullOrEmpty(fetched))
                    {
                        Trace("LoadConfigFileCoroutine -> Bootstrap CDN 命中: " + configFileName);
                        MarkBootstrapConfigLoadedFromCdn(configFileName);
                        localText = fetched;
                        flag = true;
                    }
                    else if (prefers && !string.IsNullOrEmpty(packaged))
                    {
                        PlatformLog.LogWarning("[ConfigManager] Bootstrap CDN " + configFileName + " 未命中，回退包内/Resources");
                        localText = packaged;
                    }
                }
            }
            if (!string.IsNullOrEmpty(localText)) CacheConfigFileText(configFileName, localText);
            MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(localText));
            Deliver(plainCallback, sourceCallback, localText, flag);
            MaybeScheduleServerSidecarRefreshAfterLocalFirst(configFileName, fallbackResourcePath);
        }

        /// <summary>serverUrl + "?"/"&amp;" + ["project=" + project + "&amp;"] + "file=" + name + ".json", both escaped.</summary>
        internal string BuildNamedFileRequestUrl(string configFileName)
        {
            var url = new StringBuilder(serverUrl ?? string.Empty);
            url.Append(url.ToString().Contains('?', StringComparison.Ordinal) ? '&' : '?');
            if (!string.IsNullOrEmpty(ProjectName)) url.Append("project=").Append(Uri.EscapeDataString(ProjectName)).Append('&');
            url.Append("file=").Append(Uri.EscapeDataString(configFileName + ".json"));
            return url.ToString();
        }

        // ---------------------------------------------------------------- persisted copies

        /// <summary>Writes a server answer as the name's persisted copy, then caches it; a failed write skips the caching.</summary>
        public void SaveConfigFileToLocal(string configFileName, string jsonText)
        {
            try
            {
                var path = PersistedCopyPath(configFileName) ?? throw new IOException("invalid file name: " + configFileName);
                File.WriteAllText(path, jsonText ?? string.Empty, new UTF8Encoding(false));
            }
            catch (Exception e)
            {
                LogManager.LogError("[Cfg][Engine] 保存配置文件到本地失败: " + e.Message, LogTag.Network);
                return;
            }
            CacheConfigFileText(configFileName, jsonText);
        }

        // ---------------------------------------------------------------- background refresh

        /// <summary>After a text served from local data (online mode): one server refresh of the name at a time.</summary>
        public void MaybeScheduleServerSidecarRefreshAfterLocalFirst(string? configFileName, string? fallbackResourcePath)
        {
            if (!IsOnlineMode || !isInitialized || string.IsNullOrEmpty(configFileName)) return;
            var key = Normalize(configFileName);
            if (key.Length == 0 || !sidecarBackgroundRefreshScheduled.Add(key)) return;
            StartCoroutine(ServerSidecarDownloadAndAdoptCoroutine(configFileName, fallbackResourcePath, key));
        }

        public IEnumerator ServerSidecarDownloadAndAdoptCoroutine(string configFileName, string? fallbackResourcePath, string normalizedName)
        {
            try
            {
                if (!IsOnlineMode) yield break;
                string? body = null;
                string? failure = null;
                var request = WebRequest.Get(BuildNamedFileRequestUrl(configFileName));
                try
                {
                    request.timeout = ToRequestTimeoutSeconds(timeoutSeconds);
                    yield return request.SendWebRequest();
                    if (request.result == WebRequest.Result.Success) body = request.downloadHandler.text;
                    else failure = request.error ?? request.result.ToString();
                }
                finally
                {
                    request.Dispose();
                }

                if (failure != null)
                {
                    LogManager.LogWarning("[Cfg][Engine] 后台拉取侧车配置失败（将沿用包内本地）: " + configFileName + ", " + failure, LogTag.Network);
                    yield break;
                }
                if (string.IsNullOrWhiteSpace(body) || IsPersistedSidecarJsonUnusable(body))
                {
                    LogManager.LogWarning(Format("[Cfg][Engine] 后台拉取侧车配置响应无效，不落盘: {0}, 长度={1}", configFileName, body?.Length ?? 0), LogTag.Network);
                    yield break;
                }
                if (IsChapterStoryConfigPath(configFileName, fallbackResourcePath) && IsBootstrapChapterStoryStub(body))
                {
                    LogManager.LogWarning("[Cfg][Engine] 后台侧车 " + configFileName + " 无有效 startNodeId，不落盘不采用（保留包内章）", LogTag.Network);
                    yield break;
                }
                SaveConfigFileToLocal(configFileName, body);
                CacheConfigFileText(configFileName, body);
                MarkConfigFileAsLoaded(configFileName, true);
                Trace(Format("后台拉取分文件配置完成并已采用: {0}, jsonLength={1}", configFileName, body.Length));
                RaiseConfigFileLoaded(configFileName);
            }
            finally
            {
                sidecarBackgroundRefreshScheduled.Remove(normalizedName);
            }
        }

        // ---------------------------------------------------------------- blocking lookup

        /// <summary>
        /// A lookup that queues a server load and spins the calling thread for at most
        /// <paramref name="maxWaitMilliseconds"/>. Not used by the app: the frame loop does not run while it
        /// waits, so only loads that finish without a frame can complete; prefer <see cref="LoadConfigFile(string?, Action{string?, bool}, string?)"/>.
        /// </summary>
        public bool TryGetConfigFileTextWithServerLoad(string? configFileName, out string? jsonText, out bool fromServer,
            string? fallbackResourcePath = null, int maxWaitMilliseconds = 2000, bool logWarning = true)
        {
            jsonText = null;
            fromServer = false;
            if (string.IsNullOrEmpty(configFileName))
            {
                if (logWarning) LogManager.LogWarning("[Cfg][Engine] 配置文件名称不能为空", LogTag.Network);
                return false;
            }
            var name = configFileName;
            var fallbackShown = string.IsNullOrEmpty(fallbackResourcePath) ? "无" : fallbackResourcePath;
            var loaded = IsConfigFileLoaded(name);
            if (logWarning)
                LogManager.Log(Format("[Cfg][Engine] TryGetConfigFileTextWithServerLoad: {0}, 已加载: {1}, forceUseLocalConfig: {2}, useServerConfigIfAvailable: {3}",
                    name, loaded, forceUseLocalConfig, useServerConfigIfAvailable), LogTag.Network);

            if (!loaded && IsOnlineMode)
            {
                if (logWarning) LogManager.Log(Format("[Cfg][Engine] 配置文件未加载，尝试从服务器加载: {0}, 最大等待时间: {1}ms", name, maxWaitMilliseconds), LogTag.Network);
                var done = false;
                string? recorded = null;
                var recordedFlag = false;
                EnqueueConfigLoad(name, null, (t, f) => { recorded = t; recordedFlag = f; done = true; }, fallbackResourcePath);
                var clock = Stopwatch.StartNew();
                while (!done && clock.ElapsedMilliseconds < maxWaitMilliseconds)
                {
                    if (IsConfigFileLoaded(name) && TryGetConfigFileText(name, out var now, fallbackResourcePath, false) && !string.IsNullOrEmpty(now))
                    {
                        recorded = now;
                        recordedFlag = PersistedCopyExists(name);
                        done = true;
                        break;
                    }
                    for (var i = 0; i < 10000 && clock.ElapsedMilliseconds < maxWaitMilliseconds; i++) { }
                }
                if (done && !string.IsNullOrEmpty(recorded))
                {
                    jsonText = recorded;
                    fromServer = recordedFlag;
                    if (logWarning) LogManager.Log(Format("[Cfg][Engine] 配置文件加载完成: {0}, 来源: {1}, 等待时间: {2}ms", name, fromServer ? "服务器" : "本地", clock.ElapsedMilliseconds), LogTag.Network);
                    return true;
                }
                if (!done) LogManager.LogWarning(Format("[Cfg][Engine] 配置文件加载超时: {0}，等待时间: {1}ms，将回退到本地Resources配置", name, clock.ElapsedMilliseconds), LogTag.Network);
                else LogManager.LogWarning("[Cfg][Engine] 配置文件加载失败: " + name + "，将回退到本地Resources配置", LogTag.Network);
            }

            LogManager.Log("[Cfg][Engine] 尝试从本地获取配置: " + name + ", fallback路径: " + fallbackShown, LogTag.Network);
            if (!TryGetConfigFileText(name, out var text, fallbackResourcePath, false) || string.IsNullOrEmpty(text))
            {
                LogManager.LogWarning("[Cfg][Engine] ✗ 无法从本地获取配置: " + name + "，包括fallback路径: " + fallbackShown + "，调用者需要自行处理回退", LogTag.Network);
                if (logWarning) LogManager.LogWarning("[Cfg][Engine] 无法获取配置文件: " + name, LogTag.Network);
                return false;
            }
            jsonText = text;
            fromServer = PersistedCopyExists(name);
            if (fromServer) LogManager.Log("[Cfg][Engine] ✓ 从服务器缓存获取配置: " + name, LogTag.Network);
            else if (string.IsNullOrEmpty(fallbackResourcePath)) LogManager.Log("[Cfg][Engine] ✓ 从本地持久化文件获取配置: " + name, LogTag.Network);
            else LogManager.Log("[Cfg][Engine] ✓ 从Resources fallback路径获取配置: " + name + ", 路径: " + fallbackResourcePath, LogTag.Network);
            return true;
        }

        private bool PersistedCopyExists(string configFileName)
        {
            var path = PersistedCopyPath(configFileName);
            return path != null && File.Exists(path);
        }
    }
}
