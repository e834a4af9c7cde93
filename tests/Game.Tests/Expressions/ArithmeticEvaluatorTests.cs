/*
 * Checks the arithmetic evaluator through Evaluate, which turns text into a boxed double or, when
 * the text is a comparison, a boxed bool. Accepted text is compared by both type and value, while
 * text that cannot be read, or that nests too deeply, must end in a FormatException. Division by
 * zero is kept apart because it yields an infinity or NaN instead of an exception.
 */
using ZududIvedUdozivavu.Utils;

namespace Game.Tests.Expressions;

public class ArithmeticEvaluatorTests
{
    /// <summary>
    /// Operators of equal rank group from the left, so 10-4-3 is 6-3 = 3. The % sign ranks with *,
    /// so 10-2*3%4 runs as 6%4 = 2 and then 10-2 = 8.
    /// </summary>
    [Theory]
    [InlineData("1+2*3", 7)]
    [InlineData("(1+2)*3", 9)]
    [InlineData("10-4-3", 3)]
    [InlineData("100/10/5", 2)]
    [InlineData("7/2", 3.5)]
    [InlineData("7%4", 3)]
    [InlineData("-7%4", -3)]
    [InlineData("10-2*3%4", 8)]
    [InlineData("2*-3", -6)]
    [InlineData("5--3", 8)]
    [InlineData("--4", 4)]
    [InlineData("-(2+3)*2", -10)]
    [InlineData("1.5E+03", 1500)]
    [InlineData("2.5E2", 250)]
    [InlineData("1E-05*1E+05", 1)]
    [InlineData("1.234568E+07", 12345680)]
    [InlineData(" 1 +\t2 ", 3)]
    [InlineData("((4))", 4)]
    public void Arithmetic_FollowsPrecedenceAndRealDivision(string text, double expected)
    {
        var result = ArithmeticEvaluator.Evaluate(text);

        // IsType demands an exact double, and the 9 compares after rounding to nine decimals,
        // which absorbs binary error in rows such as 1E-05*1E+05.
        Assert.Equal(expected, Assert.IsType<double>(result), 9);
    }

    [Theory]
    [InlineData("3>2", true)]
    [InlineData("2>3", false)]
    [InlineData("1+1=2", true)]
    [InlineData("2<>2", false)]
    [InlineData("2<>3", true)]
    [InlineData("2<=2", true)]
    [InlineData("3>=4", false)]
    [InlineData("1<2", true)]
    [InlineData("1+2*3>6", true)]
    [InlineData("-1 < -2", false)]
    [InlineData("(2>1)", true)]
    public void Comparisons_BindLooserThanArithmeticAndYieldBooleans(string text, bool expected)
    {
        Assert.Equal(expected, Assert.IsType<bool>(ArithmeticEvaluator.Evaluate(text)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a+1")]
    [InlineData("2^3")]
    [InlineData("1&&1")]
    [InlineData("(1+2")]
    [InlineData("1+2)")]
    [InlineData("1 2")]
    [InlineData("1+")]
    [InlineData("1==1")]
    [InlineData("+1")]
    [InlineData(".5")]
    [InlineData("1.")]
    [InlineData("1E")]
    [InlineData("1E+")]
    [InlineData("Infinity")]
    [InlineData("NaN")]
    [InlineData("1<2<3")]
    [InlineData("(1<2)+1")]
    [InlineData("[1]")]
    [InlineData("{1}")]
    [InlineData("1,2")]
    public void UnreadableText_IsAFormatException(string text)
    {
        Assert.Throws<FormatException>(() => ArithmeticEvaluator.Evaluate(text));
    }

    [Fact]
    public void DeepNesting_FailsInsteadOfExhaustingTheStack()
    {
        // Brackets and unary minus are tried separately because each can nest without the other. A
        // real stack overflow would end the whole test process, not just fail this test.
        var text = new string('(', 100_000) + "1" + new string(')', 100_000);

        Assert.Throws<FormatException>(() => ArithmeticEvaluator.Evaluate(text));
        Assert.Throws<FormatException>(() => ArithmeticEvaluator.Evaluate(new string('-', 100_000) + "1"));
    }

    [Fact]
    public void DivisionByZero_FollowsIeeeRules()
    {
        Assert.Equal(double.PositiveInfinity, ArithmeticEvaluator.Evaluate("1/0"));
        Assert.Equal(double.NegativeInfinity, ArithmeticEvaluator.Evaluate("-1/(2-2)"));
        Assert.True(double.IsNaN((double)ArithmeticEvaluator.Evaluate("0/0")));
        Assert.True(double.IsNaN((double)ArithmeticEvaluator.Evaluate("5%0")));
    }
}
