/*
 * Static access to the running app's settings, host services and files. Application holds one
 * EngineSettings object that Configure swaps; its properties read through to that object, so a
 * swap shows at the next read. SystemInfo builds on this: it keeps the device id in a file under
 * the persistent-data folder and caches it until Configure clears the cache. AtomicFile does the
 * writing for that id by renaming a finished temporary file into place. Failures of the host, such
 * as a folder that cannot be created, are mostly logged and turned into a fallback value instead
 * of thrown.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum RuntimePlatform
{
    LinuxPlayer = 13,
    Android = 11,
}

/// <summary>Facts about the running app and the few host services it calls.</summary>
public static class Application
{
    private static EngineSettings _settings = new();
    private static readonly Lock Gate = new();

    public static EngineSettings Settings => _settings;
    public static string productName => _settings.ProductName;
    public static string companyName => _settings.CompanyName;
    public static string version => _settings.Version;
    /// <summary>
    /// Reading this path touches the disk, because EnsureDir creates the folder on each read.
    /// </summary>
    public static string persistentDataPath => EnsureDir(_settings.ResolvedPersistentDataPath);
    public static string temporaryCachePath => EnsureDir(_settings.ResolvedTemporaryCachePath);
    public static string streamingAssetsPath => _settings.ResolvedStreamingAssetsPath;
    public static string resourcesPath => _settings.ResolvedResourcesPath;
    public static string contentRoot => _settings.ContentRoot;

    /// <summary>The desktop build stands for the Android build of the app.</summary>
    public static RuntimePlatform platform => RuntimePlatform.Android;
    public static bool isEditor => false;
    public static bool isMobilePlatform => true;

    /// <summary>True while the engine loop runs frames.</summary>
    public static bool isPlaying { get; internal set; }
    public static bool isFocused { get; internal set; } = true;

    public static int targetFrameRate
    {
        get => _settings.TargetFrameRate;
        // Zero and negative values become 60, so -1 is stored as 60. The value is written into the
        // current settings object and is therefore replaced when Configure installs another.
        set => _settings.TargetFrameRate = value <= 0 ? 60 : value;
    }

    /// <summary>Set by tests to pin reachability; null asks the host's network interfaces.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability internetReachability
    {
        get
        {
            if (ReachabilityOverride is { } pinned) return pinned;
            try
            {
                if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    // The first interface that is up and not loopback decides the answer. The kind
                    // of link is not examined, so a carrier connection is reported as local area
                    // too; only the override can yield the carrier value.
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            // Reached when no interface qualified and also when the query threw, so an unknown
            // state counts as offline.
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Raised once when the app is about to quit, after components got their quit hook.</summary>
    public static event Action? quitting;

    /// <summary>Raised when <see cref="Quit"/> was called; the host ends its loop.</summary>
    internal static event Action? QuitRequested;

    /// <summary>Opens an outside address in the system browser. Only absolute http and https addresses are opened.</summary>
    public static Func<string, bool> UrlOpener { get; set; } = OpenWithDesktop;

    public static void Configure(EngineSettings settings)
    {
        lock (Gate)
        {
            _settings = settings ?? throw new ArgumentNullException(nameof(settings));
            // Must follow the assignment: clearing the id first would let another thread cache it
            // again from the old folder. This takes SystemInfo's lock while holding this one, and
            // the id getter reads persistentDataPath under its own lock, so that property must not
            // take Gate or the two could deadlock.
            SystemInfo.ResetCachedIdentifier();
        }
    }

    public static bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url))
        {
            PlatformLog.LogWarning($"[Application] refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        // The opener gets the address untrimmed, although the check above ignored surrounding
        // spaces; OpenWithDesktop trims it itself. An exception from a replaced opener ends as
        // false.
        try { return UrlOpener(url!); }
        catch (Exception e)
        {
            PlatformLog.LogError($"[Application] could not open '{url}': {e.Message}");
            return false;
        }
    }

    public static bool IsOpenableUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public static void Quit() => QuitRequested?.Invoke();

    internal static void RaiseQuitting() => quitting?.Invoke();

    private static bool OpenWithDesktop(string url)
    {
        // Passed as one argument, never through a shell.
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(url.Trim());
        using var process = Process.Start(info);
        // True means only that the launcher started, not that a page opened. A missing xdg-open
        // makes Start throw, which OpenURL logs and reports as false.
        return process != null;
    }

    private static string EnsureDir(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.LogError($"[Application] cannot create folder {path}: {e.Message}");
        }
        // The path is returned even when creation failed, so callers meet the error at their own
        // file access.
        return path;
    }
}

/// <summary>Device facts.</summary>
public static class SystemInfo
{
    private static string? _deviceId;
    private static readonly Lock Gate = new();

    /// <summary>A stable identifier of this install, kept in the persistent-data folder.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                if (_deviceId != null) return _deviceId;
                var file = Path.Combine(Application.persistentDataPath, "device-id");
                try
                {
                    if (File.Exists(file))
                    {
                        var text = File.ReadAllText(file).Trim();
                        // Matches the "N" format written below: 32 hex digits without dashes. A
                        // file cut to 31 characters is rejected and overwritten with a new id.
                        if (text.Length == 32 && text.All(Uri.IsHexDigit)) return _deviceId = text;
                        PlatformLog.LogWarning("[SystemInfo] device-id file is malformed; a new id is made");
                    }
                    var id = Guid.NewGuid().ToString("N");
                    AtomicFile.WriteAllText(file, id);
                    return _deviceId = id;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    PlatformLog.LogError($"[SystemInfo] cannot keep the device id in {file}: {e.Message}");
                    // The id still gets cached, so it stays the same until the cache is reset, but
                    // it is not on disk for the next run.
                    return _deviceId = Guid.NewGuid().ToString("N");
                }
            }
        }
    }

    public static string deviceModel => "Desktop";
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    internal static void ResetCachedIdentifier()
    {
        lock (Gate) _deviceId = null;
    }
}

/// <summary>Writes a file through a temporary sibling and a rename, so readers never see half a file.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(contents));

    public static void WriteAllBytes(string path, byte[] contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits in the target's folder so that the move is a rename within one
        // file system. For process 42, "device-id" is written as "device-id.tmp-42".
        var temp = path + ".tmp-" + Environment.ProcessId;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            // Forces the bytes to disk before the rename, so a crash cannot leave the final name
            // pointing at unwritten data.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
