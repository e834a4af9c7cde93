/*
 * Takes a clip from an unprepared player to a playing one, in coroutines that work on the shared
 * view and story player. PrepareClip loads the source, retrying when needed, and ends either in
 * ApplyRenderTexture or in a skip. StartClip expects that work to be done: it starts music and
 * playback, or waits out a pause, and then hands over to StartWatchers. The render strategy and
 * the current texture are kept in fields between clips, so a texture of the right size can serve
 * again. The player is read from the view again after waits instead of being kept across them.
 */
using System;
using System.Collections;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Preparing the clip with bounded retries, its render texture, and starting it with everything that watches it.
    public partial class VideoPlaybackHandler
    {
        /// <summary>
        /// Counts every try, the first included: 3 means one try and two retries. With the remote
        /// timeout of 15 seconds, a dead source can hold the story for about 45 seconds before the
        /// skip.
        /// </summary>
        public const int MaxPrepareAttempts = 3;
        /// <summary>
        /// Limit for one attempt, not for the whole preparation; it is compared with summed
        /// Time.deltaTime, so it runs in game time.
        /// </summary>
        public const float RemotePrepareAttemptTimeout = 15f;
        public const float LocalPrepareAttemptTimeout = 3f;
        private const float PrepareProgressLogInterval = 0.5f;
        /// <summary>
        /// Stands in while the player reports no size, and is also the size handed to the strategy
        /// when it creates a texture.
        /// </summary>
        private const int DefaultTextureWidth = 1920;
        private const int DefaultTextureHeight = 1080;
        private const string PrepareFailedToast = "视频加载失败";

        /// <summary>
        /// Success and giving up both simply end the coroutine. Only success passes through
        /// ApplyRenderTexture; after the last failure Skip has already run to its end.
        /// </summary>
        private IEnumerator PrepareClip(PlayRun run)
        {
            if (view == null) yield break;
            var node = run.Node;
            var id = node.nodeId;
            var engine = view.VideoPlayer;
            Info("[VideoPlaybackHandler] 开始等待视频Prepare, nodeId=" + id + ", currentWeChatVideoUrl=" + view.currentWeChatVideoUrl
                + ", VideoPlayer.url=" + (engine != null ? engine.url : ""));
            // Real time over all attempts together, used for the logs only; the timeout works on
            // waited, which restarts at zero with each attempt.
            var startedAt = Time.realtimeSinceStartup;
            var timeout = IsRemoteUrlMode() ? RemotePrepareAttemptTimeout : LocalPrepareAttemptTimeout;
            var attempts = 0;

            while (true)
            {
                engine = view.VideoPlayer;
                if (attempts > 0)
                {
                    Warn(string.Format("【视频加载】第 {0}/{1} 次重试", attempts + 1, MaxPrepareAttempts));
                    if (engine != null)
                    {
                        // The stop gets one frame to take effect before the address is touched.
                        // Without a player this reset is left out, but PrepareVideo is still
                        // called below.
                        engine.Stop();
                        yield return null;
                        // An empty address and back makes the player load the source afresh.
                        var url = engine.url;
                        engine.url = "";
                        engine.url = url;
                    }
                }

                Info(string.Format("[VideoPlaybackHandler] 调用PrepareVideo, 重试次数={0}/{1}", attempts + 1, MaxPrepareAttempts));
                view.PrepareVideo();
                var waited = 0f;
                var errored = false;
                // Runs from the player's event while the loop below is suspended, so it only
                // raises a flag; the loop sees it at its next check and ends the attempt early.
                VideoPlayer.ErrorEventHandler onError = (_, message) =>
                {
                    Error("【视频加载】⚠️ Prepare时发生错误: " + message);
                    errored = true;
                };
                engine = view.VideoPlayer;
                // Holds on to the instance that was subscribed, so the finally block unsubscribes
                // that same one even if the view has another player by then.
                var bound = engine;
                if (bound != null) bound.errorReceived += onError;
                try
                {
                    var nextProgressLog = PrepareProgressLogInterval;
                    // The test comes before the first yield, so a clip that is already prepared
                    // costs no frame.
                    while (!view.IsPrepared && !errored && waited < timeout)
                    {
                        yield return null;
                        waited += Time.deltaTime;
                        if (waited >= nextProgressLog)
                        {
                            // Steps from the last threshold, not from the time waited: logs fall
                            // due at 0.5, 1.0, 1.5 and so on, at most one per frame.
                            nextProgressLog += PrepareProgressLogInterval;
                            var p = view.VideoPlayer;
                            Info(string.Format("[视频Prepare] 等待中... 已等待{0:F1}秒, isPrepared={1}, url={2}, source={3}, currentWeChatVideoUrl={4}",
                                waited, view.IsPrepared, p != null ? p.url : "", p != null ? p.source.ToString() : "", view.currentWeChatVideoUrl));
                        }
                    }
                }
                finally
                {
                    // A late error of this attempt must not fail the next one.
                    if (bound != null) bound.errorReceived -= onError;
                }

                var player = view.VideoPlayer;
                var url2 = player != null ? player.url : "";
                var source = player != null ? player.source.ToString() : "";
                // Readiness is tested before error or timeout, so a clip that becomes prepared on
                // the very last frame still counts as a success.
                if (view.IsPrepared)
                {
                    Info(string.Format("【视频加载】✓✓✓ Prepare成功！耗时: {0:F3}秒, 重试次数: {1}, url={2}, source={3}", Time.realtimeSinceStartup - startedAt, attempts, url2, source));
                    break;
                }

                // From here attempts is the number of failures. After the first it is 1, and 1 < 3
                // goes round again; after the third, 3 < 3 is false and the clip is skipped.
                attempts++;
                Error(string.Format("【视频加载】⚠️⚠️⚠️ 第 {0}/{1} 次失败: {2}, url={3}, source={4}, isPrepared={5}, currentWeChatVideoUrl={6}",
                    attempts, MaxPrepareAttempts, errored ? "错误" : "超时", url2, source, view.IsPrepared, view.currentWeChatVideoUrl));
                if (attempts < MaxPrepareAttempts)
                {
                    Info(string.Format("【视频加载】立即重试（剩余 {0} 次）", MaxPrepareAttempts - attempts));
                    continue;
                }
                Warn(string.Format("【视频加载】⚠️⚠️⚠️ 已达最大重试({0})，跳过此视频。请确认 CDN 已上传 mp4: {1}", MaxPrepareAttempts, url2));
                // The viewer learns the clip was skipped; a skipped endpoint clip does not complete the chapter.
                ShowToast(PrepareFailedToast);
                yield return Skip(run, true, "PrepareMaxRetriesFailed");
                yield break;
            }
            Info(string.Format("[VideoPlaybackHandler] ✓ Prepare成功，耗时={0:F3}秒", Time.realtimeSinceStartup - startedAt));
            ApplyRenderTexture();
        }

        /// <summary>Points the player at a render texture of the clip's size, reusing the current one when it fits.</summary>
        private void ApplyRenderTexture()
        {
            if (view == null) return;
            var engine = view.VideoPlayer;
            // Adopts the texture really in use, the view's before the player's. If neither is
            // created, the field keeps its earlier value, and the reuse test below checks it
            // again.
            if (view.currentVideoTexture != null && view.currentVideoTexture.IsCreated()) currentVideoTexture = view.currentVideoTexture;
            else if (engine != null && engine.targetTexture != null && engine.targetTexture.IsCreated()) currentVideoTexture = engine.targetTexture;

            // Created on first use and kept; a null result is not remembered, so the next clip
            // tries again.
            var strategy = renderStrategy ??= VideoRenderStrategyFactory.CreateRenderStrategy();
            if (strategy == null)
            {
                Error("【视频加载】无法创建视频渲染策略");
                return;
            }
            if (!strategy.RequiresRenderTexture) return;

            var width = engine != null && engine.width > 0 ? (int)engine.width : DefaultTextureWidth;
            var height = engine != null && engine.height > 0 ? (int)engine.height : DefaultTextureHeight;
            // Both sides must match exactly: a 1280x720 texture serves another 1280x720 clip,
            // while a 1920x1080 clip gets a new one.
            var reused = currentVideoTexture != null && currentVideoTexture.IsCreated() && currentVideoTexture.width == width && currentVideoTexture.height == height;
            nextVideoTexture = reused ? currentVideoTexture : strategy.CreateRenderTexture(engine, DefaultTextureWidth, DefaultTextureHeight);
            // Leaving here keeps currentVideoTexture and the player's target as they were.
            if (nextVideoTexture == null)
            {
                Error("【视频加载】策略返回的RenderTexture为null");
                return;
            }

            view.SetVideoPlayerTargetTexture(nextVideoTexture);
            strategy.SetVideoTexture(nextVideoTexture, view.videoDisplay);
            if (strategy.RequiresVideoContainer) strategy.ShowVideo(view.videoContainer, view.videoDisplay);
            view.SetVideoDisplayToWhite();
            view.EnsureVideoDisplayVisible();

            // The old texture is let go only after player and display have moved to the new one,
            // and before the field is overwritten, which would lose the reference. A reused
            // texture must not be released, since it is still being drawn.
            if (!reused && currentVideoTexture != null) view.StartDelayedTextureRelease(currentVideoTexture);
            currentVideoTexture = nextVideoTexture;
            view.SetCurrentVideoTexture(currentVideoTexture);
            nextVideoTexture = null;
        }

        /// <summary>Music, the start (or a wait for the pause to lift) and the watchers of the clip.</summary>
        private IEnumerator StartClip(PlayRun run)
        {
            var node = run.Node;
            var id = node.nodeId;

            var data = CurrentStoryData();
            var music = BGMManager.Instance;
            if (data != null && music != null)
            {
                var activeId = music.SmartPlayBGM(node, data);
                // Remembers the node id SmartPlayBGM returned, which need not be this node's.
                if (bgmHandler != null) bgmHandler.currentBGMNodeId = activeId;
            }
            else
            {
                Warn(string.Format("【视频加载】跳过BGM播放：BGMManager={0}, storyData={1}", music != null, data != null));
            }

            if (storyPlayer != null && storyPlayer.isPaused)
            {
                LogManager.LogTapTapResume("vph|wait-pause node=" + id, LogLevel.Info);
                // That routine does its own play call, finish marking and dialogue check, so this
                // branch repeats none of them.
                yield return WaitAndPlayAfterPauseLifted(node);
            }
            else if (storyPlayer != null && view != null)
            {
                var engine = view.VideoPlayer;
                Info(string.Format("[VideoPlaybackHandler] 调用PlayVideo, nodeId={0}, isPrepared={1}, url={2}", id, view.IsPrepared, engine != null ? engine.url : ""));
                view.PlayVideo();
                // Done before the player is looked at again below, so finish events are accepted
                // for this node even if the player turns out to be null.
                MarkNaturalFinishAccepted(node, "PlayVideo");

                if (run.UsedSeamless)
                {
                    DualVideoSeamlessLog.Info("PlayNode afterPlay pre-recover node=" + id + ", " + SeamlessState());
                    yield return view.CoEnsureSeamlessPlaybackOrRecover(node.IsLoopingPlayback, node.volume);
                    DualVideoSeamlessLog.Info("PlayNode afterPlay post-recover node=" + id + ", " + SeamlessState() + ", "
                        + string.Format("display={0}", view.videoDisplay != null && view.videoDisplay.texture != null));
                    // Must follow the recovery. A standby player raises no prepared event for this
                    // node, so without this call the story would go on counting the node as being
                    // processed.
                    ApplySeamlessPostPrepareUnlock(node);
                }

                DualVideoSeamlessLog.Info("PlayNode scheduleDeferred host=" + id);
                ScheduleStandbyPrepareForNextEffective(node);

                engine = view.VideoPlayer;
                if (engine != null)
                {
                    Info(string.Format("[VideoPlaybackHandler] PlayVideoNodeCoroutine Play后状态 nodeId={0}, gen={1}, ", id, playbackGeneration)
                        + string.Format("isPlaying={0}, length={1:F3}秒, time={2:F3}秒, url={3}, ", engine.isPlaying, engine.length, engine.time, engine.url)
                        + string.Format("accept={0}, lastPlayed={1}", acceptNaturalFinishEvents, lastPlayedNodeId ?? "null"));
                }
                else
                {
                    Warn("[VideoPlaybackHandler] PlayVideoNodeCoroutine VideoPlayer为null（完播门闸已按节点预开放）");
                }

                // Started without waiting for it: it runs beside the watchers for up to about two
                // seconds.
                if (node.isDialogNode && !string.IsNullOrEmpty(node.dialogText)) StartCoroutine(BackupDialogCheckAfterPlayVideo(node));
            }

            StartWatchers(node);
        }

        private string SeamlessState()
        {
            var engine = view != null ? view.VideoPlayer : null;
            return string.Format("playing={0}, frame={1}, prepared={2}", engine != null && engine.isPlaying, engine != null ? engine.frame : 0, engine != null && engine.isPrepared);
        }

        /// <summary>Subtitles, text overlays, the monitors and the realtime route of the clip that now plays.</summary>
        private void StartWatchers(VideoNode node)
        {
            if (view != null && node.HasPlayableSubtitles()) view.PlaySubtitles(node.subtitles);

            if (view != null)
            {
                // An overlay failure is only logged, because the monitors and the realtime route
                // below must still start.
                try
                {
                    if (node.textOverlays != null && node.textOverlays.Count > 0) view.PlayTextOverlays(node.textOverlays);
                    else view.StopTextOverlays();
                }
                catch (Exception e)
                {
                    Warn("[VideoPlaybackHandler] PlayTextOverlays 失败（已忽略，继续武装实时路由） nodeId=" + node.nodeId + ": " + e.Message);
                }
            }

            // The host is Android, so the playback monitor watches every clip.
            if (view != null && view.VideoPlayer != null)
            {
                StopRoutine(ref playbackMonitorCoroutine);
                EndRemoteStallHud();
                // The generation is passed by value, so the monitor keeps this clip's number even
                // when the field moves on.
                playbackMonitorCoroutine = StartCoroutine(MonitorVideoPlayback(node, playbackGeneration));
            }

            if (!string.IsNullOrEmpty(node.completeMonitorExpression))
            {
                StopRoutine(ref completeMonitorCoroutine);
                completeMonitorCoroutine = StartCoroutine(MonitorCompleteCondition(node, playbackGeneration));
            }

            // Outside every condition above, so the route is armed even without a view or a
            // player.
            ArmRealtimeRouteForCurrentHost("PlayVideoNodeCoroutine");
        }
    }
}
