/*
 * Brings up a video node's show-early successors in two passes that walk nextNodeIds, look each id
 * up in the story data and sort the due nodes into one list per kind. Nothing is shown inside the
 * loop: afterwards choices go to the view, cards and mini-games to their handlers, and effects to
 * the effect runtime. The starting pass filters out what the handlers report as displayed; the
 * early pass instead rejects a stale node and also handles cards. Both share
 * displayedEarlyEffectNodeIds, which belongs to the host in earlyEffectCacheNodeId and must be
 * switched to the current host before effects are tested.
 */
using System;
using System.Collections.Generic;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Controllers
{
    // Starting and early options: the successors marked to show early (choices, cards, mini-games, effects) are
    // brought up when the clip is prepared (starting options) and again when it starts (early options). Choices
    // with a later appear time are the choice handler's per-frame business.
    public partial class VideoPlaybackHandler
    {
        /// <summary>The show-early successors that are due when the clip has been prepared.</summary>
        public void CheckForStartingOptions(VideoNode? currentNode)
        {
            if (currentNode == null)
            {
                Info("[VideoPlaybackHandler] CheckForStartingOptions 提前返回（节点为空）");
                return;
            }
            Info("[VideoPlaybackHandler] CheckForStartingOptions 被调用 currentNodeId=" + currentNode.nodeId);
            var data = CurrentStoryData();
            if (data == null)
            {
                Info("[VideoPlaybackHandler] CheckForStartingOptions 提前返回（currentStoryData 为空）");
                return;
            }

            // Placed before the successor check without risk, since a node with no successors
            // makes the prefetch return at once.
            PrefetchEffectsLinkedFromVideoNode(data, currentNode);

            if (currentNode.nextNodeIds == null || currentNode.nextNodeIds.Count == 0)
            {
                RestoreLongLineOverlaysOf(currentNode);
                Info("[VideoPlaybackHandler] CheckForStartingOptions 无 nextNodeIds，仅恢复常驻叠加");
                return;
            }

            // choiceHandler.ForgetDisplayedChoicesMissingUi(): the choice handler does not offer it yet.
            var displayedChoices = choiceHandler != null ? choiceHandler.displayedChoiceNodes : new HashSet<string>();
            // A missing handler gives an empty set, so nothing is filtered on its behalf; the null
            // checks after the loop then keep the collected nodes from being started.
            var displayedHacks = hackHandler != null ? hackHandler.DisplayedHackNodes : new HashSet<string>();
            var displayedTaps = tapProgressHandler != null ? tapProgressHandler.DisplayedNodes : new HashSet<string>();
            // Must come before the loop, because IsDueEarlyEffect reads the set this call may
            // clear. Run later, ids left by the previous host could hide an effect that is due
            // here.
            EnsureEarlyEffectCacheForNode(currentNode.nodeId);

            var variables = VariableManager.Instance;
            var choicesToShow = new List<ChoiceNode>();
            var probabilityChoices = new List<ChoiceNode>();
            var hacks = new List<HackNode>();
            var taps = new List<TapProgressNode>();
            var effects = new List<EffectNode>();
            // The first kind that knows an id settles it: each match except the last ends in
            // continue, even when the node is rejected. An id found among the choices is therefore
            // not looked for among hacks, taps or effects. Card ids match nothing in this pass and
            // wait for CheckForEarlyOptions.
            foreach (var id in currentNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var choice = FindById(data.choiceNodes, id);
                if (choice != null)
                {
                    Info(string.Format("[VideoPlaybackHandler] CheckForStartingOptions 检查选项 choiceNodeId={0}, showEarly={1}, isActive={2}",
                        id, choice.showEarly, choice.isActive));
                    // A choice with an appear time above zero is left out here, so 0 passes and
                    // 1.5 does not.
                    if (!choice.isActive || !IsImmediateShowEarlyChoice(choice)) continue;
                    if (choiceHandler != null && choiceHandler.IsOverlayChoiceConsumed(id))
                    {
                        Info("[VideoPlaybackHandler] CheckForStartingOptions 跳过已消费叠加图 choiceNodeId=" + id);
                        continue;
                    }
                    // Both tests are needed. A choice recorded as displayed whose UI is no longer
                    // visible falls through and can be shown again, while one still on screen is
                    // not rebuilt.
                    if (choiceHandler != null && displayedChoices.Contains(id) && IsChoiceUiVisible(id))
                    {
                        Info(string.Format("[VideoPlaybackHandler] CheckForStartingOptions 跳过已显示的选项 choiceNodeId={0}, currentNodeId={1}, isLoopingVideo={2}",
                            id, currentNode.nodeId, currentNode.IsLoopingPlayback));
                        continue;
                    }
                    // May add the choice to either list or to neither, so reaching this line does
                    // not mean it will be shown.
                    SelectEarlyChoice(choice, variables, "CheckForStartingOptions", choicesToShow, probabilityChoices);
                    continue;
                }
                var hack = FindById(data.hackNodes, id);
                if (hack != null)
                {
                    // Conditions are tested last, after the flags and the displayed set, so a hack
                    // that is already displayed costs no evaluation.
                    if (hack.isActive && hack.showEarly && !displayedHacks.Contains(id) && hack.CheckConditions(variables)) hacks.Add(hack);
                    continue;
                }
                var tap = FindById(data.tapProgressNodes, id);
                if (tap != null)
                {
                    if (tap.isActive && tap.showEarly && !displayedTaps.Contains(id) && tap.CheckConditions(variables)) taps.Add(tap);
                    continue;
                }
                var effect = FindById(data.effectNodes, id);
                if (effect != null && IsDueEarlyEffect(effect, variables)) effects.Add(effect);
            }

            // Waits until the loop is done so that the draw gets every candidate of this node at
            // once rather than one at a time.
            AppendProbabilityDraw(choicesToShow, probabilityChoices);

            if (choicesToShow.Count > 0 && view != null)
            {
                Info("[VideoPlaybackHandler] CheckForStartingOptions 显示选项 choiceIds=" + JoinIds(choicesToShow) + ", videoNodeId=" + currentNode.nodeId);
                // Choices are marked as displayed only together with being handed to the view.
                // Without a view they stay unmarked, so a later pass can still offer them.
                view.ShowChoices(choicesToShow, currentNode.nodeId);
                MarkChoicesDisplayed(choicesToShow);
            }
            else
            {
                Info(string.Format("[VideoPlaybackHandler] CheckForStartingOptions 无选项显示（choicesToShow.Count={0}, view={1}）",
                    choicesToShow.Count, view != null ? "not null" : "null"));
            }

            // One pass never starts both kinds of mini-game: a hack wins over a tap-progress prompt.
            if (hacks.Count > 0 && hackHandler != null) hackHandler.RunEarlyHackNodes(hacks);
            else if (taps.Count > 0 && tapProgressHandler != null) tapProgressHandler.RunEarlyNodes(taps);

            PrefetchEffectsLinkedFromChoices(data, choicesToShow);
            // Played after the choices and mini-games have been handed over. Each effect with an
            // id is then recorded, so CheckForEarlyOptions for the same host does not play it a
            // second time.
            PlayEarlyEffects(effects);
            RestoreLongLineOverlaysOf(currentNode);
        }

        /// <summary>The show-early successors that are due when the clip has started playing.</summary>
        public void CheckForEarlyOptions(VideoNode? currentNode)
        {
            Info("[VideoPlaybackHandler] ========== CheckForEarlyOptions 开始 ========== currentNodeId=" + (currentNode?.nodeId ?? "null")
                + ", nextNodeIds=" + (currentNode?.nextNodeIds != null ? string.Join(",", currentNode.nextNodeIds) : ""));
            if (currentNode == null || currentNode.nextNodeIds == null || currentNode.nextNodeIds.Count == 0)
            {
                Info("[VideoPlaybackHandler] CheckForEarlyOptions 提前返回（节点为空或无nextNodeIds）");
                return;
            }
            // A call meant for an earlier clip can arrive after another node became current. With
            // currentNodeId "v2" and a call for "v1" the pass stops, so v1's choices do not appear
            // over v2. An empty currentNodeId lets the call through.
            if (!string.IsNullOrEmpty(currentNodeId) && currentNodeId != currentNode.nodeId)
            {
                ChoiceRouteTrace.Write("CheckForEarlyOptions skip stale scheduledFor=" + currentNode.nodeId + " playing=" + currentNodeId);
                return;
            }
            var data = CurrentStoryData();
            if (data == null)
            {
                Info("[VideoPlaybackHandler] CheckForEarlyOptions 提前返回（currentStoryData 为空）");
                return;
            }
            PrefetchEffectsLinkedFromVideoNode(data, currentNode);
            // choiceHandler.ForgetDisplayedChoicesMissingUi(): the choice handler does not offer it yet.
            EnsureEarlyEffectCacheForNode(currentNode.nodeId);

            var variables = VariableManager.Instance;
            var choicesToShow = new List<ChoiceNode>();
            var probabilityChoices = new List<ChoiceNode>();
            var cards = new List<CardNode>();
            var hacks = new List<HackNode>();
            var taps = new List<TapProgressNode>();
            var effects = new List<EffectNode>();
            // Works like the loop of the starting pass, with cards looked up right after choices.
            // The displayed sets of the hack and tap handlers are not consulted, so a node
            // collected by the starting pass can be collected here again.
            foreach (var id in currentNode.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var choice = FindById(data.choiceNodes, id);
                if (choice != null)
                {
                    Info(string.Format("[VideoPlaybackHandler] CheckForEarlyOptions 检查选项 choiceNodeId={0}, showEarly={1}, isActive={2}",
                        id, choice.showEarly, choice.isActive));
                    if (IsImmediateShowEarlyChoice(choice)) SelectEarlyChoice(choice, variables, "CheckForEarlyOptions", choicesToShow, probabilityChoices);
                    continue;
                }
                var card = FindById(data.cardNodes, id);
                if (card != null)
                {
                    // showWhenUnavailable lets a card in even when its conditions fail; hacks and
                    // taps have no such way in and need their conditions met.
                    if (card.isActive && card.showEarly && (card.CheckConditions(variables) || card.showWhenUnavailable)) cards.Add(card);
                    continue;
                }
                var hack = FindById(data.hackNodes, id);
                if (hack != null)
                {
                    if (hack.isActive && hack.showEarly)
                    {
                        if (hack.CheckConditions(variables)) hacks.Add(hack);
                        else Info("[VideoPlaybackHandler] CheckForEarlyOptions Hack 节点条件未满足 nodeId=" + id);
                    }
                    else
                    {
                        Info(string.Format("[VideoPlaybackHandler] CheckForEarlyOptions Hack 节点未启用提前显示 nodeId={0}, isActive={1}, showEarly={2}",
                            id, hack.isActive, hack.showEarly));
                    }
                    continue;
                }
                var tap = FindById(data.tapProgressNodes, id);
                if (tap != null)
                {
                    if (tap.isActive && tap.showEarly && tap.CheckConditions(variables)) taps.Add(tap);
                    continue;
                }
                var effect = FindById(data.effectNodes, id);
                if (effect != null && IsDueEarlyEffect(effect, variables)) effects.Add(effect);
            }

            AppendProbabilityDraw(choicesToShow, probabilityChoices);

            if (choicesToShow.Count > 0 && view != null)
            {
                var described = new List<string>(choicesToShow.Count);
                foreach (var choice in choicesToShow)
                    described.Add(string.Format("{0}(showEarly={1},appearTime={2})", choice.nodeId, choice.showEarly, choice.appearTime));
                Info(string.Format("[VideoPlaybackHandler] CheckForEarlyOptions 显示选项 choiceIds={0}, count={1}, videoNodeId={2}",
                    string.Join(",", described), choicesToShow.Count, currentNode.nodeId));
                // Choices go out before cards and mini-games, and all chosen ones go in a single
                // call together with the id of their host video.
                view.ShowChoices(choicesToShow, currentNode.nodeId);
                MarkChoicesDisplayed(choicesToShow);
            }
            else
            {
                Info(string.Format("[VideoPlaybackHandler] CheckForEarlyOptions 无选项显示（choicesToShow.Count={0}, view={1}）",
                    choicesToShow.Count, view != null ? "not null" : "null"));
            }

            if (cards.Count > 0 && cardHandler != null) cardHandler.ShowCardNodes(cards);

            // The hack count alone decides this branch. With hacks collected but no hackHandler, a
            // warning is logged and the taps are not started, whereas the starting pass goes on to
            // the taps in that case.
            if (hacks.Count > 0)
            {
                Info(string.Format("[VideoPlaybackHandler] CheckForEarlyOptions 发现 {0} 个提前 Hack 节点: {1}", hacks.Count, JoinIds(hacks)));
                if (hackHandler != null) hackHandler.RunEarlyHackNodes(hacks);
                else Warn("[VideoPlaybackHandler] CheckForEarlyOptions 有 Hack 节点待显示，但 hackHandler 为 null");
            }
            else if (taps.Count > 0 && tapProgressHandler != null)
            {
                Info(string.Format("[VideoPlaybackHandler] CheckForEarlyOptions 发现 {0} 个提前按钮进度条节点", taps.Count));
                // The whole list is passed, but RunEarlyNodes looks at its first entry alone. With
                // two due taps, the one listed earlier in nextNodeIds is started and the other is
                // not.
                tapProgressHandler.RunEarlyNodes(taps);
            }

            PrefetchEffectsLinkedFromChoices(data, choicesToShow);
            PlayEarlyEffects(effects);
        }

        /// <summary>Tests a show-early choice's conditions and sorts it into the choices to show or the probability draw.</summary>
        private static void SelectEarlyChoice(ChoiceNode choice, VariableManager? variables, string pass, List<ChoiceNode> choicesToShow,
            List<ChoiceNode> probabilityChoices)
        {
            var hasMeaningful = choice.HasMeaningfulConditions();
            var overlayLike = choice.IsOverlayLike();
            // An overlay-like choice without meaningful conditions counts as met even if
            // CheckConditions returns false; once it has meaningful ones, they must hold.
            var met = choice.CheckConditions(variables) || (overlayLike && !hasMeaningful);
            // The pass name becomes part of the format string, so it must not contain braces,
            // which string.Format would read as placeholders.
            Info(string.Format("[VideoPlaybackHandler] " + pass + " 条件检测 choiceNodeId={0}, conditionsMet={1}, hasMeaningfulCond={2}, isOverlay={3}",
                choice.nodeId, met, hasMeaningful, overlayLike));
            // Tested before showWhenUnavailable, which therefore does not help a probability
            // choice. With conditions unmet and showWhenUnavailable set, an ordinary choice is
            // shown while a probability choice is dropped from the draw.
            if (choice.isProbabilityChoice)
            {
                if (met) probabilityChoices.Add(choice);
            }
            else if (met || choice.showWhenUnavailable)
            {
                choicesToShow.Add(choice);
            }
        }

        /// <summary>
        /// Extends choicesToShow in place, so drawn choices follow the ordinary ones. Group ids are
        /// assigned to the candidates before the draw processes them; keep the two calls in that
        /// order.
        /// </summary>
        private static void AppendProbabilityDraw(List<ChoiceNode> choicesToShow, List<ChoiceNode> probabilityChoices)
        {
            if (probabilityChoices.Count == 0) return;
            var draw = ProbabilityChoiceManager.Instance;
            draw.AssignGroupIds(probabilityChoices);
            choicesToShow.AddRange(draw.ProcessProbabilityChoices(probabilityChoices));
        }

        /// <summary>
        /// Null or empty conditions count as met. PlayEarlyEffects records no empty ids, so the
        /// displayed test holds back only effects that have an id.
        /// </summary>
        private bool IsDueEarlyEffect(EffectNode effect, VariableManager? variables) =>
            effect.isActive && effect.showEarly && !displayedEarlyEffectNodeIds.Contains(effect.nodeId ?? "")
            && (effect.conditions == null || effect.conditions.Count == 0 || effect.CheckConditions(variables));

        /// <summary>Plays the due early effects once per host.</summary>
        private void PlayEarlyEffects(List<EffectNode> effects)
        {
            // Returns before Ensure, so a node without due effects does not touch the effect
            // runtime.
            if (effects.Count == 0) return;
            var runtime = EffectRuntimeManager.Ensure(gameObject);
            if (runtime == null) return;
            // runtime.PrefetchMany(effects, view): the effect runtime does not offer warm-up yet.
            foreach (var effect in effects)
            {
                runtime.Play(effect, view);
                // Recorded only after Play has been called. If the runtime was missing, the method
                // has already returned and the effects remain due for the next pass.
                if (!string.IsNullOrEmpty(effect.nodeId)) displayedEarlyEffectNodeIds.Add(effect.nodeId);
            }
        }

        /// <summary>The persisted long-line overlays of the node; the choice handler does not hold any yet.</summary>
        private void RestoreLongLineOverlaysOf(VideoNode node)
        {
            // choiceHandler.RestorePersistedLongLineOverlays(node): the choice handler does not offer it yet.
        }

        // ---------------------------------------------------------------- early effects

        /// <summary>Switches the early-effect set to the host; the same host keeps its set, so an early effect plays once per host.</summary>
        public void EnsureEarlyEffectCacheForNode(string? nodeId)
        {
            // Two null ids count as the same host. If host A played effect e1 and host B also
            // lists it, the switch to B clears the set and e1 plays again; a second pass for B
            // finds e1 recorded and skips it. Going back to A clears the set once more.
            if (string.Equals(earlyEffectCacheNodeId, nodeId, StringComparison.Ordinal)) return;
            earlyEffectCacheNodeId = nodeId;
            displayedEarlyEffectNodeIds.Clear();
        }

        /// <summary>Warms up the effects that the node's successor choices lead to.</summary>
        public void PrefetchEffectsLinkedFromVideoNode(StoryData? data, VideoNode? video)
        {
            // Follows video to choice to effect. Effects listed directly on the video are not
            // gathered here, because only ids that resolve to choices are kept.
            if (data?.effectNodes == null || video?.nextNodeIds == null || video.nextNodeIds.Count == 0) return;
            var choices = new List<ChoiceNode>();
            foreach (var id in video.nextNodeIds)
            {
                if (string.IsNullOrEmpty(id)) continue;
                var choice = FindById(data.choiceNodes, id);
                if (choice != null) choices.Add(choice);
            }
            PrefetchEffectsLinkedFromChoices(data, choices);
        }

        /// <summary>Warms up the effects the choices lead to, so that a pick can play its effect without delay.</summary>
        public void PrefetchEffectsLinkedFromChoices(StoryData? data, List<ChoiceNode>? choices)
        {
            if (data?.effectNodes == null || choices == null || choices.Count == 0) return;
            // An effect reached from two choices is added twice. For now the list only decides
            // whether the effect runtime is requested at all.
            var linked = new List<EffectNode>();
            foreach (var choice in choices)
            {
                if (choice?.nextNodeIds == null) continue;
                foreach (var id in choice.nextNodeIds)
                {
                    if (string.IsNullOrEmpty(id)) continue;
                    var effect = FindById(data.effectNodes, id);
                    if (effect != null) linked.Add(effect);
                }
            }
            if (linked.Count == 0) return;
            var runtime = EffectRuntimeManager.Ensure(gameObject);
            if (runtime == null) return;
            // The effect runtime does not offer warm-up yet:
            // runtime.PrefetchMany(linked, view);
            // StartCoroutine(runtime.CoWaitEffectsWarmReady(linked, view, 1.2f));
        }

        // ---------------------------------------------------------------- display gates

        /// <summary>Whether a choice may be shown: its conditions, or a choice without meaningful ones that is overlay-like.</summary>
        public static bool ChoiceConditionsAllowShow(ChoiceNode? choice)
        {
            if (choice == null) return false;
            // Overrides everything below, so such a choice may be shown even when its conditions
            // fail.
            if (choice.showWhenUnavailable) return true;
            var variables = VariableManager.Instance;
            // Meaningful conditions decide alone, so an overlay choice whose conditions fail stays
            // hidden. The overlay shortcut below is reached only without them, and it also accepts
            // isOverlayImageChoice, which SelectEarlyChoice does not test.
            if (choice.HasMeaningfulConditions()) return choice.CheckConditions(variables);
            if (choice.IsOverlayLike() || choice.isOverlayImageChoice) return true;
            return choice.CheckConditions(variables);
        }

        /// <summary>A show-early choice that appears at once.</summary>
        public static bool IsImmediateShowEarlyChoice(ChoiceNode? choice) => choice != null && choice.showEarly && choice.appearTime <= 0f;
    }
}
