using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>A frame-sequence effect shown over the story.</summary>
    [Serializable]
    public class EffectNode : BaseNode
    {
        /// <summary>Logical paths of the frames, in playing order.</summary>
        public List<string> frameImagePaths = new();
        public float frameDuration = 0.08f;
        /// <summary>Real-time seconds before the effect is revealed.</summary>
        public float inDelay;
        /// <summary>Real-time seconds the effect stays after its animation before it is removed.</summary>
        public float outDelay;
        public float lifeTime = 1.2f;
        /// <summary>"loop", "once" or "pingpong".</summary>
        public string? animationType = "loop";
        public int maxAliveCount = 5;
        public float randomScaleMin = 1f;
        public float randomScaleMax = 1f;
        public float randomOffsetX;
        public float randomOffsetY;
        public float randomLifeTimeMin = 1.2f;
        public float randomLifeTimeMax = 1.2f;
        public bool clearOnNodeChange = true;
        /// <summary>Starts with the host video instead of at its end.</summary>
        public bool showEarly;
        /// <summary>Centre and size as fractions of the screen.</summary>
        public float overlayCenterX = 0.5f;
        public float overlayCenterY = 0.5f;
        public float overlayWidth = 0.4f;
        public float overlayHeight = 0.4f;
        public float overlayRotationDeg;
        public string? soundEffectPath = "";
        public float soundEffectVolume = 1f;
        public List<VariableCondition> conditions = new();
        public List<VariableEffect> effects = new();

        public bool CheckConditions(VariableManager? variables) => NodeConditions.AllHold(isActive, conditions, variables);
    }
}
