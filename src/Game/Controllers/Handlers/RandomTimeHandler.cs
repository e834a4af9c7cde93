using System;
using System.Collections;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// The random-time exit of a video node: the node ends after a random playing time between its two bounds.
    /// Only time during which the story is not paused and the clip plays counts; all times are on the game clock.
    /// </summary>
    public class RandomTimeHandler : BaseNodeHandler
    {
        public StoryPlayer? storyPlayer;
        public bool randomTimerArmed;
        public float currentRandomTargetSeconds;
        /// <summary>Game time at which the watcher started or the story resumed.</summary>
        public float randomStartRealTime;
        /// <summary>Playing time counted before the last pause.</summary>
        public float pausedElapsedTime;

        private Coroutine? randomTimeWatcher;
        private int watcherToken;

        /// <summary>A uniform draw in [0, 1], both ends included; replaceable so draws are repeatable.</summary>
        internal Func<double> NextUnit { get; set; } = DefaultNextUnit;

        public bool IsWatcherRunning => randomTimeWatcher != null;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer)
        {
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
        }

        /// <summary>Stops the current video's random-time routine and clears its state; nothing when none runs.</summary>
        public void StopRandomTimeTimer()
        {
            var running = randomTimeWatcher;
            randomTimeWatcher = null;
            watcherToken = 0;
            if (running != null)
            {
                try { StopCoroutine(running); }
                catch (Exception) { /* an already finished or foreign routine: nothing left to stop */ }
            }
            randomTimerArmed = false;
            randomStartRealTime = 0f;
            pausedElapsedTime = 0f;
            currentRandomTargetSeconds = 0f;
        }

        /// <summary>Keeps the time run so far when the story pauses.</summary>
        public void OnPause()
        {
            if (randomTimerArmed && randomTimeWatcher != null && randomStartRealTime > 0f)
                pausedElapsedTime = Time.time - randomStartRealTime;
        }

        /// <summary>Restarts the clock when the story resumes.</summary>
        public void OnResume()
        {
            if (randomTimerArmed && randomTimeWatcher != null) randomStartRealTime = Time.time;
        }

        private void OnVideoNodePlayed(VideoNode node)
        {
            if (node == null) return;
            // Node entry tells only the dialogue and video handlers about a new node; the video that has just
            // started is the current one, so the clip-start check and stale watchers see the node change.
            SetCurrentNodeId(node.nodeId);
            if (node.GetActualDisplayType() != VideoNodeDisplayType.Video || !node.hasRandomTimeEvent)
            {
                StopRandomTimeTimer();
                return;
            }

            var min = Math.Max(0f, node.randomTimeMinSeconds);
            var max = Math.Max(0f, node.randomTimeMaxSeconds);
            var high = Math.Max(min, max);
            var low = Math.Min(min, max);
            if (high <= 0f)
            {
                LogManager.LogWarning(string.Format("随机时间事件的最大值无效: {0}，跳过此事件", high), LogTag.StoryPlayer);
                randomTimerArmed = false;
                return;
            }

            // A watcher of the previous node is left running: it ends itself once it sees the node change.
            currentRandomTargetSeconds = Approximately(low, high) ? low : (float)(low + (high - low) * Math.Clamp(NextUnit(), 0.0, 1.0));
            randomTimerArmed = true;
            pausedElapsedTime = 0f;
        }

        private void OnViewVideoStarted(VideoPlayer? player)
        {
            if (storyPlayer == null || string.IsNullOrEmpty(currentNodeId)) return;
            var node = FindVideoNode(currentNodeId);
            if (node == null || !node.hasRandomTimeEvent || !randomTimerArmed) return;

            if (randomTimeWatcher != null)
            {
                var running = randomTimeWatcher;
                randomTimeWatcher = null;
                try { StopCoroutine(running); }
                catch (Exception) { /* nothing left to stop */ }
            }
            randomStartRealTime = Time.time;
            var token = ++watcherToken;
            var routine = StartCoroutine(WatchRandomTime(currentNodeId!, currentRandomTargetSeconds, token));
            // The routine may have ended within its first step; only a live one is kept.
            if (watcherToken == token) randomTimeWatcher = routine;
        }

        private IEnumerator WatchRandomTime(string nodeIdSnapshot, float targetSeconds, int token)
        {
            while (true)
            {
                if (!IsSameNode(nodeIdSnapshot) || view == null)
                {
                    ForgetWatcher(token);
                    yield break;
                }
                var engine = view.VideoPlayer;
                if (engine != null && IsEnginePlayerPlaying(engine)) break;
                yield return null;
            }

            var counted = pausedElapsedTime;
            var lastUpdate = Time.time;
            while (true)
            {
                yield return null;
                var engine = view != null ? view.VideoPlayer : null;
                if (!IsSameNode(nodeIdSnapshot) || engine == null)
                {
                    ForgetWatcher(token);
                    yield break;
                }
                var now = Time.time;
                var paused = storyPlayer != null && storyPlayer.isPaused;
                if (!paused && IsEnginePlayerPlaying(engine)) counted += now - lastUpdate;
                lastUpdate = now;
                if (counted < targetSeconds) continue;

                ForgetWatcher(token);
                var popup = view!.currentDialogPopup;
                if (popup != null) popup.ForceClose();
                StopRandomTimeTimer();
                var node = FindVideoNode(currentNodeId);
                if (node != null && storyPlayer != null) StoryPlayerEventBus.PublishProcessNextNodeRequested(node);
                yield break;
            }
        }

        /// <summary>Whether the engine player is playing the clip; the headless tests drive it directly.</summary>
        protected virtual bool IsEnginePlayerPlaying(VideoPlayer player) => player.isPlaying;

        private void ForgetWatcher(int token)
        {
            if (watcherToken != token) return;
            watcherToken = 0;
            randomTimeWatcher = null;
        }

        private bool IsSameNode(string snapshot) => string.Equals(currentNodeId, snapshot, StringComparison.Ordinal);

        private VideoNode? FindVideoNode(string? nodeId)
        {
            if (string.IsNullOrEmpty(nodeId)) return null;
            var story = storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;
            return story?.videoNodes?.Find(v => v != null && v.nodeId == nodeId);
        }

        // The engine's notion of "about equal" for floats.
        private static bool Approximately(float a, float b) =>
            Math.Abs(b - a) < Math.Max(1E-06f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);

        private static double DefaultNextUnit() => System.Random.Shared.Next(0, (1 << 24) + 1) / (double)(1 << 24);

        protected override void SubscribeEvents()
        {
            StoryPlayerEventBus.OnVideoNodePlayed += OnVideoNodePlayed;
            if (view != null) view.OnVideoStarted += OnViewVideoStarted;
        }

        protected override void UnsubscribeEvents()
        {
            StoryPlayerEventBus.OnVideoNodePlayed -= OnVideoNodePlayed;
            if (view != null) view.OnVideoStarted -= OnViewVideoStarted;
        }
    }
}
