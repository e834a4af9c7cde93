using System.Diagnostics;
using System.Globalization;
using LibVLCSharp.Shared;

namespace Engine.Video;

/// <summary>What media parsing found out about a video.</summary>
internal readonly record struct MediaProbe(bool Ok, int Width, int Height, double FrameRate, long DurationMs, int AudioTracks)
{
    public static readonly MediaProbe None = new(false, 0, 0, 0, 0, 0);
}

/// <summary>
/// The one libVLC instance every player shares, made on first use. When the native library cannot be
/// loaded the failure is kept, logged once, and every player reports it instead of playing.
/// </summary>
internal static class VlcRuntime
{
    private static readonly Lock Gate = new();
    private static LibVLC? _instance;
    private static string? _failure;
    private static bool _attempted;
    private static string[] _extraArguments = Array.Empty<string>();

    // Recent libVLC error lines about opening or reading a stream, to turn its bare error event into a message.
    private static readonly Lock LogGate = new();
    private static readonly Queue<(long Ticks, string Line)> RecentErrors = new();

    /// <summary>Replaces the real loader in tests (a loader that throws stands for a missing library).</summary>
    internal static Func<string[], LibVLC>? LoaderOverride { get; set; }

    /// <summary>Arguments added to the defaults when the instance is made; ignored afterwards.</summary>
    public static string[] ExtraArguments
    {
        get => _extraArguments;
        set => _extraArguments = value ?? Array.Empty<string>();
    }

    /// <summary>The shared instance, or null with the reason when libVLC is not usable.</summary>
    public static LibVLC? TryGet(out string? failure)
    {
        lock (Gate)
        {
            if (!_attempted)
            {
                _attempted = true;
                var arguments = BuildArguments();
                try
                {
                    if (LoaderOverride is { } loader) _instance = loader(arguments);
                    else
                    {
                        Core.Initialize();
                        _instance = new LibVLC(arguments);
                    }
                    _instance.Log += OnLog;
                }
                catch (Exception e)
                {
                    _instance = null;
                    _failure = $"libVLC is not available ({e.GetType().Name}: {e.Message}); install libVLC and its plugins (Debian: libvlc5, vlc-plugin-base)";
                    PlatformLog.LogError("[VideoPlayer] " + _failure);
                }
            }
            failure = _failure;
            return _instance;
        }
    }

    /// <summary>Forgets the instance or failure so the next use loads again; tests only.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            if (_instance is { } old)
            {
                old.Log -= OnLog;
                // Players made with it may still be stopping; the instance is left to them and the GC.
            }
            _instance = null;
            _failure = null;
            _attempted = false;
        }
    }

    private static string[] BuildArguments()
    {
        var list = new List<string>
        {
            "--no-video-title-show",
            "--quiet",
            "--no-interact",
            "--no-xlib",
            "--no-lua",
            "--no-osd",
            "--no-spu",
            "--no-sub-autodetect-file",
            "--no-snapshot-preview",
            // Frames are wanted in CPU memory; a hardware decoder would only add a copy back.
            "--avcodec-hw=none",
        };
        var extra = _extraArguments;
        if (!extra.Any(a => a.StartsWith("--aout", StringComparison.Ordinal)) && !HasAudioDevice())
        {
            // No sound server or card: the dummy output keeps the clock without spamming ALSA errors.
            list.Add("--aout=adummy");
        }
        list.AddRange(extra);
        return list.ToArray();
    }

    /// <summary>Whether a Linux machine has anywhere to play sound; other systems always do.</summary>
    private static bool HasAudioDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) &&
            (Path.Exists(Path.Combine(runtimeDir, "pulse", "native")) || Path.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void OnLog(object? sender, LogEventArgs e)
    {
        // Called on libVLC's threads: only remember, never call back into libVLC.
        if (e.Level != LogLevel.Error) return;
        var module = e.Module ?? string.Empty;
        var message = e.Message ?? string.Empty;
        var relevant = module is "access" or "http" or "https" or "tls" or "filesystem" or "stream" or "demux" ||
                       message.Contains("unable to open", StringComparison.OrdinalIgnoreCase);
        if (!relevant) return;
        lock (LogGate)
        {
            RecentErrors.Enqueue((Stopwatch.GetTimestamp(), message));
            while (RecentErrors.Count > 16) RecentErrors.Dequeue();
        }
    }

    /// <summary>The distinct error lines logged since <paramref name="sinceTicks"/>, joined for a message.</summary>
    public static string ErrorDetailsSince(long sinceTicks)
    {
        lock (LogGate)
        {
            var lines = RecentErrors.Where(l => l.Ticks >= sinceTicks).Select(l => l.Line).Distinct().Take(3).ToArray();
            return string.Join("; ", lines);
        }
    }

    /// <summary>Parses a media's header (blocking, up to the time-out); libVLC threads never call this.</summary>
    public static MediaProbe Probe(LibVLC vlc, Media media, bool network, int timeoutMs)
    {
        try
        {
            var options = network ? MediaParseOptions.ParseNetwork : MediaParseOptions.ParseLocal;
            var status = media.Parse(options, timeoutMs).GetAwaiter().GetResult();
            if (status != MediaParsedStatus.Done) return MediaProbe.None;
            int width = 0, height = 0, audio = 0;
            double fps = 0;
            foreach (var track in media.Tracks)
            {
                if (track.TrackType == TrackType.Video && width == 0)
                {
                    var video = track.Data.Video;
                    width = (int)video.Width;
                    height = (int)video.Height;
                    if (video.FrameRateDen != 0) fps = (double)video.FrameRateNum / video.FrameRateDen;
                }
                else if (track.TrackType == TrackType.Audio) audio++;
            }
            GC.KeepAlive(vlc);
            // A header without a picture track is as good as none for a video player.
            return new MediaProbe(width > 0 && height > 0, width, height, fps, Math.Max(0, media.Duration), audio);
        }
        catch (Exception e) when (e is VLCException or InvalidOperationException or ObjectDisposedException)
        {
            PlatformLog.LogWarning($"[VideoPlayer] parsing '{media.Mrl}' failed: {e.Message}");
            return MediaProbe.None;
        }
    }

    /// <summary>Probes a local file through the shared instance; zeros when libVLC is missing or the file is not a video.</summary>
    public static MediaProbe ProbeFile(string path)
    {
        var vlc = TryGet(out _);
        if (vlc is null) return MediaProbe.None;
        try
        {
            using var media = new Media(vlc, ToMrl(path), FromType.FromLocation);
            return Probe(vlc, media, network: false, timeoutMs: 5000);
        }
        catch (Exception e) when (e is VLCException or ArgumentException or UriFormatException)
        {
            PlatformLog.LogWarning($"[VideoPlayer] cannot probe '{path}': {e.Message}");
            return MediaProbe.None;
        }
    }

    /// <summary>A file URI libVLC accepts for a local path.</summary>
    public static string ToMrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    public static string Seconds(double seconds) => seconds.ToString("0.######", CultureInfo.InvariantCulture);
}
