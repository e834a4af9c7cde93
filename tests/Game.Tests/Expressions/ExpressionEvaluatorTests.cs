/*
 * Checks the expression evaluator both from end to end and stage by stage: bracket normalisation,
 * variable replacement, expansion of math functions, and the final arithmetic. Values travel
 * between the stages as text, so number formatting affects the results. Variables are served by
 * the lookup override that the base class installs, which records each name asked for, and the
 * captured log tells a genuine zero from a failure. A last class runs without that override to
 * show what happens when no variable store exists.
 */
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Utils;

namespace Game.Tests.Expressions;

public class ExpressionEvaluatorTests : ExpressionTestBase
{
    /// <summary>
    /// A float enters the text with seven significant digits, so 三分之一*3 is computed as 0.3333333*3
    /// = 0.9999999, and 大数 (12345678) comes back as 12345680. Text that is not a number counts as
    /// 0, which makes 坏文本+1 equal 1.
    /// </summary>
    [Theory]
    [InlineData("(力量+削弱-7)/0.05", 120f)]
    [InlineData("力量/0.05", 200f)]
    [InlineData("(金币 / 100) + 等级", 3.5f)]
    [InlineData("7/2", 3.5f)]
    [InlineData("（力量+削弱）*2", 26f)]
    [InlineData("A:力量 + B:削弱", 13f)]
    [InlineData("hp_max-hp", 7f)]
    [InlineData("力量+力", 11f)]
    [InlineData("力量-负数", 13f)]
    [InlineData("开关+1", 2f)]
    [InlineData("文本*2", 9f)]
    [InlineData("坏文本+1", 1f)]
    [InlineData("大数", 12345680f)]
    [InlineData("三分之一*3", 0.9999999f)]
    [InlineData("力量>削弱", 1f)]
    [InlineData("力量<削弱", 0f)]
    [InlineData("力量=10", 1f)]
    [InlineData("  力量  ", 10f)]
    public void Expressions_ReadVariablesAndCompute(string expression, float expected)
    {
        Assert.Equal(expected, ExpressionEvaluator.EvaluateExpression(expression));
        // Failures also return 0, so the empty log is what proves that 力量<削弱 was really computed
        // as false.
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// abs is expanded before max, so max(abs(3 - 10), 2) becomes max(7, 2) = 7. The last row pins
    /// 0, not the 8 that min(8, 9) would give, so whether a nested call works depends on which
    /// functions are combined.
    /// </summary>
    [Theory]
    [InlineData("max(测试变量A, 测试变量B)", 7.5f)]
    [InlineData("min(好感度, 金币)", 64f)]
    [InlineData("abs(好感度 - 50)", 14f)]
    [InlineData("abs(削弱 - 50)", 47f)]
    [InlineData("sqrt(好感度)", 8f)]
    [InlineData("pow(等级, 2)", 1f)]
    [InlineData("pow(削弱, 2) + 1", 10f)]
    [InlineData("max(abs(削弱 - 10), 2)", 7f)]
    [InlineData("min(sqrt(好感度), pow(削弱, 2))", 0f)]
    public void Functions_ExpandInPassOrder(string expression, float expected)
    {
        Assert.Equal(expected, ExpressionEvaluator.EvaluateExpression(expression));
    }

    [Fact]
    public void Functions_WithWrongArgumentCount_BecomeZeroWithoutMessage()
    {
        // The whole call is replaced by 0 and the rest is still computed, giving 0 + 5 = 5 with
        // nothing logged.
        Assert.Equal(5f, ExpressionEvaluator.EvaluateExpression("max(1, 2, 3) + 5"));
        Assert.Equal(5f, ExpressionEvaluator.EvaluateExpression("pow(2) + 5"));
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData(" a:力量 + 1 ", "a:力量 + 1")]      // lower-case prefix is not removed
    [InlineData("2力量", "2力量")]                  // a name right after a digit is not replaced
    [InlineData("abs(max(1, 2))", "abs(max(1, 2))")] // a later function inside an earlier one is cut
    [InlineData("max(1, (2))", "max(1, (2))")]      // an argument cannot hold parentheses
    [InlineData("SQRT(4)", "SQRT(4)")]
    [InlineData("sin(0)", "sin(0)")]
    [InlineData("pi*2", "pi*2")]
    [InlineData("sqrt(0-4)", "sqrt(0-4)")]          // NaN cannot be read back
    [InlineData("pow(0, -1)", "pow(0, -1)")]        // neither can an infinity
    [InlineData("力量 +", "力量 +")]
    [InlineData("【力量】", "【力量】")]
    [InlineData("   ", "")]
    [InlineData("2e3", "2e3")]                      // the exponent is written with a capital E
    public void Failures_GiveZeroAndLogTheTrimmedText(string expression, string quoted)
    {
        Assert.Equal(0f, ExpressionEvaluator.EvaluateExpression(expression));

        var errors = Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        // The message quotes the input trimmed but not yet normalised, which is why 【力量】 keeps its
        // own brackets. Only the start is compared, because the exception text follows it.
        Assert.Contains(errors, m => m.StartsWith("表达式计算失败: " + quoted + ", 错误: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyExpression_GivesZeroSilently(string? expression)
    {
        Assert.Equal(0f, ExpressionEvaluator.EvaluateExpression(expression));
        Assert.Empty(Log.Lines);
        // No recorded lookup shows that the evaluator returns before it reaches variable
        // replacement.
        Assert.Empty(Lookups);
    }

    [Fact]
    public void UnknownName_CountsAsZeroWithAWarningEachTime()
    {
        Assert.Equal(0f, ExpressionEvaluator.EvaluateExpression("未知变量"));
        Assert.Equal(5f, ExpressionEvaluator.EvaluateExpression("未知变量 + 5"));

        // Two evaluations must give two warnings, so a missing name is reported each time and not
        // just once.
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Warning && l.Message == "未找到变量: 未知变量，使用0"));
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void ReservedNames_AreNeverLookedUp()
    {
        ExpressionEvaluator.EvaluateExpression("sqrt(好感度) + MAX + Pi + e + E + sin");

        // Only the argument of sqrt reaches the lookup, so function and constant names are skipped
        // whatever their case. The result is not checked, as the leftover names cannot be
        // computed.
        Assert.Equal(new[] { "好感度" }, Lookups);
    }

    [Fact]
    public void VariableRead_MayEvaluateAnotherExpression()
    {
        // The base lookup is held in a local first; if the lambda read the property instead, it
        // would call itself without end. For 公式 the inner evaluation gives 10 * 2 = 20 while the
        // outer one is still running, and the outer then adds 1.
        var inner = ExpressionEvaluator.VariableLookupOverride!;
        ExpressionEvaluator.VariableLookupOverride = name =>
            name == "公式" ? ExpressionEvaluator.EvaluateExpression("力量 * 2") : inner(name);

        Assert.Equal(21f, ExpressionEvaluator.EvaluateExpression("公式 + 1"));
    }

    [Theory]
    [InlineData("(unclosed bracket", false)]
    [InlineData("invalid expression +", false)]
    [InlineData(")力量(", false)]
    [InlineData("A:力量", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    [InlineData("max(测试变量A, 测试变量B)", true)]
    [InlineData("(变量A+变量B)*4", true)]
    [InlineData("（变量A+变量B）*4", true)]
    [InlineData("sqrt(x) + abs(y) > pow(z, 2)", true)]
    [InlineData("x/(y-1)", true)]
    [InlineData("sin + pi", true)]
    public void ValidateExpression_ChecksSyntaxOnly(string? expression, bool expected)
    {
        // A throwing lookup means that any variable read would either escape or turn the rows
        // expected to be true into false.
        ExpressionEvaluator.VariableLookupOverride = _ => throw new InvalidOperationException("no lookup during validation");

        Assert.Equal(expected, ExpressionEvaluator.ValidateExpression(expression));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Totals alone are not enough: "())(" has two of each bracket, yet it closes more than it has
    /// opened after the third character and must be refused.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("(a)", true)]
    [InlineData("（a)", true)]
    [InlineData("((a)（b）)", true)]
    [InlineData("(()", false)]
    [InlineData("())(", false)]
    [InlineData(")(", false)]
    public void HasValidBrackets_CountsAsciiAndFullWidth(string text, bool expected)
    {
        Assert.Equal(expected, ExpressionEvaluator.HasValidBrackets(text));
    }

    [Fact]
    public void NormalizeExpression_ReplacesOnlyFullWidthBrackets()
    {
        // Full-width brackets of the three kinds become ASCII, while the full-width comma, plus
        // and colon pass through unchanged.
        Assert.Equal("({[x]})，＋：", ExpressionEvaluator.NormalizeExpression("（｛【x】｝），＋："));
    }

    /// <summary>
    /// Covers the kinds of value a variable may hold: null and unreadable text give 0, and booleans
    /// give 1 or 0.
    /// </summary>
    public static TheoryData<object?, float> ConvertCases => new()
    {
        { null, 0f },
        { 3, 3f },
        { 2.5f, 2.5f },
        { 2.5d, 2.5f },
        { true, 1f },
        { false, 0f },
        { "4.5", 4.5f },
        { "1E+03", 1000f },
        { "abc", 0f },
        { 7L, 7f },
        { 1.5m, 1.5f },
    };

    [Theory]
    [MemberData(nameof(ConvertCases))]
    public void ConvertToFloat_ReadsEveryKind(object? value, float expected)
    {
        Assert.Equal(expected, ExpressionEvaluator.ConvertToFloat(value));
    }

    /// <summary>
    /// The switch to exponent form comes at eight digits before the point and below 0.0001: 9999999
    /// stays plain while 10000000 becomes 1E+07. The arithmetic stage has to read this text back,
    /// so the format must stay within what it accepts.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(9999999f, "9999999")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(250f, "250")]
    [InlineData(-2.5f, "-2.5")]
    public void NumberText_HasSevenSignificantDigits(float value, string expected)
    {
        Variables["值"] = value;

        Assert.Equal(expected, ExpressionEvaluator.ReplaceVariables("值"));
    }

    [Fact]
    public void ReplaceVariables_ReplacesWholeWordsLongestFirst()
    {
        // Longer names must go first, otherwise 力 would be replaced inside 力量 and leave a stray 量.
        // A negative value is inserted without added brackets; those around -3 come from the
        // input.
        Assert.Equal("10+1-3-(-3)", ExpressionEvaluator.ReplaceVariables("力量+力-hp-(负数)"));
        Assert.Equal("2力量+10", ExpressionEvaluator.ReplaceVariables("2力量+力量"));
        Assert.Equal("sqrt(64)", ExpressionEvaluator.ReplaceVariables("sqrt(好感度)"));
    }

    [Fact]
    public void ProcessMathFunctions_ReplacesCallsByTheirNumbers()
    {
        Assert.Equal("2+3", ExpressionEvaluator.ProcessMathFunctions("max(1, 2)+min(3, 4)"));
        // An argument may itself be arithmetic: 0-2.5 is computed first, then abs turns it into
        // 2.5.
        Assert.Equal("1024*2.5", ExpressionEvaluator.ProcessMathFunctions("pow(2, 10)*abs(0-2.5)"));
        Assert.Equal("1.414214", ExpressionEvaluator.ProcessMathFunctions("sqrt(2)"));
        Assert.Equal("0", ExpressionEvaluator.ProcessMathFunctions("min(1)"));
        // For validation a call becomes 1 whatever its arguments, so neither their number nor
        // their names matter. That is how three arguments pass here, although evaluation would
        // turn the same call into 0.
        Assert.Equal("1+1", ExpressionEvaluator.ProcessMathFunctionsForValidation("max(a, b, c)+sqrt(x)"));
    }
}

/// <summary>Without a variable store a name cannot be read.</summary>
public class ExpressionWithoutStoreTests : GameTestBase
{
    [Fact]
    public void MissingStore_FailsExpressionsThatReadVariables()
    {
        // Without any name in the text the store is not needed, so plain arithmetic still works.
        Assert.Equal(3f, ExpressionEvaluator.EvaluateExpression("1+2"));

        // A missing store fails the whole expression with an error, unlike an unknown name, which
        // counts as 0 and would have given 1 here.
        Assert.Equal(0f, ExpressionEvaluator.EvaluateExpression("力量+1"));
        Assert.True(Log.Has(LogType.Error, "表达式计算失败: 力量+1, 错误: "));
    }
}
