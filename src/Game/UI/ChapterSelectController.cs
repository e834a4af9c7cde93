using Engine;

namespace ZududIvedUdozivavu.UI
{
    /// <summary>The chapter-select screen; making its object active shows the screen.</summary>
    public class ChapterSelectController : Behaviour
    {
        /// <summary>Id of the chapter the screen was last returned to (the completed one).</summary>
        public string? lastReturnedChapterId;

        /// <summary>Shows the chapter-select screen again after the given chapter.</summary>
        public void ReturnToChapterSelect(string? chapterId)
        {
            lastReturnedChapterId = chapterId;
            gameObject.SetActive(true);
        }
    }
}
