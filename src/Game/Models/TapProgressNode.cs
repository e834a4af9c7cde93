using Newtonsoft.Json;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// The tap-progress mini-game: a ring fills as the viewer taps a button, before a countdown ends when the node
    /// has one. The first successor is taken on success, the second on failure.
    /// </summary>
    [Serializable]
    public class TapProgressNode : BaseNode
    {
        private const float DefaultOverlayCenterY = 0.82f;
        private const float DefaultOverlaySize = 0.32f;
        private const float MinOverlaySize = 0.05f;
        private const float MaxOverlaySize = 2f;
        // The older placement is in pixels of a 1080 x 1920 portrait screen.
        private const float ReferenceWidth = 1080f;
        private const float ReferenceHeight = 1920f;

        /// <summary>The game can start while the host video still plays.</summary>
        public bool showEarly = true;
        public List<VariableCondition> conditions = new();
        /// <summary>Applied on success only.</summary>
        public List<VariableEffect> effects = new();
        public bool isCountDown;
        public float countDown = 10f;
        public int countDownFontSize = 48;
        public string? countDownHexColor = "FFFFFF";
        public float progressPerTap = 30f;
        public float initialProgress;
        public float ringStrokeWidth = 12f;
        public string? ringTrackHexColor = "FFFFFF";
        public string? ringFillHexColor = "BBA138";
        public float ringDiameter = 180f;
        public string? buttonLabel = "点击";
        public string? buttonBackgroundHexColor = "BBA138";
        public string? buttonTextHexColor = "FFFFFF";
        public int buttonFontSize = 24;
        public string? tapClickAudioClipPath;
        public string? countDownTickAudioClipPath;
        public string? countDownDangerAudioClipPath;
        public int vibrationIntensity;
        public int vibrationDurationMs;
        /// <summary>Older placement: offset in pixels of a 1080-wide screen.</summary>
        public float posX;
        /// <summary>Older placement: offset in pixels of a 1920-high screen, upwards positive.</summary>
        public float posY;
        /// <summary>Older placement: scale.</summary>
        public float zoomFactor = 1f;
        /// <summary>Placement as fractions of the screen.</summary>
        public float overlayCenterX = 0.5f;
        public float overlayCenterY = DefaultOverlayCenterY;
        public float overlayWidth = DefaultOverlaySize;
        public float overlayHeight = DefaultOverlaySize;

        protected override string? DefaultTitle => "按钮进度条";

        [JsonIgnore]
        public string? SuccessNodeId => nextNodeIds != null && nextNodeIds.Count > 0 ? nextNodeIds[0] : null;

        [JsonIgnore]
        public string? FailNodeId => nextNodeIds != null && nextNodeIds.Count > 1 ? nextNodeIds[1] : null;

        public override void Initialize()
        {
            base.Initialize();
            showEarly = true;
            conditions = new List<VariableCondition>();
            effects = new List<VariableEffect>();
        }

        public bool CheckConditions(VariableManager? variables) => NodeConditions.AllHold(isActive, conditions, variables);

        /// <summary>The mini-game handler calls this on success only.</summary>
        public void ApplyEffects(VariableManager? variables) => NodeConditions.ApplyEach(effects, variables);

        public TapProgressUIConfigData ToConfigData()
        {
            ResolveNormalizedLayout(out var centerX, out var centerY, out var width, out var height);
            return new TapProgressUIConfigData
            {
                IsCountDown = isCountDown,
                CountDown = countDown,
                CountDownFontSize = countDownFontSize,
                CountDownHexColor = countDownHexColor,
                ProgressPerTap = progressPerTap,
                InitialProgress = initialProgress,
                RingStrokeWidth = ringStrokeWidth,
                RingTrackHexColor = ringTrackHexColor,
                RingFillHexColor = ringFillHexColor,
                RingDiameter = ringDiameter,
                ButtonLabel = buttonLabel,
                ButtonBackgroundHexColor = buttonBackgroundHexColor,
                ButtonTextHexColor = buttonTextHexColor,
                ButtonFontSize = buttonFontSize,
                TapClickAudioClipPath = tapClickAudioClipPath,
                CountDownTickAudioClipPath = countDownTickAudioClipPath,
                CountDownDangerAudioClipPath = countDownDangerAudioClipPath,
                VibrationIntensity = vibrationIntensity,
                VibrationDurationMs = vibrationDurationMs,
                PosX = posX,
                PosY = posY,
                ZoomFactor = zoomFactor,
                OverlayCenterX = centerX,
                OverlayCenterY = centerY,
                OverlayWidth = width,
                OverlayHeight = height,
            };
        }

        /// <summary>
        /// The ring's placement as fractions of the screen. Files from before the overlay fields existed place it
        /// with pixel offsets and a zoom; those win only while the overlay fields are untouched.
        /// </summary>
        public void ResolveNormalizedLayout(out float centerX, out float centerY, out float width, out float height)
        {
            var overlayAtDefaults = Approximately(overlayCenterX, 0.5f)
                && Approximately(overlayCenterY, DefaultOverlayCenterY)
                && Approximately(overlayWidth, DefaultOverlaySize)
                && Approximately(overlayHeight, DefaultOverlaySize);

            var zoom = zoomFactor > 0f ? zoomFactor : 1f;
            var olderPlacementUsed = Math.Abs(posX) > 0.01f || Math.Abs(posY) > 0.01f || !Approximately(zoom, 1f);

            if (overlayAtDefaults && olderPlacementUsed)
            {
                width = height = Math.Clamp(Math.Max(zoom, 0.25f) * DefaultOverlaySize, MinOverlaySize, MaxOverlaySize);
                centerX = posX / ReferenceWidth + 0.5f;
                centerY = DefaultOverlayCenterY - posY / ReferenceHeight;
                return;
            }

            centerX = overlayCenterX;
            centerY = overlayCenterY;
            width = overlayWidth > 0f ? Math.Clamp(overlayWidth, MinOverlaySize, MaxOverlaySize) : DefaultOverlaySize;
            height = overlayHeight > 0f ? Math.Clamp(overlayHeight, MinOverlaySize, MaxOverlaySize) : width;
        }

        private static bool Approximately(float a, float b) =>
            Math.Abs(b - a) < Math.Max(0.000001f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
    }
}
