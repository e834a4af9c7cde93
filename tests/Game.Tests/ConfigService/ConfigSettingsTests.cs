/*
 * Covers how the configuration service takes its own settings when it wakes, and how it normalises
 * addresses, time-outs and names. A settings file is first read as a complete record; if that
 * reader refuses it, or for the copy in the streaming data folder, the keys are overlaid one by
 * one. The two ways treat absent keys differently, which is what the first class pins down. Most
 * tests write the file and then call WakeService, in that order, because the settings are read at
 * wake; no frame is run, so nothing is loaded or requested.
 */
using Engine;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.ConfigService;

public sealed class ConfigSettingsFileTests : ConfigServiceTestBase
{
    [Fact]
    public void Without_any_settings_file_the_defaults_stay_and_the_missing_entry_is_named()
    {
        // Has to exist before the service wakes, since the missing entry is logged during the
        // wake.
        CreateLogManager(LogTag.Network);
        var service = WakeService();

        Assert.Equal("http://127.0.0.1:5300/config", service.serverUrl);
        Assert.Equal(20f, service.timeoutSeconds);
        Assert.True(service.useServerConfigIfAvailable);
        Assert.True(service.useReviewVersion);
        Assert.True(Log.Has("LoadSettingsFromJson -> 未找到 Resources 主入口: GameProduceFiles/Configs/ConfigManagerSettings"));
    }

    /// <summary>
    /// In a record an absent boolean cannot be told from false, so switches whose default is true
    /// end up false. Texts and the time-out have a recognisable empty value and keep their
    /// defaults.
    /// </summary>
    [Fact]
    public void The_complete_form_reads_absent_booleans_as_false_and_keeps_absent_texts_time_out_and_mappings()
    {
        WriteResource(SettingsPath, """{"serverUrl":"http://10.1.2.3:7000/config"}""");
        var service = WakeService();

        Assert.Equal("http://10.1.2.3:7000/config", service.serverUrl);
        Assert.False(service.useServerConfigIfAvailable);
        Assert.False(service.useReviewVersion);
        Assert.False(service.autoSaveToPlayerPrefs);
        Assert.False(service.preloadConfigFiles);
        Assert.Equal(20f, service.timeoutSeconds);
        Assert.Equal("Config/local_config", service.localConfigPath);
    }

    /// <summary>
    /// The mappings sit inside a wrapper object, and the lookup returns exactly the one entry
    /// listed there.
    /// </summary>
    [Fact]
    public void The_complete_form_copies_mappings_and_exclusions()
    {
        WriteResource(SettingsPath, """
            {"useServerConfigIfAvailable":true,"timeoutSeconds":5,"excludeFromPlayerPrefs":["secret"],
             "configFileMappingsWrapper":{"configFileMappings":[{"configFileName":"VipConfig","localConfigPath":"Config/Vip"}]}}
            """);
        var service = WakeService();

        Assert.True(service.useServerConfigIfAvailable);
        Assert.Equal(5f, service.timeoutSeconds);
        Assert.Equal(new[] { "secret" }, service.excludeFromPlayerPrefs);
        Assert.Equal("Config/Vip", Assert.Single(service.GetAllConfigFileMappings()).localConfigPath);
    }

    // A wrong-typed value makes the record reader refuse the file, so it is applied key by key.
    [Theory]
    [InlineData(null, "http://preset-b:1/config")]
    [InlineData("   ", "http://preset-b:1/config")]
    [InlineData("http://top:2/config", "http://top:2/config")]
    public void A_rejected_file_is_overlaid_and_the_active_preset_fills_a_missing_address(string? topLevel, string expected)
    {
        // With null the key is left out altogether. The case of three blanks writes the key, and a
        // blank address counts as missing too.
        var url = topLevel == null ? string.Empty : "\"serverUrl\":\"" + topLevel + "\",";
        WriteResource(SettingsPath, "{" + url + """
            "timeoutSeconds":"abc","activePresetId":"b","useServerConfigIfAvailable":false,
            "presets":[{"id":"a","serverUrl":"http://preset-a:1/config","projectName":"pa"},
                       {"id":"b","serverUrl":"http://preset-b:1/config","projectName":"pb"},
                       {"id":"b","serverUrl":"http://later:1/config"}],
            "configFileMappingsWrapper":{"configFileMappings":[{"configFileName":"Shop","localConfigPath":"Config/ShopX"}]}}
            """);
        var service = WakeService();

        Assert.Equal(expected, service.serverUrl);
        // The preset fills each missing setting separately: the project name comes from it even
        // when the address is given at the top level.
        Assert.Equal("pb", service.ProjectName);
        // The unusable time-out is skipped and the default stays, without stopping the keys after
        // it.
        Assert.Equal(20f, service.timeoutSeconds);
        Assert.False(service.useServerConfigIfAvailable);
        // Booleans the overlay did not name keep their defaults.
        Assert.True(service.autoSaveToPlayerPrefs);
        Assert.Equal("Config/ShopX", service.GetLocalConfigPath("Shop"));
    }

    /// <summary>
    /// Zero, negative and non-numeric values leave the default of 20 in place, whereas a number
    /// written as text is accepted, so "7.5" in quotes gives 7.5.
    /// </summary>
    [Theory]
    [InlineData("0", 20f)]
    [InlineData("-5", 20f)]
    [InlineData("\"abc\"", 20f)]
    [InlineData("7.5", 7.5f)]
    [InlineData("\"7.5\"", 7.5f)]
    public void The_overlay_takes_only_a_positive_time_out(string value, float expected)
    {
        var service = WakeService();
        service.ApplyConfigManagerSettingsOverlayFromJson("{\"timeoutSeconds\":" + value + "}", "test");
        Assert.Equal(expected, service.timeoutSeconds);
    }

    /// <summary>
    /// Only an empty text and false, as a literal or as text in any case, read as false. The number
    /// 0 is non-empty and not a boolean, so it reads as true.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("\"False\"", false)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"\"", false)]
    [InlineData("false", false)]
    public void Overlay_booleans_read_any_non_empty_non_boolean_value_as_true(string value, bool expected)
    {
        var service = WakeService();
        // Starts from the opposite value, so the check fails if the overlay leaves the field
        // alone.
        service.useReviewVersion = !expected;
        service.ApplyConfigManagerSettingsOverlayFromJson("{\"useReviewVersion\":" + value + "}", "test");
        Assert.Equal(expected, service.useReviewVersion);
    }

    [Fact]
    public void An_overlay_with_an_empty_exclusion_list_or_null_keys_changes_nothing()
    {
        var service = WakeService();
        service.excludeFromPlayerPrefs = new List<string> { "keep" };
        // An overlay cannot clear anything: an empty list and null keys count as not given.
        service.ApplyConfigManagerSettingsOverlayFromJson("""{"excludeFromPlayerPrefs":[],"serverUrl":null,"useReviewVersion":null}""", "test");

        Assert.Equal(new[] { "keep" }, service.excludeFromPlayerPrefs);
        Assert.Equal("http://127.0.0.1:5300/config", service.serverUrl);
        Assert.True(service.useReviewVersion);
    }

    [Fact]
    public void The_streaming_data_copy_overlays_the_packaged_settings()
    {
        WriteResource(SettingsPath, """{"serverUrl":"http://10.0.0.1:1/config","useServerConfigIfAvailable":true}""");
        var file = Path.Combine(Application.streamingAssetsPath, "GameProduceFiles/Configs/ConfigManagerSettings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Names only the project, so the packaged address has to survive beneath it. The record
        // reader's rule for absent booleans does not apply to this copy.
        File.WriteAllText(file, """{"projectName":"fromStreaming"}""");

        var service = WakeService();

        Assert.Equal("http://10.0.0.1:1/config", service.serverUrl);
        Assert.Equal("fromStreaming", service.ProjectName);
    }
}

/// <summary>
/// Checks the values the service derives from its settings: the full server address, the request
/// time-out in whole seconds, and the names set at run time.
/// </summary>
public sealed class ConfigServerAddressTests : ConfigServiceTestBase
{
    /// <summary>
    /// A missing scheme becomes http, and an empty or "/" path becomes /config. Another path stays,
    /// as does a query, so "/?x=1" gives "/config?x=1". Of the host names only localhost is
    /// replaced, in any case, by 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("cfg.example.com:8080", "http://cfg.example.com:8080/config")]
    [InlineData("http://cfg.example.com:5300/config", "http://cfg.example.com:5300/config")]
    [InlineData("http://cfg.example.com/", "http://cfg.example.com/config")]
    [InlineData("https://cfg.example.com", "https://cfg.example.com/config")]
    [InlineData("http://LocalHost:5300", "http://127.0.0.1:5300/config")]
    [InlineData("http://10.0.0.7/api/config", "http://10.0.0.7/api/config")]
    [InlineData("http://10.0.0.7:81/?x=1", "http://10.0.0.7:81/config?x=1")]
    [InlineData("", "")]
    public void Normalisation_adds_scheme_and_endpoint_but_keeps_host_names(string input, string expected)
    {
        var service = WakeService();
        Assert.Equal(expected, service.NormalizeServerUrl(input));
    }

    [Fact]
    public void The_address_from_the_settings_is_normalised_at_wake()
    {
        WriteResource(SettingsPath, """{"serverUrl":"config.example.org:9000"}""");
        Assert.Equal("http://config.example.org:9000/config", WakeService().serverUrl);
    }

    /// <summary>
    /// The case 2.5 is the telling one: rounding halves up would give 3, whereas halves to even
    /// gives 2. A small positive setting such as 0.4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 0)]
    [InlineData(0f, 0)]
    [InlineData(20f, 20)]
    public void Request_time_outs_round_to_whole_seconds_halves_to_even(float setting, int expected) =>
        Assert.Equal(expected, ConfigManager.ToRequestTimeoutSeconds(setting));

    [Fact]
    public void Setting_operations_store_normalised_values()
    {
        var service = WakeService();
        // The extension is removed whatever its case, because the service adds ".json" itself when
        // it asks the server.
        service.SetConfigFileName("Main.JSON");
        Assert.Equal("Main", service.GetConfigFileName());

        var before = service.serverUrl;
        service.SetServerUrl("127.0.0.1:5300");
        Assert.Equal(before, service.serverUrl);
        // Changing settings on a service that has not started must not initialise it.
        Assert.False(service.IsInitialized);

        service.SetProjectName("Other");
        Assert.Equal("Other", service.ProjectName);
    }
}
