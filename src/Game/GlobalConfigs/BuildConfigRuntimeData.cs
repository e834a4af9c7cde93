/// <summary>
/// The build configuration (the named file "BuildConfig"): product identity, distribution channel,
/// module switches, TapTap client keys, bootstrap key and addresses, privacy-policy address and orientation.
/// Mapped from JSON by field name; absent keys keep these defaults.
/// </summary>
[Serializable]
public class BuildConfigRuntimeData
{
    public string companyName = string.Empty;
    public string productName = string.Empty;
    public string defaultScene = string.Empty;
    public string version = string.Empty;
    public string packageName = string.Empty;
    public int bundleVersionCode;
    public string androidDistributionChannel = AndroidDistributionChannels.Default;
    public bool enableBrainWaveModule;
    public bool enableHdOnlineMedia = true;
    public string taptapClientId = string.Empty;
    public string taptapClientToken = string.Empty;
    public bool enableTapTapRealNameAuth = true;
    public string bootstrapAppKey = string.Empty;
    public string apiBaseUrl = string.Empty;
    public string remoteAssetsBase = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public string screenOrientation = "portrait";
    public bool pcFullscreen;
    public bool pcResizableWindow = true;
    public int pcScreenWidth;
    public int pcScreenHeight;

    /// <summary>"landscape", "horizontal" or "16:9", trimmed and in any letter case.</summary>
    public static bool IsLandscapeOrientation(string? orientation)
    {
        var text = (orientation ?? string.Empty).Trim().ToLowerInvariant();
        return text == "landscape" || text == "horizontal" || text == "16:9";
    }

    public static bool IsLandscapeOrientation(BuildConfigRuntimeData? config) =>
        config != null && IsLandscapeOrientation(config.screenOrientation);

    /// <summary>Resizable unless the file itself sets <c>pcResizableWindow</c>.</summary>
    public static bool IsPcResizableWindow(BuildConfigRuntimeData? config, string? rawJson)
    {
        if (string.IsNullOrWhiteSpace(rawJson) || config == null) return true;
        if (!AndroidDistributionChannels.RawJsonMentions(rawJson, "pcResizableWindow")) return true;
        return config.pcResizableWindow;
    }

    /// <summary>The desktop window size: the configured sides, else 1920 x 1080 in landscape and 1080 x 1920 in portrait.</summary>
    public static void ResolvePcScreenSize(BuildConfigRuntimeData? config, out int width, out int height)
    {
        if (config == null)
        {
            width = 1080;
            height = 1920;
            return;
        }
        var landscape = IsLandscapeOrientation(config);
        width = config.pcScreenWidth >= 1 ? config.pcScreenWidth : landscape ? 1920 : 1080;
        height = config.pcScreenHeight >= 1 ? config.pcScreenHeight : landscape ? 1080 : 1920;
    }
}

/// <summary>Distribution channel names and the answers the app derives from the channel and module flags.</summary>
public static class AndroidDistributionChannels
{
    public const string Default = "default";
    public const string TapTap = "taptap";
    public const string BrainWave = "brainwave";
    public const string LiveRoom = "liveroom";
    public const string Vivo = "vivo";

    public static bool IsTapTap(string? channel) => Is(channel, TapTap);

    public static bool IsVivo(string? channel) => Is(channel, Vivo);

    public static bool IsBrainWave(string? channel) => Is(channel, BrainWave);

    public static bool IsLiveRoom(string? channel) => Is(channel, LiveRoom) || Is(channel, "live") || Is(channel, "livestream");

    /// <summary>Off on live-room and vivo builds whatever the flag; otherwise the flag or the brain-wave channel.</summary>
    public static bool IsBrainWaveModuleEnabled(BuildConfigRuntimeData? config)
    {
        if (config == null) return false;
        var channel = config.androidDistributionChannel;
        if (IsLiveRoom(channel) || IsVivo(channel)) return false;
        return config.enableBrainWaveModule || IsBrainWave(channel);
    }

    public static bool ShouldHideSystemChrome(BuildConfigRuntimeData? config)
    {
        if (config == null) return false;
        if (IsLiveRoom(config.androidDistributionChannel)) return true;
        return IsBrainWaveModuleEnabled(config);
    }

    /// <summary>Off where chrome is hidden; otherwise on unless the file itself sets <c>enableHdOnlineMedia</c>.</summary>
    public static bool IsHdOnlineMediaEnabled(BuildConfigRuntimeData? config, string? rawJson)
    {
        if (ShouldHideSystemChrome(config)) return false;
        if (string.IsNullOrWhiteSpace(rawJson) || config == null) return true;
        if (!RawJsonMentions(rawJson, "enableHdOnlineMedia")) return true;
        return config.enableHdOnlineMedia;
    }

    /// <summary>Only on the TapTap channel; there on unless the file itself sets <c>enableTapTapRealNameAuth</c>.</summary>
    public static bool IsTapTapRealNameAuthEnabled(BuildConfigRuntimeData? config, string? rawJson)
    {
        if (config == null || !IsTapTap(config.androidDistributionChannel)) return false;
        if (string.IsNullOrWhiteSpace(rawJson) || !RawJsonMentions(rawJson, "enableTapTapRealNameAuth")) return true;
        return config.enableTapTapRealNameAuth;
    }

    /// <summary>Whether the raw file names the key anywhere (letter case ignored): an absent key counts as on.</summary>
    internal static bool RawJsonMentions(string rawJson, string key) =>
        rawJson.Contains(key, StringComparison.OrdinalIgnoreCase);

    private static bool Is(string? channel, string name) =>
        channel != null && string.Equals(channel, name, StringComparison.OrdinalIgnoreCase);
}
