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

        /// <summary>A non-empty id becomes the current chapter.</summary>
        public void SetEntryChapterContext(string? chapterId)
        {
            if (!string.IsNullOrEmpty(chapterId)) currentChapterId = chapterId;
        }
    }
}
