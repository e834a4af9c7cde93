using System.Numerics;
using System.Runtime.Serialization;
using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    public enum VideoNodeDisplayType
    {
        Video = 0,
        Image = 1,
        Auto = 2,
    }

    public enum VideoNodeCurrencyViewMode
    {
        Inherit = 0,
        Show = 1,
        Hide = 2,
    }

    public enum ShowcaseCommerceMode
    {
        InGame = 0,
        ECommerce = 1,
    }

    /// <summary>
    /// The main node kind: a video clip or a still image with subtitles, dialogue, effects, conditions,
    /// variable bars, text overlays, the inline choice box, a jump-point identity, an ad gate, a product
    /// showcase and brain-wave settings.
    /// </summary>
    [Serializable]
    public class VideoNode : BaseNode
    {
        private const string JumpPointPrefix = "[跳转点：";

        public string? videoClipPath = "";
        /// <summary>A still image shown instead of a clip.</summary>
        public string? imagePath = "";
        /// <summary>Legacy texts "Fill" and "Fit" read as <see cref="VideoNodeDisplayType.Auto"/>.</summary>
        [JsonConverter(typeof(VideoNodeDisplayTypeJsonConverter))]
        public VideoNodeDisplayType displayType = VideoNodeDisplayType.Auto;
        public string? thumbnailPath = "";
        public bool autoPlayNext;
        /// <summary>Kept equal to <see cref="isLoop"/> by the reader.</summary>
        public bool loop;
        /// <summary>Older spelling of <see cref="loop"/>.</summary>
        public bool isLoop;
        public float volume = 1f;
        public bool waitForSubtitles = true;
        public bool canSkipSubtitles = true;
        /// <summary>In a story file either an object with the key "subtitles" or a bare array of lines.</summary>
        [JsonConverter(typeof(SubtitleGroupJsonConverter))]
        public SubtitleGroup subtitles = new();
        public float duration = -1f;
        /// <summary>The chapter ends at this node.</summary>
        public bool isEndpoint;
        public string[] subtitleArray = Array.Empty<string>();
        public float[] subtitleTimes = Array.Empty<float>();
        public bool isMemory;
        public string? memoryId = "";
        public string? memoryName = "";
        public string? memoryDescription = "";
        public bool isDialogNode;
        /// <summary>Segmented, with speaker tags; typed out by the dialogue box.</summary>
        public string? dialogText = "";
        public string? dialogSpeaker = "";
        public float typingSpeed = 0.05f;
        public string? dialogAudioPath = "";
        public List<VariableEffect> effects = new();
        public List<VariableRateEffect> rateEffects = new();
        public List<VibrationEvent> vibrationEvents = new();
        /// <summary>Availability of the node as a successor.</summary>
        public List<VariableCondition> conditions = new();
        public bool showWhenUnavailable = true;
        public string? description = "";
        public string? tipNodeId = "";
        public bool unlockAchievement;
        public string? unlockAchievementName = "";
        public List<string> activateSystems = new();
        public List<string> deactivateSystems = new();
        public List<string> openPanels = new();
        /// <summary>Takes part in a random pick among the successors of its predecessor.</summary>
        public bool isRandom;
        public string? probabilityExpression = "";
        public bool hasRandomTimeEvent;
        public float randomTimeMinSeconds;
        public float randomTimeMaxSeconds;
        // Older single-bar form; variableBarMax is also the fallback maximum of every entry in variableBars.
        public bool showVariableBar;
        public string? variableBarName = "";
        public string? variableBarColor = "#ffffff";
        public string? variableBarPosition = "上";
        public string? variableBarMax = "";
        public List<VariableBarEntry> variableBars = new();
        public List<TextOverlayEntry> textOverlays = new();
        // Box in which choices appear over this node, as fractions of the screen.
        public float inlineChoicesCenterX = 0.5f;
        public float inlineChoicesCenterY = 0.82f;
        public float inlineChoicesWidth = 0.9f;
        public float inlineChoicesHeight = 0.2f;
        public bool activateVariableBar;
        public bool closeVariableBar;
        public bool isJumpPoint;
        public string? jumpPointId = "";
        public string? jumpPointDescription = "";
        public string? analyticsKey = "";
        public bool requireAd;
        public bool isRewardAd = true;
        public string? adType = "";
        public bool isBlackScreen;
        public bool isProductShowcase;
        /// <summary>A <see cref="ShowcaseCommerceMode"/> number.</summary>
        public int showcaseCommerceMode;
        public List<string> showcaseProductIds = new();
        public float showcaseDisplayDuration = 10f;
        public bool showcaseAutoHide = true;
        public Vector2 showcasePosition = new(0.1f, 0.9f);
        public Vector2 showcaseSize = new(0.3f, 0.2f);
        public bool showcaseOnlyShowUnpurchased = true;
        public bool showcaseHideIfAllPurchased = true;
        public bool showcaseEnableScrollAnimation = true;
        /// <summary>Older flag: the showcase opens the external web shop.</summary>
        public bool showcaseUseHtmlShop;
        public string? showcaseShopPageUrl = "";
        public VideoNodeCurrencyViewMode? currencyViewMode = VideoNodeCurrencyViewMode.Inherit;
        /// <summary>Watched while the clip plays; when it becomes true the node finishes early.</summary>
        public string? completeMonitorExpression = "";
        public bool enableBrainWaveAssistant;
        public string? brainWaveSceneContext = "";
        public string? videoContentPrompt = "";
        public float brainWaveCollectSeconds = 2.5f;
        public float brainWaveAutoSelectSeconds = 3f;
        public List<string> residentVariableShow = new();
        public List<string> residentVariableHide = new();

        protected override string? DefaultTitle => "视频节点";

        [JsonIgnore]
        public bool IsLoopingPlayback => loop || isLoop;

        /// <summary>
        /// Resets the node's fields. The showcase and brain-wave settings keep what they hold: they are
        /// configured apart from the clip and survive a reset of the playback part.
        /// </summary>
        public override void Initialize()
        {
            base.Initialize();
            videoClipPath = "";
            imagePath = "";
            displayType = VideoNodeDisplayType.Auto;
            thumbnailPath = "";
            autoPlayNext = false;
            loop = false;
            isLoop = false;
            volume = 1f;
            waitForSubtitles = true;
            canSkipSubtitles = true;
            subtitles = new SubtitleGroup();
            duration = -1f;
            isEndpoint = false;
            subtitleArray = Array.Empty<string>();
            subtitleTimes = Array.Empty<float>();
            isMemory = false;
            memoryId = "";
            memoryName = "";
            memoryDescription = "";
            isDialogNode = false;
            dialogText = "";
            dialogSpeaker = "";
            typingSpeed = 0.05f;
            dialogAudioPath = "";
            effects = new List<VariableEffect>();
            rateEffects = new List<VariableRateEffect>();
            vibrationEvents = new List<VibrationEvent>();
            conditions = new List<VariableCondition>();
            showWhenUnavailable = true;
            description = "";
            tipNodeId = "";
            unlockAchievement = false;
            unlockAchievementName = "";
            activateSystems = new List<string>();
            deactivateSystems = new List<string>();
            openPanels = new List<string>();
            isRandom = false;
            probabilityExpression = "";
            hasRandomTimeEvent = false;
            randomTimeMinSeconds = 0f;
            randomTimeMaxSeconds = 0f;
            showVariableBar = false;
            variableBarName = "";
            variableBarColor = "#ffffff";
            variableBarPosition = "上";
            variableBarMax = "";
            variableBars = new List<VariableBarEntry>();
            textOverlays = new List<TextOverlayEntry>();
            inlineChoicesCenterX = 0.5f;
            inlineChoicesCenterY = 0.82f;
            inlineChoicesWidth = 0.9f;
            inlineChoicesHeight = 0.2f;
            activateVariableBar = false;
            closeVariableBar = false;
            isJumpPoint = false;
            jumpPointId = "";
            jumpPointDescription = "";
            analyticsKey = "";
            requireAd = false;
            isRewardAd = true;
            adType = "";
            currencyViewMode = VideoNodeCurrencyViewMode.Inherit;
            completeMonitorExpression = "";
            residentVariableShow = new List<string>();
            residentVariableHide = new List<string>();
        }

        public override bool Validate()
        {
            if (!base.Validate()) return false;

            switch (displayType)
            {
                case VideoNodeDisplayType.Auto when string.IsNullOrEmpty(videoClipPath) && string.IsNullOrEmpty(imagePath):
                    PlatformLog.LogError("视频节点 " + nodeId + " 设置为自动模式但既没有视频路径也没有图片路径");
                    return false;
                case VideoNodeDisplayType.Image when string.IsNullOrEmpty(imagePath):
                    PlatformLog.LogError("视频节点 " + nodeId + " 设置为图片模式但未设置图片路径");
                    return false;
                case VideoNodeDisplayType.Video when string.IsNullOrEmpty(videoClipPath):
                    PlatformLog.LogError("视频节点 " + nodeId + " 设置为视频模式但未设置视频路径");
                    return false;
            }

            if (isMemory && (string.IsNullOrEmpty(memoryId) || string.IsNullOrEmpty(memoryName)))
                PlatformLog.LogWarning("回忆节点 " + nodeId + " 未设置回忆ID或名称");
            return true;
        }

        /// <summary>What the node really shows: an automatic node shows its image only when it has no clip.</summary>
        public VideoNodeDisplayType GetActualDisplayType()
        {
            if (displayType == VideoNodeDisplayType.Image) return VideoNodeDisplayType.Image;
            if (displayType == VideoNodeDisplayType.Auto && string.IsNullOrEmpty(videoClipPath) && !string.IsNullOrEmpty(imagePath))
                return VideoNodeDisplayType.Image;
            return VideoNodeDisplayType.Video;
        }

        public bool HasPlayableSubtitles() => SubtitleGroup.HasPlayableContent(subtitles);

        public bool HasDisplayContent() => displayType switch
        {
            VideoNodeDisplayType.Video => !string.IsNullOrEmpty(videoClipPath),
            VideoNodeDisplayType.Image => !string.IsNullOrEmpty(imagePath),
            VideoNodeDisplayType.Auto => !string.IsNullOrEmpty(videoClipPath) || !string.IsNullOrEmpty(imagePath),
            _ => false,
        };

        /// <summary>Applies the node's effects in order; nothing without a variable service.</summary>
        public void ApplyEffects(VariableManager? variables)
        {
            NodeConditions.ApplyEach(effects, variables);
        }

        /// <summary>Whether the node is available as a successor: every condition holds, tested in order. Does not look at isActive.</summary>
        public bool CheckConditions(VariableManager? variables)
        {
            return NodeConditions.AllHold(isActive: true, conditions, variables);
        }

        /// <summary>Mode 1 is the external shop; mode 0 follows the older web-shop flag; anything else is in-game.</summary>
        public ShowcaseCommerceMode GetShowcaseCommerceMode()
        {
            if (showcaseCommerceMode == (int)ShowcaseCommerceMode.ECommerce) return ShowcaseCommerceMode.ECommerce;
            if (showcaseCommerceMode == (int)ShowcaseCommerceMode.InGame && showcaseUseHtmlShop) return ShowcaseCommerceMode.ECommerce;
            return ShowcaseCommerceMode.InGame;
        }

        public bool IsECommerceShowcase() => GetShowcaseCommerceMode() == ShowcaseCommerceMode.ECommerce;

        public bool IsInGameShowcase() => GetShowcaseCommerceMode() != ShowcaseCommerceMode.ECommerce;

        /// <summary>Makes both loop flags agree: either one set sets the other.</summary>
        public void NormalizeLoopFlag()
        {
            if (isLoop) loop = true;
            else if (loop) isLoop = true;
        }

        [OnDeserialized]
        internal void OnVideoNodeDeserialized(StreamingContext _) => NormalizeLoopFlag();

        public static bool IsJumpPoint(string? id) =>
            !string.IsNullOrEmpty(id) && id.StartsWith(JumpPointPrefix, StringComparison.Ordinal);

        /// <summary>The id between the jump-point prefix and the first "]"; none when missing or empty.</summary>
        public static string? ExtractJumpPointId(string? id)
        {
            if (!IsJumpPoint(id)) return null;
            var close = id!.IndexOf(']', JumpPointPrefix.Length);
            if (close <= JumpPointPrefix.Length) return null;
            return id.Substring(JumpPointPrefix.Length, close - JumpPointPrefix.Length);
        }

        public static string CreateJumpPointId(string? jumpPointId) => JumpPointPrefix + jumpPointId + "]";
    }

    /// <summary>One text drawn over the clip.</summary>
    [Serializable]
    public class TextOverlayEntry
    {
        public string? id = "";
        public string? text = "";
        // Centre as fractions of the screen.
        public float centerX = 0.5f;
        public float centerY = 0.2f;
        public float fontSize = 24f;
        public int fontWeight = 700;
        public string? color = "#ffffff";
        public float strokeWidth = 2f;
        public string? strokeColor = "#000000";
        /// <summary>"left", "center" or "right".</summary>
        public string? textAlign = "center";
        /// <summary>First second of clip time at which it shows; a negative value counts as 0.</summary>
        public float startTime;
        /// <summary>Seconds it shows; a negative value keeps it until the node ends.</summary>
        public float duration = -1f;
    }

    /// <summary>One variable bar of a video node; older keys are folded in by <see cref="NormalizeFromLegacyFields"/>.</summary>
    [Serializable]
    public class VariableBarEntry
    {
        public string? variableName = "";
        /// <summary>Older key of <see cref="variableName"/>.</summary>
        public string? variableBarName = "";
        public string? variableBarColor = "#ffffff";
        /// <summary>The bar code knows "上" and "下".</summary>
        public string? variableBarPosition = "上";
        /// <summary>Older key of <see cref="variableBarPosition"/>.</summary>
        public string? barPosition = "";
        public float offsetX;
        public float offsetY;
        public float widthScale = 1f;
        public float heightScale = 1f;
        public float rotationDeg;
        /// <summary>"activate" shows the bar, "close" closes it.</summary>
        public string? barAction = "activate";
        /// <summary>The bar's maximum: a number or a variable name.</summary>
        public string? maxValueOverride = "";
        /// <summary>Older key of <see cref="maxValueOverride"/>.</summary>
        public string? variableBarMax = "";
        /// <summary>Older key of <see cref="maxValueOverride"/>.</summary>
        public string? maxValue = "";

        /// <summary>
        /// Folds the older keys into the current ones. <paramref name="hostMax"/> is the host video node's
        /// variableBarMax, the last fallback for the maximum; none when the bar is restored from saved state.
        /// </summary>
        public void NormalizeFromLegacyFields(string? hostMax)
        {
            if (string.IsNullOrWhiteSpace(variableName) && !string.IsNullOrWhiteSpace(variableBarName))
                variableName = variableBarName.Trim();

            if (string.IsNullOrWhiteSpace(maxValueOverride))
            {
                var fallback = FirstNonBlank(variableBarMax, maxValue, hostMax);
                if (fallback != null) maxValueOverride = fallback.Trim();
            }

            if (string.IsNullOrWhiteSpace(variableBarPosition) && !string.IsNullOrWhiteSpace(barPosition))
                variableBarPosition = barPosition.Trim();

            if (string.IsNullOrWhiteSpace(variableBarColor)) variableBarColor = "#ffffff";
            if (string.IsNullOrWhiteSpace(variableBarPosition)) variableBarPosition = "上";
        }

        private static string? FirstNonBlank(params string?[] values)
        {
            foreach (var value in values)
            {
                if (!string.IsNullOrWhiteSpace(value)) return value;
            }
            return null;
        }
    }

    /// <summary>A timed vibration while the clip plays.</summary>
    [Serializable]
    public class VibrationEvent
    {
        /// <summary>Seconds of clip time.</summary>
        public float time;
        public int intensity = 50;
        public int durationMs = 100;
    }
}
