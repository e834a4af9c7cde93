/*
 * Takes requests made to the story player and passes them to the handler responsible, while doing
 * node lookups, fall-backs and timed entry itself. The handler fields are filled by the wiring in
 * OnEnable; before that, a plain forwarder logs the problem and drops the request or returns an
 * empty result. PlayVideoNode and HandleEndpointNode go further and carry out a reduced version of
 * the work themselves. LoadStoryData finds its own handlers, because it can run ahead of the
 * wiring. Update drives the checkpoint, input and choice handlers once per frame, and the lookups
 * read the shared storyData and currentNodeId.
 */
using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using ZududIvedUdozivavu.Analytics;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Entry points into the node pipeline; each forwards to the one handler that owns the request.
    public partial class StoryPlayer
    {
        /// <summary>
        /// Upper limit, in seconds, for the wait in DelayedPlayNode; when it is reached the node is
        /// played anyway.
        /// </summary>
        private const float DelayedPlayPrepareTimeoutSeconds = 5f;

        /// <summary>
        /// Writes to the platform log in addition to the Error call beside it, so a dropped play,
        /// process or jump request is reported through both. Inside this class the name hides
        /// System.Console.
        /// </summary>
        private static void Console(string message) => PlatformLog.LogError(message);

        /// <summary>
        /// For log text only: a null id and an empty id both print as the word null, so the message
        /// never ends in a blank.
        /// </summary>
        private static string IdOrNull(string? nodeId) => string.IsNullOrEmpty(nodeId) ? "null" : nodeId;

        // ---------------------------------------------------------------- forwarders

        public void PlayNode(string? nodeId, bool applyEffects = true)
        {
            // Only the handler is checked here. A null or empty node id is passed on, and dealing
            // with it is left to the handler.
            if (nodePlaybackHandler == null)
            {
                Console("[StoryPlayer] NodePlaybackHandler 未初始化，无法播放 nodeId=" + IdOrNull(nodeId));
                Error("【PlayNode】❌ NodePlaybackHandler 未初始化！无法播放节点");
                return;
            }
            nodePlaybackHandler.PlayNode(nodeId, applyEffects);
        }

        /// <summary>
        /// The source is a label naming the caller, for example HandleNodeNotFound, and is passed
        /// on unchanged.
        /// </summary>
        public void ProcessNode(string? nodeId, bool applyEffects = true, string? source = null)
        {
            if (nodeProcessingHandler == null)
            {
                Console("[StoryPlayer] ProcessNode: NodeProcessingHandler 未初始化 nodeId=" + IdOrNull(nodeId));
                Error("【ProcessNode】❌ NodeProcessingHandler 未初始化！无法处理节点");
                return;
            }
            nodeProcessingHandler.ProcessNode(nodeId, applyEffects, source);
        }

        public void ProcessNextNode(VideoNode? currentNode, bool forceAdvance = false, string? source = null)
        {
            if (nodeProcessingHandler == null)
            {
                Error("【ProcessNextNode】NodeProcessingHandler 未初始化，无法处理节点");
                return;
            }
            nodeProcessingHandler.ProcessNextNode(currentNode, forceAdvance, source);
        }

        public void JumpToNode(string? nodeId, bool applyEffects = true, bool reset = false)
        {
            if (jumpHandler == null)
            {
                Console("[StoryPlayer] JumpHandler 未初始化，无法跳转 nodeId=" + IdOrNull(nodeId));
                Error("JumpHandler未初始化，无法执行跳转");
                return;
            }
            jumpHandler.JumpToNode(nodeId, applyEffects, reset);
        }

        /// <summary>The story's general pause, owned by the pause handler.</summary>
        public void PauseStory()
        {
            if (pauseHandler != null) pauseHandler.PauseStory();
            else LogManager.LogError("PauseHandler未初始化，无法暂停", LogTag.StoryPlayer);
        }

        /// <summary>The story's general resume; true when a clip finish that arrived while paused was routed now.</summary>
        public bool ResumeStory()
        {
            // False has two meanings, that no held-back clip finish was routed or that there is no
            // pause handler, and only the log tells them apart.
            if (pauseHandler != null) return pauseHandler.ResumeStory();
            LogManager.LogError("PauseHandler未初始化，无法恢复", LogTag.StoryPlayer);
            return false;
        }

        public void HandleNonEndpointNode(VideoNode? node)
        {
            if (nodeRoutingHandler == null)
            {
                Error("【HandleNonEndpointNode】❌ NodeRoutingHandler 未初始化！无法处理节点路由");
                return;
            }
            nodeRoutingHandler.HandleNonEndpointNode(node);
        }

        /// <summary>
        /// Outside callers can leave out currentDepth and visited, which then start at 0 and null.
        /// Without a routing handler the result is a new empty set, so the caller can loop over it
        /// without a null test.
        /// </summary>
        public HashSet<string> GetNextNodesRecursively(string? nodeId, int maxDepth, int currentDepth = 0, HashSet<string>? visited = null)
        {
            if (nodeRoutingHandler == null)
            {
                Error("NodeRoutingHandler未初始化，无法获取后续节点");
                return new HashSet<string>();
            }
            return nodeRoutingHandler.GetNextNodesRecursively(nodeId, maxDepth, currentDepth, visited);
        }

        public void ShowTaskNode(TaskNode? taskNode)
        {
            if (taskHandler == null)
            {
                Error("TaskHandler未初始化，无法显示任务节点");
                return;
            }
            taskHandler.ShowTaskNode(taskNode);
        }

        public void PlayNextNode(string? nextNodeId, string? lastCardNodeId)
        {
            if (cardHandler == null)
            {
                Error("【PlayNextNode】❌ CardHandler 未初始化！无法播放下一个节点");
                return;
            }
            cardHandler.PlayNextNode(nextNodeId, lastCardNodeId);
        }

        public void HandleAdCard(CardNode? cardNode, string? targetNodeId)
        {
            if (adHandler == null)
            {
                Error("【StoryPlayer】AdHandler未初始化，无法处理广告卡牌");
                return;
            }
            adHandler.HandleAdCard(cardNode, targetNodeId);
        }

        public void HandleDeadpoint()
        {
            if (deathHandler == null)
            {
                Error("【StoryPlayer】DeathHandler未初始化，无法处理死亡点");
                return;
            }
            deathHandler.HandleDeadpoint();
        }

        public void TriggerVideoFinished()
        {
            if (videoPlaybackHandler == null)
            {
                Warn("【TriggerVideoFinished】VideoPlaybackHandler 未初始化，无法触发视频完成事件");
                return;
            }
            videoPlaybackHandler.TriggerVideoFinished();
        }

        /// <summary>
        /// Without a memory handler the answer is false; otherwise it is the handler's own result.
        /// </summary>
        public bool PlayMemory(string? memoryId)
        {
            if (memoryHandler == null)
            {
                Error("MemoryHandler未初始化，无法播放记忆");
                return false;
            }
            return memoryHandler.PlayMemory(memoryId);
        }

        public void StopMemory()
        {
            if (memoryHandler == null)
            {
                Error("MemoryHandler未初始化，无法停止记忆");
                return;
            }
            memoryHandler.StopMemory();
        }

        public void OpenShop()
        {
            if (shopHandler == null)
            {
                Error("ShopHandler未初始化，无法打开商店");
                return;
            }
            shopHandler.OpenShop();
        }

        public void HandleTipButtonClicked(TipNode? tipNode)
        {
            if (tipHandler == null)
            {
                Error("TipHandler未初始化，无法处理提示按钮点击");
                return;
            }
            tipHandler.HandleTipButtonClicked(tipNode);
        }

        public void RestoreOverlayAfterPanelClosed()
        {
            if (view != null) view.RestoreOverlayAfterPanelClosed();
        }

        // ---------------------------------------------------------------- story loading

        public void LoadStoryData(string? storyPath, bool dontAutoPlay = false)
        {
            // These four are found or added here because LoadChapterForEntry calls this method
            // before WireHandlers has run, and all four are needed for the Initialize call below.
            storyDataHandler = FindOrAdd(storyDataHandler);
            dialogHandler = FindOrAdd(dialogHandler);
            checkpointHandler = FindOrAdd(checkpointHandler);
            deathHandler = FindOrAdd(deathHandler);

            // A missing view stops the load before the handler is touched, so storyData stays as
            // it was.
            if (storyDataHandler == null || view == null)
            {
                LogManager.LogError("【故事系统】StoryDataHandler或View未初始化，无法加载故事数据", LogTag.StoryPlayer);
                return;
            }

            // On a first load there is no story yet, so an empty one is passed as a placeholder;
            // it is not stored in the field here. The jump and memory managers are passed as they
            // stand and may still be null this early, and row 30 of WireHandlers initialises the
            // handler again later.
            storyDataHandler.Initialize(storyData ?? new StoryData(), view, this, dialogHandler, jumpManager, memoryManager,
                chapterSelectController, checkpointHandler, deathHandler);
            storyDataHandler.LoadStoryData(storyPath, dontAutoPlay);
        }

        // ---------------------------------------------------------------- video facade

        public void PlayVideoNode(VideoNode? node)
        {
            // A null node is passed on when the handler exists, but is ignored on the path without
            // a handler.
            if (videoPlaybackHandler != null)
            {
                // With the legacy setting on, the music is stopped before the clip is handed over.
                // The remembered music node id is cleared in the same step, so that it does not go
                // on naming a track that was stopped.
                if (GameGlobalConfig.LegacyAutoStopBgm)
                {
                    BGMManager.Instance.StopBGM(0.5f, true);
                    if (bgmHandler != null) bgmHandler.ClearCurrentBGMNodeId();
                }
                videoPlaybackHandler.PlayVideoNode(node);
                return;
            }
            if (node == null) return;
            PlayVideoNodeWithoutHandler(node);
        }

        /// <summary>Shows the node without preparing or starting a clip: the story stays navigable without a video handler.</summary>
        private void PlayVideoNodeWithoutHandler(VideoNode node)
        {
            Warn("【PlayVideoNode】VideoPlaybackHandler 未初始化，使用降级逻辑");
            if (inputHandler != null) inputHandler.SetChoiceClickState(true);
            // Stops a random-time countdown that may still be running from the previous node, so
            // it does not go on into this one.
            if (randomTimeHandler != null) randomTimeHandler.StopRandomTimeTimer();

            // The task interface stays in two cases: during a black-screen node, and when one of
            // the next nodes is a task node.
            if (!node.isBlackScreen && !LeadsToTaskNode(node)) ClearTaskUI();

            // A failure in the overrides is logged and swallowed, so a bad default value does not
            // keep the node from being shown.
            try
            {
                var variables = VariableManager.Instance;
                if (variables != null) node.ApplyDefaultValueOverrides(variables);
            }
            catch (Exception ex)
            {
                LogManager.LogError("应用节点最大/最小默认值覆盖时出错: " + ex.Message, LogTag.General);
            }

            // A black-screen node leaves the cards on screen; other nodes clear them before
            // showing their own content.
            if (!node.isBlackScreen && view != null) view.ClearCardOptions();

            if (!string.IsNullOrEmpty(node.analyticsKey)) DataAnalyticsManager.Instance.RecordKeyPoint(node.analyticsKey);
            StartupFunnelAnalytics.MarkFirstPlay();

            StoryPlayerEventBus.PublishVideoNodePlayed(node);

            if (view != null)
            {
                view.EnsureVideoDisplayVisible();
                view.EnsureVideoContainerVisible();
            }
            var danmaku = DanmakuManager.Instance;
            if (danmaku != null) danmaku.SetCurrentVideoNode(node.nodeId);

            // A memory node unlocks its memory when reached in the story, but not while a memory
            // is being replayed. Without a manager the node is still shown and only the unlock is
            // left out.
            if (node.isMemory)
            {
                if (memoryManager == null) Warn("缺少记忆管理器引用，将不会自动解锁记忆");
                else if (!memoryManager.IsPlayingMemory) memoryManager.UnlockMemory(node.memoryId);
            }

            // Uses the resolved display type first, then the raw one. A node set to Auto with no
            // clip path shows its image if it has one; with neither clip nor image, what is
            // visible stays unchanged and the method carries on. Anything else is treated as
            // video.
            var displayType = node.GetActualDisplayType();
            if (displayType == VideoNodeDisplayType.Image)
            {
                ShowImageOf(node);
            }
            else if (node.displayType == VideoNodeDisplayType.Auto && string.IsNullOrEmpty(node.videoClipPath))
            {
                if (!string.IsNullOrEmpty(node.imagePath)) ShowImageOf(node);
            }
            else
            {
                // Without a player component the method ends here, so the tip button and the
                // playback speed below are not updated.
                if (videoPlayer == null)
                {
                    Error("PlayVideoNode: videoPlayer组件为空");
                    return;
                }
                if (!node.isBlackScreen && view != null)
                {
                    view.HideImage();
                    view.ShowVideo();
                }
            }

            if (tipHandler != null) tipHandler.UpdateTipButtonForNode(node, this);

            // The rest deals with playback speed, which matters only for nodes that resolve to
            // video.
            if (displayType != VideoNodeDisplayType.Video) return;
            var player = view != null ? view.VideoPlayer : null;
            if (videoSpeedController != null && player != null) ApplyConfiguredPlaybackSpeed(player);
            // A node counts as watched only when the chapter id is known; with an empty chapter id
            // it is treated as not yet seen.
            var watched = !string.IsNullOrEmpty(currentChapterId) && VideoSpeedManager.IsNodeVisited(currentChapterId, node.nodeId);
            if (player == null || videoSpeedController == null) return;
            // The configured speed applies when the setting is off or the node was seen before.
            // With the setting on and a first viewing, the speed goes back to 1, replacing the
            // configured speed applied just above.
            if (!GameGlobalConfig.VideoAccSecondTimeOnly || watched)
            {
                ApplyConfiguredPlaybackSpeed(player);
            }
            else
            {
                player.playbackSpeed = 1f;
                // Setting the speed to 1 overwrites a boost the viewer may be holding at this
                // moment, so the input handler gets the chance to apply it again.
                if (inputHandler != null) inputHandler.ReapplyHoldSpeedBoostIfNeeded();
            }
        }

        /// <summary>
        /// Hides the video before loading the image, so the two are not shown together. The played
        /// event is published even when there is no view.
        /// </summary>
        private void ShowImageOf(VideoNode node)
        {
            if (view != null)
            {
                view.HideVideo();
                view.LoadAndShowImage(node.imagePath);
            }
            StoryPlayerEventBus.PublishVideoNodePlayed(node);
        }

        /// <summary>
        /// Looks one step ahead only. With next ids of an empty string and t1, and a task node t1
        /// in the story, the empty id is skipped and the result is true; a task node two steps away
        /// is not found.
        /// </summary>
        private bool LeadsToTaskNode(VideoNode node)
        {
            if (node.nextNodeIds == null || storyData?.taskNodes == null) return false;
            return node.nextNodeIds.Any(id => !string.IsNullOrEmpty(id) && storyData.taskNodes.Any(t => t != null && t.nodeId == id));
        }

        /// <summary>
        /// A looping player is stopped whatever forceStop says, and its loop flag is cleared first
        /// so that the flag is not left set on the player. A player that does not loop is stopped
        /// when forceStop is true or when the view or the player reports that it is playing.
        /// </summary>
        public void ForceStopCurrentVideoPlayer(string? reason, bool forceStop)
        {
            if (view == null) return;
            var player = view.VideoPlayer;
            if (player != null && player.isLooping)
            {
                player.isLooping = false;
                view.StopVideo();
            }
            else if (forceStop || view.IsPlaying || (player != null && player.isPlaying))
            {
                view.StopVideo();
            }
        }

        // ---------------------------------------------------------------- node lookup and fall-back

        public bool ValidateNodeExists(string? nodeId)
        {
            // A null or empty id, or a missing story, gives false. Four lists are searched: video,
            // choice, music and jump nodes. The last test looks at the id alone, so a jump id can
            // pass without an entry in a list, while a task node's id is not looked up in its own
            // list.
            if (string.IsNullOrEmpty(nodeId) || storyData == null) return false;
            if (storyData.videoNodes != null && storyData.videoNodes.Any(n => n != null && n.nodeId == nodeId)) return true;
            if (storyData.choiceNodes != null && storyData.choiceNodes.Any(n => n != null && n.nodeId == nodeId)) return true;
            if (storyData.bgmNodes != null && storyData.bgmNodes.Any(n => n != null && n.nodeId == nodeId)) return true;
            if (storyData.jumpNodes != null && storyData.jumpNodes.Any(n => n != null && n.nodeId == nodeId)) return true;
            return JumpNode.IsJumpNode(nodeId);
        }

        /// <summary>
        /// True means that a fallback node was handed to ProcessNode, not that it has played. The
        /// fallback is the checkpoint from GetLastCheckpointBeforeCurrent, or the story's start
        /// node when that is empty; with neither, the result is false and nothing is processed.
        /// </summary>
        public bool HandleNodeNotFound(string? nodeId, bool applyEffects, string? context)
        {
            Error("【" + context + "】未找到节点：" + nodeId + "，尝试回退到最近检查点");
            var fallback = GetLastCheckpointBeforeCurrent();
            if (string.IsNullOrEmpty(fallback)) fallback = storyData?.startNodeId;
            if (string.IsNullOrEmpty(fallback) || storyData == null)
            {
                Error("【" + context + "回退】无法找到任何可用的回退节点");
                return false;
            }
            ProcessNode(fallback, applyEffects, "HandleNodeNotFound");
            return true;
        }

        /// <summary>
        /// Example: the video nodes are a, b and c, with a and c as checkpoints. At b with c saved
        /// the result is c; at b with an unknown id saved it is a, the first checkpoint in list
        /// order; at c, itself a checkpoint, it is the story's start node. Without a story or
        /// checkpoints the result is an empty string.
        /// </summary>
        public string GetLastCheckpointBeforeCurrent()
        {
            if (storyData?.videoNodes == null) return string.Empty;
            var checkpoints = storyData.videoNodes.Where(n => n != null && n.IsCheckpoint).ToList();
            if (checkpoints.Count == 0) return string.Empty;

            var current = storyData.videoNodes.FirstOrDefault(n => n != null && n.nodeId == currentNodeId);
            if (current != null && current.IsCheckpoint) return storyData.startNodeId ?? string.Empty;

            var saved = CheckpointManager.Instance.GetLastSavedCheckpointId();
            // The saved id is accepted only if it is a checkpoint of the loaded story, which keeps
            // out an id saved in another chapter.
            if (!string.IsNullOrEmpty(saved) && checkpoints.Any(n => n.nodeId == saved)) return saved;

            return checkpoints[0].nodeId ?? string.Empty;
        }

        /// <summary>
        /// Returns only the first of the next ids, so the other branches of a choice are not
        /// visible here. Video nodes are tried first; a video node without next ids falls through
        /// to the choice nodes. An id found in neither list, or one without successors, gives an
        /// empty string.
        /// </summary>
        public string GetNextNodeId(string? nodeId)
        {
            if (string.IsNullOrEmpty(nodeId) || storyData == null) return string.Empty;
            var video = storyData.videoNodes?.FirstOrDefault(n => n != null && n.nodeId == nodeId);
            if (video?.nextNodeIds != null && video.nextNodeIds.Count > 0) return video.nextNodeIds[0] ?? string.Empty;
            var choice = storyData.choiceNodes?.FirstOrDefault(n => n != null && n.nodeId == nodeId);
            if (choice?.nextNodeIds != null && choice.nextNodeIds.Count > 0) return choice.nextNodeIds[0] ?? string.Empty;
            return string.Empty;
        }

        // ---------------------------------------------------------------- chapter end

        public void HandleEndpointNode(VideoNode? node)
        {
            Info("【StoryPlayer】开始处理终点节点 - node: " + (node?.nodeId ?? "null") + ", endpointHandler: " + (endpointHandler != null ? "已初始化" : "null"));
            if (endpointHandler != null)
            {
                endpointHandler.HandleEndpointNode(node);
                return;
            }

            // No completion is recorded here; the viewer still gets back to the chapter list.
            Error("【StoryPlayer】EndpointHandler未初始化，尝试直接显示章节选择界面");
            if (view == null) return;
            // The player's own chapter id wins, and the manager is asked only when that id is
            // empty.
            var chapterId = string.IsNullOrEmpty(currentChapterId) ? CurrentChapterIdOfManager() : currentChapterId;
            Info("【StoryPlayer】直接清理UI并显示章节选择界面 - 当前章节ID: " + chapterId);
            // Video, interface and subtitles are cleared before the chapter list is opened, so the
            // list appears on an emptied screen.
            view.ClearVideoPlayerState();
            view.ClearAllUIState();
            view.HideVideoDisplay();
            view.HideSubtitleContainer();
            view.ShowChapterSelect(chapterId);
        }

        public void TriggerChapterComplete(ChapterData? chapterData)
        {
            if (chapterData == null) return;
            // Having no subscribers is fine. An exception thrown by a subscriber is not caught
            // here and reaches the caller.
            OnChapterComplete?.Invoke(chapterData);
        }

        // ---------------------------------------------------------------- delayed entry

        /// <summary>Plays the resume node once the view's clip is prepared, or after a bounded wait.</summary>
        public IEnumerator DelayedPlayNode(string? nodeId)
        {
            // Waiting one frame lets OnEnable, which starts this coroutine, finish its remaining
            // steps before the node is played.
            yield return null;

            if (storyData != null && !string.IsNullOrEmpty(nodeId))
            {
                var node = storyData.videoNodes?.FirstOrDefault(n => n != null && n.nodeId == nodeId);
                // A black-screen node does not wait for a clip, so it is played at once; the image
                // case below leaves early for the same reason. An id that is not found among the
                // video nodes goes on to the wait for the clip.
                if (node != null && node.isBlackScreen)
                {
                    Info("[StoryPlayer] DelayedPlayNode 检测到黑屏视频节点，跳过视频准备步骤, nodeId=" + nodeId);
                    PlayNode(nodeId, true);
                    yield break;
                }
                if (node != null && node.GetActualDisplayType() == VideoNodeDisplayType.Image)
                {
                    Info("[StoryPlayer] DelayedPlayNode 纯图片节点，跳过视频 Prepare 等待, nodeId=" + nodeId);
                    PlayNode(nodeId, true);
                    yield break;
                }
            }

            // Without a view at this point nothing is played at all, unlike a view that disappears
            // during the wait below.
            if (view == null) yield break;
            if (view.IsPrepared)
            {
                PlayNode(nodeId, true);
                yield break;
            }

            view.PrepareVideo();
            var waited = 0f;
            // The view is tested again on each pass because it can be destroyed between frames.
            // The wait adds up frame times: at 0.02 seconds per frame it gives up after about 250
            // frames.
            while (view != null && !view.IsPrepared && waited < DelayedPlayPrepareTimeoutSeconds)
            {
                yield return null;
                waited += Time.deltaTime;
            }
            // Running out of time and losing the view both lead to the warning, and the node is
            // still handed to PlayNode so that the story does not stall.
            if (view == null || !view.IsPrepared)
                Warn(string.Format("[StoryPlayer] DelayedPlayNode 视频准备超时（{0}秒），继续播放节点, nodeId={1}", DelayedPlayPrepareTimeoutSeconds, nodeId));
            PlayNode(nodeId, true);
        }

        // ---------------------------------------------------------------- memory helpers not started by the runtime

        public IEnumerator DelayedPlayMemory(string? memoryId)
        {
            yield return null;
            yield return new WaitForSeconds(0.3f);
            // Tested after the wait of one frame plus 0.3 seconds, so a manager assigned in the
            // meantime is still used. The call goes to the manager directly and not through the
            // memory handler.
            if (memoryManager == null)
            {
                Error("memoryManager为空，无法重播记忆");
                yield break;
            }
            if (!memoryManager.PlayMemory(memoryId)) Error("重播记忆失败: " + memoryId);
        }

        public IEnumerator DelayedShowMemoryUI()
        {
            yield return null;
            yield return new WaitForSeconds(0.3f);
            if (memoryManager == null)
            {
                Error("memoryManager为空，无法显示记忆界面");
                yield break;
            }
            // The waits stand before this block because C# does not allow a yield return inside a
            // try that has a catch.
            try
            {
                // The manager's object is activated before its interface is shown, as that object
                // may be switched off.
                memoryManager.gameObject.SetActive(true);
                memoryManager.ShowMemoryUI();
            }
            catch (Exception ex)
            {
                Error("显示记忆界面时发生异常: " + ex.Message + "\n" + ex.StackTrace);
            }
        }

        /// <summary>
        /// The yield break makes this an iterator, so the handler check runs when the coroutine is
        /// first advanced and not when the method is called.
        /// </summary>
        public IEnumerator PlayVideoNodeCoroutine(VideoNode? node)
        {
            if (videoPlaybackHandler == null) Error("【PlayVideoNodeCoroutine】❌ VideoPlaybackHandler 未初始化！无法播放视频节点");
            yield break;
        }

        public IEnumerator MonitorVideoPlayback(VideoNode? node)
        {
            if (videoPlaybackHandler == null) Error("【MonitorVideoPlayback】❌ VideoPlaybackHandler 未初始化！无法监控视频播放");
            yield break;
        }

        // ---------------------------------------------------------------- pointer test

        /// <summary>Whether the first touch (or the mouse) is over a selectable control; false on any failure.</summary>
        public bool IsPointerOverUIButton()
        {
            try
            {
                // Without an active event system there is nothing to cast against, so the answer
                // is false.
                var system = EventSystem.current;
                if (system == null) return false;
                var pointer = new PointerEventData(system)
                {
                    position = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition,
                };
                var hits = new List<RaycastResult>();
                system.RaycastAll(pointer, hits);
                // Looks at the hit object itself and not at its parents: a label inside a button
                // counts only when the button's own object is hit as well.
                return hits.Any(h => h.gameObject != null
                    && (h.gameObject.GetComponent<Selectable>() != null || h.gameObject.GetComponent<Button>() != null));
            }
            catch (Exception)
            {
                return false;
            }
        }

        // ---------------------------------------------------------------- per frame

        protected override void Update()
        {
            // Input is read before the choices are refreshed, so the choice display in the same
            // frame follows whatever the input changed. Each handler has its own null test, so
            // frames that come before the wiring do no harm and one missing handler does not hold
            // up the others.
            if (checkpointHandler != null) checkpointHandler.UpdateCheckpointView();
            if (inputHandler != null) inputHandler.CheckInput();
            if (choiceHandler != null)
            {
                choiceHandler.UpdateChoiceDisplay();
                choiceHandler.UpdateChoiceKeyboardShortcuts();
            }
        }
    }
}
