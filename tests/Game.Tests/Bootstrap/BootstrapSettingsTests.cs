/*
 * Checks how the bootstrap settings are loaded and how they become the gate state. The tests write
 * a settings file, and in some cases a build configuration, through helpers of the base class.
 * They then call LoadSettings to look at the merged values, or PrewarmBootstrapGate to look at
 * what BootstrapRuntime holds afterwards. Unreadable files are expected to show up as log entries
 * and not as exceptions, which is why several tests search Log.
 */
using ZududIvedUdozivavu.Bootstrap;

namespace Game.Tests.Bootstrap;

public sealed class BootstrapSettingsTests : BootstrapTestBase
{
    private const string ReadFailure = "[Bootstrap] 读取 BootstrapSettings 失败: ";

    /// <summary>
    /// A null row writes no file at all. The JSON text null and an empty object are readable and
    /// give the defaults silently, while cut-off JSON, an array or a word in place of a boolean is
    /// logged and still yields a usable object.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   \n", false)]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("{\"enabled\": true}", false)]
    [InlineData("{\"enabled\": tru", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"enabled\": \"sometimes\"}", true)]
    public void Missing_blank_or_unreadable_files_give_the_defaults_and_only_unreadable_ones_log(string? file, bool logsError)
    {
        if (file != null) WriteSettings(file);

        var settings = BootstrapRunner.LoadSettings();

        Assert.NotNull(settings);
        Assert.Equal(logsError, Log.Has(ReadFailure));
        // This row turns the bootstrap on, so the check for a disabled default further down would
        // fail for it.
        if (file == "{\"enabled\": true}")
        {
            Assert.True(settings.enabled);
            return;
        }
        Assert.False(settings.enabled);
        Assert.Equal("bundle", settings.assetMode);
        Assert.Equal(20f, settings.bootstrapTimeoutSeconds);
        Assert.Equal(string.Empty, settings.appKey);
    }

    [Fact]
    public void A_full_file_maps_every_field_and_a_json_null_keeps_the_default()
    {
        // The values differ from the defaults, such as 7.5 against 20 seconds, so a field that was
        // not mapped would show. The unknown key must be ignored.
        WriteSettings("{\"enabled\": true, \"appKey\": \"k\", \"apiBaseUrl\": \"http://api\", \"remoteAssetsBase\": null," +
                      " \"assetMode\": \"remote\", \"bootstrapTimeoutSeconds\": 7.5, \"unknown\": 1}");

        var settings = BootstrapRunner.LoadSettings();

        Assert.True(settings.enabled);
        Assert.Equal("k", settings.appKey);
        Assert.Equal("http://api", settings.apiBaseUrl);
        Assert.Equal(string.Empty, settings.remoteAssetsBase);
        Assert.Equal("remote", settings.assetMode);
        Assert.Equal(7.5f, settings.bootstrapTimeoutSeconds);
    }

    [Fact]
    public void Empty_fields_are_filled_from_the_build_configuration_trimmed_and_set_ones_win()
    {
        // The blank appKey counts as empty and takes the build value, remoteAssetsBase is absent
        // and is filled too, while apiBaseUrl is set here and wins over the build configuration.
        WriteSettings("{\"enabled\": true, \"appKey\": \"  \", \"apiBaseUrl\": \"http://own\"}");
        WriteBuildConfig("{\"bootstrapAppKey\": \"  build-key \", \"apiBaseUrl\": \"http://build\", \"remoteAssetsBase\": \" https://cdn/x \"}");

        var settings = BootstrapRunner.LoadSettings();

        Assert.Equal("build-key", settings.appKey);
        Assert.Equal("http://own", settings.apiBaseUrl);
        Assert.Equal("https://cdn/x", settings.remoteAssetsBase);
    }

    [Fact]
    public void An_unreadable_build_configuration_warns_and_leaves_the_settings()
    {
        WriteSettings("{\"enabled\": true, \"appKey\": \"\"}");
        // The text stops after the key, so it cannot be parsed; loading must go on and return the
        // settings with appKey still empty.
        WriteBuildConfig("{\"bootstrapAppKey\": ");

        var settings = BootstrapRunner.LoadSettings();

        Assert.Equal(string.Empty, settings.appKey);
        Assert.True(Log.Has("[Bootstrap] 读取 BuildConfig Bootstrap 字段失败: "));
    }

    [Fact]
    public void The_gate_marks_an_enabled_bootstrap_pending_with_its_modes()
    {
        // The capital letter and outer blanks show that the gate parses the mode word before
        // storing it.
        WriteSettings("{\"enabled\": true, \"assetMode\": \" Remote \"}");

        BootstrapRunner.PrewarmBootstrapGate();

        Assert.True(BootstrapRuntime.IsEnabled);
        Assert.False(BootstrapRuntime.IsCompleted);
        Assert.False(BootstrapRuntime.Succeeded);
        Assert.Equal(BootstrapAssetMode.Remote, BootstrapRuntime.AssetMode);
        Assert.Equal(BootstrapAssetMode.Remote, BootstrapRuntime.EffectiveAssetMode);
        Assert.NotNull(BootstrapRuntime.Settings);
    }

    /// <summary>
    /// Disabled counts as a finished success without an error, so IsCompleted and Succeeded are
    /// both true while IsEnabled is false. The second row names remote mode and must still answer
    /// no to the remote questions. The third lacks its closing brace, so its true has no effect.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"enabled\": false, \"assetMode\": \"remote\"}")]
    [InlineData("{\"enabled\": true")]
    public void The_gate_marks_a_missing_off_or_broken_bootstrap_disabled(string? file)
    {
        if (file != null) WriteSettings(file);

        BootstrapRunner.PrewarmBootstrapGate();

        Assert.False(BootstrapRuntime.IsEnabled);
        Assert.True(BootstrapRuntime.IsCompleted);
        Assert.True(BootstrapRuntime.Succeeded);
        Assert.Equal(string.Empty, BootstrapRuntime.LastError);
        Assert.Null(BootstrapRuntime.Settings);
        Assert.False(BootstrapRuntime.UsesRemoteConfigs());
        Assert.False(BootstrapRuntime.ShouldScheduleBootstrapCdnFetch());
        Assert.False(BootstrapRuntime.ShouldTryRemoteConfigFallback());
        Assert.False(BootstrapRuntime.HasRemoteAssetsBase);
        Assert.Equal(string.Empty, BootstrapRuntime.ApiBaseUrl);
    }

    [Fact]
    public void The_packaged_sample_content_keeps_the_bootstrap_off()
    {
        // The packaged JSON is copied in as the settings file, so an edit that switches the
        // bootstrap on fails here.
        var file = FindRepositoryFile("content/Resources/GameProduceFiles/Configs/BootstrapSettings.json");
        WriteSettings(File.ReadAllText(file));

        BootstrapRunner.PrewarmBootstrapGate();

        Assert.False(BootstrapRuntime.IsEnabled);
        Assert.True(BootstrapRuntime.Succeeded);
        // A broken file would also end up disabled, so the empty log is what shows that this one
        // was read without an error.
        Assert.False(Log.Has("[Bootstrap]"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the nearest match.
    /// Above the root Parent is null, which ends the loop and leads to the exception, so callers
    /// never get a null path.
    /// </summary>
    private static string FindRepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
