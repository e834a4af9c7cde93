/*
 * Checks where the build configuration text comes from and what the channel helpers make of it.
 * TapTapChannelHelper.LoadBuildConfig asks the configuration service first and then reads the
 * packaged resource, and a source that fails to parse logs a warning and yields to the next. The
 * vivo and live room helpers answer from the same configuration but keep their answers in static
 * state, so a test that changes the text must reset them before asking again. The last class
 * covers opening links on the TapTap channel, with the browser replaced by a recording delegate.
 */
using Engine;
using Game.Tests.Config;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Channels;

public sealed class BuildConfigLoadingTests : ConfigTestBase
{
    private const string PackagedPath = "GameProduceFiles/Configs/BuildConfig";

    [Fact]
    public void The_configuration_service_text_wins_over_the_packaged_resource()
    {
        var service = CreateConfigManager();
        // The two sources name different channels, so the value that comes back shows which one
        // was read.
        service.CacheConfigFileText("BuildConfig", """{"androidDistributionChannel":"vivo","apiBaseUrl":"https://api.example"}""");
        WriteResource(PackagedPath, """{"androidDistributionChannel":"taptap"}""");

        var record = TapTapChannelHelper.LoadBuildConfig();

        Assert.NotNull(record);
        Assert.Equal("vivo", record!.androidDistributionChannel);
        Assert.Equal("https://api.example", record.apiBaseUrl);
        Assert.Contains("vivo", TapTapChannelHelper.CachedRawBuildConfigJson);
    }

    [Fact]
    public void Without_the_service_the_packaged_resource_is_read_and_absent_or_null_keys_keep_defaults()
    {
        // Three kinds of key are covered: present ones are taken over, an explicit null for
        // privacyPolicyUrl ends as an empty string, and missing ones such as screenOrientation
        // keep the record's initial value.
        WriteResource(PackagedPath, """{"productName":"P","privacyPolicyUrl":null,"pcScreenWidth":800}""");

        var record = TapTapChannelHelper.LoadBuildConfig();

        Assert.NotNull(record);
        Assert.Equal("P", record!.productName);
        Assert.Equal(800, record.pcScreenWidth);
        Assert.Equal("", record.privacyPolicyUrl);
        Assert.Equal("default", record.androidDistributionChannel);
        Assert.True(record.enableHdOnlineMedia);
        Assert.True(record.enableTapTapRealNameAuth);
        Assert.True(record.pcResizableWindow);
        Assert.Equal("portrait", record.screenOrientation);
    }

    /// <summary>
    /// The rows fail in different ways: text cut off after a key, a word where a whole number is
    /// expected, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"androidDistributionChannel\": ")]
    [InlineData("""{"bundleVersionCode":"twelve"}""")]
    [InlineData("[1,2]")]
    public void A_malformed_file_gives_the_warnings_and_no_record(string malformed)
    {
        CreateConfigManager();
        WriteResource(PackagedPath, malformed);

        Assert.Null(TapTapChannelHelper.LoadBuildConfig());

        // The service serves the packaged file through its fallback path, then the direct read fails too.
        Assert.True(Log.Has(LogType.Warning, "[TapTapChannel] 解析 BuildConfig 失败: "));
        Assert.True(Log.Has(LogType.Warning, "[TapTapChannel] 解析 Resources BuildConfig 失败: "));
        // With no record to read, the channel helpers answer false instead of throwing.
        Assert.False(VivoChannelHelper.IsVivoDistributionChannel());
        Assert.False(LiveRoomChannelHelper.ShouldHideSystemChrome());
    }

    [Fact]
    public void A_malformed_service_text_falls_back_to_a_good_packaged_file()
    {
        CreateConfigManager().CacheConfigFileText("BuildConfig", "{oops");
        WriteResource(PackagedPath, """{"androidDistributionChannel":"LiveRoom"}""");

        var record = TapTapChannelHelper.LoadBuildConfig();

        Assert.Equal("LiveRoom", record?.androidDistributionChannel);
        Assert.True(Log.Has(LogType.Warning, "[TapTapChannel] 解析 BuildConfig 失败: "));
        // Only the service text was bad, so the warning for the direct resource read must be
        // absent.
        Assert.False(Log.Has("[TapTapChannel] 解析 Resources BuildConfig 失败: "));
    }

    [Fact]
    public void Online_the_persisted_server_copy_serves_when_the_package_has_no_file()
    {
        var service = CreateConfigManager(online: true);
        // The persisted file name contains the service's ProjectName, so it is built from the
        // instance and not written out.
        WritePersisted("server_config_" + service.ProjectName + "_BuildConfig.json", """{"androidDistributionChannel":"taptap"}""");

        Assert.Equal("taptap", TapTapChannelHelper.LoadBuildConfig()?.androidDistributionChannel);
    }

    [Fact]
    public void No_file_anywhere_gives_no_record_without_a_parse_warning()
    {
        CreateConfigManager();

        Assert.Null(TapTapChannelHelper.LoadBuildConfig());
        // A missing file is a normal case and stays silent; only text that exists but can't be
        // parsed is reported.
        Assert.False(Log.Has("[TapTapChannel]"));
        Assert.False(TapTapChannelHelper.IsTapTapDistributionChannel());
    }

    [Fact]
    public void Channel_answers_are_cached_until_a_reset()
    {
        var service = CreateConfigManager();
        service.CacheConfigFileText("BuildConfig", """{"androidDistributionChannel":"Vivo"}""");
        Assert.True(VivoChannelHelper.IsVivoDistributionChannel());
        // This call also fills the live room helper's cache with false, which the checks after the
        // text changes depend on.
        Assert.False(LiveRoomChannelHelper.IsLiveRoomChannel());

        service.CacheConfigFileText("BuildConfig", """{"androidDistributionChannel":"livestream"}""");
        // The text now says livestream, yet both helpers still give the answers worked out for
        // Vivo.
        Assert.True(VivoChannelHelper.IsVivoDistributionChannel());
        Assert.False(LiveRoomChannelHelper.ShouldHideSystemChrome());

        // Each helper holds its own cache, so both need a reset before the new text shows.
        VivoChannelHelper.ResetStatics();
        LiveRoomChannelHelper.ResetStatics();
        Assert.False(VivoChannelHelper.IsVivoDistributionChannel());
        Assert.True(LiveRoomChannelHelper.IsLiveRoomChannel());
        Assert.True(LiveRoomChannelHelper.ShouldHideSystemChrome());
    }

    [Fact]
    public void Live_room_builds_deactivate_chrome_objects_and_others_leave_them()
    {
        var service = CreateConfigManager();
        var button = new GameObject("SettingButton");
        service.CacheConfigFileText("BuildConfig", """{"androidDistributionChannel":"default"}""");
        LiveRoomChannelHelper.HideObjectIfNeeded(button);
        Assert.True(button.activeSelf);

        service.CacheConfigFileText("BuildConfig", """{"androidDistributionChannel":"live"}""");
        // Without this the answer cached for the default channel would still apply and the button
        // would stay active.
        LiveRoomChannelHelper.ResetCache();
        LiveRoomChannelHelper.HideObjectIfNeeded(button);
        // A null object is accepted and ignored, so callers needn't check a reference that may be
        // unset.
        LiveRoomChannelHelper.HideObjectIfNeeded(null);
        Assert.False(button.activeSelf);
    }
}

/// <summary>
/// Covers TryOpenUrlWithTapTapRep, whose result tells the caller whether the link has been dealt
/// with. The constructor swaps the static Application.UrlOpener for a delegate that records each
/// address and reports success, and Dispose puts the previous one back, so later tests don't write
/// into this list.
/// </summary>
public sealed class TapTapUrlOpeningTests : ConfigTestBase
{
    private readonly List<string> _opened = new();
    private readonly Func<string, bool> _previousOpener;

    public TapTapUrlOpeningTests()
    {
        _previousOpener = Application.UrlOpener;
        Application.UrlOpener = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    public override void Dispose()
    {
        Application.UrlOpener = _previousOpener;
        base.Dispose();
    }

    [Theory]
    [InlineData("default", "https://x.example", false)]
    [InlineData("TapTap", "   ", false)]
    [InlineData("TapTap", null, false)]
    public void Blank_urls_and_other_channels_are_left_to_the_caller(string channel, string? url, bool taken)
    {
        // The channel is pasted into the JSON unescaped, so a row may not contain quotes or
        // backslashes.
        CreateConfigManager().CacheConfigFileText("BuildConfig", "{\"androidDistributionChannel\":\"" + channel + "\"}");

        Assert.Equal(taken, TapTapChannelHelper.TryOpenUrlWithTapTapRep(url));
        // A false result must come with no opened address, otherwise a caller that then opens the
        // link itself would open it twice.
        Assert.Empty(_opened);
    }

    [Fact]
    public void On_taptap_without_a_ready_sdk_the_trimmed_url_opens_in_the_browser()
    {
        CreateConfigManager().CacheConfigFileText("BuildConfig", """{"androidDistributionChannel":"taptap"}""");

        Assert.True(TapTapChannelHelper.TryOpenUrlWithTapTapRep("  https://x.example/p  "));

        // The surrounding spaces are gone both from the opened address and from the one in the
        // warning.
        Assert.Equal(new[] { "https://x.example/p" }, _opened);
        Assert.True(Log.Has(LogType.Warning, "[TapTapChannel] SDK 未就绪，回退系统浏览器打开: https://x.example/p"));
    }
}
