/*
 * Turns a request for a node id into running content. PlayNode resolves jumps, moves the shared
 * progress cursor, compares the node with the one being left, cleans the screen to suit that move
 * and then starts the video, choice set or music. A video that needs an ad leaves PlayNode before
 * the cursor moves and comes back through the ad's success callback, with
 * videoAdGateConsumedNodeId set so that the gate opens. The order of steps carries the logic: the
 * old id is read before the cursor moves, and the checkpoint is saved before the node's effects
 * are applied. Most collaborators are optional, and a missing one makes its step drop out.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Node entry: everything between a request to play a node and the start of its clip, choice set or music —
    /// jump resolution, the video ad gate, the progress cursor, replay or fast switch, screen clean-up, resident
    /// variables, the checkpoint, the node's effects and the dispatch by node kind.
    /// </summary>
    public class NodePlaybackHandler : BaseNodeHandler
    {
        /// <summary>
        /// The player owns currentNodeId, the chapter id and the processing state; this handler
        /// reads and writes them there and keeps no copy of its own.
        /// </summary>
        public StoryPlayer? storyPlayer;
        public JumpHandler? jumpHandler;
        public DialogHandler? dialogHandler;
        public VideoPlaybackHandler? videoPlaybackHandler;
        public BGMHandler? bgmHandler;
        /// <summary>
        /// Its displayedChoiceNodes set is the record of choices on screen. It has to change
        /// together with the choices the view shows, or the clean-up decision works from wrong ids.
        /// </summary>
        public ChoiceHandler? choiceHandler;
        public VariableEffectHandler? variableEffectHandler;
        public CheckpointHandler? checkpointHandler;
        /// <summary>
        /// Without this service no node is gated, and videos marked requireAd start at once.
        /// </summary>
        public AdIntegrationService? adService;

        /// <summary>Told at the start of every node entry, before <see cref="isPalyingNode"/>.</summary>
        public List<Action> AdButtonEvent = new();
        /// <summary>Told at the start of every node entry.</summary>
        public List<Action> isPalyingNode = new();

        /// <summary>The video node whose ad gate was just passed; its re-entry skips the gate once.</summary>
        public string? videoAdGateConsumedNodeId;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, JumpHandler? jumpHandler,
            DialogHandler? dialogHandler, VideoPlaybackHandler? videoPlaybackHandler, BGMHandler? bgmHandler, ChoiceHandler? choiceHandler,
            VariableEffectHandler? variableEffectHandler, CheckpointHandler? checkpointHandler, AdIntegrationService? adService)
        {
            // Both subscription hooks of this class are empty, so it does no harm that the base
            // call runs before the collaborators are stored.
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.jumpHandler = jumpHandler;
            this.dialogHandler = dialogHandler;
            this.videoPlaybackHandler = videoPlaybackHandler;
            this.bgmHandler = bgmHandler;
            this.choiceHandler = choiceHandler;
            this.variableEffectHandler = variableEffectHandler;
            this.checkpointHandler = checkpointHandler;
            this.adService = adService;
        }

        /// <summary>
        /// Read afresh at each use, with the player's story ahead of the one given to Initialize,
        /// so a story swapped on the player takes effect here without a new Initialize.
        /// </summary>
        private StoryData? Story => storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;

        /// <summary>
        /// A null story is passed on as a null list, so callers need no check of their own before a
        /// look-up.
        /// </summary>
        private static VideoNode? FindVideo(StoryData? story, string? id) =>
            StoryData.FindNode(story?.videoNodes, id);

        private static ChoiceNode? FindChoice(StoryData? story, string? id) =>
            StoryData.FindNode(story?.choiceNodes, id);

        private static BGMNode? FindBgm(StoryData? story, string? id) =>
            StoryData.FindNode(story?.bgmNodes, id);

        /// <summary>
        /// Can run twice for one request: a gated video returns early, and the ad's success
        /// callback calls this method again from the top. Work placed before the gate is therefore
        /// done twice, and work that must follow a real entry belongs after MoveProgressCursor.
        /// </summary>
        public void PlayNode(string? nodeId, bool applyEffects)
        {
            // Must be read before MoveProgressCursor overwrites it; the replay, fast-switch and
            // stop decisions below all compare against this id.
            var previousNodeId = storyPlayer != null ? storyPlayer.currentNodeId : null;
            NotifyAll(AdButtonEvent);
            NotifyAll(isPalyingNode);

            // Jumps are resolved first, so the ad gate, the cursor and the look-ups all work with
            // the id of the real target and not with the jump id.
            var actualNodeId = jumpHandler != null ? jumpHandler.ProcessJumpLogic(nodeId) : nodeId;
            // Nothing has been changed yet except that the listeners were told; the current node
            // stays as it was.
            if (string.IsNullOrEmpty(actualNodeId))
            {
                LogManager.LogWarning("【PlayNode】节点ID为空，无法播放", LogTag.StoryPlayer);
                return;
            }

            // The consumed id is compared exactly, so a pass earned for one video does not open
            // the gate of another.
            if (adService != null && !string.Equals(videoAdGateConsumedNodeId, actualNodeId, StringComparison.Ordinal))
            {
                var gated = FindVideo(Story, actualNodeId);
                // Both the flag and an ad type are needed; requireAd with an empty adType plays
                // the video without an ad.
                if (gated != null && gated.requireAd && !string.IsNullOrEmpty(gated.adType))
                {
                    // Leaves before the cursor moves, so a failed ad finds the story still on the
                    // node it came from.
                    RunVideoAdGate(gated, actualNodeId, applyEffects);
                    return;
                }
            }

            // From here on the entry counts as progress. The look-up comes later, so the not-found
            // path below runs with the cursor already on the missing id.
            MoveProgressCursor(actualNodeId);

            var story = Story;
            VideoNode? videoNode = null;
            ChoiceNode? choiceNode = null;
            BGMNode? bgmNode = null;
            if (story != null)
            {
                // The search order is video, choice, music, and the first hit wins: an id present
                // in several lists is played as a video.
                videoNode = FindVideo(story, actualNodeId);
                // Also logged for ordinary choice and music nodes, since they are absent from the
                // video list too; only the error further down means the id is unknown.
                if (videoNode == null && story.videoNodes != null)
                    LogManager.LogWarning("[NodePlaybackHandler] ⚠ 在videoNodes中未找到节点: " + actualNodeId, LogTag.StoryPlayer);
                if (videoNode == null) choiceNode = FindChoice(story, actualNodeId);
                if (videoNode == null && choiceNode == null) bgmNode = FindBgm(story, actualNodeId);
            }
            BaseNode? node = (BaseNode?)videoNode ?? (BaseNode?)choiceNode ?? bgmNode;
            if (node == null)
            {
                LogManager.LogError("[NodePlaybackHandler] ⚠ 未找到目标节点: " + actualNodeId + "，将调用HandleNodeNotFound", LogTag.StoryPlayer);
                // The fall-back starts its own node entry, so this one ends without clean-up,
                // effects or dispatch.
                HandleNodeNotFound(actualNodeId, applyEffects, "PlayNode");
                return;
            }

            // Classify the entry against the node we come from.
            var previousVideo = string.IsNullOrEmpty(previousNodeId) ? null : FindVideo(story, previousNodeId);
            var previousLoops = previousVideo != null && previousVideo.IsLoopingPlayback;
            var previousWasImage = previousVideo != null && previousVideo.GetActualDisplayType() == VideoNodeDisplayType.Image;
            // False on the very first entry, when there is no previous id. That entry is neither a
            // new node nor a replay, so it skips the whole stop-or-restart block.
            var isNewNode = !string.IsNullOrEmpty(previousNodeId) && !string.Equals(previousNodeId, actualNodeId, StringComparison.Ordinal);
            // Only videos count as a replay. Entering the same choice or music node again is
            // neither new nor a replay and goes straight to the full clean-up.
            var isSameNodeReplay = !string.IsNullOrEmpty(previousNodeId) && string.Equals(previousNodeId, actualNodeId, StringComparison.Ordinal)
                && videoNode != null;
            // Two different nodes may share one clip. Slashes and letter case are levelled first,
            // so "Clips\A.mp4" and "clips/a.mp4" count as the same clip and take the replay path.
            var isSameClipReplay = !isSameNodeReplay && videoNode != null && previousVideo != null
                && !string.IsNullOrEmpty(videoNode.videoClipPath) && !string.IsNullOrEmpty(previousVideo.videoClipPath)
                && string.Equals(videoNode.videoClipPath!.Replace('\\', '/'), previousVideo.videoClipPath!.Replace('\\', '/'),
                    StringComparison.OrdinalIgnoreCase);
            var player = view != null ? view.VideoPlayer : null;
            // A fast switch skips the forced stop and needs a real video on both sides: no image
            // before, no black transit after, and no looping clip that is still running. A looping
            // previous clip that has already stopped does not prevent it.
            var isFastSwitch = isNewNode && previousVideo != null && !isSameNodeReplay && !isSameClipReplay
                && videoNode != null && !videoNode.isBlackScreen && !previousWasImage
                && (!previousLoops || player == null || !player.isPlaying);
            // Written on each entry that gets this far, false included, so a flag left by an
            // earlier node cannot leak into this one.
            if (videoPlaybackHandler != null) videoPlaybackHandler.pendingFastVideoSwitch = isFastSwitch;

            var restartedInPlace = false;
            if (isSameNodeReplay || isSameClipReplay)
            {
                LogManager.Log("[NodePlaybackHandler] 同节点/同片重入: " + actualNodeId + " "
                    + string.Format("(sameNode={0}, sameClip={1})", isSameNodeReplay, isSameClipReplay), LogTag.StoryPlayer);
                if (view != null)
                {
                    // Cleared here because a restart in place sets preserveDisplay, and
                    // CleanupUIForNewNode then returns without touching the screen; old choices
                    // would otherwise stay over the replayed clip.
                    view.ClearCardOptions();
                    view.ClearChoices(true);
                    view.HideDialogPopup();
                }
                if (choiceHandler != null) choiceHandler.ClearDisplayedChoiceNodes(false);
                if (videoNode != null && videoPlaybackHandler != null && videoPlaybackHandler.TryRestartSameNodeInPlace(videoNode))
                {
                    // This flag later keeps the display, skips PlayVideoNode and has the
                    // processing state released by hand.
                    restartedInPlace = true;
                }
                else
                {
                    var reason = "PlayNode同片重入: " + actualNodeId;
                    // The in-place restart was refused or not possible, so the clip is stopped and
                    // prepared again; restartedInPlace stays false and the dispatch below starts
                    // it through PlayVideoNode.
                    ForceStopCurrentVideoPlayer(reason, true);
                    if (videoPlaybackHandler != null)
                        videoPlaybackHandler.PrepareSameNodeReplay(actualNodeId, isSameNodeReplay ? "PlayNode.SameNodeReplay" : "PlayNode.SameClipReplay");
                }
            }
            else if (isNewNode && isFastSwitch)
            {
                LogManager.Log("[NodePlaybackHandler] 同章节跳转启用快速切换，跳过ForceStop: " + previousNodeId + " -> " + actualNodeId, LogTag.StoryPlayer);
            }
            else if (isNewNode && videoNode != null && videoNode.isBlackScreen)
            {
                // A black transit keeps the previous picture, and a looping host keeps looping, while it routes on.
                LogManager.Log("[NodePlaybackHandler] 黑屏过渡节点保留上一宿主画面，跳过ForceStop: " + previousNodeId + " -> " + actualNodeId, LogTag.StoryPlayer);
            }
            else if (isNewNode)
            {
                if (previousWasImage && videoNode != null)
                    LogManager.Log("[NodePlaybackHandler] 上一节点为纯主图显示，禁用快切并 ForceStop，避免下一真视频节点黑屏: "
                        + previousNodeId + " -> " + actualNodeId, LogTag.StoryPlayer);
                // Reached by the remaining moves between nodes: to a choice or music node, away
                // from an image, away from a loop that is still playing, or from a previous node
                // that is not a video.
                ForceStopCurrentVideoPlayer("PlayNode切换: " + previousNodeId + " -> " + actualNodeId, true);
            }

            if (videoNode == null)
            {
                // Choice and music nodes get the full clean-up: no preserved display and no
                // choices kept.
                CleanupUIForNewNode(false, false);
            }
            else
            {
                // Done before DecideSelectiveCleanup reads the displayed ids, so whatever it
                // changes in that set is part of the decision. A replay of the same node skips it.
                if (!string.Equals(previousNodeId, actualNodeId, StringComparison.Ordinal) && choiceHandler != null)
                    choiceHandler.ReviveOverlayChoicesForHost(actualNodeId);
                // A black transit keeps the previous picture, and a restart in place is already
                // showing the right one.
                var preserveDisplay = videoNode.isBlackScreen || restartedInPlace;
                // The story cannot be null here, because the video node was found in it.
                var selective = DecideSelectiveCleanup(story!, videoNode, isSameNodeReplay || isSameClipReplay, preserveDisplay,
                    out var targetIds, out var displayedIds, out var sharedIds);
                LogManager.Log("[StoryChoiceCleanup] PlayNode|from=" + (previousNodeId ?? "null") + "->to=" + actualNodeId + " "
                    + string.Format("isNewNode={0} isSameNodeReplay={1} isSameClipReplay={2} ", isNewNode, isSameNodeReplay, isSameClipReplay)
                    + string.Format("preserveDisplay={0} ", preserveDisplay)
                    + string.Format("useSelectiveCleanup={0} ", selective)
                    + "targetChoiceIds=[" + string.Join(",", targetIds) + "] displayed=[" + string.Join(",", displayedIds)
                    + "] shared=[" + string.Join(",", sharedIds) + "]", LogTag.StoryPlayer);
                ChoiceRouteTrace.Write(string.Format("PlayNode {0}->{1} selective={2} ", previousNodeId ?? "null", actualNodeId, selective)
                    + string.Format("tgtChoiceN={0} displayedN={1}", targetIds.Count, displayedIds.Count));
                CleanupUIForNewNode(preserveDisplay, selective);
            }

            // Called for other node kinds too, with null; then only the visibility switch is
            // applied.
            UpdateResidentVariables(videoNode);

            if (node.IsCheckpoint)
            {
                var variables = VariableManager.Instance;
                // Saved before the effects below, so the checkpoint is given the variable values
                // from before this node's own effects. Without a variable manager it is saved with
                // an empty set.
                CheckpointManager.Instance.SaveCheckpoint(actualNodeId, variables != null ? variables.GetAllVariables() : new Dictionary<string, object?>());
            }

            // A music node is neither of the two kinds named here, so its effects argument is null
            // and nothing is applied.
            if (applyEffects) ApplyNodeEffects(actualNodeId, videoNode?.effects ?? choiceNode?.effects);

            if (bgmNode != null)
            {
                if (bgmHandler != null) bgmHandler.PlayBGMNode(bgmNode);
            }
            else if (videoNode != null && restartedInPlace)
            {
                LogManager.Log("[NodePlaybackHandler] 原地重播已完成，跳过 PlayVideoNode: " + actualNodeId, LogTag.StoryPlayer);
                // MoveProgressCursor marked the player as processing. PlayVideoNode is not called
                // on this path, so the mark has to be released here.
                if (storyPlayer != null) storyPlayer.ResetProcessingNodeState();
            }
            else if (videoNode != null)
            {
                if (storyPlayer != null)
                {
                    // The pass is spent just before the video starts, so a later visit to the same
                    // node meets the ad gate again.
                    if (string.Equals(videoAdGateConsumedNodeId, videoNode.nodeId, StringComparison.Ordinal)) videoAdGateConsumedNodeId = null;
                    storyPlayer.PlayVideoNode(videoNode);
                }
            }
            else if (choiceNode != null && choiceHandler != null)
            {
                choiceHandler.ShowChoiceNode(choiceNode);
            }

            // These three run after the content has been started, and only for a completed entry:
            // an empty id, a gated video and a missing node all return earlier.
            TryUnlockAchievement(node);
            TryActivateDeactivateSystems(node);
            TryOpenPanels(node);
        }

        /// <summary>
        /// Freezes the previous frame and plays the node's ad; success re-enters the node past the gate. A failed ad
        /// puts back the choices it cleared and resumes what was playing, so the viewer is never left on a frozen
        /// frame with nothing to pick; the progress cursor has not moved.
        /// </summary>
        private void RunVideoAdGate(VideoNode node, string id, bool applyEffects)
        {
            LogManager.Log("[NodePlaybackHandler] 视频节点广告门控：先播广告再进 " + id + "，等待期间冻结上一帧", LogTag.StoryPlayer);
            // The playing and paused states have to be read before PauseVideo changes them; the
            // restore after a failed ad depends on these values.
            var wasPlaying = view != null && view.IsPlaying && !view.IsPaused;
            var wasPaused = view != null && view.IsPaused;
            // Copied into a list because the live set is cleared a few lines below, and the
            // failure callback needs the ids that were shown.
            var shownChoiceIds = choiceHandler != null ? choiceHandler.displayedChoiceNodes.ToList() : new List<string>();
            // Remembered so that the failure callback can tell whether the story is still on the
            // node that was frozen.
            var hostNodeId = storyPlayer != null ? storyPlayer.currentNodeId : null;

            if (view != null)
            {
                view.PauseVideo();
                view.ClearChoices(true);
                view.ClearCardOptions();
                view.HideDialogPopup();
            }
            if (choiceHandler != null) choiceHandler.ClearDisplayedChoiceNodes(true);
            if (videoPlaybackHandler != null) videoPlaybackHandler.SuspendMonitorsForAdGate();

            adService!.PlayChoiceAd(node, id,
                () =>
                {
                    // Set before the call, as PlayNode compares against it; otherwise the re-entry
                    // would meet the gate and ask for another ad. The re-entry also tells the
                    // listeners a second time.
                    videoAdGateConsumedNodeId = id;
                    PlayNode(id, applyEffects);
                },
                () =>
                {
                    LogManager.LogWarning("[NodePlaybackHandler] 视频节点广告门控失败，取消进入目标视频：" + id, LogTag.StoryPlayer);
                    RestoreAfterFailedAdGate(shownChoiceIds, hostNodeId, wasPlaying, wasPaused);
                });
        }

        private void RestoreAfterFailedAdGate(List<string> shownChoiceIds, string? hostNodeId, bool wasPlaying, bool wasPaused)
        {
            // The story may have moved on while the ad ran; then there is nothing of the old screen to restore.
            if (storyPlayer != null && !string.Equals(storyPlayer.currentNodeId, hostNodeId, StringComparison.Ordinal)) return;

            if (choiceHandler != null)
            {
                var story = Story;
                var missing = new List<ChoiceNode>();
                foreach (var choiceId in shownChoiceIds)
                {
                    // Choices that are on screen again by now are left alone, so they are not
                    // shown twice.
                    if (choiceHandler.displayedChoiceNodes.Contains(choiceId)) continue;
                    var choice = FindChoice(story, choiceId);
                    // Ids that no longer lead to a choice in the current story are dropped
                    // silently.
                    if (choice != null) missing.Add(choice);
                }
                // The missing choices are shown in one call for the old host node and then put
                // back in the displayed set, so that screen and record agree again.
                if (missing.Count > 0 && view != null) view.ShowChoices(missing, hostNodeId);
                foreach (var choice in missing) choiceHandler.displayedChoiceNodes.Add(choice.nodeId!);
                choiceHandler.ClearChoicePickInFlight();
            }

            var paused = storyPlayer != null && storyPlayer.isPaused;
            if (view == null) return;
            // The clip resumes only when it was running before the gate and the story has not been
            // paused while the ad ran.
            if (wasPlaying && !paused) view.PlayVideo();
            else if (!wasPaused) view.isPaused = false; // nothing was playing: only the gate's freeze is undone
        }

        /// <summary>
        /// Writes the new id to the player, the dialogue handler, the playback handler and the
        /// chapter's saved progress in one place. A holder left out here would go on working with
        /// the old node.
        /// </summary>
        private void MoveProgressCursor(string actualNodeId)
        {
            if (storyPlayer != null) storyPlayer.currentNodeId = actualNodeId;
            if (dialogHandler != null) dialogHandler.SetCurrentNodeId(actualNodeId);
            if (videoPlaybackHandler != null) videoPlaybackHandler.SetCurrentNodeId(actualNodeId);
            if (storyPlayer == null) return;

            // Reads the value back after the write; a mismatch is only logged, and the entry goes
            // on.
            if (!string.Equals(storyPlayer.currentNodeId, actualNodeId, StringComparison.Ordinal))
                LogManager.LogError("[NodePlaybackHandler] 节点ID更新失败！期望: " + actualNodeId + ", 实际: " + (storyPlayer.currentNodeId ?? "null"), LogTag.StoryPlayer);
            // The reset comes first, so whatever state the previous node left is dropped before
            // this entry marks itself as processing.
            storyPlayer.ResetProcessingNodeState();
            storyPlayer.SetProcessingNodeState(true);
            // Progress is stored per chapter, so without a chapter id there is no key to save
            // under.
            if (!string.IsNullOrEmpty(storyPlayer.currentChapterId))
                CheckpointManager.Instance.SetCurrentNodeId(storyPlayer.currentChapterId, actualNodeId);
        }

        /// <summary>
        /// Keeps the choices on screen when the new video leads to a choice already shown, or when a live long-line
        /// choice is shown; never for replays, a preserved display or a story without choices.
        /// </summary>
        private bool DecideSelectiveCleanup(StoryData story, VideoNode node, bool isReplay, bool preserveDisplay,
            out List<string> targetIds, out List<string> displayedIds, out List<string> sharedIds)
        {
            // The three lists are filled for the caller's log as well, so they are assigned even
            // when the answer is an early no.
            targetIds = new List<string>();
            displayedIds = choiceHandler != null ? choiceHandler.displayedChoiceNodes.ToList() : new List<string>();
            sharedIds = new List<string>();
            if (isReplay || preserveDisplay || story.choiceNodes == null) return false;

            // Only next ids that name a choice node count; links to videos or music say nothing
            // about the choices on screen.
            if (node.nextNodeIds != null)
                foreach (var next in node.nextNodeIds)
                    if (next != null && FindChoice(story, next) != null) targetIds.Add(next);

            if (targetIds.Count > 0 && choiceHandler != null)
            {
                // The first shared id settles the matter, so sharedIds holds at most one. With
                // targets [c1, c2] and displayed [c3, c2], c3 is passed over, c2 is recorded and
                // the answer is true.
                foreach (var shown in displayedIds)
                {
                    if (!targetIds.Contains(shown)) continue;
                    sharedIds.Add(shown);
                    return true;
                }
            }
            if (choiceHandler == null) return false;
            foreach (var shown in displayedIds)
            {
                var choice = FindChoice(story, shown);
                // A long-line choice that has been cancelled no longer protects the choices on
                // screen, nor does an id the story does not know.
                if (choice == null || !choice.isLongLine || choice.cancelLongLine) continue;
                LogManager.Log("[StoryChoiceCleanup] PlayNode|forceSelective dueToLongLine choiceId=" + shown, LogTag.StoryPlayer);
                return true;
            }
            return false;
        }

        private void UpdateResidentVariables(VideoNode? videoNode)
        {
            var show = GameGlobalConfig.DisplayReVariable;
            if (videoNode != null)
            {
                LogManager.Log("[NodePlaybackHandler] 常驻变量 show=[" + string.Join(",", videoNode.residentVariableShow ?? new List<string>())
                    + "] hide=[" + string.Join(",", videoNode.residentVariableHide ?? new List<string>()) + "]", LogTag.StoryPlayer);
                // The resident-variable service is not part of this build: the node's show and hide lists have no
                // set to change yet, so only the display itself follows the switch.
            }
            if (view == null) return;
            // The show request takes effect on the next frame, while hiding is immediate.
            if (show) view.RequestShowResidentVariablesNextFrame();
            else view.HideResidentVariables();
        }

        private void ApplyNodeEffects(string nodeId, List<VariableEffect>? effects)
        {
            if (effects == null || effects.Count == 0) return;
            // The trace picks out only some of the effects; all of them are still applied below.
            var traced = effects.Where(ShouldLogSingleEffectTrace).ToList();
            if (traced.Count > 0)
            {
                // The text is handed over as a function, which leaves it to the logger when to
                // build it.
                LogManager.Log(() => string.Format("[流程追踪] 经过节点 {0} 单次添加变量效果({1}个): [{2}]", nodeId, traced.Count,
                    string.Join("; ", traced.Select(FormatEffect))), LogTag.StoryPlayer);
            }
            var variables = VariableManager.Instance;
            if (variables == null) return;
            // Several effects go to the manager as one batch, a single one directly. Without a
            // manager the effects are dropped, although the trace above has already been written.
            if (effects.Count > 1) variables.ApplyEffectsBatch(new List<VariableEffect?>(effects));
            else variables.ApplyEffect(effects[0]);
        }

        private static string FormatEffect(VariableEffect? effect)
        {
            if (effect == null) return "null";
            // The expression is shown only when it is switched on and not empty; otherwise the
            // plain value is, even if useExpression is set.
            var operand = effect.useExpression && !string.IsNullOrEmpty(effect.expression) ? effect.expression : effect.value;
            return string.Format("{0} {1}{2}", effect.variableName, effect.operation, " " + operand);
        }

        /// <summary>Whether an effect belongs in the single-effect trace: unnamed, or a chapter constant.</summary>
        public bool ShouldLogSingleEffectTrace(VariableEffect? effect)
        {
            if (effect == null) return false;
            if (string.IsNullOrEmpty(effect.variableName)) return true;
            var definition = VariableManager.Instance?.FindVariableData(effect.variableName);
            // A known variable's own definition decides; the persistence type on the effect counts
            // only when no definition is found.
            if (definition != null) return definition.persistenceType == VariablePersistenceType.ChapterConstant;
            return effect.persistenceType == VariablePersistenceType.ChapterConstant;
        }

        public bool HandleNodeNotFound(string? nodeId, bool applyEffects, string? context)
        {
            // The player decides on the fall-back, and its answer is passed on; without a player
            // nothing can be entered and the answer is false.
            if (storyPlayer != null) return storyPlayer.HandleNodeNotFound(nodeId, applyEffects, context);
            LogManager.LogError("【" + context + "】StoryPlayer未初始化，无法处理节点找不到的情况", LogTag.StoryPlayer);
            return false;
        }

        public void ForceStopCurrentVideoPlayer(string? reason, bool forceStop)
        {
            if (storyPlayer != null) storyPlayer.ForceStopCurrentVideoPlayer(reason, forceStop);
        }

        /// <summary>Clears the screen for a new node; a preserved display is left exactly as it is.</summary>
        public void CleanupUIForNewNode(bool preserveDisplay, bool useSelectiveChoiceCleanup)
        {
            if (preserveDisplay) return;
            if (view != null)
            {
                view.ClearCardOptions();
                // With selective clean-up, both this call and the one on the choice handler below
                // are skipped, so the choices stay on screen and in the displayed set together.
                if (!useSelectiveChoiceCleanup) view.ClearChoices(true);
                view.HideDialogPopup();
                view.HideImage();
                view.SetVideoDisplayToBlack();
            }
            if (!useSelectiveChoiceCleanup && choiceHandler != null) choiceHandler.ClearDisplayedChoiceNodes(false);
            // Runs for selective clean-up too: keeping choices does not keep the dialogue state.
            if (dialogHandler != null) dialogHandler.ResetDialogState();
        }

        public void TryUnlockAchievement(BaseNode? node)
        {
            // Fetched from the player at each call and not stored by Initialize, so a handler the
            // player gets later is used as well. The two methods below work the same way.
            var handler = storyPlayer != null ? storyPlayer.AchievementHandler : null;
            if (handler != null) handler.TryUnlockAchievement(node);
        }

        public void TryActivateDeactivateSystems(BaseNode? node)
        {
            var handler = storyPlayer != null ? storyPlayer.SystemActivationHandler : null;
            if (handler != null) handler.TryActivateDeactivateSystems(node);
        }

        public void TryOpenPanels(BaseNode? node)
        {
            var handler = storyPlayer != null ? storyPlayer.UIPanelOpenHandler : null;
            if (handler != null) handler.TryOpenPanels(node);
        }

        public string? GetLastCheckpointBeforeCurrent() => storyPlayer != null ? storyPlayer.GetLastCheckpointBeforeCurrent() : null;

        private static void NotifyAll(List<Action>? listeners)
        {
            if (listeners == null) return;
            // Goes through a copy, because a listener may add or remove listeners while it runs,
            // and changing the list during the loop would throw. Empty entries are skipped; an
            // exception from a listener ends PlayNode.
            foreach (var listener in listeners.ToArray()) listener?.Invoke();
        }

        /// <summary>
        /// Nothing is heard through events here; nodes are entered by direct calls to PlayNode.
        /// </summary>
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
