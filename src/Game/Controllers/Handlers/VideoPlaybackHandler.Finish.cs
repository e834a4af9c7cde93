/*
 * Turns a report that a clip is over into a drop, a stay on a looping node, immediate routing, or
 * routing held until the story resumes. Reports enter TryHandleVideoFinished, which checks
 * generation, duplicates and the natural-finish gate; HandleFinish then names the ended node,
 * settles the picture and routes. The steps share playbackGeneration, finishedPlaybackGeneration
 * as the lock of an ended playback, and lastPlayedNodeId against currentNodeId.
 * MarkNaturalFinishAccepted must open the gate before a natural report counts, except for a
 * looping clip under a black-screen node. A finish taken during a pause waits until
 * FlushPendingProcessAfterResume routes it.
 */
using System;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Finish handling: the one road from the end of a clip (or a loop point, or a watcher's report) to routing.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Where a report that a clip is over came from.</summary>
        public enum VideoFinishSource
        {
            /// <summary>
            /// Used for engine events and forced finishes alike; the one source that must pass the
            /// natural-finish gate and the check against ends in the first half second.
            /// </summary>
            Natural = 0,
            /// <summary>
            /// Skips the gate, and takes lastPlayedNodeId before currentNodeId as the node that
            /// ended.
            /// </summary>
            PlaybackMonitor = 1,
            /// <summary>
            /// Skips the gate, takes currentNodeId first, and turns a loop point into an end that
            /// goes on to routing.
            /// </summary>
            CompleteMonitor = 2,
        }

        public bool HasPendingProcessAfterResume => hasPendingProcessAfterResume;

        /// <summary>
        /// Becomes true with the first loop point HandleFinish accepts; from then on a time near
        /// zero no longer gets a loop point refused there.
        /// </summary>
        public bool HasReachedLoopEnd() => loopEndReached;

        /// <summary>The view's end event: the engine player reached its end or its loop point.</summary>
        private void OnVideoFinished(VideoPlayer? vp) => TryHandleVideoFinished(vp, playbackGeneration, VideoFinishSource.Natural);

        /// <summary>A finish forced by the story player (double-tap skip, resume near the end); it passes the same gates as the engine's event.</summary>
        public void TriggerVideoFinished()
        {
            // Without a view or an engine player there is nothing to end, so the call does
            // nothing. The current generation is passed, so the report can't be stale, but a
            // finished lock or a closed gate still drops it without a sign to the caller.
            var engine = view != null ? view.VideoPlayer : null;
            if (engine == null) return;
            TryHandleVideoFinished(engine, playbackGeneration, VideoFinishSource.Natural);
        }

        /// <summary>Opens the natural-finish gate: the node's clip is now the one accepted as playing.</summary>
        internal void MarkNaturalFinishAccepted(VideoNode node, string reason) => MarkNaturalFinishAccepted(node?.nodeId, reason);

        /// <summary>Opens the natural-finish gate for <paramref name="nodeId"/> unless another node is current.</summary>
        public void MarkNaturalFinishAccepted(string? nodeId, string? reason)
        {
            if (string.IsNullOrEmpty(nodeId)) return;
            // With node A current, a late call for B must not open the gate for A's clip. An empty
            // current id lets the caller's node through.
            if (!string.IsNullOrEmpty(currentNodeId) && currentNodeId != nodeId) return;
            // Both fields have to be set together: a natural end is refused when the gate is
            // closed, and also when lastPlayedNodeId differs from currentNodeId.
            lastPlayedNodeId = nodeId;
            acceptNaturalFinishEvents = true;
            Info(string.Format("[VideoPlaybackHandler] 开放自然完播 nodeId={0}, gen={1}, reason={2}", nodeId, playbackGeneration, reason));
        }

        /// <summary>Lifts the finished lock of <paramref name="generation"/> so that a realtime route can end it again.</summary>
        public void ClearStaleFinishLockForRearm(int generation, string? reason)
        {
            // Only the named generation is unlocked: a late call for 4 leaves a lock on 5 in
            // place.
            if (generation != finishedPlaybackGeneration) return;
            finishedPlaybackGeneration = -1;
            Info(string.Format("[VideoPlaybackHandler] 清除 stale finished 锁 gen={0}, reason={1}", generation, reason));
        }

        /// <summary>
        /// Decides what a report that the clip is over means for the playback on screen: dropped (stale, locked,
        /// gated, false end), a loop point that stays on the node, or an end that is routed now or after a resume.
        /// True when the report was taken.
        /// </summary>
        public bool TryHandleVideoFinished(VideoPlayer? vp, int generation, VideoFinishSource source)
        {
            // Catches callers that kept an older number, for example a report for generation 3
            // when 4 is playing. The engine event reads the number at the moment it fires, so a
            // late one gets past this check and is left to the gate below.
            if (generation != playbackGeneration)
            {
                Warn(string.Format("[VideoPlaybackHandler] 丢弃过期完播事件 gen={0} currentGen={1} source={2}", generation, playbackGeneration, source));
                return false;
            }
            // One playback is ended once. A loop point that stays on its node sets no lock, so it
            // can be reported again on the next pass.
            if (generation == finishedPlaybackGeneration)
            {
                Warn(string.Format("[VideoPlaybackHandler] 本代际已完播，丢弃重复事件 gen={0} source={1}", generation, source));
                return false;
            }

            var visualHostUnderBlack = false;
            if (source == VideoFinishSource.Natural)
            {
                // When a looping clip plays on under a black-screen node, lastPlayedNodeId names
                // the clip's node and currentNodeId the black one. The gate and the id comparison
                // would refuse its loop points, so this case goes round both.
                visualHostUnderBlack = TryGetVisualLoopHostUnderBlack(CurrentStoryData(), out _, out _);
                if (!visualHostUnderBlack)
                {
                    // The gate is closed while a clip is loading or being switched, so that an end
                    // event left over from the previous clip can't finish the new node.
                    if (!acceptNaturalFinishEvents)
                    {
                        Warn(string.Format("[VideoPlaybackHandler] 自然完播被拒：尚未开放接收（加载/切换中）gen={0} current={1}", generation, currentNodeId ?? "null"));
                        return false;
                    }
                    // With the gate open, the playing clip must still belong to the current node:
                    // last played A with current B is refused, and so is an empty last played id.
                    if (string.IsNullOrEmpty(lastPlayedNodeId) || lastPlayedNodeId != currentNodeId)
                    {
                        Warn(string.Format("[VideoPlaybackHandler] 自然完播被拒：节点不匹配 lastPlayed={0} current={1} gen={2}", lastPlayedNodeId ?? "null", currentNodeId ?? "null", generation));
                        return false;
                    }
                }
            }

            // Routing can play the next node synchronously, which may report a finish of its own.
            if (isHandlingVideoFinished) return false;
            // A report that arrives during routing is dropped, not queued.
            isHandlingVideoFinished = true;
            // HandleFinish reads this flag at a loop point to decide between staying and ending,
            // and sets it itself when a successor's conditions already hold.
            if (source == VideoFinishSource.CompleteMonitor) isTriggeredByCompleteMonitor = true;
            try
            {
                return HandleFinish(vp, generation, source, visualHostUnderBlack);
            }
            finally
            {
                // Both flags last for one handling only. They are reset even when routing throws;
                // otherwise the reentry check would refuse the finishes that follow.
                isHandlingVideoFinished = false;
                isTriggeredByCompleteMonitor = false;
            }
        }

        /// <summary>
        /// Works in a fixed order: name the ended node, refuse false ends, stop or loop the
        /// picture, reset the clip's state, route. False is returned only before this method has
        /// changed any state. True means the report was used up, even where routing is left to the
        /// resume, the dialogue or the subtitle handler.
        /// </summary>
        private bool HandleFinish(VideoPlayer? vp, int generation, VideoFinishSource source, bool visualHostUnderBlack)
        {
            // Example with last played A and current B: the complete monitor ends B, a natural
            // loop point under black ends B, and the playback monitor ends A. The fallback applies
            // to null only; an empty id is caught by the check below.
            string? finishedNodeId;
            if (source == VideoFinishSource.CompleteMonitor) finishedNodeId = currentNodeId ?? lastPlayedNodeId;
            else if (source == VideoFinishSource.Natural && visualHostUnderBlack) finishedNodeId = currentNodeId;
            else finishedNodeId = lastPlayedNodeId ?? currentNodeId;
            if (string.IsNullOrEmpty(finishedNodeId))
            {
                Warn(string.Format("[VideoPlaybackHandler] OnVideoFinished 跳过处理（finishedNodeId 为空）source={0}", source));
                return false;
            }

            var engine = view != null ? view.VideoPlayer : null;
            if (engine != null)
            {
                Info(string.Format("[VideoPlaybackHandler] OnVideoFinished 视频状态检查: length={0:F3}秒, time={1:F3}秒, isPlaying={2}, url={3}, gen={4}, source={5}",
                    engine.length, engine.time, engine.isPlaying, engine.url, generation, source));
                // The engine can raise its end right after a start; a clip that still plays this early has not ended.
                if (source == VideoFinishSource.Natural && vp != null && !vp.isLooping && engine.isPlaying && engine.time < 0.5)
                {
                    // An end reported at 0.2 s with the player still running is refused, one at
                    // 0.6 s is not. Lock and gate are left untouched, so the real end can still
                    // come through. Looping players have their own check further down.
                    Warn(string.Format("[VideoPlaybackHandler] 自然完播被拒：仍在播放且 time 过早（{0:F3}s）gen={1}", engine.time, generation));
                    return false;
                }
            }

            var data = CurrentStoryData();
            // May be null when the story has no such node; the end is then still carried out, but
            // nothing is routed.
            var finishedNode = FindVideoNode(data, finishedNodeId);
            VideoNode? visualHost = null;
            // Looks for a looping clip that is visible under the ended black node, for example
            // loop A still playing while black node B ends. Only then is there a picture to keep
            // for another node.
            if (finishedNode != null && finishedNode.isBlackScreen && !string.IsNullOrEmpty(lastPlayedNodeId) && lastPlayedNodeId != finishedNode.nodeId)
            {
                var host = FindVideoNode(data, lastPlayedNodeId);
                if (host != null && host.IsLoopingPlayback && IsPlayableStageVideoNode(host)) visualHost = host;
            }
            var keepVisualLoop = visualHost != null;
            var nodeLooping = finishedNode != null && finishedNode.IsLoopingPlayback;
            var playerLooping = engine != null && engine.isLooping;
            // One looping party is enough to make this a loop point: the host under black, the
            // node's own setting, or the engine player's flag.
            var stop = !keepVisualLoop && !nodeLooping && !playerLooping;
            PlatformLog.Log(string.Format("[VideoPlaybackHandler] 完播判定 node={0} loop={1} isLoop={2} playerLooping={3} stop={4}",
                finishedNodeId, finishedNode != null ? finishedNode.loop.ToString() : "", finishedNode != null ? finishedNode.isLoop.ToString() : "", playerLooping, stop));

            if (stop)
            {
                // Locks the generation before the player is touched, so a second report for the
                // same playback counts as a duplicate.
                finishedPlaybackGeneration = generation;
                acceptNaturalFinishEvents = false;
                // This choice affects only the picture: the last frame stays while the tap
                // progress still needs it. Both branches go on to the common tail and to routing.
                if (tapProgressHandler != null && finishedNode != null && tapProgressHandler.ShouldHoldOnVideoEnd(finishedNode))
                {
                    Info("[VideoPlaybackHandler] 按钮进度条仍开着，Pause 保留尾帧 node=" + finishedNodeId);
                    view?.PauseVideo();
                }
                else
                {
                    // Keeps the standby player, which holds the next clip.
                    ForceStopCurrentVideoPlayer("OnVideoFinished", false);
                }
            }
            else
            {
                var time = engine != null ? engine.time : 0.0;
                // After each pass the time starts again near zero, so a low time alone proves
                // nothing. At 0.05 s the report is refused only if the clip has neither left its
                // intro nor had a loop point accepted. A missing engine counts as time 0.
                if (!loopEndReached && time < 0.12 && !loopPlaybackPassedIntro)
                {
                    Warn(string.Format("[VideoPlaybackHandler] 循环点被拒：尚未离开片头（开播误报） t={0:F3} gen={1} source={2}", time, generation, source));
                    return false;
                }
                loopEndReached = true;
                Info("[VideoPlaybackHandler] OnVideoFinished 循环点 finishedNodeId=" + finishedNodeId + ", "
                    + string.Format("keepVisualLoopUnderBlack={0}, visualHost={1}, ", keepVisualLoop, visualHost?.nodeId ?? "null")
                    + string.Format("isTriggeredByCompleteMonitor={0}", isTriggeredByCompleteMonitor));

                // The complete monitor ends the node although its clip loops. The lock keeps later
                // passes of the loop from routing it a second time, and control continues to the
                // common tail.
                if (isTriggeredByCompleteMonitor)
                {
                    finishedPlaybackGeneration = generation;
                    KeepVisualHostOrCloseGate(visualHost, finishedNode);
                }
                else if (finishedNode != null && data != null && HasEligibleConditionedNextVideo(finishedNode, data, false))
                {
                    Info("[VideoPlaybackHandler] 循环到达循环点且后继视频条件已满足，按完播推进 finishedNodeId=" + finishedNodeId);
                    // From here the loop point is handled like a complete-monitor end; the finally
                    // block of TryHandleVideoFinished clears the flag.
                    isTriggeredByCompleteMonitor = true;
                    finishedPlaybackGeneration = generation;
                    KeepVisualHostOrCloseGate(visualHost, finishedNode);
                }
                else
                {
                    if (visualHost != null && finishedNode != null) EnsureVisualHostPlayingUnderBlack(visualHost, finishedNode);
                    // The node stays, so the generation is not locked and the gate is left open
                    // for the next loop point.
                    acceptNaturalFinishEvents = true;
                    var shown = finishedNode != null && data != null && ShowEndOfVideoChoicesForLoopNode(finishedNode, data);
                    if (!shown && finishedNode != null && data?.choiceNodes != null && data.choiceNodes.Count > 0 && finishedNode.nextNodeIds != null
                        && finishedNode.nextNodeIds.Exists(id => !string.IsNullOrEmpty(id) && data.choiceNodes.Exists(c => c != null && c.nodeId == id)))
                    {
                        // Reached when no choices were shown although one of the next ids names a
                        // choice node; the story player then processes the node instead. Next ids
                        // that lead only to videos leave the node looping.
                        PlatformLog.Log("[VideoPlaybackHandler] 循环点选项仍为空，回退 HandleNonEndpointNode host=" + finishedNodeId);
                        if (storyPlayer != null) storyPlayer.ProcessNextNode(finishedNode, true, "LoopEnd.FallbackProcessNext");
                    }
                    // Returning here skips the common tail, since the clip is still running and
                    // its start record and timers remain valid.
                    PlatformLog.Log(string.Format("[VideoPlaybackHandler] 循环点停留本节点 host={0} shownChoices={1}", finishedNodeId, shown));
                    return true;
                }
            }

            // Common tail of an end. lastPlayedNodeId stays: the next node's play cleans up this clip's choices by it.
            currentPlayCoroutine = null;
            lastVideoStartedNodeId = null;
            lastVideoStartedTime = 0f;
            Info("[VideoPlaybackHandler] OnVideoFinished 保留 lastPlayedNodeId 供下一节点清理选项用，oldLastPlayedNodeId=" + (lastPlayedNodeId ?? "null") + ", finishedNodeId=" + finishedNodeId);
            if (randomTimeHandler != null) randomTimeHandler.StopRandomTimeTimer();
            if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();

            // The end itself is already carried out and locked, so a repeated report would be
            // dropped. The node must therefore be remembered here, or the story would have nothing
            // to route after the resume.
            if (storyPlayer != null && storyPlayer.isPaused)
            {
                if (finishedNode != null)
                {
                    pendingProcessAfterResume = finishedNode;
                    hasPendingProcessAfterResume = true;
                    Info(string.Format("[VideoPlaybackHandler] 暂停中完播已提交，挂起片尾路由待 Resume nodeId={0} gen={1} source={2}", finishedNodeId, generation, source));
                }
                else
                {
                    Warn("[VideoPlaybackHandler] 暂停中完播但找不到节点，无法挂起路由 finishedNodeId=" + finishedNodeId);
                }
                return true;
            }

            // If the story has moved on to another node, routing the ended one would pull it off
            // its new path. An empty story id does not block.
            if (storyPlayer != null && !string.IsNullOrEmpty(storyPlayer.currentNodeId) && storyPlayer.currentNodeId != finishedNodeId) return true;
            if (finishedNode == null) return true;

            // With a dialogue popup open, routing waits until text and video are both done and
            // automatic advance is on; until then the dialogue handler holds the node. When both
            // hold, control falls through to the automatic advance below.
            if (finishedNode.isDialogNode && dialogHandler != null && dialogHandler.isShowingDialog && view != null && view.currentDialogPopup != null)
            {
                if (!view.AreDialogAndVideoBothComplete() || !GameGlobalConfig.IsAutoNextNode)
                {
                    dialogHandler.SetPendingProcessNode(finishedNode);
                    return true;
                }
            }

            // Subtitles count as complete when the node has none to play or no controller exists.
            // Only waitForSubtitles with subtitles still running makes the condition fail.
            var subtitlesComplete = !finishedNode.HasPlayableSubtitles() || subtitleController == null || subtitleController.isComplete;
            var subtitleConditionHolds = !finishedNode.waitForSubtitles || subtitlesComplete;

            if (finishedNode.isDialogNode && dialogHandler != null && dialogHandler.isShowingDialog)
            {
                if (view != null && view.AreDialogAndVideoBothComplete())
                {
                    if (!GameGlobalConfig.IsAutoNextNode) dialogHandler.SetPendingProcessNode(finishedNode);
                    else if (subtitleConditionHolds && storyPlayer != null) storyPlayer.ProcessNextNode(finishedNode, true, "OnVideoFinished.DialogAutoNext");
                }
                return true;
            }

            // A node that waits for its subtitles is routed by the subtitle-complete handler.
            if (!subtitleConditionHolds || storyPlayer == null) return true;

            // Music is stopped before routing, because routing can start the next node at once and
            // a later stop could hit that node's music.
            if (GameGlobalConfig.LegacyAutoStopBgm)
            {
                var music = BGMManager.Instance;
                if (music != null) music.StopBGM(0.5f, true);
                if (bgmHandler != null) bgmHandler.currentBGMNodeId = null;
            }
            // A pending overlay route takes the place of the node's normal successors. Without a
            // handler, a pending entry or a usable target, the normal routing runs.
            if (choiceHandler != null && choiceHandler.TryTakePendingOverlayRoute(finishedNodeId, out var route) && !string.IsNullOrEmpty(route))
            {
                PlatformLog.Log("[VideoPlaybackHandler] 叠加图已消费，宿主视频结束后续进 " + route);
                storyPlayer.ProcessNode(route, true, "VideoPlaybackHandler.PendingOverlayRoute");
            }
            else
            {
                storyPlayer.ProcessNextNode(finishedNode, true, "OnVideoFinished");
            }
            return true;
        }

        /// <summary>A loop point turned into an end: the visual host under black keeps playing, else the gate closes.</summary>
        private void KeepVisualHostOrCloseGate(VideoNode? visualHost, VideoNode? finishedNode)
        {
            // An open gate alone does not admit the next loop point: the callers have locked the
            // generation, so reports are dropped until the lock is lifted or a new playback
            // starts.
            if (visualHost != null && finishedNode != null)
            {
                EnsureVisualHostPlayingUnderBlack(visualHost, finishedNode);
                acceptNaturalFinishEvents = true;
            }
            else
            {
                acceptNaturalFinishEvents = false;
            }
        }

        /// <summary>Routes the clip end that arrived while the story was paused, when its node is still current.</summary>
        public bool FlushPendingProcessAfterResume(string? source)
        {
            var node = pendingProcessAfterResume;
            if (!hasPendingProcessAfterResume || node == null) return false;
            // Cleared before routing, with the node kept in a local. A second flush then finds
            // nothing, and a finish that arrives during routing can store its own node without
            // being wiped.
            ClearPendingProcessAfterResume(source);
            if (storyPlayer == null) return false;
            var current = storyPlayer.currentNodeId;
            // An empty story id counts as still on the node. If the story moved elsewhere during
            // the pause, the stored finish is dropped for good, as it has already been cleared.
            if (string.IsNullOrEmpty(current) || current == node.nodeId)
            {
                Info("[VideoPlaybackHandler] FlushPendingProcessAfterResume 补片尾路由 nodeId=" + node.nodeId + " src=" + source);
                // Same precedence as an end outside a pause: the overlay route first, the node's
                // own successors otherwise.
                if (choiceHandler != null && choiceHandler.TryTakePendingOverlayRoute(node.nodeId, out var route) && !string.IsNullOrEmpty(route))
                    storyPlayer.ProcessNode(route, true, "VideoPlaybackHandler.PendingOverlayRouteAfterResume");
                else
                    storyPlayer.ProcessNextNode(node, true, "FlushPendingProcessAfterResume|" + source);
                return true;
            }
            Warn("[VideoPlaybackHandler] FlushPendingProcessAfterResume 节点已切换，丢弃 pending=" + node.nodeId + " current=" + current + " src=" + source);
            return false;
        }

        /// <summary>Forgets a finish that arrived during a pause.</summary>
        public void ClearPendingProcessAfterResume(string? reason)
        {
            if (pendingProcessAfterResume == null && !hasPendingProcessAfterResume) return;
            pendingProcessAfterResume = null;
            hasPendingProcessAfterResume = false;
            Info("[VideoPlaybackHandler] ClearPendingProcessAfterResume reason=" + reason);
        }

        /// <summary>The first video node of the story with that id, or none.</summary>
        private static VideoNode? FindVideoNode(StoryData? data, string? nodeId) =>
            data?.videoNodes == null || string.IsNullOrEmpty(nodeId) ? null : FindById(data.videoNodes, nodeId);
    }
}
