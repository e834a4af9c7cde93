using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The chapter catalogue: the chapters in catalogue order, the chapter being played, completion of a chapter
    /// and the story cache. Status loading, unlock rules and reload scheduling come with the chapter screens.
    /// </summary>
    public class ChapterManager : Behaviour
    {
        public const string ChapterStatusKey = "ChapterStatus";
        public const string LastPlayedChapterIdKey = "LastPlayedChapterId";

        private static ChapterManager? instance;

        public string chapterListConfigFile = "ChapterList";
        public string chapterListResourcePath = "GameProduceFiles/Configs/ChapterList";

        private ChapterList chapterList = new();
        private bool isReloadingChapterList;
        public float lastChapterListReloadTime = -999f;

        /// <summary>Raised with the id of the chapter that completing its predecessor unlocked.</summary>
        public event Action<string>? OnChapterUnlocked;

        /// <summary>Raised after every catalogue load that got past the re-entry guard, changed or not.</summary>
        public event Action? OnChapterListUpdated;

        /// <summary>The held catalogue.</summary>
        public ChapterList ChapterList => chapterList;

        /// <summary>The chapters in catalogue order (the held list itself).</summary>
        public List<ChapterData> chapters
        {
            get => chapterList.chapters;
            set => chapterList.chapters = value ?? new List<ChapterData>();
        }

        /// <summary>Id of the chapter being played; none outside a chapter.</summary>
        public string? currentChapterId;

        /// <summary>The registered manager, else the first one in the scene; none (with a warning) when there is none.</summary>
        public static ChapterManager? Instance
        {
            get
            {
                if (instance != null) return instance;
                var found = FindFirstObjectByType<ChapterManager>();
                if (found != null)
                {
                    instance = found;
                    return found;
                }
                LogManager.LogWarning("[Chapter] 未在场景中找到ChapterManager实例，请确认其已放置并启用", LogTag.General);
                return null;
            }
        }

        protected override void Awake()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = this;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        public ChapterData? GetCurrentChapter() => string.IsNullOrEmpty(currentChapterId) ? null : GetChapter(currentChapterId);

        public ChapterData? GetChapter(string? chapterId) =>
            string.IsNullOrEmpty(chapterId) ? null : chapters.FirstOrDefault(c => c != null && c.chapterId == chapterId);

        public List<ChapterData> GetAllChapters() => chapters;

        // Stories by path, oldest first; a few chapters kept so that re-entering one is not read and parsed again.
        private readonly Dictionary<string, StoryData> storyDataCache = new(StringComparer.Ordinal);
        private readonly List<string> storyDataCacheOrder = new();

        public StoryData? TryGetCachedStoryData(string? path) =>
            !string.IsNullOrEmpty(path) && storyDataCache.TryGetValue(path, out var story) ? story : null;

        /// <summary>Stores the story under the path; at most 8 stories, the oldest dropped first.</summary>
        public void AddToStoryDataCache(string? path, StoryData? story)
        {
            if (string.IsNullOrEmpty(path) || story == null) return;
            if (storyDataCache.ContainsKey(path)) storyDataCacheOrder.Remove(path);
            else if (storyDataCacheOrder.Count > 7)
            {
                storyDataCache.Remove(storyDataCacheOrder[0]);
                storyDataCacheOrder.RemoveAt(0);
            }
            storyDataCache[path] = story;
            storyDataCacheOrder.Add(path);
        }

        /// <summary>A valid cached story, else a synchronous JSON load, cached when valid.</summary>
        public StoryData? LoadStoryData(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            var cached = TryGetCachedStoryData(path);
            if (cached?.videoNodes != null && cached.videoNodes.Count > 0) return cached;
            var loaded = JsonLoader.Instance.LoadStoryDataSync(path, true);
            if (loaded?.videoNodes == null || loaded.videoNodes.Count == 0) return null;
            AddToStoryDataCache(path, loaded);
            return loaded;
        }

        /// <summary>The chapter right after the given one in the whole catalogue (hidden ones included), or none.</summary>
        public ChapterData? GetNextChapter(string? currentChapterId)
        {
            var list = chapterList?.chapters;
            if (list == null)
            {
                LogManager.LogWarning("[Chapter] GetNextChapter -> 章节列表未初始化", LogTag.General);
                return null;
            }
            var index = list.FindIndex(c => c != null && string.Equals(c.chapterId, currentChapterId, StringComparison.Ordinal));
            return index >= 0 && index + 1 < list.Count ? list[index + 1] : null;
        }

        // ---------------------------------------------------------------- completion and status

        /// <summary>Progress 1, last played, status saved; the next chapter unlocked when it is locked.</summary>
        public void MarkChapterAsCompleted(string? chapterId)
        {
            var chapter = GetChapter(chapterId);
            if (chapter == null)
            {
                LogManager.LogError("找不到章节: " + chapterId, LogTag.General);
                return;
            }
            chapter.progress = 1f;
            PersistLastPlayedChapterId(chapterId);
            SaveChapterStatus();

            var next = GetNextChapter(chapterId);
            if (next == null || !next.isLocked) return;
            next.isLocked = false;
            OnChapterUnlocked?.Invoke(next.chapterId ?? string.Empty);
            SaveChapterStatus();
        }

        /// <summary>Writes the whole catalogue as the stored chapter status.</summary>
        public void SaveChapterStatus()
        {
            StorageManager.SetString(ChapterStatusKey, JsonConvert.SerializeObject(chapterList));
            StorageManager.Save();
        }

        public void PersistLastPlayedChapterId(string? chapterId)
        {
            if (string.IsNullOrEmpty(chapterId)) return;
            StorageManager.SetString(LastPlayedChapterIdKey, chapterId);
            StorageManager.Save();
            LogManager.Log(string.Format("[LastPlayedResume] 已写入上次章节 key={0} id={1} verifyHasKey={2}", LastPlayedChapterIdKey, chapterId,
                StorageManager.HasKey(LastPlayedChapterIdKey)), LogTag.General);
        }

        // ---------------------------------------------------------------- the catalogue file

        private static readonly JsonSerializerSettings ChapterListReading = new()
        {
            // An explicit null keeps the record's default (packToLocal true, isLocked true, ...).
            NullValueHandling = NullValueHandling.Ignore,
        };

        /// <summary>
        /// Reads the "ChapterList" configuration file and installs it when it gives at least one chapter; a
        /// missing, unreadable or empty text keeps the held list. Raises <see cref="OnChapterListUpdated"/>.
        /// </summary>
        public void LoadChapterList()
        {
            if (isReloadingChapterList)
            {
                LogManager.LogWarning("[Chapter] LoadChapterList -> 正在重新加载中，忽略重复调用", LogTag.General);
                return;
            }
            lastChapterListReloadTime = Time.unscaledTime;
            isReloadingChapterList = true;
            try
            {
                var held = chapterList.chapters.Count > 0;
                var text = LoadConfigJson(chapterListConfigFile, chapterListResourcePath);
                if (string.IsNullOrEmpty(text))
                {
                    if (held)
                        LogManager.LogWarning("[Chapter] 章节配置加载失败，保留当前内存中的章节列表，避免回到章节页时出现空列表", LogTag.General);
                    else if (BootstrapRuntime.ShouldScheduleBootstrapCdnFetch())
                        LogManager.LogWarning("[Chapter] 章节配置尚未就绪（Bootstrap CDN 拉取中），暂用空列表", LogTag.General);
                    else
                        LogManager.LogError("[Chapter] 章节配置加载失败，所有方式（ConfigManager和Resources）均失败，创建空列表", LogTag.General);
                }
                else
                {
                    LogManager.Log(string.Format("{0}拉取到章节配置，长度:{1} 预览:{2}", "[Chapter] ", text.Length,
                        text.Length > 256 ? text[..256] + "..." : text), LogTag.General);
                    InstallParsedChapterList(text, held);
                }
                OnChapterListUpdated?.Invoke();
            }
            finally
            {
                isReloadingChapterList = false;
            }
        }

        private void InstallParsedChapterList(string text, bool held)
        {
            ChapterList? parsed;
            try
            {
                parsed = JsonConvert.DeserializeObject<ChapterList>(text, ChapterListReading);
            }
            catch (Exception e)
            {
                if (held) LogManager.LogWarning("[Chapter] 解析章节列表异常，保留当前内存中的章节列表: " + e.Message, LogTag.General);
                else LogManager.LogError("解析章节列表时发生错误：" + e.Message, LogTag.General);
                return;
            }
            if (parsed?.chapters == null || parsed.chapters.Count == 0)
            {
                if (held) LogManager.LogWarning("[Chapter] 章节列表解析失败，保留当前内存中的章节列表", LogTag.General);
                else LogManager.LogError("章节列表解析失败，创建空列表", LogTag.General);
                return;
            }
            chapterList = parsed;
            LogManager.Log(string.Format("{0}LoadChapterList -> 解析完成，章节数={1}", "[Chapter] ", parsed.chapters.Count), LogTag.General);
            LogManager.Log("[Chapter] LoadChapterList -> 解析后的默认章节ID: " + parsed.defaultChapterId, LogTag.General);
        }

        /// <summary>The text of a named configuration file through the configuration service, or none.</summary>
        public string? LoadConfigJson(string? configFile, string? fallbackPath)
        {
            var config = ConfigManager.Instance;
            if (config == null)
            {
                LogManager.LogError("[Chapter] LoadConfigJson -> ConfigManager.Instance 为 null，无法加载配置: " + configFile, LogTag.General);
                return null;
            }
            var key = ResolveConfigKey(configFile, fallbackPath);
            string? text = null;
            if (key.Length > 0)
            {
                if (config.TryGetConfigFileText(key, out var found, fallbackPath) && !string.IsNullOrEmpty(found))
                {
                    LogManager.Log("[Chapter] 配置" + key + "已取得文本（缓存/持久化/回退/包内），长度: " + found.Length, LogTag.General);
                    text = found;
                }
                else if (config.IsInitialized)
                {
                    if (config.IsConfigFileLoaded(key))
                        LogManager.LogWarning("[Chapter] 配置" + key + "标记为已加载但未能获取文本", LogTag.General);
                    else
                        LogManager.LogWarning(string.Format("{0}配置{1}加载失败: gotText={2}, jsonText为空={3}", "[Chapter] ", key, false,
                            string.IsNullOrEmpty(found)), LogTag.General);
                }
                else
                {
                    LogManager.Log("[Chapter] LoadConfigJson -> ConfigManager 未初始化，尝试初始化: " + key, LogTag.General);
                    config.InitializeConfig();
                    if (config.IsInitialized && config.TryGetConfigFileText(key, out var afterInit, fallbackPath) && !string.IsNullOrEmpty(afterInit))
                    {
                        LogManager.Log("[Chapter] LoadConfigJson -> 初始化后成功加载: " + key, LogTag.General);
                        text = afterInit;
                    }
                }
            }
            if (string.IsNullOrEmpty(text))
            {
                LogManager.LogError("[Chapter] LoadConfigJson返回null，ConfigManager未能加载配置: " + configFile + ", fallback: " + fallbackPath, LogTag.General);
                return null;
            }
            return text;
        }

        /// <summary>The configuration key of a name (or, when it is empty, of the fallback path): file name without ".json", lower case.</summary>
        public static string ResolveConfigKey(string? candidate, string? fallbackPath) =>
            GameGlobalConfig.NormalizeConfigName(string.IsNullOrEmpty(candidate) ? fallbackPath : candidate);

        /// <summary>A non-empty id becomes the current chapter.</summary>
        public void SetEntryChapterContext(string? chapterId)
        {
            if (!string.IsNullOrEmpty(chapterId)) currentChapterId = chapterId;
        }

        /// <summary>
        /// The one way into a chapter: the story screen is switched on with the chapter's story, then the start node
        /// (or, unless <paramref name="forceStartFromStartNode"/>, the stored resume node) is played. The entry gates
        /// (rewarded ad, online media, retries) come with the chapter screens.
        /// </summary>
        public void LoadChapter(string? chapterId, bool forceStartFromStartNode)
        {
            LogManager.Log(string.Format("{0}LoadChapter 被调用: {1}, forceStartFromStartNode: {2}", ChapterLogPrefix, chapterId, forceStartFromStartNode),
                LogTag.General);
            StartCoroutine(EnterChapter(chapterId, forceStartFromStartNode));
        }

        private const string ChapterLogPrefix = "[Chapter] ";
        private const string EntryLogPrefix = "[Entry][Chapter] ";

        private System.Collections.IEnumerator EnterChapter(string? chapterId, bool forceStartFromStartNode)
        {
            var chapter = GetChapter(chapterId);
            if (chapter == null)
            {
                LogManager.LogError("找不到章节: " + chapterId, LogTag.General);
                yield break;
            }
            var player = FindFirstObjectByType<Controllers.StoryPlayer>(true);
            if (player == null)
            {
                LogManager.LogError(EntryLogPrefix + "DelayLoadStartNode: StoryPlayer 不可用 startNodeId=null", LogTag.General);
                yield break;
            }
            currentChapterId = chapter.chapterId;
            PersistLastPlayedChapterId(chapter.chapterId);
            // Switching the screen on loads the current chapter's story without playing it.
            if (!player.gameObject.activeSelf) player.gameObject.SetActive(true);
            if (player.currentChapterId != chapter.chapterId || player.storyData == null) player.LoadStoryData(chapter.jsonFilePath, true);
            player.currentChapterId = chapter.chapterId;
            yield return null;

            var story = player.storyData;
            string? node = null;
            if (!forceStartFromStartNode && CheckpointManager.Instance.TryPeekCurrentNodeId(chapter.chapterId, out var resume)
                && story?.videoNodes != null && story.videoNodes.Exists(v => v != null && v.nodeId == resume))
                node = resume;
            node ??= story?.startNodeId;
            if (string.IsNullOrEmpty(node))
            {
                LogManager.LogError(EntryLogPrefix + "DelayLoadStartNode: StoryPlayer 不可用 startNodeId=null", LogTag.General);
                yield break;
            }
            LogManager.Log(EntryLogPrefix + "DelayLoadStartNode: chapterId=" + chapter.chapterId + ", startNodeId=" + node, LogTag.General);
            player.PlayNode(node, true);
        }
    }
}
