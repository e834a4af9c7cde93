/*
 * Pins the behaviour of a choice node: its defaults, reset, validation, availability, overlay and
 * animation checks, and the label built from a pattern with braces. Tests build their own nodes,
 * call a method or two and compare fields, return values or logged lines, so none relies on
 * another. Log comes from GameTestBase and stands for what the node wrote during the current test.
 * CheckConditions and GetDynamicChoiceText receive null here, so the results show how a node
 * behaves when no variable service is at hand.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.StoryModel;

public class ChoiceNodeTests : GameTestBase
{
    [Fact]
    public void NewNodeHasTheOptionDefaults()
    {
        var node = new ChoiceNode();

        // The name starts as null while the title is filled, so code that reads nodeName has to
        // cope with null and not just with empty text.
        Assert.Null(node.nodeName);
        Assert.Equal("选择节点", node.title);
        Assert.Equal(-1f, node.appearTime);
        Assert.Equal(5f, node.defaultOptionCountdownSeconds);
        Assert.Equal(3, node.aiMaxTurns);
        Assert.True(node.isRewardAd);
        Assert.True(node.isClickable);
        Assert.False(node.showWhenUnavailable);
        Assert.Equal((0.5f, 0.5f, 1f, 1f), (node.overlayCenterX, node.overlayCenterY, node.overlayWidth, node.overlayHeight));
        Assert.Equal(("none", "none", "none"), (node.appearAnim, node.disappearAnim, node.clickAnim));
        Assert.Equal((0.25f, 0.2f), (node.appearAnimDuration, node.disappearAnimDuration));
        // This limit is a separate field from aiMaxTurns above; both start at 3, and changing one
        // default does not move the other.
        Assert.Equal(3, node.aiDialogConfig.maxTurns);
        Assert.False(node.aiDialogConfig.enabled);
        Assert.Empty(node.aiDialogConfig.intentToNodeMap);
        Assert.Empty(node.conditions);
        Assert.Empty(node.intentToNodeMap);
        Assert.Equal("", node.choiceText);
    }

    [Fact]
    public void InitializeResetsAllButShowEarlyAndLeavesTheName()
    {
        // The text, time and turn limit differ from the defaults asserted above, so a field that
        // the reset skipped would still show its old value.
        var node = new ChoiceNode { nodeName = "n", showEarly = true, choiceText = "c", appearTime = 3f, aiMaxTurns = 9 };
        node.aiDialogConfig.enabled = true;
        node.conditions.Add(new VariableCondition { variableName = "hp" });
        // Keeping the old reference lets NotSame below prove that Initialize swaps in a new config
        // object. Code that holds the earlier object keeps its old values, here enabled = true.
        var config = node.aiDialogConfig;

        node.Initialize();

        Assert.True(node.showEarly);
        Assert.Equal("n", node.nodeName);
        Assert.Equal("", node.choiceText);
        Assert.Equal(-1f, node.appearTime);
        Assert.Equal(3, node.aiMaxTurns);
        Assert.NotSame(config, node.aiDialogConfig);
        Assert.False(node.aiDialogConfig.enabled);
        Assert.Empty(node.conditions);
    }

    [Fact]
    public void ValidateNeedsAnActiveNodeWithText()
    {
        Assert.True(new ChoiceNode { nodeId = "c1", choiceText = "去" }.Validate());
        Assert.False(new ChoiceNode { nodeId = "c1", choiceText = "去", isActive = false }.Validate());
        // An inactive node fails silently; missing text is what gets logged. This check has to
        // come before the next Validate, because Assert.Single then expects exactly one line in
        // the log.
        Assert.Empty(Log.Lines);

        Assert.False(new ChoiceNode { nodeId = "c1" }.Validate());
        Assert.Equal((LogType.Error, "选择节点 c1 未设置选项文本"), Assert.Single(Log.Lines));
    }

    [Fact]
    public void InactiveNodeIsUnavailableEvenWithoutConditions()
    {
        Assert.False(new ChoiceNode { isActive = false }.CheckConditions(null));
    }

    [Fact]
    public void BlankConditionsLeaveTheNodeAvailable()
    {
        var node = new ChoiceNode();
        // Three kinds of blank condition: a name of spaces even though a value is set, expression
        // mode with an empty expression, and an entry that really is null at run time, since the !
        // just quiets the compiler.
        node.conditions.Add(new VariableCondition { variableName = " ", value = "3" });
        node.conditions.Add(new VariableCondition { useExpression = true, expression = "" });
        node.conditions.Add(null!);

        Assert.False(node.HasMeaningfulConditions());
        // With no service the node passes because none of the three entries counts; the next test
        // shows that one meaningful condition turns the same call into false.
        Assert.True(node.CheckConditions(null));
    }

    [Fact]
    public void MeaningfulWebConditionIsNormalisedAndFailsWithoutAService()
    {
        var node = new ChoiceNode();
        var condition = new VariableCondition { leftValue = " gold ", webOperator = ">=", rightValue = " 10 " };
        node.conditions.Add(condition);

        Assert.True(node.HasMeaningfulConditions());
        Assert.False(node.CheckConditions(null));
        // The condition in the list is rewritten in place: " gold " becomes the name "gold", ">="
        // becomes GreaterOrEqual and " 10 " becomes "10". Code that shares a condition object with
        // a node therefore sees it change once the node has been checked.
        Assert.Equal(("gold", VariableOperation.GreaterOrEqual, "10"), (condition.variableName, condition.operation, condition.value));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("  ", true)]
    [InlineData("无 (精灵)", true)]
    [InlineData("无(精灵)", true)]
    [InlineData(" 无（精灵） ", true)]
    [InlineData("images/无 (精灵).png", true)]
    [InlineData("无  (Sprite)", true)]
    [InlineData("无 （图）", true)]
    [InlineData("无", false)]
    [InlineData("无 图", false)]
    [InlineData("images/door.png", false)]
    public void OverlayPlaceholders(string? path, bool placeholder)
    {
        // What marks a placeholder is 无 followed by an opening parenthesis, plain or full-width,
        // with or without spaces between, also inside a longer path. 无 alone or 无 before another
        // word is taken as a real path.
        Assert.Equal(placeholder, ChoiceNode.IsEmptyOrPlaceholderOverlayPath(path));
        Assert.Equal(!placeholder, new ChoiceNode { overlayImagePath = path }.HasOverlayImagePath());
    }

    [Theory]
    [InlineData(false, false, "door.png", false)]
    [InlineData(false, true, "door.png", true)]
    [InlineData(false, true, "无 (精灵)", false)]
    [InlineData(true, false, "", true)]
    public void OverlayLikeOptions(bool hideOverlay, bool overlayImage, string path, bool expected)
    {
        var node = new ChoiceNode { hideOverlayDisplay = hideOverlay, isOverlayImageChoice = overlayImage, overlayImagePath = path };
        // Hiding the overlay is enough on its own, even with an empty path. The image option also
        // needs a path that is not a placeholder, and a path without either flag does nothing.
        Assert.Equal(expected, node.IsOverlayLike());
    }

    [Theory]
    [InlineData("FADEIN", 0.0005f, "FadeOut", 0.2f, "BOUNCE", false, true, true)]
    [InlineData("FADEIN", 0.25f, "fadeOut", 0.001f, "none", true, false, false)]
    [InlineData("fade", 0.25f, "fadeIn", 0.2f, null, false, false, false)]
    public void AnimationTests(string appear, float appearDuration, string disappear, float disappearDuration, string? click,
        bool fadeIn, bool fadeOut, bool bounce)
    {
        var node = new ChoiceNode
        {
            appearAnim = appear,
            appearAnimDuration = appearDuration,
            disappearAnim = disappear,
            disappearAnimDuration = disappearDuration,
            clickAnim = click,
        };

        // Animation names match regardless of case, so "FADEIN" and "FadeOut" count, but "fade"
        // does not. Fades also need a noticeable duration: 0.0005 and 0.001 are too short, 0.2 and
        // 0.25 are enough. The bounce has no duration to pass, and a null click animation is
        // simply no bounce.
        Assert.Equal((fadeIn, fadeOut, bounce), (node.UsesFadeInAppear(), node.UsesFadeOutDisappear(), node.UsesBounceClick()));
    }

    [Theory]
    [InlineData("250", "100")]
    [InlineData("-3", "0")]
    [InlineData("-0", "0")]
    [InlineData("42.27", "42.3")]
    [InlineData("7.0", "7")]
    [InlineData("7.04", "7")]
    [InlineData("99.96", "100")]
    [InlineData("12", "12")]
    [InlineData("1e3", "100")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ExpressionResultsAreLimitedToZeroToHundred(string? text, string? expected)
    {
        // Numbers are clamped to 0 to 100, rounded to one decimal and lose a trailing ".0": 7.04
        // becomes 7.0 and then "7", while 1e3 is read as 1000 and cut to "100". Text that is not a
        // number, empty text and null come back unchanged.
        Assert.Equal(expected, new ChoiceNode().ApplyRangeLimitToExpressionResult(text));
    }

    [Fact]
    public void LabelWithoutDynamicTextIsTheChoiceText()
    {
        // Evaluating "{@@}" would give "0", so getting the plain text back proves that the pattern
        // is not looked at while the flag is off.
        var off = new ChoiceNode { choiceText = "离开", hasDynamicText = false, dynamicTextPattern = "{@@}" };
        var noPattern = new ChoiceNode { choiceText = "离开", hasDynamicText = true, dynamicTextPattern = "" };

        Assert.Equal("离开", off.GetDynamicChoiceText(null));
        Assert.Equal("离开", noPattern.GetDynamicChoiceText(null));
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("12.5", "12.5")]
    [InlineData("7 / 2", "3.5")]
    [InlineData("250", "250")]
    [InlineData("-3", "-3")]
    [InlineData("42.27", "42.3")]
    [InlineData("0 * -1", "0")]
    [InlineData("@@", "0")]
    public void ExpressionValueAsText(string expression, string expected)
    {
        // No 0 to 100 limit applies at this level: 250 and -3 survive. Rounding to one decimal
        // does, an unreadable expression yields "0", and a negative zero is shown without its
        // sign.
        Assert.Equal(expected, new ChoiceNode().CalculateExpression(expression));
    }

    [Theory]
    [InlineData("成功率{250}%", "成功率100%")]
    [InlineData("成功率{-3}%", "成功率0%")]
    [InlineData("{42.27}", "42.3")]
    [InlineData("{7.0}", "7")]
    [InlineData("成功率｛50}%", "成功率50%")]
    [InlineData("{10}与}20｝", "10与20")]
    [InlineData("甲{ 3 }乙{ 3 }丙", "甲3乙3丙")]
    [InlineData("坏{@@}好{5}", "坏0好5")]
    [InlineData("没有表达式{}", "没有表达式{}")]
    public void BracedExpressionsAreReplacedByTheirLimitedValue(string pattern, string expected)
    {
        // The fallback text differs from the expected labels, so a silent return to choiceText
        // would be noticed.
        var node = new ChoiceNode { choiceText = "备用", hasDynamicText = true, dynamicTextPattern = pattern };

        // Here the limit does apply, so {250} shows 100. Full-width braces work too, and even }20｝
        // is replaced by 20 although it begins with a closing brace. Empty braces are left as they
        // stand.
        Assert.Equal(expected, node.GetDynamicChoiceText(null));
        Assert.DoesNotContain(Log.Lines, l => l.Message.StartsWith("【动态文本】计算失败", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("生命 {hp}", true, "生命 {hp}")]
    [InlineData("生命 ｛hp}", true, "生命 ｛hp}")]
    [InlineData("继续", false, "")]
    [InlineData("空{}", false, "")]
    public void DetectAndSetDynamicText(string text, bool dynamic, string pattern)
    {
        // Starting from the opposite flag and a stale pattern forces the method to write both
        // fields in each row. Dynamic text copies the whole text into the pattern; plain text, or
        // empty braces, clears it.
        var node = new ChoiceNode { hasDynamicText = !dynamic, dynamicTextPattern = "old" };

        node.DetectAndSetDynamicText(text);

        Assert.Equal((text, dynamic, pattern), (node.choiceText, node.hasDynamicText, node.dynamicTextPattern));
    }

    [Fact]
    public void DetectAndSetIgnoresEmptyText()
    {
        var node = new ChoiceNode { choiceText = "原", hasDynamicText = true, dynamicTextPattern = "{a}" };

        node.DetectAndSetDynamicText("");

        Assert.Equal(("原", true, "{a}"), (node.choiceText, node.hasDynamicText, node.dynamicTextPattern));
    }
}
