/*
 * Decides what follows when a video has ended, and where a bare node id leads. ProcessNextNode
 * takes finished videos through its guards to a death, an ending or the routing handler, while
 * ProcessNode looks an id up kind by kind and shows, applies or plays what it finds. Both share
 * processingDepth, which marks the handler as busy, and a request that starts at depth zero resets
 * the step counter and the list of tried fall-backs. Effect nodes and fall-backs call ProcessNode
 * again from inside, so those two limits are what ends a circle of nodes. When variables are not
 * ready or the player still reports playing after the clip's end, a coroutine waits for a limited
 * number of frames and then repeats the call.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Analytics;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Processes a finished video node (guards, dead end, checkpoint event, chapter end, hand-off to routing) and
    /// dispatches node ids by kind (choice, card, effect, jump, entry, not-found fall-back).
    /// </summary>
    public class NodeProcessingHandler : BaseNodeHandler
    {
        public const string ProcessNextPlayingGuardLogPrefix = "【ProcessNext-PlayingGuard】";

        /// <summary>Nested hand-overs (effect nodes, fall-backs, routing) allowed within one outer request.</summary>
        public const int MaxPassThroughSteps = 64;

        /// <summary>
        /// Counted in frames, not in time: at 60 frames a second this wait lasts at most 0.3
        /// seconds.
        /// </summary>
        private const int PlayingClearedRetryFrames = 18;
        /// <summary>
        /// At 60 frames a second about 4 seconds; after that the node is processed even though the
        /// variables still ask to wait.
        /// </summary>
        private const int VariableReadyRetryFrames = 240;

        public StoryPlayer? storyPlayer;

        // A depth, not a flag: a nested ProcessNode must not clear the outer request's processing state.
        private int processingDepth;

        /// <summary>
        /// Not null while a wait is pending, which keeps further requests from starting a second
        /// one. The coroutine clears it itself before it retries.
        /// </summary>
        private Coroutine? waitVariableReadyCoroutine;
        private Coroutine? waitPlayingClearedCoroutine;
        /// <summary>
        /// Set when the wait for variables has timed out; it lets the next request past the
        /// readiness check and is used up there.
        /// </summary>
        private bool bypassVariableReadyGateOnce;

        public VariableEffectHandler? variableEffectHandler;
        public DialogHandler? dialogHandler;
        public ChoiceHandler? choiceHandler;
        public CardHandler? cardHandler;
        public BGMHandler? bgmHandler;
        public DeathHandler? deathHandler;
        public CheckpointHandler? checkpointHandler;
        public JumpHandler? jumpHandler;
        public RandomTimeHandler? randomTimeHandler;
        public ImageNodeHandler? imageNodeHandler;
        public ProductShowcaseHandler? productShowcaseHandler;
        /// <summary>
        /// Needed for leaving an ordinary finished video and for jumps into another chapter;
        /// without it the first is logged as an error and a jump is looked up in the current
        /// chapter.
        /// </summary>
        public NodeRoutingHandler? nodeRoutingHandler;

        // Per outer request: nested hand-overs so far, whether the loop was reported, and the fall-backs tried.
        private int passThroughSteps;
        /// <summary>
        /// Keeps the loop error to one entry for each outer request, however many nested calls are
        /// refused afterwards.
        /// </summary>
        private bool passThroughLimitLogged;
        /// <summary>
        /// Holds the ids already used as a fall-back, compared exactly, so that a fall-back that is
        /// itself missing is not tried without end.
        /// </summary>
        private readonly HashSet<string> fallbacksTried = new(StringComparer.Ordinal);

        /// <summary>True while ProcessNextNode or ProcessNode runs; setting true marks one level, false clears all.</summary>
        public bool isProcessingNode
        {
            get => processingDepth > 0;
            // Setting true keeps a deeper level: depth 3 stays 3, depth 0 becomes 1. Setting false
            // drops all levels at once, which is why the decrements elsewhere are held at zero.
            set => processingDepth = value ? Math.Max(processingDepth, 1) : 0;
        }

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, VariableEffectHandler? variableEffectHandler,
            DialogHandler? dialogHandler, ChoiceHandler? choiceHandler, CardHandler? cardHandler, BGMHandler? bgmHandler, DeathHandler? deathHandler,
            CheckpointHandler? checkpointHandler, JumpHandler? jumpHandler, RandomTimeHandler? randomTimeHandler, ImageNodeHandler? imageNodeHandler,
            ProductShowcaseHandler? productShowcaseHandler, NodeRoutingHandler? nodeRoutingHandler)
        {
            // The subscription hook touches only the static event bus, so it can run before the
            // collaborators below are stored.
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.variableEffectHandler = variableEffectHandler;
            this.dialogHandler = dialogHandler;
            this.choiceHandler = choiceHandler;
            this.cardHandler = cardHandler;
            this.bgmHandler = bgmHandler;
            this.deathHandler = deathHandler;
            this.checkpointHandler = checkpointHandler;
            this.jumpHandler = jumpHandler;
            this.randomTimeHandler = randomTimeHandler;
            this.imageNodeHandler = imageNodeHandler;
            this.productShowcaseHandler = productShowcaseHandler;
            this.nodeRoutingHandler = nodeRoutingHandler;
        }

        public bool IsProcessingNode() => processingDepth > 0;

        /// <summary>
        /// Passing false ends the busy state of all nested levels, not just the innermost one.
        /// </summary>
        public void SetProcessingNodeState(bool processing) => isProcessingNode = processing;

        // ---------------------------------------------------------------- finished node

        public void ProcessNextNode(VideoNode? currentNode, bool forceAdvance, string? source)
        {
            // Each check below may end the request without an error to the caller: clip still
            // playing, node no longer current, already processing, or variables not ready. Only a
            // request that passes all four opens a new outer request.
            var argId = currentNode?.nodeId;
            if (view != null && view.IsPlaying && !PassesPlayingGuard(currentNode, forceAdvance, source)) return;

            // Drops late requests for a node the story has already left. When the player has no
            // current node, a request that carries an id is dropped too; one without an id gets
            // through this check.
            if (currentNode != null && !string.IsNullOrEmpty(argId) && argId != (CurrentId() ?? "null")) return;

            // A second end signal for the same node would route twice, so calls that arrive while
            // a request is running are ignored and not queued.
            if (IsProcessingNode())
            {
                Info("[NodeProcessingHandler] ProcessNextNode 忽略重复调用（处理中） nodeId=" + IdOrNull(argId) + " source=" + source);
                return;
            }

            // Loaded before the readiness check, which asks the same manager whether routing has
            // to wait.
            EnsureVariableListInitialized();

            if (!bypassVariableReadyGateOnce && VariablesBlockRouting())
            {
                // One wait is enough: requests that arrive meanwhile are dropped, and the retry
                // uses the arguments of the request that started it.
                if (waitVariableReadyCoroutine == null && CanRunRoutines())
                    waitVariableReadyCoroutine = StartCoroutine(WaitVariableReadyThenRetry(currentNode, forceAdvance, source));
                return;
            }

            // Cleared by the first request that gets through, so the pass granted after a timeout
            // serves only once.
            bypassVariableReadyGateOnce = false;
            // Has to come before the increment, since it does nothing when the depth is above zero
            // and the old counters would then stay.
            BeginOuterRequest();
            processingDepth++;
            try
            {
                EnsureVariableListInitialized();
                ProcessFinishedNode(currentNode);
            }
            finally
            {
                // In a finally block, so that an exception cannot leave the handler busy and block
                // later requests. The floor of zero covers a reset to zero made while the node was
                // being processed.
                processingDepth = Math.Max(0, processingDepth - 1);
            }
        }

        private void ProcessFinishedNode(VideoNode? currentNode)
        {
            // While the dialogue still has text to show, the node is parked with the dialogue
            // handler and nothing else happens; the random-time timer keeps running as well.
            if (dialogHandler != null && dialogHandler.isShowingDialog && view != null && view.currentDialogPopup != null
                && !view.currentDialogPopup.isAllSegmentsComplete)
            {
                dialogHandler.SetPendingProcessNode(currentNode);
                return;
            }

            if (randomTimeHandler != null) randomTimeHandler.StopRandomTimeTimer();

            var id = currentNode?.nodeId;
            if (string.IsNullOrEmpty(id)) return;
            var story = StoryInUse();
            if (story == null)
            {
                Error("[NodeProcessingHandler] storyData为null，无法查找节点，节点ID: " + id);
                return;
            }
            // A story without videos ends the request quietly, without the fall-back used for a
            // missing node.
            if (story.videoNodes == null || story.videoNodes.Count == 0) return;

            // The node is looked up again by id, so its flags come from the story in use and not
            // from the object the caller passed.
            var node = FindVideo(story, id);
            if (node == null)
            {
                HandleNodeNotFound(id, true, "ProcessNextNode");
                return;
            }

            // Tested before checkpoint and endpoint, so a node that is also one of those is
            // treated as a death only, and no checkpoint event is sent.
            if (node.isDeadpoint)
            {
                // When a death is already being handled, the repeated request ends here without
                // starting it again.
                if (deathHandler == null || !deathHandler.isHandlingDeadpoint) HandleDeadpoint();
                return;
            }

            // Only reports the event; a checkpoint then goes on to the endpoint test and routing
            // like other nodes.
            if (node.IsCheckpoint) RecordCheckpointReached(node);

            // An endpoint goes to the player and returns, so its next ids are not followed here.
            if (node.isEndpoint)
            {
                HandleEndpointNode(node);
                return;
            }

            if (nodeRoutingHandler == null)
            {
                Error("[CrossChapter] NodeRoutingHandler 未初始化，无法处理节点路由");
                return;
            }
            try
            {
                nodeRoutingHandler.HandleNonEndpointNode(node);
            }
            catch (Exception ex)
            {
                // An exception from routing is logged and stops here, so callers such as the retry
                // coroutines do not see it.
                Error("[NodeProcessingHandler] HandleNonEndpointNode调用异常：" + ex.Message + "\n" + ex.StackTrace);
            }
        }

        /// <summary>False when a still-playing clip refuses the request (the retry may be armed).</summary>
        private bool PassesPlayingGuard(VideoNode? currentNode, bool forceAdvance, string? source)
        {
            var story = StoryInUse();
            var curId = CurrentId();
            var storyCurrent = !string.IsNullOrEmpty(curId) && story != null ? FindVideo(story, curId) : null;
            // Without an argument the current story node stands in, so a request that names no
            // node can still be exempted as an image or a loop.
            var guardNode = currentNode ?? storyCurrent;
            // An image node has no clip of its own to wait for, so the player's IsPlaying says
            // nothing about whether it is finished.
            var imageExempt = guardNode != null && guardNode.GetActualDisplayType() == VideoNodeDisplayType.Image;
            // A looping clip does not end by itself; waiting for IsPlaying to become false would
            // hold the story on it for good.
            var loopExempt = currentNode != null ? currentNode.IsLoopingPlayback : storyCurrent != null && storyCurrent.IsLoopingPlayback;

            Info(ProcessNextPlayingGuardLogPrefix + "IsPlaying=true source=" + IdOrNull(source) + " storyCurId=" + IdOrNull(curId)
                + " argNodeId=" + IdOrNull(currentNode?.nodeId) + " guardNodeId=" + IdOrNull(guardNode?.nodeId)
                + " actualDisplay=" + (guardNode != null ? guardNode.GetActualDisplayType().ToString() : "null")
                + string.Format(" bypassImageNode={0} loop={1} forceAdvance={2} ", imageExempt, loopExempt, forceAdvance)
                + string.Format("viewDisplayType={0}", view != null ? view.CurrentDisplayType.ToString() : "null"));

            if (!imageExempt && !loopExempt && !forceAdvance)
            {
                var playback = storyPlayer != null ? storyPlayer.videoPlaybackHandler : null;
                // Tells a clip that is really running from one that has finished while IsPlaying
                // is still true. Only the second case, and only with a node given, is worth a
                // retry; the first is refused.
                if (currentNode != null && playback != null && playback.HasFinishedCurrentPlaybackGeneration())
                {
                    // The request is refused for now in either case; the coroutine repeats it once
                    // the flag clears or the frames run out.
                    if (waitPlayingClearedCoroutine == null && CanRunRoutines())
                        waitPlayingClearedCoroutine = StartCoroutine(WaitPlayingClearedThenRetry(currentNode, source));
                    Info(ProcessNextPlayingGuardLogPrefix + " 拦截并挂起补跑：本代际已完播但 IsPlaying 残留 source=" + source + " nodeId=" + currentNode.nodeId);
                }
                else
                {
                    Info(ProcessNextPlayingGuardLogPrefix + " 拦截 return：非循环视频且仍在播放、非纯图放行、未 forceAdvance");
                }
                return false;
            }

            if (imageExempt) Info(ProcessNextPlayingGuardLogPrefix + " 放行：纯图片节点，忽略 VideoPlayer.IsPlaying（避免 WebGL 预览残留状态挡路由）");
            else if (loopExempt) Info(ProcessNextPlayingGuardLogPrefix + " 放行：循环视频，不因 IsPlaying 拦截");
            else Info(ProcessNextPlayingGuardLogPrefix + " 放行：forceAdvance=true source=" + source + " nodeId=" + IdOrNull(currentNode?.nodeId));
            return true;
        }

        private IEnumerator WaitPlayingClearedThenRetry(VideoNode currentNode, string? source)
        {
            var waited = 0;
            // Ends as soon as the flag clears, and after 18 frames at the latest, so a flag that
            // stays on cannot hold the story.
            while (view != null && view.IsPlaying && waited < PlayingClearedRetryFrames)
            {
                waited++;
                yield return null;
            }
            // Cleared before the retry, so that a later refusal is able to start a new wait.
            waitPlayingClearedCoroutine = null;

            var pending = currentNode.nodeId;
            var current = CurrentId();
            // The story may have moved on during the wait. The retry is cancelled only when both
            // ids are known and differ.
            if (!string.IsNullOrEmpty(pending) && !string.IsNullOrEmpty(current) && pending != current)
            {
                Info(ProcessNextPlayingGuardLogPrefix + " 挂起补跑取消：节点已切换 pending=" + pending + " current=" + current);
                yield break;
            }
            Info(string.Format("{0} 挂起补跑执行 waitedFrames={1} stillPlaying={2} ", ProcessNextPlayingGuardLogPrefix, waited, view != null && view.IsPlaying)
                + "nodeId=" + IdOrNull(pending) + " source=" + source);
            // Forced, because IsPlaying may still be true when the frames have run out; without
            // that the guard would refuse again and start the same wait over.
            ProcessNextNode(currentNode, true, source + "|PlayingClearedRetry");
        }

        private IEnumerator WaitVariableReadyThenRetry(VideoNode? currentNode, bool forceAdvance, string? source)
        {
            var frames = 0;
            while (frames < VariableReadyRetryFrames)
            {
                frames++;
                // Repeated in each round, since the variable manager or the story may only become
                // available during the wait.
                EnsureVariableListInitialized();
                if (!VariablesBlockRouting()) break;
                yield return null;
            }
            waitVariableReadyCoroutine = null;

            // The loop ends both on success and on timeout, so the state is asked once more to
            // tell the two apart.
            if (!VariablesBlockRouting())
            {
                // Ready in time: the request is repeated with its own arguments, and the playing
                // guard applies to it as usual.
                ProcessNextNode(currentNode, forceAdvance, source);
                yield break;
            }
            Warn("[NodeProcessingHandler] 等待变量系统就绪超时，节点可能仍无法正确路由 nodeId=" + IdOrNull(currentNode?.nodeId));
            // The manager still blocks routing, so without this flag the call below would begin
            // another wait of 240 frames.
            bypassVariableReadyGateOnce = true;
            ProcessNextNode(currentNode, true, source + "|VarReadyTimeoutFallback");
        }

        private void RecordCheckpointReached(VideoNode node)
        {
            var chapterId = storyPlayer != null ? storyPlayer.currentChapterId : null;
            // The player's chapter is used first. Only when it has none is the chapter manager
            // asked, and that answer is also stored in the checkpoint handler.
            if (string.IsNullOrEmpty(chapterId))
            {
                var chapters = ChapterManager.Instance;
                chapterId = chapters != null ? chapters.GetCurrentChapter()?.chapterId : null;
                if (checkpointHandler != null) checkpointHandler.currentChapterId = chapterId;
            }
            // Missing ids are sent as empty strings, so the event carries the same three fields
            // each time. The time is UTC in the round-trip format, independent of the device's
            // language settings.
            var payload = new CheckpointReachedPayload
            {
                node_id = node.nodeId ?? string.Empty,
                chapter_id = chapterId ?? string.Empty,
                timestamp = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            };
            DataAnalyticsManager.Instance.RecordEvent("checkpoint_reached", JsonConvert.SerializeObject(payload));
        }

        private sealed class CheckpointReachedPayload
        {
            /// <summary>
            /// The field names and their order are what ends up in the JSON, so renaming a field
            /// here changes the event that is sent.
            /// </summary>
            [JsonProperty(Order = 1)] public string node_id = "";
            [JsonProperty(Order = 2)] public string chapter_id = "";
            [JsonProperty(Order = 3)] public string timestamp = "";
        }

        // ---------------------------------------------------------------- node id

        public void ProcessNode(string? nodeId, bool applyEffects, string? source)
        {
            // Depth tells an outer request from one made while another is running. The outer one
            // resets the counters; a nested one adds a step, and with a limit of 64 the 65th
            // nested call is refused.
            var nested = processingDepth > 0;
            if (!nested) BeginOuterRequest();
            else if (++passThroughSteps > MaxPassThroughSteps)
            {
                // An effect-node cycle or a fall-back that leads back to itself: stay on the current node.
                if (!passThroughLimitLogged)
                {
                    passThroughLimitLogged = true;
                    Error("[NodeProcessingHandler] ⚠ 连续直通超过" + MaxPassThroughSteps + "步，疑似节点循环，停在当前节点 nodeId="
                        + IdOrNull(nodeId) + " current=" + IdOrNull(CurrentId()) + " source=" + source);
                }
                return;
            }

            // The stack is walked only when the caller gave no source, and the result serves only
            // the log.
            if (string.IsNullOrEmpty(source)) source = BuildProcessNodeCallerTrace();

            Info("[NodeProcessingHandler] ========== ProcessNode 开始 ==========");
            Info("[NodeProcessingHandler] nodeId: " + IdOrNull(nodeId) + ", applyEffects: " + applyEffects);
            Info("[流程追踪] ProcessNode 调用来源: " + source);
            Info("[NodeProcessingHandler] 当前节点: " + IdOrNull(CurrentId()));
            var chapterId = storyPlayer != null ? storyPlayer.currentChapterId : null;
            if (!string.IsNullOrEmpty(chapterId))
                Info("[NodeProcessingHandler] 章节保存的节点: " + IdOrNull(CheckpointManager.Instance.GetCurrentNodeId(chapterId)));

            // Closed before the dispatch, so a dialogue of the old node does not remain over the
            // new one. This happens before the id is checked, so an empty id closes it too.
            view?.currentDialogPopup?.ForceClose();

            // Raised around the dispatch, so calls made from inside it, by effect nodes or
            // fall-backs, are recognised as nested.
            processingDepth++;
            try
            {
                if (string.IsNullOrEmpty(nodeId))
                {
                    Warn("[NodeProcessingHandler] ⚠ 节点ID为空，无法处理");
                    return;
                }
                // The trace repeats the look-ups and formats each condition, so it is skipped when
                // its log tag is off.
                if (LogManager.ShouldLog(LogTag.StoryPlayer)) LogNodeTrace(nodeId);
                Dispatch(nodeId, applyEffects, source!);
            }
            finally
            {
                processingDepth = Math.Max(0, processingDepth - 1);
                Info("[NodeProcessingHandler] ========== ProcessNode 结束 ==========");
            }
        }

        /// <summary>
        /// Reads only and changes nothing, so the dispatch does not depend on whether it ran.
        /// </summary>
        private void LogNodeTrace(string id)
        {
            var story = StoryInUse();
            var chapterId = storyPlayer?.currentChapterId;
            var chapterName = string.Empty;
            if (!string.IsNullOrEmpty(chapterId))
            {
                var chapters = ChapterManager.Instance;
                if (chapters != null)
                {
                    var name = chapters.GetChapter(chapterId)?.chapterName;
                    // A chapter without a name, or one that is not found, is shown by its id.
                    chapterName = string.IsNullOrEmpty(name) ? chapterId : name;
                }
            }
            var video = story != null ? FindVideo(story, id) : null;
            var choice = story?.choiceNodes?.Find(n => n != null && n.nodeId == id);
            BaseNode? named = (BaseNode?)video ?? (BaseNode?)choice ?? (BaseNode?)story?.cardNodes?.Find(n => n != null && n.nodeId == id)
                ?? story?.jumpNodes?.Find(n => n != null && n.nodeId == id);
            // Effect and music nodes are not among the kinds searched above, so they appear in the
            // trace with their id as name.
            var nodeName = string.IsNullOrEmpty(named?.nodeName) ? id : named!.nodeName;
            Info("[流程追踪] 当前节点 章节名=" + chapterName + " 章节id=" + chapterId + " 节点名=" + nodeName + " 节点id=" + id);
            if (video != null)
            {
                var effects = video.effects ?? new List<VariableEffect>();
                var conditions = video.conditions ?? new List<VariableCondition>();
                Info(string.Format("[流程追踪] 本节点(视频) 变量效果({0}个): [{1}]", effects.Count, string.Join("; ", effects.Select(FormatEffectForLog))));
                Info(string.Format("[流程追踪] 本节点(视频) 变量条件({0}个): [{1}]", conditions.Count, string.Join("; ", conditions.Select(FormatConditionWithCurrentValueForLog))));
            }
            else if (choice != null)
            {
                var effects = choice.effects ?? new List<VariableEffect>();
                var conditions = choice.conditions ?? new List<VariableCondition>();
                Info(string.Format("[流程追踪] 本节点(选项) 变量效果({0}个): [{1}]", effects.Count, string.Join("; ", effects.Select(FormatEffectForLog))));
                Info(string.Format("[流程追踪] 本节点(选项) 变量条件({0}个): [{1}]", conditions.Count, string.Join("; ", conditions.Select(FormatConditionWithCurrentValueForLog))));
            }
        }

        private static string FormatEffectForLog(VariableEffect? effect)
        {
            if (effect == null) return string.Empty;
            // The expression counts only when it is switched on and filled in; otherwise the plain
            // value is logged.
            var operand = effect.useExpression && !string.IsNullOrEmpty(effect.expression) ? effect.expression : effect.value;
            return string.Format("{0} {1}{2}", effect.variableName, effect.operation, " " + operand);
        }

        private void Dispatch(string id, bool applyEffects, string source)
        {
            var story = StoryInUse();

            // The order of the kinds is part of the behaviour: the first match ends the method, so
            // an id used for both a choice and a video opens the choice.
            var choice = story?.choiceNodes?.Find(n => n != null && n.nodeId == id);
            if (choice != null)
            {
                // Choices are shown by the choice handler and do not pass through PlayNode here.
                if (choiceHandler != null) choiceHandler.ShowChoiceNode(choice);
                return;
            }

            var card = story?.cardNodes?.Find(n => n != null && n.nodeId == id);
            if (card != null)
            {
                if (card.isDeadpoint)
                {
                    // A card does not go through PlayNode, which would otherwise move the cursor,
                    // so the id is set by hand before the death is handled.
                    if (storyPlayer != null) storyPlayer.currentNodeId = id;
                    HandleDeadpoint();
                }
                else if (view != null)
                {
                    // Options of an earlier card are removed first, so that the two sets do not
                    // mix.
                    view.ClearCardOptions();
                    view.ShowCardNode(card);
                }
                return;
            }

            var effect = story?.effectNodes?.Find(n => n != null && n.nodeId == id);
            if (effect != null)
            {
                ProcessEffectNode(effect, applyEffects);
                return;
            }

            // Recognised by the form of the id alone, so such a jump works without an entry in the
            // story's jumpNodes list.
            if (JumpNode.IsJumpNode(id))
            {
                Info("[流程追踪] 识别到JumpNode格式节点，将调用ProcessJumpLogic: nodeId=" + id);
                var target = ResolveJump(id);
                // An unchanged id is the sign that no jump point was found; the jump is then given
                // up with an error and without a checkpoint fall-back.
                if (target != id)
                {
                    Info("[流程追踪] 跳转成功: " + id + " -> " + target);
                    // Goes straight to PlayNode, so the condition check further down is not
                    // applied to a jump's target.
                    storyPlayer?.PlayNode(target, applyEffects);
                }
                else
                {
                    Error("[NodeProcessingHandler] ⚠ 跳转失败：未找到跳转点 '" + JumpNode.ExtractJumpPointId(id) + "' 对应的视频节点。请检查当前章节中是否存在该跳转点。");
                }
                return;
            }

            var jump = story?.jumpNodes?.Find(n => n != null && n.nodeId == id);
            if (jump != null)
            {
                ProcessJumpNode(jump, applyEffects);
                return;
            }

            // Choices, cards, effects and jumps have returned by now, so what passes here is a
            // video or music node.
            if (ValidateNodeExists(id))
            {
                Info("[NodeProcessingHandler] ✓ 节点存在: " + id);
                var video = story != null ? FindVideo(story, id) : null;
                // Last check before entry, for videos only. When the conditions fail, the story
                // stays on its current node and no fall-back is tried.
                if (video != null && video.conditions != null && video.conditions.Count > 0 && !video.CheckConditions(Variables()))
                {
                    var conditions = string.Join("; ", video.conditions.Select(FormatConditionForLog));
                    PlatformLog.LogWarning("[NodeProcessingHandler] 最终门禁拦截，取消进入 nodeId=" + id + ", conditions=[" + conditions + "]");
                    Warn("[流程追踪] 最终门禁拦截：目标视频节点条件不满足，取消进入 nodeId=" + id + ", nodeName=" + video.nodeName
                        + ", conditions=[" + conditions + "], source=" + source);
                    // Releases the pending pick, since the node it led to is not entered and the
                    // viewer has to be able to choose again.
                    choiceHandler?.ClearChoicePickInFlight();
                    return;
                }
                if (storyPlayer == null)
                {
                    Error("[NodeProcessingHandler] ⚠ StoryPlayer为null，无法调用PlayNode");
                    return;
                }
                Info(string.Format("[NodeProcessingHandler] 准备调用 PlayNode({0}, {1})", id, applyEffects));
                storyPlayer.PlayNode(id, applyEffects);
                Info("[NodeProcessingHandler] PlayNode调用完成");
                return;
            }

            Info("[流程追踪] 节点不存在于当前章节，尝试跨章节查找: nodeId=" + id);
            if (!TryJumpToNodeCrossChapter(id, applyEffects))
            {
                Error("[NodeProcessingHandler] ⚠ 节点不存在且跨章节跳转失败: " + id + "，将回退到检查点");
                // The checkpoint fall-back calls ProcessNode from within this request, so it
                // counts as a nested step.
                HandleNodeNotFound(id, applyEffects, "ProcessNode");
            }
        }

        private void ProcessEffectNode(EffectNode effect, bool applyEffects)
        {
            var variables = Variables();
            // Failing conditions hold back only this node's effects; the route to the next node
            // below is followed either way.
            var blocked = effect.conditions != null && effect.conditions.Count > 0 && !effect.CheckConditions(variables);
            if (!blocked && effect.effects != null && effect.effects.Count > 0 && variables != null)
            {
                // Several effects are applied as one batch, a single one directly.
                if (effect.effects.Count > 1) variables.ApplyEffectsBatch(effect.effects.Cast<VariableEffect?>().ToList());
                else variables.ApplyEffect(effect.effects[0]);
            }

            // Takes the first usable link and skips empty ones and a link to itself. For node e1
            // with next ids ["", "e1", "v2"] that is v2; when nothing is left, the request ends
            // here.
            var next = effect.nextNodeIds?.FirstOrDefault(n => !string.IsNullOrEmpty(n) && n != effect.nodeId);
            // An effect node shows nothing itself, so it passes on at once. The nested call adds a
            // step, and that is what stops two effect nodes pointing at each other.
            if (next != null) ProcessNode(next, applyEffects, "NodeProcessingHandler.ProcessNode.EffectNodeRoute");
        }

        private void ProcessJumpNode(JumpNode jump, bool applyEffects)
        {
            Info("[流程追踪] JumpNode jumpPointId=" + IdOrNull(jump.jumpPointId) + ", targetChapterId=" + IdOrNull(jump.targetChapterId));
            // Without a target chapter, or without a routing handler, the jump point is turned
            // into a jump id and looked up in the current chapter.
            if (string.IsNullOrEmpty(jump.targetChapterId) || nodeRoutingHandler == null)
            {
                var jumpId = JumpNode.CreateJumpNodeId(jump.jumpPointId);
                Info("[流程追踪] 无targetChapterId（老版本数据），默认同章节跳转，调用ProcessJumpLogic: jumpNodeId=" + jumpId);
                var target = ResolveJump(jumpId);
                // As in Dispatch, getting the same id back means that the jump point was not
                // found.
                if (target != jumpId)
                {
                    Info("[流程追踪] 同章节跳转成功: " + jumpId + " -> " + target);
                    storyPlayer?.PlayNode(target, applyEffects);
                }
                else
                {
                    Error("[NodeProcessingHandler] ⚠ 同章节跳转失败：未找到跳转点 '" + jump.jumpPointId + "' 对应的视频节点。请检查当前章节中是否存在该跳转点。");
                }
                return;
            }

            Info("[流程追踪] 调用TryJumpToJumpPointWithTargetChapter: jumpPointId=" + jump.jumpPointId + ", targetChapterId=" + jump.targetChapterId);
            // True means that the jump has been started. On false the jump is given up: other
            // chapters are not searched and no checkpoint is tried.
            if (nodeRoutingHandler.TryJumpToJumpPointWithTargetChapter(jump.jumpPointId, jump.targetChapterId, applyEffects))
                Info("[流程追踪] TryJumpToJumpPointWithTargetChapter 返回 true，跳转已启动");
            else
                Warn("[流程追踪] TryJumpToJumpPointWithTargetChapter 返回 false，放弃跳转（不遍历）");
        }

        /// <summary>
        /// Without a jump handler the id comes back unchanged, which both callers read as "jump
        /// point not found".
        /// </summary>
        private string? ResolveJump(string jumpId) => jumpHandler != null ? jumpHandler.ProcessJumpLogic(jumpId) : jumpId;

        // ---------------------------------------------------------------- look-ups and fall-back

        public bool ValidateNodeExists(string? nodeId)
        {
            if (string.IsNullOrEmpty(nodeId))
            {
                Warn("[NodeProcessingHandler] ValidateNodeExists: 节点ID为空");
                return false;
            }
            var story = StoryInUse();
            if (story == null)
            {
                Error("[NodeProcessingHandler] ValidateNodeExists: storyData为null，节点ID: " + nodeId);
                return false;
            }
            // Cards are not in this list, as Dispatch deals with them before asking. An id in jump
            // form counts as existing without a check that its jump point does.
            var exists = story.videoNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.choiceNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.bgmNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.effectNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || story.jumpNodes?.Exists(n => n != null && n.nodeId == nodeId) == true
                || JumpNode.IsJumpNode(nodeId);
            if (exists)
            {
                Info("[NodeProcessingHandler] ValidateNodeExists: 节点存在，节点ID: " + nodeId);
                return true;
            }
            // The counts and the two story sources show whether a single id is missing or the
            // wrong or an empty story is loaded.
            Warn("[NodeProcessingHandler] ValidateNodeExists: 节点不存在，节点ID: " + nodeId + ", "
                + string.Format("storyData来源: storyPlayer.StoryData={0}, base.storyData={1}, ", storyPlayer?.storyData != null, storyData != null)
                + string.Format("videoNodes数量: {0}, ", story.videoNodes?.Count ?? 0)
                + string.Format("choiceNodes数量: {0}, ", story.choiceNodes?.Count ?? 0)
                + string.Format("bgmNodes数量: {0}, ", story.bgmNodes?.Count ?? 0)
                + string.Format("effectNodes数量: {0}, ", story.effectNodes?.Count ?? 0)
                + string.Format("jumpNodes数量: {0}", story.jumpNodes?.Count ?? 0));
            return false;
        }

        public bool HandleNodeNotFound(string? nodeId, bool applyEffects, string? context)
        {
            Error("[NodeProcessingHandler] 【" + context + "】未找到节点：" + nodeId + "，尝试回退到最近检查点");
            var fallback = GetLastCheckpointBeforeCurrent();
            Info("[NodeProcessingHandler] 回退检查点: " + (fallback ?? "null"));
            // Each id can serve as a fall-back once. In a running request where checkpoint and
            // start node are both s, and s is missing, the second call finds s used up in both
            // tests and returns false.
            if (!string.IsNullOrEmpty(fallback) && TryTakeFallback(fallback))
            {
                Warn(string.Format("[NodeProcessingHandler] ⚠ 将调用 ProcessNode({0}, {1}) 作为回退", fallback, applyEffects));
                ProcessNode(fallback, applyEffects, "NodeProcessingHandler.HandleNodeNotFound.CheckpointFallback");
                // True says that a fall-back was handed to ProcessNode, not that its node could be
                // played.
                return true;
            }
            // The start node is the second choice, used when there is no checkpoint or it has
            // already been tried in this request.
            var start = StoryInUse()?.startNodeId;
            if (!string.IsNullOrEmpty(start) && TryTakeFallback(start))
            {
                ProcessNode(start, applyEffects, "NodeProcessingHandler.HandleNodeNotFound.StartNodeFallback");
                return true;
            }
            Error("【" + context + "回退】无法找到任何可用的回退节点");
            return false;
        }

        /// <summary>A fall-back already taken in this request would only lead back here (for example a missing start node).</summary>
        private bool TryTakeFallback(string nodeId) => fallbacksTried.Add(nodeId);

        public string? GetLastCheckpointBeforeCurrent()
        {
            var story = StoryInUse();
            // A story without checkpoints gives null, not the start node; HandleNodeNotFound then
            // turns to the start node itself.
            if (story?.videoNodes == null || !story.videoNodes.Exists(n => n != null && n.IsCheckpoint)) return null;
            var curId = CurrentId();
            var current = string.IsNullOrEmpty(curId) ? null : FindVideo(story, curId);
            // Standing on a checkpoint, the way back is the start node, as the wanted point lies
            // before the current node.
            if (current != null && current.IsCheckpoint) return story.startNodeId;
            var saved = CheckpointManager.Instance.GetLastSavedCheckpointId();
            // The saved id may belong to another story, so it is used only when this story has a
            // checkpoint video with that id.
            if (!string.IsNullOrEmpty(saved) && story.videoNodes.Exists(n => n != null && n.nodeId == saved && n.IsCheckpoint)) return saved;
            return story.startNodeId;
        }

        /// <summary>The search of other chapters starts with the cross-chapter jump; until then no search can start.</summary>
        public bool TryJumpToNodeCrossChapter(string? nodeId, bool applyEffects)
        {
            Info("[NodeProcessingHandler] ========== TryJumpToNodeCrossChapter 开始 ========== nodeId=" + nodeId);
            var chapters = ChapterManager.Instance;
            // The checks differ only in the warning they write. Each path answers false, so
            // Dispatch goes on to the checkpoint fall-back.
            if (chapters == null)
            {
                Warn("[NodeProcessingHandler] ChapterManager.Instance 为空，无法进行跨章节跳转");
                return false;
            }
            var all = chapters.GetAllChapters();
            if (all == null || all.Count == 0)
            {
                Warn("[NodeProcessingHandler] 未找到任何章节数据，无法进行跨章节跳转");
                return false;
            }
            Warn("[NodeProcessingHandler] 跨章节查找尚未接入，nodeId=" + nodeId);
            return false;
        }

        public void HandleDeadpoint()
        {
            if (deathHandler != null) deathHandler.HandleDeadpoint();
            else Error("【NodeProcessingHandler】DeathHandler未初始化，无法处理死亡点");
        }

        public void HandleEndpointNode(VideoNode? node)
        {
            Info("【NodeProcessingHandler】开始处理终点节点: " + IdOrNull(node?.nodeId));
            if (node == null)
            {
                Error("【NodeProcessingHandler】节点为null，无法处理终点节点");
                return;
            }
            if (storyPlayer != null) storyPlayer.HandleEndpointNode(node);
            else Error("【NodeProcessingHandler】StoryPlayer未初始化，无法处理终点节点");
        }

        public void EnsureVariableListInitialized()
        {
            var variables = Variables();
            // Filled only while the manager's list is empty, so values changed during play are not
            // reset, and the method can be called as often as needed.
            if (variables == null || variables.GetVariableDataList().Count > 0) return;
            var story = StoryInUse();
            if (story == null) return;
            // A new list is handed over, so entries added to or removed from it do not change the
            // story's list. The VariableData objects themselves are shared between the two.
            var copy = story.variables != null ? new List<VariableData>(story.variables) : new List<VariableData>();
            if (copy.Count == 0) Info("当前没有变量！");
            variables.InitializeVariables(copy);
        }

        // ---------------------------------------------------------------- log helpers

        public string BuildProcessNodeCallerTrace()
        {
            try
            {
                // Skips two frames, this method and ProcessNode, so that the trace begins with the
                // caller.
                var frames = new StackTrace(2, false).GetFrames();
                var parts = new List<string>();
                foreach (var frame in frames)
                {
                    var method = frame?.GetMethod();
                    if (method == null) continue;
                    var entry = (method.DeclaringType != null ? method.DeclaringType.Name : "UnknownType") + "." + method.Name;
                    // Nested ProcessNode calls and logging frames would fill the short trace
                    // without telling where the request came from.
                    if (entry.Contains("NodeProcessingHandler.ProcessNode") || entry.Contains("LogManager")) continue;
                    parts.Add(entry);
                    // Four entries at most, nearest caller first.
                    if (parts.Count >= 4) break;
                }
                return parts.Count == 0 ? "unknown" : string.Join(" <- ", parts);
            }
            catch (Exception ex)
            {
                // A failure while reading the stack becomes part of the log text, so that tracing
                // cannot stop a node from being processed.
                return "trace_error:" + ex.Message;
            }
        }

        public string FormatConditionForLog(VariableCondition? condition)
        {
            if (condition == null) return string.Empty;
            // An operation without a symbol is shown by its enum name.
            var op = VariableCondition.OperationSymbol(condition.operation) ?? condition.operation.ToString();
            string subject;
            var expression = condition.expression;
            // The expression is shown as the left side unless it says nothing new: a plain number,
            // or a repeat of the value while a variable is named. For variable gold with
            // expression "10" and value "10", the left side is gold.
            if (condition.useExpression && !string.IsNullOrEmpty(expression) && !IsPlainNumber(expression)
                && !(!string.IsNullOrEmpty(condition.variableName) && expression.Trim() == (condition.value ?? string.Empty).Trim()))
                subject = expression;
            else
                subject = !string.IsNullOrEmpty(condition.variableName) ? condition.variableName : expression ?? string.Empty;
            return subject + " " + op + " " + (condition.value ?? string.Empty);
        }

        public string FormatConditionWithCurrentValueForLog(VariableCondition? condition)
        {
            var text = FormatConditionForLog(condition);
            if (condition == null || string.IsNullOrEmpty(condition.variableName)) return text;
            var variables = Variables();
            if (variables == null) return text + " (当前值: VariableManager=null)";
            try
            {
                var suffix = " (当前值: " + string.Format("{0}={1}", condition.variableName, variables.GetVariable(condition.variableName) ?? "null");
                var value = condition.value;
                // The right side may be a variable's name. A value that is not a number is looked
                // up, and its current value is added when there is one; a number such as "10" is
                // left as it is.
                if (!string.IsNullOrEmpty(value) && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                    && variables.GetVariable(value) is { } other)
                    suffix += string.Format(", {0}={1}", value, other);
                return text + suffix + ")";
            }
            catch (Exception ex)
            {
                // A value that cannot be read still gives a usable log line with the condition
                // itself.
                return text + " (当前值读取异常: " + ex.Message + ")";
            }
        }

        private static bool IsPlainNumber(string text)
        {
            var trimmed = text.Trim();
            // A first filter only: it also lets through forms such as "1e5", "5." and ".5", which
            // the scan below turns down.
            if (!double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return false;
            var compact = new string(trimmed.Where(c => !char.IsWhiteSpace(c)).ToArray());
            var i = 0;
            if (i < compact.Length && compact[i] == '-') i++;
            var digits = i;
            while (i < compact.Length && char.IsDigit(compact[i])) i++;
            // At least one digit has to follow the optional minus sign, so ".5" is not a plain
            // number here.
            if (i == digits) return false;
            if (i == compact.Length) return true;
            if (compact[i] != '.') return false;
            i++;
            var fraction = i;
            while (i < compact.Length && char.IsDigit(compact[i])) i++;
            // Digits have to follow the point and reach the end. "-12.50" passes with the fraction
            // starting at index 4 and ending at length 6; "5." fails because there is no digit
            // after the point.
            return i > fraction && i == compact.Length;
        }

        // ---------------------------------------------------------------- helpers

        /// <summary>A request arriving with nothing on the stack starts a new user action.</summary>
        private void BeginOuterRequest()
        {
            // Nested calls must not reset the counters, or the step limit and the record of tried
            // fall-backs would start again at each level and a circle would not end.
            if (processingDepth > 0) return;
            passThroughSteps = 0;
            passThroughLimitLogged = false;
            fallbacksTried.Clear();
        }

        /// <summary>
        /// A coroutine needs an active, enabled component, so this is asked before a wait is
        /// started.
        /// </summary>
        private bool CanRunRoutines() => isActiveAndEnabled;

        /// <summary>
        /// The player's story comes first and the one from Initialize is the reserve, so both entry
        /// points follow a story changed on the player.
        /// </summary>
        private StoryData? StoryInUse() => storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;

        private string? CurrentId() => storyPlayer != null ? storyPlayer.currentNodeId : null;

        private static VideoNode? FindVideo(StoryData story, string id) => StoryData.FindNode(story.videoNodes, id);

        /// <summary>
        /// A manager that is missing, inactive or disabled comes out as null, so callers need to
        /// handle only that one case.
        /// </summary>
        private static VariableManager? Variables() => FindFirstObjectByType<VariableManager>() is { } found && found.isActiveAndEnabled ? VariableManager.Instance : null;

        /// <summary>
        /// No usable manager counts as not blocking, so a story can run without waiting for
        /// variables.
        /// </summary>
        private static bool VariablesBlockRouting() => Variables() is { ShouldBlockNodeRouting: true };

        private static string IdOrNull(string? id) => string.IsNullOrEmpty(id) ? "null" : id;

        private static void Info(string message) => LogManager.Log(message, LogTag.StoryPlayer);
        private static void Warn(string message) => LogManager.LogWarning(message, LogTag.StoryPlayer);
        private static void Error(string message) => LogManager.LogError(message, LogTag.StoryPlayer);

        /// <summary>
        /// Requests from the bus are not forced, so they pass through the playing guard like a
        /// normal end of clip.
        /// </summary>
        private void OnProcessNextNodeRequested(VideoNode node) =>
            ProcessNextNode(node, false, "EventBus.OnProcessNextNodeRequested");

        /// <summary>
        /// The bus event is static and holds on to this handler until it is removed. A named method
        /// is used so that the removal below finds the same entry.
        /// </summary>
        protected override void SubscribeEvents() => StoryPlayerEventBus.OnProcessNextNodeRequested += OnProcessNextNodeRequested;

        protected override void UnsubscribeEvents() => StoryPlayerEventBus.OnProcessNextNodeRequested -= OnProcessNextNodeRequested;
    }
}
