/*
 * Narrows the successor ids of a finished video step by step from HandleNonEndpointNode and stops
 * at the first step that takes over. Linked effects are applied before successor conditions are
 * read, so those conditions see the changed variables. RoutingContext carries the node, the story
 * and the filtered ids through one call, while stuckNodeId outlives the call and limits the
 * dead-stop warning. Initialize supplies the story, view and handlers and has to come first; the
 * tap progress handler arrives through its own setter. PickVideo and HandOverVideo are shared with
 * the end-of-clip half of the class.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>
    /// Decides what follows a finished video node that does not end the chapter: linked effects and music first,
    /// then the next video, a mini-game, tasks, a jump, the options waiting at the end of the clip, or plain
    /// buttons. It never plays a node itself; it hands one thing on.
    /// </summary>
    public partial class NodeRoutingHandler : BaseNodeHandler
    {
        /// <summary>
        /// Passed as the source argument in each ProcessNode call this class makes, so the player
        /// can tell these requests from others.
        /// </summary>
        public const string SourceTag = "HandleNonEndpointNode";
        public const string StuckLogPrefix = "[NodeRoutingHandler] 路由无可用后继，故事停在节点 ";

        /// <summary>
        /// Any of these may be null. The routing steps test a collaborator before using it and
        /// otherwise skip the step, log an error or try the next possibility.
        /// </summary>
        public StoryPlayer? storyPlayer;
        public ChoiceHandler? choiceHandler;
        public CardHandler? cardHandler;
        public HackHandler? hackHandler;
        public BGMHandler? bgmHandler;
        public JumpHandler? jumpHandler;
        public JumpManager? jumpManager;
        public TapProgressHandler? tapProgressHandler;

        // The node whose routing last found nothing to hand on; its stuck line is written once until another node routes.
        private string? stuckNodeId;

        public void Initialize(StoryData? storyData, StoryPlayerView? view, StoryPlayer? storyPlayer, ChoiceHandler? choiceHandler,
            CardHandler? cardHandler, HackHandler? hackHandler, BGMHandler? bgmHandler, JumpHandler? jumpHandler, JumpManager? jumpManager)
        {
            // The base receives the handler's own story and the view. That story is only the
            // fallback in StoryInUse, but it is the one GetNextNodesRecursively reads.
            base.Initialize(storyData, view);
            this.storyPlayer = storyPlayer;
            this.choiceHandler = choiceHandler;
            this.cardHandler = cardHandler;
            this.hackHandler = hackHandler;
            this.bgmHandler = bgmHandler;
            this.jumpHandler = jumpHandler;
            this.jumpManager = jumpManager;
            // Forgetting the old mark means the first dead stop after a new setup is written even
            // if it concerns the same node id as before.
            stuckNodeId = null;
        }

        /// <summary>
        /// Initialize does not touch this handler, so it must be set separately and survives a
        /// repeated Initialize. While it is null, the end-of-clip step passes tap progress nodes
        /// over.
        /// </summary>
        public void SetTapProgressHandler(TapProgressHandler? tapProgressHandler) => this.tapProgressHandler = tapProgressHandler;

        // ---------------------------------------------------------------- routing a finished node

        public void HandleNonEndpointNode(VideoNode? node)
        {
            if (node == null)
            {
                Error("[NodeRoutingHandler] node为null，无法处理");
                return;
            }
            // Routing a different node re-arms the warning. If A gets stuck twice in a row one
            // line is written; if B is routed in between, A's next dead stop is written again.
            if (stuckNodeId != null && stuckNodeId != node.nodeId) stuckNodeId = null;

            if (hackHandler != null) hackHandler.TryCloseHackIfOpenForVideoNode(node);

            var story = StoryInUse();
            // Must stay ahead of every condition check below. An effect that changes a variable
            // can decide which video, choice or mini-game qualifies in this same routing.
            TriggerLinkedEffects(node, story);

            // The effects have been dealt with by now, so their ids are gathered to keep them from
            // turning up as candidates. The comparison is ordinal, which makes case count.
            var effectIds = new HashSet<string>(StringComparer.Ordinal);
            if (story?.effectNodes != null)
                foreach (var effect in story.effectNodes)
                    if (effect?.nodeId != null) effectIds.Add(effect.nodeId);
            var rawNext = node.nextNodeIds ?? new List<string>();
            var filteredNext = rawNext.Where(id => id == null || !effectIds.Contains(id)).ToList();
            LogManager.Log(() => "[流程追踪] 路由候选初始化 父节点(刚结束推进的节点)=" + node.nodeId + ", rawNext=[" + string.Join(", ", rawNext)
                + "], filteredNext=[" + string.Join(", ", filteredNext) + "]", LogTag.StoryPlayer);
            // True for a node with no successors and also for one that links only to effects.
            // Those effects have already been applied, but nothing is left to continue with.
            if (filteredNext.Count == 0)
            {
                ReportStuck(node);
                return;
            }

            var ctx = new RoutingContext(node, story, filteredNext);

            // At most one music node per routing; music is never routed to.
            var musicId = filteredNext.FirstOrDefault(ctx.IsMusic);
            // Only the first music id is played, and routing then goes on. If music is the only
            // successor, no later step finds anything to hand on, and with a view present the node
            // is reported as stuck.
            if (musicId != null && bgmHandler != null) bgmHandler.PlayBGMNode(FindBgm(story, musicId));

            // This shortcut has to come before the split. A waiting choice or card would otherwise
            // be kept as a non-video candidate, and RouteNonVideoCandidates would pass its id to
            // PlayNode instead of offering it to the viewer.
            if (!HasEligibleVideo(ctx) && HasWaitingOption(ctx))
            {
                HandleEndOfClipOptions(ctx);
                return;
            }

            // Candidate split.
            var videoCandidates = new List<VideoNode>();
            var otherCandidates = new List<string>();
            foreach (var id in filteredNext)
            {
                // A link back to the node itself is no candidate here, but TryDefaultFallback does
                // not exclude it. If A has only itself as successor and its conditions hold, both
                // candidate lists stay empty and the fallback hands A to ProcessNode again.
                if (id == node.nodeId)
                {
                    Warn("[流程追踪] 视频候选跳过 nodeId=" + id + ", reason=selfLoop后继与父节点同id");
                    continue;
                }
                if (ctx.IsMusic(id))
                {
                    Info("[流程追踪] 视频候选跳过 nodeId=" + id + ", reason=BGM");
                    continue;
                }
                if (ctx.IsShowEarlyChoice(id))
                {
                    Info("[流程追踪] 视频候选跳过 nodeId=" + id + ", reason=showEarlyChoice");
                    continue;
                }
                if (ctx.IsShowEarlyCard(id))
                {
                    Info("[流程追踪] 视频候选跳过 nodeId=" + id + ", reason=showEarlyCard");
                    continue;
                }
                var video = FindVideo(story, id);
                if (video != null)
                {
                    var met = VideoConditionsHold(video);
                    // The message is passed as a lambda, so the condition trace is built only if
                    // LogManager invokes it.
                    LogManager.Log(() => string.Format("[流程追踪] 视频候选判定 父={0} → 后继候选={1}, nodeName={2}, conditionsMet={3}, details={4}",
                        node.nodeId, id, video.nodeName, met, BuildVideoNodeConditionTrace(video, VariablesIfNeeded(video))), LogTag.StoryPlayer);
                    // A video whose conditions fail is dropped and does not join otherCandidates,
                    // so it can never be played as a non-video candidate.
                    if (met) videoCandidates.Add(video);
                    continue;
                }
                Info("[流程追踪] 非视频候选保留 nodeId=" + id);
                otherCandidates.Add(id);
            }

            if (videoCandidates.Count > 0)
            {
                // Null means the draw selected nothing. Routing then continues with the non-video
                // candidates instead of ending.
                var picked = PickVideo(node, videoCandidates, true);
                if (picked != null)
                {
                    if (picked.isBlackScreen)
                        Info("[流程追踪] 自动播放进入黑屏逻辑节点 from=" + node.nodeId + " → black=" + picked.nodeId + "（保留上一宿主画面）");
                    HandOverVideo(picked, node);
                    return;
                }
            }

            // Runs only when no video was handed over. A false result, for example when every
            // candidate was a task, lets the default fallback and then the end-of-clip step have
            // their turn.
            if (otherCandidates.Count > 0 && RouteNonVideoCandidates(ctx, otherCandidates))
            {
                MarkHandedOn();
                return;
            }

            if (TryDefaultFallback(ctx)) return;

            HandleEndOfClipOptions(ctx);
        }

        /// <summary>Whether some successor is a video whose conditions hold (the node itself, music and showEarly options aside).</summary>
        private bool HasEligibleVideo(RoutingContext ctx)
        {
            // Skips the same ids as the candidate split in HandleNonEndpointNode. The two must
            // agree, or the shortcut to the end-of-clip options would be decided on a video the
            // split would not accept.
            foreach (var id in ctx.FilteredNext)
            {
                if (id == ctx.Node.nodeId || ctx.IsMusic(id) || ctx.IsShowEarlyChoice(id) || ctx.IsShowEarlyCard(id)) continue;
                var video = FindVideo(ctx.Story, id);
                if (video != null && VideoConditionsHold(video)) return true;
            }
            return false;
        }

        /// <summary>Whether an active choice or card without showEarly, available or shown when unavailable, waits at the clip's end.</summary>
        private bool HasWaitingOption(RoutingContext ctx)
        {
            // Only asks whether an option exists and shows nothing. Draws, timing and already
            // displayed choices are not considered, so true does not promise that the end-of-clip
            // step will find a choice to show.
            foreach (var id in ctx.FilteredNext)
            {
                if (ctx.IsMusic(id) || FindVideo(ctx.Story, id) != null) continue;
                var choice = FindChoice(ctx.Story, id);
                if (choice != null && choice.isActive && !choice.showEarly
                    && (choice.showWhenUnavailable || choice.CheckConditions(VariableManager.Instance))) return true;
                var card = FindCard(ctx.Story, id);
                if (card != null && card.isActive && !card.showEarly
                    && (card.showWhenUnavailable || card.CheckConditions(VariableManager.Instance))) return true;
            }
            return false;
        }

        /// <summary>
        /// Shows every task candidate, then routes the first other candidate. False when routing goes on with the
        /// default fallback (no candidate left, or a jump that could not be made).
        /// </summary>
        private bool RouteNonVideoCandidates(RoutingContext ctx, List<string> candidates)
        {
            var story = ctx.Story;
            // Tasks do not use up the routing: all of them are shown, and the first id that is not
            // a task decides what follows. With [task1, jump1, hack1], task1 is shown, jump1 is
            // routed and hack1 is not looked at.
            var remaining = new List<string>();
            foreach (var id in candidates)
            {
                var task = FindTask(story, id);
                if (task != null) ShowTaskNode(task);
                else remaining.Add(id);
            }
            // Showing tasks alone does not count as handing on, so the caller continues with its
            // later steps.
            if (remaining.Count == 0) return false;

            var candidate = remaining[0];
            var jump = FindJump(story, candidate);
            if (jump != null)
            {
                if (!string.IsNullOrEmpty(jump.targetChapterId))
                {
                    TryJumpToJumpPointCrossChapter(jump.jumpPointId, true, jump.targetChapterId);
                    return true;
                }
                if (jumpHandler == null) return false;
                var jumpId = JumpNode.CreateJumpNodeId(jump.jumpPointId);
                var actual = jumpHandler.ProcessJumpLogic(jumpId);
                // ProcessJumpLogic signals an unresolved jump point with an empty result or with
                // the same id it was given. Only a different id is looked up as a video of this
                // story.
                if (!string.IsNullOrEmpty(actual) && actual != jumpId)
                {
                    if (FindVideo(story, actual) != null)
                    {
                        storyPlayer?.ProcessNode(actual, true, SourceTag);
                        return true;
                    }
                    // The target chapter is known to be empty in this branch, so an empty string
                    // is passed and the request rests on the jump point alone.
                    if (TryJumpToJumpPointCrossChapter(jump.jumpPointId, true, string.Empty)) return true;
                    Error("[CrossChapter] 跨章节失败 nextId=" + candidate + " jumpPointId=" + jump.jumpPointId);
                    return false;
                }
                return TryJumpToJumpPointCrossChapter(jump.jumpPointId, true, string.Empty);
            }

            var hack = FindHack(story, candidate);
            // All four tests must pass before the hack runs. If one fails, the candidate is tried
            // as a tap progress node and then goes to PlayNode.
            if (hack != null && hack.isActive && hackHandler != null && hack.CheckConditions(VariableManager.Instance))
            {
                hackHandler.RunHackNode(hack);
                return true;
            }
            var tap = FindTapProgress(story, candidate);
            if (tap != null && tap.isActive && tapProgressHandler != null && tap.CheckConditions(VariableManager.Instance))
            {
                tapProgressHandler.RunNode(tap);
                return true;
            }
            // Everything that is neither a jump nor a mini-game that can run goes by id to
            // PlayNode, not to ProcessNode, which the video paths use.
            storyPlayer?.PlayNode(candidate, true);
            return true;
        }

        /// <summary>The first successor that is not music or a showEarly option, when it is a video whose conditions hold.</summary>
        private bool TryDefaultFallback(RoutingContext ctx)
        {
            var node = ctx.Node;
            // Only the first id left after the exclusions is considered; if it is not a video,
            // later successors are not searched. The node's own id is not excluded, so a self link
            // can be chosen here.
            var defaultId = ctx.FilteredNext.FirstOrDefault(id => !ctx.IsMusic(id) && !ctx.IsShowEarlyChoice(id) && !ctx.IsShowEarlyCard(id));
            if (defaultId == null) return false;
            var video = FindVideo(ctx.Story, defaultId);
            if (video == null) return false;

            // Other videos whose conditions hold were already candidates, so this succeeds mainly
            // for a self link or after the weighted draw gave none.
            var met = VideoConditionsHold(video);
            LogManager.Log(() => string.Format("[流程追踪] 默认后备节点判定 父={0} → 后备候选={1}, nodeName={2}, conditionsMet={3}, details={4}",
                node.nodeId, defaultId, video.nodeName, met, BuildVideoNodeConditionTrace(video, VariablesIfNeeded(video))), LogTag.StoryPlayer);
            if (!met) return false;

            MarkHandedOn();
            if (video.IsCheckpoint)
            {
                StoryPlayerEventBus.PublishCheckpointNodeRequested(video, node);
                return true;
            }
            if (video.isBlackScreen)
                Info("[流程追踪] 默认后备进入黑屏逻辑节点 from=" + node.nodeId + " → black=" + defaultId + "（保留上一宿主画面）");
            Info("[NodeRoutingHandler] ⚠ 使用默认后备节点，调用 ProcessNode，节点ID: " + defaultId + " (原节点: " + node.nodeId + ")");
            storyPlayer?.ProcessNode(defaultId, true, SourceTag);
            Info("[NodeRoutingHandler] ========== HandleNonEndpointNode 结束（默认后备节点） ==========");
            return true;
        }

        /// <summary>
        /// Picks one video among the candidates: a weighted draw when any is random or there are several, where
        /// plain candidates weigh "100" for the time of the draw; otherwise the single candidate. None when the draw
        /// yields none.
        /// </summary>
        private VideoNode? PickVideo(VideoNode finished, List<VideoNode> candidates, bool trace)
        {
            // The list must not be empty, because a lone plain candidate is read by index; both
            // callers check the count first. A lone random candidate passes this shortcut but is
            // still returned without a draw, since the pool then has one entry.
            var random = candidates.Where(c => c.isRandom).ToList();
            var plain = candidates.Where(c => !c.isRandom).ToList();
            if (random.Count == 0 && candidates.Count < 2)
            {
                var single = candidates[0];
                if (trace) Info("[流程追踪] VideoCandidates.Single 选中 nodeId=" + single.nodeId + ", nodeName=" + single.nodeName);
                return single;
            }

            if (trace)
                LogManager.Log(() => "[流程追踪] VideoCandidates.RandomOrWeighted 触发 sourceNode=" + finished.nodeId
                    + ", eligible=[" + string.Join(", ", candidates.Select(c => c.nodeId)) + "], random=["
                    + string.Join(", ", random.Select(c => c.nodeId + ":" + (c.probabilityExpression ?? string.Empty)))
                    + "], nonRandom=[" + string.Join(", ", plain.Select(c => c.nodeId)) + "]", LogTag.StoryPlayer);

            // Random candidates go first and plain ones after them, regardless of successor order.
            // With plain A and random B weighted "30", the pool is [B, A] and A enters with "100".
            var pool = random.Concat(plain).ToList();
            foreach (var candidate in plain)
            {
                if (string.IsNullOrEmpty(candidate.probabilityExpression)) candidate.probabilityExpression = "100";
                // This changes the story's own node objects, not copies. The split above reads
                // isRandom, so the flag must be taken back before the next routing or plain videos
                // would count as random from then on.
                candidate.isRandom = true;
            }
            VideoNode? picked;
            try
            {
                if (pool.Count >= 2)
                {
                    var manager = RandomNodeManager.Instance;
                    // The group is registered anew for each draw under the finished node's id,
                    // because the eligible candidates can differ from one routing to the next.
                    manager.RegisterRandomNodeGroup(finished.nodeId, pool);
                    picked = manager.SelectRandomNode(finished.nodeId);
                    if (trace && picked != null)
                        Info("[流程追踪] VideoCandidates.RandomOrWeighted 选中 nodeId=" + picked.nodeId + ", nodeName=" + picked.nodeName);
                }
                else
                {
                    picked = pool[0];
                }
            }
            finally
            {
                // The weighting is only for this draw; an expression of "100" reads the same as an empty one.
                foreach (var candidate in plain)
                {
                    // Being in the finally block, the flag is restored even if the draw throws.
                    candidate.isRandom = false;
                    if (candidate.probabilityExpression == "100") candidate.probabilityExpression = string.Empty;
                }
            }
            return picked;
        }

        /// <summary>A checkpoint video goes to the checkpoint request; any other to node processing.</summary>
        private void HandOverVideo(VideoNode picked, VideoNode finished)
        {
            // The mark is cleared before control leaves, and this is the one place where the
            // automatic picks of both routing halves choose between checkpoint request and
            // processing.
            MarkHandedOn();
            if (picked.IsCheckpoint) StoryPlayerEventBus.PublishCheckpointNodeRequested(picked, finished);
            else storyPlayer?.ProcessNode(picked.nodeId, true, SourceTag);
        }

        // ---------------------------------------------------------------- linked effects

        /// <summary>Applies and shows the effect nodes among the source node's successors that may run now.</summary>
        public void TriggerLinkedEffects(BaseNode? source, StoryData? story)
        {
            // Public and usable for any kind of source node, so it does its own null checks. It
            // reads the unfiltered nextNodeIds, since the filtered list of the routing no longer
            // contains effects.
            if (source == null || story == null) return;
            if (source.nextNodeIds == null || source.nextNodeIds.Count == 0) return;
            if (story.effectNodes == null || story.effectNodes.Count == 0) return;

            var runtime = EffectRuntimeManager.Ensure(gameObject);
            foreach (var id in source.nextNodeIds)
            {
                var effect = FindEffect(story, id);
                if (effect == null) continue;
                // Only video sources leave showEarly effects out; from any other kind of node they
                // are applied here.
                if (source is VideoNode && effect.showEarly) continue;
                // Effects are handled one after another in successor order, so the conditions of a
                // later effect are read after an earlier effect has been applied.
                if (effect.conditions != null && effect.conditions.Count > 0 && !effect.CheckConditions(VariableManager.Instance)) continue;
                if (effect.effects != null && effect.effects.Count > 0 && VariableManager.Instance is { } variables)
                {
                    // Several changes go to the variable manager as one batch, a single one goes
                    // directly. Without a variable manager this part is skipped, but the effect is
                    // still played below.
                    if (effect.effects.Count > 1) variables.ApplyEffectsBatch(effect.effects.Cast<VariableEffect?>().ToList());
                    else variables.ApplyEffect(effect.effects[0]);
                }
                if (runtime != null) runtime.Play(effect, view);
            }
        }

        // ---------------------------------------------------------------- tasks and look-ahead

        public void ShowTaskNode(TaskNode? taskNode)
        {
            if (storyPlayer != null) storyPlayer.ShowTaskNode(taskNode);
        }

        /// <summary>
        /// The successors reachable from a node through video nodes of the handler's own story, up to the depth;
        /// empty at the limit or for a node already visited. Each branch carries its own copy of the visited set.
        /// </summary>
        public HashSet<string> GetNextNodesRecursively(string? nodeId, int maxDepth, int currentDepth, HashSet<string>? visited = null)
        {
            visited ??= new HashSet<string>();
            var result = new HashSet<string>();
            // The depth test comes before the node is marked, so a node cut off at the limit stays
            // unvisited. Starting at depth 0 with maxDepth 1 gives only the direct successors;
            // with 2, a chain A→B→C→D gives B and C.
            if (nodeId == null || visited.Contains(nodeId) || currentDepth >= maxDepth) return result;
            visited.Add(nodeId);

            var node = storyData?.videoNodes?.Find(n => n != null && n.nodeId == nodeId);
            if (node?.nextNodeIds == null) return result;
            foreach (var id in node.nextNodeIds)
            {
                if (id == null) continue;
                result.Add(id);
                // The copy keeps a longer path from blocking a shorter one. With A→B, A→C, B→C,
                // C→D, D→E and maxDepth 3, C is first reached through B and gets only as far as D;
                // reached again directly from A, it also yields E. A shared set would lose E. In a
                // loop A→B→A the start node itself appears in the result.
                result.UnionWith(GetNextNodesRecursively(id, maxDepth, currentDepth + 1, new HashSet<string>(visited)));
            }
            return result;
        }

        // ---------------------------------------------------------------- condition traces

        public static string BuildVideoNodeConditionTrace(VideoNode? node, VariableManager? variables)
        {
            if (node == null) return "node=null";
            // Returns before variables is used, which is why VariablesIfNeeded may pass null for a
            // video without conditions.
            if (node.conditions == null || node.conditions.Count == 0) return "conditions=[]";
            return "conditions=[" + string.Join("; ", node.conditions.Select(c => FormatConditionWithCurrentValueForLog(c, variables))) + "]";
        }

        public static string FormatConditionWithCurrentValueForLog(VariableCondition? condition, VariableManager? variables)
        {
            if (condition == null) return string.Empty;
            // Falls back to the name of the operation when no symbol is known, so the trace never
            // loses the operator.
            var op = VariableCondition.OperationSymbol(condition.operation) ?? condition.operation.ToString();
            // A condition without a variable name is shown by its expression. No current value can
            // be read for it, so the trace ends with the note that the name is empty.
            var left = !string.IsNullOrEmpty(condition.variableName) ? condition.variableName : condition.expression ?? string.Empty;
            var core = left + " " + op + " " + (condition.value ?? string.Empty);
            if (variables == null) return core + " (当前值: VariableManager=null)";
            var name = condition.variableName;
            if (string.IsNullOrEmpty(name)) return core + " (当前值: 变量名为空)";
            try
            {
                var current = variables.GetVariable(name) ?? "null";
                var value = condition.value;
                // A value that is not a number may itself name a variable, and then both are
                // shown. For a > b with a=3 and b=5 the result is "a > b (当前值: a=3, b=5)"; for a >
                // 2 only a is looked up. Parsing with the invariant culture keeps "1.5" a number
                // under any system language.
                if (!string.IsNullOrEmpty(value) && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                    && variables.GetVariable(value) is { } other)
                    return string.Format("{0} (当前值: {1}={2}, {3}={4})", core, name, current, value, other);
                return string.Format("{0} (当前值: {1}={2})", core, name, current);
            }
            catch (Exception ex)
            {
                // The text is only for logs, so a failed read becomes part of the trace instead of
                // breaking off the routing.
                return core + " (读值异常: " + ex.Message + ")";
            }
        }

        // ---------------------------------------------------------------- helpers

        /// <summary>The finished node, the story in use and the successors without effect nodes, for one routing call.</summary>
        private sealed class RoutingContext
        {
            public RoutingContext(VideoNode node, StoryData? story, List<string> filteredNext)
            {
                Node = node;
                Story = story;
                FilteredNext = filteredNext;
            }

            public VideoNode Node { get; }
            public StoryData? Story { get; }
            public List<string> FilteredNext { get; }

            /// <summary>
            /// These three look the id up again on each call and treat an id missing from the story
            /// as no match, so they can be asked about any successor.
            /// </summary>
            public bool IsMusic(string id) => FindBgm(Story, id) != null;
            public bool IsShowEarlyChoice(string id) => FindChoice(Story, id) is { showEarly: true };
            public bool IsShowEarlyCard(string id) => FindCard(Story, id) is { showEarly: true };
        }

        /// <summary>Something was handed on: a later dead stop of this node is worth reporting again.</summary>
        private void MarkHandedOn() => stuckNodeId = null;

        /// <summary>Routing found nothing to hand on; the line is written once per node until another node routes.</summary>
        private void ReportStuck(VideoNode node)
        {
            // The same node can be routed repeatedly while nothing changes, and this test keeps it
            // to one warning. MarkHandedOn, another node's routing or Initialize clears the mark.
            if (stuckNodeId != null && stuckNodeId == node.nodeId) return;
            stuckNodeId = node.nodeId ?? string.Empty;
            Warn(StuckLogPrefix + node.nodeId);
        }

        /// <summary>Whether the view's player is playing; the loop-point filter of the end-of-clip choices reads it.</summary>
        protected virtual bool IsViewPlaying() => view != null && view.IsPlaying;

        /// <summary>
        /// A video without conditions always qualifies, and CheckConditions is not called for it.
        /// </summary>
        private static bool VideoConditionsHold(VideoNode video) =>
            video.conditions == null || video.conditions.Count == 0 || video.CheckConditions(VariableManager.Instance);

        private static VariableManager? VariablesIfNeeded(VideoNode video) =>
            video.conditions == null || video.conditions.Count == 0 ? null : VariableManager.Instance;

        /// <summary>
        /// The player's story takes precedence, so routing follows the story being played even if
        /// this handler was initialized with another one.
        /// </summary>
        private StoryData? StoryInUse() => storyPlayer != null && storyPlayer.storyData != null ? storyPlayer.storyData : storyData;

        /// <summary>
        /// The lookups below accept a missing story and pass a null list on to StoryData.FindNode,
        /// so callers need no null test of the story.
        /// </summary>
        private static VideoNode? FindVideo(StoryData? story, string? id) => StoryData.FindNode(story?.videoNodes, id);
        private static ChoiceNode? FindChoice(StoryData? story, string? id) => StoryData.FindNode(story?.choiceNodes, id);
        private static BGMNode? FindBgm(StoryData? story, string? id) => StoryData.FindNode(story?.bgmNodes, id);
        private static CardNode? FindCard(StoryData? story, string? id) => StoryData.FindNode(story?.cardNodes, id);
        private static JumpNode? FindJump(StoryData? story, string? id) => StoryData.FindNode(story?.jumpNodes, id);
        private static TaskNode? FindTask(StoryData? story, string? id) => StoryData.FindNode(story?.taskNodes, id);
        private static HackNode? FindHack(StoryData? story, string? id) => StoryData.FindNode(story?.hackNodes, id);
        private static TapProgressNode? FindTapProgress(StoryData? story, string? id) => StoryData.FindNode(story?.tapProgressNodes, id);
        private static EffectNode? FindEffect(StoryData? story, string? id) => StoryData.FindNode(story?.effectNodes, id);

        private static void Info(string message) => LogManager.Log(message, LogTag.StoryPlayer);
        private static void Warn(string message) => LogManager.LogWarning(message, LogTag.StoryPlayer);
        private static void Error(string message) => LogManager.LogError(message, LogTag.StoryPlayer);

        /// <summary>
        /// Nothing is subscribed, so there is nothing to release either; the handler works only
        /// through direct calls and the callbacks it gives to buttons.
        /// </summary>
        protected override void SubscribeEvents() { }

        protected override void UnsubscribeEvents() { }
    }
}
