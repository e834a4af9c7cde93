/*
 * Carries the settings of the tap-progress screen as one flat value, which
 * TapProgressNode.ToConfigData fills from the node's fields. The struct sets no defaults of its
 * own, so a default instance holds zeros and nulls, not the node's starting values.
 */
namespace ZududIvedUdozivavu.Models
{
    /// <summary>Settings of the tap-progress mini-game screen; the overlay values are fractions of the screen.</summary>
    [Serializable]
    public struct TapProgressUIConfigData
    {
        public bool IsCountDown;
        public float CountDown;
        public int CountDownFontSize;
        public string? CountDownHexColor;
        public float ProgressPerTap;
        public float InitialProgress;
        public float RingStrokeWidth;
        public string? RingTrackHexColor;
        public string? RingFillHexColor;
        public float RingDiameter;
        public string? ButtonLabel;
        public string? ButtonBackgroundHexColor;
        public string? ButtonTextHexColor;
        public int ButtonFontSize;
        public string? TapClickAudioClipPath;
        public string? CountDownTickAudioClipPath;
        public string? CountDownDangerAudioClipPath;
        public int VibrationIntensity;
        public int VibrationDurationMs;
        /// <summary>
        /// Copied raw from the node. When the older placement wins, it is already worked into the
        /// overlay values: PosX 108 gives OverlayCenterX 108 / 1080 + 0.5 = 0.6.
        /// </summary>
        public float PosX;
        public float PosY;
        public float ZoomFactor;
        public float OverlayCenterX;
        public float OverlayCenterY;
        public float OverlayWidth;
        public float OverlayHeight;
    }
}
