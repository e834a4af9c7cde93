/*
 * Tables for the rules that turn a build configuration into channel and window decisions, called
 * directly as static methods with no service, files or shared state. Several switches take both
 * the parsed record and the raw JSON text, because a false in the record can't tell a key set to
 * false from a key that was never written. The raw text settles it: an absent key counts as on.
 * The classes go from bare channel names, through rules on a whole record, to orientation and
 * window size.
 */
namespace Game.Tests.Channels;

public sealed class ChannelNameTests
{
    /// <summary>
    /// Live, LiveStream and liveroom are accepted names of one channel. The whole name must match,
    /// so liveroom2 is refused, and so is taptap with a leading space.
    /// </summary>
    [Theory]
    // channel, taptap, vivo, liveRoom, brainWave
    [InlineData("TapTap", true, false, false, false)]
    [InlineData("taptap", true, false, false, false)]
    [InlineData(" taptap", false, false, false, false)]
    [InlineData("VIVO", false, true, false, false)]
    [InlineData("liveroom", false, false, true, false)]
    [InlineData("Live", false, false, true, false)]
    [InlineData("LiveStream", false, false, true, false)]
    [InlineData("liveroom2", false, false, false, false)]
    [InlineData("BrainWave", false, false, false, true)]
    [InlineData("default", false, false, false, false)]
    [InlineData("", false, false, false, false)]
    [InlineData(null, false, false, false, false)]
    public void Channel_names_compare_ignoring_case_without_trimming(string? channel, bool taptap, bool vivo, bool liveRoom, bool brainWave)
    {
        Assert.Equal(taptap, AndroidDistributionChannels.IsTapTap(channel));
        Assert.Equal(vivo, AndroidDistributionChannels.IsVivo(channel));
        Assert.Equal(liveRoom, AndroidDistributionChannels.IsLiveRoom(channel));
        Assert.Equal(brainWave, AndroidDistributionChannels.IsBrainWave(channel));
    }
}

public sealed class ChannelRecordRuleTests
{
    /// <summary>
    /// The HD flag is on unless a row says otherwise, so a false HD result in the channel table
    /// comes from the channel or the brain-wave module.
    /// </summary>
    private static BuildConfigRuntimeData Record(string channel, bool brainWaveFlag = false, bool hd = true) =>
        new() { androidDistributionChannel = channel, enableBrainWaveModule = brainWaveFlag, enableHdOnlineMedia = hd };

    /// <summary>
    /// The flag turns the module on for the default channel but not for LiveStream or vivo, while
    /// the brainwave channel has it on without the flag. Chrome is hidden and the HD entry removed
    /// when the module is on or the channel is a live room: LiveStream with the flag gives module
    /// off, chrome hidden, HD off.
    /// </summary>
    [Theory]
    // channel, brain-wave flag, module on, chrome hidden, HD entry (raw text without the HD key)
    [InlineData("default", false, false, false, true)]
    [InlineData("default", true, true, true, false)]
    [InlineData("LiveStream", true, false, true, false)]
    [InlineData("vivo", true, false, false, true)]
    [InlineData("brainwave", false, true, true, false)]
    [InlineData("taptap", false, false, false, true)]
    public void Module_chrome_and_hd_entry_follow_the_channel(string channel, bool flag, bool module, bool hideChrome, bool hd)
    {
        var record = Record(channel, flag);
        Assert.Equal(module, AndroidDistributionChannels.IsBrainWaveModuleEnabled(record));
        Assert.Equal(hideChrome, AndroidDistributionChannels.ShouldHideSystemChrome(record));
        Assert.Equal(hd, AndroidDistributionChannels.IsHdOnlineMediaEnabled(record, """{"androidDistributionChannel":"x"}"""));
    }

    /// <summary>
    /// The record flag is false in the first two rows, yet the entry is on because the text lacks
    /// the key. The third row has the key in capitals, and it still counts as present, so the false
    /// is honoured.
    /// </summary>
    [Theory]
    // record flag, raw text, expected HD entry on a default channel
    [InlineData(false, "", true)]
    [InlineData(false, """{"productName":"p"}""", true)]
    [InlineData(false, """{"ENABLEHDONLINEMEDIA":false}""", false)]
    [InlineData(true, """{"enableHdOnlineMedia":true}""", true)]
    public void Hd_entry_counts_an_absent_key_as_on(bool flag, string raw, bool expected)
    {
        Assert.Equal(expected, AndroidDistributionChannels.IsHdOnlineMediaEnabled(Record("default", hd: flag), raw));
    }

    /// <summary>
    /// On TapTap a false flag only switches authentication off when the raw text holds the key;
    /// blank text counts as absent. On vivo the answer is false even with the flag and the key both
    /// true.
    /// </summary>
    [Theory]
    // channel, record flag, raw text, expected real-name authentication
    [InlineData("TapTap", false, """{"androidDistributionChannel":"TapTap"}""", true)]
    [InlineData("taptap", false, """{"enableTapTapRealNameAuth":false}""", false)]
    [InlineData("taptap", true, """{"enableTapTapRealNameAuth":true}""", true)]
    [InlineData("taptap", false, "  ", true)]
    [InlineData("vivo", true, """{"enableTapTapRealNameAuth":true}""", false)]
    public void Real_name_authentication_is_a_taptap_only_switch(string channel, bool flag, string raw, bool expected)
    {
        var record = new BuildConfigRuntimeData { androidDistributionChannel = channel, enableTapTapRealNameAuth = flag };
        Assert.Equal(expected, AndroidDistributionChannels.IsTapTapRealNameAuthEnabled(record, raw));
    }

    [Fact]
    public void Without_a_record_every_rule_gives_its_neutral_answer()
    {
        Assert.False(AndroidDistributionChannels.IsBrainWaveModuleEnabled(null));
        Assert.False(AndroidDistributionChannels.ShouldHideSystemChrome(null));
        // The raw text says false here, but without a record it isn't consulted and the default of
        // on applies. The same holds for the resizable window below.
        Assert.True(AndroidDistributionChannels.IsHdOnlineMediaEnabled(null, """{"enableHdOnlineMedia":false}"""));
        Assert.False(AndroidDistributionChannels.IsTapTapRealNameAuthEnabled(null, ""));
        // The cast picks the record overload; a bare null would fit the string overload as well.
        Assert.False(BuildConfigRuntimeData.IsLandscapeOrientation((BuildConfigRuntimeData?)null));
        Assert.True(BuildConfigRuntimeData.IsPcResizableWindow(null, """{"pcResizableWindow":false}"""));
        BuildConfigRuntimeData.ResolvePcScreenSize(null, out var width, out var height);
        Assert.Equal((1080, 1920), (width, height));
    }
}

public sealed class BuildConfigLayoutTests
{
    /// <summary>
    /// Orientation names are trimmed and compared ignoring case, unlike channel names, so a padded
    /// Landscape is accepted. A ratio is understood too: 16:9 is landscape and 9:16 is not.
    /// </summary>
    [Theory]
    [InlineData(" Landscape ", true)]
    [InlineData("HORIZONTAL", true)]
    [InlineData("16:9", true)]
    [InlineData("9:16", false)]
    [InlineData("portrait", false)]
    [InlineData(null, false)]
    public void Landscape_orientation_names(string? orientation, bool landscape)
    {
        Assert.Equal(landscape, BuildConfigRuntimeData.IsLandscapeOrientation(orientation));
        // The record overload must agree with the string one, including when the member holds
        // null, hence the suppressed null warning.
        Assert.Equal(landscape, BuildConfigRuntimeData.IsLandscapeOrientation(new BuildConfigRuntimeData { screenOrientation = orientation! }));
    }

    /// <summary>
    /// Each side is resolved on its own: a positive value is kept, and zero or a negative one takes
    /// that side's default for the orientation. Landscape with 0 by 700 gives 1920 by 700, and
    /// portrait with 1280 by -5 gives 1280 by 1920.
    /// </summary>
    [Theory]
    // orientation, width, height, expected width, expected height
    [InlineData("landscape", 0, 700, 1920, 700)]
    [InlineData("landscape", 0, 0, 1920, 1080)]
    [InlineData("portrait", 0, 0, 1080, 1920)]
    [InlineData("portrait", 1280, -5, 1280, 1920)]
    [InlineData("16:9", 1280, 720, 1280, 720)]
    public void Desktop_window_size_takes_configured_sides_else_the_orientation_default(string orientation, int w, int h, int expectedW, int expectedH)
    {
        var record = new BuildConfigRuntimeData { screenOrientation = orientation, pcScreenWidth = w, pcScreenHeight = h };
        BuildConfigRuntimeData.ResolvePcScreenSize(record, out var width, out var height);
        Assert.Equal((expectedW, expectedH), (width, height));
    }

    /// <summary>
    /// The flag false in the record only counts when the raw text has the key, in whatever case;
    /// with empty text or other keys alone the window stays resizable.
    /// </summary>
    [Theory]
    [InlineData(false, """{"pcResizableWindow":false}""", false)]
    [InlineData(false, """{"productName":"p"}""", true)]
    [InlineData(false, "", true)]
    [InlineData(true, """{"PCRESIZABLEWINDOW":true}""", true)]
    public void Resizable_window_counts_an_absent_key_as_on(bool flag, string raw, bool expected)
    {
        var record = new BuildConfigRuntimeData { pcResizableWindow = flag };
        Assert.Equal(expected, BuildConfigRuntimeData.IsPcResizableWindow(record, raw));
    }
}
