/*
 * Translates between enum values and the label texts of the pack file. Each class holds a
 * value-to-label table and a label-to-value table; in the first three the second is computed from
 * the first by a shared helper, so a label is changed in one place. The video strategies keep a
 * hand-written second table, because two labels may lead to one value, and read it through a
 * parser with a fallback. Label lookups are ordinal, so case and spacing must match exactly.
 */
using System.Globalization;
using ZududIvedUdozivavu.Managers;

/// <summary>Compression labels of the pack file.</summary>
public static class CustomMapBuildABOptionsReplica
{
    public static readonly Dictionary<BuildAssetBundleOptionsReplica, string> CustomMapzh = new()
    {
        { BuildAssetBundleOptionsReplica.None, "不压缩" },
        { BuildAssetBundleOptionsReplica.ChunkBasedCompression, "块压缩" },
        { BuildAssetBundleOptionsReplica.UncompressedAssetBundle, "全压缩" },
    };

    /// <summary>
    /// Must stay below CustomMapzh: static fields are initialised in textual order, and reversing a
    /// table that is still null would throw and leave the class unusable.
    /// </summary>
    public static readonly Dictionary<string, BuildAssetBundleOptionsReplica> CustomMapABO = Reverse(CustomMapzh);

    /// <summary>
    /// Labels must be unique within a map, since ToDictionary throws on a repeated key, and here
    /// that would happen while the calling class is being initialised.
    /// </summary>
    internal static Dictionary<string, T> Reverse<T>(Dictionary<T, string> map) where T : notnull =>
        map.ToDictionary(pair => pair.Value, pair => pair.Key, StringComparer.Ordinal);
}

/// <summary>Storage labels of the pack file.</summary>
public static class CustomMapStorageMethod
{
    public static readonly Dictionary<StorageMethod, string> CustomMapzh = new()
    {
        { StorageMethod.Local, "本地存储" },
        { StorageMethod.Cloud, "云端存储" },
        { StorageMethod.Original, "原生存储" },
        { StorageMethod.CloudNoCache, "云端存储（无本地缓存）" },
    };

    public static readonly Dictionary<string, StorageMethod> CustomMapSM = CustomMapBuildABOptionsReplica.Reverse(CustomMapzh);
}

/// <summary>Build-target labels of the pack file.</summary>
public static class CustomMapBuildTargetReplica
{
    public static readonly Dictionary<BuildTargetReplica, string> CustomMapzh = new()
    {
        { BuildTargetReplica.StandaloneOSX, "MacOS" },
        { BuildTargetReplica.StandaloneWindows, "Win32" },
        { BuildTargetReplica.iOS, "iOS" },
        { BuildTargetReplica.Android, "Android" },
        { BuildTargetReplica.StandaloneWindows64, "Win64" },
        { BuildTargetReplica.WebGL, "WebGL" },
        { BuildTargetReplica.WeChat, "WeChat" },
        { BuildTargetReplica.TikTok, "TikTok" },
        { BuildTargetReplica.WSAPlayer, "WSA" },
        { BuildTargetReplica.StandaloneLinux64, "Linux64" },
        { BuildTargetReplica.PS4, "PlayStation 4" },
        { BuildTargetReplica.XboxOne, "XboxOne" },
        { BuildTargetReplica.tvOS, "AppleTV" },
        { BuildTargetReplica.Switch, "Switch" },
        { BuildTargetReplica.Stadia, "Stadia" },
        { BuildTargetReplica.LinuxHeadlessSimulatio, "LinuxHeadless" },
        { BuildTargetReplica.PS5, "PS5" },
        { BuildTargetReplica.EmbeddedLinux, "EmbeddedLinux" },
    };

    /// <summary>
    /// Turns "Win64" into StandaloneWindows64; neither "win64" nor the member name is a key. The
    /// indexer throws on an unknown label, so TryGetValue suits text read from a file.
    /// </summary>
    public static readonly Dictionary<string, BuildTargetReplica> CustomMapBT = CustomMapBuildABOptionsReplica.Reverse(CustomMapzh);
}

/// <summary>Video-strategy labels of the pack file; the English member names are accepted too.</summary>
public static class CustomMapVideoStrategyOption
{
    public static readonly Dictionary<VideoStrategyOption, string> CustomMapzh = new()
    {
        { VideoStrategyOption.Auto, "自动" },
        { VideoStrategyOption.UrlDirect, "URL直连" },
        { VideoStrategyOption.Download, "下载临时目录" },
        { VideoStrategyOption.DownloadPersist, "下载持久化" },
        { VideoStrategyOption.HttpCache, "浏览器HTTP缓存" },
        { VideoStrategyOption.IndexedDB, "IndexedDB缓存" },
    };

    /// <summary>
    /// Written out because Reverse gives just one label per value. A new strategy needs its entries
    /// here as well as in CustomMapzh, or Parse answers its label with the fallback.
    /// </summary>
    public static readonly Dictionary<string, VideoStrategyOption> CustomMap = new(StringComparer.Ordinal)
    {
        { "自动", VideoStrategyOption.Auto },
        { "Auto", VideoStrategyOption.Auto },
        { "URL直连", VideoStrategyOption.UrlDirect },
        { "URLDirect", VideoStrategyOption.UrlDirect },
        { "下载临时目录", VideoStrategyOption.Download },
        { "Download", VideoStrategyOption.Download },
        { "下载持久化", VideoStrategyOption.DownloadPersist },
        { "DownloadPersist", VideoStrategyOption.DownloadPersist },
        { "浏览器HTTP缓存", VideoStrategyOption.HttpCache },
        { "HttpCache", VideoStrategyOption.HttpCache },
        { "IndexedDB缓存", VideoStrategyOption.IndexedDB },
        { "IndexedDB", VideoStrategyOption.IndexedDB },
    };

    /// <summary>An empty label gives the fallback; an unknown one the fallback with the asset loader's warning.</summary>
    public static VideoStrategyOption Parse(string? label, VideoStrategyOption fallback = VideoStrategyOption.Auto)
    {
        // Null and "" count as missing and pass silently; a label of blanks goes on to the lookup,
        // is not found and is logged.
        if (string.IsNullOrEmpty(label)) return fallback;
        if (CustomMap.TryGetValue(label, out var option)) return option;
        LogManager.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LoadManager] 无法解析视频策略: {0}，使用默认值 {1}", label, fallback), LogTag.General);
        return fallback;
    }
}
