/*
 * Narrows a list of candidate choices down by chance. AssignGroupIds writes the ids that
 * ProcessProbabilityChoices later groups by, so it has to run first wherever they are not already
 * set. Processing splits the input three ways, tests each standalone choice against its own draw,
 * then passes each group to SelectFromProbabilityGroup. No selection is remembered between calls.
 * RandomValue is consumed once per standalone choice, then once per round of a group's selection,
 * an order that reproducible draws depend on.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Filters candidate choices down to the ones to show: plain choices always, standalone probability choices
    /// by their chance in percent, grouped ones by a weighted draw of at most the group's count.
    /// </summary>
    public class ProbabilityChoiceManager : Behaviour
    {
        public class ProbabilityGroup
        {
            public int groupId;
            /// <summary>
            /// Taken from the choice that opens the group; the counts of later members are not
            /// read.
            /// </summary>
            public int maxCount;
            public List<ChoiceNode> choices = new();
        }

        /// <summary>Uniform draws in [0, 1); replaceable so that draws can be reproduced.</summary>
        public Func<double> RandomValue { get; set; } = Random.Shared.NextDouble;

        /// <summary>The registered manager, else one in the scene, else a new persistent "ProbabilityChoiceManager".</summary>
        public static ProbabilityChoiceManager Instance => Singleton<ProbabilityChoiceManager>.Instance;

        protected override void Awake() => Singleton<ProbabilityChoiceManager>.TryRegister(this);

        protected override void OnDestroy() => Singleton<ProbabilityChoiceManager>.Clear(this);

        /// <summary>Probability choices that limit their group share a group id per count.</summary>
        public void AssignGroupIds(List<ChoiceNode>? choices)
        {
            if (choices == null || choices.Count == 0) return;
            foreach (var choice in choices)
            {
                // The count doubles as the id: two choices with maxCount 2 land in group 2, one
                // with maxCount 3 in group 3.
                if (choice != null && choice.isProbabilityChoice && choice.maxCount > 0) choice.groupId = choice.maxCount;
            }
        }

        /// <summary>Plain choices, then the standalone choices that passed their draw, then each group's selection.</summary>
        public List<ChoiceNode> ProcessProbabilityChoices(List<ChoiceNode>? allChoices)
        {
            // An empty list is handed back as the same instance; otherwise the result is a new
            // list and the input list stays as it was.
            if (allChoices == null || allChoices.Count == 0) return allChoices ?? new List<ChoiceNode>();

            var plain = new List<ChoiceNode>();
            var standalone = new List<ChoiceNode>();
            var grouped = new List<ChoiceNode>();
            foreach (var choice in allChoices)
            {
                if (choice == null) continue;
                if (!choice.isProbabilityChoice) plain.Add(choice);
                else if (choice.maxCount < 1) standalone.Add(choice);
                else grouped.Add(choice);
            }

            var result = new List<ChoiceNode>(plain);
            foreach (var choice in standalone)
            {
                var percent = ResolveProbabilityPercent(choice);
                var r = (float)(RandomValue() * 100.0);
                // The comparison is strict and r is at least 0, so 0 percent cannot pass. At 30
                // percent, a draw of 0.29 gives r 29 and passes, while 0.30 gives r 30 and does
                // not.
                if (percent > r) result.Add(choice);
            }

            var groups = new List<ProbabilityGroup>();
            foreach (var choice in grouped)
            {
                // The linear search keeps groups in order of first appearance, which is also their
                // order in the result.
                var group = groups.Find(g => g.groupId == choice.groupId);
                if (group == null)
                {
                    group = new ProbabilityGroup { groupId = choice.groupId, maxCount = choice.maxCount };
                    groups.Add(group);
                }
                group.choices.Add(choice);
            }
            foreach (var group in groups) result.AddRange(SelectFromProbabilityGroup(group));
            return result;
        }

        /// <summary>A standalone choice's chance in percent (0..100): its probability, or the named variable's value.</summary>
        private static float ResolveProbabilityPercent(ChoiceNode choice)
        {
            // The expression is taken whole as one variable name; no arithmetic is done on it.
            var expression = choice.probabilityExpression;
            if (string.IsNullOrEmpty(expression)) return Clamp(choice.probability);
            try
            {
                var variables = VariableManager.Instance;
                var value = variables != null ? variables.GetGameVariable(expression) : null;
                // The text "45.5" counts as 45.5 and true as 100, while a missing variable,
                // unreadable text or another type gives 0. Only an exception falls back to the
                // choice's own probability.
                float percent = value switch
                {
                    int i => i,
                    float f => f,
                    double d => (float)d,
                    long l => l,
                    string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0f,
                    bool b => b ? 100f : 0f,
                    _ => 0f,
                };
                return Clamp(percent);
            }
            catch (Exception ex)
            {
                PlatformLog.LogWarning("【概率选项】解析概率表达式失败: " + expression + ", 错误: " + ex.Message);
                return Clamp(choice.probability);
            }
        }

        private static float Clamp(float value) => value < 0f ? 0f : value > 100f ? 100f : value;

        private List<ChoiceNode> SelectFromProbabilityGroup(ProbabilityGroup group)
        {
            var candidates = new List<ChoiceNode>(group.choices);
            // When the limit covers the whole group nothing is drawn, and even members with
            // probability 0 are returned.
            if (group.maxCount <= 0 || group.maxCount >= candidates.Count) return candidates;

            // With the highest first, a positive total means the first candidate has weight, so a
            // draw of exactly 0 lands on a choice that can be drawn.
            candidates = candidates.OrderByDescending(c => c.probability).ToList();
            var selection = new List<ChoiceNode>();
            var draws = Math.Min(group.maxCount, candidates.Count);
            for (var d = 0; d < draws && candidates.Count > 0; d++)
            {
                // Recomputed each round because the picked choice has left the pool. With 50, 30
                // and 20, a draw of 0.6 gives r 60, past 50 but within 80, so the second is taken;
                // the next total is 70, where a draw of 0.5 gives r 35 and takes the first.
                var total = candidates.Sum(c => c.probability);
                ChoiceNode? drawn = null;
                if (total > 0f)
                {
                    var r = (float)(RandomValue() * total);
                    var sum = 0f;
                    foreach (var candidate in candidates)
                    {
                        sum += candidate.probability;
                        if (r <= sum)
                        {
                            drawn = candidate;
                            break;
                        }
                    }
                }
                else
                {
                    // Without any weight the remaining candidates are equally likely. Min keeps
                    // the index in range should a replaced RandomValue return 1.
                    drawn = candidates[Math.Min(candidates.Count - 1, (int)(RandomValue() * candidates.Count))];
                }
                // Rounding can leave r just above the last sum; that round adds nothing, so the
                // selection may hold fewer than maxCount choices.
                if (drawn == null) continue;
                selection.Add(drawn);
                candidates.Remove(drawn);
            }
            return selection;
        }
    }
}
