/*
 * Finds the text of named configuration files and decides whether a local copy may be served.
 * TryGetConfigFileText drives the lookup: it asks the memory caches, then the packaged and
 * persisted sources through LoadConfigFileFromLocal, then the caller's fallback path, and
 * schedules background fetches that it does not wait for. Placeholder tests keep stub chapters
 * from answering, and the content network marks decide when a local text has to wait for a remote
 * one. Caches and marks are keyed by the normalised name, so spelling and ".json" do not matter
 * there, whereas persisted file names keep the caller's spelling.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using ZududIvedUdozivavu.Bootstrap;

namespace ZududIvedUdozivavu.Managers
{
    // Named configuration files: names, sources (cache, package, persisted copy, fallback path) and the lookup.
    public partial class ConfigManager
    {
        /// <summary>
        /// Folder used for a chapter name that comes without a path: "Chapter3" becomes
        /// "GameProduceFiles/Configs/ChaptersData/Chapter3".
        /// </summary>
        private const string ChaptersDataPrefix = "GameProduceFiles/Configs/ChaptersData/";

        /// <summary>
        /// Captures the value even when it is empty, so the caller can tell a blank start node from
        /// a real one; only the first match in the text is looked at.
        /// </summary>
        private static readonly Regex StartNodeIdPattern = new("\"startNodeId\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant);
        /// <summary>
        /// Matches an array with nothing but white space between the brackets; one element is
        /// enough to make it fail.
        /// </summary>
        private static readonly Regex EmptyVideoNodesPattern = new("\"videoNodes\"\\s*:\\s*\\[\\s*\\]", RegexOptions.CultureInvariant);

        /// <summary>
        /// Refused chapter placeholders, kept apart from configFileCache so that they do not pass
        /// for real chapters.
        /// </summary>
        private readonly Dictionary<string, string> chapterStubHoldCache = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Names whose placeholder was already reported, so that repeated lookups do not repeat the
        /// warning.
        /// </summary>
        private readonly HashSet<string> loggedChapterStubReject = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Names whose text has arrived from the content network. Until a name is in here, the
        /// lookup treats a preferred network file as outstanding.
        /// </summary>
        private readonly HashSet<string> bootstrapConfigsLoadedFromCdn = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, bool> pendingBootstrapCdnLoads = new(StringComparer.Ordinal);

        // ---------------------------------------------------------------- names

        /// <summary>Trimmed, lower-cased, without a trailing ".json"; the key of every named-file map.</summary>
        public string NormalizeConfigFileName(string? name) => Normalize(name);

        /// <summary>
        /// Trims before testing the ending, so " Chapter1.JSON " becomes "chapter1". Only one
        /// ".json" is removed. Null, blank and a bare ".json" give an empty string, which callers
        /// treat as "no key".
        /// </summary>
        private static string Normalize(string? name)
        {
            if (string.IsNullOrEmpty(name)) return string.Empty;
            var normalized = name.Trim().ToLowerInvariant();
            if (normalized.EndsWith(".json", StringComparison.Ordinal)) normalized = normalized[..^5];
            return normalized;
        }

        /// <summary>
        /// True when the path lies under ChaptersData or the name is "Chapter" plus digits. A
        /// non-null fallback path takes the name's place in the folder test, but the digit test
        /// looks at the name in any case. "Chapter12" passes without a path, "ChapterList" does
        /// not.
        /// </summary>
        public static bool IsChapterStoryConfigPath(string? configFileName, string? fallbackResourcePath)
        {
            var probe = (fallbackResourcePath ?? configFileName ?? string.Empty).Replace('\\', '/');
            if (probe.Contains("ChaptersData/", StringComparison.OrdinalIgnoreCase)) return true;
            return IsChapterDigitsName(configFileName);
        }

        /// <summary>"Chapter" (any case) followed by one or more decimal digits and nothing else.</summary>
        private static bool IsChapterDigitsName(string? name)
        {
            // "Chapter" has 7 characters, so a name of 7 or fewer has no room for a digit.
            if (name == null || name.Length <= 7 || !name.StartsWith("Chapter", StringComparison.OrdinalIgnoreCase)) return false;
            for (var i = 7; i < name.Length; i++)
                if (name[i] < '0' || name[i] > '9') return false;
            return true;
        }

        /// <summary>
        /// Recognises the chapter list, whose placeholder test counts chapters instead of looking
        /// for a start node.
        /// </summary>
        public static bool IsChapterListConfigPath(string? configFileName, string? fallbackResourcePath) =>
            NameOrPathIs(configFileName, fallbackResourcePath, "ChapterList", "Configs/ChapterList");

        public static bool IsVariablesConfigPath(string? configFileName, string? fallbackResourcePath) =>
            NameOrPathIs(configFileName, fallbackResourcePath, "Variables", "Variables/Variables");

        /// <summary>
        /// Either the name or the path is enough. The name must match as a whole, ignoring case and
        /// surrounding blanks, while the path only has to contain the fragment after backslashes
        /// are turned round; a path ending in "Variables/VariablesExtra" would match too.
        /// </summary>
        private static bool NameOrPathIs(string? name, string? path, string expected, string pathFragment)
        {
            var trimmed = StripJson((name ?? string.Empty).Trim());
            if (string.Equals(trimmed, expected, StringComparison.OrdinalIgnoreCase)) return true;
            return (path ?? string.Empty).Replace('\\', '/').Contains(pathFragment, StringComparison.OrdinalIgnoreCase);
        }

        // ---------------------------------------------------------------- placeholder tests

        /// <summary>A JSON-looking chapter story without a usable start node or without any video node.</summary>
        public static bool IsBootstrapChapterStoryStub(string? text)
        {
            // Blank or non-JSON text is not called a stub here, so callers have to deal with it
            // themselves.
            if (string.IsNullOrWhiteSpace(text) || !PlatformIo.LooksLikeJson(text)) return false;
            var match = StartNodeIdPattern.Match(text);
            // A missing key and a blank value count alike: {"startNodeId":""} is a stub whatever
            // else the text holds.
            if (!match.Success || string.IsNullOrWhiteSpace(match.Groups[1].Value)) return true;
            if (!text.Contains("\"videoNodes\"", StringComparison.OrdinalIgnoreCase)) return true;
            // With a start node present, {"startNodeId":"n1","videoNodes":[]} is a stub and the
            // same text with one video node is not. The pattern is searched in the whole text, so
            // an empty "videoNodes" anywhere in it is enough.
            return EmptyVideoNodesPattern.IsMatch(text);
        }

        /// <summary>Occurrences of the quoted key "chapterId"; a scan, not a parse.</summary>
        public static int CountChaptersInChapterListJson(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return 0;
            const string key = "\"chapterId\"";
            var count = 0;
            // Each search starts just behind the previous hit, which makes the loop end. A list
            // with two chapter objects, each with its own "chapterId", gives 2.
            for (var at = text.IndexOf(key, StringComparison.Ordinal); at >= 0; at = text.IndexOf(key, at + key.Length, StringComparison.Ordinal))
                count++;
            return count;
        }

        /// <summary>
        /// Fewer than two chapters make a list a placeholder, so one entry is refused and two are
        /// accepted. Unlike the story test, blank and non-JSON text counts as a stub too. Without
        /// the remote fallback no list is a stub, because nothing could replace it.
        /// </summary>
        public static bool IsBootstrapChapterListStub(string? text)
        {
            if (!BootstrapRuntime.ShouldTryRemoteConfigFallback()) return false;
            return string.IsNullOrWhiteSpace(text) || !PlatformIo.LooksLikeJson(text) || CountChaptersInChapterListJson(text) < 2;
        }

        /// <summary>
        /// True only if all three hold: a remote source may be tried, the file is a chapter story,
        /// and its local text is a stub. With the remote fallback off, this test therefore refuses
        /// no local story.
        /// </summary>
        public static bool ShouldReplaceLocalChapterJsonWithBootstrapCdn(string? configFileName, string? fallbackResourcePath, string? localText) =>
            BootstrapRuntime.ShouldTryRemoteConfigFallback() && IsChapterStoryConfigPath(configFileName, fallbackResourcePath) && IsBootstrapChapterStoryStub(localText);

        /// <summary>
        /// The chapter list's counterpart of the story test, with the chapter count as its measure.
        /// </summary>
        public static bool ShouldReplaceLocalChapterListWithBootstrapCdn(string? configFileName, string? fallbackResourcePath, string? localText) =>
            BootstrapRuntime.ShouldTryRemoteConfigFallback() && IsChapterListConfigPath(configFileName, fallbackResourcePath) && IsBootstrapChapterListStub(localText);

        /// <summary>
        /// The one question the lookup asks before it serves a local text. The two tests are asked
        /// again separately only to choose the matching log message.
        /// </summary>
        private static bool IsLocalPlaceholder(string? name, string? fallback, string? text) =>
            ShouldReplaceLocalChapterJsonWithBootstrapCdn(name, fallback, text) || ShouldReplaceLocalChapterListWithBootstrapCdn(name, fallback, text);

        /// <summary>
        /// Goes by the logical path, not the file kind: files under the game-produce prefix are
        /// expected from the content network, others are served from local data straight away.
        /// </summary>
        public static bool ShouldPreferBootstrapCdnForConfig(string? configFileName, string? fallbackResourcePath) =>
            BootstrapRuntime.ShouldTryRemoteConfigFallback()
            && PlatformIo.ConfigFileNameToLogicalPath(configFileName, fallbackResourcePath).StartsWith(PlatformIo.GameProducePrefix, StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// Narrows the general preference to the variables file; both conditions must hold.
        /// </summary>
        public static bool ShouldPreferBootstrapCdnForVariablesConfig(string? configFileName, string? fallbackResourcePath) =>
            ShouldPreferBootstrapCdnForConfig(configFileName, fallbackResourcePath) && IsVariablesConfigPath(configFileName, fallbackResourcePath);

        /// <summary>
        /// A name that normalises to nothing is reported as not loaded.
        /// </summary>
        public bool IsBootstrapConfigLoadedFromCdn(string? configFileName)
        {
            var key = Normalize(configFileName);
            return key.Length > 0 && bootstrapConfigsLoadedFromCdn.Contains(key);
        }

        /// <summary>
        /// Once set, the lookup serves this name through its ordinary local branch and no longer
        /// holds the text back for the network.
        /// </summary>
        public void MarkBootstrapConfigLoadedFromCdn(string? configFileName)
        {
            var key = Normalize(configFileName);
            if (key.Length > 0) bootstrapConfigsLoadedFromCdn.Add(key);
        }

        /// <summary>
        /// Variables have no mark of their own; this pair reads and writes the same set as the
        /// general one.
        /// </summary>
        public bool IsBootstrapVariablesLoadedFromCdn(string? configFileName) => IsBootstrapConfigLoadedFromCdn(configFileName);

        public void MarkBootstrapVariablesLoadedFromCdn(string? configFileName) => MarkBootstrapConfigLoadedFromCdn(configFileName);

        /// <summary>Blank, or under 10 characters once trimmed ("{}", "[]", "null").</summary>
        public static bool IsPersistedSidecarJsonUnusable(string? text) =>
            string.IsNullOrWhiteSpace(text) || text.Trim().Length < 10;

        // ---------------------------------------------------------------- memory cache and loaded marks

        public bool TryGetCachedConfigFile(string? configFileName, out string? jsonText)
        {
            jsonText = null;
            var key = Normalize(configFileName);
            if (key.Length == 0) return false;
            // The real text is asked for first, so a held stub answers only when there is none. A
            // caller that needs a complete chapter must test the result, as TryGetConfigFileText
            // does.
            if (configFileCache.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text))
            {
                jsonText = text;
                return true;
            }
            if (chapterStubHoldCache.TryGetValue(key, out var held) && !string.IsNullOrEmpty(held))
            {
                jsonText = held;
                return true;
            }
            return false;
        }

        /// <summary>Caches a text; a placeholder chapter story is only held, so it never answers as a chapter.</summary>
        public void CacheConfigFileText(string? configFileName, string? jsonText)
        {
            if (string.IsNullOrEmpty(configFileName) || string.IsNullOrEmpty(jsonText)) return;
            var key = Normalize(configFileName);
            // Only the name is known here, so a story that is recognisable solely by its path is
            // cached like any other file; the lookup tests cached texts again for that reason.
            if (IsChapterStoryConfigPath(configFileName, null) && IsBootstrapChapterStoryStub(jsonText))
            {
                if (key.Length == 0) return;
                // An older complete text in configFileCache is left alone, so a stub cannot push
                // out a real chapter.
                chapterStubHoldCache[key] = jsonText;
                if (loggedChapterStubReject.Add(key))
                    LogManager.LogWarning(Format("[ConfigManager] 拒绝缓存章节占位 JSON（仅 hold，防重复读盘）: {0}, 长度={1}", configFileName, jsonText.Length), LogTag.Network);
                return;
            }
            if (key.Length == 0) return;
            // A real text ends the hold, otherwise the stub would reappear once the cache entry is
            // removed.
            chapterStubHoldCache.Remove(key);
            configFileCache[key] = jsonText;
        }

        /// <summary>
        /// Forgets the text, the held stub and the loaded mark together. The persisted file and the
        /// content network mark are untouched, so the next lookup reads from the sources again.
        /// </summary>
        public void ClearConfigCache(string? configFileName)
        {
            if (string.IsNullOrEmpty(configFileName)) return;
            var key = Normalize(configFileName);
            if (key.Length == 0) return;
            if (configFileCache.Remove(key))
                LogManager.Log(LOG_PREFIX + "已清除配置文件缓存: " + configFileName + " (规范化: " + key + ")", LogTag.Network);
            chapterStubHoldCache.Remove(key);
            if (loadedConfigFiles.Remove(key))
                LogManager.Log(LOG_PREFIX + "已清除配置文件加载标记: " + configFileName + " (规范化: " + key + ")", LogTag.Network);
        }

        /// <summary>The loaded mark; this test lower-cases and drops ".json" but does not trim.</summary>
        public bool IsConfigFileLoaded(string? configFileName)
        {
            if (string.IsNullOrEmpty(configFileName)) return false;
            var key = configFileName.ToLowerInvariant();
            if (key.EndsWith(".json", StringComparison.Ordinal)) key = key[..^5];
            // A name that was never marked and one marked as failed both answer false.
            return loadedConfigFiles.TryGetValue(key, out var loaded) && loaded;
        }

        /// <summary>Sets the mark; a positive mark raises <see cref="OnConfigFileLoaded"/> every time.</summary>
        public void MarkConfigFileAsLoaded(string? configFileName, bool loaded)
        {
            if (string.IsNullOrEmpty(configFileName)) return;
            // Stored under the normalised key, whereas listeners receive the name as the caller
            // spelt it.
            loadedConfigFiles[Normalize(configFileName)] = loaded;
            if (!loaded)
            {
                LogManager.LogWarning("[Cfg][Engine] 配置文件加载失败: " + configFileName, LogTag.Network);
                return;
            }
            RaiseConfigFileLoaded(configFileName);
        }

        private void RaiseConfigFileLoaded(string configFileName)
        {
            var handlers = OnConfigFileLoaded;
            if (handlers == null) return;
            // Listeners are invoked one by one, so an exception in one is logged and the rest
            // still hear of the file.
            foreach (Action<string> handler in handlers.GetInvocationList())
            {
                try { handler(configFileName); }
                catch (Exception e) { LogManager.LogError("[Cfg][Engine] OnConfigFileLoaded 处理异常: " + configFileName + ", " + e.Message, LogTag.Network); }
            }
        }

        // ---------------------------------------------------------------- the lookup

        /// <summary>
        /// The text of a named configuration file, in this order: memory cache; the packaged copy (a complete
        /// "Chapter"+digits story, the mapping's path, else "Config/" + name); in online mode the persisted server
        /// copy; the caller's fallback resource path. While the content network's copies are expected, local
        /// placeholders are refused and a file not yet fetched from it is not served from local data.
        /// </summary>
        public bool TryGetConfigFileText(string? configFileName, out string? jsonText, string? fallbackResourcePath = null, bool logWarning = true)
        {
            jsonText = null;
            if (string.IsNullOrEmpty(configFileName))
            {
                if (logWarning) LogManager.LogWarning("[Cfg][Engine] 配置文件名称不能为空", LogTag.Network);
                return false;
            }
            var name = configFileName;
            var fallback = fallbackResourcePath;
            // Decided once from name and path together; a chapter story is looked for in the
            // package early and may be served while the network's copy is still awaited.
            var chapterStory = IsChapterStoryConfigPath(name, fallback);

            if (TryGetCachedConfigFile(name, out var cached))
            {
                // Catches held stubs, and stubs cached under a name that only the path identifies
                // as a story, for example "intro" with a fallback below ChaptersData.
                if (!(chapterStory && IsBootstrapChapterStoryStub(cached)))
                {
                    jsonText = cached;
                    return true;
                }
                PlatformLog.LogWarning("[ConfigManager] 缓存中的 " + name + " 为章节占位/空章，清除后改读包内");
                // Also drops the loaded mark, so the shortcut for files already loaded is skipped
                // further down and the sources are read in the ordinary way.
                ClearConfigCache(name);
            }

            // Succeeds only with a complete story, as stubs are rejected inside. It comes before
            // the network preference, so a full packaged chapter is returned without waiting and
            // without scheduling a refresh.
            if (chapterStory && TryLoadChapterOrConfigFromResources(name, fallback, out var packagedChapter) && packagedChapter != null)
            {
                LogManager.Log(Format(LOG_PREFIX + "TryGetConfigFileText✓ 非预览章节优先 Resources: {0}, 长度={1}", name, packagedChapter.Length), LogTag.Network);
                // Local mode reads the package again on each call, so nothing is cached here.
                if (IsOnlineMode) CacheConfigFileText(name, packagedChapter);
                jsonText = packagedChapter;
                return true;
            }

            string? local = null;
            // Remembers that the local sources were read under the loaded mark, so that a refused
            // or empty result does not cause a second read below.
            var localTried = false;
            if (IsOnlineMode)
            {
                LogManager.Log(Format(LOG_PREFIX + "TryGetConfigFileText在线模式: 优先包内/缓存，后台拉取更新侧车（useServerConfigIfAvailable={0}）: {1}",
                    useServerConfigIfAvailable, name), LogTag.Network);
                // A file already marked as loaded is served without asking for another background
                // refresh or checking the network preference.
                if (IsConfigFileLoaded(name))
                {
                    localTried = true;
                    local = LoadConfigFileFromLocal(name);
                    if (!string.IsNullOrEmpty(local) && !IsLocalPlaceholder(name, fallback, local))
                    {
                        LogManager.Log(Format(LOG_PREFIX + "从持久化缓存加载配置文件（在线配置）: {0}, 内容长度: {1}, 包含体力Te: {2}",
                            name, local.Length, ContainsStaminaMarker(local)), LogTag.Network);
                        CacheConfigFileText(name, local);
                        jsonText = local;
                        return true;
                    }
                }
            }
            else
            {
                LogManager.Log(Format(LOG_PREFIX + "TryGetConfigFileText纯本地模式（useServerConfigIfAvailable={0}, forceUseLocalConfig={1}）: {2}",
                    useServerConfigIfAvailable, forceUseLocalConfig, name), LogTag.Network);
                LogManager.Log(Format(LOG_PREFIX + "没有在线配置模式（useServerConfigIfAvailable={0}, forceUseLocalConfig={1}），跳过缓存，直接加载本地配置: {2}",
                    useServerConfigIfAvailable, forceUseLocalConfig, name), LogTag.Network);
            }

            // The mapping (or "Config/" + name) and, online, the persisted copy come before the caller's fallback path.
            if (!localTried) local = LoadConfigFileFromLocal(name);

            if (!string.IsNullOrEmpty(local))
            {
                // Three outcomes for a local text: a placeholder is refused and the search goes on
                // to the fallback path, a file still expected from the network is held back, and
                // anything else is served.
                if (IsLocalPlaceholder(name, fallback, local))
                {
                    if (ShouldReplaceLocalChapterJsonWithBootstrapCdn(name, fallback, local))
                        PlatformLog.LogWarning("[ConfigManager] 包内章节 JSON 无 startNodeId，跳过本地占位: " + name);
                    else
                        PlatformLog.LogWarning("[ConfigManager] 包内 ChapterList 仅含占位章节，跳过本地占位: " + name + ", " + "chapters=" + CountChaptersInChapterListJson(local));
                    // Local mode caches packaged texts nowhere; online mode must not keep the refused one either.
                    if (IsOnlineMode && TryGetCachedConfigFile(name, out var stale) && ReferenceEquals(stale, local)) ClearConfigCache(name);
                }
                else if (ShouldPreferBootstrapCdnForConfig(name, fallback) && !IsBootstrapConfigLoadedFromCdn(name))
                {
                    // Has to run before the chapter case below, which deliberately puts its text
                    // back into the cache.
                    ForgetLocalCopyUntilNetworkAnswers(name, local);
                    TryScheduleBootstrapCdnConfigFetch(name, fallback);
                    // The out value is filled although the call may return false a few lines on,
                    // so callers must go by the return value; GetConfigFileText gives null in that
                    // case.
                    jsonText = local;
                    // The story got past the placeholder test, so it can be played now while the
                    // scheduled fetch goes on. Other files wait for the network and report failure
                    // this time.
                    if (chapterStory)
                    {
                        PlatformLog.LogWarning(Format("[ConfigManager] Bootstrap Hybrid：{0} CDN 尚未命中，先用包内完整章节 JSON（len={1}）", name, local.Length));
                        if (IsOnlineMode) CacheConfigFileText(name, local);
                        return true;
                    }
                    return false;
                }
                else
                {
                    LogManager.Log(Format(LOG_PREFIX + "从本地文件加载: {0}, 内容长度: {1}, 包含体力Te: {2}", name, local.Length, ContainsStaminaMarker(local)), LogTag.Network);
                    // Online the local text answers first and a refresh is asked for behind it; in
                    // local mode there is neither a cache entry nor a refresh.
                    if (IsOnlineMode)
                    {
                        CacheConfigFileText(name, local);
                        MaybeScheduleServerSidecarRefreshAfterLocalFirst(name, fallback);
                    }
                    jsonText = local;
                    return true;
                }
            }

            // Reached when the local sources gave nothing or only a placeholder.
            if (!string.IsNullOrEmpty(fallback))
            {
                var text = SafeLoadPackagedText(fallback);
                if (text != null)
                {
                    jsonText = text;
                    // Set for a placeholder, which must neither be cached nor returned; control
                    // then falls through to the common failure at the end.
                    var refused = false;
                    if (IsLocalPlaceholder(name, fallback, text))
                    {
                        if (ShouldReplaceLocalChapterJsonWithBootstrapCdn(name, fallback, text))
                            PlatformLog.LogWarning("[ConfigManager] Resources 章节 JSON 无 startNodeId，跳过占位: " + name);
                        else
                            PlatformLog.LogWarning("[ConfigManager] Resources ChapterList 仅含占位章节，跳过占位: " + name + ", " + "chapters=" + CountChaptersInChapterListJson(text));
                        jsonText = null;
                        refused = true;
                    }
                    else if (ShouldPreferBootstrapCdnForConfig(name, fallback) && !IsBootstrapConfigLoadedFromCdn(name))
                    {
                        TryScheduleBootstrapCdnConfigFetch(name, fallback);
                        // Same rule as for the local text: a file other than a chapter reports
                        // failure until the network's copy has come, even though the out value is
                        // filled.
                        if (!chapterStory) return false;
                        PlatformLog.LogWarning(Format("[ConfigManager] Bootstrap Hybrid：Resources {0} CDN 未命中，先用完整章节 JSON（len={1}）", name, text.Length));
                    }
                    else
                    {
                        LogManager.Log(Format(LOG_PREFIX + "从Resources加载: {0}, fallbackPath: {1}, 内容长度: {2}, 包含体力Te: {3}",
                            name, fallback, text.Length, ContainsStaminaMarker(text)), LogTag.Network);
                    }
                    if (!refused)
                    {
                        // Cached in both modes, unlike the text from the mapping, so a later
                        // lookup by this name is answered from memory without needing the fallback
                        // path.
                        CacheConfigFileText(name, text);
                        if (IsOnlineMode) MaybeScheduleServerSidecarRefreshAfterLocalFirst(name, fallback);
                        return true;
                    }
                }
            }

            if (logWarning) LogManager.LogWarning("[Cfg][Engine] 无法获取配置文件: " + name, LogTag.Network);
            // The fetch is requested even though this call has failed; its result can only help a
            // later lookup.
            TryScheduleBootstrapCdnConfigFetch(name, fallback);
            return false;
        }

        /// <summary>
        /// Reading the packaged copy in online mode cached it; while the network's copy is awaited that
        /// text must not answer the next lookup from the cache.
        /// </summary>
        private void ForgetLocalCopyUntilNetworkAnswers(string name, string local)
        {
            // Compares references, not characters: only the very string just read is removed, so a
            // text cached from another source stays. The loaded mark is kept, which
            // ClearConfigCache would have dropped.
            var key = Normalize(name);
            if (key.Length > 0 && configFileCache.TryGetValue(key, out var cached) && ReferenceEquals(cached, local)) configFileCache.Remove(key);
        }

        /// <summary>The text of <see cref="TryGetConfigFileText"/>, or null.</summary>
        public string? GetConfigFileText(string? configFileName, string? fallbackResourcePath = null, bool logWarning = true) =>
            TryGetConfigFileText(configFileName, out var text, fallbackResourcePath, logWarning) ? text : null;

        // ---------------------------------------------------------------- sources

        /// <summary>The packaged text of a name (fallback path, else its mapping, else "Config/" + name); online, the persisted copy as a fallback.</summary>
        public string? LoadConfigFileFromLocal(string? configFileName, string? fallbackResourcePath = null)
        {
            // A null name goes on as an empty one, so the logging and the path building below need
            // no null test.
            configFileName ??= string.Empty;
            LogManager.Log(LOG_PREFIX + "LoadConfigFileFromLocal开始加载: " + configFileName, LogTag.Network);
            if (IsOnlineMode)
                LogManager.Log(LOG_PREFIX + "LoadConfigFileFromLocal在线模式：同步路径优先包内/StreamingAssets/Resources，持久化 server_config 侧车仅作回退；最新内容由 MaybeScheduleServerSidecarRefreshAfterLocalFirst 后台拉取: " + configFileName, LogTag.Network);
            else
                LogManager.Log(Format(LOG_PREFIX + "LoadConfigFileFromLocal纯本地模式（useServerConfigIfAvailable={0}, forceUseLocalConfig={1}）: {2}",
                    useServerConfigIfAvailable, forceUseLocalConfig, configFileName), LogTag.Network);

            string path;
            // Here the fallback path outranks the mapping, the reverse of the order in
            // TryGetConfigFileText, which for that reason calls this method without a fallback.
            if (!string.IsNullOrEmpty(fallbackResourcePath))
            {
                path = fallbackResourcePath;
                LogManager.Log(LOG_PREFIX + "LoadConfigFileFromLocal使用fallbackResourcePath: " + configFileName + ", 路径: " + path, LogTag.Network);
            }
            else
            {
                // The name is compared as given, ignoring only case, while AddConfigFileMapping
                // stores names through StripJson; a caller should pass the bare name. Mappings
                // with an empty path are passed over, so "shop" then resolves to "Config/shop".
                var mapped = configFileMappings?.FirstOrDefault(m => m != null && !string.IsNullOrEmpty(m.configFileName)
                    && string.Equals(m.configFileName, configFileName, StringComparison.OrdinalIgnoreCase)
                    && !string.IsNullOrEmpty(m.localConfigPath));
                path = mapped != null ? mapped.localConfigPath : "Config/" + configFileName;
            }

            try
            {
                // Null means the package has no such file. That case and an exception both lead on
                // to the persisted copy instead of ending the load.
                var text = LoadPackagedText(path);
                if (text != null)
                {
                    LogManager.Log(Format(LOG_PREFIX + "LoadConfigFileFromLocal✓ 从Resources加载成功（本地配置）: {0}, 路径: {1}, 内容长度: {2}, 包含体力Te: {3}",
                        configFileName, path, text.Length, ContainsStaminaMarker(text)), LogTag.Network);
                    // This entry is what ForgetLocalCopyUntilNetworkAnswers removes again when the
                    // text has to wait for the network.
                    if (IsOnlineMode) CacheConfigFileText(configFileName, text);
                    return text;
                }
                LogManager.LogWarning(LOG_PREFIX + "LoadConfigFileFromLocal✗ Resources中未找到配置文件: " + configFileName + ", 尝试路径: " + path, LogTag.Network);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[Cfg][Engine] 从Resources加载失败: " + e.Message, LogTag.Network);
            }

            // The persisted copy holds a server answer, so local mode skips it and returns null.
            if (IsOnlineMode)
            {
                var persisted = TryLoadPersistedSplitConfigSidecar(configFileName);
                if (!string.IsNullOrEmpty(persisted)) return persisted;
            }
            LogManager.LogWarning("[Cfg][Engine] 无法加载配置文件: " + configFileName + ".json，返回null", LogTag.Network);
            return null;
        }

        /// <summary>Local data in lookup order: the mapping (or "Config/" + name), the persisted copy (online), then the fallback path.</summary>
        private string? LoadLocalInLookupOrder(string configFileName, string? fallbackResourcePath)
        {
            // Two passes are needed because a single call with a fallback would skip the mapping.
            // The second runs only if the first found nothing and there is a path to try.
            var text = LoadConfigFileFromLocal(configFileName);
            if (!string.IsNullOrEmpty(text) || string.IsNullOrEmpty(fallbackResourcePath)) return text;
            return LoadConfigFileFromLocal(configFileName, fallbackResourcePath);
        }

        /// <summary>A complete packaged chapter story: the fallback path, or for "Chapter"+digits its place under ChaptersData.</summary>
        public static bool TryLoadChapterOrConfigFromResources(string? configFileName, string? fallbackResourcePath, out string? jsonText)
        {
            jsonText = null;
            var path = fallbackResourcePath;
            // A path is derived only when none was given. "Chapter3" leads to its ChaptersData
            // entry, while "shop" without a path ends in false, as this method does not use the
            // mappings.
            if (path == null && !string.IsNullOrEmpty(configFileName))
            {
                var bare = StripJson(configFileName);
                if (IsChapterDigitsName(bare)) path = ChaptersDataPrefix + bare;
            }
            if (path == null) return false;
            path = StripJson(path.Replace('\\', '/'));
            var text = SafeLoadPackagedText(path);
            if (string.IsNullOrEmpty(text)) return false;
            // Tests the resolved path, so a stub is refused even if the name alone does not look
            // like a chapter. Text of other kinds is returned without this check.
            if (IsChapterStoryConfigPath(configFileName, path) && IsBootstrapChapterStoryStub(text)) return false;
            jsonText = text;
            return true;
        }

        private static string? SafeLoadPackagedText(string path)
        {
            // Turns an exception into null, so callers handle a failed read like a missing file.
            try { return LoadPackagedText(path); }
            catch (Exception e)
            {
                LogManager.LogWarning("[Cfg][Engine] 从Resources加载失败: " + e.Message, LogTag.Network);
                return null;
            }
        }

        /// <summary>
        /// The file name of a name's persisted copy. The name is the caller's spelling, so path separators
        /// and ".." are dropped: a name can only ever address a file directly in the data folder. Empty when
        /// nothing is left.
        /// </summary>
        internal static string PersistedCopyFileName(string? projectName, string? configFileName)
        {
            // Separators go first because removing them can bring dots together: "./." becomes
            // ".." and then nothing, and "../a/b" becomes "..ab" and then "ab".
            var safe = (configFileName ?? string.Empty).Replace("/", string.Empty, StringComparison.Ordinal).Replace("\\", string.Empty, StringComparison.Ordinal);
            while (safe.Contains("..", StringComparison.Ordinal)) safe = safe.Replace("..", string.Empty, StringComparison.Ordinal);
            // A result of blanks alone counts as nothing left. Otherwise case, blanks and
            // extension are kept, so reading and writing must use the same spelling: "shop" gives
            // "server_config_shop.json" without a project, "shop.json" gives
            // "server_config_shop.json.json".
            if (safe.Trim().Length == 0) return string.Empty;
            return string.IsNullOrEmpty(projectName) ? "server_config_" + safe + ".json" : "server_config_" + projectName + "_" + safe + ".json";
        }

        /// <summary>Full path of the persisted copy, or null when the name leaves no usable file name.</summary>
        internal string? PersistedCopyPath(string? configFileName)
        {
            // An empty file name is turned into null here, since combining it with the folder
            // would give the path of the folder itself.
            var file = PersistedCopyFileName(ProjectName, configFileName);
            if (file.Length == 0)
            {
                LogManager.LogWarning("[Cfg][Engine] 配置文件名称不可用作持久化文件名: " + configFileName, LogTag.Network);
                return null;
            }
            return Path.Combine(Application.persistentDataPath, file);
        }

        /// <summary>The persisted copy of the last server answer for a name, when usable.</summary>
        public string? TryLoadPersistedSplitConfigSidecar(string? configFileName)
        {
            // Does not test the mode itself; LoadConfigFileFromLocal calls it only when online.
            // Each failure gives null, and a usable text is cached before it is returned.
            var path = PersistedCopyPath(configFileName);
            if (path == null) return null;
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
                // A stub is deleted, not just skipped, so that later loads do not read and refuse
                // the same file again. Only the name is tested, so this applies to "Chapter" plus
                // digits.
                if (IsChapterStoryConfigPath(configFileName, null) && IsBootstrapChapterStoryStub(text))
                {
                    LogManager.LogWarning(LOG_PREFIX + "持久化章节侧车无 startNodeId，删除并忽略: " + configFileName + ", 路径: " + path, LogTag.Network);
                    try { File.Delete(path); }
                    catch (Exception) { /* a copy that cannot be deleted is still ignored */ }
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

        // ---------------------------------------------------------------- mappings

        public void AddConfigFileMapping(string? configFileName, string? localConfigPath)
        {
            // One entry per name, ignoring case: a second call for the same name replaces the path
            // and keeps the first spelling. A null path is stored as an empty one, which path
            // lookups pass over in favour of "Config/" + name.
            configFileMappings ??= new List<ConfigFileMapping>();
            var name = StripJson(configFileName ?? string.Empty);
            var path = StripJson(localConfigPath ?? string.Empty);
            var existing = configFileMappings.FirstOrDefault(m => m != null && string.Equals(m.configFileName, name, StringComparison.OrdinalIgnoreCase));
            if (existing != null) existing.localConfigPath = path;
            else configFileMappings.Add(new ConfigFileMapping { configFileName = name, localConfigPath = path });
        }

        public void RemoveConfigFileMapping(string? configFileName)
        {
            if (configFileMappings == null) return;
            var name = StripJson(configFileName ?? string.Empty);
            // Removes all entries that match, so duplicates already in the list go as well.
            configFileMappings.RemoveAll(m => m != null && string.Equals(m.configFileName, name, StringComparison.OrdinalIgnoreCase));
        }

        /// <summary>
        /// Reports the bare mapping: null when there is none, and possibly an empty path.
        /// GetLocalConfigPath is the variant that falls back to "Config/" + name.
        /// </summary>
        public string? GetLocalConfigPathForFile(string? configFileName)
        {
            if (configFileMappings == null || string.IsNullOrEmpty(configFileName)) return null;
            var name = StripJson(configFileName);
            return configFileMappings.FirstOrDefault(m => m != null && string.Equals(m.configFileName, name, StringComparison.OrdinalIgnoreCase))?.localConfigPath;
        }

        /// <summary>
        /// Hands out the list in use, so changes to it alter the mappings. When there is none yet
        /// the caller gets a new list that is not stored, and adding to that has no effect here.
        /// </summary>
        public List<ConfigFileMapping> GetAllConfigFileMappings() => configFileMappings ?? new List<ConfigFileMapping>();

        /// <summary>
        /// Gives the path LoadConfigFileFromLocal would use without a fallback; the name is
        /// compared as given, with no ".json" removed.
        /// </summary>
        public string GetLocalConfigPath(string configFileName)
        {
            var mapped = configFileMappings?.FirstOrDefault(m => m != null
                && string.Equals(m.configFileName, configFileName, StringComparison.OrdinalIgnoreCase)
                && !string.IsNullOrEmpty(m.localConfigPath));
            return mapped != null ? mapped.localConfigPath : "Config/" + configFileName;
        }

        // ---------------------------------------------------------------- browser-preview hooks (inert here)

        public string? TryLoadFromStreamingAssets(string configFileName) => null;

        /// <summary>
        /// Null tells the caller that there is no such path, just as the text hook above reports no
        /// text.
        /// </summary>
        public string? GetStreamingAssetsFilePath(string configFileName) => null;

        public bool CheckLocalFileUpdated(string configFileName) => false;

        public void UpdateLocalFileLastWriteTime(string configFileName) { }

        public bool MainDynamicConfigPreferStreamingAssetsEntryFirst() => false;

        public IEnumerator LoadConfigFromStreamingAssetsAsync(string configFileName, Action<string?>? onComplete, string? fallbackResourcePath = null)
        {
            // The callback still runs once, with null, so a caller that waits for it can go on to
            // another source. It runs only when the enumerator is advanced, so the coroutine has
            // to be started.
            onComplete?.Invoke(null);
            yield break;
        }
    }
}
