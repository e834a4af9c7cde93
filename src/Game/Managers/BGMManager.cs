using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The background-music service. Music playback, fades and the stored music state per chapter come with
    /// the sound issue; here is what the story player calls, with the state it records.
    /// </summary>
    public class BGMManager : Behaviour
    {
        /// <summary>The music node in effect, none while no music plays.</summary>
        public string? currentBGMNodeId;
        /// <summary>The music node last asked to play; kept when the music stops.</summary>
        public string? lastPlayedBGMNodeId;
        /// <summary>The last recorded state is "no music".</summary>
        public bool isNoMusicState;
        /// <summary>The no-music state was stored for the chapter by the last stop.</summary>
        public bool noMusicStoredForChapter;
        /// <summary>The fade-out the last stop asked for, in seconds.</summary>
        public float lastStopFadeSeconds;
        public bool isPaused;

        public static BGMManager Instance => Singleton<BGMManager>.Instance;

        protected override void Awake() => Singleton<BGMManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<BGMManager>.Clear(this);

        /// <summary>Plays the music node's clip, fading out the current music; nothing when it already plays.</summary>
        public void PlayBGM(BGMNode? node)
        {
            if (node == null) return;
            if (currentBGMNodeId == node.nodeId && !isNoMusicState)
            {
                isPaused = false;
                return;
            }
            currentBGMNodeId = node.nodeId;
            lastPlayedBGMNodeId = node.nodeId;
            isNoMusicState = false;
            noMusicStoredForChapter = false;
            isPaused = false;
        }

        /// <summary>Pauses the current music.</summary>
        public void PauseBGM() => isPaused = true;

        /// <summary>Resumes the current music.</summary>
        public void ResumeBGM() => isPaused = false;

        /// <summary>Stores the active (or last played) music node as the chapter's active music before a chapter switch.</summary>
        public void FlushActiveBgmBeforeChapterSwitch(string? chapterId) { }

        /// <summary>Stops the music with the fade (0: at once) and records the no-music state.</summary>
        public void StopBGM(float fadeTime, bool keepForChapter)
        {
            lastStopFadeSeconds = fadeTime;
            currentBGMNodeId = null;
            isPaused = false;
            isNoMusicState = true;
            noMusicStoredForChapter = keepForChapter;
        }

        /// <summary>Takes the chapter's (none: the current chapter's) stored music node as the last played one.</summary>
        public void HydrateActiveBgmFromChapter(string? chapterId = null) { }

        /// <summary>Restores the last music node and its on/off state from the preference store.</summary>
        public void RestoreBGMState() { }

        /// <summary>The music node the video node leads to, applied; none while no music node applies.</summary>
        public string? SmartPlayBGM(VideoNode? node, StoryData? storyData) => currentBGMNodeId;
    }
}
