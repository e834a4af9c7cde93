/*
 * Checks how text with braced expressions becomes display text: Format replaces each braced part
 * with its computed value, and EvaluateToString decides how one number is written. Variables come
 * from the fixed set in the base class, which also captures the log.
 */
using Engine;
using ZududIvedUdozivavu.Utils;

namespace Game.Tests.Expressions;

public class DynamicTextFormatterTests : ExpressionTestBase
{
    [Theory]
    [InlineData("没有花括号的文本", "没有花括号的文本")]
    [InlineData("金币: {金币/100}", "金币: 2.5")]
    [InlineData("{金币/50}枚", "5枚")]
    [InlineData("｛金币/50｝枚", "5枚")]
    [InlineData("{金币/50｝", "5")]
    [InlineData("}金币/50{", "5")]
    [InlineData("{ 金币 / 50 }", "5")]
    [InlineData("{-金币/100}", "-2.5")]
    [InlineData("{力量}+{削弱}={力量+削弱}", "10+3=13")]
    [InlineData("{力量} 与 {力量}", "10 与 10")]
    [InlineData("{力量 +}", "0")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Format_ReplacesEveryBracedExpression(string? text, string expected)
    {
        Assert.Equal(expected, DynamicTextFormatter.Format(text));
    }

    [Fact]
    public void Format_FailingExpression_ShowsZeroAndLogs()
    {
        Assert.Equal("剩余 0 次", DynamicTextFormatter.Format("剩余 {sin(1)} 次"));
        Assert.True(Log.Has(LogType.Error, "表达式计算失败: sin(1), 错误: "));
    }

    /// <summary>
    /// Halves round away from zero, so 0.25 shows as 0.3. The value passes through a float, so
    /// 2147483647 becomes 2147483648, too big for an int, and keeps its decimal, while -2147483648
    /// still fits and prints whole.
    /// </summary>
    [Theory]
    [InlineData("7/2", "3.5")]
    [InlineData("1/3", "0.3")]
    [InlineData("0.25", "0.3")]
    [InlineData("-0.25", "-0.3")]
    [InlineData("-7", "-7")]
    [InlineData("金币", "250")]
    [InlineData("3000000000", "3000000000.0")]
    [InlineData("2147483647", "2147483648.0")]
    [InlineData("-2147483648", "-2147483648")]
    [InlineData("1 +", "0")]
    public void EvaluateToString_WholeAsIntegerElseOneDecimal(string expression, string expected)
    {
        Assert.Equal(expected, DynamicTextFormatter.EvaluateToString(expression));
    }

    [Fact]
    public void BracePattern_CapturesTheExpression()
    {
        var match = DynamicTextFormatter.BracePattern.Match("a{{x}b");

        // The match starts at the first opening brace and ends at the first closing one, so the
        // second { lands inside the captured group.
        Assert.Equal("{{x}", match.Value);
        Assert.Equal("{x", match.Groups[1].Value);
    }
}
