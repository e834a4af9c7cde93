/*
 * Checks the bootstrap state: how mode words are parsed and resolved, and how the Mark calls
 * change what the properties and questions answer. The tests drive BootstrapRuntime through
 * MarkPending, MarkStarted, MarkSucceeded, MarkFailed or MarkDisabled and then read it back. That
 * state is static and outlives a single test, so the rows that make no Mark call hold only if it
 * is clean when a test begins.
 */
using ZududIvedUdozivavu.Bootstrap;

namespace Game.Tests.Bootstrap;

public sealed class BootstrapRuntimeTests : BootstrapTestBase
{
    /// <summary>
    /// Null, empty and blank words return the fallback, but an unknown word such as cdn gives Auto
    /// even though its fallback is Remote. Case and outer blanks do not matter, so " HyBrid " gives
    /// Hybrid.
    /// </summary>
    [Theory]
    [InlineData(null, BootstrapAssetMode.Bundle, BootstrapAssetMode.Bundle)]
    [InlineData("", BootstrapAssetMode.Bundle, BootstrapAssetMode.Bundle)]
    [InlineData("  ", BootstrapAssetMode.Remote, BootstrapAssetMode.Remote)]
    [InlineData(" HyBrid ", BootstrapAssetMode.Bundle, BootstrapAssetMode.Hybrid)]
    [InlineData("REMOTE", BootstrapAssetMode.Bundle, BootstrapAssetMode.Remote)]
    [InlineData("bundle", BootstrapAssetMode.Remote, BootstrapAssetMode.Bundle)]
    [InlineData("Auto", BootstrapAssetMode.Remote, BootstrapAssetMode.Auto)]
    [InlineData("cdn", BootstrapAssetMode.Remote, BootstrapAssetMode.Auto)]
    public void Parse_maps_the_four_words_and_gives_auto_for_any_other(string? raw, BootstrapAssetMode fallback, BootstrapAssetMode expected) =>
        Assert.Equal(expected, BootstrapAssetModeUtil.Parse(raw, fallback));

    /// <summary>
    /// Auto is the one mode that changes when resolved: it becomes Bundle, which leaves callers of
    /// the effective mode three cases to handle.
    /// </summary>
    [Theory]
    [InlineData(BootstrapAssetMode.Auto, BootstrapAssetMode.Bundle)]
    [InlineData(BootstrapAssetMode.Hybrid, BootstrapAssetMode.Hybrid)]
    [InlineData(BootstrapAssetMode.Remote, BootstrapAssetMode.Remote)]
    [InlineData(BootstrapAssetMode.Bundle, BootstrapAssetMode.Bundle)]
    public void Auto_is_never_in_force(BootstrapAssetMode mode, BootstrapAssetMode effective) =>
        Assert.Equal(effective, BootstrapAssetModeUtil.ResolveEffective(mode));

    /// <summary>
    /// Initial has no case in the switch below, so its row reads the state just as the test found
    /// it.
    /// </summary>
    public enum Stage { Initial, Disabled, Pending, Succeeded, Failed }

    /// <summary>
    /// Remote and hybrid use remote configs from the pending stage on, and still do after a
    /// failure. The fallback also needs a base: hybrid that succeeded with an empty one gets no
    /// fallback, and bundle with a base gets none either, because its mode rules it out. The word
    /// "whatever" parses to Auto, resolves to Bundle and so answers like the bundle row.
    /// </summary>
    public static TheoryData<string, Stage, string, bool, bool, bool, bool, bool> Predicates => new()
    {
        // mode, stage, base, UsesRemoteConfigs, ShouldSchedule, ShouldTryRemoteFallback, HasRemoteAssetsBase, Enabled
        { "remote", Stage.Initial, "", false, false, false, false, false },
        { "remote", Stage.Disabled, "", false, false, false, false, false },
        { "remote", Stage.Pending, "", true, true, false, false, true },
        { "hybrid", Stage.Pending, "", true, true, false, false, true },
        { "auto", Stage.Pending, "", false, false, false, false, true },
        { "bundle", Stage.Pending, "", false, false, false, false, true },
        { "remote", Stage.Succeeded, "https://cdn", true, true, true, true, true },
        { "hybrid", Stage.Succeeded, "", true, true, false, false, true },
        { "bundle", Stage.Succeeded, "https://cdn", false, false, false, true, true },
        { "whatever", Stage.Succeeded, "https://cdn", false, false, false, true, true },
        { "remote", Stage.Failed, "", true, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Predicates))]
    public void Questions_follow_the_state_and_the_configured_mode(string mode, Stage stage, string remoteBase,
        bool usesRemote, bool schedule, bool tryFallback, bool hasBase, bool enabled)
    {
        var settings = new BootstrapSettingsData { enabled = true, assetMode = mode };
        switch (stage)
        {
            case Stage.Disabled:
                BootstrapRuntime.MarkDisabled();
                break;
            case Stage.Pending:
                BootstrapRuntime.MarkPending(settings);
                break;
            // MarkStarted comes first because it hands over the settings, and with them the mode;
            // MarkSucceeded and MarkFailed are not given any.
            case Stage.Succeeded:
                BootstrapRuntime.MarkStarted(settings);
                BootstrapRuntime.MarkSucceeded(new ClientConfig { success = true }, remoteBase);
                break;
            case Stage.Failed:
                BootstrapRuntime.MarkStarted(settings);
                BootstrapRuntime.MarkFailed("x");
                break;
        }

        Assert.Equal(enabled, BootstrapRuntime.IsEnabled);
        Assert.Equal(usesRemote, BootstrapRuntime.UsesRemoteConfigs());
        Assert.Equal(schedule, BootstrapRuntime.ShouldScheduleBootstrapCdnFetch());
        Assert.Equal(tryFallback, BootstrapRuntime.ShouldTryRemoteConfigFallback());
        Assert.Equal(hasBase, BootstrapRuntime.HasRemoteAssetsBase);
    }

    [Fact]
    public void A_failure_keeps_the_mode_and_a_later_success_overrides_it()
    {
        var settings = new BootstrapSettingsData { enabled = true, assetMode = "hybrid" };
        BootstrapRuntime.MarkStarted(settings);

        // A null message is replaced by the default error text. Failure counts as completed but
        // not succeeded, and it leaves the bootstrap enabled.
        BootstrapRuntime.MarkFailed(null);
        Assert.True(BootstrapRuntime.IsCompleted);
        Assert.False(BootstrapRuntime.Succeeded);
        Assert.True(BootstrapRuntime.IsEnabled);
        Assert.Equal("Bootstrap 失败", BootstrapRuntime.LastError);
        Assert.Equal(BootstrapAssetMode.Hybrid, BootstrapRuntime.EffectiveAssetMode);

        var config = new ClientConfig { success = true };
        // No new start is made in between, so success itself must clear the error left by the
        // failure. The null base is stored as an empty string.
        BootstrapRuntime.MarkSucceeded(config, null);
        Assert.True(BootstrapRuntime.Succeeded);
        Assert.Equal(string.Empty, BootstrapRuntime.LastError);
        Assert.Equal(string.Empty, BootstrapRuntime.RemoteAssetsBase);
        Assert.Same(config, BootstrapRuntime.ClientConfig);

        // A new start clears what the previous run left.
        BootstrapRuntime.MarkStarted(settings);
        Assert.Null(BootstrapRuntime.ClientConfig);
        Assert.False(BootstrapRuntime.Succeeded);
        Assert.False(BootstrapRuntime.IsCompleted);
    }

    [Fact]
    public void Disabling_after_a_success_keeps_the_base_but_answers_no_to_the_content_network()
    {
        BootstrapRuntime.MarkStarted(new BootstrapSettingsData { enabled = true, assetMode = "remote" });
        // A null client config is accepted and does not keep the base from being stored.
        BootstrapRuntime.MarkSucceeded(null, "https://cdn");

        // In the success state, remote mode with a base answers yes to both questions checked
        // below, so the two False results come from disabling and not from a missing base.
        BootstrapRuntime.MarkDisabled();

        Assert.Equal("https://cdn", BootstrapRuntime.RemoteAssetsBase);
        Assert.False(BootstrapRuntime.ShouldTryRemoteConfigFallback());
        Assert.False(BootstrapRuntime.ShouldScheduleBootstrapCdnFetch());
    }

    /// <summary>
    /// Blanks are cut before the slashes, otherwise the two slashes in the third row would be
    /// hidden behind the spaces. Slashes inside the address stay, as in the v1 row.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("  http://api.example:8080//  ", "http://api.example:8080")]
    [InlineData("http://api/v1/", "http://api/v1")]
    [InlineData("http://api", "http://api")]
    public void ApiBaseUrl_is_trimmed_of_blanks_and_every_trailing_slash(string? configured, string expected)
    {
        // The null! only quiets the compiler; the first row really passes null, and an empty
        // string must come back.
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, apiBaseUrl = configured! });
        Assert.Equal(expected, BootstrapRuntime.ApiBaseUrl);
    }

    [Fact]
    public void Without_settings_the_pending_state_uses_auto_and_so_bundle()
    {
        // Null settings must not throw, and reading ApiBaseUrl afterwards must give an empty
        // string instead of failing on the missing object.
        BootstrapRuntime.MarkPending(null);

        Assert.Equal(BootstrapAssetMode.Auto, BootstrapRuntime.AssetMode);
        Assert.Equal(BootstrapAssetMode.Bundle, BootstrapRuntime.EffectiveAssetMode);
        Assert.False(BootstrapRuntime.UsesRemoteConfigs());
        Assert.Equal(string.Empty, BootstrapRuntime.ApiBaseUrl);
    }
}
