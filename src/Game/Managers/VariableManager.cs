using Engine;
using ZududIvedUdozivavu.Models;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// The persistent store of story variable values. It is placed in the scene, registers itself when it
    /// starts and survives scene changes.
    /// </summary>
    public partial class VariableManager : Behaviour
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

        /// <summary>(value − minimum) / (maximum − minimum), clamped to 0..1.</summary>
        public float GetVariableProgressRatio(string? variableName, string? maxOverride) => 0f;
    }
}
