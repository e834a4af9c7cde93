using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The background-music service. Music playback, fades and the stored music state per chapter come with
    /// the sound issue; here is what the story player calls.
    /// </summary>
    public class BGMManager : Behaviour
    {
        /// <summary>The music node in effect, none while no music plays.</summary>
        public string? currentBGMNodeId;

        public static BGMManager Instance => Singleton<BGMManager>.Instance;

        protected override void Awake() => Singleton<BGMManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<BGMManager>.Clear(this);

        /// <summary>Stops the music with the fade (0: at once) and records the no-music state.</summary>
        public void StopBGM(float fadeTime, bool keepForChapter) => currentBGMNodeId = null;

        /// <summary>Takes the chapter's (none: the current chapter's) stored music node as the last played one.</summary>
        public void HydrateActiveBgmFromChapter(string? chapterId = null) { }

        /// <summary>Restores the last music node and its on/off state from the preference store.</summary>
        public void RestoreBGMState() { }

        /// <summary>The music node the video node leads to, applied; none while no music node applies.</summary>
        public string? SmartPlayBGM(VideoNode? node, StoryData? storyData) => currentBGMNodeId;
    }
}
