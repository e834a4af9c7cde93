using System;
using Engine;
using Engine.UI;
using Engine.Video;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>Shows the subtitle lines of the current video node, timed by the video player's position.</summary>
    public class SubtitleController : Behaviour
    {
        public RectTransform? subtitleContainer;
        public Text? subtitleText;
        public Coroutine? currentSubtitleCoroutine;
        public bool isComplete = true;
        public VideoPlayer? videoPlayer;
        public bool isInitialized;
        public string? currentPlayingNodeId;
        public AudioSource? audioSource;

#pragma warning disable CS0067 // raised when a subtitle group has been shown to its end
        public event Action? onSubtitlesComplete;
#pragma warning restore CS0067

        public bool IsInitialized => isInitialized;

        public bool IsComplete => isComplete;

        /// <summary>Binds the container that holds the subtitle text and the player whose position times the lines.</summary>
        public void Initialize(RectTransform? container, VideoPlayer? player)
        {
            subtitleContainer = container;
            videoPlayer = player;
            if (container == null)
            {
                PlatformLog.LogError("【字幕系统】初始化失败：字幕容器为空");
                return;
            }
            subtitleText = container.GetComponentInChildren<Text>(true);
            Clear();
            isInitialized = true;
        }

        /// <summary>Stops the running lines and their voice, then clears.</summary>
        public void StopSubtitles()
        {
            if (currentSubtitleCoroutine != null)
            {
                StopCoroutine(currentSubtitleCoroutine);
                currentSubtitleCoroutine = null;
            }
            if (audioSource != null && audioSource.isPlaying) audioSource.Stop();
            Clear();
        }

        /// <summary>Empties the text and marks subtitles complete, without raising the completion event.</summary>
        public void Clear()
        {
            if (subtitleText != null) subtitleText.text = string.Empty;
            isComplete = true;
        }

        public void Pause()
        {
            if (audioSource != null && audioSource.isPlaying) audioSource.Pause();
        }

        public void Resume()
        {
            if (audioSource != null) audioSource.UnPause();
        }
    }
}
