/*
 * Checks how SystemActivationManager decides which named systems are on, announces changes and
 * stores them. At start a usable disabled list in the packaged function configuration decides;
 * without one, stored states apply on a later run and the configured defaults on the first.
 * CreateManager builds a manager whose listeners write to a shared event list, so tests can
 * compare the exact order of notifications. ConfigManager supplies the file, so it has to exist
 * before the manager wakes, and a previous manager must be destroyed before a second run is
 * simulated.
 */
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Config;

public sealed class SystemActivationManagerTests : ConfigTestBase
{
    private const string FuncConfigPath = "GameProduceFiles/Configs/GameFuncConfig";
    /// <summary>
    /// xUnit creates a new class instance per test, so the list starts empty. Tests that only care
    /// about later switching clear it after start-up.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>A manager whose systems are set on the object before it wakes, as scene data would be.</summary>
    private SystemActivationManager CreateManager(bool persistence = true, params (string Name, bool Default)[] systems)
    {
        var go = new GameObject("SystemActivationManager");
        // Adding the component to an active object would wake it at once, before any system or
        // listener is in place. Waking happens in the SetActive(true) call at the end, so the
        // start-up notifications are recorded as well.
        go.SetActive(false);
        var manager = go.AddComponent<SystemActivationManager>();
        manager.enablePersistence = persistence;
        foreach (var (name, active) in systems)
        {
            var system = new SystemConfig { systemName = name, defaultActive = active };
            system.onSystemActivate.AddListener(() => _events.Add("+" + name));
            system.onSystemDeactivate.AddListener(() => _events.Add("-" + name));
            manager.systemConfigs.Add(system);
        }
        manager.onAnySystemActivated.AddListener(n => _events.Add("any+" + n));
        manager.onAnySystemDeactivated.AddListener(n => _events.Add("any-" + n));
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Only the last row can carry the special name and the disabled list. An empty rowName leaves
    /// that row with its ordinary "row" name, so it can be found by position only.
    /// </summary>
    private static string FuncConfig(int rows, string? disabledCell, string rowName = "系统激活") =>
        Newtonsoft.Json.JsonConvert.SerializeObject(new FuncConfigs
        {
            funcConfigs = Enumerable.Range(0, rows).Select(i => new FuncConfig
            {
                name = i == rows - 1 && rowName.Length > 0 ? rowName : "row" + i,
                config = i == rows - 1 && disabledCell != null ? new List<string> { disabledCell } : new List<string> { "是" },
            }).ToList(),
        });

    private static void Destroy(SystemActivationManager manager) => EngineObject.DestroyImmediate(manager.gameObject);

    [Fact]
    public void First_run_without_the_file_takes_defaults_stores_them_and_announces_each_state()
    {
        CreateConfigManager();
        var manager = CreateManager(true, ("VIP系统", true), ("Shop", false));

        Assert.True(manager.IsSystemActive("VIP系统"));
        Assert.False(manager.IsSystemActive("Shop"));
        Assert.True(StorageManager.GetBool("SystemActivation_VIP系统"));
        // HasKey is needed because a stored false and a missing key would look alike with a
        // default of false. The next line reads with a default of true for the same reason.
        Assert.True(StorageManager.HasKey("SystemActivation_Shop"));
        Assert.False(StorageManager.GetBool("SystemActivation_Shop", true));
        Assert.True(StorageManager.GetBool("SystemActivation_Initialized"));
        // Start-up announces inactive systems as well, but raises only the per-system events, not
        // the manager-wide ones.
        Assert.Equal(new[] { "+VIP系统", "-Shop" }, _events);
    }

    [Fact]
    public void A_later_run_without_the_file_restores_stored_states_and_writes_nothing()
    {
        CreateConfigManager();
        // This short-lived manager performs the first run and leaves its stored states behind.
        // Flipping the stored value afterwards makes it differ from the default, so the restored
        // state can only come from storage.
        Destroy(CreateManager(true, ("VIP系统", true)));
        StorageManager.SetBool("SystemActivation_VIP系统", false);
        _events.Clear();

        var manager = CreateManager(true, ("VIP系统", true), ("New", true));

        Assert.False(manager.IsSystemActive("VIP系统"));
        Assert.True(manager.IsSystemActive("New"));
        // A system without a stored state uses its default, and a later run does not save that
        // value.
        Assert.False(StorageManager.HasKey("SystemActivation_New"));
        Assert.Equal(new[] { "-VIP系统", "+New" }, _events);
    }

    [Fact]
    public void The_disabled_list_decides_every_state_and_overrides_stored_ones()
    {
        CreateConfigManager();
        Destroy(CreateManager(true, ("VIP系统", false), ("Shop", true), ("Other", false)));
        // Both the ASCII and the full-width semicolon separate names, blanks are trimmed, empty
        // parts are dropped and a repeated name does no harm. "Other" is not listed, so it becomes
        // active although its default and its stored state are both false.
        WriteResource(FuncConfigPath, FuncConfig(3, " VIP系统；Shop; ;vip系统"));

        var manager = CreateManager(true, ("VIP系统", true), ("Shop", true), ("Other", false));

        Assert.Equal(new[] { "Other" }, manager.GetActiveSystemNames());
        Assert.Equal(new[] { "VIP系统", "Shop" }, manager.GetInactiveSystemNames());
        Assert.True(StorageManager.GetBool("SystemActivation_Other"));
        Assert.False(StorageManager.GetBool("SystemActivation_Shop", true));
    }

    /// <summary>
    /// A present but empty list means that nothing is disabled, so both systems turn on against
    /// their defaults. This differs from a row without a list, which leaves the defaults in force.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(";；")]
    public void An_empty_disabled_list_activates_every_system(string cell)
    {
        CreateConfigManager();
        WriteResource(FuncConfigPath, FuncConfig(1, cell));

        var manager = CreateManager(true, ("A", false), ("B", false));

        Assert.Equal(new[] { "A", "B" }, manager.GetActiveSystemNames());
    }

    /// <summary>
    /// With 12 rows the last index is 11, so nothing is found and the defaults stay. With 13 rows
    /// the last row sits at index 12 and is used despite its name. In the third case the row at
    /// index 1 is found because its name contains the searched text.
    /// </summary>
    [Theory]
    // rows, row name, whether the file decides
    [InlineData(12, "", false)]
    [InlineData(13, "", true)]
    [InlineData(2, "SystemActivation list", true)]
    public void The_row_is_found_by_name_else_at_index_twelve(int rows, string rowName, bool decides)
    {
        CreateConfigManager();
        WriteResource(FuncConfigPath, FuncConfig(rows, "A", rowName));

        // The defaults are the reverse of what the file would give, so both states flip exactly
        // when the file decides.
        var manager = CreateManager(true, ("A", true), ("B", false));

        Assert.Equal(!decides, manager.IsSystemActive("A"));
        Assert.Equal(decides, manager.IsSystemActive("B"));
    }

    /// <summary>
    /// The cases fail at successive stages: the text does not parse, there are no rows, and the
    /// matching row has no list.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"funcConfigs":[]}""")]
    [InlineData("""{"funcConfigs":[{"name":"系统激活"}]}""")]
    public void An_unusable_file_keeps_the_set_up_defaults(string json)
    {
        CreateConfigManager();
        WriteResource(FuncConfigPath, json);

        var manager = CreateManager(true, ("A", true), ("B", false));

        Assert.True(manager.IsSystemActive("A"));
        Assert.False(manager.IsSystemActive("B"));
    }

    [Fact]
    public void Without_a_configuration_service_the_defaults_stay()
    {
        var manager = CreateManager(true, ("A", true));
        Assert.True(manager.IsSystemActive("A"));
    }

    [Fact]
    public void Run_time_switching_raises_events_stores_at_once_and_ignores_no_op_requests()
    {
        CreateConfigManager();
        var manager = CreateManager(true, ("VIP系统", true), ("Shop", false));
        _events.Clear();

        Assert.True(manager.ActivateSystem("VIP系统"));
        Assert.Empty(_events);

        // ToggleSystem returns the new state, so false here means switched off, whereas
        // ActivateSystem and DeactivateSystem return whether the request succeeded.
        Assert.False(manager.ToggleSystem("VIP系统"));
        Assert.True(manager.ActivateSystem("Shop"));
        Assert.True(manager.DeactivateSystem("Shop"));

        // A switch raises the system's own event first and the manager-wide one after it.
        Assert.Equal(new[] { "-VIP系统", "any-VIP系统", "+Shop", "any+Shop", "-Shop", "any-Shop" }, _events);
        Assert.False(StorageManager.GetBool("SystemActivation_VIP系统", true));
        Assert.False(StorageManager.GetBool("SystemActivation_Shop", true));
    }

    [Fact]
    public void Empty_unknown_and_duplicate_names_are_refused_with_warnings()
    {
        CreateConfigManager();
        // The first entry with a name wins; the second is skipped with a warning, so its default
        // of false has no effect.
        var manager = CreateManager(true, ("A", true), ("A", false));

        Assert.False(manager.ActivateSystem(""));
        Assert.False(manager.ToggleSystem("Nope"));
        Assert.False(manager.IsSystemActive("Nope"));
        Assert.False(manager.IsSystemActive(""));
        Assert.Equal(new[] { "A" }, manager.GetAllSystemNames());
        Assert.True(manager.IsSystemActive("A"));
        Assert.True(Log.Has(LogType.Warning, "[SystemActivationManager] 检测到重复的系统名称: A"));
        Assert.True(Log.Has(LogType.Warning, "[SystemActivationManager] 系统名称不能为空"));
        Assert.True(Log.Has(LogType.Warning, "[SystemActivationManager] 未找到系统: Nope"));
    }

    [Fact]
    public void A_refreshed_file_reloads_the_states()
    {
        var service = CreateConfigManager();
        WriteResource(FuncConfigPath, FuncConfig(1, "A"));
        var manager = CreateManager(true, ("A", true), ("B", true));
        manager.ActivateSystem("A");
        Assert.True(manager.IsSystemActive("A"));

        // Cached text is looked up before the packaged file, so this replaces the list without
        // touching the resource. Only a loaded mark for this file name, in whatever case, triggers
        // the reload.
        service.CacheConfigFileText("GameFuncConfig", FuncConfig(1, "B"));
        service.MarkConfigFileAsLoaded("OtherFile", true);
        Assert.True(manager.IsSystemActive("A"));
        service.MarkConfigFileAsLoaded("gamefuncconfig", true);

        Assert.True(manager.IsSystemActive("A"));
        Assert.False(manager.IsSystemActive("B"));

        Destroy(manager);
        // Raising the event after the manager is destroyed checks that it no longer reacts; a
        // leftover subscription would run on a dead object.
        service.MarkConfigFileAsLoaded("GameFuncConfig", true);
    }

    [Fact]
    public void Without_persistence_nothing_is_stored_and_states_cannot_be_cleared()
    {
        CreateConfigManager();
        var manager = CreateManager(false, ("A", true));
        manager.DeactivateSystem("A");

        Assert.False(StorageManager.HasKey("SystemActivation_A"));
        Assert.False(StorageManager.HasKey("SystemActivation_Initialized"));
        manager.ClearAllSystemStates();
        Assert.True(Log.Has(LogType.Warning, "[SystemActivationManager] 持久化未启用，无法清除状态"));
    }

    [Fact]
    public void Clearing_states_deletes_the_keys_but_keeps_states_in_memory()
    {
        CreateConfigManager();
        var manager = CreateManager(true, ("A", true));

        // Only storage is cleared: the marker of the first run goes along with the system's key,
        // while the running state is unaffected.
        manager.ClearAllSystemStates();

        Assert.False(StorageManager.HasKey("SystemActivation_A"));
        Assert.False(StorageManager.HasKey("SystemActivation_Initialized"));
        Assert.True(manager.IsSystemActive("A"));
    }

    [Fact]
    public void Instance_is_created_on_demand_as_a_single_persistent_object()
    {
        var first = SystemActivationManager.Instance;
        Assert.Equal("SystemActivationManager", first.gameObject.name);
        Assert.Same(first, SystemActivationManager.Instance);

        var duplicate = new GameObject("Second").AddComponent<SystemActivationManager>();
        // The surplus component is removed only after a step, and Instance must still return the
        // first object.
        Host.Step();
        Assert.False(duplicate);
        Assert.Same(first, SystemActivationManager.Instance);
    }
}
