using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        /// <summary>Whether a condition holds; a missing or empty condition holds.</summary>
        public bool CheckCondition(VariableCondition? condition)
        {
            if (condition == null) return true;
            condition.NormalizeWebFormat();
            if (string.IsNullOrWhiteSpace(condition.variableName) && !(condition.useExpression && !string.IsNullOrWhiteSpace(condition.expression)))
                return true;
            return false;
        }
    }
}
