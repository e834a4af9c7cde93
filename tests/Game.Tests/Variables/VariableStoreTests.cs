/*
 * Checks how VariableManager stores, converts, limits and announces variable values, and how it
 * computes bars, periodic grants and icons. A test typically defines variables, creates a store,
 * acts on it, and then compares the held dictionaries, StorageManager, Changes or Log. Chapters
 * and stored values have to be set up before CreateStore, because initialisation loads them and
 * writes defaults where keys are missing. RestartStore builds a new store over the same storage to
 * prove that a value was saved. Some tests write directly into the store's dictionaries to get a
 * value in place without clamping, saving or announcing it.
 */
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Variables;

public class VariableStoreTests : VariableTestBase
{
    // ---------------------------------------------------------------- storage keys and SetVariable

    public static TheoryData<VariablePersistenceType, string> KeyByKind => new()
    {
        { VariablePersistenceType.Accumulative, "Accumulative_hp" },
        { VariablePersistenceType.ChapterConstant, "c2_hp" },
        { VariablePersistenceType.Shop, "c2_hp" },
        { VariablePersistenceType.NULL, "c2_hp" },
    };

    /// <summary>
    /// Only the Accumulative kind has a key shared by the whole game; the other three kinds are
    /// stored under the current chapter, here c2, the first argument of SetUpChapters.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyByKind))]
    public void SetVariable_StoresUnderTheKeyOfItsPersistenceKind(VariablePersistenceType kind, string expectedKey)
    {
        SetUpChapters("c2", "c1", "c2");
        var store = CreateStore(Define("hp", kind: kind));
        Changes.Clear();

        store.SetVariable("hp", 7);

        Assert.True(StorageManager.HasKey(expectedKey));
        Assert.Equal(7, StorageManager.GetInt(expectedKey, -1));
        // The value may land under one key only: not under the other chapter c1, and not under
        // Shop_hp, even for the Shop kind.
        foreach (var other in new[] { "Accumulative_hp", "c1_hp", "c2_hp", "Shop_hp" }.Where(k => k != expectedKey))
            Assert.False(StorageManager.HasKey(other), other);
        var held = kind == VariablePersistenceType.Accumulative ? store.accumulativeVariables["hp"] : store.chapterVariables["c2"]["hp"];
        Assert.Equal(7, held);
        var change = Assert.Single(Changes);
        // The old value is 0 for the two kinds that already hold their default after
        // initialisation, and null for Shop and NULL, which hold nothing until the first write.
        Assert.Equal(new VariableChange("hp", kind is VariablePersistenceType.Accumulative or VariablePersistenceType.ChapterConstant ? 0 : null, 7,
            VariableEffectOperation.Set, null), change);
    }

    [Fact]
    public void SetVariable_IgnoresUndefinedNamesAndDropsChapterValuesWithoutCurrentChapter()
    {
        EnableLogging();
        // Chapter c1 exists but no chapter is current, so a write to the chapter variable has
        // nowhere to go: it is logged and dropped, without an announcement and without falling
        // back on c1.
        SetUpChapters(null, "c1");
        var store = CreateStore(Define("hp", kind: VariablePersistenceType.ChapterConstant));
        Changes.Clear();

        store.SetVariable("ghost", 3);
        store.SetVariable("hp", 3);

        Assert.Empty(Changes);
        Assert.False(StorageManager.HasKey("Accumulative_ghost"));
        Assert.False(StorageManager.HasKey("c1_hp"));
        Assert.True(Log.Has("[WebGL变量测试] 章节变量未生效(无当前章节): hp = 3"));
    }

    [Fact]
    public void SetVariable_StoresTheClampedValueInTheDefinitionsType()
    {
        var definition = Define("hp", VariableType.Float, max: "10");
        definition.usePlayerPrefs = true;
        var store = CreateStore(definition);

        // Clamping and conversion come before storing: the int 25 is cut to the maximum 10 and
        // held as 10f, and storage gets the same float, so memory and storage agree.
        store.SetVariable("hp", 25);

        Assert.Equal(10f, store.accumulativeVariables["hp"]);
        Assert.Equal(10f, StorageManager.GetFloat("Accumulative_hp", -1f));
    }

    [Fact]
    public void NamesWithBlanksReachTheTrimmedVariableAndWarnOncePerRawName()
    {
        EnableLogging();
        var store = CreateStore(Define("hp"));

        // The name is trimmed before it is looked up, and the warning is remembered by the
        // untrimmed text. Writing twice with blanks on both sides therefore warns once, and the
        // read with only a trailing blank is a different raw name with its own warning.
        store.SetVariable(" hp ", 3);
        store.SetVariable(" hp ", 4);
        var read = store.GetVariable("hp ");

        Assert.Equal(4, read);
        Assert.Equal(4, StorageManager.GetInt("Accumulative_hp", -1));
        Assert.Equal(1, Log.Count("[流程追踪] 变量名含首尾空格已归一化: 原=\" hp \" → \"hp\""));
        Assert.Equal(1, Log.Count("[流程追踪] 变量名含首尾空格已归一化: 原=\"hp \" → \"hp\""));
    }

    // ---------------------------------------------------------------- fractional values of Integer variables

    [Theory]
    [InlineData(VariablePersistenceType.Accumulative, 2.7f, 2)]
    [InlineData(VariablePersistenceType.Accumulative, -2.7f, -2)]
    [InlineData(VariablePersistenceType.ChapterConstant, 6.5f, 6)]
    [InlineData(VariablePersistenceType.ChapterConstant, 3f, 3)]
    public void IntegerVariableGivenAFractionHoldsAndStoresItTruncated(VariablePersistenceType kind, float given, int expected)
    {
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("hp", kind: kind));
        var key = kind == VariablePersistenceType.Accumulative ? "Accumulative_hp" : "c1_hp";

        // The fraction is cut towards zero and not rounded down, so -2.7 becomes -2 and not -3.
        // The cut must happen before the value is held, or the running game would show 2.7 until a
        // restart turned it into 2.
        store.SetVariable("hp", given);

        Assert.Equal(expected, store.GetVariable("hp"));
        // The fallback int.MinValue is not expected by any row, so a missing key cannot pass as a
        // stored value.
        Assert.Equal(expected, StorageManager.GetInt(key, int.MinValue));
        Assert.Equal(expected, RestartStore(Define("hp", kind: kind)).GetVariable("hp"));
    }

    [Theory]
    [InlineData("6.5", 6)]
    [InlineData("-6.9", -6)]
    [InlineData("12", 12)]
    [InlineData("abc", 0)]
    public void IntegerWritesOfTextsTruncateFractions(string text, int expected)
    {
        var store = CreateStore();

        // Writes straight to a key, with no definition involved. Text that is not a number is
        // stored as 0 and not skipped, which the int.MinValue fallback below would reveal.
        store.SaveToStorageManager("k", text, VariableType.Integer);

        Assert.Equal(expected, StorageManager.GetInt("k", int.MinValue));
    }

    /// <summary>
    /// Given value and value expected to be held. The types matter as much as the numbers, because
    /// comparing boxed values tells 4 from 4f.
    /// </summary>
    public static TheoryData<VariableType, object, object> ConformCases => new()
    {
        { VariableType.Float, 4, 4f },
        { VariableType.Float, "2.5", 2.5f },
        { VariableType.Integer, "7", 7 },
        { VariableType.Integer, "7.9", 7 },
        { VariableType.Boolean, true, true },
    };

    [Theory]
    [MemberData(nameof(ConformCases))]
    public void NumbersOfAnotherKindAreHeldInTheDefinitionsTypeAndReadBackAfterRestart(VariableType type, object given, object expected)
    {
        var store = CreateStore(Define("v", type));

        store.SetVariable("v", given);

        // Checked before and after a restart, since the held value and the one read back from
        // storage must have the same type; otherwise a variable could change its type between
        // sessions.
        Assert.Equal(expected, store.GetVariable("v"));
        Assert.Equal(expected, RestartStore(Define("v", type)).GetVariable("v"));
    }

    // ---------------------------------------------------------------- restart round trip

    private static VariableData[] RoundTripDefinitions() =>
    [
        Define("gold", max: "100"),
        Define("rate", VariableType.Float, defaultValue: "0.5"),
        Define("flag", VariableType.Boolean, defaultValue: "false"),
        Define("title", VariableType.String, defaultValue: "none"),
        Define("met", kind: VariablePersistenceType.ChapterConstant),
    ];

    [Fact]
    public void ValuesWrittenThroughTheStoreSurviveANewStoreInstance()
    {
        SetUpChapters("c1", "c1", "c2");
        var store = CreateStore(RoundTripDefinitions());
        // Makes sure the round trip really runs through ObscuredPrefsStorage, so that the test
        // covers that backend's reading and writing too.
        Assert.IsType<ObscuredPrefsStorage>(StorageManager.Storage);

        store.SetVariable("gold", 42);
        store.SetVariable("rate", 1.25f);
        store.SetVariable("flag", true);
        store.SetVariable("title", "hero");
        store.SetVariable("met", 2);
        // Writing met once per chapter creates two separate keys. After the restart c2 is still
        // current, so GetVariable gives 5, while the 2 written under c1 is found in that chapter's
        // dictionary.
        SetCurrentChapter("c2");
        store.SetVariable("met", 5);
        // These three keys are written past the store and take effect only when the next store
        // loads. VarMax_gold replaces the defined maximum 100 by 50, and ghost, which has no
        // definition, is stored as a bonus plus its name in the JSON list.
        StorageManager.SetString("VarMax_gold", "50");
        StorageManager.SetFloat("Shop_ghost", 3f);
        StorageManager.SetString(VariableManager.ShopVarNamesKey, "[\"ghost\"]");

        var restarted = RestartStore(RoundTripDefinitions());

        Assert.NotSame(store, restarted);
        Assert.Equal(42, restarted.GetGameVariable("gold"));
        Assert.Equal(42, restarted.GetVariable("gold"));
        Assert.Equal(1.25f, restarted.GetVariable("rate"));
        Assert.Equal(true, restarted.GetVariable("flag"));
        Assert.Equal("hero", restarted.GetVariable("title"));
        Assert.Equal(5, restarted.GetVariable("met"));
        Assert.Equal(2, restarted.chapterVariables["c1"]["met"]);
        Assert.Equal("50", restarted.FindVariableData("gold")!.maxValue);
        Assert.Equal(3f, restarted.shopEffectVariables["ghost"]);
    }

    // ---------------------------------------------------------------- initialisation

    [Fact]
    public void InitialisationWritesMissingDefaultsAndKeepsStoredValues()
    {
        // Only the current chapter c2 gets the default 1 for met, in memory and in storage. The
        // value 4 stored for c1 is loaded although c1 is not current, and c3 ends up with an empty
        // dictionary and no key.
        SetUpChapters("c2", "c1", "c2", "c3");
        StorageManager.SetInt("Accumulative_kept", 9);
        StorageManager.SetInt("c1_met", 4);

        var store = CreateStore(
            Define("fresh", defaultValue: "3"),
            Define("kept", defaultValue: "3"),
            Define("met", kind: VariablePersistenceType.ChapterConstant, defaultValue: "1"));

        Assert.Equal(3, StorageManager.GetInt("Accumulative_fresh", -1));
        // A stored value wins over the default: kept stays at 9 and is not overwritten by 3.
        Assert.Equal(9, store.accumulativeVariables["kept"]);
        Assert.Equal(9, StorageManager.GetInt("Accumulative_kept", -1));
        Assert.Equal(4, store.chapterVariables["c1"]["met"]);
        Assert.Equal(1, store.chapterVariables["c2"]["met"]);
        Assert.Equal(1, StorageManager.GetInt("c2_met", -1));
        Assert.Empty(store.chapterVariables["c3"]);
        Assert.False(StorageManager.HasKey("c3_met"));
        Assert.True(store.IsReady);
    }

    [Fact]
    public void ReadsBeforeInitialisationComeFromTheDefinitionsFileAndBlockRoutingUntilLoaded()
    {
        ProvideVariablesFile("""[{"name":" hp ","type":1,"persistenceType":1,"defaultValue":"7"}]""");
        var store = CreateUninitializedStore();
        // Routing is not blocked merely because the store is uninitialised. The block starts once
        // a read has brought in definitions from the file, and it ends with InitializeVariables.
        Assert.False(store.ShouldBlockNodeRouting);

        var read = store.GetVariable("hp");

        Assert.Equal(7, read);
        // The early read answers with the default from the file but must not save it. Writing the
        // key is left to initialisation, as the last assertion shows.
        Assert.False(StorageManager.HasKey("Accumulative_hp"));
        Assert.True(store.ShouldBlockNodeRouting);

        store.InitializeVariables(new List<VariableData> { Define("hp", defaultValue: "7") });

        Assert.False(store.ShouldBlockNodeRouting);
        Assert.Equal(7, StorageManager.GetInt("Accumulative_hp", -1));
    }

    [Fact]
    public void DefinitionLookupMissesRereadTheFileAtMostEveryHalfSecond()
    {
        var config = ProvideVariablesFile("""[{"name":"hp","type":1,"persistenceType":1}]""");
        var store = CreateStore(Define("other"));

        // The store knows only other, so this miss makes it read the file, which replaces its
        // definitions as a whole. That is why other can no longer be found at the end.
        Assert.NotNull(store.FindVariableData("hp"));
        config.CacheConfigFileText("Variables", """[{"name":"hp","type":1},{"name":"late","type":1}]""");
        // This miss comes within half a second of the last read, so the changed file text is not
        // looked at yet.
        Assert.Null(store.FindVariableData("late"));

        Host.AdvanceRealTime(0.6);

        Assert.NotNull(store.FindVariableData("late"));
        Assert.Null(store.FindVariableData("other"));
    }

    // ---------------------------------------------------------------- deferred saving

    // B begin, W typed write, S SetVariable, E end, N end with next-frame flush, F one frame.
    [Theory]
    [InlineData("W", "1")]
    [InlineData("B W W E", "0 0 0 1")]
    [InlineData("B B W E E", "0 0 0 0 1")]
    [InlineData("B E", "0 0")]
    [InlineData("E W", "0 1")]
    [InlineData("B W N F", "0 0 0 1")]
    [InlineData("B W N B F E", "0 0 0 0 0 1")]
    [InlineData("B W N B W N F F", "0 0 0 0 0 0 1 1")]
    [InlineData("B S", "0 1")]
    public void DeferredSavingCollapsesSavesIntoOne(string script, string savesAfterEachStep)
    {
        // Traces worth knowing: in B B W E E only the outer end saves, so begins are counted. In E
        // W the unmatched end leaves no debt and the write saves at once. B E saves nothing,
        // because nothing was written in between.
        var store = CreateStore(Define("hp"));
        // Counting starts after the store exists, so saves made while it initialises do not
        // disturb the expected numbers.
        var counter = CountSaves();
        var expected = savesAfterEachStep.Split(' ').Select(int.Parse).ToArray();
        var steps = script.Split(' ');

        for (var i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case "B": store.BeginDeferPersistFlush(); break;
                case "W": store.SaveToStorageManager("k", i, VariableType.Integer); break;
                // SetVariable saves at once even inside a deferral, as B S with 0 1 shows; only
                // the typed write waits for the end.
                case "S": store.SetVariable("hp", i); break;
                case "E": store.EndDeferPersistFlush(false); break;
                // The save is left for the next frame and gives way to a new begin: in B W N B F E
                // the frame saves nothing and the last end does. Two such requests before one
                // frame still make a single save.
                case "N": store.EndDeferPersistFlush(true); break;
                case "F": Host.Step(1); break;
            }
            // Checked after every step, since a total at the end would not show a save that came
            // too early or too late.
            Assert.True(expected[i] == counter.Saves, $"after step {i} ({steps[i]}): expected {expected[i]} saves, saw {counter.Saves}");
        }
    }

    // ---------------------------------------------------------------- bounds

    [Theory]
    [InlineData("hp", "", "", 15, 15)]              // a maximum naming its own variable
    [InlineData("", "hp", "", -4, -4)]              // a minimum naming its own variable
    [InlineData("partner", "", "hp", 15, 15)]       // two maxima naming each other
    [InlineData("partner", "", "mid", 15, 15)]      // a cycle through a third variable
    public void BoundsLeadingBackToThemselvesAreTreatedAsUnsetWithOneWarning(string max, string min, string partnerMax, int held, int expected)
    {
        EnableLogging();
        var store = CreateStore(Define("hp", min: min, max: max), Define("partner", max: partnerMax), Define("mid", max: "hp"));
        // Set directly, so that no clamping or announcement happens on the way in. Where hp names
        // partner as its maximum, following that bound would cut 15 to 3; reading 15 shows the
        // bound was dropped instead.
        store.accumulativeVariables["mid"] = 1;
        store.accumulativeVariables["hp"] = held;
        store.accumulativeVariables["partner"] = 3;
        Changes.Clear();

        // Reads several times because the warning must come once per cycle and not once per read.
        for (var i = 0; i < 3; i++) Assert.Equal(expected, store.GetVariable("hp"));

        Assert.Equal(3, store.GetVariable("partner"));
        Assert.Empty(Changes);
        // Only warnings whose chain starts at hp are counted, since reading partner may report the
        // same cycle from its own end.
        Assert.Equal(1, Log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("[变量系统] 检测到变量阈值循环引用") && l.Message.Contains(": hp ->")));
    }

    /// <summary>
    /// Bounds may be numbers or variable names, so cap resolves to its value 10 and 15 becomes 10.
    /// With minimum 10 and maximum 0 the two change places, giving 10 for 15 and 0 for -5. A
    /// maximum of 5.5 on an Integer variable is cut to 5, and empty bounds let 99 through.
    /// </summary>
    [Theory]
    [InlineData("0", "cap", 15, 10)]   // maximum follows another variable
    [InlineData("10", "0", 15, 10)]    // maximum below minimum: swapped
    [InlineData("10", "0", -5, 0)]
    [InlineData("", "5.5", 9, 5)]      // clamped result in the definition's type
    [InlineData("", "", 99, 99)]
    public void ClampingResolvesBoundsAsNumbersOrVariables(string min, string max, int held, int expected)
    {
        var store = CreateStore(Define("hp", min: min, max: max), Define("cap", defaultValue: "10"));

        Assert.Equal(expected, store.ClampAccordingToDefinition(store.FindVariableData("hp"), held));
    }

    [Theory]
    [InlineData(null, float.NegativeInfinity, float.PositiveInfinity)]
    [InlineData("cap", 10f, 10f)]
    [InlineData("missing", float.NegativeInfinity, float.PositiveInfinity)]
    [InlineData("-2.5", -2.5f, -2.5f)]
    public void ResolvedBoundsAreNumbersVariablesOrInfinite(string? text, float expectedMin, float expectedMax)
    {
        var store = CreateStore(Define("cap", defaultValue: "10"));
        // The same text serves as both bounds, so each row shows both fallbacks. A text that is
        // neither a number nor a known variable counts as no bound, which means minus infinity
        // below and plus infinity above.
        var definition = Define("hp", min: text, max: text);

        Assert.Equal(expectedMin, store.GetResolvedMinValue(definition));
        Assert.Equal(expectedMax, store.GetResolvedMaxValue(definition));
    }

    // ---------------------------------------------------------------- values

    public static TheoryData<string?, VariableType, object> ParseCases => new()
    {
        { null, VariableType.Integer, 0 },
        { "", VariableType.Boolean, false },
        { "", VariableType.String, "" },
        { "2.9", VariableType.Integer, 2 },
        { "-2.9", VariableType.Integer, -2 },
        { "x", VariableType.Integer, 0 },
        { "1.5", VariableType.Float, 1.5f },
        { "TRUE", VariableType.Boolean, true },
        { "2", VariableType.Boolean, true },
        { "0", VariableType.Boolean, false },
        { "yes", VariableType.Boolean, false },
        { " a b ", VariableType.String, " a b " },
    };

    /// <summary>
    /// Unreadable or missing text gives the type's zero value and does not throw. Booleans accept
    /// true in any case and numbers, where non-zero is true, so 2 is true but yes is false. Strings
    /// keep their surrounding blanks.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParseValueReadsLiteralsInTheGivenType(string? text, VariableType type, object expected)
    {
        Assert.Equal(expected, CreateStore().ParseValue(text, type));
    }

    /// <summary>
    /// The tolerance grows with the size of the numbers: a gap of 0.5 is accepted at one million,
    /// while 0.01 is refused at 1. What is not numeric is compared as exact text, and since a bool
    /// prints as True, the text true in lower case does not match.
    /// </summary>
    public static TheoryData<object?, object?, bool> EquivalenceCases => new()
    {
        { null, null, true },
        { null, 0, false },
        { 5, 5.0f, true },
        { 1000000f, 1000000.5f, true },
        { 1f, 1.01f, false },
        { "5", 5, true },
        { true, "True", true },
        { true, "true", false },
        { "abc", "abc", true },
    };

    [Theory]
    [MemberData(nameof(EquivalenceCases))]
    public void ValuesAreEquivalentAsNumbersOrAsExactTexts(object? a, object? b, bool expected)
    {
        Assert.Equal(expected, VariableManager.AreValuesEquivalent(a, b));
    }

    /// <summary>
    /// Null counts as nothing to add. Two ints stay an int and wrap around on overflow, while a mix
    /// of int and float or two numeric texts give a float. When the first value is no number, as
    /// with a and 3, the second one is returned.
    /// </summary>
    public static TheoryData<object?, object?, object?> AddCases => new()
    {
        { null, 3, 3 },
        { 3, null, 3 },
        { 2, 3, 5 },
        { int.MaxValue, 1, int.MinValue },
        { 1.5f, 2f, 3.5f },
        { false, true, true },
        { 2, 1.5f, 3.5f },
        { "2", "3", 5f },
        { "a", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(AddCases))]
    public void AddValuesKeepsKindsAndFallsBackOnTheSecond(object? a, object? b, object? expected)
    {
        Assert.Equal(expected, VariableManager.AddValues(a, b));
    }

    // ---------------------------------------------------------------- bars

    [Theory]
    [InlineData("0", "200", null, 50, 0.25f)]
    [InlineData("", "", null, 50, 0.5f)]        // no maximum: 100
    [InlineData("10", "10", null, 10, 0f)]      // equal bounds: divisor 0.0001
    [InlineData("0", "200", "cap", 5, 0.5f)]    // override naming a variable
    [InlineData("0", "200", "25", 50, 1f)]
    [InlineData("", "cap", null, 5, 0.5f)]
    public void ProgressRatioSpansTheBarBounds(string min, string max, string? maxOverride, int value, float expected)
    {
        // The ratio is value minus minimum over maximum minus minimum, so 50 within 0 to 200 gives
        // 0.25. An override replaces the defined maximum, and the result is held at 1: 50 against
        // an override of 25 would otherwise give 2.
        var store = CreateStore(Define("hp", min: min, max: max), Define("cap", defaultValue: "10"));
        store.accumulativeVariables["hp"] = value;

        Assert.Equal(expected, store.GetVariableProgressRatio("hp", maxOverride), 4);
    }

    /// <summary>
    /// Tells a real maximum from the assumed 100 that the ratio falls back on. An override counts
    /// even with blanks around it.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("", " 5 ", true)]
    [InlineData("10", null, true)]
    public void BarHasAMaximumWithAnOverrideOrADefinedMaximum(string max, string? maxOverride, bool expected)
    {
        var store = CreateStore(Define("hp", max: max));

        Assert.Equal(expected, store.HasVariableBarMaxBound("hp", maxOverride));
    }

    /// <summary>
    /// The hash is optional, three digits are short for six, and eight digits carry alpha last, so
    /// hex 80 gives 128 of 255. Colour names and other lengths are refused, and a refused text
    /// leaves the colour white.
    /// </summary>
    [Theory]
    [InlineData("ff0000", true, 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", true, 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#00f", true, 0f, 0f, 1f, 1f)]
    [InlineData(" ", false, 1f, 1f, 1f, 1f)]
    [InlineData("red", false, 1f, 1f, 1f, 1f)]
    [InlineData("#12345", false, 1f, 1f, 1f, 1f)]
    public void BarColoursAreReadFromHexTexts(string text, bool expected, float r, float g, float b, float a)
    {
        Assert.Equal(expected, VariableManager.TryParseVariableBarColor(text, out var colour));
        Assert.Equal(new Color(r, g, b, a), colour);
    }

    // ---------------------------------------------------------------- periodic values

    [Theory]
    [InlineData("daily", -1, 5f)]
    [InlineData("daily twice", -1, 9f)]      // held at the maximum
    [InlineData("new user", 0, 9f)]
    [InlineData("new user", 1, 5f)]
    [InlineData("new user", 2, null)]        // past the list's end
    [InlineData("weekly", -1, null)]
    public void PeriodicGrantsAddToTheShopBonus(string trigger, int index, float? expectedBonus)
    {
        // The numbers are chosen to meet the maximum 9: one daily grant gives 5, two would give 10
        // and are held at 9, and the first new-user grant of 10 is also cut to 9.
        var definition = Define("hp", max: "9");
        definition.addValueForDay = 5;
        definition.newUserAddValueForDay = [10, 5];
        var store = CreateStore(definition, Define("other"));
        Changes.Clear();

        switch (trigger)
        {
            case "daily": store.ApplyDailyFixedValues(); break;
            case "daily twice": store.ApplyDailyFixedValues(); store.ApplyDailyFixedValues(); break;
            case "new user": store.ApplyNewUserDailyFixedValue(index); break;
            // No weekly amounts are set on the definition, so both weekly calls must leave the
            // bonus and the announcements untouched.
            case "weekly": store.ApplyWeeklyFixedValues(); store.ApplyNewUserWeeklyFixedValue(0); break;
        }

        // A null expectation means that no bonus entry is created at all, not that a bonus of 0 is
        // held.
        if (expectedBonus == null)
        {
            Assert.False(store.shopEffectVariables.ContainsKey("hp"));
            Assert.Empty(Changes);
            return;
        }
        Assert.Equal(expectedBonus, store.shopEffectVariables["hp"]);
        Assert.True(StorageManager.HasKey("Shop_hp"));
        Assert.All(Changes, c => Assert.Equal(("hp", VariableEffectOperation.Add, (bool?)true), (c.Name, c.Operation!.Value, c.FromShop)));
    }

    [Theory]
    [InlineData(VariablePersistenceType.Accumulative, "c1", true)]
    [InlineData(VariablePersistenceType.ChapterConstant, null, false)]
    public void DailyResetSetsTheValueAndAnnouncesItFromTheDefaultText(VariablePersistenceType kind, string? current, bool stored)
    {
        SetUpChapters(current, "c1");
        var definition = Define("hp", kind: kind, defaultValue: "0");
        definition.isResetDaily = true;
        definition.resetDailyValue = 3;
        var store = CreateStore(definition);
        // A bonus is put in place first, because the reset may change only the variable's own
        // value and has to leave the bonus at 2.
        store.shopEffectVariables["hp"] = 2;
        Changes.Clear();

        store.ResetValueDaily();

        var expected = new List<VariableChange>();
        // The ordinary write announces itself only if it took effect. Without a current chapter
        // the chapter value is dropped and this first change is missing.
        if (stored) expected.Add(new VariableChange("hp", 0, 3, VariableEffectOperation.Set, null));
        // The reset adds its own announcement in either case. Its old value is the default as
        // text, "0" and not the int 0, and it carries no operation.
        expected.Add(new VariableChange("hp", "0", 3, null, null));
        Assert.Equal(expected, Changes);
        Assert.Equal(2, store.shopEffectVariables["hp"]);
    }

    // ---------------------------------------------------------------- icons

    [Theory]
    [InlineData("Assets/Resources/GameProduceFiles/GameResources/GameIcons/hp.png", "GameProduceFiles/GameResources/GameIcons/hp.png")]
    [InlineData("GameResources/GameIcons/hp", "GameProduceFiles/GameResources/GameIcons/hp")]
    [InlineData("Foo/Resources/GameIcons/hp", "GameIcons/hp")]
    [InlineData("GameProduceFiles/Resources/x", "GameProduceFiles/Resources/x")]
    [InlineData("Icons/hp", "Icons/hp")]
    public void IconPathsBecomeLogicalPaths(string path, string expected)
    {
        // Cuts everything up to a folder named exactly Resources; the ending of GameResources is
        // no such folder. A path starting at GameResources gets GameProduceFiles in front, and one
        // already starting with GameProduceFiles stays whole even with a Resources folder inside.
        // Extensions are kept.
        Assert.Equal(expected, VariableManager.NormalizeVariableIconResourcePath(path));
    }

    [Theory]
    [InlineData(null, true, true)]             // conventional path
    [InlineData("Icons/missing", true, false)] // the synchronous load retries the conventional path, the asynchronous one does not
    [InlineData("Icons/other", false, false)]
    public void IconsComeFromThePackageElseTheDefault(string? iconPath, bool conventionalExists, bool asyncFindsIt)
    {
        var store = CreateStore();
        // The default is 1 pixel wide and the file written below is 4, so the width alone tells
        // which image was returned.
        var fallback = Sprite.Create(new Texture2D(1, 1), new Engine.UI.Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));
        if (conventionalExists)
        {
            var file = Path.Combine(Application.resourcesPath, "GameProduceFiles/GameResources/GameIcons/hp.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, new Texture2D(4, 2).EncodeToPNG());
        }
        var definition = Define("hp");
        definition.iconPath = iconPath;

        var icon = store.GetVariableIcon(definition, fallback);
        Sprite? asyncIcon = null;
        var calls = 0;
        store.GetVariableIconAsync(definition, s => { asyncIcon = s; calls++; }, fallback);
        // A miss goes on to the loader's asynchronous load, which answers on a later frame.
        for (var i = 0; i < 600 && calls == 0; i++)
        {
            Host.Step(1);
            // Stepping frames takes hardly any real time, so the short sleep lets loading work
            // outside the frame loop finish before the 600 tries are used up.
            if (calls == 0) Thread.Sleep(1);
        }
        // A few more frames, so that a second callback would be noticed by the count of calls
        // below.
        Host.Step(5);

        Assert.Equal(conventionalExists ? 4 : 1, icon!.rect.width);
        Assert.Equal(1, calls);
        Assert.Equal(asyncFindsIt ? 4 : 1, asyncIcon!.rect.width);
        Assert.Same(fallback, store.GetVariableIcon(null, fallback));
    }

    [Fact]
    public void WithImagesFromTheContentNetworkTheSynchronousIconIsTheDefault()
    {
        var store = CreateStore();
        var fallback = Sprite.Create(new Texture2D(1, 1), new Engine.UI.Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));
        var file = Path.Combine(Application.resourcesPath, "GameProduceFiles/GameResources/GameIcons/hp.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The icon file does exist at the conventional path, so getting the default back can only
        // come from remote mode and not from a missing file.
        File.WriteAllBytes(file, new Texture2D(4, 2).EncodeToPNG());
        try
        {
            var settings = new ZududIvedUdozivavu.Bootstrap.BootstrapSettingsData { enabled = true, assetMode = "remote" };
            ZududIvedUdozivavu.Bootstrap.BootstrapRuntime.MarkStarted(settings);
            ZududIvedUdozivavu.Bootstrap.BootstrapRuntime.MarkSucceeded(new ZududIvedUdozivavu.Bootstrap.ClientConfig { success = true }, "http://127.0.0.1:9/cdn");
            // Confirms that remote mode is really on; without this the assertion below would test
            // the wrong condition.
            Assert.True(LoadManagerFramework.LoadManager.Instance.ShouldUseBootstrapRemoteMedia());

            Assert.Same(fallback, store.GetVariableIcon(Define("hp"), fallback));
        }
        finally
        {
            // The bootstrap state is static, so it is reset even when an assertion fails;
            // otherwise later tests would run in remote mode.
            ZududIvedUdozivavu.Bootstrap.BootstrapRuntime.ResetForTests();
        }
    }

    // ---------------------------------------------------------------- registration

    [Fact]
    public void ASecondStoreDestroysItselfAndTheFirstStaysRegistered()
    {
        var first = CreateStore();
        var second = new GameObject("VariableManager2").AddComponent<VariableManager>();
        // The second store is checked only after a frame has run, which gives its own destruction
        // time to take effect.
        Host.Step(1);

        // Uses the engine's equality operator, for which a destroyed object equals null.
        // Assert.Null would look at the bare C# reference, which is still set.
        Assert.True(second == null);
        Assert.Same(first, VariableManager.Instance);

        EngineObject.DestroyImmediate(first.gameObject);
        // Destroying the registered store must also clear the registration, so that Instance does
        // not hand out a dead object.
        Assert.Null(VariableManager.Instance);
    }
}
