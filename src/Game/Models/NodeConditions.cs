using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>The availability and effect rules that several node kinds share.</summary>
    internal static class NodeConditions
    {
        /// <summary>
        /// False for an inactive node; true without conditions; otherwise every condition must hold, tested in
        /// order and stopping at the first that fails. A missing store makes conditions unverifiable, so they fail.
        /// </summary>
        public static bool AllHold(bool isActive, List<VariableCondition>? conditions, VariableManager? variables)
        {
            if (!isActive) return false;
            if (conditions == null || conditions.Count == 0) return true;
            if (variables == null) return false;
            foreach (var condition in conditions)
            {
                if (!variables.CheckCondition(condition)) return false;
            }
            return true;
        }

        /// <summary>Applies every effect in order, one at a time.</summary>
        public static void ApplyEach(List<VariableEffect>? effects, VariableManager? variables)
        {
            if (variables == null || effects == null || effects.Count == 0) return;
            foreach (var effect in effects)
                variables.ApplyEffect(effect);
        }
    }
}
