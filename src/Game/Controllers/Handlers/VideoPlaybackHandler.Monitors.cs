/*
 * Runs the coroutines that watch a video node: one for its end and its stalls, with a separate
 * loop for looping clips, and one for a completion expression. A watcher keeps the generation and
 * node id it started with and quits once playbackGeneration or currentNodeId has moved on, so code
 * that resumes after a yield must test them again. Ends go through TryHandleVideoFinished, and
 * finishedPlaybackGeneration tells a watcher that its playback is already finished. Recoveries are
 * nested coroutines: the monitor stands still until they return, then samples the view's player
 * anew. Exits have to tidy the shared playbackMonitorCoroutine handle and the stall notice mark.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Playback monitors and stall recovery. The engine's end and loop-point events can come late, never, or
    // falsely right after a start, and a streamed clip can freeze without an error: these watchers report to
    // finish handling (they never route) and recover frozen clips.
    public partial class VideoPlaybackHandler
    {
        /// <summary>
        /// Seconds of realtime without isPlaying before the monitor goes over to late arming; the
        /// longer limit below applies while currentPlayCoroutine is set for the same node.
        /// </summary>
        public const float MonitorStartWait = 8f;
        public const float MonitorStartWaitWhileLoading = 30f;
        public const float MonitorLateArmWindow = 45f;
        /// <summary>
        /// Distance from the end, in seconds, at which a clip counts as ended: a 10 s clip ends at
        /// 9.95 while playing, but at 9.90 once it has stopped, by the wider margin below.
        /// </summary>
        public const double MonitorEndMargin = 0.05;
        public const double MonitorStoppedNearEndMargin = 0.1;
        /// <summary>
        /// Clips must be longer than this before their end is judged. With a length of 0, a time of
        /// 0 would already lie past length minus margin and the node would finish at once.
        /// </summary>
        public const double MonitorShortestClip = 0.1;
        public const float MonitorEndGrace = 0.5f;
        public const double MonitorVibrationLead = 0.05;
        public const double MonitorShortestStallClip = 1.0;
        /// <summary>
        /// The notice delays are shorter than StallRecoveryDelay, so the notice is up before the
        /// first recovery starts: at normal speed after 0.45 s, with recovery at 1.6 s.
        /// </summary>
        public const float StallNoticeDelay = 0.45f;
        public const float StallNoticeDelayFast = 0.28f;
        public const float StallRecoveryDelay = 1.6f;
        /// <summary>
        /// Budget for one run of the non-looping monitor; its counter is not reset when the stream
        /// moves again.
        /// </summary>
        public const int MaxRemoteStallRecoveries = 2;
        /// <summary>
        /// Budget between two resets, as the looping monitor sets its counter back to 0 at a loop
        /// point or after a jump forward.
        /// </summary>
        public const int MaxLoopStallRecoveries = 6;
        public const float LoopStartWait = 30f;
        public const double LoopIntro = 0.08;
        public const float RecoveryCheckWindow = 0.55f;
        public const float RemoteReloadPrepareWait = 8f;
        public const float CompletePreStartWindow = 5f;
        public const string StallNoticeTip = "缓冲中…";

        private bool IsStoryPaused() => storyPlayer != null && storyPlayer.isPaused;

        /// <summary>Clears the playback monitor's handle unless a newer playback owns it by now.</summary>
        private void ClearPlaybackMonitorHandle(int generation)
        {
            // If an old watcher cleared the handle of a newer one, SuspendMonitorsForAdGate could
            // no longer stop the newer one through it.
            if (generation == playbackGeneration) playbackMonitorCoroutine = null;
        }

        /// <summary>
        /// Compares two successive samples, so callers must store lastTime on each pass. From 5.000
        /// to 5.005 is frozen, from 5.000 to 5.017 is moving; at or below 0.15 s a clip is still
        /// starting and does not count as frozen.
        /// </summary>
        private static bool IsFrozen(double time, double lastTime) => time > 0.15 && Math.Abs(time - lastTime) < 0.01;

        /// <summary>
        /// At 2x speed the notice comes after 0.28 s, at 1x after 0.45 s.
        /// </summary>
        private static float StallNoticeDelayFor(VideoPlayer player) =>
            player.playbackSpeed > 0.05f && player.playbackSpeed >= 1.5f ? StallNoticeDelayFast : StallNoticeDelay;

        /// <summary>
        /// The playback monitor of one generation: waits for the clip to start, fires its vibrations, reports the
        /// end when the engine's own end event does not come, and recovers a frozen remote stream. A looping
        /// node is watched by the looping-stall monitor instead.
        /// </summary>
        private IEnumerator MonitorVideoPlayback(VideoNode node, int generation)
        {
            // The player is held on to because its identity matters later:
            // ReportPlaybackMonitorEnd reports an end just when the view still shows this same
            // object.
            var watched = view != null ? view.VideoPlayer : null;
            if (view == null || watched == null || node == null) yield break;
            var id = node.nodeId;
            if (node.IsLoopingPlayback)
            {
                // Control returns here when the loop watcher has ended, and its exits clear the
                // monitor handle themselves.
                yield return CoMonitorLoopingStall(node, generation);
                yield break;
            }
            // The browser preview is never active on this host: "playing" is the engine player's own flag.

            // Waiting for playback; paused frames restart the wait.
            var waitStart = Time.realtimeSinceStartup;
            while (watched.IsLive() && generation == playbackGeneration && !watched.isPlaying)
            {
                if (IsStoryPaused()) waitStart = Time.realtimeSinceStartup;
                // The limit is chosen anew each frame while the start time stays. If loading ends
                // after 12 s, the limit falls from 30 to 8 and the wait is over at once.
                var limit = currentPlayCoroutine != null && currentNodeId == id ? MonitorStartWaitWhileLoading : MonitorStartWait;
                if (Time.realtimeSinceStartup - waitStart >= limit) break;
                yield return null;
            }
            if (!watched.IsLive() || generation != playbackGeneration)
            {
                ClearPlaybackMonitorHandle(generation);
                yield break;
            }

            // A start that was not seen does not end the watch. For up to 45 unpaused seconds the
            // loop below looks for either a late start or a clip already standing at its end.
            if (!watched.isPlaying)
            {
                Warn(string.Format("【视频监控】暂时未检测到开播，进入延迟武装（仍监听片尾）节点ID: {0}, gen={1}", id, generation));
                var armed = 0f;
                var started = false;
                while (armed < MonitorLateArmWindow && watched.IsLive() && generation == playbackGeneration && currentNodeId == id
                       && finishedPlaybackGeneration != generation)
                {
                    if (watched.isPlaying)
                    {
                        started = true;
                        break;
                    }
                    var length = watched.length;
                    // Covers a clip that ran out without isPlaying ever being seen: at 9.9 s of 10
                    // s it is reported straight away, without the grace period used after the main
                    // loop.
                    if (length > MonitorShortestClip && watched.time >= length - MonitorStoppedNearEndMargin)
                    {
                        Info(string.Format("[视频监控] 延迟武装期间已停在片尾，兜底完播 nodeId={0}, gen={1}, time={2:F2}/{3:F2}", id, generation, watched.time, length));
                        ReportPlaybackMonitorEnd(watched, generation);
                        yield break;
                    }
                    yield return null;
                    // Counted after the yield, so the time added belongs to the new frame, and
                    // paused frames leave the window as it was.
                    if (!IsStoryPaused()) armed += Time.unscaledDeltaTime;
                }
                if (!started)
                {
                    // A changed currentNodeId also ends the loop above but is not tested here; the
                    // first check of the main loop catches it. An expired window alone falls
                    // through, so end polling goes on.
                    if (!watched.IsLive() || generation != playbackGeneration || finishedPlaybackGeneration == generation)
                    {
                        ClearPlaybackMonitorHandle(generation);
                        yield break;
                    }
                    if (!watched.isPlaying) Warn(string.Format("【视频监控】延迟武装结束仍未 isPlaying，继续片尾轮询 nodeId={0}, gen={1}", id, generation));
                }
            }

            // Main loop.
            var lastTime = -1.0;
            var stall = 0f;
            var recoveries = 0;
            var fired = new HashSet<int>();
            while (true)
            {
                // Must come before the player is read: the player may be gone, or finish handling
                // may have closed this generation since the last frame.
                if (!watched.IsLive() || currentNodeId != id || generation != playbackGeneration || finishedPlaybackGeneration == generation)
                {
                    EndRemoteStallHud();
                    ClearPlaybackMonitorHandle(generation);
                    yield break;
                }
                // A pause or an HD swap holds the clip still on purpose. Skipping the pass keeps
                // that from counting as a stall, and also keeps an end from being reported
                // meanwhile.
                if (IsStoryPaused() || hdHotSwapInProgress)
                {
                    stall = 0f;
                    EndRemoteStallHud();
                    yield return null;
                    continue;
                }

                var time = watched.time;
                var length = watched.length;
                FireDueVibrations(node, time, fired);

                // The wider margin needs isPlaying to be false, because a clip still running at
                // 9.92 of 10 s has frames left to show.
                if (length > MonitorShortestClip
                    && (time >= length - MonitorEndMargin || (!watched.isPlaying && time >= length - MonitorStoppedNearEndMargin)))
                {
                    EndRemoteStallHud();
                    break;
                }

                // Local clips and clips of 1 s or less take the else branch, so this monitor does
                // not recover them.
                if (IsRemoteUrlMode() && length > MonitorShortestStallClip && IsFrozen(time, lastTime))
                {
                    stall += Time.unscaledDeltaTime;
                    if (stall >= StallNoticeDelayFor(watched)) BeginRemoteStallHud();
                    // Once the budget is used up, stall keeps growing and the notice stays until
                    // the clip moves, pauses, ends or is replaced.
                    if (stall >= StallRecoveryDelay && recoveries < MaxRemoteStallRecoveries)
                    {
                        stall = 0f;
                        recoveries++;
                        Warn(string.Format("[视频监控] CDN 播放停滞，尝试恢复 #{0} nodeId={1}, t={2:F2}/{3:F2}, playing={4}", recoveries, id, time, length, watched.isPlaying));
                        yield return CoRecoverStalledRemotePlayback(node, generation, time);
                        // A recovery or a standby switch may have replaced the player.
                        var current = view != null ? view.VideoPlayer : null;
                        // The recovery took several frames, in which the playback may have
                        // changed, so ownership is tested again before the new player is adopted.
                        if (current == null || generation != playbackGeneration || currentNodeId != id)
                        {
                            EndRemoteStallHud();
                            ClearPlaybackMonitorHandle(generation);
                            yield break;
                        }
                        // Later end checks and the identity test must use the player now in the
                        // view. Sampling its time here also keeps the old player's position out of
                        // the next frozen test.
                        watched = current;
                        lastTime = current.time;
                        yield return null;
                        continue;
                    }
                }
                else
                {
                    stall = 0f;
                    EndRemoteStallHud();
                }
                lastTime = time;
                yield return null;
            }

            // End grace: the engine's own end event normally arrives meanwhile and locks the generation.
            var grace = 0f;
            // Any of these changes ends the wait early. It counts deltaTime, while the stall
            // counters use unscaledDeltaTime.
            while (grace < MonitorEndGrace && finishedPlaybackGeneration != generation && generation == playbackGeneration && currentNodeId == id)
            {
                yield return null;
                grace += Time.deltaTime;
            }
            if (finishedPlaybackGeneration == generation || generation != playbackGeneration)
            {
                ClearPlaybackMonitorHandle(generation);
                yield break;
            }
            // The player may have died during the grace wait, so its time and length are read only
            // while it is live, and 0 is logged otherwise.
            Info(string.Format("[视频监控] 自然完播未在 {0:F1}s 内到达，兜底触发完成事件，节点ID: {1}, gen={2}, time={3:F2}/{4:F2}",
                MonitorEndGrace, id, generation, watched.IsLive() ? watched.time : 0, watched.IsLive() ? watched.length : 0));
            ReportPlaybackMonitorEnd(watched, generation);
        }

        private void ReportPlaybackMonitorEnd(VideoPlayer watched, int generation)
        {
            var current = view != null ? view.VideoPlayer : null;
            // When the view has another player by now, the end of the old one says nothing about
            // it and is not reported; the handle is cleared in both cases.
            if (current != null && ReferenceEquals(current, watched)) TryHandleVideoFinished(current, generation, VideoFinishSource.PlaybackMonitor);
            ClearPlaybackMonitorHandle(generation);
        }

        /// <summary>Fires each of the node's timed vibrations once, when the clip reaches its time less the lead.</summary>
        private static void FireDueVibrations(VideoNode node, double time, HashSet<int> fired)
        {
            var events = node.vibrationEvents;
            if (events == null || events.Count == 0) return;
            // The vibration service (VibrationManager) is not part of this build; without it nothing fires:
            // for each event i not in fired with time >= events[i].time - MonitorVibrationLead:
            //     fired.Add(i); VibrationManager.Instance.TriggerVibration(Math.Clamp(e.intensity, 1, 100), e.durationMs < 1 ? 100 : e.durationMs);
        }

        /// <summary>
        /// Watches a looping clip: reports the loop points the engine misses, marks when the loop has left its
        /// intro, and recovers a frozen loop (wrap to the start, kick a local clip, reload a remote stream).
        /// </summary>
        private IEnumerator CoMonitorLoopingStall(VideoNode node, int generation)
        {
            if (view == null || node == null)
            {
                ClearPlaybackMonitorHandle(generation);
                yield break;
            }
            var id = node.nodeId;
            var remote = IsRemoteUrlMode();
            // Latch that allows one report per lap: set once the clip is past its intro and used
            // up by the first sign of a loop point.
            var loopArmed = false;

            var waited = 0f;
            // Waits for time to reach 0.1 s, not for isPlaying, with paused frames not counted.
            // After 30 s watching starts regardless; a missing player also ends the wait and is
            // dealt with by the first check of the main loop.
            while (waited < LoopStartWait && generation == playbackGeneration && currentNodeId == id
                   && view != null && view.VideoPlayer is { } opening && opening.time < 0.1)
            {
                yield return null;
                if (!IsStoryPaused()) waited += Time.unscaledDeltaTime;
            }
            var lastTime = view != null && view.VideoPlayer is { } first ? first.time : 0.0;
            var stall = 0f;
            var recoveries = 0;

            while (true)
            {
                // Fetched on every pass, so a player replaced by a recovery or a switch is
                // followed without further steps.
                var player = view != null ? view.VideoPlayer : null;
                if (generation != playbackGeneration || currentNodeId != id || player == null)
                {
                    EndRemoteStallHud();
                    ClearPlaybackMonitorHandle(generation);
                    yield break;
                }
                if (IsStoryPaused())
                {
                    stall = 0f;
                    EndRemoteStallHud();
                    yield return null;
                    continue;
                }

                var time = player.time;
                var length = player.length;
                // The tail is the smaller of 0.25 s and 15% of the length: a 10 s clip is near its
                // end from 9.75, a 1 s clip from 0.85.
                var nearEnd = length > 0.12 && time >= length - Math.Min(0.25, length * 0.15);
                // A loop restart shows as a jump back, such as 9.90 to 0.05. Steps back of 0.15 s
                // or less are not taken for one.
                var wrap = lastTime > 0.12 && time < lastTime - 0.15;

                // On a 10 s clip the latch is set just after 0.08, 9.75 reports and clears it, and
                // the jump from 9.98 to 0.02 then finds it clear, so the lap is reported once.
                // Should the tail be missed between two frames, the jump itself reports.
                if (wrap || (nearEnd && loopArmed))
                {
                    stall = 0f;
                    recoveries = 0;
                    if (loopArmed)
                    {
                        loopArmed = false;
                        Info(string.Format("[视频监控] 循环点兜底 nodeId={0}, wrap={1}, nearEnd={2}, lastT={3:F2} -> t={4:F2}/{5:F2}, gen={6}", id, wrap, nearEnd, lastTime, time, length, generation));
                        TryHandleVideoFinished(player, generation, VideoFinishSource.PlaybackMonitor);
                        // Finish handling can move on to another node within the call, and this
                        // watcher must then not touch the new playback.
                        if (generation != playbackGeneration || currentNodeId != id)
                        {
                            EndRemoteStallHud();
                            ClearPlaybackMonitorHandle(generation);
                            yield break;
                        }
                    }
                }
                else if (time > LoopIntro && !nearEnd)
                {
                    // The tail is excluded so that the latch, once used there, is not set again
                    // before the clip has wrapped.
                    loopArmed = true;
                    loopPlaybackPassedIntro = true;
                }

                if (!IsFrozen(time, lastTime))
                {
                    stall = 0f;
                    EndRemoteStallHud();
                    // Normal progress, about 0.017 s per frame at 60 fps, is too small for this;
                    // it takes a jump. In steady play the loop point is what restores the budget.
                    if (time - lastTime > 0.2) recoveries = 0;
                }
                else if (!wrap)
                {
                    stall += Time.unscaledDeltaTime;
                    if (remote && stall >= StallNoticeDelayFor(player)) BeginRemoteStallHud();
                    if (stall >= StallRecoveryDelay && recoveries < MaxLoopStallRecoveries)
                    {
                        stall = 0f;
                        recoveries++;
                        Warn(string.Format("[视频监控] 循环停滞恢复 #{0} nodeId={1}, t={2:F2}/{3:F2}, nearEnd={4}, remote={5}", recoveries, id, time, length, nearEnd, remote));
                        // The tail case comes first, for remote streams too: a loop stuck there
                        // needs its loop point and a seek to 0, whereas the other two recoveries
                        // aim at the time where it froze.
                        if (nearEnd) yield return CoRecoverStalledLoopWrap(node, generation, time);
                        else if (remote) yield return CoRecoverStalledRemotePlayback(node, generation, time);
                        else yield return CoRecoverStalledLoopLocal(node, generation, time);
                        var current = view != null ? view.VideoPlayer : null;
                        if (generation != playbackGeneration || currentNodeId != id)
                        {
                            EndRemoteStallHud();
                            ClearPlaybackMonitorHandle(generation);
                            yield break;
                        }
                        // A missing player is no exit here; the next pass finds it null and
                        // leaves.
                        lastTime = current != null ? current.time : 0.0;
                        yield return null;
                        continue;
                    }
                }

                lastTime = time;
                yield return null;
            }
        }

        private bool IsCurrent(int generation, string? id) => generation == playbackGeneration && currentNodeId == id;

        /// <summary>A loop frozen near its end: its loop point is reported, then it is wrapped to the start.</summary>
        private IEnumerator CoRecoverStalledLoopWrap(VideoNode node, int generation, double stalledTime)
        {
            if (view == null || node == null) yield break;
            var id = node.nodeId;
            try
            {
                var engine = view.VideoPlayer;
                // The report comes before the wrap because it may route to another node; rewinding
                // first would restart a clip that is about to be left.
                if (engine != null) TryHandleVideoFinished(engine, generation, VideoFinishSource.PlaybackMonitor);
                if (IsCurrent(generation, id) && view != null)
                {
                    // Read again, since finish handling may have put another player in the view.
                    engine = view.VideoPlayer;
                    if (engine != null)
                    {
                        engine.isLooping = true;
                        engine.time = 0;
                        engine.Play();
                    }
                    view.ShowVideo();
                    view.EnsureVideoDisplayVisible();
                    MarkNaturalFinishAccepted(id, "LoopWrapRecover");
                    NotifyHostVideoResumed("LoopWrapRecover");
                    DualVideoSeamlessLog.Info(string.Format("LoopWrapRecover Seek0 node={0}, wasT={1:F2}", id, stalledTime));
                }
            }
            catch (Exception e)
            {
                // The caller has already counted this attempt, so a loop that stays frozen is
                // tried again after a further 1.6 s while the budget lasts.
                Warn(string.Format("[视频监控] 循环片尾绕回失败 nodeId={0}, stalled={1:F2}: {2}", id, stalledTime, e.Message));
                yield break;
            }
            // Gives the seek one frame before the caller samples the player's time.
            yield return null;
        }

        /// <summary>A local loop frozen mid-clip: kick it; when that does not move it, seek back to where it froze.</summary>
        private IEnumerator CoRecoverStalledLoopLocal(VideoNode node, int generation, double resumeTime)
        {
            if (view == null || node == null) yield break;
            var id = node.nodeId;
            try
            {
                var engine = view.VideoPlayer;
                if (engine != null)
                {
                    engine.isLooping = true;
                    engine.Play();
                }
            }
            catch (Exception e)
            {
                Warn("[视频监控] 循环本地 StallRecover Play 失败: " + e.Message);
            }

            // Spares the wait when the time has already gone past the freeze point.
            if (KickMoved(generation, id, resumeTime)) yield break;
            var kick = new KickWatch();
            yield return WaitForKickedPlayer(generation, id, resumeTime, "LoopLocalStallRecover", kick);
            if (kick.moved) yield break;

            // An unmoved kick can also mean that the node changed during the wait, so this is
            // tested before the seek.
            if (!IsCurrent(generation, id) || view == null) yield break;
            try
            {
                var engine = view.VideoPlayer;
                if (engine != null)
                {
                    engine.isLooping = true;
                    if (resumeTime > 0.05) engine.time = resumeTime;
                    engine.Play();
                }
                view.ShowVideo();
                view.EnsureVideoDisplayVisible();
                MarkNaturalFinishAccepted(id, "LoopLocalStallRecover");
                NotifyHostVideoResumed("LoopLocalStallRecover");
            }
            catch (Exception e)
            {
                Warn("[视频监控] 循环本地 StallRecover Seek 失败: " + e.Message);
            }
        }

        /// <summary>
        /// Asks for more than 0.05 s of progress: frozen at 5.00, the player must be past 5.05.
        /// </summary>
        private bool KickMoved(int generation, string? id, double resumeTime) =>
            IsCurrent(generation, id) && view != null && view.VideoPlayer is { } p && p.time > resumeTime + 0.05;

        /// <summary>
        /// Carries the result out of WaitForKickedPlayer, because a C# iterator can have neither
        /// ref nor out parameters nor a return value of its own.
        /// </summary>
        private sealed class KickWatch
        {
            /// <summary>
            /// Stays false both when the window runs out and when the playback changed, so callers
            /// must check IsCurrent before the next step.
            /// </summary>
            public bool moved;
        }

        /// <summary>Waits up to the recovery window for a kicked player to move past where it froze; stops early when the node changed.</summary>
        private IEnumerator WaitForKickedPlayer(int generation, string? id, double resumeTime, string traceName, KickWatch kick)
        {
            var waited = 0f;
            while (waited < RecoveryCheckWindow)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
                if (!IsCurrent(generation, id) || view == null || view.VideoPlayer == null) yield break;
                if (KickMoved(generation, id, resumeTime))
                {
                    DualVideoSeamlessLog.Info(string.Format("{0} kick-play ok node={1}, t={2:F2}", traceName, id, view.VideoPlayer.time));
                    kick.moved = true;
                    yield break;
                }
            }
        }

        /// <summary>A frozen remote stream: kick it; when that does not move it, load the same address again and resume where it froze.</summary>
        private IEnumerator CoRecoverStalledRemotePlayback(VideoNode node, int generation, double resumeTime)
        {
            if (view == null || node == null) yield break;
            var id = node.nodeId;
            // Standby preparation is dropped up front, even when the kick below turns out to be
            // enough.
            StopStandbyRemotePrepare();
            view.CancelStandbyPrepare("RemoteStallRecover");
            // C# does not allow yield return inside a try that has a catch, so the engine calls
            // sit in short try blocks with the waits between them.
            try
            {
                view.VideoPlayer?.Play();
            }
            catch (Exception e)
            {
                Warn("[视频监控] StallRecover Play 失败: " + e.Message);
            }

            var kick = new KickWatch();
            yield return WaitForKickedPlayer(generation, id, resumeTime, "StallRecover", kick);
            if (kick.moved) yield break;

            if (!IsCurrent(generation, id) || view == null) yield break;
            // The address comes from the player, not from the node, so the reload uses what was
            // actually playing; the node's clip path just supplies the resource key.
            var url = view.VideoPlayer?.url;
            if (string.IsNullOrEmpty(url))
            {
                DualVideoSeamlessLog.Warning("StallRecover abort no-url node=" + id);
                yield break;
            }
            DualVideoSeamlessLog.Warning(string.Format("StallRecover hot-reload url node={0}, resume={1:F2}, url={2}", id, resumeTime, url));
            try
            {
                view.LoadVideoURL(url, node.IsLoopingPlayback, node.volume, BuildVideoResourceKey(node.videoClipPath));
                if (currentVideoTexture != null) view.SetVideoPlayerTargetTexture(currentVideoTexture);
                view.PrepareVideo();
            }
            catch (Exception e)
            {
                Warn("[视频监控] StallRecover hot-reload 失败: " + e.Message);
                yield break;
            }

            var prepareWait = 0f;
            // Running out of the 8 s is not a failure: the code goes on and calls PlayVideo
            // anyway. A change of playback is what stops it.
            while (prepareWait < RemoteReloadPrepareWait && IsCurrent(generation, id) && view != null && !view.IsPrepared)
            {
                yield return null;
                prepareWait += Time.unscaledDeltaTime;
            }
            if (view == null || !IsCurrent(generation, id)) yield break;

            try
            {
                var engine = view.VideoPlayer;
                // An existing texture is bound again after the load. Otherwise one is created, but
                // just when the player has no target, and stored so that later code binds the same
                // one.
                if (currentVideoTexture != null) view.SetVideoPlayerTargetTexture(currentVideoTexture);
                else if (engine != null && engine.targetTexture == null)
                {
                    view.CreateRenderTextureForPreparedVideo();
                    currentVideoTexture = view.currentVideoTexture;
                }
                // Seeks only inside the clip. A freeze at 0.18 s restarts from the beginning, and
                // a Duration of 0 skips the seek as well.
                if (resumeTime > 0.2 && resumeTime < view.Duration) view.SetVideoTime(resumeTime);
                view.PlayVideo();
                view.ShowVideo();
                view.EnsureVideoDisplayVisible();
                view.SetVideoDisplayToWhite();
            }
            catch (Exception e)
            {
                Warn("[视频监控] StallRecover resume Play 失败: " + e.Message);
            }
            MarkNaturalFinishAccepted(id, "StallRecover");
            NotifyHostVideoResumed("StallRecover");
        }

        /// <summary>Ends the node once its completion expression over story variables holds.</summary>
        private IEnumerator MonitorCompleteCondition(VideoNode node, int generation)
        {
            var variables = VariableManager.Instance;
            if (node == null || string.IsNullOrEmpty(node.completeMonitorExpression) || variables == null) yield break;
            var id = node.nodeId;
            var expression = node.completeMonitorExpression;

            // The expression may hold before the clip has started. The report can be refused while
            // the player or the node is not yet in place, hence a second try one frame later.
            if (variables.EvaluateCompleteMonitorExpression(expression))
            {
                if (TryTriggerCompleteByMonitor(id, generation)) yield break;
                yield return null;
                if (TryTriggerCompleteByMonitor(id, generation)) yield break;
            }

            var windowStart = Time.realtimeSinceStartup;
            var started = false;
            // currentNodeId is not tested here, so the watcher can outlast the moment before its
            // node becomes current; TryTriggerCompleteByMonitor refuses until then.
            while (Time.realtimeSinceStartup - windowStart < CompletePreStartWindow && generation == playbackGeneration)
            {
                if (view != null && view.IsPlaying)
                {
                    started = true;
                    break;
                }
                if (variables.EvaluateCompleteMonitorExpression(expression))
                {
                    if (TryTriggerCompleteByMonitor(id, generation)) yield break;
                    yield return null;
                    if (TryTriggerCompleteByMonitor(id, generation)) yield break;
                    continue;
                }
                yield return null;
            }

            if (!started)
            {
                // Last try after 5 s without a start: the expression is evaluated once more, with
                // one retry on the next frame, and then this watcher ends.
                if (generation == playbackGeneration && variables.EvaluateCompleteMonitorExpression(expression) && !TryTriggerCompleteByMonitor(id, generation))
                {
                    yield return null;
                    TryTriggerCompleteByMonitor(id, generation);
                }
                yield break;
            }

            while (true)
            {
                // The expression is evaluated again on each frame from here on, until it holds or
                // the playback is finished or replaced.
                if (view == null || currentNodeId != id || generation != playbackGeneration || finishedPlaybackGeneration == generation) yield break;
                if (!variables.EvaluateCompleteMonitorExpression(expression))
                {
                    yield return null;
                    continue;
                }
                if (TryTriggerCompleteByMonitor(id, generation)) yield break;
                // With the try above this makes three attempts on successive frames. If all are
                // refused the watcher ends, even though the expression still holds.
                for (var i = 0; i < 2; i++)
                {
                    yield return null;
                    if (TryTriggerCompleteByMonitor(id, generation)) yield break;
                }
                yield break;
            }
        }

        /// <summary>Reports the end of <paramref name="nodeId"/> from a watcher; false when that playback is no longer current.</summary>
        public bool TryTriggerCompleteByMonitor(string? nodeId, int generation)
        {
            var engine = view != null ? view.VideoPlayer : null;
            if (engine == null || currentNodeId != nodeId || generation != playbackGeneration) return false;
            // The result is that of the finish handling, so false can also mean that it refused a
            // current playback; the retries in MonitorCompleteCondition rely on this.
            return TryHandleVideoFinished(engine, generation, VideoFinishSource.CompleteMonitor);
        }

        /// <summary>Shows the "缓冲中…" notice of a remote stall; acts only when the mark changes.</summary>
        private void BeginRemoteStallHud()
        {
            // The monitors call this on every stalled frame past the delay; the mark keeps the
            // notice to one per stall.
            if (remoteStallHudActive) return;
            remoteStallHudActive = true;
            // The HD toggle's loading notice (HdOnlineMediaToggler.NotifyRemoteMediaLoadBegin) is not part of
            // this build; the notice is traced instead.
            Info("[VideoPlaybackHandler] 远程视频加载开始 tip=" + StallNoticeTip);
        }

        /// <summary>Hides the "缓冲中…" notice of a remote stall; acts only when the mark changes.</summary>
        private void EndRemoteStallHud()
        {
            if (!remoteStallHudActive) return;
            remoteStallHudActive = false;
            Info("[VideoPlaybackHandler] 远程视频加载结束 tip=" + StallNoticeTip);
        }

        /// <summary>Stops the realtime-route, complete-condition and playback monitors before a video node's ad gate.</summary>
        public virtual void SuspendMonitorsForAdGate()
        {
            StopRoutine(ref loopingRealtimeRouteCoroutine);
            StopRoutine(ref completeMonitorCoroutine);
            StopRoutine(ref playbackMonitorCoroutine);
            // A stopped coroutine does not reach its own exit code, so the notice it may have left
            // up is ended here.
            EndRemoteStallHud();
        }
    }
}
