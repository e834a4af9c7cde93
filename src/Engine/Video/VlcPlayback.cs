using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Engine.Video;

internal enum PlaybackSignalKind
{
    Playing,
    EndReached,
    Error,
    TimeChanged,
    Length,
    Probed,
    Stats,
    Fault,
}

/// <summary>Something the libVLC side tells the player; tagged with the session it belongs to.</summary>
internal readonly record struct PlaybackSignal(
    PlaybackSignalKind Kind, int Generation, long Value = 0, long Ticks = 0, string? Message = null, MediaProbe Probe = default);

/// <summary>One request to open a source; the main thread may still clear <see cref="Hold"/> after posting it.</summary>
internal sealed class OpenRequest
{
    public required int Generation { get; init; }
    public required string Mrl { get; init; }
    public required bool Network { get; init; }
    public required string DisplayName { get; init; }
    public double StartSeconds { get; init; }
    public float Rate { get; init; } = 1f;
    public int Volume { get; init; } = 100;
    public bool Mute { get; init; }
    public bool AudioOff { get; init; }
    public bool SkipOnDrop { get; init; } = true;
    public int ParseTimeoutMs { get; init; } = 5000;
    public MediaProbe KnownProbe { get; init; }

    private volatile bool _hold;

    /// <summary>Pause, muted, on the first picture (a prepare); cleared when play is asked before it arrives.</summary>
    public bool Hold
    {
        get => _hold;
        set => _hold = value;
    }
}

/// <summary>
/// The libVLC side of one player. Threads:
/// <list type="bullet">
/// <item>main thread: posts commands, takes the latest frame and drains signals (never calls libVLC);</item>
/// <item>worker (<see cref="SerialWorker"/>): every libVLC call, in order; stop and release block here;</item>
/// <item>libVLC's vout thread: the format/lock/display callbacks decode into a pooled frame and publish
/// it in a one-frame slot; its other threads raise events that become signals. Callbacks never call libVLC.</item>
/// </list>
/// A seek or a loop wrap opens a new session (stop, then play from the position) with a new generation, so
/// every frame and signal after it is known to belong to the new position; stale ones are dropped by tag.
/// </summary>
internal sealed class VlcPlayback
{
    private static readonly byte[] I420 = "I420"u8.ToArray();
    private static readonly byte[] J420 = "J420"u8.ToArray();

    private readonly SerialWorker _worker = new();
    private readonly ConcurrentQueue<PlaybackSignal> _signals = new();
    private readonly FramePool _pool = new();

    // Kept in fields: libVLC holds only native pointers to them.
    private readonly MediaPlayer.LibVLCVideoFormatCb _formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _displayCallback;

    // Worker-owned.
    private MediaPlayer? _player;
    private Media? _media;
    private bool _disposed;
    private bool _holdMuted;

    // Written by the worker while no session runs, read by the callbacks.
    private volatile OpenRequest? _session;
    private volatile bool _accepting;
    private volatile bool _holdFrames;
    private volatile int _visibleWidth;
    private volatile int _visibleHeight;
    private long _sessionStartTicks;
    private volatile int _latestRequested;

    // Decode-thread state.
    private byte[]? _render;
    private IntPtr _renderAddress;
    private int _yOffset, _uOffset, _vOffset, _yPitch, _cPitch, _codedHeight, _planeBytes, _cPlaneBytes;
    private int _frameWidth, _frameHeight;
    private YuvMatrix _matrix = YuvMatrix.Bt601;
    private long _sessionFrames;
    private bool _haveFingerprint;
    private ulong _lastFingerprint;

    private VideoFrame? _latest;
    private long _dropped;
    private long _decoded;

    public VlcPlayback()
    {
        _formatCallback = OnFormat;
        _cleanupCallback = OnCleanup;
        _lockCallback = OnLock;
        _displayCallback = OnDisplay;
    }

    /// <summary>Frames replaced in the slot before the main thread took them.</summary>
    public long DroppedFrames => Interlocked.Read(ref _dropped);

    /// <summary>Distinct pictures converted and published.</summary>
    public long DecodedFrames => Interlocked.Read(ref _decoded);

    /// <summary>True while commands are pending on the worker.</summary>
    public bool Busy => _worker.Busy;

    // ---- main thread ----

    public void Open(OpenRequest request)
    {
        _latestRequested = request.Generation;
        _worker.Post(() => DoOpen(request));
    }

    public void Resume(int generation, int volume, bool mute) => _worker.Post(() =>
    {
        if (_player is null || _session?.Generation != generation) return;
        _holdFrames = false;
        _holdMuted = false;
        ApplyAudio(volume, mute);
        _player.SetPause(false);
    });

    public void Pause(int generation) => _worker.Post(() =>
    {
        if (_player is null || _session?.Generation != generation) return;
        _player.SetPause(true);
    });

    public void SetAudio(int generation, int volume, bool mute) => _worker.Post(() =>
    {
        if (_player is null || _session is not { } session || session.Generation != generation) return;
        // A prepare that was asked to play before its first picture is no longer muted.
        if (!session.Hold) _holdMuted = false;
        ApplyAudio(volume, mute);
    });

    public void SetRate(int generation, float rate) => _worker.Post(() =>
    {
        if (_player is null || _session?.Generation != generation) return;
        _player.SetRate(rate);
    });

    /// <summary>Plays the audio track at <paramref name="index"/> among the media's audio tracks.</summary>
    public void SelectAudioTrack(int generation, int index) => _worker.Post(() =>
    {
        if (_player is null || _session?.Generation != generation) return;
        var tracks = _player.AudioTrackDescription.Where(t => t.Id >= 0).ToArray();
        if (index < tracks.Length) _player.SetAudioTrack(tracks[index].Id);
    });

    public void PollStats(int generation) => _worker.Post(() =>
    {
        if (_media is null || _session?.Generation != generation) return;
        var stats = _media.Statistics;
        // Shown plus dropped pictures: it grows while the picture really advances, even through still scenes.
        _signals.Enqueue(new PlaybackSignal(PlaybackSignalKind.Stats, generation, (long)stats.DisplayedPictures + stats.LostPictures));
    });

    public void Stop() => _worker.Post(StopSession);

    /// <summary>Stops and releases libVLC's player on the worker; frames already handed out stay valid.</summary>
    public void Dispose() => _worker.Post(() =>
    {
        if (_disposed) return;
        _disposed = true;
        StopSession();
        if (_player is { } player)
        {
            player.Playing -= OnPlaying;
            player.EndReached -= OnEndReached;
            player.EncounteredError -= OnError;
            player.TimeChanged -= OnTimeChanged;
            player.LengthChanged -= OnLengthChanged;
            player.Dispose();
            _player = null;
        }
    });

    public VideoFrame? TakeFrame() => Interlocked.Exchange(ref _latest, null);

    public void Return(VideoFrame? frame) => _pool.Return(frame);

    /// <summary>The frame now belongs to someone else (a render texture kept it); never reuse it.</summary>
    public void Forget(VideoFrame? frame) => _pool.Forget(frame);

    public bool TryDequeue(out PlaybackSignal signal) => _signals.TryDequeue(out signal);

    // ---- worker ----

    private void DoOpen(OpenRequest request)
    {
        if (_disposed || request.Generation != _latestRequested) return;
        var vlc = VlcRuntime.TryGet(out var failure);
        if (vlc is null)
        {
            Signal(PlaybackSignalKind.Error, request.Generation, message: failure);
            return;
        }
        try
        {
            EnsurePlayer(vlc);
            StopSession();
            var media = new Media(vlc, request.Mrl, FromType.FromLocation);
            var probe = request.KnownProbe;
            if (!probe.Ok)
            {
                probe = VlcRuntime.Probe(vlc, media, request.Network, request.ParseTimeoutMs);
                if (probe.Ok) _signals.Enqueue(new PlaybackSignal(PlaybackSignalKind.Probed, request.Generation, Probe: probe));
            }
            if (request.Generation != _latestRequested)
            {
                media.Dispose();
                return;
            }
            _visibleWidth = probe.Width;
            _visibleHeight = probe.Height;
            // libVLC shows the frame whose span holds the start time; a hair later keeps a start at a
            // frame's exact beginning from landing in the span of the frame before (rounding).
            if (request.StartSeconds > 0) media.AddOption(":start-time=" + VlcRuntime.Seconds(request.StartSeconds + 0.0001));
            if (request.AudioOff) media.AddOption(":no-audio");
            if (!request.SkipOnDrop)
            {
                media.AddOption(":no-drop-late-frames");
                media.AddOption(":no-skip-frames");
            }
            _media = media;

            _sessionFrames = 0;
            _haveFingerprint = false;
            _holdFrames = false;
            _holdMuted = request.Hold;
            _sessionStartTicks = Stopwatch.GetTimestamp();
            _session = request;
            ApplyAudio(request.Volume, request.Mute);
            _accepting = true;
            if (!_player!.Play(media))
            {
                Signal(PlaybackSignalKind.Error, request.Generation, message: "libVLC refused to start playback" + Details());
                return;
            }
            if (Math.Abs(request.Rate - 1f) > 0.0001f) _player.SetRate(request.Rate);
        }
        catch (Exception e) when (e is VLCException or InvalidOperationException or ArgumentException)
        {
            Signal(PlaybackSignalKind.Error, request.Generation, message: e.Message);
        }
    }

    private void EnsurePlayer(LibVLC vlc)
    {
        if (_player is not null) return;
        var player = new MediaPlayer(vlc) { EnableHardwareDecoding = false };
        player.SetVideoFormatCallbacks(_formatCallback, _cleanupCallback);
        player.SetVideoCallbacks(_lockCallback, null, _displayCallback);
        player.Playing += OnPlaying;
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        player.TimeChanged += OnTimeChanged;
        player.LengthChanged += OnLengthChanged;
        _player = player;
    }

    private void StopSession()
    {
        _accepting = false;
        _player?.Stop();
        _session = null;
        _media?.Dispose();
        _media = null;
    }

    private void ApplyAudio(int volume, bool mute)
    {
        if (_player is null) return;
        // With the dummy output these report failure; the request still stands for the next output.
        _player.Mute = mute || _holdMuted;
        _player.Volume = Math.Clamp(volume, 0, 100);
    }

    private void HoldPause(int generation)
    {
        if (_player is null || _session?.Generation != generation || !_holdFrames) return;
        _player.SetPause(true);
    }

    private string Details()
    {
        var details = VlcRuntime.ErrorDetailsSince(_sessionStartTicks);
        return details.Length == 0 ? string.Empty : ": " + details;
    }

    // ---- libVLC threads: record and hand over, never call libVLC ----

    private void Signal(PlaybackSignalKind kind, int generation, long value = 0, string? message = null) =>
        _signals.Enqueue(new PlaybackSignal(kind, generation, value, Stopwatch.GetTimestamp(), message));

    private int SessionGeneration => _session?.Generation ?? 0;

    private void OnPlaying(object? sender, EventArgs e)
    {
        if (_accepting) Signal(PlaybackSignalKind.Playing, SessionGeneration);
    }

    private void OnEndReached(object? sender, EventArgs e)
    {
        if (_accepting) Signal(PlaybackSignalKind.EndReached, SessionGeneration);
    }

    private void OnError(object? sender, EventArgs e)
    {
        if (_accepting) Signal(PlaybackSignalKind.Error, SessionGeneration, message: "libVLC could not open or read it" + Details());
    }

    private void OnTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
    {
        if (_accepting) Signal(PlaybackSignalKind.TimeChanged, SessionGeneration, e.Time);
    }

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (_accepting) Signal(PlaybackSignalKind.Length, SessionGeneration, e.Length);
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        try
        {
            // Planar 4:2:0 straight from the decoder costs libVLC nothing but a copy; the conversion to
            // RGBA (and the row flip) happens in one pass in the display callback.
            var offered = Marshal.PtrToStringAnsi(chroma, 4);
            var fullRange = offered == "J420";
            Marshal.Copy(fullRange ? J420 : I420, 0, chroma, 4);
            // libVLC offers the decoder's size, padding included; asking for exactly the visible size (known
            // from the parse) makes it copy the picture as is, where a padded size would have it rescaled.
            var visibleWidth = _visibleWidth;
            var visibleHeight = _visibleHeight;
            if (visibleWidth > 0 && visibleHeight > 0)
            {
                width = (uint)visibleWidth;
                height = (uint)visibleHeight;
            }
            var codedWidth = (int)width;
            var codedHeight = (int)height;
            if (codedWidth is <= 0 or > 8192 || codedHeight is <= 0 or > 8192) return 0;
            var yPitch = Align32(codedWidth);
            var cPitch = Align32((codedWidth + 1) / 2);
            var cLines = (codedHeight + 1) / 2;
            pitches = (uint)yPitch;
            Unsafe.Add(ref pitches, 1) = (uint)cPitch;
            Unsafe.Add(ref pitches, 2) = (uint)cPitch;
            lines = (uint)codedHeight;
            Unsafe.Add(ref lines, 1) = (uint)cLines;
            Unsafe.Add(ref lines, 2) = (uint)cLines;

            var bytes = yPitch * codedHeight + 2 * cPitch * cLines;
            if (_render is null || _render.Length < bytes + 32)
            {
                _render = GC.AllocateUninitializedArray<byte>(bytes + 32, pinned: true);
                _renderAddress = Marshal.UnsafeAddrOfPinnedArrayElement(_render, 0);
            }
            var skew = (int)((32 - (_renderAddress.ToInt64() & 31)) & 31);
            _yOffset = skew;
            _uOffset = skew + yPitch * codedHeight;
            _vOffset = _uOffset + cPitch * cLines;
            _yPitch = yPitch;
            _cPitch = cPitch;
            _codedHeight = codedHeight;
            _planeBytes = bytes;
            _cPlaneBytes = cPitch * cLines;

            _frameWidth = codedWidth;
            _frameHeight = codedHeight;
            _matrix = YuvMatrix.For(_frameHeight, fullRange);
            _haveFingerprint = false;
            return 1;
        }
        catch (Exception e)
        {
            Fault(e);
            return 0;
        }
    }

    private static int Align32(int value) => (value + 31) & ~31;

    private void OnCleanup(ref IntPtr opaque)
    {
        // The render buffer is kept for the next video output of this player.
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var address = _renderAddress;
        Marshal.WriteIntPtr(planes, 0, address + _yOffset);
        Marshal.WriteIntPtr(planes, IntPtr.Size, address + _uOffset);
        Marshal.WriteIntPtr(planes, 2 * IntPtr.Size, address + _vOffset);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        try
        {
            var session = _session;
            var render = _render;
            if (!_accepting || _holdFrames || session is null || render is null) return;
            var planes = render.AsSpan(_yOffset, _planeBytes);
            // libVLC repaints the current picture while paused or starved: same bytes, nothing new to show.
            var fingerprint = YuvConverter.Fingerprint(planes);
            if (_haveFingerprint && fingerprint == _lastFingerprint) return;
            _haveFingerprint = true;
            _lastFingerprint = fingerprint;

            var frame = _pool.Rent(_frameWidth, _frameHeight);
            YuvConverter.I420ToRgbaFlipped(
                render.AsSpan(_yOffset, _yPitch * _codedHeight), _yPitch,
                render.AsSpan(_uOffset, _cPlaneBytes), render.AsSpan(_vOffset, _cPlaneBytes), _cPitch,
                frame.Surface.Data, _frameWidth, _frameHeight, _matrix);
            frame.Generation = session.Generation;
            frame.Ticks = Stopwatch.GetTimestamp();
            Interlocked.Increment(ref _decoded);

            if (++_sessionFrames == 1 && session.Hold)
            {
                // Queued before the frame is visible to the main thread, so a resume it sends comes after.
                _holdFrames = true;
                var generation = session.Generation;
                _worker.Post(() => HoldPause(generation));
            }
            var replaced = Interlocked.Exchange(ref _latest, frame);
            if (replaced is not null)
            {
                _pool.Return(replaced);
                Interlocked.Increment(ref _dropped);
            }
        }
        catch (Exception e)
        {
            Fault(e);
        }
    }

    private void Fault(Exception e) =>
        _signals.Enqueue(new PlaybackSignal(PlaybackSignalKind.Fault, SessionGeneration, Message: e.ToString()));
}
