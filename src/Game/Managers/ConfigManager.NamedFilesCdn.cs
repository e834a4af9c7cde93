/*
 * Downloads named configuration texts by trying candidate addresses in order, stores accepted ones
 * in the class's cache, and lets coroutines wait until a usable copy is there. A request enters
 * through TryScheduleBootstrapCdnConfigFetch, which registers the name in pendingBootstrapCdnLoads
 * and starts CoFetchBootstrapCdnConfigAndNotify; that coroutine waits for the bootstrap,
 * downloads, filters stubs, caches, marks the origin and raises the loaded event. The waits do not
 * listen for that event: they poll the readiness checks once per pass and nudge the loaders until
 * a real-time deadline. A separate preload walks the configured mappings one file at a time and
 * then reports the names that loaded.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;
using ZududIvedUdozivavu.Bootstrap;

namespace ZududIvedUdozivavu.Managers
{
    // Named configuration files from the content network, the bootstrap waits and the preload of mapped files.
    public partial class ConfigManager
    {
        /// <summary>
        /// Each default name is paired with the fallback path below it; the pairs serve as default
        /// arguments of the readiness checks and waits, so change a name and its path together.
        /// </summary>
        public const string DefaultChapterListName = "ChapterList";
        public const string DefaultChapterListPath = "GameProduceFiles/Configs/ChapterList";
        public const string DefaultVariablesName = "Variables";
        public const string DefaultVariablesPath = "GameProduceFiles/Configs/Variables/Variables";
        private const float PreloadSpacingSeconds = 0.1f;
        /// <summary>
        /// Counted in loop passes, not seconds: a wait makes one pass per frame, so at 60 frames
        /// per second this gives about one progress line a second.
        /// </summary>
        private const int WaitLogEveryPasses = 60;

        // ---------------------------------------------------------------- fetch

        /// <summary>Tries the candidate addresses in order; onDone gets the first JSON-looking answer, or null, exactly once.</summary>
        public IEnumerator CoFetchConfigTextFromBootstrapCdn(string configFileName, string? fallbackResourcePath, Action<string?>? onDone)
        {
            // The logical path and the two base addresses are read once here, so a base that
            // becomes known later has no effect on a fetch already under way.
            var logical = PlatformIo.ConfigFileNameToLogicalPath(configFileName, fallbackResourcePath);
            var candidates = PlatformIo.BuildBootstrapConfigUrlCandidates(BootstrapRuntime.RemoteAssetsBase, BootstrapRuntime.ApiBaseUrl, logical);
            // Logs only. Even when the plan method reports a skip, this coroutine carries on with
            // its candidates.
            LogBootstrapCdnFetchPlan(configFileName, fallbackResourcePath);
            var n = candidates.Count;
            var timeout = CdnTimeoutSeconds(timeoutSeconds);
            for (var i = 0; i < n; i++)
            {
                var url = candidates[i];
                // A blank candidate is passed over but still counts in n: with three candidates
                // and the second blank, the log shows [1/3] and [3/3], and the closing warning
                // says tried=3.
                if (string.IsNullOrEmpty(url)) continue;
                PlatformLog.Log(Format("[ConfigManager] Bootstrap CDN GET [{0}/{1}] ", i + 1, n) + "config=" + configFileName + ", url=" + url);

                // Building the request is kept apart from sending it because C# forbids yield
                // return inside a try block that has a catch. An address that cannot be turned
                // into a request costs only its own turn, and the loop moves to the next one.
                WebRequest request;
                try
                {
                    request = WebRequest.Get(url);
                    request.timeout = timeout;
                }
                catch (Exception e)
                {
                    PlatformLog.LogWarning("[ConfigManager] Bootstrap CDN 请求构建失败: config=" + configFileName + ", url=" + url + ", err=" + e.Message);
                    Trace("Bootstrap CDN 请求构建失败: " + configFileName + ", " + e.Message, warning: true);
                    continue;
                }

                // These locals carry the outcome out of the using block, so the checks and log
                // lines below do not touch the request after it has been disposed.
                string? body;
                WebRequest.Result result;
                long status;
                string contentType;
                string? error;
                using (request)
                {
                    yield return request.SendWebRequest();
                    result = request.result;
                    status = request.responseCode;
                    contentType = request.GetResponseHeader("Content-Type") is { Length: > 0 } type ? type : "(none)";
                    error = request.error;
                    // The body is taken only from a successful request; for other results it stays
                    // null, and the candidate ends in the miss branch at the bottom of the loop.
                    body = result == WebRequest.Result.Success ? request.downloadHandler.text : null;
                }

                // A successful answer holding nothing but white space counts as a miss, just like
                // a failed request.
                if (result == WebRequest.Result.Success && !string.IsNullOrWhiteSpace(body))
                {
                    // A success status is not enough, because a server may answer a missing file
                    // with an HTML page; such a body is rejected here and the next candidate gets
                    // its turn.
                    if (PlatformIo.LooksLikeJson(body))
                    {
                        PlatformLog.Log("[ConfigManager] Bootstrap CDN 命中: config=" + configFileName + ", url=" + url + ", "
                            + Format("status={0}, contentType={1}, length={2}", status, contentType, body.Length));
                        Trace(Format("Bootstrap CDN 命中: {0}, url={1}, 长度={2}", configFileName, url, body.Length));
                        onDone?.Invoke(body);
                        // Ending the coroutine here keeps the null callback after the loop from
                        // following a hit.
                        yield break;
                    }
                    // Only the start of the rejected body goes to the log: leading white space is
                    // dropped, then at most 40 characters are kept, so a 5000-character page adds
                    // 40 and a 12-character answer is shown whole.
                    var trimmed = body.TrimStart();
                    var prefix = trimmed.Length > 40 ? trimmed[..40] : trimmed;
                    PlatformLog.LogWarning("[ConfigManager] Bootstrap CDN 响应非 JSON（可能 CDN 404 回退 HTML）: "
                        + Format("config={0}, url={1}, status={2}, contentType={3}, ", configFileName, url, status, contentType)
                        + Format("length={0}, 前缀={1}", body.Length, prefix));
                    Trace("Bootstrap CDN 响应非 JSON（可能 404 HTML）: " + configFileName + ", url=" + url + ", 前缀=" + prefix, warning: true);
                    continue;
                }

                PlatformLog.LogWarning("[ConfigManager] Bootstrap CDN 未命中: config=" + configFileName + ", url=" + url + ", "
                    + Format("result={0}, status={1}, contentType={2}, err={3}", result, status, contentType, error));
                Trace("Bootstrap CDN 未命中: " + configFileName + ", url=" + url + ", err=" + error, warning: true);
            }

            // Reached when no candidate gave acceptable text, and also when the candidate list is
            // empty. The callback still runs, with null, so the caller can tell failure from a
            // fetch in progress.
            PlatformLog.LogWarning("[ConfigManager] Bootstrap CDN 全部候选未命中: config=" + configFileName + ", logical=" + logical + ", " + Format("tried={0}", n));
            onDone?.Invoke(null);
        }

        /// <summary>The request time-out in whole seconds, rounded up; 0 (none) for a non-positive setting.</summary>
        internal static int CdnTimeoutSeconds(float seconds)
        {
            // NaN is tested by name because comparisons with it are false, so it would slip past
            // the non-positive test.
            if (float.IsNaN(seconds) || seconds <= 0f) return 0;
            // Rounding up keeps short settings alive: 0.2 becomes 1, where truncation would give 0
            // and so switch the time-out off. 2.5 becomes 3.
            var up = Math.Ceiling((double)seconds);
            // The cap is checked before the cast, since values beyond the int range, infinity
            // included, do not convert to a meaningful int.
            return up >= int.MaxValue ? int.MaxValue : (int)up;
        }

        /// <summary>
        /// Rebuilds the candidate list from the same inputs as the fetch and writes it as one log
        /// entry; it sends nothing and changes no state, so callers may use it before a wait or a
        /// fetch.
        /// </summary>
        public static void LogBootstrapCdnFetchPlan(string configFileName, string? fallbackResourcePath)
        {
            if (!BootstrapRuntime.ShouldTryRemoteConfigFallback())
            {
                PlatformLog.Log("[ConfigManager] Bootstrap CDN 拉取跳过 " + configFileName + "（Bootstrap 未成功或未注入 CDN 根）");
                return;
            }
            var logical = PlatformIo.ConfigFileNameToLogicalPath(configFileName, fallbackResourcePath);
            var candidates = PlatformIo.BuildBootstrapConfigUrlCandidates(BootstrapRuntime.RemoteAssetsBase, BootstrapRuntime.ApiBaseUrl, logical);
            var plan = new StringBuilder();
            plan.Append("[ConfigManager] Bootstrap CDN 拉取计划 config=").Append(configFileName).Append(", logical=").Append(logical).Append('\n');
            plan.Append("  remoteAssetsBase=").Append(BootstrapRuntime.RemoteAssetsBase).Append('\n');
            plan.Append("  apiBaseUrl=").Append(BootstrapRuntime.ApiBaseUrl).Append('\n');
            plan.Append(Format("  候选 URL 共 {0} 个:", candidates.Count));
            // Numbering starts at 1 to match the [i/n] counters logged by the fetch. Blank
            // candidates are listed too, which keeps the two numberings aligned.
            for (var i = 0; i < candidates.Count; i++) plan.Append('\n').Append(Format("    [{0}] {1}", i + 1, candidates[i]));
            PlatformLog.Log(plan.ToString());
        }

        // ---------------------------------------------------------------- scheduling and adoption

        /// <summary>Starts (or finds running) a content-network fetch for a name; false when none is due.</summary>
        public bool TryScheduleBootstrapCdnConfigFetch(string? configFileName, string? fallbackResourcePath)
        {
            if (string.IsNullOrEmpty(configFileName) || !BootstrapRuntime.ShouldScheduleBootstrapCdnFetch()) return false;
            // A cached text blocks a new fetch in two cases: the content network is preferred for
            // this name and the real text is marked as coming from there, or it is not preferred
            // and the text is no placeholder. A placeholder, or a real local copy of a preferred
            // file, is dropped and fetched again.
            if (TryGetCachedConfigFile(configFileName, out var cached))
            {
                var placeholder = IsLocalPlaceholder(configFileName, fallbackResourcePath, cached);
                if (ShouldPreferBootstrapCdnForConfig(configFileName, fallbackResourcePath))
                {
                    if (!placeholder && IsBootstrapConfigLoadedFromCdn(configFileName)) return false;
                }
                else if (!placeholder)
                {
                    return false;
                }
                // The clearing comes before the pending check, so it also happens on a call that
                // finds a fetch already running.
                ClearConfigCache(configFileName);
            }
            // The dictionary works as a set of names in flight. The key is entered before the
            // coroutine starts and removed by that coroutine after its download, so repeated calls
            // in between share one fetch and still get true.
            if (!pendingBootstrapCdnLoads.ContainsKey(configFileName))
            {
                pendingBootstrapCdnLoads[configFileName] = true;
                Trace("TryGetConfigFileText -> 启动 Bootstrap CDN 拉取: " + configFileName);
                StartCoroutine(CoFetchBootstrapCdnConfigAndNotify(configFileName, fallbackResourcePath));
            }
            return true;
        }

        public IEnumerator CoFetchBootstrapCdnConfigAndNotify(string configFileName, string? fallbackResourcePath)
        {
            // The candidate addresses are built from values held by BootstrapRuntime, so an
            // enabled bootstrap has to finish before the fetch reads them.
            if (BootstrapRuntime.IsEnabled && !BootstrapRuntime.IsCompleted) yield return BootstrapRunner.WaitUntilCompleted(this);
            string? text = null;
            yield return CoFetchConfigTextFromBootstrapCdn(configFileName, fallbackResourcePath, t => text = t);
            // Removed before the result is examined, so that failure, stub and success alike leave
            // the name free to be scheduled again.
            pendingBootstrapCdnLoads.Remove(configFileName);

            // A miss is recorded as not loaded and raises no event; code that needs to notice it
            // must poll or set its own deadline, as the waits below do.
            if (string.IsNullOrEmpty(text))
            {
                MarkConfigFileAsLoaded(configFileName, false);
                Trace("Bootstrap CDN 配置未命中: " + configFileName, warning: true);
                yield break;
            }
            // A chapter stub is valid JSON and passes the fetch's check, so it is stopped here.
            // Caching it would put unusable text where a later attempt should place the real
            // chapter.
            if (IsChapterStoryConfigPath(configFileName, fallbackResourcePath) && IsBootstrapChapterStoryStub(text))
            {
                MarkConfigFileAsLoaded(configFileName, false);
                Trace(Format("Bootstrap CDN 章节为占位/无 startNodeId，不缓存: {0}, 长度={1}", configFileName, text.Length), warning: true);
                yield break;
            }

            CacheConfigFileText(configFileName, text);
            MarkConfigFileAsLoaded(configFileName, true);
            Trace(Format("Bootstrap CDN 配置加载成功: {0}, 长度={1}", configFileName, text.Length));
            // These branches record that the text came from the content network, which lets
            // TryScheduleBootstrapCdnConfigFetch keep a preferred file instead of fetching it
            // again. A name matching no branch is cached without that mark.
            if (IsChapterStoryConfigPath(configFileName, fallbackResourcePath))
            {
                MarkBootstrapConfigLoadedFromCdn(configFileName);
                PlatformLog.Log(Format("[ConfigManager] Bootstrap CDN 章节 JSON 已缓存: {0}, 长度={1}", configFileName, text.Length));
            }
            else if (IsChapterListConfigPath(configFileName, fallbackResourcePath))
            {
                MarkBootstrapConfigLoadedFromCdn(configFileName);
                PlatformLog.Log(Format("[ConfigManager] Bootstrap CDN ChapterList 已缓存: 长度={0}, ", text.Length) + Format("chapters={0}", CountChaptersInChapterListJson(text)));
            }
            else if (IsVariablesConfigPath(configFileName, fallbackResourcePath))
            {
                MarkBootstrapConfigLoadedFromCdn(configFileName);
                PlatformLog.Log(Format("[ConfigManager] Bootstrap CDN Variables 已缓存: 长度={0}", text.Length));
            }
            else if (ShouldPreferBootstrapCdnForConfig(configFileName, fallbackResourcePath))
            {
                MarkBootstrapConfigLoadedFromCdn(configFileName);
                PlatformLog.Log(Format("[ConfigManager] Bootstrap CDN 配置已缓存: {0}, 长度={1}", configFileName, text.Length));
            }
            // Raised last, so handlers that look the file up find the text, the loaded flag and
            // the origin mark already set.
            RaiseConfigFileLoaded(configFileName);
        }

        // ---------------------------------------------------------------- readiness

        public bool IsBootstrapChapterListReady(string configFileName = DefaultChapterListName, string? fallbackResourcePath = DefaultChapterListPath) =>
            TryGetConfigFileText(configFileName, out var text, fallbackResourcePath, false) && !string.IsNullOrEmpty(text)
            && (!IsChapterListConfigPath(configFileName, fallbackResourcePath) || !IsBootstrapChapterListStub(text));

        /// <summary>
        /// The stub test applies only to names recognised as chapter stories; for another name,
        /// non-empty text is enough. IsBootstrapChapterListReady follows the same pattern with the
        /// chapter-list tests.
        /// </summary>
        public bool IsBootstrapChapterStoryConfigReady(string configFileName, string? fallbackResourcePath) =>
            TryGetConfigFileText(configFileName, out var text, fallbackResourcePath, false) && !string.IsNullOrEmpty(text)
            && (!IsChapterStoryConfigPath(configFileName, fallbackResourcePath) || !IsBootstrapChapterStoryStub(text));

        /// <summary>
        /// When the content network is not preferred for this file there is nothing to wait for, so
        /// the answer is true even if no text is loaded. Otherwise a local copy does not count: the
        /// origin check must pass and the text must be non-empty.
        /// </summary>
        public bool IsBootstrapVariablesReady(string configFileName = DefaultVariablesName, string? fallbackResourcePath = DefaultVariablesPath)
        {
            if (!ShouldPreferBootstrapCdnForVariablesConfig(configFileName, fallbackResourcePath)) return true;
            return IsBootstrapVariablesLoadedFromCdn(configFileName)
                && TryGetConfigFileText(configFileName, out var text, fallbackResourcePath, false) && !string.IsNullOrEmpty(text);
        }

        // ---------------------------------------------------------------- waits (real time)

        private void NudgeBootstrapLoad(string configFileName, string? fallbackResourcePath)
        {
            // The waits call this once per pass and ignore the result; names already pending are
            // not fetched twice, and a failed fetch is started again on a later pass while the
            // scheduling conditions hold.
            TryScheduleBootstrapCdnConfigFetch(configFileName, fallbackResourcePath);
            EnqueueConfigLoad(configFileName, null, null, fallbackResourcePath);
        }

        /// <summary>
        /// Returns no verdict: the coroutine ends alike when the list is ready, when time runs out
        /// and when no wait applies, so a caller that cares must check IsBootstrapChapterListReady
        /// afterwards.
        /// </summary>
        public IEnumerator CoWaitForBootstrapChapterListConfig(string configFileName = DefaultChapterListName,
            string? fallbackResourcePath = DefaultChapterListPath, float timeoutSeconds = 18f)
        {
            if (!BootstrapRuntime.ShouldTryRemoteConfigFallback() || !IsChapterListConfigPath(configFileName, fallbackResourcePath)) yield break;
            if (IsBootstrapChapterListReady(configFileName, fallbackResourcePath))
            {
                if (TryGetConfigFileText(configFileName, out var readyText, fallbackResourcePath, false) && !string.IsNullOrEmpty(readyText))
                    PlatformLog.Log(Format("[ConfigManager] ChapterList 已就绪: chapters={0}", CountChaptersInChapterListJson(readyText)));
                yield break;
            }
            PlatformLog.Log(Format("[ConfigManager] 等待 Bootstrap CDN ChapterList（最多 {0:F0}s）…", timeoutSeconds));
            LogBootstrapCdnFetchPlan(configFileName, fallbackResourcePath);
            // Measured on the real-time clock, so a paused or slowed game does not stretch the
            // limit.
            var deadline = Time.realtimeSinceStartupAsDouble + timeoutSeconds;
            var passes = 0;
            // Keeps the largest chapter count met in any pass, because the cached text can be
            // cleared or replaced between passes. It feeds the log messages; the stub test decides
            // readiness.
            var highest = 0;
            while (true)
            {
                // The deadline is tested before readiness, so a zero or negative time-out ends the
                // wait on the first pass without a nudge.
                if (Time.realtimeSinceStartupAsDouble >= deadline)
                {
                    PlatformLog.LogWarning(Format("[ConfigManager] 等待 Bootstrap ChapterList 超时({0:F0}s)，当前 chapters={1}，请确认 CDN 已上传完整 ChapterList.json", timeoutSeconds, highest));
                    yield break;
                }
                if (TryGetConfigFileText(configFileName, out var text, fallbackResourcePath, false) && !string.IsNullOrEmpty(text))
                {
                    highest = Math.Max(highest, CountChaptersInChapterListJson(text));
                    if (!IsBootstrapChapterListStub(text))
                    {
                        PlatformLog.Log(Format("[ConfigManager] Bootstrap ChapterList 已就绪: chapters={0}", highest));
                        yield break;
                    }
                }
                NudgeBootstrapLoad(configFileName, fallbackResourcePath);
                passes++;
                // Logs on passes 1, 61, 121 and so on: (61 - 1) % 60 is 0, whereas pass 60 gives
                // 59 and stays silent.
                if (passes == 1 || (passes - 1) % WaitLogEveryPasses == 0)
                    PlatformLog.Log(Format("[ConfigManager] 仍在等待 Bootstrap ChapterList… 当前最多 {0} 章", highest));
                yield return null;
            }
        }

        /// <summary>
        /// Works like the chapter-list wait but tests readiness through
        /// IsBootstrapChapterStoryConfigReady, and logs an error instead of a warning on time-out.
        /// It ends normally even then, so check readiness before entering the chapter.
        /// </summary>
        public IEnumerator CoWaitForBootstrapChapterStoryConfig(string configFileName, string? fallbackResourcePath, float timeoutSeconds = 25f)
        {
            if (!BootstrapRuntime.ShouldTryRemoteConfigFallback() || !IsChapterStoryConfigPath(configFileName, fallbackResourcePath)) yield break;
            if (IsBootstrapChapterStoryConfigReady(configFileName, fallbackResourcePath)) yield break;
            PlatformLog.Log(Format("[ConfigManager] 等待 Bootstrap CDN 章节 JSON: {0}（最多 {1:F0}s）", configFileName, timeoutSeconds));
            var deadline = Time.realtimeSinceStartupAsDouble + timeoutSeconds;
            var passes = 0;
            while (true)
            {
                if (Time.realtimeSinceStartupAsDouble >= deadline)
                {
                    PlatformLog.LogError(Format("[ConfigManager] 等待 Bootstrap 章节 JSON 超时({0:F0}s): {1}", timeoutSeconds, configFileName));
                    yield break;
                }
                if (IsBootstrapChapterStoryConfigReady(configFileName, fallbackResourcePath))
                {
                    PlatformLog.Log("[ConfigManager] 章节 JSON 已就绪，可进章: " + configFileName);
                    yield break;
                }
                NudgeBootstrapLoad(configFileName, fallbackResourcePath);
                passes++;
                if (passes == 1 || (passes - 1) % WaitLogEveryPasses == 0)
                    PlatformLog.Log("[ConfigManager] 仍在等待章节 JSON: " + configFileName + "…");
                yield return null;
            }
        }

        /// <summary>
        /// Entered only when the content network is preferred for the variables file. On time-out
        /// it just ends, leaving whatever local text exists for the caller to use.
        /// </summary>
        public IEnumerator CoWaitForBootstrapVariablesConfig(string configFileName = DefaultVariablesName,
            string? fallbackResourcePath = DefaultVariablesPath, float timeoutSeconds = 18f)
        {
            if (!ShouldPreferBootstrapCdnForVariablesConfig(configFileName, fallbackResourcePath)) yield break;
            if (IsBootstrapVariablesReady(configFileName, fallbackResourcePath)) yield break;
            PlatformLog.Log(Format("[ConfigManager] 等待 Bootstrap CDN Variables（最多 {0:F0}s）…", timeoutSeconds));
            LogBootstrapCdnFetchPlan(configFileName, fallbackResourcePath);
            var deadline = Time.realtimeSinceStartupAsDouble + timeoutSeconds;
            var passes = 0;
            while (true)
            {
                if (Time.realtimeSinceStartupAsDouble >= deadline)
                {
                    PlatformLog.LogWarning(Format("[ConfigManager] 等待 Bootstrap Variables 超时({0:F0}s)，将使用包内/本地回退", timeoutSeconds));
                    yield break;
                }
                // Here the nudge precedes the readiness check, the reverse of the other two waits,
                // so anything it makes available at once is seen in the same pass.
                NudgeBootstrapLoad(configFileName, fallbackResourcePath);
                if (IsBootstrapVariablesReady(configFileName, fallbackResourcePath))
                {
                    PlatformLog.Log("[ConfigManager] Bootstrap Variables 已就绪");
                    yield break;
                }
                passes++;
                if (passes == 1 || (passes - 1) % WaitLogEveryPasses == 0)
                    PlatformLog.Log("[ConfigManager] 仍在等待 Bootstrap CDN Variables…");
                yield return null;
            }
        }

        // ---------------------------------------------------------------- preload of mapped files

        partial void MaybeStartPreloadMappedConfigFilesCoroutine()
        {
            // This is the body of a partial method without an access modifier: if it were removed,
            // calls to it would be dropped by the compiler and the preload would stop without a
            // build error.
            if (preloadConfigFiles) StartCoroutine(PreloadConfigFiles());
        }

        public IEnumerator PreloadConfigFiles()
        {
            // ToList takes a snapshot, so entries added or removed while the coroutine is
            // suspended do not break the loop. With no usable mapping the method ends here and the
            // preloaded event is not raised.
            var mappings = configFileMappings?.Where(m => m != null && !string.IsNullOrEmpty(m.configFileName)).ToList();
            if (mappings == null || mappings.Count == 0) yield break;
            var preloaded = new List<string>();
            foreach (var mapping in mappings)
            {
                var name = mapping.configFileName;
                var ok = false;
                // PreloadSingleConfigFile calls back on each of its paths before it ends, so ok is
                // settled when this yield returns. An empty path is passed as null to mean no
                // fallback.
                yield return PreloadSingleConfigFile(name, success => ok = success, string.IsNullOrEmpty(mapping.localConfigPath) ? null : mapping.localConfigPath);
                if (ok) preloaded.Add(name);
                else LogManager.LogWarning("[Cfg][Engine] 预加载失败: " + name + ".json（将使用本地默认配置）", LogTag.Network);
                // The pause follows the last file as well, so three mappings bring three pauses
                // before the event.
                yield return new WaitForSeconds(PreloadSpacingSeconds);
            }
            var handlers = OnConfigFilesPreloaded;
            if (handlers == null) yield break;
            // Handlers are called one by one, so an exception in one is logged and the rest still
            // run. They share the same list, and it may be empty if no file loaded.
            foreach (Action<List<string>> handler in handlers.GetInvocationList())
            {
                try { handler(preloaded); }
                catch (Exception e) { LogManager.LogError("[Cfg][Engine] OnConfigFilesPreloaded 处理异常: " + e.Message, LogTag.Network); }
            }
        }

        /// <summary>
        /// Picks one of three routes: local text alone when forceUseLocalConfig is set; a direct
        /// request with local text as the substitute when useServerConfigIfAvailable is false;
        /// otherwise local text first, followed by a possible refresh. The callback gets true only
        /// for non-empty text.
        /// </summary>
        public IEnumerator PreloadSingleConfigFile(string? configFileName, Action<bool>? callback, string? fallbackResourcePath = null)
        {
            if (string.IsNullOrEmpty(configFileName))
            {
                callback?.Invoke(false);
                yield break;
            }
            if (forceUseLocalConfig)
            {
                callback?.Invoke(!string.IsNullOrEmpty(LoadConfigFileFromLocal(configFileName, fallbackResourcePath)));
                yield break;
            }
            if (!useServerConfigIfAvailable)
            {
                // Both values outlive the using block so that saving and the callback happen after
                // the request is disposed; succeeded also guarantees that body is not null.
                string? body = null;
                var succeeded = false;
                using (var request = WebRequest.Get(BuildNamedFileRequestUrl(configFileName)))
                {
                    request.timeout = ToRequestTimeoutSeconds(timeoutSeconds);
                    yield return request.SendWebRequest();
                    if (request.result == WebRequest.Result.Success)
                    {
                        succeeded = true;
                        body = request.downloadHandler.text ?? string.Empty;
                    }
                }
                if (succeeded)
                {
                    SaveConfigFileToLocal(configFileName, body!);
                    MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(body));
                    callback?.Invoke(!string.IsNullOrEmpty(body));
                    yield break;
                }
                // Reached when the request did not succeed; the loaded flag and the callback then
                // depend on the local copy alone.
                var local = LoadConfigFileFromLocal(configFileName);
                MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(local));
                callback?.Invoke(!string.IsNullOrEmpty(local));
                yield break;
            }
            var text = LoadConfigFileFromLocal(configFileName, fallbackResourcePath);
            // Cached before the flag and the callback, so code run by the callback can already
            // read the text.
            if (!string.IsNullOrEmpty(text)) CacheConfigFileText(configFileName, text);
            MarkConfigFileAsLoaded(configFileName, !string.IsNullOrEmpty(text));
            callback?.Invoke(!string.IsNullOrEmpty(text));
            // Comes after the callback: the caller has its local result and does not wait for any
            // refresh.
            MaybeScheduleServerSidecarRefreshAfterLocalFirst(configFileName, fallbackResourcePath);
        }
    }
}
