using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>Where assets are stored at run time.</summary>
public enum StorageMethod
{
    /// <summary>Bundles packaged with the app.</summary>
    Local = 0,
    /// <summary>Bundles from the content network, cached on disk.</summary>
    Cloud = 1,
    /// <summary>Plain packaged resources.</summary>
    Original = 2,
    /// <summary>Bundles from the content network, not cached.</summary>
    CloudNoCache = 3,
}

/// <summary>Video caching strategy of a host.</summary>
public enum VideoStrategyOption
{
    Auto = 0,
    UrlDirect = 1,
    Download = 2,
    DownloadPersist = 3,
    HttpCache = 4,
    IndexedDB = 5,
}

public enum BuildAssetBundleOptionsReplica
{
    None = 0,
    ChunkBasedCompression = 256,
    UncompressedAssetBundle = 1,
}

public enum BuildTargetReplica
{
    StandaloneOSX = 2,
    StandaloneWindows = 5,
    iOS = 9,
    Android = 13,
    StandaloneWindows64 = 19,
    WebGL = 20,
    WeChat = 25,
    TikTok = 26,
    WSAPlayer = 21,
    StandaloneLinux64 = 24,
    PS4 = 31,
    XboxOne = 33,
    tvOS = 37,
    Switch = 38,
    Stadia = 40,
    LinuxHeadlessSimulatio = 41,
    PS5 = 44,
    EmbeddedLinux = 45,
}

/// <summary>Video caching strategy per mini-game host and for plain browsers.</summary>
[Serializable]
public class VideoStrategyProfile
{
    public VideoStrategyOption WeChat = VideoStrategyOption.Auto;
    public VideoStrategyOption Douyin = VideoStrategyOption.Auto;
    public VideoStrategyOption StandardBrowser = VideoStrategyOption.Auto;

    public static VideoStrategyProfile CreateDefault() => new();

    public VideoStrategyProfile Clone() => new() { WeChat = WeChat, Douyin = Douyin, StandardBrowser = StandardBrowser };
}

/// <summary>
/// How the build is packed, as the asset loader reads it at run time. The content-network account of
/// the pack pipeline (its app id and service secret) is not part of the running app's record.
/// </summary>
[Serializable]
public class AutoPackConfigure
{
    public const string ResourcePath = "GameProduceFiles/Settings/AutoPackConfigure";

    /// <summary>Keys of the pack pipeline's content-network account (matched ignoring case); never read into the running app.</summary>
    public static readonly string[] PipelineSecretKeys = { "CDN_APP_ID", "CDN_APP_Service_Secret" };

    public string GameName = string.Empty;
    public BuildTargetReplica BuildTarget = BuildTargetReplica.Android;
    public StorageMethod StorageMethod = StorageMethod.Local;
    public BuildAssetBundleOptionsReplica BuildAssetBundleOption = BuildAssetBundleOptionsReplica.ChunkBasedCompression;
    public string RuntimeLoadResPathPrefix = string.Empty;
    public string WeChatAppId = string.Empty;
    public string GameSceneName = string.Empty;
    public string GameProduceSourceFolder = string.Empty;
    public string OutputPackagePath = string.Empty;
    public string OutputPackLogsPath = string.Empty;
    public string OutputPackProcessPath = string.Empty;
    public VideoStrategyProfile? VideoStrategy = VideoStrategyProfile.CreateDefault();

    /// <summary>The packaged pack file (JSON twin), translated; null when it is absent, empty or not usable.</summary>
    public static AutoPackConfigure? LoadFromResources()
    {
        var text = Resources.Load<TextAsset>(ResourcePath)?.text;
        return string.IsNullOrEmpty(text) ? null : FromJsonTwin(text);
    }

    /// <summary>
    /// Translates the JSON twin: the three enumeration labels must be in their tables, else there is no
    /// configuration; video labels that are empty or unknown mean <see cref="VideoStrategyOption.Auto"/>.
    /// </summary>
    public static AutoPackConfigure? FromJsonTwin(string json)
    {
        var dto = AutoPackConfigJSONDTO.FromJson(json);
        if (dto == null) return null;
        if (!CustomMapBuildTargetReplica.CustomMapBT.TryGetValue(dto.BuildTarget ?? string.Empty, out var target)
            || !CustomMapStorageMethod.CustomMapSM.TryGetValue(dto.StorageMethod ?? string.Empty, out var storage)
            || !CustomMapBuildABOptionsReplica.CustomMapABO.TryGetValue(dto.BuildAssetBundleOption ?? string.Empty, out var compression))
        {
            PlatformLog.LogWarning("[AutoPackConfigure] 打包配置标签无法识别: BuildTarget=" + dto.BuildTarget
                + ", StorageMethod=" + dto.StorageMethod + ", BuildAssetBundleOption=" + dto.BuildAssetBundleOption);
            return null;
        }
        var config = new AutoPackConfigure
        {
            GameName = dto.GameName ?? string.Empty,
            GameSceneName = dto.GameSceneName ?? string.Empty,
            BuildTarget = target,
            StorageMethod = storage,
            BuildAssetBundleOption = compression,
            RuntimeLoadResPathPrefix = dto.RuntimeLoadResPathPrefix ?? string.Empty,
            OutputPackagePath = dto.OutputPackagePath ?? string.Empty,
            OutputPackLogsPath = dto.OutputPackLogsPath ?? string.Empty,
            OutputPackProcessPath = dto.OutputPackProcessPath ?? string.Empty,
            GameProduceSourceFolder = dto.GameProduceSourceFolder ?? string.Empty,
            VideoStrategy = VideoStrategyProfile.CreateDefault(),
        };
        if (dto.VideoStrategy != null)
        {
            config.VideoStrategy.WeChat = CustomMapVideoStrategyOption.Parse(dto.VideoStrategy.WeChat);
            config.VideoStrategy.Douyin = CustomMapVideoStrategyOption.Parse(dto.VideoStrategy.Douyin);
            config.VideoStrategy.StandardBrowser = CustomMapVideoStrategyOption.Parse(dto.VideoStrategy.StandardBrowser);
        }
        return config;
    }
}

[Serializable]
public class VideoStrategyProfileDTO
{
    public string? WeChat;
    public string? Douyin;
    public string? StandardBrowser;
}

/// <summary>The JSON twin of the pack configuration, enumerations written as labels.</summary>
[Serializable]
public class AutoPackConfigJSONDTO
{
    public string? GameName;
    public string? GameSceneName;
    public string? BuildTarget;
    public string? StorageMethod;
    public string? BuildAssetBundleOption;
    public string? RuntimeLoadResPathPrefix;
    public string? WeChatAppId;
    public string? OutputPackagePath;
    public string? OutputPackLogsPath;
    public string? OutputPackProcessPath;
    public string? GameProduceSourceFolder;
    public VideoStrategyProfileDTO? VideoStrategy;

    /// <summary>
    /// Maps a pack file; null (with a warning) when it does not parse. The pipeline's account keys are
    /// dropped unread, with a warning that names only the keys.
    /// </summary>
    public static AutoPackConfigJSONDTO? FromJson(string json)
    {
        try
        {
            var tree = JToken.Parse(json);
            if (tree is not JObject root)
            {
                PlatformLog.LogWarning("[AutoPackConfigure] 打包配置不是 JSON 对象，忽略");
                return null;
            }
            var present = root.Properties()
                .Where(p => AutoPackConfigure.PipelineSecretKeys.Contains(p.Name, StringComparer.OrdinalIgnoreCase))
                .ToList();
            if (present.Count > 0)
            {
                PlatformLog.LogWarning("[AutoPackConfigure] 打包配置含 CDN 账号字段（" + string.Join("、", present.Select(p => p.Name))
                    + "），运行时忽略；这些字段不应随包发布");
                foreach (var property in present) property.Remove();
            }
            return root.ToObject<AutoPackConfigJSONDTO>();
        }
        catch (Exception e)
        {
            PlatformLog.LogWarning("[AutoPackConfigure] 解析打包配置失败: " + e.Message);
            return null;
        }
    }
}
