/*
 * Checks how the variable store decides conditions in the forms it accepts: variable with operator
 * and value, web-style left and right sides, expressions, and completion-monitor text. Tests write
 * values to storage or to the managers, create a store with definitions, and then ask
 * CheckCondition or EvaluateCompleteMonitorExpression. CreateStoreWithValues supplies the common
 * set of values that most of the data rows count on.
 */
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Variables;

public class VariableConditionTests : VariableTestBase
{
    /// <summary>hp Integer 5, rate Float 2.5, flag Boolean true, who String "Tom", a 2, b 1, c 1, limit 5; chapter c1.</summary>
    private VariableManager CreateStoreWithValues()
    {
        SetUpChapters("c1", "c1");
        // Stored under the prefix "Accumulative_" plus the variable name, before the store is
        // created.
        StorageManager.SetInt("Accumulative_hp", 5);
        StorageManager.SetFloat("Accumulative_rate", 2.5f);
        StorageManager.SetBool("Accumulative_flag", true);
        StorageManager.SetString("Accumulative_who", "Tom");
        StorageManager.SetInt("Accumulative_a", 2);
        StorageManager.SetInt("Accumulative_b", 1);
        StorageManager.SetInt("Accumulative_c", 1);
        StorageManager.SetInt("Accumulative_limit", 5);
        // The defaults of flag and who differ from their stored values, so the rows also show that
        // a stored value wins over the default.
        return CreateStore(
            Define("hp"), Define("rate", VariableType.Float), Define("flag", VariableType.Boolean, defaultValue: "false"),
            Define("who", VariableType.String, defaultValue: ""), Define("a"), Define("b"), Define("c"), Define("limit"));
    }

    private static VariableCondition Condition(string? name, VariableOperation operation, string? value) =>
        new() { variableName = name, operation = operation, value = value };

    /// <summary>
    /// The right side may name another variable: "limit" stands for 5. Text that is no number
    /// counts as 0 for hp, so 5 &gt; "abc" holds, and an undefined variable also counts as 0.
    /// Booleans accept "1" for true; strings compare with case. Ordering a Boolean or a string is
    /// false, and so is an operator outside the enum.
    /// </summary>
    [Theory]
    [InlineData("hp", VariableOperation.Equals, "5", true)]
    [InlineData("hp", VariableOperation.Equals, "5.0", true)]
    [InlineData("hp", VariableOperation.NotEquals, "5", false)]
    [InlineData("hp", VariableOperation.GreaterThan, "abc", true)]
    [InlineData("hp", VariableOperation.GreaterOrEqual, "limit", true)]
    [InlineData("hp", VariableOperation.LessThan, "limit", false)]
    [InlineData("rate", VariableOperation.Equals, "2.50", true)]
    [InlineData("rate", VariableOperation.LessOrEqual, "2.4", false)]
    [InlineData("flag", VariableOperation.Equals, "1", true)]
    [InlineData("flag", VariableOperation.Equals, "true", true)]
    [InlineData("flag", VariableOperation.GreaterThan, "0", false)]
    [InlineData("who", VariableOperation.Equals, "Tom", true)]
    [InlineData("who", VariableOperation.Equals, "tom", false)]
    [InlineData("who", VariableOperation.GreaterThan, "A", false)]
    [InlineData("nothing", VariableOperation.LessThan, "1", true)]
    [InlineData("nothing", VariableOperation.Equals, "0", true)]
    [InlineData(" hp ", VariableOperation.Equals, "5", true)]
    [InlineData("hp", (VariableOperation)9, "5", false)]
    public void Simple_comparison_converts_the_value_to_the_variable_kind(string name, VariableOperation operation, string value, bool expected)
    {
        var store = CreateStoreWithValues();

        Assert.Equal(expected, store.CheckCondition(Condition(name, operation, value)));
    }

    /// <summary>
    /// The values are chosen so that a real comparison could fail, such as nothing being greater
    /// than 100; the condition holds because there is nothing to test.
    /// </summary>
    [Theory]
    [InlineData(null, VariableOperation.GreaterThan, "100")]
    [InlineData("", VariableOperation.Equals, "anything")]
    [InlineData("  ", VariableOperation.LessThan, "-1")]
    public void Condition_without_variable_or_expression_holds(string? name, VariableOperation operation, string value)
    {
        var store = CreateStoreWithValues();

        Assert.True(store.CheckCondition(null));
        Assert.True(store.CheckCondition(Condition(name, operation, value)));
        // A blank expression counts as absent even with useExpression set.
        Assert.True(store.CheckCondition(new VariableCondition { useExpression = true, expression = " ", operation = operation, value = value }));
    }

    /// <summary>
    /// Operators may be symbols, "&lt;&gt;" or the enum's name, and spaces around the parts are
    /// ignored. Either side may be an expression: a + b is 2 + 1 and c + 2 is 1 + 2, so they are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData("hp", ">=", "5", true)]
    [InlineData("hp", "<>", "5", false)]
    [InlineData("hp", "LessThan", "6", true)]
    [InlineData(" hp ", "==", " 5 ", true)]
    [InlineData("hp * 2", ">=", "10", true)]
    [InlineData("hp*2", "<", "10", false)]
    [InlineData("a + b", "==", "c + 2", true)]
    [InlineData("(hp)", "!=", "5", false)]
    public void Web_form_left_operator_right_is_tested_like_the_model_form(string left, string op, string right, bool expected)
    {
        var store = CreateStoreWithValues();
        var condition = new VariableCondition { leftValue = left, webOperator = op, rightValue = right };

        Assert.Equal(expected, store.CheckCondition(condition));
    }

    /// <summary>
    /// In double arithmetic 0.1+0.2 is not exactly 0.3, yet Equals must hold and NotEquals must
    /// not, so the comparison needs a tolerance. The value is evaluated as well: hp-a is 3, as is
    /// a+1. An empty value makes the condition false instead of counting as 0, since 6 &gt; 0 would
    /// hold.
    /// </summary>
    [Theory]
    [InlineData("hp*2", VariableOperation.GreaterOrEqual, "10", true)]
    [InlineData("0.1+0.2", VariableOperation.Equals, "0.3", true)]
    [InlineData("0.1+0.2", VariableOperation.NotEquals, "0.3", false)]
    [InlineData("max(a, hp)", VariableOperation.Equals, "hp", true)]
    [InlineData("hp-a", VariableOperation.Equals, "a+1", true)]
    [InlineData("hp/2", VariableOperation.LessThan, "limit", true)]
    [InlineData("hp+1", VariableOperation.GreaterThan, "", false)]
    public void Expression_condition_compares_numbers(string expression, VariableOperation operation, string value, bool expected)
    {
        var store = CreateStoreWithValues();
        // variableName is filled in too, but the expression decides: hp alone is 5 and would fail
        // the first row, while hp*2 is 10.
        var condition = new VariableCondition { variableName = "hp", useExpression = true, expression = expression, operation = operation, value = value };

        Assert.Equal(expected, store.CheckCondition(condition));
    }

    [Fact]
    public void Variable_without_a_stored_value_compares_its_default()
    {
        // A Shop variable with neither an accumulated value nor a bonus reads as none.
        var store = CreateStore(
            Define("gems", kind: VariablePersistenceType.Shop, defaultValue: "3"),
            Define("hp"));

        Assert.Null(store.GetVariable("gems"));
        // GetVariable gives null, but the comparison falls back to the definition's default of 3.
        // The next check shows the same fallback on the right side.
        Assert.True(store.CheckCondition(Condition("gems", VariableOperation.Equals, "3")));
        Assert.True(store.CheckCondition(Condition("hp", VariableOperation.LessThan, "gems")));
    }

    [Fact]
    public void Value_held_for_an_undefined_name_is_compared()
    {
        var store = CreateStore(Define("hp"));
        // "bonus" has no definition, so its value of 7 can come only from what is added here.
        store.AddShopVariable("bonus", 7f);

        Assert.True(store.CheckCondition(Condition("bonus", VariableOperation.Equals, "7")));
        Assert.True(store.CheckCondition(Condition("hp", VariableOperation.LessThan, "bonus")));
    }

    [Theory]
    [InlineData("coin", VariableOperation.Equals, "30", true)]
    [InlineData("COIN", VariableOperation.GreaterThan, "29", true)]
    [InlineData("BPEXP", VariableOperation.Equals, "4", true)]
    [InlineData("viplevel", VariableOperation.LessThan, "2", false)]
    public void Reserved_names_compare_gold_battle_pass_and_vip(string name, VariableOperation operation, string value, bool expected)
    {
        // These names are answered by the managers and not by definitions; the store defines only
        // hp. Case does not matter, as "COIN" shows. With VIP level 2, the test for less than 2
        // fails.
        CurrencyManager.Instance.SetCurrency(30, "gold");
        ShopManager.Instance.SetBattlePassExp(4);
        ZududIvedUdozivavu.VIP.VIPManager.Instance.SetLevel(2);
        var store = CreateStore(Define("hp"));

        Assert.Equal(expected, store.CheckCondition(Condition(name, operation, value)));
    }

    /// <summary>
    /// Alternatives are split at | first, and each one at &amp;; doubled signs work the same. In
    /// the first row a&gt;=3 fails, but c==1 makes the whole true. A single = is no operator, and
    /// empty parts never hold. With a sum on the left the right side is evaluated too: a+0&gt;=b+2
    /// is 2 &gt;= 3, which is false.
    /// </summary>
    [Theory]
    [InlineData("a>=3&b<2|c==1", true)]
    [InlineData("a>=3&b<2", false)]
    [InlineData("a>=2&&b<2", true)]
    [InlineData("a==5||c!=1||hp>4", true)]
    // Not split at the bar inside the brackets (split, its second half b>5) would hold).
    [InlineData("(a>5|b>5)", false)]
    [InlineData("a=2", false)]
    [InlineData("", false)]
    [InlineData("|&|", false)]
    [InlineData("a>=b+1", true)]
    [InlineData("a+0>=b+2", false)]
    [InlineData("a+0>=b+1", true)]
    [InlineData("hp > 4 & who == Tom", true)]
    [InlineData("hp<=5&hp>=5", true)]
    [InlineData("missing<1", true)]
    public void Completion_monitor_text_splits_alternatives_and_conditions(string text, bool expected)
    {
        var store = CreateStoreWithValues();

        Assert.Equal(expected, store.EvaluateCompleteMonitorExpression(text));
    }

    [Fact]
    public void Completion_monitor_plain_variable_against_an_expression_is_not_evaluated()
    {
        // hp (5) >= b+10 compares with the right text read as an integer (0), so it holds.
        var store = CreateStoreWithValues();

        Assert.True(store.EvaluateCompleteMonitorExpression("hp>=b+10"));
        // Adding 0 turns the left side into an expression, so the right side is now evaluated: 5
        // >= 11 fails.
        Assert.False(store.EvaluateCompleteMonitorExpression("hp+0>=b+10"));
    }

    [Fact]
    public void Test_of_a_chapter_variable_is_traced()
    {
        // The trace is a tagged log line, so logging must be enabled before the check for it to
        // reach the capture.
        EnableLogging();
        SetUpChapters("c1", "c1");
        // A chapter variable is stored under the chapter's name, here "c1", and not under the
        // accumulative prefix.
        StorageManager.SetInt("c1_level", 2);
        var store = CreateStore(Define("level", kind: VariablePersistenceType.ChapterConstant));

        Assert.True(store.CheckCondition(Condition("level", VariableOperation.GreaterOrEqual, "2")));
        // The trace writes the operator as a symbol, although the condition was given the enum
        // value.
        Assert.True(Log.Has("[流程追踪] 单次变量判断 条件=level >= 2 结果=True"));
    }
}
