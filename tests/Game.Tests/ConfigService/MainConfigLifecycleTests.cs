/*
 * Follows the main configuration from the first frame to its final source: packaged file,
 * persisted copy of an earlier server answer, or the server. StartOnline and WakeService only wake
 * the service, so listeners and fields are set before Host.Step runs its start routine. Online
 * tests then alternate PumpUntil or Settle, which let real HTTP finish while game time almost
 * stands still, with AdvanceGameTime, which runs down the retry waits. The bootstrap state is
 * static and shared; the base class resets it around each test.
 */
using Engine;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.ConfigService;

public sealed class MainConfigLifecycleTests : ConfigServiceTestBase
{
    /// <summary>
    /// The "source" member tells the tests which of the two configurations is in force.
    /// </summary>
    private const string Packaged = """{"source":"packaged","reviewMode":false}""";
    private const string ServerAnswer = """{"source":"server","reviewMode":false,"flag":true}""";

    /// <summary>
    /// Valid only while no configuration file name is set; with one, the name of the copy also
    /// contains that file name.
    /// </summary>
    private static string PersistedPath(ConfigManager service) =>
        Path.Combine(Application.persistentDataPath, "server_config_" + service.ProjectName + ".json");

    [Fact]
    public void Packaged_configuration_is_applied_first_then_the_servers_which_is_persisted_and_mirrored()
    {
        // Other paths get a 404, so only the main configuration can come from this server.
        using var server = new StubConfigServer(path => path.StartsWith("/config", StringComparison.Ordinal) ? (200, ServerAnswer) : (404, "{}"));
        WriteResource("Config/local_config", Packaged);
        var service = StartOnline(server);
        var heard = new List<string>();
        service.OnConfigLoaded += c => heard.Add(c.GetString("source"));

        // One frame is enough for the packaged configuration. The server's answer needs real time
        // and cannot be in yet, so no copy has been persisted.
        Host.Step();
        Assert.Equal(new[] { "packaged" }, heard);
        Assert.False(File.Exists(PersistedPath(service)));

        Assert.True(PumpUntil(() => heard.Count == 2));
        Assert.Equal(new[] { "packaged", "server" }, heard);
        // The copy holds the answer's text unchanged, not a re-serialised form.
        Assert.Equal(ServerAnswer, File.ReadAllText(PersistedPath(service)));
        Assert.Equal("/config?project=EngineTest", server.Requests.First());
        // Booleans are mirrored as an int with the suffix "_bool", and the bare key must stay
        // unused.
        Assert.Equal(1, StorageManager.GetInt("Config_flag_bool"));
        Assert.False(StorageManager.HasKey("Config_flag"));
        Assert.Equal("server", StorageManager.GetString("Config_source"));
        Assert.False(ReviewModeEvents.IsReviewMode);
    }

    [Fact]
    public void A_packaged_configuration_wins_over_the_persisted_copy_which_is_used_only_without_one()
    {
        WritePersisted("server_config_EngineTest.json", """{"source":"persisted"}""");
        WriteResource("Config/local_config", Packaged);
        var first = WakeService();
        first.useServerConfigIfAvailable = false;
        Host.Step();
        Assert.Equal("packaged", first.GetConfig().GetString("source"));

        // The static state has to go together with the object, otherwise the second service would
        // not start from scratch. With the packaged file deleted, only the persisted copy is left
        // as a source.
        EngineObject.DestroyImmediate(first.gameObject);
        ConfigManager.ResetStaticStateForTests();
        File.Delete(Path.Combine(Application.resourcesPath, "Config/local_config.json"));
        var second = WakeService();
        second.useServerConfigIfAvailable = false;
        Host.Step();
        Assert.Equal("persisted", second.GetConfig().GetString("source"));
    }

    /// <summary>
    /// The blank is escaped as %20 in the query but kept in the file name. The configured name
    /// "main" is sent as "main.json".
    /// </summary>
    [Fact]
    public void The_request_carries_project_and_file_and_the_copy_is_named_after_both()
    {
        using var server = new StubConfigServer(_ => (200, ServerAnswer));
        var service = StartOnline(server, ",\"projectName\":\"My Game\",\"configFileName\":\"main\"");
        Host.Step();

        Assert.True(PumpUntil(() => File.Exists(Path.Combine(Application.persistentDataPath, "server_config_My Game_main.json"))));
        Assert.Equal("/config?project=My%20Game&file=main.json", server.Requests.First());
        Assert.Equal("server", service.GetConfig().GetString("source"));
    }

    /// <summary>
    /// One pass of the loop covers one try: after 2.8 s of game time no further request may have
    /// come, and 0.3 s more passes the three-second mark and brings the next one.
    /// </summary>
    [Fact]
    public void Three_failed_tries_three_seconds_of_game_time_apart_then_review_mode_on()
    {
        using var server = new StubConfigServer(_ => (500, "boom"));
        WriteResource("Config/local_config", Packaged);
        var service = StartOnline(server);
        var heard = new List<DynamicConfig>();
        service.OnConfigLoaded += heard.Add;

        Host.Step();
        Assert.False(ReviewModeEvents.IsReviewMode);
        for (var tryNumber = 1; tryNumber <= 3; tryNumber++)
        {
            Assert.True(PumpUntil(() => server.CountPath("/config") == tryNumber));
            // The server counts a request before it answers. Settling lets the failure reach the
            // service, so its wait begins before game time is moved.
            Settle();
            AdvanceGameTime(2.8);
            Settle();
            Assert.Equal(tryNumber, server.CountPath("/config"));
            AdvanceGameTime(0.3);
        }
        Settle();
        // Well over another three seconds, so a fourth try would show up in the count.
        AdvanceGameTime(5);
        Settle();

        Assert.Equal(3, server.CountPath("/config"));
        // Review mode is both decided and on, although the settings of the packaged configuration
        // say false: without a server answer the cautious default applies.
        Assert.True(ReviewModeEvents.IsResolved);
        Assert.True(ReviewModeEvents.IsReviewMode);
        Assert.True(service.GetUseReviewVersion());
        Assert.True(service.IsInitialized);
        Assert.Equal("packaged", service.GetConfig().GetString("source"));
        // Listeners re-read the configuration in force after the review default.
        Assert.Equal(2, heard.Count);
        // Failed answers leave no copy that a later start could pick up.
        Assert.False(File.Exists(PersistedPath(service)));
    }

    /// <summary>
    /// The status is 200, so this is not a transport failure. The content is refused, the packaged
    /// configuration stays, and review mode goes on without waiting for further tries.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    public void An_answer_without_keys_is_refused_at_once_without_retry(string answer)
    {
        using var server = new StubConfigServer(path => path.StartsWith("/config", StringComparison.Ordinal) ? (200, answer) : (404, ""));
        CreateLogManager(LogTag.Network);
        WriteResource("Config/local_config", Packaged);
        var service = StartOnline(server);
        Host.Step();

        Assert.True(PumpUntil(() => ReviewModeEvents.IsReviewMode));
        Settle();
        // Longer than the three tries would need, so a wrongly scheduled retry would raise the
        // count above one.
        AdvanceGameTime(10);
        Settle();

        Assert.Equal(1, server.CountPath("/config"));
        Assert.Equal("packaged", service.GetConfig().GetString("source"));
        Assert.False(File.Exists(PersistedPath(service)));
        Assert.True(Log.Has("解析后主配置键数量为 0"));
    }

    [Fact]
    public void A_throwing_listener_neither_empties_the_configuration_nor_silences_the_others()
    {
        CreateLogManager(LogTag.Network);
        WriteResource("Config/local_config", Packaged);
        var service = WakeService();
        service.useServerConfigIfAvailable = false;
        var heard = new List<string>();
        // Subscribed before the recording listener, which therefore is reached only if the service
        // carries on after the exception.
        service.OnConfigLoaded += _ => throw new InvalidOperationException("listener broke");
        service.OnConfigLoaded += c => heard.Add(c.GetString("source"));

        Host.Step();

        Assert.Equal(new[] { "packaged" }, heard);
        Assert.Equal("packaged", service.GetConfig().GetString("source"));
        Assert.True(Log.Has(LogType.Error, "listener broke"));
    }

    [Fact]
    public void A_listener_throwing_on_the_server_answer_does_not_count_as_a_failed_try()
    {
        using var server = new StubConfigServer(path => path.StartsWith("/config", StringComparison.Ordinal) ? (200, ServerAnswer) : (404, ""));
        var service = StartOnline(server);
        // Throws for the server's configuration only, so the packaged one is announced
        // undisturbed. Were the exception taken for a failed request, a second request would
        // follow within the ten seconds below.
        service.OnConfigLoaded += c => { if (c.GetString("source") == "server") throw new InvalidOperationException("late listener broke"); };

        Host.Step();
        Assert.True(PumpUntil(() => File.Exists(PersistedPath(service))));
        Settle();
        AdvanceGameTime(10);
        Settle();

        Assert.Equal(1, server.CountPath("/config"));
        Assert.Equal("server", service.GetConfig().GetString("source"));
    }

    [Fact]
    public void While_the_bootstrap_runs_early_calls_are_turned_away_and_the_start_routine_initialises_after_it()
    {
        WriteResource("Config/local_config", Packaged);
        // Pending holds back the start routine. It must be set before the first frame, or the
        // service would initialise at once.
        BootstrapRuntime.MarkPending(null);
        var service = WakeService();
        service.useServerConfigIfAvailable = false;
        Host.Step(3);
        // A direct call is refused as well while the bootstrap is pending.
        service.InitializeConfig();
        Assert.False(service.IsInitialized);

        // A failed bootstrap ends the wait just as a successful one does, so the game still gets
        // its packaged configuration.
        BootstrapRuntime.MarkFailed("down");
        Host.Step(2);

        Assert.True(service.IsInitialized);
        Assert.Equal("packaged", service.GetConfig().GetString("source"));
    }

    [Fact]
    public void A_value_set_before_the_load_does_not_stop_the_load()
    {
        WriteResource("Config/local_config", Packaged);
        BootstrapRuntime.MarkPending(null);
        var service = WakeService();
        service.useServerConfigIfAvailable = false;
        Host.Step();

        service.SetConfigValue("early", "x");
        // The early edit alone already makes the service report itself initialised. The start
        // routine must not take that for a finished load, which the packaged value below proves.
        Assert.True(service.IsInitialized);
        BootstrapRuntime.MarkSucceeded(null, null);
        Host.Step(2);

        Assert.Equal("packaged", service.GetConfig().GetString("source"));
        // A second call after the real load does nothing.
        service.InitializeConfig();
        Assert.Equal("packaged", service.GetConfig().GetString("source"));
    }

    /// <summary>
    /// Runs on the settings and configuration from the content folder, so a change to those files
    /// that turns the server or review mode on fails here.
    /// </summary>
    [Fact]
    public void The_shipped_settings_and_main_configuration_start_offline_out_of_review_mode()
    {
        var content = FindShippedResources();
        foreach (var logical in new[] { SettingsPath, "Config/local_config" })
            WriteResource(logical, File.ReadAllText(Path.Combine(content, logical + ".json")));
        var service = WakeService();
        Host.Step(5);

        Assert.False(service.useServerConfigIfAvailable);
        Assert.True(service.IsInitialized);
        // Without a server the decision comes from the packaged configuration, and it must have
        // been made, not merely be off by default.
        Assert.True(ReviewModeEvents.IsResolved);
        Assert.False(ReviewModeEvents.IsReviewMode);
    }

    private static string FindShippedResources()
    {
        // Climbs from the folder of the test binaries to the drive's root and takes the first
        // ancestor whose content/Resources holds the settings file. Testing for the file passes
        // over folders that merely have the same name.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources");
            if (File.Exists(Path.Combine(candidate, SettingsPath + ".json"))) return candidate;
        }
        throw new InvalidOperationException("content/Resources not found");
    }
}
