/*
 * Carries the hack mini-game settings from HackNode.ToHackUIConfigData to the screen as a plain
 * value with no logic of its own. A default instance has every field null, which means that
 * nothing is overridden.
 */
namespace ZududIvedUdozivavu.Models
{
    /// <summary>Per-node settings of the hack mini-game screen; the screen keeps its own default where a value is absent.</summary>
    [Serializable]
    public struct HackUIConfigData
    {
        /// <summary>
        /// Flags and numbers are nullable so that false and zero remain real settings, distinct
        /// from an absent value.
        /// </summary>
        public bool? IsCountDown;
        public float? CountDown;
        public int? CountDownFontSize;
        public string? CountDownHexColor;
        public float? CriticalStartAngle;
        public float? CriticalEndAngle;
        public float? SuccessStartAngle;
        public float? SuccessEndAngle;
        public float? PointerRotationSpeed;
        public float? SlideRailDisplayDuration;
        public float? SlideRailDisplayCooldown;
        public float? SlideRailDisplayWaitingTime;
        public float? SlideRailInitialAngle;
        public bool? SlideRailClickClose;
        public float? SlideRailClickWaitingClose;
        public string? ProgressBarTitle;
        public int? ProgressBarTitleFontSize;
        public string? ProgressBarTitleHexColor;
        public float? ProgressBarInitialFill;
        public float? NormalAddValue;
        public float? CriticalAddValue;
        public float? FailSubtractValue;
        public float? FillRatePerSecond;
        public bool? InstantFailOnDefeat;
        public string? ClickFailAudioClipPath;
        public string? ClickSuccessAudioClipPath;
        public string? ClickCriticalAudioClipPath;
        public string? HackFailAudioClipPath;
        public string? HackSuccessAudioClipPath;
        /// <summary>
        /// A position of 0 is therefore an explicit position, and only null leaves the choice to
        /// the screen.
        /// </summary>
        public float? PosX;
        public float? PosY;
        public float? ZoomFactor;
    }
}
