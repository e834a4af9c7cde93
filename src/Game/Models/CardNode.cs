/*
 * Holds the data of one pickable card, with its reset, its validity check and two calls that hand
 * conditions and effects to NodeConditions. The BaseNode constructor calls Initialize on each new
 * card, after the field initialisers here have run. Validate looks at the id, the active flag and
 * the image path, while availability is a separate question answered by CheckConditions.
 */
using System.Numerics;
using Engine;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>A card offered for picking.</summary>
    [Serializable]
    public class CardNode : BaseNode
    {
        public string? cardImagePath = "";
        public Vector2 cardSize = new(200f, 300f);
        /// <summary>Angle of the card fan, degrees.</summary>
        public float fanAngle = 30f;
        public List<VariableCondition> conditions = new();
        /// <summary>Applied when the card is picked.</summary>
        public List<VariableEffect> effects = new();
        /// <summary>The card stays visible, disabled, while its conditions fail.</summary>
        public bool showWhenUnavailable = true;
        public string? unavailableMessage = "";
        public float animationDuration = 0.5f;
        public string? description = "";
        public bool requireAd;
        public string? requireAdDialog = "";
        public string? adType = "";
        public bool unlockAchievement;
        public string? unlockAchievementName = "";
        public List<string> activateSystems = new();
        public List<string> deactivateSystems = new();
        public List<string> openPanels = new();
        /// <summary>Offered from the start of the host video.</summary>
        public bool showEarly;

        protected override string? DefaultTitle => "卡牌节点";

        /// <summary>
        /// These values repeat the field initialisers but run after them on construction, so a
        /// default changed only at the field has no effect on a new card.
        /// </summary>
        public override void Initialize()
        {
            // Blanks nodeName; the id, title, successors and other common fields keep their
            // values.
            base.Initialize();
            cardImagePath = "";
            cardSize = new Vector2(200f, 300f);
            fanAngle = 30f;
            // A fresh list replaces the old one, so a reference taken before the reset no longer
            // reaches this card.
            conditions = new List<VariableCondition>();
            effects = new List<VariableEffect>();
            showWhenUnavailable = true;
            unavailableMessage = "";
            animationDuration = 0.5f;
            description = "";
            requireAd = false;
            requireAdDialog = "";
            adType = "";
            unlockAchievement = false;
            unlockAchievementName = "";
            activateSystems = new List<string>();
            deactivateSystems = new List<string>();
            openPanels = new List<string>();
            showEarly = false;
        }

        public override bool Validate()
        {
            // An empty id or an inactive node fails here without the error logged below for a
            // missing image.
            if (!base.Validate()) return false;
            if (string.IsNullOrEmpty(cardImagePath))
            {
                PlatformLog.LogError("卡牌节点 " + nodeId + " 未设置卡牌图片路径");
                return false;
            }
            return true;
        }

        /// <summary>Whether the card can be picked; without a variable store, conditions cannot hold.</summary>
        public bool CheckConditions(VariableManager? variables) => NodeConditions.AllHold(isActive, conditions, variables);

        public void ApplyEffects(VariableManager? variables) => NodeConditions.ApplyEach(effects, variables);
    }
}
