using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Support;

namespace ZududIvedUdozivavu.Controllers
{
    // Loop nodes and realtime routes. A looping clip never ends by itself: at its loop points it shows its end
    // choices, and it goes on when a conditioned successor holds. Successors whose conditions are marked realtime
    // are polled while any clip plays and cut in without waiting for the clip's end. Going on always reports a
    // CompleteMonitor finish, so finish handling stays the one road to routing.
    public partial class VideoPlaybackHandler
    {
        /// <summary>Poll interval of the realtime route, in seconds of real time.</summary>
        public const float RealtimeRoutePollSeconds = 0.1f;

        /// <summary>Raised for every started monitor; a monitor clears the handle only while it is the latest.</summary>
        private int realtimeRouteSerial;

        // ---------------------------------------------------------------- end-of-video choices of a loop node

        /// <summary>
        /// At a loop point that stays on the node: shows the node's end choices and cards over the still-looping
        /// picture. True when choices or cards are on screen for the node afterwards.
        /// </summary>
        public bool ShowEndOfVideoChoicesForLoopNode(VideoNode? finishedNode, StoryData? currentStoryData)
        {
            if (finishedNode == null || currentStoryData == null || finishedNode.nextNodeIds == null || finishedNode.nextNodeIds.Count == 0)
            {
                PlatformLog.Log(string.Format("[VideoPlaybackHandler] 循环点无后继 host={0} nextN={1} story={2}",
                    finishedNode?.nodeId ?? "null", finishedNode?.nextNodeIds?.Count ?? 0, currentStoryData != null));
                return false;
            }
            var hostId = finishedNode.nodeId ?? "";

            // choiceHandler.ForgetDisplayedChoicesMissingUi(): the choice handler does not offer it yet.
            var displayed = choiceHandler != null ? choiceHandler.displayedChoiceNodes : new HashSet<string>();

            var skips = new List<string>();
            var pick = new List<ChoiceNode>();
            var probability = new List<ChoiceNode>();
            var cards = new List<CardNode>();
            var choiceSuccessors = 0;
            var anyAlreadyVisible = false;
            foreach (var id in finishedNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var choice = FindById(currentStoryData.choiceNodes, id);
                if (choice != null)
                {
                    choiceSuccessors++;
                    if (!choice.isActive) skips.Add(id + ":inactive");
                    else if (ReviewModeStoryNodeSupport.ShouldHideNode(choice)) skips.Add(id + ":reviewHide");
                    else if (choiceHandler != null && choiceHandler.IsOverlayChoiceConsumed(id)) skips.Add(id + ":overlayConsumed");
                    else if (choice.showEarly && choice.appearTime <= 0f) skips.Add(string.Format("{0}:showEarly appear={1}", id, choice.appearTime));
                    else if (displayed.Contains(id) && IsChoiceUiVisible(id))
                    {
                        skips.Add(id + ":alreadyVisible");
                        anyAlreadyVisible = true;
                    }
                    else if (ChoiceConditionsAllowShow(choice))
                    {
                        if (choice.isProbabilityChoice) probability.Add(choice);
                        else pick.Add(choice);
                        skips.Add(string.Format("{0}:ok showEarly={1} appear={2}", id, choice.showEarly, choice.appearTime));
                    }
                    else skips.Add(id + ":conditions");
                    continue;
                }
                var card = FindById(currentStoryData.cardNodes, id);
                if (card != null && !card.showEarly && card.isActive)
                {
                    if (card.CheckConditions(VariableManager.Instance)) cards.Add(card);
                    else skips.Add(id + ":cardConditions");
                    continue;
                }
                skips.Add(id + ":notChoiceOrCard");
            }

            var kept = pick.Count + probability.Count + cards.Count;
            if (kept > 0 || choiceSuccessors == 0)
            {
                var length = view != null && view.VideoPlayer != null ? view.VideoPlayer.length : 0.0;
                PlatformLog.Log("[VideoPlaybackHandler] 循环点扫后继 host=" + hostId + " next=[" + string.Join(",", finishedNode.nextNodeIds) + "] "
                    + string.Format("choiceSucc={0} pick={1} dur={2:F2} skips=[{3}]", choiceSuccessors, pick.Count, length, string.Join("; ", skips)));
            }
            else
            {
                PlatformLog.Log(string.Format("[VideoPlaybackHandler] 循环点过滤为空已兜底 host={0} fallbackN={1} skips=[{2}]",
                    hostId, finishedNode.nextNodeIds.Count, string.Join("; ", skips)));
            }

            if (probability.Count > 0)
            {
                var draw = ProbabilityChoiceManager.Instance;
                draw.AssignGroupIds(probability);
                pick.AddRange(draw.ProcessProbabilityChoices(probability));
            }

            var shown = false;
            if (pick.Count > 0 && view != null)
            {
                var ids = JoinIds(pick);
                PlatformLog.Log("[VideoPlaybackHandler] 循环点显示非提前选项 host=" + hostId + " ids=[" + ids + "]");
                Info("[VideoPlaybackHandler] ShowEndOfVideoChoicesForLoopNode 显示非提前选项 choiceIds=" + ids + ", videoNodeId=" + hostId);
                view.EnsureChoicesContainerVisible();
                view.ShowChoices(pick, hostId);
                MarkChoicesDisplayed(pick);
                shown = true;
            }

            if (cards.Count > 0 && view != null)
            {
                Info("[VideoPlaybackHandler] ShowEndOfVideoChoicesForLoopNode 显示非提前卡牌 cardIds=" + JoinIds(cards));
                view.ShowMultipleCardNodes(cards);
                return true;
            }
            return shown || anyAlreadyVisible;
        }

        // ---------------------------------------------------------------- successor tests

        /// <summary>
        /// Whether a conditioned successor video of the host can be taken now. A successor without conditions never
        /// counts; with <paramref name="requireRealtime"/> only successors carrying a realtime condition do.
        /// </summary>
        public bool HasEligibleConditionedNextVideo(VideoNode? hostNode, StoryData? currentStoryData, bool requireRealtime)
        {
            if (hostNode == null || currentStoryData?.videoNodes == null || hostNode.nextNodeIds == null || hostNode.nextNodeIds.Count == 0)
                return false;
            var variables = VariableManager.Instance;
            foreach (var id in hostNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var next = FindById(currentStoryData.videoNodes, id);
                if (next == null || ReferenceEquals(next, hostNode) || next.nodeId == hostNode.nodeId) continue;
                if (next.isBlackScreen)
                {
                    if (requireRealtime && !hostNode.IsLoopingPlayback) continue;
                    if (IsEligibleBlackSuccessor(next, currentStoryData, requireRealtime, variables)) return true;
                    continue;
                }
                if (next.conditions == null || next.conditions.Count == 0) continue;
                if (requireRealtime && !HasRealtimeConditionFlag(next)) continue;
                if (!next.CheckConditions(variables)) continue;
                if (IsPlayableStageVideoNode(next)) return true;
            }
            return false;
        }

        /// <summary>
        /// A black successor counts through its own conditions, or, when those hold or it has none, through a
        /// conditioned playable child below it that can be taken now; so a realtime route armed for a child's
        /// realtime condition can also go on.
        /// </summary>
        private bool IsEligibleBlackSuccessor(VideoNode black, StoryData data, bool requireRealtime, VariableManager? variables)
        {
            var hasOwn = black.conditions != null && black.conditions.Count > 0;
            if (hasOwn && (!requireRealtime || HasRealtimeConditionFlag(black)) && black.CheckConditions(variables)) return true;
            if (hasOwn && !black.CheckConditions(variables)) return false;
            return HasEligiblePlayableChildOfBlackInternal(black, data, requireRealtime, null, 1);
        }

        public bool HasEligibleNextVideoForLoopNode(VideoNode? hostNode, StoryData? currentStoryData) =>
            HasEligibleConditionedNextVideo(hostNode, currentStoryData, true);

        public bool HasEligibleConditionedNextVideoAtEnd(VideoNode? hostNode, StoryData? currentStoryData) =>
            HasEligibleConditionedNextVideo(hostNode, currentStoryData, false);

        /// <summary>True when one of the node's conditions is marked to be polled while a clip plays.</summary>
        public static bool HasRealtimeConditionFlag(VideoNode? videoNode)
        {
            if (videoNode?.conditions == null) return false;
            foreach (var condition in videoNode.conditions)
                if (condition != null && condition.realtime) return true;
            return false;
        }

        /// <summary>Whether a realtime route is worth running for the host; whether the conditions hold now plays no part.</summary>
        public bool ShouldMonitorRealtimeNextRoute(VideoNode? hostNode, StoryData? currentStoryData)
        {
            if (hostNode == null || currentStoryData?.videoNodes == null || hostNode.nextNodeIds == null) return false;
            foreach (var id in hostNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var next = FindById(currentStoryData.videoNodes, id);
                if (next == null || ReferenceEquals(next, hostNode) || next.nodeId == hostNode.nodeId) continue;
                if (HasRealtimeConditionFlag(next)) return true;
                if (next.isBlackScreen && BlackHasRealtimeConditionedPlayableChild(next, currentStoryData)) return true;
            }
            return false;
        }

        /// <summary>A conditioned successor video (not necessarily realtime) whose conditions hold, directly or under a black node.</summary>
        public bool HasEligibleEffectKickSuccessor(VideoNode? hostNode, StoryData? currentStoryData)
        {
            if (hostNode == null || currentStoryData?.videoNodes == null || hostNode.nextNodeIds == null || hostNode.nextNodeIds.Count == 0)
                return false;
            var variables = VariableManager.Instance;
            foreach (var id in hostNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var next = FindById(currentStoryData.videoNodes, id);
                if (next == null || ReferenceEquals(next, hostNode) || next.nodeId == hostNode.nodeId) continue;
                if (next.conditions == null || next.conditions.Count == 0 || !next.CheckConditions(variables)) continue;
                if (IsPlayableStageVideoNode(next)) return true;
                if (next.isBlackScreen && HasEligiblePlayableChildOfBlackInternal(next, currentStoryData, false, null, 1)) return true;
            }
            return false;
        }

        // ---------------------------------------------------------------- arming

        /// <summary>(Re)starts the realtime route monitor for the node, or leaves it off when no successor is worth polling.</summary>
        public void EnsureLoopingRealtimeRoute(VideoNode? node, string? reason)
        {
            StopRoutine(ref loopingRealtimeRouteCoroutine);
            if (node == null) return;
            if (ShouldMonitorRealtimeNextRoute(node, CurrentStoryData()))
            {
                var generation = playbackGeneration;
                ClearStaleFinishLockForRearm(generation, "EnsureRoute|" + reason);
                var serial = ++realtimeRouteSerial;
                var routine = StartCoroutine(MonitorLoopingVideoRealtimeRouting(node, generation));
                // The routine's first step runs inside StartCoroutine; a finished one leaves no handle behind.
                if (routine != null && !routine.IsDone && serial == realtimeRouteSerial) loopingRealtimeRouteCoroutine = routine;
                Info(string.Format("[VideoPlaybackHandler] 启动实时条件路由监控 nodeId={0}, loop={1}, gen={2}, reason={3}",
                    node.nodeId, node.loop, generation, reason));
            }
            else
            {
                Info(string.Format("[VideoPlaybackHandler] 跳过实时条件路由（无合格后继） nodeId={0}, loop={1}, reason={2}",
                    node.nodeId, node.loop, reason));
            }
        }

        /// <summary>Arms the realtime route of the current node.</summary>
        private void ArmRealtimeRouteForCurrentHost(string reason) => ArmRealtimeRouteForCurrentHost(FindCurrentNode(), reason);

        /// <summary>Arms the realtime route for the node and goes on at once when a realtime successor already holds.</summary>
        public void ArmRealtimeRouteForCurrentHost(VideoNode? node, string? reason)
        {
            if (node == null) return;
            ClearStaleFinishLockForRearm(playbackGeneration, "Arm|" + reason);
            EnsureLoopingRealtimeRoute(node, reason);
            if (!HasEligibleConditionedNextVideo(node, CurrentStoryData(), true)) return;
            ClearStaleFinishLockForRearm(playbackGeneration, "ArmKick|" + reason);
            Info(string.Format("[VideoPlaybackHandler] ArmRealtimeRoute 条件已满足，立即 Kick host={0}, reason={1}, gen={2}",
                node.nodeId, reason, playbackGeneration));
            TryTriggerCompleteByMonitor(node.nodeId, playbackGeneration);
        }

        /// <summary>
        /// Polls the host's realtime successors every 0.1 s of real time (not while the story is paused) and reports
        /// a finish when one holds. Ends when its node or generation is no longer current.
        /// </summary>
        private IEnumerator MonitorLoopingVideoRealtimeRouting(VideoNode? node, int generation)
        {
            if (node == null) yield break;
            var nodeId = node.nodeId;
            var serial = realtimeRouteSerial;
            var timer = 0f;
            // The first step runs inside StartCoroutine, where the frame's delta belongs to the time before arming.
            var countFrame = false;
            while (true)
            {
                if (currentNodeId != nodeId || playbackGeneration != generation)
                {
                    ReleaseRealtimeRouteHandle(serial);
                    yield break;
                }
                if (storyPlayer == null || view == null) yield break;

                if (finishedPlaybackGeneration == generation)
                {
                    var data = CurrentStoryData();
                    var locked = data?.videoNodes != null ? FindById(data.videoNodes, nodeId ?? "") : null;
                    if (locked == null || !HasEligibleNextVideoForLoopNode(locked, data)) yield break;
                    Info(string.Format("[VideoPlaybackHandler] MonitorRealtimeRoute 本 gen 已 finished 但后继仍满足，清除锁并重试 nodeId={0}, gen={1}",
                        nodeId, generation));
                    finishedPlaybackGeneration = -1;
                }

                if (storyPlayer.isPaused)
                {
                    countFrame = true;
                    yield return null;
                    continue;
                }

                if (countFrame) timer += Time.unscaledDeltaTime;
                countFrame = true;
                if (timer < RealtimeRoutePollSeconds)
                {
                    yield return null;
                    continue;
                }
                timer = 0f;

                var story = CurrentStoryData();
                var host = story?.videoNodes != null ? FindById(story.videoNodes, nodeId ?? "") : null;
                if (host == null || !ShouldMonitorRealtimeNextRoute(host, story)) yield break;

                if (HasEligibleNextVideoForLoopNode(host, story))
                {
                    var playing = view.IsPlaying || (view.VideoPlayer is { } engine && engine.isPlaying);
                    Info(string.Format("[VideoPlaybackHandler] MonitorRealtimeRoute 检测到条件命中，触发统一完播链路 nodeId={0}, loop={1}, playing={2}, gen={3}",
                        nodeId, host.loop, playing, generation));
                    if (TryTriggerCompleteByMonitor(nodeId, generation))
                    {
                        ReleaseRealtimeRouteHandle(serial);
                        yield break;
                    }
                    // Refused (for example during the clip's intro): once more next frame, then back to polling.
                    yield return null;
                    if (currentNodeId != nodeId || playbackGeneration != generation)
                    {
                        ReleaseRealtimeRouteHandle(serial);
                        yield break;
                    }
                    if (TryTriggerCompleteByMonitor(nodeId, generation))
                    {
                        ReleaseRealtimeRouteHandle(serial);
                        yield break;
                    }
                }
                yield return null;
            }
        }

        /// <summary>Forgets the monitor's handle unless a newer monitor already replaced it.</summary>
        private void ReleaseRealtimeRouteHandle(int serial)
        {
            if (serial == realtimeRouteSerial) loopingRealtimeRouteCoroutine = null;
        }

        // ---------------------------------------------------------------- kick after an effect-only pick

        /// <summary>
        /// A pick that only changed variables while a host keeps playing: re-arms the route and goes on at once
        /// when a successor now holds.
        /// </summary>
        public void KickLoopingConditionRouteAfterHostEffectPick(string? expectedHostNodeId)
        {
            var data = CurrentStoryData();
            if (string.IsNullOrEmpty(expectedHostNodeId) || data?.videoNodes == null) return;
            var host = FindById(data.videoNodes, expectedHostNodeId);
            if (host == null)
            {
                Info("[流程追踪] KickLoopRoute 跳过（找不到图宿主） host=" + expectedHostNodeId);
                return;
            }

            var current = currentNodeId;
            var currentNode = string.IsNullOrEmpty(current) ? null : FindById(data.videoNodes, current);
            VideoNode route;
            var forceGraphHost = false;
            if (currentNode != null && currentNode.isBlackScreen && string.Equals(lastPlayedNodeId, expectedHostNodeId, StringComparison.Ordinal))
            {
                route = currentNode;
            }
            else if (current == expectedHostNodeId)
            {
                route = host;
            }
            else if (HasEligibleConditionedNextVideo(host, data, true) || HasEligibleEffectKickSuccessor(host, data))
            {
                route = host;
                forceGraphHost = true;
                Info("[流程追踪] KickLoopRoute 当前非图宿主但图宿主可推进，改从图宿主 ProcessNext expect=" + expectedHostNodeId
                    + ", current=" + (current ?? "null") + ", lastPlayed=" + (lastPlayedNodeId ?? "null"));
            }
            else
            {
                Info("[流程追踪] KickLoopRoute 跳过（非当前宿主且非黑屏驻留） expect=" + expectedHostNodeId
                    + ", current=" + (current ?? "null") + ", lastPlayed=" + (lastPlayedNodeId ?? "null"));
                return;
            }

            ClearStaleFinishLockForRearm(playbackGeneration, "KickLoopRoute");
            EnsureLoopingRealtimeRoute(route, "effect-only-kick");

            if (HasEligibleConditionedNextVideo(route, data, true) || HasEligibleEffectKickSuccessor(route, data))
            {
                Info(string.Format("[流程追踪] KickLoopRoute 点选后条件已满足，立即推进 route={0} graphHost={1} gen={2} forceGraphHost={3}",
                    route.nodeId, host.nodeId, playbackGeneration, forceGraphHost));
                if (forceGraphHost)
                {
                    if (storyPlayer == null) return;
                    storyPlayer.ResetProcessingNodeState();
                    storyPlayer.ProcessNextNode(host, true, "KickLoopRoute.GraphHostOverride");
                }
                else
                {
                    TryTriggerCompleteByMonitor(route.nodeId, playbackGeneration);
                }
                return;
            }
            Info("[流程追踪] KickLoopRoute 已武装，暂未满足后继 route=" + route.nodeId + " graphHost=" + host.nodeId + " (realtime穿透或点选穿透子条件)");
        }

        // ---------------------------------------------------------------- helpers

        /// <summary>
        /// Whether the choice's button (or its overlay image) is on screen. The choice part of the view names each
        /// button "Choice_" + id; an overlay-image choice is on screen when an object of that name is active.
        /// </summary>
        private bool IsChoiceUiVisible(string? choiceId)
        {
            // Without a view nothing can be rebuilt, so a displayed choice counts as on screen.
            if (view == null) return true;
            if (string.IsNullOrEmpty(choiceId)) return false;
            var name = "Choice_" + choiceId;
            if (view.choicesContainer != null && view.choicesContainer.Find(name) is { } button && button.gameObject.activeInHierarchy) return true;
            foreach (var overlay in view.overlayImageChoices)
                if (overlay != null && overlay.activeInHierarchy && (overlay.name == name || overlay.name == choiceId)) return true;
            return false;
        }

        private void MarkChoicesDisplayed(List<ChoiceNode> choices)
        {
            if (choiceHandler == null) return;
            foreach (var choice in choices)
                if (!string.IsNullOrEmpty(choice.nodeId)) choiceHandler.displayedChoiceNodes.Add(choice.nodeId);
        }

        private static string JoinIds<T>(List<T> nodes) where T : BaseNode
        {
            var ids = new List<string>(nodes.Count);
            foreach (var node in nodes) ids.Add(node.nodeId ?? "");
            return string.Join(",", ids);
        }
    }
}
