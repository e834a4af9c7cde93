/*
 * Checks what reading a variable returns through GetVariable and GetGameVariable, and which side
 * effects a read can have. Tests put raw values into the store's accumulated, shop and chapter
 * maps, bypassing the setters, and then compare the value read. GetVariable covers chapter
 * inheritance, shop bonuses, clamping, formula defaults and the names redirected to gold, battle
 * pass experience and VIP level. GetGameVariable is the contrasting path: it sums the chapters and
 * leaves out bonus, clamp and redirection. As a clamped read may write back and announce a change,
 * several tests clear Changes right before reading.
 */
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.VIP;

namespace Game.Tests.Variables;

public class VariableLookupTests : VariableTestBase
{
    /// <summary>Puts "chapter=value" pairs (comma-separated) straight into the chapter maps.</summary>
    private static void HoldChapterValues(VariableManager store, string name, string values)
    {
        // An empty text yields no pairs and so no entries, which lets a row say that no chapter
        // holds the value. A pair such as "c2=0" does create an entry, one that holds the default
        // explicitly.
        foreach (var pair in values.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            // Reuses an existing chapter map so that other variables in it survive, and creates it
            // otherwise. Storage is not touched.
            if (!store.chapterVariables.TryGetValue(parts[0], out var map))
                store.chapterVariables[parts[0]] = map = new Dictionary<string, object?>();
            map[name] = int.Parse(parts[1]);
        }
    }

    // ---------------------------------------------------------------- chapter values

    [Theory]
    [InlineData("c3", "c1=5,c2=0", 5)]            // never set in c3: nearest earlier non-default
    [InlineData("c3", "c1=5,c2=0,c3=7", 7)]       // own non-default value wins
    [InlineData("c3", "c1=5,c2=3,c3=0", 3)]       // set back to the default: still inherits
    [InlineData("c2", "c1=5,c3=9", 5)]            // later chapters are never consulted
    [InlineData("c1", "c2=5,c3=9", 0)]            // first chapter: its own value or the default
    [InlineData("c1", "c1=4", 4)]
    [InlineData(null, "c1=5", 0)]                 // no current chapter: the default
    [InlineData("elsewhere", "c1=5", 0)]          // a current id outside the catalogue
    public void ChapterVariableInheritsFromTheNearestEarlierChapter(string? current, string held, int expected)
    {
        // The catalogue order decides what counts as earlier. For c3 with "c1=5,c2=0", c3 has no
        // value, the 0 in c2 equals the default and is passed over, and c1 supplies 5.
        SetUpChapters(null, "c1", "c2", "c3");
        var store = CreateStore(Define("met", kind: VariablePersistenceType.ChapterConstant));
        // Drops whatever creating the store left in the maps, so the chapters hold exactly what
        // the row lists.
        store.chapterVariables.Clear();
        HoldChapterValues(store, "met", held);
        // Set last, because the store is to be read under this chapter; null and an id outside the
        // catalogue both lead to the default.
        SetCurrentChapter(current);

        Assert.Equal(expected, store.GetVariable("met"));
    }

    /// <summary>
    /// Without a catalogue there is no chapter order to search, so the 5 held for c1 is ignored and
    /// the default 2 is read.
    /// </summary>
    [Fact]
    public void ChapterVariableWithoutCatalogueReadsItsDefault()
    {
        var store = CreateStore(Define("met", kind: VariablePersistenceType.ChapterConstant, defaultValue: "2"));
        HoldChapterValues(store, "met", "c1=5");

        Assert.Equal(2, store.GetVariable("met"));
    }

    // ---------------------------------------------------------------- accumulated part and shop bonus

    public static TheoryData<VariablePersistenceType, object?, object?, object?> ShopCases => new()
    {
        { VariablePersistenceType.Accumulative, 10, 5, 15 },
        { VariablePersistenceType.Accumulative, null, 5, 5 },     // default 0 plus the bonus
        { VariablePersistenceType.Accumulative, 10, 2.5f, 12.5f },
        { VariablePersistenceType.Accumulative, 10, null, 10 },
        { VariablePersistenceType.Shop, null, 5, 5 },
        { VariablePersistenceType.Shop, 4, 5, 9 },
        { VariablePersistenceType.Shop, null, null, null },       // the default is not used
        { VariablePersistenceType.NULL, null, null, null },
        { VariablePersistenceType.ChapterConstant, 4, 5, 0 },     // chapter value alone
    };

    /// <summary>
    /// Null in a row means that the entry is absent from its map. An integer variable with 10 and a
    /// bonus of 2.5 reads 12.5, so the sum is not cut back to the variable's type. A chapter
    /// variable ignores both maps and reads its default 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShopCases))]
    public void ShopBonusIsAddedToTheAccumulatedPart(VariablePersistenceType kind, object? accumulated, object? bonus, object? expected)
    {
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("hp", kind: kind));
        // Removes any entry made when the store was created; otherwise the rows without an
        // accumulated value would not test its absence.
        store.accumulativeVariables.Remove("hp");
        if (accumulated != null) store.accumulativeVariables["hp"] = accumulated;
        if (bonus != null) store.shopEffectVariables["hp"] = bonus;

        Assert.Equal(expected, store.GetVariable("hp"));
    }

    /// <summary>
    /// The definition is supplied after initialization, so the default has not been loaded
    /// beforehand. The read converts "4" to the integer 4 and keeps it in the accumulated map, but
    /// writes no storage key.
    /// </summary>
    [Fact]
    public void AccumulativeDefaultIsKeptInMemoryOnlyWhenReadFirst()
    {
        var store = CreateUninitializedStore();
        store.InitializeVariables(null);
        ProvideVariablesFile("""[{"name":"hp","type":1,"persistenceType":1,"defaultValue":"4"}]""");

        Assert.Equal(4, store.GetVariable("hp"));
        Assert.Equal(4, store.accumulativeVariables["hp"]);
        Assert.False(StorageManager.HasKey("Accumulative_hp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("undefined")]
    public void BlankOrUndefinedNamesReadNone(string? name)
    {
        // One variable is defined so that the null results come from the names and not from an
        // empty store.
        var store = CreateStore(Define("hp"));

        Assert.Null(store.GetVariable(name));
        Assert.Null(store.GetGameVariable(name));
    }

    // ---------------------------------------------------------------- clamping

    [Theory]
    [InlineData("none", true)]
    [InlineData("memory", false)]
    [InlineData("stored", false)]
    public void ClampedValueIsWrittenBackOnlyWithoutShopEntry(string shopEntry, bool writtenBack)
    {
        var store = CreateStore(Define("hp", max: "10"));
        // Placed in the map directly, above the maximum of 10, so that the read is what meets the
        // limit.
        store.accumulativeVariables["hp"] = 15;
        // The entry is 0 and adds nothing to the sum; its mere presence, in memory or in storage,
        // keeps the read from writing back.
        if (shopEntry == "memory") store.shopEffectVariables["hp"] = 0;
        if (shopEntry == "stored") StorageManager.SetFloat("Shop_hp", 0f);
        Changes.Clear();

        Assert.Equal(10, store.GetVariable("hp"));

        if (writtenBack)
        {
            // Reading alone has changed state here: the 15 is replaced by 10 in memory and in
            // storage, and a Set is announced.
            Assert.Equal(new VariableChange("hp", 15, 10, VariableEffectOperation.Set, null), Assert.Single(Changes));
            Assert.Equal(10, store.accumulativeVariables["hp"]);
            Assert.Equal(10, StorageManager.GetInt("Accumulative_hp", -1));
        }
        else
        {
            Assert.Empty(Changes);
            // The read returned 10, yet the map keeps 15, because a limit applied to a total with
            // a shop entry must not be stored as the game value.
            Assert.Equal(15, store.accumulativeVariables["hp"]);
        }
    }

    /// <summary>
    /// Chapter c2 has no value of its own and inherits 15 from c1. The read limits that to 10 and
    /// stores it for c2, leaving c1 unchanged.
    /// </summary>
    [Fact]
    public void InheritedValueAboveTheMaximumIsWrittenBackIntoTheCurrentChapter()
    {
        SetUpChapters("c2", "c1", "c2");
        var store = CreateStore(Define("met", kind: VariablePersistenceType.ChapterConstant, max: "10"));
        HoldChapterValues(store, "met", "c1=15");
        Changes.Clear();

        Assert.Equal(10, store.GetVariable("met"));

        Assert.Equal(10, store.chapterVariables["c2"]["met"]);
        Assert.Equal(15, store.chapterVariables["c1"]["met"]);
        Assert.Equal(10, StorageManager.GetInt("c2_met", -1));
        // The old value is 0 and not the inherited 15: the change describes what c2 itself held
        // before, which was the default.
        Assert.Equal(new VariableChange("met", 0, 10, VariableEffectOperation.Set, null), Assert.Single(Changes));
    }

    // ---------------------------------------------------------------- redirected names

    [Theory]
    [InlineData("coin", 120)]
    [InlineData(" COIN ", 120)]
    [InlineData("Coin", 120)]
    [InlineData("bpexp", 30)]
    [InlineData("BPExp", 30)]
    [InlineData("viplevel", 3)]
    [InlineData("VipLevel", 3)]
    public void SpecialNamesReadGoldBattlePassExperienceAndVipLevel(string name, int expected)
    {
        // Defines a variable called coin with default 7, so reading 120 shows that the redirect
        // comes before any definition. Names match after trimming and without regard to case.
        var store = CreateStore(Define("coin", defaultValue: "7"));
        CurrencyManager.Instance.SetCurrency(120);
        ShopManager.Instance.SetBattlePassExp(30);
        VIPManager.Instance.SetLevel(3);

        Assert.Equal(expected, store.GetVariable(name));
    }

    /// <summary>
    /// GetGameVariable does not know the redirect, so "coin" is an ordinary undefined name to it
    /// and reads as null even with gold available.
    /// </summary>
    [Fact]
    public void SpecialNamesAreNotRedirectedByTheGameValue()
    {
        var store = CreateStore();
        CurrencyManager.Instance.SetCurrency(120);

        Assert.Null(store.GetGameVariable("coin"));
    }

    // ---------------------------------------------------------------- formula defaults

    [Theory]
    [InlineData("=a+1", VariableType.Integer, VariablePersistenceType.Accumulative, 6)]
    [InlineData("a*2", VariableType.Integer, VariablePersistenceType.ChapterConstant, 10)]
    [InlineData("expr: a / 2", VariableType.Float, VariablePersistenceType.Accumulative, 2.5f)]
    [InlineData("=-a/2", VariableType.Integer, VariablePersistenceType.Accumulative, -2)]
    [InlineData("=a-5", VariableType.Boolean, VariablePersistenceType.Accumulative, false)]
    [InlineData("=a-4.5", VariableType.Boolean, VariablePersistenceType.ChapterConstant, true)]
    [InlineData("=a+1", VariableType.Integer, VariablePersistenceType.Shop, null)]   // not used for Shop
    public void FormulaDefaultsAreEvaluatedOnEveryRead(string formula, VariableType type, VariablePersistenceType kind, object? expected)
    {
        // With a = 5, "=-a/2" gives -2.5 and is cut towards zero to -2. For a boolean, 0 is false
        // and 0.5 is true, so the result is not truncated before the test.
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("a", defaultValue: "5"), Define("f", type, kind, formula));
        // A stored chapter value of 3 must not win over the formula, as the row expecting 5 * 2 =
        // 10 shows.
        HoldChapterValues(store, "f", "c1=3");
        store.accumulativeVariables.Remove("f");

        Assert.Equal(expected, store.GetVariable("f"));
    }

    /// <summary>
    /// Changing a to 10 after creation makes the formula 10 + 1 = 11 on the next read, so the
    /// result is not frozen at the first 6. GetVariable adds the bonus of 2, GetGameVariable does
    /// not.
    /// </summary>
    [Fact]
    public void FormulaDefaultFollowsTheVariablesItNamesPlusTheShopBonus()
    {
        var store = CreateStore(Define("a", defaultValue: "5"), Define("f", defaultValue: "=a+1"));
        store.shopEffectVariables["f"] = 2;

        store.SetVariable("a", 10);

        Assert.Equal(13, store.GetVariable("f"));
        Assert.Equal(11, store.GetGameVariable("f"));
    }

    /// <summary>
    /// The inner read of x does not evaluate the formula again; its text is no number and counts as
    /// 0, so the outer result is 0 + 1 = 1. The warning reports a circular reference in a default
    /// formula.
    /// </summary>
    [Fact]
    public void SelfReferencingFormulaReadsItsLiteralInsideTheCycleWithAWarning()
    {
        EnableLogging();
        var store = CreateStore(Define("x", defaultValue: "=x+1"));

        Assert.Equal(1, store.GetVariable("x"));
        Assert.True(Log.Has(LogType.Warning, "[变量系统] 检测到默认值公式循环引用: x -> x+1"));
    }

    /// <summary>
    /// Reading a evaluates b, which asks for a again; that inner a counts as 0, so b is 1 and a is
    /// 2. Reading b goes the other way round, and each warning names the variable at which its own
    /// loop closed.
    /// </summary>
    [Fact]
    public void FormulasReferringToEachOtherReadTwoEach()
    {
        EnableLogging();
        var store = CreateStore(Define("a", defaultValue: "=b+1"), Define("b", defaultValue: "=a+1"));

        Assert.Equal(2, store.GetVariable("a"));
        Assert.Equal(2, store.GetVariable("b"));
        Assert.True(Log.Has(LogType.Warning, "[变量系统] 检测到默认值公式循环引用: a -> b+1"));
        Assert.True(Log.Has(LogType.Warning, "[变量系统] 检测到默认值公式循环引用: b -> a+1"));
    }

    [Theory]
    [InlineData("-5", VariableType.Integer, false)]
    [InlineData("2.5", VariableType.Float, false)]
    [InlineData(" - 5 ", VariableType.Integer, false)]
    [InlineData("", VariableType.Integer, false)]
    [InlineData("abc", VariableType.Integer, false)]
    [InlineData("a-1", VariableType.Integer, true)]
    [InlineData("(3)", VariableType.Integer, true)]
    [InlineData("=4", VariableType.Integer, true)]
    [InlineData("EXPR:4", VariableType.Float, true)]
    [InlineData("a>1", VariableType.Boolean, false)]
    [InlineData("a+1", VariableType.String, false)]
    [InlineData("=a+1", VariableType.String, false)]
    public void FormulaDefaultsAreRecognisedByPrefixOrOperator(string text, VariableType type, bool expected)
    {
        // The definition is passed in directly and not registered. A signed number, even with
        // spaces around the minus, is a literal, while "a-1" and the parentheses in "(3)" make a
        // formula. The prefixes "=" and "expr:" suffice in any case, ">" does not count as an
        // operator, and string variables have no formulas.
        var store = CreateStore();

        Assert.Equal(expected, store.IsDynamicDefaultFormula(Define("v", type, defaultValue: text)));
    }

    // ---------------------------------------------------------------- game value

    [Theory]
    [InlineData(VariableType.Integer, "c1=2,c2=3", null, 5)]
    [InlineData(VariableType.Boolean, "c1=2,c2=3", null, true)]
    [InlineData(VariableType.Boolean, "c1=-2,c2=1", null, false)]
    [InlineData(VariableType.Float, "c1=2,c2=3", null, 5f)]
    [InlineData(VariableType.String, "c1=2,c2=3", null, "5")]
    [InlineData(VariableType.Integer, "", null, 1)]              // no chapter holds it: the default
    [InlineData(VariableType.Integer, "c1=2,c2=3", 10, 15)]      // plus an accumulated entry
    public void GameValueOfAChapterVariableSumsEveryChapter(VariableType type, string held, int? accumulated, object expected)
    {
        // The maximum of 3 lies below the sum 2 + 3 = 5 to show that no limit applies. The sum is
        // then converted to the type: 5 is true, -2 + 1 = -1 is false. The default 1 stands in
        // when no chapter has an entry and is not added to the sum.
        var store = CreateStore(Define("met", type, VariablePersistenceType.ChapterConstant, defaultValue: "1", max: "3"));
        store.chapterVariables.Clear();
        HoldChapterValues(store, "met", held);
        if (accumulated.HasValue) store.accumulativeVariables["met"] = accumulated.Value;
        // A bonus this large would show in any row if it were counted.
        store.shopEffectVariables["met"] = 100;

        Assert.Equal(expected, store.GetGameVariable("met"));
        Assert.DoesNotContain(Changes, c => c.Name == "met");
    }

    /// <summary>
    /// The same state read through GetVariable would be limited to 10. The game value stays at the
    /// raw 15, and the read announces nothing.
    /// </summary>
    [Fact]
    public void GameValueHasNoShopBonusAndNoClamp()
    {
        var store = CreateStore(Define("hp", max: "10"));
        store.accumulativeVariables["hp"] = 15;
        store.shopEffectVariables["hp"] = 5;
        Changes.Clear();

        Assert.Equal(15, store.GetGameVariable("hp"));
        Assert.Empty(Changes);
    }
}
