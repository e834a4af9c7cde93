using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>The chapter-select screen; making its object active shows the screen.</summary>
    public class ChapterSelectController : Behaviour
    {
        private const string LogPrefix = "[ChapterSelect] ";

        /// <summary>Id of the chapter the screen was last returned to (the completed one).</summary>
        public string? lastReturnedChapterId;

        /// <summary>The chapter in focus.</summary>
        public ChapterData? selectedChapter;

        /// <summary>The chapter to focus once the cards exist.</summary>
        public string? forcedSelectChapterIdOnce;

        /// <summary>Shows the chapter-select screen again, focused on the chapter after the given one (or on it when it is the last).</summary>
        public void ReturnToChapterSelect(string? chapterId)
        {
            lastReturnedChapterId = chapterId;
            PrepareReturnFocusChapter(chapterId);
            gameObject.SetActive(true);
        }

        private void PrepareReturnFocusChapter(string? completedChapterId)
        {
            if (string.IsNullOrEmpty(completedChapterId)) return;
            var catalogue = ChapterManager.Instance;
            if (catalogue == null) return;
            var next = catalogue.GetNextChapter(completedChapterId);
            var target = next ?? catalogue.GetChapter(completedChapterId);
            if (target == null) return;
            forcedSelectChapterIdOnce = target.chapterId;
            selectedChapter = target;
            LogManager.Log(string.Format("{0}ReturnToChapterSelect 预选焦点章={1}（completed={2}, hasNext={3})", LogPrefix, target.chapterId,
                completedChapterId, next != null), LogTag.General);
        }
    }
}
