/*
 * Covers the pack configuration: the tables that map Chinese labels to enum members, and
 * AutoPackConfigure.FromJsonTwin, which uses them to turn a labelled JSON file into a typed
 * configuration. An unknown storage, target or compression label rejects the whole file, while an
 * unknown video label only falls back to Auto with a warning. Account keys for the content network
 * are ignored and must not reach the configuration or the log. The last class runs the same
 * loaders over the sample files in the repository's content folder.
 */
using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Config;

public sealed class PackLabelTableTests
{
    /// <summary>
    /// The numbers are pinned along with the labels, so reordering the enum members fails here. The
    /// last label uses full-width brackets, which are part of the key.
    /// </summary>
    [Theory]
    [InlineData(StorageMethod.Local, 0, "本地存储")]
    [InlineData(StorageMethod.Cloud, 1, "云端存储")]
    [InlineData(StorageMethod.Original, 2, "原生存储")]
    [InlineData(StorageMethod.CloudNoCache, 3, "云端存储（无本地缓存）")]
    public void Storage_methods_have_their_values_and_labels_both_ways(StorageMethod member, int value, string label)
    {
        Assert.Equal(value, (int)member);
        Assert.Equal(label, CustomMapStorageMethod.CustomMapzh[member]);
        Assert.Equal(member, CustomMapStorageMethod.CustomMapSM[label]);
    }

    /// <summary>
    /// Going from member to text gives the Chinese label only; going back, the label and the
    /// English name both work. The English key for UrlDirect is spelled URLDirect, which differs
    /// from the member name.
    /// </summary>
    [Theory]
    [InlineData(VideoStrategyOption.Auto, 0, "自动", "Auto")]
    [InlineData(VideoStrategyOption.UrlDirect, 1, "URL直连", "URLDirect")]
    [InlineData(VideoStrategyOption.Download, 2, "下载临时目录", "Download")]
    [InlineData(VideoStrategyOption.DownloadPersist, 3, "下载持久化", "DownloadPersist")]
    [InlineData(VideoStrategyOption.HttpCache, 4, "浏览器HTTP缓存", "HttpCache")]
    [InlineData(VideoStrategyOption.IndexedDB, 5, "IndexedDB缓存", "IndexedDB")]
    public void Video_strategies_have_their_values_and_accept_label_or_english_name(VideoStrategyOption member, int value, string label, string english)
    {
        Assert.Equal(value, (int)member);
        Assert.Equal(label, CustomMapVideoStrategyOption.CustomMapzh[member]);
        Assert.Equal(member, CustomMapVideoStrategyOption.CustomMap[label]);
        Assert.Equal(member, CustomMapVideoStrategyOption.CustomMap[english]);
    }

    [Fact]
    public void Every_build_target_and_compression_label_maps_back_to_its_member()
    {
        // Equal counts catch an enum member added without a label.
        Assert.Equal(Enum.GetValues<BuildTargetReplica>().Length, CustomMapBuildTargetReplica.CustomMapzh.Count);
        // The round trip also requires distinct labels: two members sharing one could not both map
        // back to themselves.
        foreach (var pair in CustomMapBuildTargetReplica.CustomMapzh) Assert.Equal(pair.Key, CustomMapBuildTargetReplica.CustomMapBT[pair.Value]);
        Assert.Equal(BuildTargetReplica.WSAPlayer, CustomMapBuildTargetReplica.CustomMapBT["WSA"]);
        Assert.Equal(BuildTargetReplica.StandaloneLinux64, CustomMapBuildTargetReplica.CustomMapBT["Linux64"]);
        Assert.Equal(13, (int)BuildTargetReplica.Android);
        Assert.Equal(256, (int)CustomMapBuildABOptionsReplica.CustomMapABO["块压缩"]);
        Assert.Equal(BuildAssetBundleOptionsReplica.UncompressedAssetBundle, CustomMapBuildABOptionsReplica.CustomMapABO["全压缩"]);
        // Keys are case-sensitive, so the lower-case spelling isn't found.
        Assert.False(CustomMapVideoStrategyOption.CustomMap.ContainsKey("urldirect"));
    }

    [Fact]
    public void Profiles_default_to_auto_and_clones_are_independent()
    {
        var profile = VideoStrategyProfile.CreateDefault();
        Assert.Equal((VideoStrategyOption.Auto, VideoStrategyOption.Auto, VideoStrategyOption.Auto), (profile.WeChat, profile.Douyin, profile.StandardBrowser));
        profile.Douyin = VideoStrategyOption.HttpCache;
        var clone = profile.Clone();
        // Changing the clone must leave the source at HttpCache, which fails if both share one
        // object.
        clone.Douyin = VideoStrategyOption.Download;
        Assert.Equal(VideoStrategyOption.HttpCache, profile.Douyin);
    }
}

public sealed class PackTwinTests : ConfigTestBase
{
    /// <summary>
    /// Builds a valid file by default, so a test overrides only the part it is about. The values
    /// are inserted unescaped, and extra must begin with a comma because it follows the last member
    /// directly.
    /// </summary>
    private static string Twin(string storage = "云端存储（无本地缓存）", string target = "Android", string compression = "块压缩", string extra = "") =>
        "{\"GameName\":\"G\",\"BuildTarget\":\"" + target + "\",\"StorageMethod\":\"" + storage + "\",\"BuildAssetBundleOption\":\"" + compression
        + "\",\"RuntimeLoadResPathPrefix\":\"cdn/game\",\"WeChatAppId\":\"wx1\"" + extra + "}";

    [Fact]
    public void A_twin_translates_its_labels_and_drops_the_mini_game_app_id()
    {
        var config = AutoPackConfigure.FromJsonTwin(Twin());

        Assert.NotNull(config);
        Assert.Equal(StorageMethod.CloudNoCache, config!.StorageMethod);
        Assert.Equal(BuildTargetReplica.Android, config.BuildTarget);
        Assert.Equal(BuildAssetBundleOptionsReplica.ChunkBasedCompression, config.BuildAssetBundleOption);
        Assert.Equal("cdn/game", config.RuntimeLoadResPathPrefix);
        // The input holds wx1, so an empty value here shows that the identifier was dropped on
        // purpose and not merely missing.
        Assert.Equal("", config.WeChatAppId);
        // The file has no VideoStrategy section; the configuration still gets a profile, with Auto
        // in it, so readers needn't handle null.
        Assert.NotNull(config.VideoStrategy);
        Assert.Equal(VideoStrategyOption.Auto, config.VideoStrategy!.WeChat);
    }

    /// <summary>
    /// Each row spoils a single label: half-width brackets instead of full-width ones, android in
    /// lower case, and an empty compression.
    /// </summary>
    [Theory]
    [InlineData("云端存储(无本地缓存)", "Android", "块压缩")]
    [InlineData("原生存储", "android", "块压缩")]
    [InlineData("原生存储", "Android", "")]
    public void A_label_outside_its_table_yields_no_configuration(string storage, string target, string compression)
    {
        Assert.Null(AutoPackConfigure.FromJsonTwin(Twin(storage, target, compression)));
        Assert.True(Log.Has(LogType.Warning, "[AutoPackConfigure]"));
    }

    [Theory]
    [InlineData("{\"GameName\":")]
    [InlineData("[]")]
    public void A_malformed_twin_yields_no_configuration_with_a_warning(string json)
    {
        Assert.Null(AutoPackConfigure.FromJsonTwin(json));
        Assert.True(Log.Has(LogType.Warning, "[AutoPackConfigure]"));
    }

    [Fact]
    public void Video_labels_empty_or_unknown_mean_auto_and_an_unknown_one_is_reported()
    {
        CreateLogManager(LogTag.General);
        // Covers an English name, a Chinese label and an empty string in one profile; the empty
        // one means Auto.
        var json = Twin(extra: ",\"VideoStrategy\":{\"WeChat\":\"URLDirect\",\"Douyin\":\"自动\",\"StandardBrowser\":\"\"}");
        var config = AutoPackConfigure.FromJsonTwin(json)!;
        Assert.Equal((VideoStrategyOption.UrlDirect, VideoStrategyOption.Auto, VideoStrategyOption.Auto),
            (config.VideoStrategy!.WeChat, config.VideoStrategy.Douyin, config.VideoStrategy.StandardBrowser));

        // UrlDirect is the enum member's name but not a key in the table, so it ends as Auto and
        // is named in the warning. The configuration itself survives, unlike with a bad storage
        // label.
        var unknown = AutoPackConfigure.FromJsonTwin(Twin(extra: ",\"VideoStrategy\":{\"Douyin\":\"UrlDirect\"}"))!;
        Assert.Equal(VideoStrategyOption.Auto, unknown.VideoStrategy!.Douyin);
        Assert.True(Log.Has(LogType.Warning, "[LoadManager] 无法解析视频策略: UrlDirect，使用默认值 Auto"));
    }

    [Fact]
    public void The_content_network_account_in_a_pack_file_is_ignored_with_a_warning_that_shows_no_value()
    {
        const string id = "cdn-id-123456";
        const string secret = "s3cr3t-VALUE-9";
        var json = Twin(extra: ",\"CDN_APP_ID\":\"" + id + "\",\"CDN_APP_Service_Secret\":\"" + secret + "\"");

        var config = AutoPackConfigure.FromJsonTwin(json);

        Assert.NotNull(config);
        Assert.Equal(StorageMethod.CloudNoCache, config!.StorageMethod);
        // Serialising the result searches all its written members at once, for the key prefix as
        // well as for the two values.
        var written = JsonConvert.SerializeObject(config);
        Assert.DoesNotContain(id, written);
        Assert.DoesNotContain(secret, written);
        Assert.DoesNotContain("CDN_APP", written);
        Assert.True(Log.Has(LogType.Warning, "CDN_APP_ID"));
        Assert.True(Log.Has(LogType.Warning, "CDN_APP_Service_Secret"));
        // The warnings may name the keys, but no logged message may repeat a value.
        Assert.DoesNotContain(Log.Messages, m => m.Contains(id) || m.Contains(secret));
    }

    [Fact]
    public void The_packaged_twin_is_read_from_its_resource_path()
    {
        // Reading before the resource exists shows that a missing file gives null, and that the
        // later result comes from the file just written.
        Assert.Null(AutoPackConfigure.LoadFromResources());
        WriteResource(AutoPackConfigure.ResourcePath, Twin(storage: "原生存储"));
        Assert.Equal(StorageMethod.Original, AutoPackConfigure.LoadFromResources()?.StorageMethod);
    }
}

/// <summary>The sample content pack's build and pack files: usable, and free of pipeline credentials.</summary>
public sealed class SampleContentConfigTests : ConfigTestBase
{
    /// <summary>
    /// Climbs from the test output folder to the first parent that holds the solution file, so the
    /// result doesn't depend on the build's output path. If the root is passed without finding it,
    /// the assertion fails before a path is built.
    /// </summary>
    private static string ContentFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ZududIvedUdozivavu.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "Resources", relative);
    }

    [Fact]
    public void The_sample_pack_file_translates_without_warnings_and_carries_no_account()
    {
        var text = File.ReadAllText(ContentFile("GameProduceFiles/Settings/AutoPackConfigure.json"));

        Assert.DoesNotContain("CDN_APP", text, StringComparison.OrdinalIgnoreCase);
        var config = AutoPackConfigure.FromJsonTwin(text);
        Assert.NotNull(config);
        Assert.Equal(StorageMethod.Original, config!.StorageMethod);
        // A non-null configuration isn't proof enough: an unknown video label still yields one,
        // with Auto in place of the label, and only the warning gives it away.
        Assert.False(Log.Has(LogType.Warning, "[AutoPackConfigure]"));
        Assert.False(Log.Has(LogType.Warning, "无法解析视频策略"));
    }

    [Fact]
    public void The_sample_build_file_maps_to_a_default_channel_landscape_record()
    {
        var text = File.ReadAllText(ContentFile("GameProduceFiles/Configs/BuildConfig.json"));
        // The sample text is placed under the resource path, which has no extension, so it goes
        // through the same loading as a packaged file.
        WriteResource("GameProduceFiles/Configs/BuildConfig", text);

        var record = TapTapChannelHelper.LoadBuildConfig();

        Assert.NotNull(record);
        Assert.Equal("default", record!.androidDistributionChannel);
        Assert.True(BuildConfigRuntimeData.IsLandscapeOrientation(record));
        BuildConfigRuntimeData.ResolvePcScreenSize(record, out var width, out var height);
        // Only the shape is checked, so the sample's window size can change as long as it stays
        // wider than high.
        Assert.True(width > height);
    }
}
