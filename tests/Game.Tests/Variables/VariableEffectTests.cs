/*
 * Checks how VariableManager applies effects to story variables, and how its shop bonuses and
 * maximum overrides behave. A typical test seeds storage or the managers first, creates a store
 * from definitions, applies an effect, then compares the value read back, the persisted key and
 * the recorded changes. Seeding comes before CreateStore where the starting value must come from
 * storage, and Changes is cleared where set-up announcements would spoil a count. Gold, battle
 * pass experience and VIP level live in their own singleton managers, so those tests set them
 * explicitly. CountingStorage wraps the active storage to show how often a batch writes and saves.
 */
using System.Numerics;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.VIP;

namespace Game.Tests.Variables;

public class VariableEffectTests : VariableTestBase
{
    /// <summary>
    /// Builds an effect with the fields the tests vary. Leaving useExpression false does not
    /// silence the expression in ApplyEffect, which uses one whenever it is given; the flag matters
    /// to ApplyEffectsBatch. The kind stays Accumulative even for variables defined otherwise, and
    /// the tests on such variables show that the definition's kind decides where the result goes.
    /// </summary>
    private static VariableEffect Effect(string name, VariableEffectOperation operation, string? value,
        string? expression = null, bool useExpression = false,
        VariablePersistenceType kind = VariablePersistenceType.Accumulative) => new()
        {
            variableName = name,
            operation = operation,
            value = value,
            expression = expression,
            useExpression = useExpression,
            persistenceType = kind,
        };

    /// <summary>The storage key a variable of the kind keeps its game value (or, for Shop, its bonus) under in chapter c1.</summary>
    private static string KeyOf(VariablePersistenceType kind, string name) => kind switch
    {
        VariablePersistenceType.Accumulative => "Accumulative_" + name,
        VariablePersistenceType.Shop => "Shop_" + name,
        _ => "c1_" + name,
    };

    // ------------------------------------------------------------------ operations by persistence kind

    [Theory]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Set, "7", 7)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Add, "5", 15)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Subtract, "4", 6)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Multiply, "3", 30)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Divide, "4", 2)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Divide, "0", 0)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Multiply, "1.5", 15)]
    [InlineData(VariablePersistenceType.Accumulative, VariableEffectOperation.Add, "0.5", 10)]
    [InlineData(VariablePersistenceType.ChapterConstant, VariableEffectOperation.Set, "7", 7)]
    [InlineData(VariablePersistenceType.ChapterConstant, VariableEffectOperation.Add, "5", 15)]
    [InlineData(VariablePersistenceType.ChapterConstant, VariableEffectOperation.Subtract, "4", 6)]
    [InlineData(VariablePersistenceType.ChapterConstant, VariableEffectOperation.Multiply, "3", 30)]
    [InlineData(VariablePersistenceType.ChapterConstant, VariableEffectOperation.Divide, "3", 3)]
    [InlineData(VariablePersistenceType.Shop, VariableEffectOperation.Set, "7", 7)]
    [InlineData(VariablePersistenceType.Shop, VariableEffectOperation.Add, "5", 15)]
    [InlineData(VariablePersistenceType.Shop, VariableEffectOperation.Subtract, "4", 6)]
    [InlineData(VariablePersistenceType.Shop, VariableEffectOperation.Multiply, "3", 30)]
    [InlineData(VariablePersistenceType.Shop, VariableEffectOperation.Divide, "4", 2)]
    public void Operation_on_an_unbounded_integer_reads_stores_and_persists_an_integer(
        VariablePersistenceType kind, VariableEffectOperation operation, string value, int expected)
    {
        // The first argument is the current chapter and the rest are the catalogue. With c1
        // current, chapter variables are stored under the "c1_" prefix that KeyOf returns.
        SetUpChapters("c1", "c1");
        // Stored before the store exists, so the operation starts from 10 and not from the
        // default. Fractions of the result are cut off: 10 / 4 = 2.5 is kept as 2, 10 + 0.5 as 10,
        // while 10 * 1.5 gives exactly 15, so the operand itself is not truncated first. Dividing
        // by zero yields 0 without throwing.
        StorageManager.SetInt(KeyOf(kind, "hp"), 10);
        // Shop variables are bounded below so a subtraction takes from the bonus rather than going negative.
        var store = CreateStore(Define("hp", kind: kind, min: kind == VariablePersistenceType.Shop ? "0" : null));

        store.ApplyEffect(Effect("hp", operation, value));

        var read = store.GetVariable("hp");
        // The type is checked apart from the value, because the arithmetic can pass through
        // fractions and the result must come back as an integer.
        Assert.IsType<int>(read);
        Assert.Equal(expected, read);
        // No row expects -1, so a key that was never written cannot pass as a stored result.
        Assert.Equal(expected, StorageManager.GetInt(KeyOf(kind, "hp"), -1));
        // Takes the last change because the list is not cleared after set-up. The new value is
        // compared as a float so that rows whose change carries another numeric type can share one
        // assertion.
        var last = Changes.Last();
        Assert.Equal(("hp", (float)expected, (VariableEffectOperation?)operation), (last.Name, VariableManager.ConvertToFloat(last.NewValue), last.Operation));
    }

    /// <summary>
    /// Counterpart of the integer cases: 10 / 4 stays 2.5 and 10 + 0.25 stays 10.25, both in the
    /// value read and under the storage key, which is written as a float.
    /// </summary>
    [Theory]
    [InlineData(VariableEffectOperation.Divide, "4", 2.5f)]
    [InlineData(VariableEffectOperation.Multiply, "0.5", 5f)]
    [InlineData(VariableEffectOperation.Add, "0.25", 10.25f)]
    public void Float_variable_keeps_fractions(VariableEffectOperation operation, string value, float expected)
    {
        StorageManager.SetFloat("Accumulative_speed", 10f);
        var store = CreateStore(Define("speed", VariableType.Float));

        store.ApplyEffect(Effect("speed", operation, value));

        Assert.Equal(expected, store.GetVariable("speed"));
        Assert.Equal(expected, StorageManager.GetFloat("Accumulative_speed", -1f));
    }

    [Fact]
    public void NULL_kind_writes_the_current_chapter_and_works_on_the_value_as_read()
    {
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("mood", kind: VariablePersistenceType.NULL));
        // Gives the variable a readable value through its bonus, the part that a read of this kind
        // does return.
        store.SetShopVariable("mood", 10);

        store.ApplyEffect(Effect("mood", VariableEffectOperation.Add, "5"));

        // The operand is the value as read (the bonus 10); the result lands in the chapter map, which reads of
        // NULL variables never consult.
        Assert.Equal(15, StorageManager.GetInt("c1_mood", -1));
        Assert.Equal(15, store.chapterVariables["c1"]["mood"]);
        // The read still gives the bonus after the effect, so an effect's result does not become
        // the starting point of the next one for this kind.
        Assert.Equal(10, store.GetVariable("mood"));
    }

    /// <summary>
    /// An effect can carry its target in name and its kind in style instead of variableName and
    /// persistenceType. The name is trimmed, so " gems " defines and writes "gems", and the text in
    /// style is turned into the kind that the new definition gets.
    /// </summary>
    [Fact]
    public void Web_aliases_name_the_variable_and_the_kind_of_a_made_up_definition()
    {
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("hp"));
        var effect = new VariableEffect { name = " gems ", style = "ChapterConstant", operation = VariableEffectOperation.Set, value = "3" };

        store.ApplyEffect(effect);

        Assert.Equal(VariablePersistenceType.ChapterConstant, store.FindVariableData("gems")!.persistenceType);
        Assert.Equal(3, store.GetVariable("gems"));
        Assert.Equal(3, StorageManager.GetInt("c1_gems", -1));
        // Rules out the accumulative key, so the kind from style decides the storage place and not
        // merely the definition.
        Assert.False(StorageManager.HasKey("Accumulative_gems"));
    }

    [Fact]
    public void Empty_effects_only_warn()
    {
        // Logging has to be on before the effects run, since the assertions below search the
        // recorded messages.
        EnableLogging();
        var store = CreateStore(Define("hp"));
        Changes.Clear();

        store.ApplyEffect(null);
        store.ApplyEffect(Effect("   ", VariableEffectOperation.Set, "1"));
        store.ApplyEffectsBatch(new List<VariableEffect?>());

        // The null effect and the blank name share one message, which says that the effect or its
        // variable name is empty, hence two hits. The empty list logs its own message about an
        // empty effect list, and none of the three calls announces a change.
        Assert.Equal(2, Log.Count("效果为空或变量名为空"));
        Assert.True(Log.Has("批量应用效果：效果列表为空"));
        Assert.Empty(Changes);
    }

    /// <summary>
    /// Applying an effect to an unknown name creates a definition on the fly. Here "gems" starts at
    /// 0, two additions of 5 give 10, and setting 2000 is cut to the made-up maximum of 999.
    /// </summary>
    [Fact]
    public void Effect_on_an_undefined_name_defines_a_hidden_integer_bounded_0_to_999()
    {
        var store = CreateStore(Define("hp"));

        store.ApplyEffect(Effect("gems", VariableEffectOperation.Add, "5"));
        store.ApplyEffect(Effect("gems", VariableEffectOperation.Add, "5"));
        Assert.Equal(10, store.GetVariable("gems"));

        store.ApplyEffect(Effect("gems", VariableEffectOperation.Set, "2000"));
        Assert.Equal(999, store.GetVariable("gems"));
        var definition = store.FindVariableData("gems")!;
        Assert.True(definition.isHidden);
        Assert.Equal((VariableType.Integer, "0", "999"), (definition.type, definition.minValue, definition.maxValue));
    }

    /// <summary>
    /// With no current chapter there is no key to write to, so storage stays untouched. Listeners
    /// are still told once, with a null old value, so a change event is no proof that a value was
    /// stored.
    /// </summary>
    [Fact]
    public void Chapter_effect_without_a_current_chapter_stores_nothing_but_announces()
    {
        SetUpChapters(null, "c1");
        var store = CreateStore(Define("hp", kind: VariablePersistenceType.ChapterConstant));
        Changes.Clear();

        store.ApplyEffect(Effect("hp", VariableEffectOperation.Set, "4"));

        Assert.False(StorageManager.HasKey("c1_hp"));
        var change = Assert.Single(Changes);
        Assert.Null(change.OldValue);
        Assert.Equal(VariableEffectOperation.Set, change.Operation);
    }

    // ------------------------------------------------------------------ smart subtraction

    [Theory]
    // min, game value, shop bonus, amount, inventory item -> game value, bonus, events (shop-flagged)
    [InlineData("0", 6, 8, "10", false, 0, 4f, 2, 1)]
    [InlineData(null, 6, 8, "10", false, -4, 8f, 1, 0)]
    [InlineData("0", 0, 8, "3", false, 0, 5f, 1, 1)]
    [InlineData("0", 6, 0, "4", false, 2, 0f, 1, 0)]
    [InlineData("0", 2, 0, "3", true, 2, 0f, 0, 0)]
    [InlineData("0", 6, 8, "-5", false, 6, 8f, 0, 0)]
    public void Subtract_takes_from_the_game_value_down_to_its_minimum_then_from_the_bonus(
        string? min, int game, int bonus, string amount, bool inventoryItem,
        int expectedGame, float expectedBonus, int expectedEvents, int expectedShopEvents)
    {
        // First row traced: 6 in the game value minus 10 stops at the minimum 0, and the missing 4
        // comes out of the bonus, 8 to 4, giving one plain and one shop-flagged event. Without a
        // minimum the game value goes to -4 and the bonus is left alone. An inventory item holding
        // 2 loses nothing when 3 are asked for, and a negative amount changes nothing.
        StorageManager.SetInt("Accumulative_hp", game);
        var definition = Define("hp", min: min);
        definition.isInventoryItem = inventoryItem;
        var store = CreateStore(definition);
        // Rows with a bonus of 0 get no shop entry from the test, so they cover the variable
        // without a bonus.
        if (bonus > 0) store.AddShopVariable("hp", bonus);
        // Cleared after the bonus is added, so the counts below cover the subtraction alone.
        Changes.Clear();

        store.ApplyEffect(Effect("hp", VariableEffectOperation.Subtract, amount));

        // Looks into the map directly because GetVariable would return the game value plus the
        // bonus, hiding which of the two was reduced.
        Assert.Equal(expectedGame, store.accumulativeVariables["hp"]);
        Assert.Equal(expectedGame, StorageManager.GetInt("Accumulative_hp", int.MinValue));
        Assert.Equal(expectedBonus, VariableManager.ConvertToFloat(store.GetShopVariable("hp")));
        Assert.Equal(expectedEvents, Changes.Count);
        // FromShop can be null as well as false, hence the comparison with true.
        Assert.Equal(expectedShopEvents, Changes.Count(c => c.FromShop == true));
        Assert.All(Changes, c => Assert.Equal(VariableEffectOperation.Subtract, c.Operation));
    }

    [Fact]
    public void Subtract_on_a_chapter_variable_starts_from_the_value_the_chapter_shows()
    {
        // Chapter c1 holds 5 and the current chapter c2 holds 3: subtracting 1 leaves 2 in c2, not the sum
        // over both chapters minus 1.
        StorageManager.SetInt("c1_hp", 5);
        StorageManager.SetInt("c2_hp", 3);
        // Makes c2 current while c1 comes earlier in the catalogue, so both hold a value but the
        // one in c2 is shown.
        SetUpChapters("c2", "c1", "c2");
        var store = CreateStore(Define("hp", kind: VariablePersistenceType.ChapterConstant, min: "0"));
        // Pins the starting value before the effect. GetGameVariable adds up the chapters and
        // would give 8 here, so a subtraction based on it would leave 7.
        Assert.Equal(3, store.GetVariable("hp"));

        store.ApplyEffect(Effect("hp", VariableEffectOperation.Subtract, "1"));

        Assert.Equal(2, store.GetVariable("hp"));
        Assert.Equal(2, StorageManager.GetInt("c2_hp", -1));
        // The earlier chapter keeps its own value; the effect writes to the current chapter.
        Assert.Equal(5, StorageManager.GetInt("c1_hp", -1));
    }

    // ------------------------------------------------------------------ effect values

    [Theory]
    [InlineData(VariableEffectOperation.Set, "a", null, 3)]
    [InlineData(VariableEffectOperation.Set, "a+1", null, 4)]
    [InlineData(VariableEffectOperation.Set, "ignored", "a*2+1", 7)]
    [InlineData(VariableEffectOperation.Add, null, "a", 13)]
    [InlineData(VariableEffectOperation.Add, null, "0.5", 10)]
    [InlineData(VariableEffectOperation.Multiply, null, "a/2", 15)]
    [InlineData(VariableEffectOperation.Divide, "a", null, 3)]
    public void Operands_may_name_variables_or_be_expressions(VariableEffectOperation operation, string? value, string? expression, int expected)
    {
        // With a = 3 and hp = 10, "a*2+1" sets 7, and the value "ignored" beside it has no say
        // because the expression wins. Multiplying by "a/2" gives 10 * 1.5 = 15, so expressions
        // divide with fractions even between integer variables; truncation happens when the result
        // is stored, as with 10 / 3 = 3.
        StorageManager.SetInt("Accumulative_a", 3);
        StorageManager.SetInt("Accumulative_hp", 10);
        var store = CreateStore(Define("a"), Define("hp"));

        store.ApplyEffect(Effect("hp", operation, value, expression));

        Assert.Equal(expected, store.GetVariable("hp"));
        Assert.Equal(expected, StorageManager.GetInt("Accumulative_hp", -1));
    }

    /// <summary>
    /// Text that is neither a variable name nor an expression is kept literally, so "Tom" stays
    /// "Tom". Text that matches a defined variable or can be calculated from one is replaced: with
    /// a = 3, "a" becomes "3" and "a+1" becomes "4". A plain text that equals a variable's name
    /// therefore does not survive.
    /// </summary>
    [Theory]
    [InlineData("Tom", "Tom")]
    [InlineData("a", "3")]
    [InlineData("a+1", "4")]
    public void String_variable_takes_a_plain_text_as_it_is(string value, string expected)
    {
        StorageManager.SetInt("Accumulative_a", 3);
        var store = CreateStore(Define("a"), Define("who", VariableType.String, defaultValue: ""));

        store.ApplyEffect(Effect("who", VariableEffectOperation.Set, value));

        Assert.Equal(expected, store.GetVariable("who"));
    }

    /// <summary>
    /// A batch takes value unless useExpression is set, so x gets 2 and y gets 5 from otherwise
    /// equal effects. ApplyEffect differs: it follows the expression without looking for the flag.
    /// </summary>
    [Fact]
    public void Batch_reads_the_expression_only_when_useExpression_is_set()
    {
        var store = CreateStore(Define("x"), Define("y"));

        store.ApplyEffectsBatch(new List<VariableEffect?>
        {
            Effect("x", VariableEffectOperation.Set, "2", expression: "5"),
            Effect("y", VariableEffectOperation.Set, "2", expression: "5", useExpression: true),
        });

        Assert.Equal(2, store.GetVariable("x"));
        Assert.Equal(5, store.GetVariable("y"));
    }

    // ------------------------------------------------------------------ gold, battle pass, VIP

    [Theory]
    [InlineData("coin", VariableEffectOperation.Set, "40", 40)]
    [InlineData("COIN", VariableEffectOperation.Add, "5.9", 25)]
    [InlineData("coin", VariableEffectOperation.Subtract, "15", 5)]
    [InlineData("coin", VariableEffectOperation.Subtract, "21", 20)]
    [InlineData("coin", VariableEffectOperation.Multiply, "2", 20)]
    [InlineData("coin", VariableEffectOperation.Set, "5+", 20)]
    [InlineData("coin", VariableEffectOperation.Set, "", 20)]
    [InlineData("bpexp", VariableEffectOperation.Set, "7", 7)]
    [InlineData("BPEXP", VariableEffectOperation.Add, "5", 25)]
    [InlineData("BPEXP", VariableEffectOperation.Add, "-5", 20)]
    [InlineData("BPEXP", VariableEffectOperation.Subtract, "50", 0)]
    [InlineData("BPEXP", VariableEffectOperation.Multiply, "3", 60)]
    [InlineData("BPEXP", VariableEffectOperation.Divide, "3", 6)]
    [InlineData("BPEXP", VariableEffectOperation.Divide, "0", 20)]
    [InlineData("BPEXP", VariableEffectOperation.Set, "x", 20)]
    [InlineData("VipLevel", VariableEffectOperation.Set, "3", 3)]
    [InlineData("viplevel", VariableEffectOperation.Add, "2", 22)]
    [InlineData("viplevel", VariableEffectOperation.Subtract, "30", 0)]
    [InlineData("viplevel", VariableEffectOperation.Multiply, "2", 20)]
    public void Reserved_names_change_gold_battle_pass_experience_and_vip_level(
        string name, VariableEffectOperation operation, string value, int expected)
    {
        // All three start at 20, so one expected column serves every name. Amounts are truncated
        // (20 + 5.9 gives 25). Gold refuses a subtraction of 21 it cannot cover and stays at 20,
        // while experience and level stop at 0. Multiply leaves gold and level alone but triples
        // experience to 60, and 20 / 3 gives 6. Unreadable or empty amounts, a negative addition
        // to experience and its division by zero leave 20.
        CurrencyManager.Instance.SetCurrency(20, "gold");
        ShopManager.Instance.SetBattlePassExp(20);
        VIPManager.Instance.SetLevel(20);
        var store = CreateStore(Define("hp"));
        Changes.Clear();

        store.ApplyEffect(Effect(name, operation, value));

        Assert.Equal(expected, store.GetVariable(name));
        // Reserved names must not go down the path for unknown names, which would make up a
        // definition, nor raise a variable change.
        Assert.Null(store.FindVariableData(name));
        Assert.Empty(Changes);
    }

    /// <summary>
    /// The expression replaces the value for gold too: with a = 4 the gain is 4 * 2, so 10 becomes
    /// 18 and not 110.
    /// </summary>
    [Fact]
    public void Coin_amount_comes_from_the_expression_when_there_is_one()
    {
        CurrencyManager.Instance.SetCurrency(10, "gold");
        StorageManager.SetInt("Accumulative_a", 4);
        var store = CreateStore(Define("a"));

        store.ApplyEffect(Effect("coin", VariableEffectOperation.Add, "100", expression: "a*2"));

        Assert.Equal(18, CurrencyManager.Instance.GetCurrency("gold"));
    }

    // ------------------------------------------------------------------ batches

    [Fact]
    public void Batch_in_a_deferral_span_writes_each_key_once_and_saves_once_at_the_end()
    {
        var store = CreateStore(Define("hp"), Define("mp"));
        Changes.Clear();
        // Wrapped after the store is created, so loading and set-up do not count towards the
        // writes and saves checked below.
        var counting = new CountingStorage(StorageManager.Storage);
        StorageManager.UseStorage(counting);

        // From here until the matching EndDeferPersistFlush, saving is held back, although values
        // in memory and change events keep up with each effect.
        store.BeginDeferPersistFlush();
        store.ApplyEffectsBatch(new List<VariableEffect?>
        {
            Effect("hp", VariableEffectOperation.Add, "2"),
            null,
            Effect("hp", VariableEffectOperation.Add, "3"),
            Effect("mp", VariableEffectOperation.Set, "4"),
        });
        // Read before the span ends, because ending it performs the single save. Taken later, the
        // count could not tell a save inside the span from the final one.
        var savesInsideSpan = counting.Saves;
        store.EndDeferPersistFlush(false);

        Assert.Equal(5, store.GetVariable("hp"));
        Assert.Equal(4, store.GetVariable("mp"));
        // Two additions touch hp, yet its key is written once, with the final 0 + 2 + 3 = 5.
        Assert.Equal(1, counting.WritesOf("Accumulative_hp"));
        Assert.Equal(5, StorageManager.GetInt("Accumulative_hp", -1));
        Assert.Equal((0, 1), (savesInsideSpan, counting.Saves));
        // Deferral merges writes but not events: each effect announces its own step in list order,
        // and the null entry is skipped without ending the batch.
        Assert.Equal(new[]
        {
            new VariableChange("hp", 0, 2, VariableEffectOperation.Add, null),
            new VariableChange("hp", 2, 5, VariableEffectOperation.Add, null),
            new VariableChange("mp", 0, 4, VariableEffectOperation.Set, null),
        }, Changes);
    }

    /// <summary>
    /// The gold effect stands first in the list but has to run after hp. The listener notes the
    /// gold at the moment of each variable change, which makes the order visible.
    /// </summary>
    [Fact]
    public void Batch_applies_gold_battle_pass_and_vip_effects_after_every_story_variable()
    {
        CurrencyManager.Instance.SetCurrency(100, "gold");
        var store = CreateStore(Define("hp"));
        var goldSeen = new List<int>();
        // Subscribed before the batch and after creation, so changes announced while the store is
        // set up do not add entries.
        store.OnVariableChanged += (_, _, _, _, _) => goldSeen.Add(CurrencyManager.Instance.GetCurrency("gold"));

        store.ApplyEffectsBatch(new List<VariableEffect?>
        {
            Effect("coin", VariableEffectOperation.Subtract, "30"),
            Effect("BPEXP", VariableEffectOperation.Add, "9"),
            Effect("hp", VariableEffectOperation.Add, "2"),
        });

        Assert.Equal((70, 9, 2), (CurrencyManager.Instance.GetCurrency("gold"), ShopManager.Instance.battlePassExp, store.GetVariable("hp")));
        // A single entry of 100 shows two things: hp changed before the 30 gold were taken, and
        // the gold and battle pass effects raised no variable change of their own.
        Assert.Equal(new[] { 100 }, goldSeen);
    }

    /// <summary>
    /// Setting 8 and dividing by 3 gives 2.67, stored as 2. A second store is needed for the check,
    /// since the first would answer from memory whether or not anything had been persisted.
    /// </summary>
    [Fact]
    public void Batch_without_deferral_persists_every_value()
    {
        var store = CreateStore(Define("hp"));

        store.ApplyEffectsBatch(new List<VariableEffect?>
        {
            Effect("hp", VariableEffectOperation.Set, "8"),
            Effect("hp", VariableEffectOperation.Divide, "3"),
        });

        var restarted = RestartStore(Define("hp"));
        Assert.Equal(2, restarted.GetVariable("hp"));
    }

    // ------------------------------------------------------------------ shop bonuses and bound overrides

    [Fact]
    public void Shop_bonus_is_clamped_on_set_and_never_negative_on_subtract()
    {
        // The definition's maximum limits the bonus by itself, so 80 becomes 50. Subtracting 200
        // from that stops at 0 and does not turn the bonus into a debt of 150.
        var store = CreateStore(Define("hp", max: "50"));

        store.SetShopVariable("hp", 80);
        Assert.Equal(50, store.GetShopVariable("hp"));

        store.SubtractShopVariable("hp", 200f);
        Assert.Equal(0f, store.GetShopVariable("hp"));
        Assert.Equal(VariableEffectOperation.Subtract, Changes.Last().Operation);
        Assert.True(Changes.Last().FromShop);
    }

    /// <summary>
    /// Lowering the maximum below the current value has an immediate effect on it: 30 becomes 20
    /// under the new limit.
    /// </summary>
    [Fact]
    public void Variable_max_override_clamps_the_value_and_survives_a_restart()
    {
        StorageManager.SetInt("Accumulative_hp", 30);
        var store = CreateStore(Define("hp", max: "100"));
        Changes.Clear();

        store.SetVariableMax("hp", "20");

        Assert.Equal(20, store.GetVariable("hp"));
        // Two kinds of change are expected: first the Set that cuts the value, and last one with
        // equal old and new values and no operation, which tells listeners about the new bound.
        Assert.Equal(VariableEffectOperation.Set, Changes.First().Operation);
        var last = Changes.Last();
        Assert.Equal((20, 20, (VariableEffectOperation?)null), (last.OldValue, last.NewValue, last.Operation));

        // Defined again with a maximum of 100, the variable still gets 20, so the override is
        // persisted and takes precedence over the definition.
        var restarted = RestartStore(Define("hp", max: "100"));
        Assert.Equal("20", restarted.FindVariableData("hp")!.maxValue);
    }

    /// <summary>The storage in use with counts of saves and of writes per key.</summary>
    private sealed class CountingStorage : ILocalStorage
    {
        private readonly ILocalStorage _inner;
        /// <summary>
        /// Write counts by storage key; a key with no entry has not been written since the wrapper
        /// was put in place.
        /// </summary>
        private readonly Dictionary<string, int> _writes = new();

        public CountingStorage(ILocalStorage inner) => _inner = inner;

        public int Saves { get; private set; }

        /// <summary>
        /// Returns 0 for an unknown key, which Wrote relies on to start counting at 1.
        /// </summary>
        public int WritesOf(string key) => _writes.TryGetValue(key, out var n) ? n : 0;

        private void Wrote(string key) => _writes[key] = WritesOf(key) + 1;

        /// <summary>
        /// String, int, float and bool setters count the key and then forward to the wrapped
        /// storage, so data still lands where later reads find it. Getters forward without
        /// counting.
        /// </summary>
        public void SetString(string key, string value) { Wrote(key); _inner.SetString(key, value); }
        public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Wrote(key); _inner.SetInt(key, value); }
        public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);
        public void SetFloat(string key, float value) { Wrote(key); _inner.SetFloat(key, value); }
        public float GetFloat(string key, float defaultValue) => _inner.GetFloat(key, defaultValue);
        public void SetBool(string key, bool value) { Wrote(key); _inner.SetBool(key, value); }
        public bool GetBool(string key, bool defaultValue) => _inner.GetBool(key, defaultValue);
        /// <summary>
        /// Vector and colour writes are forwarded without being counted, so WritesOf says nothing
        /// about them.
        /// </summary>
        public void SetVector2(string key, Vector2 value) => _inner.SetVector2(key, value);
        public Vector2 GetVector2(string key, Vector2 defaultValue) => _inner.GetVector2(key, defaultValue);
        public void SetVector3(string key, Vector3 value) => _inner.SetVector3(key, value);
        public Vector3 GetVector3(string key, Vector3 defaultValue) => _inner.GetVector3(key, defaultValue);
        public void SetColor(string key, Color value) => _inner.SetColor(key, value);
        public Color GetColor(string key, Color defaultValue) => _inner.GetColor(key, defaultValue);
        public bool HasKey(string key) => _inner.HasKey(key);
        /// <summary>
        /// Deleting leaves the counts as they are; they tell how often a key was written, not
        /// whether it still exists.
        /// </summary>
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();

        /// <summary>
        /// Counts the request and passes it on, so wrapping the storage does not change what gets
        /// saved.
        /// </summary>
        public void Save()
        {
            Saves++;
            _inner.Save();
        }
    }
}
