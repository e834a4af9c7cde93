/*
 * Models a story node holding tasks, each with conditions to meet and rewards to claim.
 * CheckConditions and ClaimRewards work through the VariableManager passed in, and without one
 * they log a warning and change nothing. Claiming tests neither the conditions nor isCompleted, so
 * the caller decides when a task may be claimed. The text methods describe only the first
 * condition or reward, and normalize that entry in place before reading it.
 */
using System.Globalization;
using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>A task list shown to the viewer.</summary>
    [Serializable]
    public class TaskNode : BaseNode
    {
        /// <summary>Most tasks shown at once.</summary>
        public int maxDisplayCount = 3;
        public List<Task> tasks = new();

        protected override string? DefaultTitle => "任务节点";

        public override void Initialize()
        {
            base.Initialize();
            maxDisplayCount = 3;
            // Replaces the list, so calling this on a filled node drops its tasks.
            tasks = new List<Task>();
        }

        public override bool Validate()
        {
            if (!base.Validate()) return false;
            if (tasks == null || tasks.Count == 0)
            {
                PlatformLog.LogWarning("任务节点 " + nodeId + " 没有任务");
                return false;
            }
            return true;
        }
    }

    /// <summary>One task: complete when all its conditions hold; its rewards are claimed once.</summary>
    [Serializable]
    public class Task
    {
        public string? taskName;
        public List<VariableCondition> conditions = new();
        public List<VariableEffect> rewards = new();
        /// <summary>Completion state kept by the task list.</summary>
        public bool isCompleted;
        public bool isClaimed;

        /// <summary>Whether every condition holds; a task without conditions is never complete.</summary>
        public bool CheckConditions(VariableManager? variables)
        {
            if (variables == null)
            {
                PlatformLog.LogWarning("【任务系统】VariableManager为空，无法检查任务条件");
                return false;
            }
            // An empty list would otherwise fall through the loop and count as complete.
            if (conditions == null || conditions.Count == 0) return false;
            foreach (var condition in conditions)
            {
                if (!variables.CheckCondition(condition)) return false;
            }
            return true;
        }

        public void ClaimRewards(VariableManager? variables)
        {
            if (variables == null)
            {
                PlatformLog.LogWarning("【任务系统】VariableManager为空，无法领取奖励");
                return;
            }
            if (isClaimed)
            {
                PlatformLog.LogWarning("【任务系统】任务 " + taskName + " 已经领取过奖励");
                return;
            }
            // A single reward is applied directly; two or more go to the manager in one batch
            // call, as a new list, so the task's own list is not handed over.
            if (rewards != null && rewards.Count == 1)
                variables.ApplyEffect(rewards[0]);
            else if (rewards != null && rewards.Count > 1)
                variables.ApplyEffectsBatch(new List<VariableEffect?>(rewards));
            // Set after the rewards are applied, and also when there are none. A call without a
            // manager returns earlier and leaves the task claimable.
            isClaimed = true;
        }

        /// <summary>Progress of the first condition, e.g. "gold: 40 >= 100".</summary>
        public string GetProgressText(VariableManager? variables)
        {
            var condition = conditions != null && conditions.Count > 0 ? conditions[0] : null;
            if (condition == null) return "无条件";
            // Must run before the fields are read, since it moves the web editor's form onto them:
            // leftValue "a+b", operator ">=" and rightValue "10" come out below as "a+b >= 10".
            condition.NormalizeWebFormat();

            var symbol = GetOperationSymbol(condition.operation);
            if (condition.useExpression)
                return condition.expression + " " + symbol + " " + condition.value;

            var current = variables?.GetVariable(condition.variableName);
            // A missing manager or a null value shows as "0"; the invariant culture keeps the
            // decimal point the same on every system.
            var currentText = current == null ? "0" : Convert.ToString(current, CultureInfo.InvariantCulture) ?? "0";
            return condition.variableName + ": " + currentText + " " + symbol + " " + condition.value;
        }

        /// <summary>The first reward, e.g. "gold += 5".</summary>
        public string GetRewardText()
        {
            var reward = rewards != null && rewards.Count > 0 ? rewards[0] : null;
            if (reward == null) return "无奖励";
            reward.NormalizeWebFormat();
            return reward.variableName + " " + GetEffectOperationSymbol(reward.operation) + " " + reward.value;
        }

        public string GetOperationSymbol(VariableOperation operation) => VariableCondition.OperationSymbol(operation) ?? "?";

        /// <summary>
        /// Set, and any number outside the enumeration, gives "=".
        /// </summary>
        public string GetEffectOperationSymbol(VariableEffectOperation operation) => operation switch
        {
            VariableEffectOperation.Add => "+=",
            VariableEffectOperation.Subtract => "-=",
            VariableEffectOperation.Multiply => "*=",
            VariableEffectOperation.Divide => "/=",
            _ => "=",
        };
    }
}
