/*
 * Estimates how far a streamed clip has been downloaded and answers whether the progress bar may
 * be used. LateUpdate calls TickRemoteBufferEstimate, which feeds playhead, duration and speed
 * into StepRemoteBufferEstimate; seeks arrive through NotifyRemoteSeek, and BufferedNormalized
 * turns the result into a fraction. The estimate lives in three fields shared with the video part,
 * which resets them before it loads a clip or an address. The end-of-clip checks work on frame
 * numbers and on which choice objects are active.
 */
using System;
using Engine;
using ZududIvedUdozivavu.Utility;

namespace ZududIvedUdozivavu.Controllers
{
    // The buffered position of a streamed clip, which the engine player does not report, estimated from an
    // assumed download rate; and the answers to whether the progress bar may be used and the clip is at its end.
    public partial class StoryPlayerView
    {
        internal const double AssumedDownloadRate = 1.85;
        internal const double MinimumPlayingLead = 0.12;
        internal const double FrozenMovement = 0.012;
        internal const float FrozenResetSeconds = 0.2f;
        internal const double SeekJumpMargin = 0.2;

        /// <summary>The buffer is drawn only for clips that stream from the content network.</summary>
        public bool IsRemoteBufferUiActive() => LoadManagerFramework.LoadManager.Instance is { } loader && loader.ShouldUseRemoteVideoUrl();

        /// <summary>
        /// Fraction of the clip from 0 to 1. A clip that is not streamed counts as fully buffered;
        /// a duration of 0.01 s or less counts as unknown and gives 0, which also avoids dividing
        /// by zero. 30 s buffered of 120 s gives 0.25.
        /// </summary>
        public float BufferedNormalized
        {
            get
            {
                if (!IsRemoteBufferUiActive()) return 1f;
                var d = Duration;
                if (d <= 0.01) return 0f;
                return (float)Math.Clamp(remoteBufferedTimeSeconds / d, 0, 1);
            }
        }

        public void ResetRemoteBufferEstimate()
        {
            remoteBufferedTimeSeconds = 0;
            // A negative sample time means no playhead has been seen yet, so the first step cannot
            // count as a stall.
            remoteBufferPrevSampleTime = -1;
            remoteBufferFrozenElapsed = 0;
        }

        public void NotifyRemoteSeek(double targetTime)
        {
            if (IsRemoteBufferUiActive()) ApplyRemoteSeek(targetTime);
        }

        /// <summary>A seek far beyond the buffered position restarts buffering there; a nearer one keeps it.</summary>
        internal void ApplyRemoteSeek(double targetTime)
        {
            var t = Math.Max(0, targetTime);
            // A seek never moves the buffered position back: with 10 s buffered, a seek to 30
            // gives 30 and a seek to 5 keeps 10.
            remoteBufferedTimeSeconds = t > remoteBufferedTimeSeconds + SeekJumpMargin ? t : Math.Max(remoteBufferedTimeSeconds, t);
            remoteBufferPrevSampleTime = t;
            remoteBufferFrozenElapsed = 0;
        }

        protected override void LateUpdate() => TickRemoteBufferEstimate();

        public void TickRemoteBufferEstimate()
        {
            if (!IsPrepared || !IsRemoteBufferUiActive()) return;
            // Without an engine player, or at a speed of 0.05 or less, the step reckons with
            // normal speed.
            var speed = VideoPlayer is { } p && p.playbackSpeed > 0.05f ? p.playbackSpeed : 1f;
            StepRemoteBufferEstimate(CurrentTime, Duration, IsPlaying && !isPaused, speed, Time.unscaledDeltaTime);
        }

        /// <summary>One estimate step for playhead t of a d-second clip after a frame of dt real seconds.</summary>
        internal void StepRemoteBufferEstimate(double t, double d, bool advancing, double speed, double dt)
        {
            if (d <= 0.01) return;
            var b = Math.Max(remoteBufferedTimeSeconds, t);
            // Short stalls leave the estimate alone; only after 0.2 s of added-up frozen frames
            // does it drop to the playhead. One moving frame sets the count back to zero.
            if (advancing && remoteBufferPrevSampleTime >= 0 && Math.Abs(t - remoteBufferPrevSampleTime) < FrozenMovement)
            {
                // A stalled stream has nothing ahead of the playhead.
                remoteBufferFrozenElapsed += (float)dt;
                if (remoteBufferFrozenElapsed >= FrozenResetSeconds) b = t;
                remoteBufferedTimeSeconds = b;
                remoteBufferPrevSampleTime = t;
                return;
            }
            remoteBufferFrozenElapsed = 0;
            // At speed 1 a frame of 0.1 s adds 0.085 s to the buffered position; at speed 2 it
            // takes 0.015 s away.
            var inc = advancing ? (AssumedDownloadRate - speed) * dt : AssumedDownloadRate * dt;
            b = Math.Min(d, b + inc);
            // A shrinking estimate must not fall behind the playhead.
            if (inc < 0) b = Math.Max(t, b);
            if (advancing)
            {
                // The lead is cut at the clip's end: at 9.95 s of a 10 s clip the result is 10,
                // not 10.07.
                if (b < t + MinimumPlayingLead) b = Math.Min(d, t + MinimumPlayingLead);
            }
            else
            {
                b = Math.Min(d, Math.Max(b, t) + AssumedDownloadRate * dt);
            }
            remoteBufferedTimeSeconds = b;
            remoteBufferPrevSampleTime = t;
        }

        public bool CanInteractWithVideoProgress()
        {
            if (currentVideoPlayer == null || PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer()) return false;
            if (isPaused || IsPlaying) return true;
            if (!IsPrepared) return false;
            var d = Duration;
            if (d <= 0.5) return false;
            var t = CurrentTime;
            if (t > 0.02 && t < d - 0.15) return true;
            // Here the playhead sits at the very start or end. The bar stays usable unless choice
            // buttons are up or the last three frames are reached.
            return !HasEndChoiceButtonsActive() && !IsNearVideoEnd(3);
        }

        public bool HasEndChoiceButtonsActive()
        {
            if (choicesContainer == null || !choicesContainer.gameObject.activeInHierarchy) return false;
            foreach (var child in choicesContainer)
                if (child.gameObject.activeInHierarchy) return true;
            return false;
        }

        public bool HasAnyChoiceUiActive()
        {
            if (HasEndChoiceButtonsActive()) return true;
            foreach (var choice in overlayImageChoices)
                if (choice != null && choice.activeInHierarchy) return true;
            return false;
        }

        public bool IsNearVideoEnd(int frameSlack)
        {
            if (!IsPrepared) return false;
            return IsNearEnd(CurrentFrame, FrameCount, frameSlack, IsPlaying);
        }

        /// <summary>
        /// With 100 frames and a slack of 3, frame 97 is near the end. A clip no longer than slack
        /// plus one frame would count as ended from its start, so it must reach its last frame or
        /// have stopped.
        /// </summary>
        internal static bool IsNearEnd(long frame, long frameCount, int frameSlack, bool playing)
        {
            if (frameCount < 1) return false;
            if (frameCount > frameSlack + 1) return frame >= frameCount - frameSlack;
            return !playing || frame >= frameCount - 1;
        }
    }
}
