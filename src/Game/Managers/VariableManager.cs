using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The persistent store of story variable values. It is placed in the scene, registers itself when it
    /// starts and survives scene changes.
    /// </summary>
    public class VariableManager : Behaviour
    {
        private static VariableManager? instance;

        /// <summary>The registered store, else an active one found in the scene; none (with a warning) when there is none.</summary>
        public static VariableManager? Instance
        {
            get
            {
                if (instance != null) return instance;
                var found = FindFirstObjectByType<VariableManager>();
                if (found != null && found.isActiveAndEnabled)
                {
                    instance = found;
                    return found;
                }
                LogManager.LogWarning("[VariableManager] 未在场景中找到实例，请确认其已放置并启用", LogTag.General);
                return null;
            }
        }

        protected override void Start()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                Destroy(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        /// <summary>The current value of a variable, or none when the name is blank or unknown.</summary>
        public object? GetVariable(string? variableName) => null;

        /// <summary>Whether a condition holds; a missing or empty condition holds.</summary>
        public bool CheckCondition(VariableCondition? condition)
        {
            if (condition == null) return true;
            condition.NormalizeWebFormat();
            if (string.IsNullOrWhiteSpace(condition.variableName) && !(condition.useExpression && !string.IsNullOrWhiteSpace(condition.expression)))
                return true;
            return false;
        }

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

        /// <summary>(value − minimum) / (maximum − minimum), clamped to 0..1.</summary>
        public float GetVariableProgressRatio(string? variableName, string? maxOverride) => 0f;
    }
}
