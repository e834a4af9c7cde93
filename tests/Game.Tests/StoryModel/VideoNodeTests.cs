/*
 * Checks the data rules of a story video node and its small companion records: defaults, partial
 * reset, validation, loop flags, jump-point ids, showcase mode, playable subtitles and the
 * take-over of older variable-bar keys. Each test builds its record in memory, calls one rule and
 * compares fields or return values. Validation gives its caller only a bool and puts the reason in
 * the log, so those tests also read the captured `Log.Lines`. The rules for older keys change the
 * record in place, so their results are read back from the same object.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryModel;

public class VideoNodeTests : GameTestBase
{
    /// <summary>
    /// These three texts are only the tail of the logged line. The node writes "视频节点 ", its id and
    /// then the text, so the leading space is what separates the id from the message.
    /// </summary>
    private const string AutoMessage = " 设置为自动模式但既没有视频路径也没有图片路径";
    private const string ImageMessage = " 设置为图片模式但未设置图片路径";
    private const string VideoMessage = " 设置为视频模式但未设置视频路径";

    [Fact]
    public void NewNodeHasThePlaybackDefaults()
    {
        var node = new VideoNode();

        Assert.Equal("视频节点", node.title);
        Assert.Equal("", node.nodeName);
        // Only the length is checked: 36 characters is the length of a GUID written with hyphens.
        Assert.Equal(36, node.nodeId!.Length);
        Assert.Equal(VideoNodeDisplayType.Auto, node.displayType);
        Assert.Equal(1f, node.volume);
        Assert.Equal(-1f, node.duration);
        Assert.True(node.waitForSubtitles);
        Assert.True(node.showWhenUnavailable);
        Assert.True(node.isRewardAd);
        Assert.Equal(0.05f, node.typingSpeed);
        Assert.Equal("#ffffff", node.variableBarColor);
        Assert.Equal("上", node.variableBarPosition);
        // Tuples compare member by member with exact float equality, so a changed default fails
        // even when it is close to the old one, and the failure shows the four values together.
        Assert.Equal((0.5f, 0.82f, 0.9f, 0.2f), (node.inlineChoicesCenterX, node.inlineChoicesCenterY, node.inlineChoicesWidth, node.inlineChoicesHeight));
        Assert.Equal(new Vector2(0.1f, 0.9f), node.showcasePosition);
        Assert.Equal(new Vector2(0.3f, 0.2f), node.showcaseSize);
        Assert.Equal(10f, node.showcaseDisplayDuration);
        Assert.Equal((2.5f, 3f), (node.brainWaveCollectSeconds, node.brainWaveAutoSelectSeconds));
        // The property is nullable, so this also shows that a new node starts with an explicit
        // Inherit and not with null.
        Assert.Equal(VideoNodeCurrencyViewMode.Inherit, node.currencyViewMode);
        // The outer subtitle group has to exist on a new node, because its inner list is read here
        // without a null check.
        Assert.Empty(node.subtitles.subtitles);
        Assert.Empty(node.subtitleArray);
        Assert.Empty(node.effects);
        Assert.Empty(node.conditions);
        Assert.Empty(node.variableBars);
        Assert.Empty(node.residentVariableHide);
        Assert.False(node.IsLoopingPlayback);
    }

    [Fact]
    public void SubRecordsHaveTheirDefaults()
    {
        var overlay = new TextOverlayEntry();
        Assert.Equal((0.5f, 0.2f, 24f, 700, -1f), (overlay.centerX, overlay.centerY, overlay.fontSize, overlay.fontWeight, overlay.duration));
        Assert.Equal(("#ffffff", "#000000", "center"), (overlay.color, overlay.strokeColor, overlay.textAlign));

        // The position starts as "上", which is why the tests for older keys blank it first: only
        // then is there a gap to fill.
        var bar = new VariableBarEntry();
        Assert.Equal(("#ffffff", "上", "activate"), (bar.variableBarColor, bar.variableBarPosition, bar.barAction));
        Assert.Equal((1f, 1f), (bar.widthScale, bar.heightScale));

        var vibration = new VibrationEvent();
        Assert.Equal((0f, 50, 100), (vibration.time, vibration.intensity, vibration.durationMs));
    }

    /// <summary>
    /// Initialize is a partial reset. Playback fields return to the defaults listed in the first
    /// test, while the id, black screen, showcase, brain-wave and prompt settings survive. A field
    /// moved from one group to the other changes what a reset node keeps.
    /// </summary>
    [Fact]
    public void InitializeResetsPlaybackButKeepsShowcaseAndBrainWaveSettings()
    {
        // Values are chosen to differ from the known defaults, such as volume 0.3 against 1 and
        // collect time 9 against 2.5. That way a field that was reset can be told from one that
        // was left alone.
        var node = new VideoNode
        {
            nodeName = "n",
            videoClipPath = "a.mp4",
            loop = true,
            volume = 0.3f,
            currencyViewMode = null,
            completeMonitorExpression = "hp > 3",
            isBlackScreen = true,
            isProductShowcase = true,
            showcaseCommerceMode = 1,
            showcaseSize = new Vector2(1f, 1f),
            showcaseShopPageUrl = "https://shop",
            enableBrainWaveAssistant = true,
            brainWaveCollectSeconds = 9f,
            videoContentPrompt = "p",
        };
        node.effects.Add(new VariableEffect());
        node.showcaseProductIds.Add("p1");
        // Taken before the reset, because the test did not choose the id and could not otherwise
        // tell a kept one from a new one.
        var id = node.nodeId;

        node.Initialize();

        Assert.Equal(id, node.nodeId);
        Assert.Equal("", node.nodeName);
        Assert.Equal("", node.videoClipPath);
        Assert.False(node.loop);
        Assert.Equal(1f, node.volume);
        Assert.Empty(node.effects);
        // The node held null here, so the reset has to assign Inherit and not merely leave unset
        // values as they are.
        Assert.Equal(VideoNodeCurrencyViewMode.Inherit, node.currencyViewMode);
        Assert.Equal("", node.completeMonitorExpression);

        // From here on the values must be the ones set above, not the defaults.
        Assert.True(node.isBlackScreen);
        Assert.True(node.isProductShowcase);
        Assert.Equal(1, node.showcaseCommerceMode);
        // The list keeps its content, unlike the effects list, which the same call empties.
        Assert.Equal(["p1"], node.showcaseProductIds);
        Assert.Equal(new Vector2(1f, 1f), node.showcaseSize);
        Assert.Equal("https://shop", node.showcaseShopPageUrl);
        Assert.True(node.enableBrainWaveAssistant);
        Assert.Equal(9f, node.brainWaveCollectSeconds);
        Assert.Equal("p", node.videoContentPrompt);
    }

    // displayType, clip, image -> actual type, has content, valid, error message (null: none).
    public static TheoryData<VideoNodeDisplayType, string, string, VideoNodeDisplayType, bool, bool, string?> DisplayCases => new()
    {
        { VideoNodeDisplayType.Auto, "", "a.png", VideoNodeDisplayType.Image, true, true, null },
        { VideoNodeDisplayType.Auto, "a.mp4", "a.png", VideoNodeDisplayType.Video, true, true, null },
        { VideoNodeDisplayType.Auto, "", "", VideoNodeDisplayType.Video, false, false, AutoMessage },
        { VideoNodeDisplayType.Image, "a.mp4", "", VideoNodeDisplayType.Image, false, false, ImageMessage },
        { VideoNodeDisplayType.Image, "", "a.png", VideoNodeDisplayType.Image, true, true, null },
        { VideoNodeDisplayType.Video, "", "a.png", VideoNodeDisplayType.Video, false, false, VideoMessage },
        { VideoNodeDisplayType.Video, "a.mp4", "", VideoNodeDisplayType.Video, true, true, null },
        { (VideoNodeDisplayType)7, "", "a.png", VideoNodeDisplayType.Video, false, true, null },
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void DisplayTypeDecidesWhatIsShownAndWhatIsRequired(
        VideoNodeDisplayType type, string clip, string image, VideoNodeDisplayType actual, bool hasContent, bool valid, string? message)
    {
        var node = new VideoNode { nodeId = "v1", displayType = type, videoClipPath = clip, imagePath = image };

        Assert.Equal(actual, node.GetActualDisplayType());
        Assert.Equal(hasContent, node.HasDisplayContent());
        Assert.Equal(valid, node.Validate());
        // A valid case only forbids errors. A failing case demands exactly one log line of any
        // level, so Validate may report the missing path once and add nothing else.
        if (message == null)
            Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Error);
        else
            Assert.Equal((LogType.Error, "视频节点 v1" + message), Assert.Single(Log.Lines));
    }

    /// <summary>
    /// A missing id or an inactive node ends validation before anything is logged, so the caller
    /// sees false and no reason.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("v1", false)]
    public void ValidateFailsSilentlyWithoutIdOrWhenInactive(string? id, bool active)
    {
        // The rows without an id get a usable clip, leaving the id as the sole cause of failure.
        // The inactive "v1" row gets an empty clip in video mode, which would log an error if
        // active, so the silence shows that the active check comes before the path check.
        var node = new VideoNode { nodeId = id, isActive = active, videoClipPath = id == "v1" ? "" : "a.mp4", displayType = VideoNodeDisplayType.Video };

        Assert.False(node.Validate());
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData("", "名字")]
    [InlineData("m1", "")]
    public void MemoryWithoutIdOrNameWarnsButIsValid(string memoryId, string memoryName)
    {
        // The clip is set so that the path check passes and the memory fields are the only thing
        // left to complain about.
        var node = new VideoNode { nodeId = "v2", videoClipPath = "a.mp4", isMemory = true, memoryId = memoryId, memoryName = memoryName };

        // One missing field of the two is enough for the warning, but the node stays usable: the
        // result is true and the log holds that single line.
        Assert.True(node.Validate());
        Assert.Equal((LogType.Warning, "回忆节点 v2 未设置回忆ID或名称"), Assert.Single(Log.Lines));
    }

    /// <summary>
    /// Two flags stand for the same setting and either one is enough. The pair (true, false)
    /// already counts as looping before normalising, and afterwards both flags are true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void LoopFlagsAgreeAfterNormalising(bool loop, bool isLoop, bool expected)
    {
        var node = new VideoNode { loop = loop, isLoop = isLoop };
        Assert.Equal(expected, node.IsLoopingPlayback);

        // Writes the combined value back into both flags, so code that reads just one of them gets
        // the same answer.
        node.NormalizeLoopFlag();

        Assert.Equal((expected, expected), (node.loop, node.isLoop));
    }

    /// <summary>
    /// Nothing here calls NormalizeLoopFlag: reading the JSON with default settings has to run it.
    /// In the first row "loop":false comes after "isLoop":true and the result is still true, so the
    /// rule must see both keys before deciding and cannot let the last one win.
    /// </summary>
    [Theory]
    [InlineData("{\"isLoop\":true,\"loop\":false}")]
    [InlineData("{\"loop\":true}")]
    public void ReadingANodeWithPlainSettingsRunsTheLoopRule(string json)
    {
        var node = JsonConvert.DeserializeObject<VideoNode>(json)!;

        Assert.True(node.loop);
        Assert.True(node.isLoop);
    }

    /// <summary>
    /// The prefix needs the full-width colon; the ASCII one is not recognised. The id ends at the
    /// first closing bracket, so "[跳转点：X1]tail]" gives "X1". With an empty id or no bracket the
    /// text still counts as a jump point but yields a null id, so callers must check for null even
    /// after IsJumpPoint returned true.
    /// </summary>
    [Theory]
    [InlineData("[跳转点：X1]", true, "X1")]
    [InlineData("[跳转点：X1]tail]", true, "X1")]
    [InlineData("[跳转点：]", true, null)]
    [InlineData("[跳转点：X1", true, null)]
    [InlineData("[跳转点:X1]", false, null)]
    [InlineData("X1", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void JumpPointIds(string? id, bool isJumpPoint, string? jumpPointId)
    {
        Assert.Equal(isJumpPoint, VideoNode.IsJumpPoint(id));
        Assert.Equal(jumpPointId, VideoNode.ExtractJumpPointId(id));
    }

    /// <summary>
    /// Creating and extracting are inverse for ids without a closing bracket, since extraction
    /// stops at the first one it meets.
    /// </summary>
    [Fact]
    public void CreatedJumpPointIdReadsBack()
    {
        var id = VideoNode.CreateJumpPointId("X1");

        Assert.Equal("[跳转点：X1]", id);
        Assert.Equal("X1", VideoNode.ExtractJumpPointId(id));
    }

    /// <summary>
    /// Mode 1 means e-commerce whatever the flag says, and mode 0 leaves the choice to the older
    /// flag. Other numbers, such as 2 and -1, give in-game even with the flag set.
    /// </summary>
    [Theory]
    [InlineData(0, false, ShowcaseCommerceMode.InGame)]
    [InlineData(0, true, ShowcaseCommerceMode.ECommerce)]
    [InlineData(1, false, ShowcaseCommerceMode.ECommerce)]
    [InlineData(2, true, ShowcaseCommerceMode.InGame)]
    [InlineData(-1, true, ShowcaseCommerceMode.InGame)]
    public void ShowcaseCommerceModeFollowsModeThenOlderFlag(int mode, bool htmlShop, ShowcaseCommerceMode expected)
    {
        var node = new VideoNode { showcaseCommerceMode = mode, showcaseUseHtmlShop = htmlShop };

        Assert.Equal(expected, node.GetShowcaseCommerceMode());
        // The two helpers must stay exact opposites, so each row checks both against the resolved
        // mode.
        Assert.Equal(expected == ShowcaseCommerceMode.ECommerce, node.IsECommerceShowcase());
        Assert.Equal(expected == ShowcaseCommerceMode.InGame, node.IsInGameShowcase());
    }

    /// <summary>
    /// One usable part is enough, text or voice. Blank text does not count, and neither does an
    /// audio path that is just "无" once trimmed, or "无" followed by "(音频剪辑)", with or without a
    /// space or extension: these mean that no clip was chosen.
    /// </summary>
    [Theory]
    [InlineData(" ", "  无 ", false)]
    [InlineData(null, "无 (音频剪辑).mp3", false)]
    [InlineData(null, "无(音频剪辑)", false)]
    [InlineData(null, "voice/a.mp3", true)]
    [InlineData("台词", null, true)]
    public void PlayableSubtitlesNeedTextOrARealVoiceClip(string? text, string? audioPath, bool expected)
    {
        var node = new VideoNode();
        node.subtitles.subtitles.Add(new SubtitleData { text = text, audioPath = audioPath });

        Assert.Equal(expected, node.HasPlayableSubtitles());
    }

    [Fact]
    public void NoSubtitleGroupHasNothingPlayable()
    {
        // A missing group is answered with false and not with an exception; the next check gives
        // the same answer for a group that exists but is empty.
        var node = new VideoNode { subtitles = null! };
        Assert.False(node.HasPlayableSubtitles());
        Assert.False(new VideoNode().HasPlayableSubtitles());
    }

    [Fact]
    public void ConditionsWithoutAVariableService()
    {
        var inactive = new VideoNode { isActive = false };
        // This inactive node has nothing to look up, so the missing service does not matter and
        // the check passes.
        Assert.True(inactive.CheckConditions(null));

        var conditioned = new VideoNode();
        conditioned.conditions.Add(new VariableCondition { variableName = "hp", value = "1" });
        // A condition that cannot be evaluated counts as not met, so the node is held back when
        // there is no service.
        Assert.False(conditioned.CheckConditions(null));

        // Without a service nothing is applied, and nothing fails.
        conditioned.effects.Add(new VariableEffect { variableName = "hp", value = "1" });
        conditioned.ApplyEffects(null);
    }

    [Fact]
    public void BarEntryTakesOlderKeys()
    {
        // The current position is blanked so that the older key can supply "下". The colour has no
        // older source here, so its blank value becomes the default white.
        var entry = new VariableBarEntry { variableBarPosition = "", barPosition = "下", maxValue = "100", variableBarColor = " " };

        entry.NormalizeFromLegacyFields(null);

        Assert.Equal(("下", "100", "#ffffff"), (entry.variableBarPosition, entry.maxValueOverride, entry.variableBarColor));
    }

    [Fact]
    public void EmptyBarEntryGetsHostMaximumAndDefaultPosition()
    {
        var entry = new VariableBarEntry { variableBarPosition = null, variableBarColor = null };

        // The argument is the maximum of the host. It is used because the entry has none of its
        // own, and null fields are treated like blank ones.
        entry.NormalizeFromLegacyFields("50");

        Assert.Equal(("上", "50", "#ffffff"), (entry.variableBarPosition, entry.maxValueOverride, entry.variableBarColor));
    }

    /// <summary>
    /// The order is maxValueOverride, variableBarMax, maxValue, then the host value. Blank sources
    /// are skipped and the winner is trimmed: in the third row "" and " " are passed over and " 50
    /// " becomes "50". With no source at all the result is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("", " 80 ", "90", "50", "80")]
    [InlineData("", " ", "90", "50", "90")]
    [InlineData("", "", " ", " 50 ", "50")]
    [InlineData("70", "80", "90", "50", "70")]
    [InlineData("", "", "", null, "")]
    public void BarMaximumIsTheFirstNonBlankSource(string own, string legacy, string older, string? host, string expected)
    {
        var entry = new VariableBarEntry { maxValueOverride = own, variableBarMax = legacy, maxValue = older };

        entry.NormalizeFromLegacyFields(host);

        Assert.Equal(expected, entry.maxValueOverride);
    }

    /// <summary>
    /// The older key is read, and trimmed, only when the current name is empty; a name already set,
    /// such as "mp", wins.
    /// </summary>
    [Theory]
    [InlineData("", " hp ", "hp")]
    [InlineData("mp", "hp", "mp")]
    public void BarVariableNameFallsBackToOlderKey(string name, string olderName, string expected)
    {
        var entry = new VariableBarEntry { variableName = name, variableBarName = olderName };

        entry.NormalizeFromLegacyFields(null);

        Assert.Equal(expected, entry.variableName);
    }
}
