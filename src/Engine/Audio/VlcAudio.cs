using System.Globalization;
using Engine.Video;
using LibVLCSharp.Shared;

namespace Engine;

/// <summary>What parsing an AAC/M4A file found: its length in seconds (0 when unknown) and layout (0 when unknown).</summary>
internal sealed record StreamedAudioInfo(string Path, double Seconds, int Channels, int Frequency);

/// <summary>
/// AAC/M4A clips have no decoder of their own: they play through the shared libVLC instance. Loading
/// only parses the file's header for its length and layout; the samples never enter memory.
/// </summary>
internal static class VlcAudio
{
    /// <summary>A local header parse takes milliseconds; longer means the file is not worth waiting on.</summary>
    private const int ParseTimeoutMs = 2000;

    /// <summary>The header facts of an AAC/M4A file, or null with the reason (the log text) when it cannot be played.</summary>
    public static StreamedAudioInfo? Open(string path, out string? error)
    {
        var vlc = VlcRuntime.TryGet(out var failure);
        if (vlc == null)
        {
            error = $"AAC/M4A audio is not supported without libVLC, which plays it: {failure}";
            return null;
        }
        var probe = Probe(vlc, path);
        switch (probe.Status)
        {
            case MediaParsedStatus.Done when !probe.HasAudio:
                error = "invalid AAC/M4A data (libVLC found no audio track in it)";
                return null;
            case MediaParsedStatus.Done or MediaParsedStatus.Timeout:
                break;
            default:
                error = probe.Problem ?? "invalid AAC/M4A data (libVLC cannot parse it)";
                return null;
        }
        // libVLC gives no length for raw ADTS streams; their frames are cheap to count.
        if (probe.Seconds <= 0 && AdtsScan.TryMeasure(path, out var seconds, out var channels, out var frequency))
        {
            probe = probe with { Seconds = seconds, Channels = channels, Frequency = frequency };
        }
        // Without a device the clip runs on the engine clock alone, which needs the length up front.
        if (probe.Seconds <= 0 && AudioSettings.isSilent)
        {
            error = "libVLC could not read its length, which silent playback needs";
            return null;
        }
        error = null;
        return new StreamedAudioInfo(path, probe.Seconds, probe.Channels, probe.Frequency);
    }

    private readonly record struct HeaderProbe(MediaParsedStatus Status, bool HasAudio, double Seconds, int Channels, int Frequency, string? Problem);

    private static HeaderProbe Probe(LibVLC vlc, string path)
    {
        try
        {
            using var media = new Media(vlc, VlcRuntime.ToMrl(path), FromType.FromLocation);
            // On a worker so the parse's completion never waits for the main thread's context.
            var status = Task.Run(() => media.Parse(MediaParseOptions.ParseLocal, ParseTimeoutMs)).GetAwaiter().GetResult();
            if (status != MediaParsedStatus.Done) return new HeaderProbe(status, false, 0, 0, 0, null);
            var hasAudio = false;
            int channels = 0, frequency = 0;
            foreach (var track in media.Tracks)
            {
                if (track.TrackType != TrackType.Audio) continue;
                hasAudio = true;
                channels = (int)track.Data.Audio.Channels;
                frequency = (int)track.Data.Audio.Rate;
                break;
            }
            return new HeaderProbe(status, hasAudio, Math.Max(0, media.Duration) / 1000.0, channels, frequency, null);
        }
        catch (Exception e) when (e is VLCException or ArgumentException or UriFormatException or InvalidOperationException)
        {
            return new HeaderProbe(MediaParsedStatus.Failed, false, 0, 0, 0, $"libVLC cannot open it ({e.Message})");
        }
    }
}

/// <summary>Measures a raw AAC (ADTS) stream by walking its frame headers: each holds its own size and 1024 samples per block.</summary>
internal static class AdtsScan
{
    private static readonly int[] Rates = [96000, 88200, 64000, 48000, 44100, 32000, 24000, 22050, 16000, 12000, 11025, 8000, 7350];

    public static bool TryMeasure(string path, out double seconds, out int channels, out int frequency)
    {
        seconds = 0;
        channels = frequency = 0;
        long sampleFrames = 0;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            Span<byte> h = stackalloc byte[7];
            while (file.ReadAtLeast(h, h.Length, throwOnEndOfStream: false) == h.Length)
            {
                if (h[0] != 0xFF || (h[1] & 0xF6) != 0xF0) break;
                var rateIndex = (h[2] >> 2) & 0xF;
                var frameLength = ((h[3] & 0x3) << 11) | (h[4] << 3) | (h[5] >> 5);
                if (rateIndex >= Rates.Length || frameLength < h.Length) break;
                if (frequency == 0)
                {
                    frequency = Rates[rateIndex];
                    channels = ((h[2] & 0x1) << 2) | (h[3] >> 6);
                }
                sampleFrames += 1024L * ((h[6] & 0x3) + 1);
                file.Seek(frameLength - h.Length, SeekOrigin.Current);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (frequency == 0 || sampleFrames == 0) return false;
        seconds = (double)sampleFrames / frequency;
        // Configuration 0 leaves the layout to the stream's own config; 1 and 2 are mono and stereo.
        if (channels is < 1 or > 2) channels = 0;
        return true;
    }
}

/// <summary>The part of a libVLC media player a clip voice drives; tests stand in a scripted one.</summary>
internal interface IStreamPlayer : IDisposable
{
    /// <summary>The media played to its end. Raised on any thread.</summary>
    event Action? Ended;

    /// <summary>Playback failed, with what is known about why. Raised on any thread.</summary>
    event Action<string>? Failed;

    /// <summary>(Re)starts the file from <paramref name="seconds"/>.</summary>
    void Start(double seconds);

    void SetPaused(bool paused);

    /// <summary>0..100.</summary>
    int Volume { set; }

    float Rate { set; }

    /// <summary>Position in milliseconds, negative while unknown.</summary>
    long TimeMs { get; }

    /// <summary>Length in milliseconds, 0 or less while unknown.</summary>
    long LengthMs { get; }
}

/// <summary>
/// A source's voice for an AAC/M4A clip: one libVLC player. libVLC's events only post to the main
/// thread, where the end is handled: a loop restarts the file, otherwise the voice reports it ended.
/// </summary>
internal sealed class StreamClipVoice : IAudioVoice
{
    /// <summary>Makes the player for a clip in tests instead of libVLC.</summary>
    internal static Func<AudioClip, IStreamPlayer>? PlayerFactoryOverride { get; set; }

    private readonly AudioClip _clip;
    private readonly IStreamPlayer _player;
    private readonly MainThreadContext _main;
    private readonly double _startSeconds;
    private bool _loop;
    private bool _disposed;

    private StreamClipVoice(AudioClip clip, IStreamPlayer player, int startFrame, bool loop)
    {
        _clip = clip;
        _player = player;
        _main = MainThread.Context;
        StartFrame = startFrame;
        _startSeconds = (double)startFrame / clip.ClockRate;
        _loop = loop;
        _player.Ended += OnEnded;
        _player.Failed += OnFailed;
    }

    /// <summary>A voice from <paramref name="startFrame"/> (clock frames); null with a log line when libVLC cannot make a player.</summary>
    public static StreamClipVoice? Create(AudioClip clip, int startFrame, bool loop)
    {
        IStreamPlayer? player;
        if (PlayerFactoryOverride is { } factory) player = factory(clip);
        else
        {
            player = VlcStreamPlayer.TryCreate(clip, out var reason);
            if (player == null)
            {
                PlatformLog.LogWarning($"[Audio] '{clip.name}' cannot be played through libVLC ({reason}); it plays silently");
                return null;
            }
        }
        return new StreamClipVoice(clip, player, startFrame, loop);
    }

    public int StartFrame { get; }
    public float Volume { set => _player.Volume = (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f); }
    public float Pitch { set => _player.Rate = value; }
    public bool Loop { set => _loop = value; }

    /// <summary>True once the file played out without looping, or failed.</summary>
    public bool Ended { get; private set; }

    /// <summary>The player's position in seconds, negative while it has none.</summary>
    public double Seconds
    {
        get
        {
            var ms = _player.TimeMs;
            return ms < 0 ? -1 : ms / 1000.0;
        }
    }

    public void Play() => _player.Start(_startSeconds);
    public void Pause() => _player.SetPaused(true);
    public void Resume() => _player.SetPaused(false);

    public void Pump()
    {
        // A clip whose header gave no length learns it once a player has it.
        if (!_disposed && _clip.length <= 0 && _player.LengthMs > 0) _clip.LearnStreamLength(_player.LengthMs / 1000.0);
    }

    private void OnEnded() => _main.Post(static s => ((StreamClipVoice)s!).HandleEnd(), this);

    private void OnFailed(string reason) => _main.Post(s => ((StreamClipVoice)s!).HandleFailure(reason), this);

    private void HandleEnd()
    {
        if (_disposed || Ended) return;
        if (_loop) _player.Start(0);
        else Ended = true;
    }

    private void HandleFailure(string reason)
    {
        if (_disposed || Ended) return;
        Ended = true;
        PlatformLog.LogWarning($"[Audio] '{_clip.name}' stopped: libVLC cannot play it ({reason})");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _player.Ended -= OnEnded;
        _player.Failed -= OnFailed;
        _player.Dispose();
    }
}

/// <summary>A libVLC media player for an audio file, with no video output. Main thread only, except its events.</summary>
internal sealed class VlcStreamPlayer : IStreamPlayer
{
    private readonly LibVLC _vlc;
    private readonly string _mrl;
    private readonly MediaPlayer _player;
    private readonly MainThreadContext _main;
    private readonly EventHandler<EventArgs> _onEnd;
    private readonly EventHandler<EventArgs> _onError;
    private readonly EventHandler<EventArgs> _onPlaying;
    private Media? _media;
    private int _volume = 100;
    private float _rate = 1f;
    private bool _paused;
    private long _startTicks;
    private bool _disposed;

    private VlcStreamPlayer(LibVLC vlc, string mrl)
    {
        _vlc = vlc;
        _mrl = mrl;
        _main = MainThread.Context;
        _player = new MediaPlayer(vlc);
        _onEnd = (_, _) => Ended?.Invoke();
        _onError = (_, _) =>
        {
            var details = VlcRuntime.ErrorDetailsSince(Volatile.Read(ref _startTicks));
            Failed?.Invoke(details.Length > 0 ? details : "playback error");
        };
        // Some outputs come up at their own volume, and a pause asked for while opening may be lost:
        // both are applied again once playing, from the main thread.
        _onPlaying = (_, _) => _main.Post(static s => ((VlcStreamPlayer)s!).ApplySettings(), this);
        _player.EndReached += _onEnd;
        _player.EncounteredError += _onError;
        _player.Playing += _onPlaying;
    }

    public static VlcStreamPlayer? TryCreate(AudioClip clip, out string? reason)
    {
        var vlc = VlcRuntime.TryGet(out reason);
        if (vlc == null || clip.StreamPath == null) return null;
        try { return new VlcStreamPlayer(vlc, VlcRuntime.ToMrl(clip.StreamPath)); }
        catch (Exception e) when (e is VLCException or ArgumentException or UriFormatException)
        {
            reason = e.Message;
            return null;
        }
    }

    public event Action? Ended;
    public event Action<string>? Failed;

    public int Volume
    {
        set
        {
            _volume = value;
            if (!_disposed) _player.Volume = value;
        }
    }

    public float Rate
    {
        set
        {
            _rate = value;
            if (!_disposed) _player.SetRate(value);
        }
    }

    public long TimeMs => _disposed ? -1 : _player.Time;
    public long LengthMs => _disposed ? 0 : _player.Length;

    public void Start(double seconds)
    {
        if (_disposed) return;
        var media = new Media(_vlc, _mrl, FromType.FromLocation);
        media.AddOption(":no-video");
        if (seconds > 0) media.AddOption(":start-time=" + seconds.ToString("0.###", CultureInfo.InvariantCulture));
        Volatile.Write(ref _startTicks, System.Diagnostics.Stopwatch.GetTimestamp());
        // Setting the media stops whatever played before, so a loop restarts cleanly after its end.
        _player.Media = media;
        _media?.Dispose();
        _media = media;
        _player.Play();
        ApplySettings();
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (!_disposed) _player.SetPause(paused);
    }

    private void ApplySettings()
    {
        if (_disposed) return;
        _player.Volume = _volume;
        if (_rate != 1f) _player.SetRate(_rate);
        if (_paused) _player.SetPause(true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _player.EndReached -= _onEnd;
        _player.EncounteredError -= _onError;
        _player.Playing -= _onPlaying;
        _player.Stop();
        _player.Dispose();
        _media?.Dispose();
        _media = null;
    }
}
