using System;
using Engine;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Same-node replay: the story enters the node (or the clip) that is already playing.
    public partial class VideoPlaybackHandler
    {
        /// <summary>
        /// Restarts the active player from 0 when it still holds the node's clip, without stopping and reloading
        /// it; false (with nothing changed, unless driving the view failed) when that is not possible.
        /// </summary>
        public virtual bool TryRestartSameNodeInPlace(VideoNode? node)
        {
            if (node == null || view == null || !IsDualPlayerModeOn() || node.isBlackScreen) return false;
            var clipPath = node.videoClipPath;
            if (string.IsNullOrEmpty(clipPath) || clipPath.StartsWith("http", StringComparison.Ordinal)) return false;
            if (PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer()) return false;

            var engine = view.VideoPlayer;
            var clip = engine != null ? engine.clip : null;
            if (engine == null || clip == null || !(engine.isPrepared || view.IsPlaying)) return false;

            var key = BuildVideoResourceKey(clipPath);
            if (string.IsNullOrEmpty(key)) return false;

            var id = node.nodeId;
            var clipName = clip.name ?? "";
            var belongs = IsVideoClipNameMatchResourcePath(clip, key)
                || string.Equals(key, view.ActiveResourceKey, StringComparison.Ordinal)
                || (clipName.Length > 0 && key.Contains(clipName, StringComparison.Ordinal));
            if (!belongs)
            {
                DualVideoSeamlessLog.Info("RestartInPlace reject clip-mismatch node=" + id + ", want=" + key + ", clip=" + clipName);
                return false;
            }

            DualVideoSeamlessLog.Info(string.Format("RestartInPlace BEGIN node={0}, playing={1}, prepared={2}, ", id, view.IsPlaying, engine.isPrepared)
                + string.Format("t={0:F2}/{1:F2}", view.CurrentTime, view.Duration));

            StopReplayedNodeRoutines();
            StopDeferredStandbyPrepare();
            StopStandbyRemotePrepare();
            view.CancelStandbyPrepare("RestartInPlace");

            pendingSuppressSeamless = false;
            playSuppressSeamlessThisRun = false;
            loopEndReached = false;
            loopPlaybackPassedIntro = false;
            playbackGeneration++;
            finishedPlaybackGeneration = -1;
            ClearPendingProcessAfterResume("RestartInPlace");

            try
            {
                // Play first to leave a pause: a seek on a paused player would hold the first frame.
                if (view.IsPaused) view.PlayVideo();
                view.SetVideoTime(0);
                view.PlayVideo();
                view.ShowVideo();
                view.EnsureVideoDisplayVisible();
                view.SetVideoDisplayToWhite();
                view.SetActiveResourceKey(key);
            }
            catch (Exception e)
            {
                DualVideoSeamlessLog.Warning("RestartInPlace fail: " + e.Message);
                return false;
            }

            lastPlayedNodeId = id;
            // The player's own started event for this restart is a repeat of the start counted here.
            lastVideoStartedNodeId = id;
            lastVideoStartedTime = Time.realtimeSinceStartup;
            MarkNaturalFinishAccepted(node, "RestartInPlace");

            StoryPlayerEventBus.PublishVideoNodePlayed(node);
            CheckForStartingOptions(node);
            NotifyHostVideoResumed("RestartInPlace");
            ScheduleStandbyPrepareForNextEffective(node);

            playbackMonitorCoroutine = StartCoroutine(MonitorVideoPlayback(node, playbackGeneration));
            if (!string.IsNullOrEmpty(node.completeMonitorExpression))
                completeMonitorCoroutine = StartCoroutine(MonitorCompleteCondition(node, playbackGeneration));
            ArmRealtimeRouteForCurrentHost("RestartInPlace");
            if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();

            var display = view.videoDisplay;
            DualVideoSeamlessLog.Info(string.Format("RestartInPlace OK node={0}, playing={1}, t={2:F2}, ", id, view.IsPlaying, view.CurrentTime)
                + string.Format("displayWhite={0}", display != null && display.color.r > 0.9f));
            return true;
        }

        /// <summary>
        /// Forgets the node after the pipeline stopped its player, so that the next play treats it as new: no
        /// last-played match, no repeat filter on its start, and no standby player for it.
        /// </summary>
        public virtual void PrepareSameNodeReplay(string? nodeId, string? reason)
        {
            Info("[VideoPlaybackHandler] PrepareSameNodeReplay nodeId=" + (nodeId ?? "null") + ", reason=" + (reason ?? "null") + ", "
                + string.Format("lastPlayed={0}, accept={1}, ", lastPlayedNodeId ?? "null", acceptNaturalFinishEvents)
                + string.Format("IsPlaying={0}", view != null && view.IsPlaying));

            StopReplayedNodeRoutines();

            lastPlayedNodeId = null;
            lastVideoStartedNodeId = null;
            lastVideoStartedTime = 0f;
            acceptNaturalFinishEvents = false;
            pendingSuppressSeamless = true;

            StopDeferredStandbyPrepare();
            StopStandbyRemotePrepare();
            if (view != null)
            {
                view.CancelStandbyPrepare("PrepareSameNodeReplay");
                view.ClearActiveResourceKey("PrepareSameNodeReplay");
            }
            DualVideoSeamlessLog.Info("PrepareSameNodeReplay suppressSeamless node=" + (nodeId ?? "null") + ", reason=" + (reason ?? "null"));
        }

        /// <summary>Whether the view switches between two players; the in-place restart is a dual-player path.</summary>
        protected virtual bool IsDualPlayerModeOn() => view != null && view.IsDualPlayerSeamlessEnabled();

        /// <summary>Stops everything that ran for the replayed node's previous play.</summary>
        private void StopReplayedNodeRoutines()
        {
            StopPlayRoutine();
            StopRoutine(ref completeMonitorCoroutine);
            StopRoutine(ref playbackMonitorCoroutine);
            EndRemoteStallHud();
            StopRoutine(ref loopingRealtimeRouteCoroutine);
        }
    }
}
