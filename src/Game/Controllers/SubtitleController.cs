using System;
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Engine.Video;
using LoadManagerFramework;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Shows the subtitle lines of the current video node one after another, timed by the video player's
    /// position (a paused video holds the line on screen, a seek moves the waits), plays each line's voice
    /// clip and reports the end of the whole group.
    /// </summary>
    public class SubtitleController : Behaviour
    {
        /// <summary>Slack at the clip's end within which a stopped player counts as finished.</summary>
        public const double EndTolerance = 0.05;

        public RectTransform? subtitleContainer;
        public Text? subtitleText;
        public Coroutine? currentSubtitleCoroutine;
        public bool isComplete = true;
        public VideoPlayer? videoPlayer;
        public bool isInitialized;
        public string? currentPlayingNodeId;
        public AudioSource? audioSource;

        /// <summary>Raised once when a group has been shown to its end; never when it was stopped.</summary>
        public event Action? onSubtitlesComplete;

        public bool IsInitialized => isInitialized;

        public bool IsComplete => isComplete;

        /// <summary>Binds the container that holds the subtitle text and the player whose position times the lines.</summary>
        public void Initialize(RectTransform? container, VideoPlayer? player)
        {
            PlatformLog.Log("【字幕系统】开始初始化");
            subtitleContainer = container;
            videoPlayer = player;
            // A repeated set-up keeps the voice source it made before.
            if (audioSource == null) audioSource = gameObject.AddComponent<AudioSource>();
            if (container == null)
            {
                PlatformLog.LogError("【字幕系统】初始化失败：字幕容器为空");
                isInitialized = false;
                return;
            }

            subtitleText = container.GetComponentInChildren<Text>(true);
            if (subtitleText == null)
            {
                PlatformLog.Log("【字幕系统】创建新的字幕文本组件");
                var rt = UIBootstrap.Stretch(UIBootstrap.Node("SubtitleText", container));
                var text = rt.gameObject.AddComponent<Text>();
                text.font = Font.Default;
                text.fontSize = 32;
                text.alignment = TextAnchor.MiddleCenter;
                text.color = Color.white;
                subtitleText = text;
            }

            Clear();
            isInitialized = true;
            PlatformLog.Log("【字幕系统】初始化完成");
        }

        /// <summary>Points the timing at another engine player (the one on screen after a standby activation).</summary>
        public void BindVideoPlayer(VideoPlayer? player) => videoPlayer = player;

        /// <summary>Starts showing a group; any running group ends first, without its completion event.</summary>
        public void StartSubtitles(SubtitleGroup? group)
        {
            if (!isInitialized)
            {
                PlatformLog.LogError("【字幕系统】尝试播放字幕但控制器未初始化");
                return;
            }
            if (group == null || !SubtitleGroup.HasPlayableContent(group))
            {
                PlatformLog.Log("【字幕系统】没有字幕数据可播放");
                StopSubtitles();
                return;
            }

            PlatformLog.Log(string.Format("【字幕系统】开始播放字幕组，共{0}条字幕", group.subtitles.Count));
            StopSubtitles();
            currentPlayingNodeId = CurrentClipName();
            isComplete = false;
            currentSubtitleCoroutine = StartCoroutine(ShowSubtitles(group));
        }

        /// <summary>Stops the running lines and their voice, then clears.</summary>
        public void StopSubtitles()
        {
            if (currentSubtitleCoroutine != null)
            {
                StopCoroutine(currentSubtitleCoroutine);
                currentSubtitleCoroutine = null;
                PlatformLog.Log("【字幕系统】停止播放字幕");
            }
            if (audioSource != null && audioSource.isPlaying) audioSource.Stop();
            currentPlayingNodeId = null;
            Clear();
        }

        /// <summary>Empties the text and marks subtitles complete, without raising the completion event.</summary>
        public void Clear()
        {
            if (subtitleText != null) subtitleText.text = string.Empty;
            isComplete = true;
        }

        /// <summary>Pauses the line voice with the story; the lines themselves hold with the paused video.</summary>
        public void Pause()
        {
            if (audioSource != null && audioSource.isPlaying) audioSource.Pause();
        }

        public void Resume()
        {
            if (audioSource != null) audioSource.UnPause();
        }

        // ---- the playhead; tests script it ----

        protected virtual bool HasVideoPlayer() => videoPlayer.OrNull() != null;

        protected virtual bool IsVideoPlaying() => videoPlayer.OrNull() is { } p && p.isPlaying;

        protected virtual double CurrentPlaybackTime() => videoPlayer.OrNull() is { } p ? p.time : 0;

        protected virtual double ClipLength() => videoPlayer.OrNull() is { } p ? p.length : 0;

        /// <summary>The clip's name, for the voice trace; none for an address.</summary>
        protected virtual string? CurrentClipName()
        {
            var player = videoPlayer.OrNull();
            if (player == null || player.source != VideoSource.VideoClip) return null;
            return player.clip.OrNull()?.name;
        }

        /// <summary>Loads a line's voice through the asset loader; none when it is missing.</summary>
        protected virtual AudioClip? LoadVoiceClip(string path)
        {
            var loader = LoadManager.Instance;
            return loader != null ? loader.Load<AudioClip>(path) : null;
        }

        /// <summary>
        /// True when waiting for clip time <paramref name="target"/> is pointless: no player, or a stopped
        /// player that is at its end or whose clip ends before the target. A player paused mid-clip is not ended.
        /// </summary>
        public bool IsVideoEndedFor(double target)
        {
            if (!HasVideoPlayer()) return true;
            if (IsVideoPlaying()) return false;
            var length = ClipLength();
            var now = CurrentPlaybackTime();
            var limit = length > 0 ? length : now;
            if (limit + EndTolerance < target) return true;
            return length > 0 && now >= length - EndTolerance;
        }

        private IEnumerator ShowSubtitles(SubtitleGroup group)
        {
            if (!HasVideoPlayer())
            {
                PlatformLog.LogError("【字幕系统】VideoPlayer未设置");
                Finish();
                yield break;
            }

            PlatformLog.Log("【字幕系统】开始等待视频播放");
            while (!IsVideoPlaying()) yield return null;
            PlatformLog.Log("【字幕系统】视频开始播放，准备显示字幕");

            // List order, not start order: a line listed after a later one waits for it.
            foreach (var line in group.subtitles)
            {
                if (line == null || !line.HasPlayableContent()) continue;

                while (CurrentPlaybackTime() < line.startTime && !IsVideoEndedFor(line.startTime)) yield return null;
                if (IsVideoEndedFor(line.startTime)) break;

                if (subtitleText != null) subtitleText.text = line.text ?? string.Empty;
                PlatformLog.Log(string.Format(CultureInfo.InvariantCulture, "【字幕系统】显示字幕：{0}，时间：{1:F2}秒", line.text, CurrentPlaybackTime()));
                PlayVoice(line.audioPath);

                double end = line.startTime + line.duration;
                while (CurrentPlaybackTime() < end && !IsVideoEndedFor(end)) yield return null;

                if (subtitleText != null) subtitleText.text = string.Empty;
                PlatformLog.Log(string.Format(CultureInfo.InvariantCulture, "【字幕系统】清除字幕，时间：{0:F2}秒", CurrentPlaybackTime()));
            }

            Finish();
            PlatformLog.Log("【字幕系统】所有字幕播放完成");
        }

        private void Finish()
        {
            // Forget the handle first: a listener may start the next group from inside the event.
            currentSubtitleCoroutine = null;
            isComplete = true;
            onSubtitlesComplete?.Invoke();
        }

        private void PlayVoice(string? path)
        {
            if (string.IsNullOrEmpty(path) || audioSource == null) return;
            // A voice still speaking is not cut; this line goes without one.
            if (audioSource.isPlaying) return;
            var clip = LoadVoiceClip(path);
            if (clip == null)
            {
                PlatformLog.LogError("【字幕系统】无法加载音效：" + path);
                return;
            }
            PlatformLog.Log("【字幕系统】播放音频 - 节点：" + currentPlayingNodeId + "，音频：" + path);
            audioSource.clip = clip;
            audioSource.Play();
        }
    }
}
