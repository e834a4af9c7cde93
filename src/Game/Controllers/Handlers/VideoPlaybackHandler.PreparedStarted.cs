using System;
using System.Collections;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Analytics;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Prepared and started handling: when the story may process a node again, when the options at the start of
    // a clip show, when a clip counts as started, and the small routines the play routine starts around it.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Started events of the same node closer together than this (real time) are one start.</summary>
        public const float RepeatedStartWindowSeconds = 0.5f;

        /// <summary>How long the clip may take to become prepared once a pause is lifted (real time).</summary>
        public const float PrepareAfterPauseTimeout = 8f;

        private const float PrepareAfterPauseKickDelay = 0.3f;
        private const float PlayAfterPauseSettle = 0.2f;
        private const float BackupDialogCheckWindow = 2f;
        private const float DouyinPreparePollTimeout = 5f;

        /// <summary>The clip is prepared: show the video and, unless the story is paused, its starting options.</summary>
        internal void OnVideoPrepared(VideoPlayer? vp)
        {
            if (hdHotSwapInProgress)
            {
                DualVideoSeamlessLog.Info("OnVideoPrepared skip-during-hd-hotswap node=" + currentNodeId);
                return;
            }
            try
            {
                if (view != null)
                {
                    view.HideImage();
                    view.ShowVideo();
                }
                if (storyPlayer == null || !storyPlayer.isPaused)
                {
                    var node = FindCurrentNode();
                    if (node != null) CheckForStartingOptions(node);
                    if (view != null) view.ShowVideoSkipButton?.Invoke();
                }
            }
            catch (Exception e)
            {
                Error("视频准备完成后处理发生错误：" + e.Message);
            }
            finally
            {
                // Whatever failed above, the story must be free to process the next node.
                if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
            }
        }

        /// <summary>
        /// Stands in for the prepared event after a seamless switch: a standby player prepared in advance raises
        /// none for the new node.
        /// </summary>
        private void ApplySeamlessPostPrepareUnlock(VideoNode node)
        {
            var id = node != null ? node.nodeId : null;
            try
            {
                if (storyPlayer != null && storyPlayer.isPaused)
                    DualVideoSeamlessLog.Info("SeamlessUnlock skip-ui-paused node=" + id + ", still reset processing");
                else if (node != null) CheckForStartingOptions(node);
                if (view != null) NotifyHostVideoResumed("SeamlessPostPrepareUnlock");
            }
            catch (Exception e)
            {
                DualVideoSeamlessLog.Warning("SeamlessUnlock ui fail: " + e.Message);
            }
            finally
            {
                if (storyPlayer != null)
                {
                    storyPlayer.ResetProcessingNodeState();
                    DualVideoSeamlessLog.Info("SeamlessUnlock processingReset node=" + id
                        + string.Format(", isProcessing={0}, canSeek={1}", storyPlayer.IsProcessingNode, view != null && view.CanInteractWithVideoProgress()));
                }
            }
        }

        /// <summary>
        /// Tells the hosts around the video that it plays again: the remote-stream notice ends and the skip button
        /// may show. Stands in for the view's own notification until its standby part carries it.
        /// </summary>
        private void NotifyHostVideoResumed(string reason)
        {
            if (view == null) return;
            DualVideoSeamlessLog.Info("NotifyHostVideoPlaybackResumed reason=" + reason + ", "
                + string.Format("playing={0}, prepared={1}, progressOk={2}, t={3:F2}/{4:F2}", view.IsPlaying, view.IsPrepared,
                    view.CanInteractWithVideoProgress(), view.CurrentTime, view.Duration));
            NotifyRemoteStreamLoadEnd();
            try
            {
                view.ShowVideoSkipButton?.Invoke();
            }
            catch (Exception e)
            {
                DualVideoSeamlessLog.Warning("NotifyHostVideoPlaybackResumed fail: " + e.Message);
            }
        }

        /// <summary>The clip started: counted once per start, for analytics, bullet comments, the speed skip and the standby.</summary>
        internal void OnVideoStarted(VideoPlayer? vp)
        {
            if (hdHotSwapInProgress)
            {
                DualVideoSeamlessLog.Info("OnVideoStarted skip-during-hd-hotswap node=" + currentNodeId);
                return;
            }
            var now = Time.realtimeSinceStartup;
            if (currentNodeId == lastVideoStartedNodeId && now - lastVideoStartedTime < RepeatedStartWindowSeconds)
            {
                Warn(string.Format("【OnVideoStarted】⚠️ 检测到重复触发！节点: {0}, 距离上次仅 {1:F3}秒，跳过", currentNodeId, now - lastVideoStartedTime));
                return;
            }
            lastVideoStartedNodeId = currentNodeId;
            lastVideoStartedTime = now;

            VideoTransitionWaitAnalytics.CompletePlaying(currentNodeId);
            var danmaku = Singleton<DanmakuManager>.Find();
            if (danmaku != null && !string.IsNullOrEmpty(currentNodeId)) danmaku.SetCurrentVideoNode(currentNodeId);

            var node = CurrentStoryData() != null ? FindCurrentNode() : null;
            if (node == null)
            {
                Warn("[VideoPlaybackHandler] OnVideoStarted 找不到节点数据 currentNodeId=" + currentNodeId);
                return;
            }

            CheckForEarlyOptions(node);

            var chapterId = storyPlayer != null ? storyPlayer.currentChapterId : null;
            if (!string.IsNullOrEmpty(chapterId) && !string.IsNullOrEmpty(node.nodeId))
            {
                if (storyPlayer != null && storyPlayer.MarkNodeAsVisitedInSession(chapterId, node.nodeId))
                    VideoSpeedManager.MarkNodeVisited(chapterId, node.nodeId);
                else
                    Warn("【第二次跳过】节点 " + node.nodeId + " 在本次会话中已被标记过，跳过重复标记（可能是WebGL事件重复触发）");
            }

            DualVideoSeamlessLog.Info("OnVideoStarted scheduleDeferred host=" + node.nodeId);
            ScheduleStandbyPrepareForNextEffective(node);
        }

        /// <summary>
        /// Stops the active player. A stop for a clip's end keeps the standby player, which holds the next clip;
        /// a looping player is always stopped, since it would otherwise report playing for ever.
        /// </summary>
        internal void ForceStopCurrentVideoPlayer(string? reason, bool forceStop)
        {
            if (view == null) return;
            var keepStandby = !string.IsNullOrEmpty(reason) && reason.StartsWith("OnVideoFinished", StringComparison.Ordinal);
            if (keepStandby)
            {
                DualVideoSeamlessLog.Info("ForceStop keepStandby reason=" + reason + ", standbyKey=" + (view.StandbyResourceKey ?? "null"));
            }
            else
            {
                StopDeferredStandbyPrepare();
                StopStandbyRemotePrepare();
                view.CancelStandbyPrepare("ForceStop:" + reason);
            }

            var engine = view.VideoPlayer;
            var wasLooping = false;
            if (engine != null && engine.isLooping)
            {
                engine.isLooping = false;
                wasLooping = true;
            }
            if (!forceStop && !wasLooping && !view.IsPlaying && (engine == null || !engine.isPlaying)) return;

            Info(string.Format("[VideoPlaybackHandler] ForceStopCurrentVideoPlayer 停止视频, reason={0}, url={1}, keepStandby={2}", reason, engine != null ? engine.url : "", keepStandby));
            view.StopVideo();
        }

        /// <summary>
        /// Plays the clip once the story's pause is lifted, if its node is still current. A deliberate pause may
        /// last any time: the clip waits for it rather than playing under a paused story.
        /// </summary>
        internal IEnumerator WaitAndPlayAfterPauseLifted(VideoNode node)
        {
            while (storyPlayer != null && storyPlayer.isPaused) yield return null;

            if (storyPlayer == null || view == null || node == null) yield break;
            var current = storyPlayer.currentNodeId;
            if (!string.IsNullOrEmpty(current) && current != node.nodeId)
            {
                LogManager.LogTapTapResume("vph|skip-node-switched old=" + node.nodeId + " cur=" + current, LogLevel.Warning);
                yield break;
            }

            var waited = 0f;
            var askedToPrepare = false;
            while (view != null && !view.IsPrepared && waited < PrepareAfterPauseTimeout)
            {
                if (!askedToPrepare && waited > PrepareAfterPauseKickDelay)
                {
                    askedToPrepare = true;
                    view.PrepareVideo();
                }
                yield return null;
                waited += Time.unscaledDeltaTime;
            }

            yield return new WaitForSecondsRealtime(PlayAfterPauseSettle);

            if (view == null) yield break;
            if (view.IsPrepared && !view.IsPlaying)
            {
                LogManager.LogTapTapResume("vph|kick-after-pause node=" + node.nodeId, LogLevel.Info);
                view.PlayVideo();
                MarkNaturalFinishAccepted(node, "kick-after-pause");
                if (node.isDialogNode && !string.IsNullOrEmpty(node.dialogText)) StartCoroutine(BackupDialogCheckAfterPlayVideo(node));
            }
            else if (view.IsPlaying)
            {
                MarkNaturalFinishAccepted(node, "already-playing-after-pause");
            }
            else
            {
                LogManager.LogTapTapResume(string.Format("vph|kick-fail prep={0} play={1} node={2}", view.IsPrepared, view.IsPlaying, node.nodeId), LogLevel.Warning);
            }
        }

        /// <summary>Shows a dialogue node's dialogue when the normal path missed it, once the clip plays.</summary>
        internal IEnumerator BackupDialogCheckAfterPlayVideo(VideoNode node)
        {
            var waited = 0f;
            while (waited < BackupDialogCheckWindow)
            {
                if (dialogHandler != null && dialogHandler.isShowingDialog) yield break;
                if (view != null && view.IsPlaying)
                {
                    yield return null;
                    yield return null;
                    break;
                }
                yield return null;
                waited += Time.deltaTime;
            }
            if (dialogHandler != null && !dialogHandler.isShowingDialog && node != null && node.isDialogNode && !string.IsNullOrEmpty(node.dialogText))
                dialogHandler.ShowDialogPopup(node);
        }

        /// <summary>Browser preview only: restarts the node's subtitles a frame later when the controller already ran them out.</summary>
        internal IEnumerator DelayedSubtitleCheck(VideoNode node)
        {
            if (!PlatformSwitchHelper.IsWebGL) yield break;
            yield return null;
            if (subtitleController != null && node != null && node.HasPlayableSubtitles()
                && subtitleController.isInitialized && subtitleController.isComplete)
                subtitleController.StartSubtitles(node.subtitles);
        }

        /// <summary>Douyin host only: its player may prepare without a texture, so one is made once it is prepared.</summary>
        internal IEnumerator PollForVideoPreparedAndCreateTexture(StoryPlayerView? targetView, string? nodeId)
        {
            if (!PlatformSwitchHelper.IsDouyin) yield break;
            var engine = targetView != null ? targetView.VideoPlayer : null;
            if (targetView == null || engine == null)
            {
                Error("【视频加载】抖音平台-轮询检查：view或VideoPlayer为null");
                yield break;
            }
            var waited = 0f;
            while (engine != null && !engine.isPrepared && waited < DouyinPreparePollTimeout)
            {
                yield return null;
                waited += Time.deltaTime;
                engine = targetView != null ? targetView.VideoPlayer : null;
            }
            if (targetView == null || engine == null) yield break;
            if (!engine.isPrepared)
            {
                Error(string.Format("【视频加载】抖音平台-⚠️⚠️⚠️ 轮询超时（{0:F3}秒），视频仍未准备好，节点: {1}", waited, nodeId));
                yield break;
            }
            if (engine.targetTexture != null && DisplayTextureOf(targetView) != null) yield break;

            Warn("【视频加载】抖音平台-⚠️ 轮询检测到视频已准备好但纹理为null，主动创建RenderTexture");
            targetView.CreateRenderTextureForPreparedVideo();
            yield return null;
            if (targetView == null) yield break;
            engine = targetView.VideoPlayer;
            var target = engine != null ? engine.targetTexture : null;
            var display = DisplayTextureOf(targetView);
            if (target == null || display == null)
                Error(string.Format("【视频加载】抖音平台-⚠️⚠️⚠️ 轮询机制创建纹理后仍为null！targetTexture={0}, displayTexture={1}",
                    target != null ? target.name : "null", display != null ? display.name : "null"));
        }

        private static Texture? DisplayTextureOf(StoryPlayerView v) => v.videoDisplay != null ? v.videoDisplay.texture : null;

        /// <summary>Asks the story, one frame later, to process what follows <paramref name="currentNode"/>.</summary>
        internal IEnumerator DelayedProcessNextNode(VideoNode currentNode)
        {
            yield return null;
            if (currentNode != null) StoryPlayerEventBus.PublishProcessNextNodeRequested(currentNode);
        }
    }
}
