using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utils;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// One option the viewer can pick while or after a video plays: its label (plain or computed), timing on
    /// the host video, conditions and effects, ad and achievement side effects, the timed default, overlay
    /// hotspots, long-line and probability options, AI dialogue and brain-wave settings, a shortcut and its
    /// animations and sounds.
    /// </summary>
    [Serializable]
    public class ChoiceNode : BaseNode
    {
        // An expression between braces; ASCII and full-width braces may be mixed on either side.
        private static readonly Regex DynamicExpressionPattern = new("[{}｛｝]([^}｝]+)[{}｛｝]", RegexOptions.Compiled);

        public string? choiceText = "";
        public string? description = "";
        /// <summary>Second of host-video time at which the option shows; 0 or less: not timed.</summary>
        public float appearTime = -1f;
        /// <summary>Second of host-video time at which the option is removed; 0 or less: it stays.</summary>
        public float disappearTime;
        public List<VariableCondition> conditions = new();
        public List<VariableEffect> effects = new();
        public bool showWhenUnavailable;
        public string? unavailableMessage = "";
        public bool requireAd;
        public string? requireAdDialog = "";
        public bool isRewardAd = true;
        public string? adType = "";
        public bool unlockAchievement;
        public string? unlockAchievementName = "";
        public List<string> activateSystems = new();
        public List<string> deactivateSystems = new();
        public List<string> openPanels = new();
        public bool clickToastEnabled;
        public string? clickToastText = "";
        /// <summary>Goes back along the return chain instead of to a successor.</summary>
        public bool isReturnButton;
        /// <summary>The timed default of its set: picked when the countdown runs out.</summary>
        public bool defaultOptionCountdown;
        public float defaultOptionCountdownSeconds = 5f;
        public bool hasDynamicText;
        /// <summary>The label with expressions in braces.</summary>
        public string? dynamicTextPattern = "";
        public bool isOverlayImageChoice;
        public string? overlayImagePath = "";
        public bool isClickable = true;
        public int tierIndex;
        /// <summary>An invisible tap area over the video.</summary>
        public bool hideOverlayDisplay;
        /// <summary>Persists across later nodes until cancelled.</summary>
        public bool isLongLine;
        public bool cancelLongLine;
        public string? longLineGroupId = "";
        // Overlay placement as fractions of the screen.
        public float overlayCenterX = 0.5f;
        public float overlayCenterY = 0.5f;
        public float overlayWidth = 1f;
        public float overlayHeight = 1f;
        public float overlayRotationDeg;
        public bool isProbabilityChoice;
        public float probability;
        public string? probabilityExpression = "";
        public int groupId;
        public int maxCount;
        public bool showEarly;
        /// <summary>Conditions are checked again while shown; an option that becomes unavailable is removed.</summary>
        public bool realtimeConditionCheck;
        public bool isNewbieGuide;
        public int vibrationIntensity;
        public int vibrationDurationMs;
        public AIDialogConfig aiDialogConfig = new();
        // Flat form of the AI dialogue settings, used when aiDialogConfig is neither enabled nor names a character.
        public bool enableAiDialog;
        public string? aiCharacterId = "";
        public string? aiSceneState = "";
        public List<IntentNodeMapItem> intentToNodeMap = new();
        public List<string> candidateNodeIds = new();
        public string? aiFallbackNodeId = "";
        public int aiMaxTurns = 3;
        /// <summary>Selectable by a jaw clench.</summary>
        public bool gnashSelect;
        /// <summary>Selectable by sustained attention.</summary>
        public bool attentionSelect;
        public List<string> brainWaveTags = new();
        public string? shortcutKey = "";
        public string? appearAnim = "none";
        public float appearAnimDuration = 0.25f;
        public string? disappearAnim = "none";
        public float disappearAnimDuration = 0.2f;
        public float disappearDelay;
        public string? clickAnim = "none";
        public string? appearSoundPath = "";
        public float appearSoundVolume = 1f;
        public string? clickSoundPath = "";
        public float clickSoundVolume = 1f;

        protected override string? DefaultTitle => "选择节点";

        /// <summary>
        /// Resets the option's fields, except <see cref="showEarly"/>. The common part is left alone, so a
        /// choice node has no nodeName.
        /// </summary>
        public override void Initialize()
        {
            choiceText = "";
            description = "";
            appearTime = -1f;
            disappearTime = 0f;
            conditions = new List<VariableCondition>();
            effects = new List<VariableEffect>();
            showWhenUnavailable = false;
            unavailableMessage = "";
            requireAd = false;
            requireAdDialog = "";
            isRewardAd = true;
            adType = "";
            unlockAchievement = false;
            unlockAchievementName = "";
            activateSystems = new List<string>();
            deactivateSystems = new List<string>();
            openPanels = new List<string>();
            clickToastEnabled = false;
            clickToastText = "";
            isReturnButton = false;
            defaultOptionCountdown = false;
            defaultOptionCountdownSeconds = 5f;
            hasDynamicText = false;
            dynamicTextPattern = "";
            isOverlayImageChoice = false;
            overlayImagePath = "";
            isClickable = true;
            tierIndex = 0;
            hideOverlayDisplay = false;
            isLongLine = false;
            cancelLongLine = false;
            longLineGroupId = "";
            overlayCenterX = 0.5f;
            overlayCenterY = 0.5f;
            overlayWidth = 1f;
            overlayHeight = 1f;
            overlayRotationDeg = 0f;
            isProbabilityChoice = false;
            probability = 0f;
            probabilityExpression = "";
            groupId = 0;
            maxCount = 0;
            realtimeConditionCheck = false;
            isNewbieGuide = false;
            vibrationIntensity = 0;
            vibrationDurationMs = 0;
            aiDialogConfig = new AIDialogConfig();
            enableAiDialog = false;
            aiCharacterId = "";
            aiSceneState = "";
            intentToNodeMap = new List<IntentNodeMapItem>();
            candidateNodeIds = new List<string>();
            aiFallbackNodeId = "";
            aiMaxTurns = 3;
            gnashSelect = false;
            attentionSelect = false;
            brainWaveTags = new List<string>();
            shortcutKey = "";
            appearAnim = "none";
            appearAnimDuration = 0.25f;
            disappearAnim = "none";
            disappearAnimDuration = 0.2f;
            disappearDelay = 0f;
            clickAnim = "none";
            appearSoundPath = "";
            appearSoundVolume = 1f;
            clickSoundPath = "";
            clickSoundVolume = 1f;
        }

        public override bool Validate()
        {
            if (!base.Validate()) return false;
            if (string.IsNullOrEmpty(choiceText))
            {
                PlatformLog.LogError("选择节点 " + nodeId + " 未设置选项文本");
                return false;
            }
            return true;
        }

        /// <summary>
        /// Whether the option is available: never when inactive, always without a meaningful condition,
        /// otherwise when every condition holds (a missing variable service makes it unavailable).
        /// </summary>
        public bool CheckConditions(VariableManager? variables)
        {
            if (!isActive) return false;
            if (!HasMeaningfulConditions()) return true;
            foreach (var condition in conditions)
            {
                if (condition == null) continue;
                condition.NormalizeWebFormat();
                if (variables == null || !variables.CheckCondition(condition)) return false;
            }
            return true;
        }

        public bool HasMeaningfulConditions()
        {
            if (conditions == null) return false;
            foreach (var condition in conditions)
            {
                if (condition != null && condition.IsMeaningful()) return true;
            }
            return false;
        }

        /// <summary>Applies the option's effects in order; nothing without a variable service.</summary>
        public void ApplyEffects(VariableManager? variables)
        {
            NodeConditions.ApplyEach(effects, variables);
        }

        /// <summary>
        /// Whether an overlay path stands for no image: blank, or one of the authoring tool's placeholders for
        /// a missing sprite ("无 (精灵)" and its variants, or "无" followed by an opening bracket). "无" alone
        /// is a real path.
        /// </summary>
        public static bool IsEmptyOrPlaceholderOverlayPath(string? path)
        {
            if (string.IsNullOrWhiteSpace(path)) return true;
            var trimmed = path.Trim();
            if (trimmed.Contains("无 (精灵)", StringComparison.Ordinal)
                || trimmed.Contains("无(精灵)", StringComparison.Ordinal)
                || trimmed.Contains("无（精灵）", StringComparison.Ordinal))
            {
                return true;
            }
            if (trimmed.Length > 1 && trimmed[0] == '无')
            {
                for (var i = 1; i < trimmed.Length; i++)
                {
                    var c = trimmed[i];
                    if (char.IsWhiteSpace(c)) continue;
                    return c is '(' or '（';
                }
            }
            return false;
        }

        public bool HasOverlayImagePath() => !IsEmptyOrPlaceholderOverlayPath(overlayImagePath);

        public bool IsOverlayLike() => hideOverlayDisplay || (isOverlayImageChoice && HasOverlayImagePath());

        public bool UsesFadeInAppear() =>
            string.Equals(appearAnim, "fadeIn", StringComparison.OrdinalIgnoreCase) && appearAnimDuration > 0.001f;

        public bool UsesFadeOutDisappear() =>
            string.Equals(disappearAnim, "fadeOut", StringComparison.OrdinalIgnoreCase) && disappearAnimDuration > 0.001f;

        public bool UsesBounceClick() => string.Equals(clickAnim, "bounce", StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// The label to show: the choice text, or the dynamic pattern with every braced expression replaced by
        /// its value limited to 0..100. Falls back to the choice text when anything fails.
        /// </summary>
        public string? GetDynamicChoiceText(VariableManager? variables)
        {
            // Values are read by the expression language itself; the lookup only makes sure the service is found.
            if (variables == null) _ = VariableManager.Instance;

            if (!hasDynamicText || string.IsNullOrEmpty(dynamicTextPattern)) return choiceText;

            try
            {
                var label = dynamicTextPattern;
                foreach (Match match in DynamicExpressionPattern.Matches(dynamicTextPattern))
                {
                    var value = ApplyRangeLimitToExpressionResult(CalculateExpression(match.Groups[1].Value.Trim()));
                    label = label.Replace(match.Value, value, StringComparison.Ordinal);
                }
                return label;
            }
            catch (Exception e)
            {
                PlatformLog.LogError("【动态文本】计算失败: " + dynamicTextPattern + ", 错误: " + e.Message);
                return choiceText;
            }
        }

        /// <summary>The expression's value as text: a whole number without decimals, otherwise one decimal place.</summary>
        public string CalculateExpression(string? expression)
        {
            try
            {
                var value = ExpressionEvaluator.EvaluateExpression(expression);
                // No number to show; the expression language's neutral value stands in.
                if (float.IsNaN(value)) return "0";
                // Negative zero would print as "-0".
                if (value == 0f) return "0";
                return value == MathF.Truncate(value)
                    ? value.ToString("F0", CultureInfo.InvariantCulture)
                    : value.ToString("F1", CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                PlatformLog.LogError("【动态文本】表达式计算失败: " + expression + ", 错误: " + e.Message);
                return "0";
            }
        }

        /// <summary>A number clamped to 0..100 with at most one decimal place; other texts unchanged.</summary>
        public string? ApplyRangeLimitToExpressionResult(string? text)
        {
            if (string.IsNullOrEmpty(text)) return text;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || float.IsNaN(number))
                return text;
            var clamped = Math.Clamp(number, 0f, 100f);
            if (clamped == 0f) clamped = 0f; // drops a negative zero
            var formatted = clamped.ToString("F1", CultureInfo.InvariantCulture);
            return formatted.EndsWith(".0", StringComparison.Ordinal)
                ? clamped.ToString("F0", CultureInfo.InvariantCulture)
                : formatted;
        }

        /// <summary>Sets the label and turns dynamic text on when it holds an expression in braces, off otherwise.</summary>
        public void DetectAndSetDynamicText(string? text)
        {
            if (string.IsNullOrEmpty(text)) return;
            choiceText = text;
            if (DynamicExpressionPattern.IsMatch(text))
            {
                hasDynamicText = true;
                dynamicTextPattern = text;
            }
            else
            {
                hasDynamicText = false;
                dynamicTextPattern = "";
            }
        }

        /// <summary>AI dialogue settings as one object.</summary>
        [Serializable]
        public class AIDialogConfig
        {
            public bool enabled;
            public string? characterId = "";
            public string? sceneState = "";
            public List<IntentNodeMapItem> intentToNodeMap = new();
            public List<string> candidateNodeIds = new();
            public string? fallbackNodeId = "";
            public int maxTurns = 3;
        }

        /// <summary>An intent the AI service may decide and the node it leads to.</summary>
        [Serializable]
        public class IntentNodeMapItem
        {
            public string? intent = "";
            public string? nodeId = "";
        }
    }
}
