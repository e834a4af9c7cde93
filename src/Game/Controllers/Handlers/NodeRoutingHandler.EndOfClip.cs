/*
 * Settles a finished video node once routing has played no successor outright;
 * HandleEndOfClipOptions is the entry and receives the RoutingContext. Successors are sorted by
 * kind, choices pass the probability draw and then the showing filters, and the first usable kind
 * wins in the order video, hack, tap progress, choices, cards. If none is usable, a second video
 * pick is tried, then a walk that follows jumps or makes buttons. The sets lostDraw and waiting
 * carry held-back choices into that walk so it does not bring them back. Handing something on
 * clears stuckNodeId, while an empty walk with nothing waiting reports the node as stuck.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // The second half of routing: what waits at the end of the clip (videos, mini-games, choices, cards) and,
    // as a last resort, plain buttons that let the viewer continue.
    public partial class NodeRoutingHandler
    {
        /// <summary>
        /// Called from HandleNonEndpointNode, either early, when an option waits and no other video
        /// qualifies, or last, when no other step took over. The order of the branches is the
        /// priority and each one returns once it has handed something on, so moving a branch
        /// changes what happens to a node that has several kinds of successors.
        /// </summary>
        private void HandleEndOfClipOptions(RoutingContext ctx)
        {
            var node = ctx.Node;
            var story = ctx.Story;
            // The method has to stop here without a view, because ShowFallbackButtons uses the
            // view later with no null check of its own.
            if (view == null)
            {
                Error("[NodeRoutingHandler] view为null，无法显示片尾选项 currentNodeId=" + node.nodeId);
                return;
            }
            view.EnsureChoicesContainerVisible();

            var directChoiceNodes = new List<ChoiceNode>();
            var cards = new List<CardNode>();
            var directVideoNodes = new List<VideoNode>();
            var hackNodes = new List<HackNode>();
            var tapProgressNodes = new List<TapProgressNode>();
            // Videos come back from this walk with their conditions untested. Hack and tap
            // progress nodes have already passed theirs, and choices may include unavailable ones
            // that are meant to be shown anyway.
            CollectOptions(ctx, directChoiceNodes, cards, directVideoNodes, hackNodes, tapProgressNodes);

            // Choices held back here stay held back in the fallback buttons: a draw loser is out for this routing,
            // and a filtered choice waits for its own time (clip timing, loop point) or is already on screen.
            var lostDraw = new HashSet<string>(StringComparer.Ordinal);
            var waiting = new HashSet<string>(StringComparer.Ordinal);
            // The draw runs before the showing filters. A probability choice that loses ends up in
            // lostDraw, while a winner that may not be shown now ends up in waiting.
            var candidates = DrawProbabilityChoices(directChoiceNodes, lostDraw);
            var choicesToShow = FilterChoicesToShow(node, story, candidates, waiting);

            // Conditions are read here because CollectOptions does not test them. The unfiltered
            // list stays in use for the logs and for TryLastResortVideo.
            var eligibleVideoNodes = new List<VideoNode>();
            foreach (var video in directVideoNodes)
            {
                var met = VideoConditionsHold(video);
                Info(string.Format("[NodeRoutingHandler] ProcessNode 检查视频节点条件 videoNodeId={0}, conditionsMet={1}, conditionsCount={2}",
                    video.nodeId, met, video.conditions?.Count ?? 0));
                if (met) eligibleVideoNodes.Add(video);
            }
            var hasNewOptionsToShow = choicesToShow.Count > 0 || cards.Count > 0;
            var hasVideoNodesToPlay = eligibleVideoNodes.Count > 0;
            // Only log lines read this flag; the branch order below is what puts video ahead of
            // options. With no eligible video and one choice to show it is true, and with an
            // eligible video it is false whatever else waits.
            var blockAutoVideo = !hasVideoNodesToPlay && hasNewOptionsToShow;
            Info(string.Format("[NodeRoutingHandler] ProcessNode 检查后续节点类型 currentNodeId={0}, directVideoNodes.Count={1}, directVideoNodeIds=[{2}], "
                + "eligible=[{3}], directChoiceNodes.Count={4}, choicesToShow.Count={5}, blockAutoVideo={6}",
                node.nodeId, directVideoNodes.Count, Ids(directVideoNodes), Ids(eligibleVideoNodes), directChoiceNodes.Count, choicesToShow.Count,
                blockAutoVideo));
            if (!hasVideoNodesToPlay && blockAutoVideo && directVideoNodes.Count > 0)
                PlatformLog.Log("[NodeRoutingHandler] 片尾存在普通选项且无合格视频，阻止自动连播 host=" + node.nodeId + " choices=[" + Ids(choicesToShow)
                    + "] videos=[" + Ids(directVideoNodes) + "]");
            else if (hasVideoNodesToPlay && hasNewOptionsToShow)
                PlatformLog.Log("[NodeRoutingHandler] 有合格直连视频，优先自动连播（片尾选项不挡） host=" + node.nodeId + " videos=[" + Ids(eligibleVideoNodes)
                    + "] choices=[" + Ids(choicesToShow) + "]");

            if (hasVideoNodesToPlay)
            {
                Info(string.Format("[NodeRoutingHandler] ProcessNode 符合条件的视频节点 eligibleVideoNodes.Count={0}, eligibleVideoNodeIds=[{1}]",
                    eligibleVideoNodes.Count, Ids(eligibleVideoNodes)));
                // Null can only come from a draw between two or more candidates, since PickVideo
                // returns a lone candidate as it is. After a null the method goes on to the
                // mini-games and options instead of stopping.
                var picked = PickVideo(node, eligibleVideoNodes, false);
                if (picked != null)
                {
                    Info("[NodeRoutingHandler] ProcessNode 优先播放后续视频节点 videoNodeId=" + picked.nodeId + ", currentNodeId=" + node.nodeId);
                    MarkHandedOn();
                    // A checkpoint is not passed to ProcessNode. It is published as a request
                    // carrying both the picked video and the finished node, which is why this
                    // branch works without a storyPlayer.
                    if (picked.IsCheckpoint)
                    {
                        StoryPlayerEventBus.PublishCheckpointNodeRequested(picked, node);
                    }
                    else if (storyPlayer != null)
                    {
                        Info("[NodeRoutingHandler] ProcessNode 调用storyPlayer.ProcessNode(" + picked.nodeId + ")");
                        storyPlayer.ProcessNode(picked.nodeId, true, SourceTag);
                    }
                    else
                    {
                        Error("[NodeRoutingHandler] ProcessNode storyPlayer为null，无法播放视频节点 " + picked.nodeId);
                    }
                    return;
                }
                Warn(string.Format("[NodeRoutingHandler] ProcessNode 没有找到符合条件的视频节点，directVideoNodes.Count={0}, eligibleVideoNodes.Count={1}",
                    directVideoNodes.Count, eligibleVideoNodes.Count));
            }

            // Only the first hack node in successor order runs, and it comes before choices and
            // cards. When hackHandler is null the list is passed over and the tap progress nodes
            // get their turn.
            if (hackNodes.Count > 0 && hackHandler != null)
            {
                Info("[NodeRoutingHandler] ProcessNode 执行 Hack 节点 hackNodeId=" + hackNodes[0].nodeId + ", currentNodeId=" + node.nodeId);
                MarkHandedOn();
                hackHandler.RunHackNode(hackNodes[0]);
                return;
            }
            if (tapProgressNodes.Count > 0 && tapProgressHandler != null)
            {
                Info("[NodeRoutingHandler] ProcessNode 执行按钮进度条节点 nodeId=" + tapProgressNodes[0].nodeId + ", currentNodeId=" + node.nodeId);
                MarkHandedOn();
                tapProgressHandler.RunNode(tapProgressNodes[0]);
                return;
            }
            Info(string.Format("[NodeRoutingHandler] ProcessNode 准备显示选项 currentNodeId={0}, hasVideoNodesToPlay={1}, hasNewOptionsToShow={2}, choicesToShow.Count={3}",
                node.nodeId, hasVideoNodesToPlay, hasNewOptionsToShow, choicesToShow.Count));
            if (choicesToShow.Count > 0)
            {
                Info("[NodeRoutingHandler] ProcessNode 显示选项 choiceIds="
                    + string.Join(",", choicesToShow.Select(c => string.Format("{0}(showEarly={1},appearTime={2})", c.nodeId, c.showEarly, c.appearTime)))
                    + ", currentNodeId=" + node.nodeId);
                MarkHandedOn();
                view.EnsureChoicesContainerVisible();
                PlatformLog.Log("[NodeRoutingHandler] 片尾显示普通选项 host=" + node.nodeId + " ids=[" + Ids(choicesToShow) + "]");
                view.ShowChoices(choicesToShow, node.nodeId);
                // Recording the ids lets PassesShowingFilters recognise these choices if the same
                // node is routed again. They then go into waiting, so they are neither shown twice
                // nor counted as a dead stop.
                if (choiceHandler != null)
                    foreach (var choice in choicesToShow)
                        if (choice.nodeId != null) choiceHandler.displayedChoiceNodes.Add(choice.nodeId);
                return;
            }
            // Cards get their turn only when no choice passed the filters. A clip end with one
            // choice and one card, both usable, shows the choice alone.
            if (cards.Count > 0)
            {
                MarkHandedOn();
                view.ShowMultipleCardNodes(cards);
                return;
            }

            // An eligible video normally returns further up, so a video whose conditions hold gets
            // this far mainly after the first draw gave none.
            if (TryLastResortVideo(node, directVideoNodes)) return;

            ShowFallbackButtons(ctx, lostDraw, waiting);
        }

        /// <summary>Walks the successors once and sorts them into the working lists; task nodes are shown at once.</summary>
        private void CollectOptions(RoutingContext ctx, List<ChoiceNode> directChoiceNodes, List<CardNode> cards, List<VideoNode> directVideoNodes,
            List<HackNode> hackNodes, List<TapProgressNode> tapProgressNodes)
        {
            // The lookup order fixes the kind of an id that exists in several lists: task, video,
            // choice, card, hack, tap progress. An id found in none of them, such as that of a
            // jump node, enters no list and is met again only in ShowFallbackButtons.
            var story = ctx.Story;
            foreach (var id in ctx.FilteredNext)
            {
                if (ctx.IsMusic(id)) continue;
                var task = FindTask(story, id);
                if (task != null)
                {
                    ShowTaskNode(task);
                    continue;
                }
                var video = FindVideo(story, id);
                if (video != null)
                {
                    directVideoNodes.Add(video);
                    continue;
                }
                var choice = FindChoice(story, id);
                if (choice != null)
                {
                    CollectChoice(choice, directChoiceNodes);
                    continue;
                }
                var card = FindCard(story, id);
                if (card != null)
                {
                    // Card conditions are left to the card display.
                    if (!card.showEarly && card.isActive) cards.Add(card);
                    continue;
                }
                var hack = FindHack(story, id);
                if (hack != null)
                {
                    // Activity and conditions are tested now, so the hack branch of
                    // HandleEndOfClipOptions can run the first entry without checking it again.
                    // The tap progress test below serves its branch the same way.
                    if (!hack.showEarly && hack.isActive && hack.CheckConditions(VariableManager.Instance)) hackNodes.Add(hack);
                    continue;
                }
                var tap = FindTapProgress(story, id);
                if (tap != null && !tap.showEarly && tap.isActive && tap.CheckConditions(VariableManager.Instance)) tapProgressNodes.Add(tap);
            }
        }

        /// <summary>
        /// Decides whether a choice may enter the draw and the filters. The probability branch is
        /// tested first, so such a choice needs conditions that hold even when showWhenUnavailable
        /// is set, while a plain choice with that flag enters with failed conditions.
        /// </summary>
        private void CollectChoice(ChoiceNode choice, List<ChoiceNode> directChoiceNodes)
        {
            var id = choice.nodeId;
            // A choice dropped here reaches neither lostDraw nor waiting, so ShowFallbackButtons
            // has to repeat the consumed test for overlay-image choices.
            if (choiceHandler != null && choiceHandler.IsOverlayChoiceConsumed(id)) return;
            Info(string.Format("[NodeRoutingHandler] ProcessNode 找到选项节点 choiceNodeId={0}, showEarly={1}, appearTime={2}, isActive={3}",
                id, choice.showEarly, choice.appearTime, choice.isActive));
            if (!choice.isActive)
            {
                Info("[NodeRoutingHandler] ProcessNode 跳过选项（isActive=false） choiceNodeId=" + id);
                return;
            }
            var hasConditions = choice.HasMeaningfulConditions();
            // An overlay-image choice without meaningful conditions counts as available.
            var met = (choice.isOverlayImageChoice && !hasConditions) || choice.CheckConditions(VariableManager.Instance);
            Info(string.Format("[NodeRoutingHandler] ProcessNode 选项条件检测 choiceNodeId={0}, conditionsMet={1}, hasConditions={2}", id, met, hasConditions));
            if (choice.isProbabilityChoice)
            {
                if (!met) return;
                Info("[NodeRoutingHandler] ProcessNode 添加概率选项 choiceNodeId=" + id);
                directChoiceNodes.Add(choice);
            }
            else if (choice.showWhenUnavailable)
            {
                Info("[NodeRoutingHandler] ProcessNode 添加选项（showWhenUnavailable=true） choiceNodeId=" + id);
                directChoiceNodes.Add(choice);
            }
            else if (met)
            {
                Info("[NodeRoutingHandler] ProcessNode 添加选项（条件满足） choiceNodeId=" + id);
                directChoiceNodes.Add(choice);
            }
            else
            {
                Info("[NodeRoutingHandler] ProcessNode 跳过选项（条件不满足） choiceNodeId=" + id);
            }
        }

        /// <summary>Plain choices in collection order, then the probability choices that won their draw; losers are dropped.</summary>
        private static List<ChoiceNode> DrawProbabilityChoices(List<ChoiceNode> directChoiceNodes, HashSet<string> lostDraw)
        {
            var probability = directChoiceNodes.Where(c => c.isProbabilityChoice).ToList();
            // Without probability choices the caller gets its own list back, not a copy, and
            // lostDraw stays empty.
            if (probability.Count == 0) return directChoiceNodes;
            var manager = ProbabilityChoiceManager.Instance;
            manager.AssignGroupIds(probability);
            var winners = manager.ProcessProbabilityChoices(probability);
            foreach (var choice in probability)
                if (choice.nodeId != null && !winners.Contains(choice)) lostDraw.Add(choice.nodeId);
            // The result can change the order on screen. If [A, P1, P2, B] was collected, P1 and
            // P2 are probability choices and P2 wins, the result is [A, B, P2] and lostDraw holds
            // P1.
            return directChoiceNodes.Where(c => !c.isProbabilityChoice).Concat(winners).ToList();
        }

        /// <summary>
        /// Splits the candidates in one pass: those that may be shown keep their order in the
        /// result, and the ids of the others are added to waiting for the fallback walk and for the
        /// stuck check at its end.
        /// </summary>
        private List<ChoiceNode> FilterChoicesToShow(VideoNode node, StoryData? story, List<ChoiceNode> candidates, HashSet<string> waiting)
        {
            var result = new List<ChoiceNode>();
            foreach (var choice in candidates)
            {
                var id = choice.nodeId;
                if (!PassesShowingFilters(node, story, choice))
                {
                    if (id != null) waiting.Add(id);
                    continue;
                }
                result.Add(choice);
            }
            return result;
        }

        /// <summary>
        /// True when a choice may be put on screen now. With showEarly=true and appearTime=0 the
        /// first test rejects it; with showEarly=false and appearTime=2.5 the timing test does;
        /// with showEarly=false and appearTime=0 it goes on to the loop test. A showEarly choice
        /// with a positive appearTime passes the first test but fails the timing one.
        /// </summary>
        private bool PassesShowingFilters(VideoNode node, StoryData? story, ChoiceNode choice)
        {
            var id = choice.nodeId;
            if (choice.showEarly && choice.appearTime <= 0f)
            {
                Info(string.Format("[NodeRoutingHandler] ProcessNode 跳过提前选项 choiceNodeId={0}, showEarly={1}", id, choice.showEarly));
                return false;
            }
            // Membership is by choice id, so a choice shown under one host is also held back under
            // another host for as long as its id stays in the set.
            if (choiceHandler != null && id != null && choiceHandler.displayedChoiceNodes.Contains(id))
            {
                Info("[NodeRoutingHandler] ProcessNode 跳过已显示选项 choiceNodeId=" + id);
                return false;
            }
            if (choiceHandler != null && choice.isOverlayImageChoice && choiceHandler.IsOverlayChoiceConsumed(id)) return false;
            if (choice.appearTime > 0f)
            {
                // A timed choice belongs to the clip's own choice timing.
                Info(string.Format("[NodeRoutingHandler] ProcessNode 跳过计时选项 choiceNodeId={0}, appearTime={1}", id, choice.appearTime));
                return false;
            }
            // Applies only while the view is playing. A looping host holds its choices back until
            // loopEndReached is set, and a missing storyPlayer or playback handler counts as not
            // reached. When the view is not playing, the loop state is ignored and the choice
            // passes.
            if (IsViewPlaying())
            {
                var host = FindVideo(story, node.nodeId);
                var playback = storyPlayer != null ? storyPlayer.videoPlaybackHandler : null;
                var loopEndReached = playback != null && playback.loopEndReached;
                if (host != null && host.IsLoopingPlayback && !loopEndReached)
                {
                    Info(string.Format("[NodeRoutingHandler] ProcessNode 跳过选项（循环视频还在播放且未到循环点） choiceNodeId={0}, currentNodeId={1}, loop={2}",
                        id, node.nodeId, host.IsLoopingPlayback));
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// A direct video whose conditions hold: several random ones are drawn among themselves, otherwise the one
        /// random node or the first. False when there is none or the draw gives none.
        /// </summary>
        private bool TryLastResortVideo(VideoNode node, List<VideoNode> directVideoNodes)
        {
            // Works from the unfiltered direct videos and reads the conditions again, so it does
            // not depend on the list the first pick used.
            var holding = directVideoNodes.Where(VideoConditionsHold).ToList();
            if (holding.Count == 0) return false;
            // Unlike PickVideo, plain videos do not compete with random ones here. With plain A
            // and random B holding, B is taken; with plain A and C, A is taken; with random B and
            // D, a draw decides.
            var random = holding.Where(v => v.isRandom).ToList();
            VideoNode? taken;
            if (random.Count >= 2)
            {
                var manager = RandomNodeManager.Instance;
                // Registering and selecting must use the same key, here the finished node's id, or
                // the selection would not refer to this group.
                manager.RegisterRandomNodeGroup(node.nodeId, random);
                taken = manager.SelectRandomNode(node.nodeId);
                if (taken == null) return false;
            }
            else
            {
                taken = random.Count == 1 ? random[0] : holding[0];
            }
            HandOverVideo(taken, node);
            return true;
        }

        /// <summary>
        /// Last resort: a button (or a lone choice) per usable successor, a jump followed at once when it resolves.
        /// A broken jump is logged and the walk goes on, so it does not hide the other buttons.
        /// </summary>
        private void ShowFallbackButtons(RoutingContext ctx, HashSet<string> lostDraw, HashSet<string> waiting)
        {
            // Called only from HandleEndOfClipOptions, after its null test of the view, which the
            // uses of view! below rely on. Successors are handled in list order, and a jump that
            // succeeds ends the walk at once, leaving later successors without a button.
            var node = ctx.Node;
            var story = ctx.Story;
            var shown = false;
            foreach (var id in ctx.FilteredNext)
            {
                if (ctx.IsMusic(id)) continue;

                // A jump can appear in two forms: the id itself carries the jump marker, or it is
                // the node id of an entry in jumpNodes. The marker is tested first, and a failed
                // jump of either form only moves the walk to the next successor.
                if (JumpNode.IsJumpNode(id))
                {
                    if (TryFollowJumpId(ctx, id)) return;
                    continue;
                }

                var jump = FindJump(story, id);
                if (jump != null)
                {
                    if (TryFollowJumpNode(ctx, jump, id)) return;
                    continue;
                }

                var choice = FindChoice(story, id);
                if (choice != null)
                {
                    if (choiceHandler != null && choice.isOverlayImageChoice && choiceHandler.IsOverlayChoiceConsumed(id)) continue;
                    // Options that appear while the clip plays are never routed to at its end.
                    if (choice.showEarly || lostDraw.Contains(id) || waiting.Contains(id)) continue;
                    // A choice can get here without being in lostDraw or waiting because
                    // CollectChoice left it out. A probability choice whose conditions fail but
                    // which has showWhenUnavailable set is one example: it never entered the draw,
                    // and it is shown here.
                    var available = choice.CheckConditions(VariableManager.Instance)
                        || (choice.IsOverlayLike() && !choice.HasMeaningfulConditions());
                    if (choice.isActive && (available || choice.showWhenUnavailable))
                    {
                        // The host is the player's current node, not the finished node used for
                        // the normal choices. It is null when there is no player or the player has
                        // no current id.
                        var host = storyPlayer != null && !string.IsNullOrEmpty(storyPlayer.currentNodeId) ? storyPlayer.currentNodeId : null;
                        view!.ShowChoices(new List<ChoiceNode> { choice }, host);
                        if (choiceHandler != null && choice.nodeId != null) choiceHandler.displayedChoiceNodes.Add(choice.nodeId);
                        shown = true;
                    }
                    continue;
                }

                // Tasks were already shown by CollectOptions. A card that gets this far was
                // showEarly or inactive, since any other card would have been shown before this
                // walk, so neither kind gets a button.
                if (FindTask(story, id) != null || FindCard(story, id) != null) continue;

                if (story?.videoNodes != null)
                {
                    var video = FindVideo(story, id);
                    if (video != null)
                    {
                        var hasConditions = video.conditions != null && video.conditions.Count > 0;
                        var met = !hasConditions || video.CheckConditions(VariableManager.Instance);
                        // A video with failed conditions still gets a button if
                        // showWhenUnavailable is set, and the view is told through met=false.
                        // Without that flag it is skipped.
                        if (!met && !video.showWhenUnavailable) continue;
                        view!.ShowVideoButton(video, id, met, clicked => OnVideoButtonClicked(clicked, node));
                        shown = true;
                        continue;
                    }
                }

                // Ids not recognised above get a plain continue button. This includes hack and tap
                // progress nodes that were not run, because this walk has no lookup for them.
                view!.ShowContinueButton(id, clicked => storyPlayer?.ProcessNode(clicked, true, SourceTag));
                shown = true;
            }

            // The node is stuck only if nothing was shown and no choice is held back. If its one
            // choice c1 is already on screen, waiting holds c1, nothing new is shown and no
            // warning is written.
            if (shown) MarkHandedOn();
            else if (waiting.Count == 0) ReportStuck(node);
        }

        /// <summary>
        /// Runs on the click, not when the button is made, so the story is looked up afresh. The
        /// finished node was captured with the button and goes into the checkpoint request.
        /// </summary>
        private void OnVideoButtonClicked(string clickedId, VideoNode finished)
        {
            var target = FindVideo(StoryInUse(), clickedId);
            if (target != null && target.IsCheckpoint) StoryPlayerEventBus.PublishCheckpointNodeRequested(target, finished);
            else storyPlayer?.ProcessNode(clickedId, true, SourceTag);
        }

        /// <summary>A "[跳转节点]" id: followed in this chapter when it resolves to a video here, else across chapters.</summary>
        private bool TryFollowJumpId(RoutingContext ctx, string id)
        {
            if (jumpHandler == null)
            {
                Error("[CrossChapter] JumpHandler为null 无法处理跳转节点 nextNodeId=" + id);
                return false;
            }
            var jumpPointId = JumpNode.ExtractJumpPointId(id);
            var actual = jumpHandler.ProcessJumpLogic(id);
            // The successor is a marker id, not a node id, so the jump node is found by rebuilding
            // the marker from each jump point and comparing. The result is null when no jump node
            // matches.
            var targetChapter = ctx.Story?.jumpNodes?.Find(j => j != null && JumpNode.CreateJumpNodeId(j.jumpPointId) == id)?.targetChapterId;
            // An empty result, or the same id handed back, means the jump point was not resolved.
            // Passing such an id on would route to the marker itself.
            if (string.IsNullOrEmpty(actual) || actual == id)
            {
                if (TryJumpToJumpPointCrossChapter(jumpPointId, true, targetChapter)) return HandedOn();
                Error("[CrossChapter] 传统跳转 跨章节失败 nextNodeId=" + id + " jumpPointId=" + jumpPointId);
                return false;
            }
            // Resolving is not enough: the target must be a video of the story in use. A resolved
            // id from elsewhere falls through to the cross-chapter request.
            if (FindVideo(ctx.Story, actual) != null)
            {
                Info("[NodeRoutingHandler] 跳转点 " + jumpPointId + " 在当前章节找到，目标节点: " + actual);
                storyPlayer?.ProcessNode(actual, true, SourceTag);
                return HandedOn();
            }
            if (TryJumpToJumpPointCrossChapter(jumpPointId, true, targetChapter)) return HandedOn();
            Error("[NodeRoutingHandler] 跳转节点 " + id + " 的跳转点 " + jumpPointId + " 跨章节跳转失败");
            return false;
        }

        /// <summary>A jump node among the successors: its target chapter, else its jump point in this chapter, else across chapters.</summary>
        private bool TryFollowJumpNode(RoutingContext ctx, JumpNode jump, string id)
        {
            // A named target chapter skips the lookup in this chapter altogether. Because of the
            // short circuit, HandedOn runs only if the cross-chapter request was accepted; a
            // refusal returns false and the walk continues.
            if (!string.IsNullOrEmpty(jump.targetChapterId))
                return TryJumpToJumpPointCrossChapter(jump.jumpPointId, true, jump.targetChapterId) && HandedOn();
            if (jumpHandler == null)
            {
                Error("[CrossChapter] JumpHandler为null nextNodeId=" + id);
                return false;
            }
            // ProcessJumpLogic is given the marker form, so it is built from the jump point. The
            // comparison below must use this value and not the successor's node id.
            var jumpId = JumpNode.CreateJumpNodeId(jump.jumpPointId);
            var actual = jumpHandler.ProcessJumpLogic(jumpId);
            if (string.IsNullOrEmpty(actual) || actual == jumpId)
            {
                if (TryJumpToJumpPointCrossChapter(jump.jumpPointId, true, jump.targetChapterId)) return HandedOn();
                Error("[CrossChapter] 跨章节失败 nextNodeId=" + id);
                return false;
            }
            if (FindVideo(ctx.Story, actual) != null)
            {
                storyPlayer?.ProcessNode(actual, true, SourceTag);
                return HandedOn();
            }
            if (TryJumpToJumpPointCrossChapter(jump.jumpPointId, true, jump.targetChapterId)) return HandedOn();
            Error("[CrossChapter] 跨章节失败 nextNodeId=" + id + " jumpPointId=" + jump.jumpPointId);
            return false;
        }

        /// <summary>
        /// Clears the stuck mark and gives true in one expression, so a jump branch can return it
        /// directly or chain it behind a successful request.
        /// </summary>
        private bool HandedOn()
        {
            MarkHandedOn();
            return true;
        }

        /// <summary>
        /// Takes any list of nodes derived from BaseNode. A node without an id leaves an empty
        /// entry, so the number of entries in the log still matches the list.
        /// </summary>
        private static string Ids(IEnumerable<BaseNode> nodes) => string.Join(",", nodes.Select(n => n.nodeId));
    }
}
