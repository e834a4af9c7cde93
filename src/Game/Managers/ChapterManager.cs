using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The chapter catalogue: the chapters in catalogue order and the chapter being played. The catalogue
    /// file, status, unlock rules and story cache are added with the chapter screens.
    /// </summary>
    public class ChapterManager : Behaviour
    {
        private static ChapterManager? instance;

        /// <summary>The chapters in catalogue order.</summary>
        public List<ChapterData> chapters = new();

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

        /// <summary>A non-empty id becomes the current chapter.</summary>
        public void SetEntryChapterContext(string? chapterId)
        {
            if (!string.IsNullOrEmpty(chapterId)) currentChapterId = chapterId;
        }
    }
}
