/*
 * Plays one story node: PlayVideoNode takes the request, resets the playback state left by the
 * previous node, then shows an image or starts a coroutine for a clip or black screen. The clip
 * routine first tries the standby player; on a miss it empties the active player and runs the load
 * and prepare stages, and both ways finish in StartClip. The stages share a PlayRun, while
 * playbackGeneration, raised for each accepted play, lets delayed work notice that a newer play
 * has taken over. A clip that cannot be played leaves through Skip, which routes the story on a
 * frame later or holds it on an endpoint that never played. One-shot flags such as
 * pendingFastVideoSwitch must be set before PlayVideoNode is called, because it reads and clears
 * them.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using LoadManagerFramework;
using ZududIvedUdozivavu.Analytics;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Playing a video node: the synchronous entry and the opening of the play routine.
    public partial class VideoPlaybackHandler
    {
        /// <summary>The state one run of the play routine carries from stage to stage.</summary>
        private sealed class PlayRun
        {
            public PlayRun(VideoNode node, bool fastSwitch)
            {
                Node = node;
                FastSwitch = fastSwitch;
            }

            public VideoNode Node { get; }
            public bool FastSwitch { get; }
            /// <summary>
            /// Set by TrySeamlessSwitch when the standby player took over; the routine then goes
            /// straight to StartClip without loading or preparing a source.
            /// </summary>
            public bool UsedSeamless;
            /// <summary>A stage skipped the clip (or left the story waiting): the routine ends.</summary>
            public bool Ended;
        }

        /// <summary>The one entry through which the story player plays a video node.</summary>
        public virtual void PlayVideoNode(VideoNode? node)
        {
            if (node == null)
            {
                Error("[VideoPlaybackHandler] PlayVideoNode: node为null");
                return;
            }
            var id = node.nodeId;

            // The transition wait is measured only towards a node that has an id and is not a
            // black screen; for the others a wait already running is cancelled.
            if (node.isBlackScreen || string.IsNullOrEmpty(id)) VideoTransitionWaitAnalytics.Cancel();
            else
            {
                // Read before the current id is replaced below. The last played id wins; the
                // current id stands in when nothing has been marked as played.
                var previous = !string.IsNullOrEmpty(lastPlayedNodeId) ? lastPlayedNodeId : currentNodeId;
                VideoTransitionWaitAnalytics.Begin(previous, id, storyPlayer != null ? storyPlayer.currentChapterId : null);
            }

            SetCurrentNodeId(id);

            // Both pending flags serve one play. A black-screen node does not use the fast switch
            // but still consumes it, so the flag does not carry over to the clip behind it.
            var fastSwitch = pendingFastVideoSwitch && !node.isBlackScreen;
            var suppressSeamless = pendingSuppressSeamless;
            pendingFastVideoSwitch = false;
            pendingSuppressSeamless = false;
            // Handed to the coroutine through a field; TrySeamlessSwitch reads it and clears it
            // again.
            playSuppressSeamlessThisRun = suppressSeamless;
            if (suppressSeamless) DualVideoSeamlessLog.Info("PlayVideoNode suppressSeamless node=" + id);

            // False when nothing was played yet: last null and id B gives false, last A and id B
            // gives true, last A and id A gives false.
            var isNewVideo = !string.IsNullOrEmpty(lastPlayedNodeId) && lastPlayedNodeId != id;
            // Unlike isNewVideo, an empty mark counts as new here, so the first clip also gets its
            // clean-up pass. ClearChoicesOfPreviousClip stores the id, which makes a replay of the
            // same node skip the pass.
            var isNewOverlay = string.IsNullOrEmpty(lastOverlayClearedNodeId) || lastOverlayClearedNodeId != id;
            Info("[StoryChoiceCleanup] PlayVideo|node=" + id + " lastPlayed=" + (lastPlayedNodeId ?? "null") + " "
                + string.Format("isNewVideo={0} isNewOverlay={1} isBlack={2}", isNewVideo, isNewOverlay, node.isBlackScreen));

            var cleanupRan = isNewOverlay && view != null && !node.isBlackScreen;
            if (cleanupRan) ClearChoicesOfPreviousClip(node);
            else
            {
                var reason = view == null ? "view为null" : node.isBlackScreen ? "黑屏节点跳过清理" : "overlay清理：lastOverlayClearedNodeId为空或与当前节点相同";
                Info("[StoryChoiceCleanup] PlayVideo|skipClearNotOwned reason=" + reason);
            }
            ChoiceRouteTrace.Write(string.Format("PlayVideo node={0} willClearNotOwned={1} ", id, cleanupRan)
                + string.Format("isNewOverlay={0} black={1}", isNewOverlay, node.isBlackScreen));

            if (storyPlayer != null)
            {
                // The player and its handlers get the id before anything below runs, so that they
                // agree on the node while state is reset and the played event is published.
                storyPlayer.currentNodeId = id;
                if (dialogHandler != null) dialogHandler.SetCurrentNodeId(id);
                if (variableEffectHandler != null) variableEffectHandler.SetCurrentNodeId(id);
            }

            // A black-screen node keeps lastPlayedNodeId. Going from A through a black screen to B
            // therefore still counts as a new video when B arrives.
            if (isNewVideo && !node.isBlackScreen)
            {
                lastPlayedNodeId = null;
                // The previous routine is stopped, not just forgotten: past its clip's start it still sets up
                // subtitles, overlays and monitors, which would land on this node's screen.
                StopPlayRoutine();
                lastVideoStartedNodeId = null;
                lastVideoStartedTime = 0f;
            }

            // Reached with a match only on a replay of the same node, since a change of clip has
            // just cleared lastPlayedNodeId. The three outcomes are: an image node reloads, a clip
            // still accepting its finish event is kept, and one with that channel closed reloads.
            if (id == lastPlayedNodeId && view != null && view.IsPlaying)
            {
                if (node.GetActualDisplayType() == VideoNodeDisplayType.Image)
                {
                    Info("【ProcessNext-PlayingGuard】 PlayVideoNode 不短路：纯图片节点忽略 lastPlayed+IsPlaying, nodeId=" + id);
                }
                else if (acceptNaturalFinishEvents)
                {
                    Info("【ProcessNext-PlayingGuard】 同节点重播且仍在播放，保持当前播放并恢复视频显示, nodeId=" + id);
                    view.ShowVideo();
                    view.EnsureVideoDisplayVisible();
                    // Keeping the clip means no new play routine runs, so the realtime route has
                    // to be armed from here before returning.
                    ArmRealtimeRouteForCurrentHost("PlayVideoNode.PlayingGuardShortCircuit");
                    return;
                }
                else
                {
                    Info("【ProcessNext-PlayingGuard】 同节点重入但完播通道已关（残留 IsPlaying），强制重载, nodeId=" + id);
                }
            }

            loopEndReached = false;
            loopPlaybackPassedIntro = false;
            // From here the call counts as a new play. Work that remembered the earlier number,
            // such as Skip waiting for its frame, sees the difference and gives up; the
            // short-circuit above returns before this and leaves that work valid.
            playbackGeneration++;
            finishedPlaybackGeneration = -1;
            // Closes the finish channel while the player is being emptied and refilled. It is also
            // what makes the same-node guard above reload instead of keeping the current clip.
            acceptNaturalFinishEvents = false;
            ClearPendingProcessAfterResume("PlayVideoNode");

            if (hackHandler != null) hackHandler.ResetDisplayedHacksForVideoNode(CurrentStoryData(), node);
            if (tapProgressHandler != null)
            {
                tapProgressHandler.CloseSilentLeavingVideo(node);
                tapProgressHandler.ResetDisplayedForVideoNode(CurrentStoryData(), node);
            }

            // Needed even after the stop in the new-video branch, because replays and black-screen
            // nodes do not pass through that branch. A handle already cleared is simply ignored.
            StopPlayRoutine();
            StopRoutine(ref loopingRealtimeRouteCoroutine);
            StopRoutine(ref completeMonitorCoroutine);
            StopRoutine(ref playbackMonitorCoroutine);
            EndRemoteStallHud();

            // A fast switch and a black screen leave the player's current source alone. Otherwise
            // it is emptied here, which PlayVideoNodeCoroutine later recognises as heldNoSource.
            if (!fastSwitch && !node.isBlackScreen && view != null)
            {
                var engine = view.VideoPlayer;
                if (engine != null)
                {
                    if (engine.isPlaying) engine.Stop();
                    engine.url = "";
                    engine.clip = null;
                }
            }

            if (inputHandler != null) inputHandler.ischoiceclick = true;
            if (randomTimeHandler != null) randomTimeHandler.StopRandomTimeTimer();
            if (storyPlayer != null && !node.isBlackScreen) storyPlayer.ClearTaskUI();

            ApplyVariableBounds(node);

            if (view != null && !node.isBlackScreen) view.ClearCardOptions();

            if (!string.IsNullOrEmpty(node.analyticsKey)) DataAnalyticsManager.Instance.RecordKeyPoint(node.analyticsKey);
            StartupFunnelAnalytics.MarkFirstPlay();

            // Published before the display type is looked at, so image nodes, and nodes that then
            // fail for want of a player, are announced too.
            StoryPlayerEventBus.PublishVideoNodePlayed(node);

            var displayType = node.GetActualDisplayType();
            if (view != null)
            {
                view.EnsureVideoDisplayVisible();
                view.EnsureVideoContainerVisible();
            }
            var danmaku = DanmakuManager.Instance;
            if (danmaku != null) danmaku.SetCurrentVideoNode(id);

            // An image node ends here without a coroutine. The resets above have already stopped
            // the previous clip's routines, and lastPlayedNodeId is not set to this node.
            if (displayType == VideoNodeDisplayType.Image)
            {
                if (view != null)
                {
                    view.HideVideo();
                    view.LoadAndShowImage(node.imagePath);
                }
                return;
            }

            // By now the old playback state is gone. Without a player the call only logs: no
            // routine starts and the story is not routed on.
            if (view == null || view.VideoPlayer == null)
            {
                Error("PlayVideoNode: view或VideoPlayer组件为空");
                return;
            }
            try
            {
                if (!node.isBlackScreen)
                {
                    view.HideImage();
                    view.ShowVideo();
                }
                // StartCoroutine runs the routine up to its first wait before it returns, and that
                // part may play another node. If 7 is remembered here and the nested play raises
                // the count to 8, currentPlayCoroutine already belongs to play 8 and must not be
                // overwritten.
                var generation = playbackGeneration;
                var routine = StartCoroutine(node.isBlackScreen ? PlayBlackScreenNodeCoroutine(node) : PlayVideoNodeCoroutine(node, fastSwitch));
                // A routine that already handed the story on owns nothing any more; the next node's handle stays.
                if (generation == playbackGeneration) currentPlayCoroutine = routine;
            }
            catch (Exception e)
            {
                Error("[VideoPlaybackHandler] 播放视频节点时发生异常: " + e.Message + "\n" + e.StackTrace);
                view.EnsureVideoContainerVisible();
            }
        }

        /// <summary>Removes the choices of the previous clip that the new node does not lead to.</summary>
        private void ClearChoicesOfPreviousClip(VideoNode node)
        {
            // Holds the ids of successor choices that do not cancel a long line. It stays empty
            // when the story data, its choices or the node's successors are missing.
            var keep = new HashSet<string>(StringComparer.Ordinal);
            var cancelGroups = new List<string>();
            var cancelOverlayPaths = new List<string>();
            var hasCancel = false;
            var data = CurrentStoryData();
            if (data?.choiceNodes != null && data.choiceNodes.Count > 0 && node.nextNodeIds != null)
            {
                foreach (var nextId in node.nextNodeIds)
                {
                    if (string.IsNullOrEmpty(nextId)) continue;
                    var choice = FindById(data.choiceNodes, nextId);
                    // Successors that are not choice nodes, such as a following video, have no say
                    // in what is kept or cancelled.
                    if (choice == null) continue;
                    // A successor choice falls on one side only: without cancelLongLine its id is
                    // kept, with it the choice gives its group and overlay path to the cancel
                    // lists instead.
                    if (!choice.cancelLongLine)
                    {
                        keep.Add(nextId);
                        continue;
                    }
                    var group = choice.longLineGroupId?.Trim();
                    if (!string.IsNullOrEmpty(group)) cancelGroups.Add(group);
                    // Brings paths to one spelling so that they can be compared as text: "
                    // UI\Line\A.PNG " becomes "ui/line/a.png". Empty and placeholder paths are
                    // dropped by the next check.
                    var overlay = choice.overlayImagePath?.Trim().Replace('\\', '/').ToLowerInvariant();
                    if (!string.IsNullOrEmpty(overlay) && !ChoiceNode.IsEmptyOrPlaceholderOverlayPath(overlay)) cancelOverlayPaths.Add(overlay);
                    // Set even when the choice names neither a group nor an overlay, so a cancel
                    // request is still known when both lists are empty.
                    hasCancel = true;
                }
            }
            Info("[StoryChoiceCleanup] PlayVideo|invokeClearNotOwned newNode=" + node.nodeId + " "
                + string.Format("lastPlayed={0} keepCount={1} ", lastPlayedNodeId ?? "null", keep.Count)
                + string.Format("hasCancel={0} ", hasCancel)
                + "cancelGroups=[" + string.Join(",", cancelGroups) + "] keepIds=[" + string.Join(",", keep) + "]");

            // The selective clean-up belongs to the choice part of the view and the choice handler:
            // var removed = view!.ClearChoicesNotBelongingToVideoNode(node.nodeId, keep.Count > 0 ? keep : null,
            //     cancelGroups.Count > 0 ? cancelGroups : null, cancelOverlayPaths.Count > 0 ? cancelOverlayPaths : null, hasCancel);
            // if (removed && choiceHandler != null) choiceHandler.ForgetDisplayedChoicesMissingUi();
            // if (choiceHandler != null) choiceHandler.RestorePersistedLongLineOverlays(node);
            lastOverlayClearedNodeId = node.nodeId;
        }

        /// <summary>
        /// Applies the node's default value overrides to the shared variables. A missing manager
        /// means no change, and an exception is logged and swallowed so that the node still plays.
        /// </summary>
        private static void ApplyVariableBounds(VideoNode node)
        {
            try
            {
                var variables = VariableManager.Instance;
                if (variables != null) node.ApplyDefaultValueOverrides(variables);
            }
            catch (Exception e)
            {
                Error("应用节点最大/最小默认值覆盖时出错: " + e.Message);
            }
        }

        private void StopPlayRoutine() => StopRoutine(ref currentPlayCoroutine);

        /// <summary>
        /// Takes the field by reference so that stopping also clears it. A null handle is ignored,
        /// which lets callers stop the same routine repeatedly.
        /// </summary>
        private void StopRoutine(ref Coroutine? handle)
        {
            if (handle == null) return;
            StopCoroutine(handle);
            handle = null;
        }

        private static bool IsRemoteUrlMode() => LoadManager.Instance is { } loader && loader.ShouldUseRemoteVideoUrl();

        /// <summary>The play routine of a video node: opening, source, preparation and start.</summary>
        protected virtual IEnumerator PlayVideoNodeCoroutine(VideoNode? node, bool useFastVideoSwitch)
        {
            if (node == null)
            {
                Error("【协程启动】⚠️ node为null");
                yield break;
            }
            var id = node.nodeId;

            // PlayVideoNode closes the finish channel before it starts this routine, so this guard
            // concerns a run that begins while the same clip still plays with the channel open. It
            // arms the realtime route and leaves the source untouched.
            if (lastPlayedNodeId == id && acceptNaturalFinishEvents && view != null
                && (view.IsPlaying || (view.VideoPlayer is { } playing && playing.isPlaying)))
            {
                Warn("【协程启动】⚠️ 节点已在播放，跳过重复装源但武装实时路由: " + id);
                ArmRealtimeRouteForCurrentHost("PlayVideoNodeCoroutine.AlreadyPlaying");
                yield break;
            }

            if (node.isBlackScreen)
            {
                Info("[VideoPlaybackHandler] PlayVideoNodeCoroutine 黑屏改走轻量路径 nodeId=" + id);
                PlayNodeMusic(node);
                yield return PlayBlackScreenNodeCoroutine(node);
                yield break;
            }

            // Iterators cannot have ref or out parameters, so the stages report back through this
            // shared object.
            var run = new PlayRun(node, useFastVideoSwitch);
            yield return TrySeamlessSwitch(run);

            if (!run.UsedSeamless)
            {
                // On a miss the node loads its clip into the active player, so preparation still
                // running for the standby player is called off first.
                StopDeferredStandbyPrepare();
                StopStandbyRemotePrepare();
                if (view != null) view.CancelStandbyPrepare("SeamlessMiss");
                var engine = view != null ? view.VideoPlayer : null;
                if (engine != null && (engine.isPlaying || engine.isPrepared))
                {
                    Info(string.Format("[VideoPlaybackHandler] PlayVideoNodeCoroutine 停止上一个视频, isPlaying={0}, isPrepared={1}, url={2}", engine.isPlaying, engine.isPrepared, engine.url));
                    // Must be worked out before Stop and the clearing below. A player already
                    // emptied by PlayVideoNode waits one frame; one still holding a url has it
                    // cleared and waits two; a fast switch keeps the url and waits one.
                    var heldNoSource = string.IsNullOrEmpty(engine.url) && engine.clip == null && !useFastVideoSwitch;
                    engine.Stop();
                    if (!heldNoSource && !useFastVideoSwitch) engine.url = "";
                    engine.clip = null;
                    yield return null;
                    if (!heldNoSource && !useFastVideoSwitch) yield return null;
                }

                yield return LoadClipSource(run);
                // A stage that took a skip exit has set Ended, and the story may already be on
                // another node, so nothing more of this run may touch the player.
                if (run.Ended) yield break;
                yield return PrepareClip(run);
                if (run.Ended) yield break;
            }
            yield return StartClip(run);
        }

        /// <summary>Tries to hand the node over to the standby player that was prepared with its clip.</summary>
        private IEnumerator TrySeamlessSwitch(PlayRun run)
        {
            var node = run.Node;
            var id = node.nodeId;
            var clipPath = node.videoClipPath ?? "";
            var suppressed = playSuppressSeamlessThisRun;
            playSuppressSeamlessThisRun = false;

            if (suppressed)
            {
                DualVideoSeamlessLog.Info("PlayNode seamless SUPPRESSED node=" + id + " (same-node/same-clip replay)");
                StopDeferredStandbyPrepare();
                StopStandbyRemotePrepare();
                if (view != null)
                {
                    view.CancelStandbyPrepare("SeamlessSuppressed");
                    view.ClearActiveResourceKey("SeamlessSuppressed");
                }
                yield break;
            }
            // Leaving here is no failure: UsedSeamless stays false and the caller loads the clip
            // the ordinary way. This covers a missing view, the dual player turned off, an empty
            // path and a clip given as a web address.
            if (view == null || !view.IsDualPlayerSeamlessEnabled() || clipPath.Length == 0 || clipPath.StartsWith("http", StringComparison.Ordinal)) yield break;

            // The same key function names clips in the preload cache, so all spellings must pass
            // through it. A bare "intro" gets the story video folder in front, while a path under
            // "Resources/" only loses that prefix.
            var key = BuildVideoResourceKey(clipPath);
            // A clip that is already the active one is not switched to standby. The active key is
            // cleared and the node goes through normal loading.
            if (view.IsSameAsActiveResource(key))
            {
                DualVideoSeamlessLog.Info("PlayNode seamless SUPPRESSED same-clip-as-active node=" + id + ", key=" + key);
                StopDeferredStandbyPrepare();
                StopStandbyRemotePrepare();
                view.CancelStandbyPrepare("SameClipAsActive");
                view.ClearActiveResourceKey("SameClipAsActive");
                yield break;
            }

            var remote = IsRemoteUrlMode();
            DualVideoSeamlessLog.Info("PlayNode trySeamless node=" + id + ", key=" + key + ", "
                + string.Format("fastSwitch={0}, standbyHave={1}, ", run.FastSwitch, view.StandbyResourceKey ?? "null")
                + string.Format("activeHave={0}, remoteUrl={1}", view.ActiveResourceKey ?? "null", remote));

            // Waits only when standby is busy with this very clip, for at most 8 seconds with
            // remote urls and 3 otherwise. The outcome of the wait is not checked here;
            // TryActivateStandby decides between hit and miss.
            if (!view.IsStandbyPreparedFor(key) && view.IsStandbyPreparingFor(key))
            {
                var wait = remote ? 8f : 3f;
                DualVideoSeamlessLog.Info(string.Format("PlayNode waitStandbyPreparing key={0}, wait={1:F0}s", key, wait));
                yield return view.CoWaitStandbyPrepared(key, wait);
            }

            if (view.TryActivateStandby(key))
            {
                run.UsedSeamless = true;
                // The hit skips the loading stages, so the handler's texture is taken from the
                // view here. The clips that may follow are preloaded here too, except in remote
                // url mode.
                currentVideoTexture = view.currentVideoTexture;
                if (!remote) StartPreloadNextVideo(node);
                DualVideoSeamlessLog.Info("PlayNode seamless HIT node=" + id + ", key=" + key);
            }
            else
            {
                DualVideoSeamlessLog.Info("PlayNode seamless MISS node=" + id + ", key=" + key);
            }
        }

        /// <summary>
        /// Without story data or a music manager nothing changes, and bgmHandler keeps the id it
        /// had. Otherwise the id returned by SmartPlayBGM is recorded there as the current one.
        /// </summary>
        private void PlayNodeMusic(VideoNode node)
        {
            var data = CurrentStoryData();
            if (data == null) return;
            var music = BGMManager.Instance;
            if (music == null) return;
            var activeId = music.SmartPlayBGM(node, data);
            if (bgmHandler != null) bgmHandler.currentBGMNodeId = activeId;
        }

        // ---------------------------------------------------------------- skip exits

        /// <summary>
        /// Takes a skip exit one frame later, so that a run of unplayable nodes (a cycle, even) advances a node
        /// per frame instead of nesting one play inside the next; a node played meanwhile owns the story.
        /// </summary>
        private IEnumerator Skip(PlayRun run, bool full, string source)
        {
            // Set before the first wait, so the calling stage's run is marked as over whatever
            // happens during the frame.
            run.Ended = true;
            // If this is 5 and another node is played during the frame, the count becomes 6 and
            // the skip is dropped; otherwise it would route the story on from a node already left.
            var generation = playbackGeneration;
            yield return null;
            if (generation != playbackGeneration) yield break;
            if (full) TakeFullSkip(run.Node, source);
            else TakeShortSkip(run.Node, source);
        }

        /// <summary>Skips a clip that cannot be played and forgets it was ever accepted, then routes on.</summary>
        private void TakeFullSkip(VideoNode node, string source)
        {
            if (storyPlayer == null) return;
            storyPlayer.ResetProcessingNodeState();
            // Cleared before HoldsUnplayedEndpoint is asked, so a full skip of an endpoint is held
            // there even if that node had been marked as played.
            lastPlayedNodeId = null;
            // Forgotten, not stopped: this code can be running inside that very routine, and the
            // next node's StopPlayRoutine would otherwise stop it midway through the hand-over.
            currentPlayCoroutine = null;
            lastVideoStartedNodeId = null;
            lastVideoStartedTime = 0f;
            if (HoldsUnplayedEndpoint(node, source)) return;
            storyPlayer.ProcessNextNode(node, true, source);
        }

        /// <summary>Skips a clip and routes on, leaving the handler's marks as they are.</summary>
        private void TakeShortSkip(VideoNode node, string source)
        {
            if (storyPlayer == null) return;
            storyPlayer.ResetProcessingNodeState();
            // The played mark is untouched on this path, so an endpoint that was already accepted
            // as played routes on and only an unplayed one is held.
            if (HoldsUnplayedEndpoint(node, source)) return;
            storyPlayer.ProcessNextNode(node, true, source);
        }

        /// <summary>
        /// Routing on from an endpoint ends the chapter and marks it completed; a chapter is not completed by a
        /// last clip that never played. The story stays on the node, free to be processed again (a new entry of
        /// the chapter resumes there).
        /// </summary>
        private bool HoldsUnplayedEndpoint(VideoNode node, string source)
        {
            // Returns true only for an endpoint whose id is not the last played one; both skip
            // methods then return without calling ProcessNextNode.
            if (!node.isEndpoint || lastPlayedNodeId == node.nodeId) return false;
            Warn("[VideoPlaybackHandler] 终点节点视频未能播放，不结算章节，停留当前节点 nodeId=" + node.nodeId + ", source=" + source);
            if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
            return true;
        }
    }
}
