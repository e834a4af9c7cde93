using Newtonsoft.Json;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>One chapter of the catalogue. The catalogue file and the stored chapter status share this form.</summary>
    [Serializable]
    public class ChapterData
    {
        public string? chapterId;
        public string? chapterName;
        /// <summary>Text of the chapter card.</summary>
        public string? description;
        /// <summary>The chapter's story file path.</summary>
        public string? jsonFilePath;
        /// <summary>Cover picture of the chapter card.</summary>
        public string? thumbnailPath;
        public bool isLocked = true;
        /// <summary>Never listed on the chapter-select screen.</summary>
        public bool isHidden;
        /// <summary>The chapter's media are packed with the app; false makes it an online-only chapter.</summary>
        public bool packToLocal = true;
        /// <summary>Completion from 0 to 1; 1 means completed.</summary>
        public float progress;
        /// <summary>Explicit prerequisite chapters; absent when the file names none.</summary>
        public List<string>? requiredChapterIds;
        /// <summary>Variable name to the required value text; never read from the file nor stored.</summary>
        [JsonIgnore]
        public Dictionary<string, string> requiredVariables = new();
        public bool requireAd;
        public bool hasWatchedAd;
        public bool autoUnlockByAd;
        public float autoUnlockDelaySeconds = 3f;
        public string? previewVideoPath;
        public bool loopPreviewVideo = true;
        public float previewVideoVolume = 1f;
        public bool mutePreviewVideo;
        public ChapterVideoResolution previewVideoResolution = new() { x = 1920, y = 1080 };
        /// <summary>Aspect mode of the preview: 0 none, 1 fit vertically, 2 fit horizontally, 3 fit inside, 4 fit outside, 5 stretch.</summary>
        public int previewVideoScaleMode = 1;
        /// <summary>Memory id to the ids of its nodes; filled at run time by the memory service.</summary>
        [JsonIgnore]
        public Dictionary<string, List<string>> memories = new();

        public ChapterData() => chapterId = Guid.NewGuid().ToString();

        public ChapterData(string? id, string? name, string? desc)
        {
            chapterId = id;
            chapterName = name;
            description = desc;
        }
    }

    /// <summary>Render size of a chapter's preview video.</summary>
    [Serializable]
    public struct ChapterVideoResolution
    {
        public int x;
        public int y;
    }

    /// <summary>The chapter catalogue: the chapters in catalogue order and the chapter used when nothing names one.</summary>
    [Serializable]
    public class ChapterList
    {
        public string? defaultChapterId;
        public List<ChapterData> chapters = new();
    }
}
