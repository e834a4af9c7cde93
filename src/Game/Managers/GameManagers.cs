using System.Collections;
using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The persistent start-up component of the main scene: it creates the core services and, with the direct-entry
    /// switch on, skips chapter select and enters the default chapter once the chapter list is ready. The bootstrap
    /// waits, the loading overlay, last-played resume and the review gates come with the start-up screens.
    /// </summary>
    public class GameManagers : Behaviour
    {
        public const int MaxWaitFramesForChapterList = 120;

        public static GameManagers? Instance { get; private set; }

        /// <summary>The chapter-select screen's root; set by the scene.</summary>
        public GameObject? chapterSelectorPanel;
        /// <summary>The story screen's root; set by the scene.</summary>
        public GameObject? storyPlayerPanel;

        protected override void Awake()
        {
            if (Instance != null && !ReferenceEquals(Instance, this))
            {
                Destroy(gameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(gameObject);
            GameGlobalConfig.Initialize();
            // A service that already lives elsewhere would destroy this object as its duplicate.
            AddWhenMissing<VariableManager>();
            AddWhenMissing<CheckpointManager>();
            AddWhenMissing<ChapterManager>();
            AddWhenMissing<BGMManager>();
        }

        protected override void Start()
        {
            if (!GameGlobalConfig.IsGoStraightToGame) return;
            LogManager.Log("[Entry] 直进游戏，隐藏选章面板，启动等待章节列表协程（就绪后预加载默认章再显示故事面板）", LogTag.General);
            if (chapterSelectorPanel != null) chapterSelectorPanel.SetActive(false);
            StartCoroutine(WaitChapterListThenLoadDefaultChapter());
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        /// <summary>Waits for the chapter list, then enters the default chapter (else the current, else the first visible) from its start.</summary>
        public IEnumerator WaitChapterListThenLoadDefaultChapter()
        {
            LogManager.Log("[Entry] 协程开始等待章节列表就绪（最多 120 帧）", LogTag.General);
            var chapters = ChapterManager.Instance;
            if (chapters == null)
            {
                LogManager.LogError("[Entry] ChapterManager 为空，无法加载默认章节", LogTag.General);
                yield break;
            }
            if (chapters.GetAllChapters().Count == 0) chapters.LoadChapterList();
            for (var frame = 1; chapters.GetAllChapters().Count == 0; frame++)
            {
                if (frame > MaxWaitFramesForChapterList)
                {
                    LogManager.LogError("[Entry] 等待章节列表超时（120 帧），无法进入默认章节，请检查 ChapterList 配置与 ConfigManager 初始化", LogTag.General);
                    if (chapterSelectorPanel != null) chapterSelectorPanel.SetActive(true);
                    yield break;
                }
                if (frame is 1 or 30 or 60 or 90 or 119 or 120) LogManager.Log(string.Format("[Entry] 等待章节列表中… 已等待 {0} 帧", frame), LogTag.General);
                yield return null;
            }

            LogManager.Log(string.Format("[Entry] 章节列表就绪，章节数: {0}，预加载目标章后显示故事面板", chapters.GetAllChapters().Count), LogTag.General);
            var target = PickDefaultChapter(chapters);
            if (target == null)
            {
                if (chapterSelectorPanel != null) chapterSelectorPanel.SetActive(true);
                if (storyPlayerPanel != null) storyPlayerPanel.SetActive(false);
                yield break;
            }
            LogManager.Log("[Entry] 使用默认/回退章节: " + target.chapterId + "，调用 LoadChapter（强制从起始节点）", LogTag.General);
            chapters.SetEntryChapterContext(target.chapterId);
            LogManager.Log(string.Format("[Entry] 故事面板已显示，调用 LoadChapter: chapterId={0}, forceStartFromStartNode={1}", target.chapterId, true),
                LogTag.General);
            chapters.LoadChapter(target.chapterId, true);
        }

        private static ChapterData? PickDefaultChapter(ChapterManager chapters)
        {
            var id = chapters.ChapterList?.defaultChapterId;
            var fallback = string.IsNullOrEmpty(id) ? null : chapters.GetChapter(id);
            if (fallback != null && !fallback.isHidden) return fallback;
            return chapters.GetCurrentChapter() ?? chapters.GetAllChapters().Find(c => c != null && !c.isHidden);
        }

        private void AddWhenMissing<T>() where T : Component, new()
        {
            if (FindFirstObjectByType<T>(true) == null) gameObject.AddComponent<T>();
        }
    }
}
