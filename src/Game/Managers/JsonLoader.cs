using System.Collections;
using Engine;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Turns a chapter's story path into a parsed <see cref="StoryData"/>: the text comes through the
    /// configuration service (packaged, persisted and content-network copies), else straight from the
    /// packaged resources; stories that can be entered are cached by path. Without any text the chapter
    /// runs in logic mode on an empty story, unless the bootstrap's network copy is still expected.
    /// </summary>
    public class JsonLoader : Behaviour
    {

        private const string SyncPrefix = "【章节数据加载-JsonLoader】";
        private const string AsyncPrefix = "【章节数据加载-JsonLoader-异步】";
        private const float ConfigWaitSeconds = 2f;
        private const float BootstrapConfigWaitSeconds = 25f;

        private readonly Dictionary<string, StoryData> storyDataCache = new(StringComparer.Ordinal);

        /// <summary>Progress of a step-wise load that uses the shared slots, 0 to 1.</summary>
        public Action<float>? OnLoadProgress;

        /// <summary>Result of a step-wise load that uses the shared slots.</summary>
        public Action<StoryData>? OnLoadComplete;

        /// <summary>Failure of a step-wise load that uses the shared slots.</summary>
        public Action<string>? OnLoadError;

        /// <summary>The service; found in the loaded scenes or created as a persistent "JsonLoader" object.</summary>
        public static JsonLoader Instance => Singleton<JsonLoader>.Instance;

        protected override void Awake() => Singleton<JsonLoader>.TryRegister(this);

        protected override void OnDestroy() => Singleton<JsonLoader>.Clear(this);

        // ---------------------------------------------------------------- synchronous form

        /// <summary>The story of a path (or of a story text beginning with "{"); none when it cannot be had now.</summary>
        public StoryData? LoadStoryDataSync(string? storyPath, bool useCache)
        {
            if (string.IsNullOrEmpty(storyPath))
            {
                LogManager.LogError("【JSON加载】故事数据路径为空", LogTag.StoryPlayer);
                return null;
            }
            if (useCache && TryTakeCached(storyPath, out var cached)) return cached;

            var text = IsInlineStoryText(storyPath) ? storyPath : LoadJsonContentViaConfigManagerSync(storyPath);
            if (string.IsNullOrEmpty(text))
            {
                if (ShouldDeferEmptyStoryFallback(storyPath))
                {
                    LogManager.LogWarning("【JSON加载】Bootstrap 章节 JSON 尚未就绪: " + storyPath + "，返回 null 等待 CDN", LogTag.StoryPlayer);
                    return null;
                }
                LogManager.LogWarning("【JSON加载】无法获取配置: " + storyPath + "，使用空StoryData兜底（逻辑模式，不播放视频）", LogTag.StoryPlayer);
                return CreateEmptyStoryData();
            }

            try
            {
                LogManager.Log(SyncPrefix + "开始解析JSON，内容长度: " + text.Length, LogTag.StoryPlayer);
                var story = StoryDataJson.Deserialize(text);
                if (story == null)
                {
                    LogManager.LogError(SyncPrefix + "✗ JSON解析失败，storyData为null", LogTag.StoryPlayer);
                    return null;
                }
                if (useCache && IsValidEntryStoryData(story)) storyDataCache[storyPath] = story;
                LogManager.Log(SyncPrefix + "✓ JSON解析成功，节点数: 视频节点=" + (story.videoNodes?.Count ?? 0)
                    + ", 选择节点=" + (story.choiceNodes?.Count ?? 0), LogTag.StoryPlayer);
                return story;
            }
            catch (Exception e)
            {
                LogManager.LogError(SyncPrefix + "✗ 解析JSON时发生错误: " + e.Message + "\n" + e.StackTrace, LogTag.StoryPlayer);
                return null;
            }
        }

        /// <summary>The story text of a path from the configuration service, else the packaged resources; none on a miss.</summary>
        public string? LoadJsonContentViaConfigManagerSync(string? storyPath)
        {
            LogManager.Log(SyncPrefix + "开始加载，路径: " + storyPath + "，统一通过 ConfigManager", LogTag.StoryPlayer);
            var config = ConfigManager.Instance;
            if (config == null)
            {
                LogManager.LogError(SyncPrefix + "✗ ConfigManager 实例不存在，无法加载: " + storyPath, LogTag.StoryPlayer);
                return null;
            }
            if (!config.IsInitialized)
            {
                LogManager.LogError(SyncPrefix + "✗ ConfigManager 未初始化，无法加载: " + storyPath, LogTag.StoryPlayer);
                return null;
            }
            var name = ExtractConfigFileNameFromPath(storyPath);
            if (string.IsNullOrEmpty(name))
            {
                LogManager.LogError(SyncPrefix + "✗ 无法从路径提取配置文件名: " + storyPath, LogTag.StoryPlayer);
                return null;
            }
            var fallback = FallbackResourcePath(storyPath!);

            if (config.TryGetConfigFileText(name, out var text, fallback, false) && !string.IsNullOrEmpty(text))
            {
                LogManager.Log(SyncPrefix + "✓ 通过 ConfigManager 同步命中: " + name + ", 长度: " + text.Length, LogTag.StoryPlayer);
                return text;
            }
            var packaged = ReadPackagedText(fallback);
            if (!string.IsNullOrEmpty(packaged))
            {
                LogManager.LogWarning(SyncPrefix + "ConfigManager 未命中，Resources 直读成功: " + fallback + ", 长度: " + packaged.Length, LogTag.StoryPlayer);
                return packaged;
            }
            // Let a later call find it in the service's cache.
            config.EnqueueConfigLoad(name, null, null, fallback);
            LogManager.LogWarning(SyncPrefix + "ConfigManager 未命中同步缓存，已触发异步加载: " + name + ", 路径: " + storyPath, LogTag.StoryPlayer);
            return null;
        }

        // ---------------------------------------------------------------- step-wise form

        /// <summary>
        /// Step-wise load reporting through the shared slots <see cref="OnLoadProgress"/>,
        /// <see cref="OnLoadComplete"/> and <see cref="OnLoadError"/>, read each time they are called.
        /// Overlapping loads share these slots; callers that may overlap use the per-call form.
        /// </summary>
        public IEnumerator LoadStoryDataAsync(string? storyPath, bool useCache) =>
            LoadStoryDataRoutine(storyPath, useCache,
                story => OnLoadComplete?.Invoke(story),
                error => OnLoadError?.Invoke(error),
                progress => OnLoadProgress?.Invoke(progress));

        /// <summary>
        /// Step-wise load whose result, failure and progress go only to the given callbacks; the shared
        /// slots are not used, so overlapping loads each get their own story.
        /// </summary>
        public IEnumerator LoadStoryDataAsync(string? storyPath, bool useCache, Action<StoryData> onComplete,
            Action<string>? onError = null, Action<float>? onProgress = null)
        {
            ArgumentNullException.ThrowIfNull(onComplete);
            return LoadStoryDataRoutine(storyPath, useCache, onComplete, error => onError?.Invoke(error), progress => onProgress?.Invoke(progress));
        }

        private IEnumerator LoadStoryDataRoutine(string? storyPath, bool useCache, Action<StoryData> complete, Action<string> fail, Action<float> progress)
        {
            if (string.IsNullOrEmpty(storyPath))
            {
                fail("故事数据路径为空");
                yield break;
            }
            if (useCache && TryTakeCached(storyPath, out var cached))
            {
                complete(cached!);
                yield break;
            }

            progress(0f);
            string? text = null;
            yield return StartCoroutine(LoadJsonContentAsync(storyPath,
                t => text = t,
                error => LogManager.LogWarning("【JSON加载-异步】配置加载失败将使用空StoryData兜底: " + error, LogTag.StoryPlayer)));

            if (!string.IsNullOrEmpty(text))
            {
                progress(0.3f);
                yield return StartCoroutine(ParseRoutine(text, progress, story =>
                {
                    if (story != null)
                    {
                        if (useCache && IsValidEntryStoryData(story)) storyDataCache[storyPath] = story;
                        complete(story);
                    }
                    else
                    {
                        fail("JSON解析失败");
                    }
                }));
                progress(1f);
                yield break;
            }

            if (ShouldDeferEmptyStoryFallback(storyPath))
            {
                LogManager.LogWarning("【JSON加载-异步】Bootstrap 章节 JSON 尚未就绪: " + storyPath, LogTag.StoryPlayer);
                fail("Bootstrap 章节 JSON 尚未就绪: " + storyPath);
                yield break;
            }
            LogManager.LogWarning("【JSON加载-异步】无法获取配置: " + storyPath + "，使用空StoryData兜底（逻辑模式，不播放视频）", LogTag.StoryPlayer);
            complete(CreateEmptyStoryData());
            progress(1f);
        }

        /// <summary>Fetches the story text of a path step-wise; exactly one of the callbacks runs.</summary>
        public IEnumerator LoadJsonContentAsync(string? storyPath, Action<string> onSuccess, Action<string> onError)
        {
            if (IsInlineStoryText(storyPath))
            {
                onSuccess(storyPath!);
                yield break;
            }
            LogManager.Log(AsyncPrefix + "开始异步加载，路径: " + storyPath + "，统一通过 ConfigManager", LogTag.StoryPlayer);
            var config = ConfigManager.Instance;
            if (config == null)
            {
                LogManager.LogError(AsyncPrefix + "✗ ConfigManager 实例不存在: " + storyPath, LogTag.StoryPlayer);
                onError("ConfigManager 实例不存在，无法加载: " + storyPath);
                yield break;
            }
            if (!config.IsInitialized)
            {
                LogManager.LogError(AsyncPrefix + "✗ ConfigManager 未初始化: " + storyPath, LogTag.StoryPlayer);
                onError("ConfigManager 未初始化，无法加载: " + storyPath);
                yield break;
            }
            var name = ExtractConfigFileNameFromPath(storyPath);
            if (string.IsNullOrEmpty(name))
            {
                LogManager.LogError(AsyncPrefix + "✗ 无法从路径提取配置文件名: " + storyPath, LogTag.StoryPlayer);
                onError("无效路径: " + storyPath);
                yield break;
            }
            var fallback = FallbackResourcePath(storyPath!);

            if (config.TryGetConfigFileText(name, out var hit, fallback, false) && !string.IsNullOrEmpty(hit))
            {
                LogManager.Log(AsyncPrefix + "✓ 通过 ConfigManager 加载成功: " + name + ", 长度: " + hit.Length, LogTag.StoryPlayer);
                onSuccess(hit);
                yield break;
            }
            var packaged = ReadPackagedText(fallback);
            if (!string.IsNullOrEmpty(packaged))
            {
                LogManager.LogWarning(AsyncPrefix + "ConfigManager 未命中，Resources 直读成功: " + fallback + ", 长度: " + packaged.Length, LogTag.StoryPlayer);
                onSuccess(packaged);
                yield break;
            }

            string? kept = null;
            var answered = false;
            config.LoadConfigFile(name, (loaded, fromServer) =>
            {
                if (!string.IsNullOrEmpty(loaded))
                {
                    kept = loaded;
                    LogManager.Log(AsyncPrefix + "✓ ConfigManager 异步加载完成: " + name + ", 来源: " + (fromServer ? "服务器" : "本地"), LogTag.StoryPlayer);
                }
                else
                {
                    LogManager.LogWarning(AsyncPrefix + "ConfigManager 异步加载失败: " + name, LogTag.StoryPlayer);
                }
                answered = true;
            });

            var limit = BootstrapRuntime.IsEnabled && BootstrapRuntime.Succeeded ? BootstrapConfigWaitSeconds : ConfigWaitSeconds;
            var waited = 0f;
            while (!answered && waited < limit)
            {
                yield return null;
                waited += Time.deltaTime;
            }

            if (!string.IsNullOrEmpty(kept))
            {
                onSuccess(kept);
                yield break;
            }
            var second = ReadPackagedText(fallback);
            if (!string.IsNullOrEmpty(second))
            {
                LogManager.LogWarning(AsyncPrefix + "异步等待后仍未命中，Resources 二次直读: " + fallback + ", 长度: " + second.Length, LogTag.StoryPlayer);
                onSuccess(second);
                yield break;
            }
            LogManager.LogError(string.IsNullOrEmpty(fallback)
                ? AsyncPrefix + "✗ ConfigManager 无法获取配置: " + name
                : AsyncPrefix + "✗ ConfigManager/Resources 均无法获取配置: " + name, LogTag.StoryPlayer);
            onError("无法加载故事数据: " + storyPath);
        }

        /// <summary>Runs <see cref="ParseJsonInBackground"/> and passes its result on once it has ended.</summary>
        public IEnumerator ParseJsonAsync(string? jsonText, Action<StoryData?> onComplete) =>
            ParseRoutine(jsonText, p => OnLoadProgress?.Invoke(p), onComplete);

        /// <summary>Parses over three frames on the main thread, reporting 0.3 and 0.9 through <see cref="OnLoadProgress"/>.</summary>
        public IEnumerator ParseJsonInBackground(string? jsonText, Action<StoryData?> onComplete) =>
            ParseStepsRoutine(jsonText, p => OnLoadProgress?.Invoke(p), onComplete);

        private IEnumerator ParseRoutine(string? jsonText, Action<float> progress, Action<StoryData?> onComplete)
        {
            StoryData? result = null;
            yield return StartCoroutine(ParseStepsRoutine(jsonText, progress, story => result = story));
            onComplete(result);
        }

        private static IEnumerator ParseStepsRoutine(string? jsonText, Action<float> progress, Action<StoryData?> onComplete)
        {
            progress(0.3f);
            yield return null;

            StoryData? story = null;
            string? error = null;
            try { story = StoryDataJson.Deserialize(jsonText); }
            catch (Exception e) { error = e.Message; }
            progress(0.9f);
            yield return null;

            if (error == null)
            {
                onComplete(story);
                yield break;
            }
            LogManager.LogError("【JSON加载】JSON解析失败: " + error, LogTag.StoryPlayer);
            onComplete(null);
        }

        // ---------------------------------------------------------------- helpers and cache

        /// <summary>The configuration name of a story path: ".json" removed, the last "/" piece; none for an empty path.</summary>
        public string? ExtractConfigFileNameFromPath(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            var pieces = path.Replace(".json", string.Empty, StringComparison.Ordinal).Split('/');
            return pieces[^1];
        }

        public static StoryData CreateEmptyStoryData() => new();

        /// <summary>A story can be entered when it has at least one video node and a start node id.</summary>
        public static bool IsValidEntryStoryData(StoryData? storyData) =>
            storyData != null && storyData.videoNodes is { Count: > 0 } && !string.IsNullOrWhiteSpace(storyData.startNodeId);

        /// <summary>Whether a missing chapter text is to be waited for (the bootstrap's network copy) instead of replaced by an empty story.</summary>
        public static bool ShouldDeferEmptyStoryFallback(string? storyPath) =>
            BootstrapRuntime.ShouldScheduleBootstrapCdnFetch()
            && !string.IsNullOrEmpty(storyPath)
            && storyPath.Contains("ChaptersData/Chapter", StringComparison.OrdinalIgnoreCase);

        public void RemoveFromCache(string? storyPath)
        {
            if (storyPath != null) storyDataCache.Remove(storyPath);
        }

        public void ClearCache() => storyDataCache.Clear();

        public string GetCacheInfo() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "缓存文件数: {0}", storyDataCache.Count);

        /// <summary>A cached story that can be entered; one that cannot is dropped so that the path is parsed again.</summary>
        private bool TryTakeCached(string storyPath, out StoryData? story)
        {
            if (storyDataCache.TryGetValue(storyPath, out story))
            {
                if (IsValidEntryStoryData(story)) return true;
                storyDataCache.Remove(storyPath);
            }
            story = null;
            return false;
        }

        private static bool IsInlineStoryText(string? text) =>
            !string.IsNullOrEmpty(text) && text.TrimStart().StartsWith('{');

        private static string FallbackResourcePath(string storyPath) => storyPath.Replace(".json", string.Empty, StringComparison.Ordinal);

        private static string? ReadPackagedText(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            return Resources.Load<TextAsset>(path)?.text;
        }
    }
}
