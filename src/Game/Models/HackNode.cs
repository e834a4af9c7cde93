/*
 * Holds the settings, conditions, effects and successors of one hack mini-game in the story.
 * CheckConditions decides through NodeConditions whether the node is available, and
 * ToHackUIConfigData copies the settings into the structure meant for the game screen. The outcome
 * then selects SuccessNodeId or FailNodeId, both read from the inherited successor list by
 * position, and on success ApplyEffects changes the variables. The node keeps no running state of
 * the game, only its configuration.
 */
using Newtonsoft.Json;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// The hack mini-game: a dial with a rotating pointer, success and critical zones, a slide rail and a progress
    /// bar filled by timed taps. The first successor is taken on success, the second on failure.
    /// </summary>
    [Serializable]
    public class HackNode : BaseNode
    {
        /// <summary>The game can start while the host video still plays.</summary>
        public bool showEarly = true;
        public List<VariableCondition> conditions = new();
        /// <summary>Applied on success only.</summary>
        public List<VariableEffect> effects = new();
        public bool isCountDown = true;
        public float countDown = 100f;
        public int countDownFontSize = 24;
        /// <summary>Hexadecimal without "#".</summary>
        public string? countDownHexColor = "FFFFFF";
        /// <summary>Zones of the dial, degrees.</summary>
        public float criticalStartAngle = 60f;
        public float criticalEndAngle = 120f;
        public float successStartAngle = 0f;
        /// <summary>
        /// With the defaults the critical zone, 60 to 120, lies inside the success zone, 0 to 180.
        /// Nothing in this class enforces that nesting or the order of start and end.
        /// </summary>
        public float successEndAngle = 180f;
        /// <summary>Degrees per second.</summary>
        public float pointerRotationSpeed = 60f;
        public float slideRailDisplayDuration = 5f;
        public float slideRailDisplayCooldown = 2f;
        public float slideRailDisplayWaitingTime = 3f;
        public float slideRailInitialAngle = 3f;
        public bool slideRailClickClose = true;
        public float slideRailClickWaitingClose = 0.2f;
        public string? progressBarTitle = "";
        public int progressBarTitleFontSize = 24;
        public string? progressBarTitleHexColor = "FFFFFF";
        public float progressBarInitialFill = 0f;
        public float normalAddValue = 10f;
        public float criticalAddValue = 25f;
        public float failSubtractValue = 10f;
        public float fillRatePerSecond = 20f;
        /// <summary>A miss ends the game as a failure at once.</summary>
        public bool instantFailOnDefeat;
        /// <summary>
        /// The five clip paths have no initial value, so they stay null unless the node data sets
        /// them, and ToHackUIConfigData passes that null on as an absent value.
        /// </summary>
        public string? clickFailAudioClipPath;
        public string? clickSuccessAudioClipPath;
        public string? clickCriticalAudioClipPath;
        public string? hackFailAudioClipPath;
        public string? hackSuccessAudioClipPath;
        public float posX;
        public float posY;
        public float zoomFactor = 1f;

        protected override string? DefaultTitle => "Hack 节点";

        /// <summary>
        /// Derived from the position in nextNodeIds and therefore kept out of the JSON. Reordering
        /// that list changes what each outcome leads to: with ["a","b"] success goes to a and
        /// failure to b.
        /// </summary>
        [JsonIgnore]
        public string? SuccessNodeId => nextNodeIds != null && nextNodeIds.Count > 0 ? nextNodeIds[0] : null;

        /// <summary>
        /// Null when there are fewer than two successors; a failure does not fall back to the
        /// success successor.
        /// </summary>
        [JsonIgnore]
        public string? FailNodeId => nextNodeIds != null && nextNodeIds.Count > 1 ? nextNodeIds[1] : null;

        /// <summary>
        /// Only showEarly and the two lists are reset after the base class; the other fields
        /// declared here keep their current values. The lists are replaced rather than cleared, so
        /// another holder of the old lists still sees their items.
        /// </summary>
        public override void Initialize()
        {
            base.Initialize();
            showEarly = true;
            conditions = new List<VariableCondition>();
            effects = new List<VariableEffect>();
        }

        public override bool Validate() => base.Validate();

        public bool CheckConditions(VariableManager? variables) => NodeConditions.AllHold(isActive, conditions, variables);

        /// <summary>The mini-game handler calls this on success only.</summary>
        public void ApplyEffects(VariableManager? variables) => NodeConditions.ApplyEach(effects, variables);

        /// <summary>
        /// Copies the current values, so later changes to the node do not reach a structure already
        /// handed out. The numbers and flags are always set, even when zero or false; only a null
        /// text counts as absent. A new setting needs a field in both types and an assignment here,
        /// because a forgotten one compiles and just arrives as null.
        /// </summary>
        public HackUIConfigData ToHackUIConfigData() => new()
        {
            IsCountDown = isCountDown,
            CountDown = countDown,
            CountDownFontSize = countDownFontSize,
            CountDownHexColor = countDownHexColor,
            CriticalStartAngle = criticalStartAngle,
            CriticalEndAngle = criticalEndAngle,
            SuccessStartAngle = successStartAngle,
            SuccessEndAngle = successEndAngle,
            PointerRotationSpeed = pointerRotationSpeed,
            SlideRailDisplayDuration = slideRailDisplayDuration,
            SlideRailDisplayCooldown = slideRailDisplayCooldown,
            SlideRailDisplayWaitingTime = slideRailDisplayWaitingTime,
            SlideRailInitialAngle = slideRailInitialAngle,
            SlideRailClickClose = slideRailClickClose,
            SlideRailClickWaitingClose = slideRailClickWaitingClose,
            ProgressBarTitle = progressBarTitle,
            ProgressBarTitleFontSize = progressBarTitleFontSize,
            ProgressBarTitleHexColor = progressBarTitleHexColor,
            ProgressBarInitialFill = progressBarInitialFill,
            NormalAddValue = normalAddValue,
            CriticalAddValue = criticalAddValue,
            FailSubtractValue = failSubtractValue,
            FillRatePerSecond = fillRatePerSecond,
            InstantFailOnDefeat = instantFailOnDefeat,
            ClickFailAudioClipPath = clickFailAudioClipPath,
            ClickSuccessAudioClipPath = clickSuccessAudioClipPath,
            ClickCriticalAudioClipPath = clickCriticalAudioClipPath,
            HackFailAudioClipPath = hackFailAudioClipPath,
            HackSuccessAudioClipPath = hackSuccessAudioClipPath,
            PosX = posX,
            PosY = posY,
            ZoomFactor = zoomFactor,
        };
    }
}
