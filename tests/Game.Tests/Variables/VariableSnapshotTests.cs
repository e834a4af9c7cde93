/*
 * Checks three sides of VariableManager: chapter snapshots, the variable listings, and the full
 * reset. The tests run a store built by CreateStore and compare its dictionaries, StorageManager
 * and the recorded Changes. Values meant to be found in storage are seeded before the store is
 * created or reset, and Changes is cleared after set-up so that set-up announcements are not
 * counted. RestartStore yields a second store on the same storage, which separates what was really
 * stored from what only lived in memory.
 */
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Variables;

public class VariableSnapshotTests : VariableTestBase
{
    private static Dictionary<string, object?> Map(params (string Name, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Name, e => e.Value);

    // ------------------------------------------------------------------ chapter snapshots

    [Fact]
    public void Saved_state_loads_back_with_underscores_in_variable_names()
    {
        SetUpChapters("c1", "c1", "c2");
        var store = CreateStore(Define("hp", kind: VariablePersistenceType.ChapterConstant));
        // The saved state is one flat map keyed chapter, underscore, name: three entries for c1
        // and three for c2 give the count of 6. Names with underscores are the hard case, since
        // cutting c1_hp_max at its last underscore would give chapter c1_hp and variable max.
        store.SetChapterVariables("c1", Map(("hp", 3), ("hp_max", 5), ("_lead", "x")));
        store.SetChapterVariables("c2", Map(("a_b_c", true), ("ratio", 0.5f), ("none", null)));
        var state = store.SaveState();
        Assert.Equal(6, state.Count);
        Assert.Equal(5, state["c1_hp_max"]);

        var restarted = RestartStore(Define("hp", kind: VariablePersistenceType.ChapterConstant));
        restarted.SetChapterVariables("c9", Map(("stale", 1)));
        Changes.Clear();
        // A key without an underscore names no chapter, so loading has to pass over it without
        // failing or creating a chapter.
        state["nochapter"] = 7;
        restarted.LoadState(state);

        Assert.Equal(Map(("hp", 3), ("hp_max", 5), ("_lead", "x")), restarted.GetChapterVariables("c1"));
        Assert.Equal(Map(("a_b_c", true), ("ratio", 0.5f), ("none", null)), restarted.GetChapterVariables("c2"));
        Assert.Empty(restarted.GetChapterVariables("c9"));
        // Loading replaces the whole set of chapters, so the stale c9 goes. This check follows the
        // read of c9 and so also shows that reading an unknown chapter adds no entry.
        Assert.Equal(new[] { "c1", "c2" }, restarted.chapterVariables.Keys.Order());
        Assert.Empty(Changes);
        Assert.False(StorageManager.HasKey("c1_hp_max"));
    }

    [Fact]
    public void Load_state_of_none_keeps_every_chapter()
    {
        var store = CreateStore(Define("hp"));
        store.SetChapterVariables("c1", Map(("hp", 1)));

        // A null state leaves the held chapters alone, unlike a real state, which replaces them.
        store.LoadState(null);

        Assert.Equal(Map(("hp", 1)), store.GetChapterVariables("c1"));
    }

    /// <summary>
    /// Each row replaces the snapshot hp 5, name Tom. An int 5 becoming 5f counts as a change, and
    /// a new entry is announced even when its value is null. Entries that merely disappear are not
    /// announced: the third row drops name yet lists only hp, and the empty snapshot announces
    /// nothing.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>, string[]> SnapshotChanges => new()
    {
        { Map(("hp", 5), ("name", "Tom")), Array.Empty<string>() },
        { Map(("hp", 5f), ("name", "Tom")), new[] { "hp" } },
        { Map(("hp", 6)), new[] { "hp" } },
        { Map(("hp", 5), ("name", "Tom"), ("extra", null)), new[] { "extra" } },
        { Map(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(SnapshotChanges))]
    public void Setting_a_snapshot_announces_new_and_changed_entries_only(Dictionary<string, object?> snapshot, string[] announced)
    {
        var store = CreateStore(Define("hp"));
        store.SetChapterVariables("c1", Map(("hp", 5), ("name", "Tom")));
        Changes.Clear();

        store.SetChapterVariables("c1", snapshot);

        Assert.Equal(announced, Changes.Select(c => c.Name));
        Assert.All(Changes, c => Assert.Equal(VariableEffectOperation.Set, c.Operation));
        Assert.Equal(snapshot, store.GetChapterVariables("c1"));
    }

    [Fact]
    public void Snapshot_is_a_copy_and_writes_no_storage_key()
    {
        // Three values tell the sources apart: 2 is in storage, 9 is in the snapshot, and 100 and
        // 200 are written into the caller's own dictionaries afterwards. Reading 9 shows copies
        // are made on the way in and out; reading 2 after the restart shows the snapshot never
        // reached storage.
        StorageManager.SetInt("c1_hp", 2);
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("hp", kind: VariablePersistenceType.ChapterConstant));
        var snapshot = Map(("hp", 9));

        store.SetChapterVariables("c1", snapshot);
        snapshot["hp"] = 100;
        store.GetChapterVariables("c1")["hp"] = 200;

        Assert.Equal(9, store.GetVariable("hp"));
        var restarted = RestartStore(Define("hp", kind: VariablePersistenceType.ChapterConstant));
        Assert.Equal(2, restarted.GetVariable("hp"));
    }

    [Fact]
    public void Clearing_a_chapter_deletes_only_chapter_variable_keys_and_announces_every_entry()
    {
        StorageManager.SetInt("c1_hp", 4);
        StorageManager.SetInt("c1_mood", 2);
        StorageManager.SetInt("c2_hp", 6);
        SetUpChapters("c1", "c1", "c2");
        var store = CreateStore(
            Define("hp", kind: VariablePersistenceType.ChapterConstant),
            Define("mood", kind: VariablePersistenceType.NULL));
        // Put straight into the dictionary, so that the clear meets an entry of kind NULL and one
        // with no definition. Both leave memory, but the stored c1_mood stays, because only keys
        // of ChapterConstant variables are deleted.
        store.chapterVariables["c1"]["mood"] = 2;
        store.chapterVariables["c1"]["loose"] = "x";
        Changes.Clear();

        store.ClearChapterVariables("c1");

        Assert.Empty(store.GetChapterVariables("c1"));
        Assert.False(StorageManager.HasKey("c1_hp"));
        Assert.True(StorageManager.HasKey("c1_mood"));
        Assert.Equal(6, StorageManager.GetInt("c2_hp", -1));
        Assert.Equal(new[] { "hp", "loose", "mood" }, Changes.Select(c => c.Name).Order());
        // A removal is announced with neither a new value nor an operation, which sets it apart
        // from a Set to null.
        Assert.All(Changes, c => Assert.Equal((null, (VariableEffectOperation?)null), (c.NewValue, c.Operation)));
    }

    /// <summary>
    /// Null and empty ids take the same path: a warning, with the held chapters untouched and
    /// nothing announced.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Clearing_without_a_chapter_id_only_warns(string? chapterId)
    {
        EnableLogging();
        var store = CreateStore(Define("hp"));
        store.SetChapterVariables("c1", Map(("hp", 1)));
        Changes.Clear();

        store.ClearChapterVariables(chapterId);

        Assert.True(Log.Has("【变量管理器】无法清理空的章节ID的变量"));
        Assert.Equal(Map(("hp", 1)), store.GetChapterVariables("c1"));
        Assert.Empty(Changes);
    }

    // ------------------------------------------------------------------ listings

    [Fact]
    public void Listing_adds_hidden_entries_for_values_without_definition()
    {
        StorageManager.SetInt("Accumulative_好感度", 7);
        StorageManager.SetInt("ShopEffect_小禾好感度", 4);
        var store = CreateStore(Define("hp"));
        store.AddShopVariable("gems", 3f);
        store.accumulativeVariables["loose"] = 2;

        var list = store.GetVariableDataList();

        // Defined variables come first, then made-up entries for held values that lack a
        // definition. In the entries checked, order is the position counted from one: gems at
        // index 1 has order 2, 好感度 at index 3 has order 4.
        Assert.Equal(new[] { "hp", "gems", "loose", "好感度", "小禾好感度" }, list.Select(d => d.name));
        var gems = list[1];
        // The type follows the held value, so 3f gives Float. A value held as a shop bonus is
        // listed as ChapterConstant, one from the accumulative dictionary as Accumulative.
        Assert.Equal((VariableType.Float, VariablePersistenceType.ChapterConstant, "0", "100", true, 2),
            (gems.type, gems.persistenceType, gems.minValue, gems.maxValue, gems.isHidden, gems.order));
        Assert.Equal(VariablePersistenceType.Accumulative, list[2].persistenceType);
        Assert.Equal((VariableType.Integer, VariablePersistenceType.Accumulative, "999", 4),
            (list[3].type, list[3].persistenceType, list[3].maxValue, list[3].order));
        Assert.Equal(VariablePersistenceType.ChapterConstant, list[4].persistenceType);
        Assert.Equal(7, store.accumulativeVariables["好感度"]);
        Assert.Equal(4, store.shopEffectVariables["小禾好感度"]);
        // The made-up entries are not installed.
        Assert.Null(store.FindVariableData("gems"));
    }

    [Fact]
    public void Listing_returns_the_file_as_read_then_the_store_list_within_half_a_second()
    {
        var service = ProvideVariablesFile("[{\"name\":\" fromFile \",\"type\":1,\"persistenceType\":1}]");
        Host.Step(1);
        var store = CreateStore(Define("hp"));
        // Longer than the half second during which the file is not read again, so the first
        // listing below reads it and the second, made at once, falls back on the store's own list.
        StepSeconds(0.6);

        var first = store.GetVariableDataList();
        var second = store.GetVariableDataList();

        // The file's entries as read (untrimmed, not installed); the held value of hp, which the file does
        // not define, follows as a made-up hidden entry.
        Assert.Equal(new[] { " fromFile ", "hp" }, first.Select(d => d.name));
        Assert.True(first[1].isHidden);
        Assert.Null(store.FindVariableData("fromFile"));
        Assert.Equal(new[] { "hp" }, second.Select(d => d.name));
        // Emptying the returned list must not empty the store's list, so the next call still has
        // to give hp.
        second.Clear();
        Assert.Equal(new[] { "hp" }, store.GetVariableDataList().Select(d => d.name));
        GC.KeepAlive(service);
    }

    [Fact]
    public void Listing_without_a_definitions_file_warns_at_most_every_five_seconds()
    {
        EnableLogging();
        var store = CreateStore(Define("hp"));
        const string warning = "[变量系统] 从ConfigManager加载失败，使用内存缓存，共 1 个变量";

        // The listings fall at 0, 0.6, 1.2 and 1.8 seconds. They are over half a second apart, so
        // the single warning comes from the five-second limit and not from the shorter limit on
        // reading the file.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal("hp", Assert.Single(store.GetVariableDataList()).name);
            StepSeconds(0.6);
        }
        Assert.Equal(1, Log.Count(warning));

        StepSeconds(5);
        store.GetVariableDataList();
        Assert.Equal(2, Log.Count(warning));
    }

    [Fact]
    public void All_variables_lists_every_definition_once_with_its_value()
    {
        StorageManager.SetInt("Accumulative_hp", 3);
        // hp is defined twice but may appear only once, with its stored 3, while rate takes its
        // default. The gems bonus has no definition and is left out here, although
        // GetVariableDataList would show it.
        var store = CreateStore(Define("hp"), Define("rate", VariableType.Float, defaultValue: "1.5"), Define("hp"));
        store.AddShopVariable("gems", 3f);

        var all = store.GetAllVariables();

        Assert.Equal(new[] { "hp", "rate" }, all.Keys);
        Assert.Equal(3, all["hp"]);
        Assert.Equal(1.5f, all["rate"]);
    }

    // ------------------------------------------------------------------ reset

    [Fact]
    public void Reset_reloads_stored_values_and_drops_values_only_held_in_memory()
    {
        StorageManager.SetInt("Accumulative_hp", 8);
        StorageManager.SetInt("c1_level", 2);
        SetUpChapters("c1", "c1");
        var store = CreateStore(Define("hp"), Define("level", kind: VariablePersistenceType.ChapterConstant));
        // The snapshot puts 5 over the stored 2 in memory only, so the reset must bring back 2.
        store.SetChapterVariables("c1", Map(("level", 5)));
        store.accumulativeVariables["loose"] = 1;
        store.AddShopVariable("hp", 2f);

        store.ResetAllVariables();

        Assert.True(store.IsReady);
        Assert.Equal(2, store.GetVariable("level"));
        Assert.False(store.accumulativeVariables.ContainsKey("loose"));
        // The bonus was stored under its key, so it comes back with the game value.
        Assert.Equal(10f, VariableManager.ConvertToFloat(store.GetVariable("hp")));
    }

    [Fact]
    public void Reset_installs_the_definitions_file_when_it_can_be_read()
    {
        // Unlike a listing, a reset installs what it reads: the name is trimmed to fresh, the
        // default 4 is written to storage, and the earlier definition of hp is gone.
        var service = ProvideVariablesFile("[{\"name\":\" fresh \",\"type\":1,\"persistenceType\":1,\"defaultValue\":\"4\"}]");
        Host.Step(1);
        var store = CreateStore(Define("hp"));
        StepSeconds(0.6);

        store.ResetAllVariables();

        Assert.Null(store.FindVariableData("hp"));
        Assert.Equal(4, store.GetVariable("fresh"));
        Assert.Equal(4, StorageManager.GetInt("Accumulative_fresh", -1));
        // Keeps the service reachable to the end of the test, so that it cannot be collected while
        // the store may still read from it.
        GC.KeepAlive(service);
    }
}
