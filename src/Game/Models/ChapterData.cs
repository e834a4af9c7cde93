namespace ZududIvedUdozivavu.Models
{
    /// <summary>One chapter of the catalogue.</summary>
    [Serializable]
    public class ChapterData
    {
        public string? chapterId;
        public string? chapterName;
        /// <summary>The chapter's story file path.</summary>
        public string? jsonFilePath;
        /// <summary>The chapter is packed with the app.</summary>
        public bool packToLocal;
    }
}
