using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        public void ApplyEffect(VariableEffect? effect)
        {
            effect?.NormalizeWebFormat();
            if (effect == null || string.IsNullOrWhiteSpace(effect.variableName))
                LogManager.LogWarning("效果为空或变量名为空", LogTag.StoryPlayer);
        }

        public void ApplyEffectsBatch(List<VariableEffect?>? effects)
        {
            if (effects == null || effects.Count == 0)
            {
                LogManager.LogWarning("批量应用效果：效果列表为空", LogTag.StoryPlayer);
                return;
            }
            foreach (var effect in effects)
            {
                if (effect == null)
                {
                    LogManager.LogWarning("批量应用效果：跳过空效果", LogTag.StoryPlayer);
                    continue;
                }
                ApplyEffect(effect);
            }
        }
    }
}
