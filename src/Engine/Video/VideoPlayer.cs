using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// Plays a video clip or URL through libVLC into <see cref="texture"/> (and, in
/// <see cref="VideoRenderMode.RenderTexture"/> mode, into <see cref="targetTexture"/>). Every member
/// and every event belongs to the main thread; decoding runs on libVLC's threads (see <see cref="VlcPlayback"/>).
/// </summary>
/// <remarks>
/// <para><see cref="Prepare"/> opens the source and decodes until the first picture is in <see cref="texture"/>,
/// paused and muted, then raises <see cref="prepareCompleted"/>; <see cref="Play"/> then starts from that very
/// picture, so a prepared standby player can take over the screen without a black frame.</para>
/// <para>A seek or a loop wrap restarts libVLC at the new position; until its first picture arrives the
/// texture keeps showing the last one.</para>
/// <para>Faults (missing file, HTTP errors, undecodable data, a stream that shows no new picture for
/// <see cref="stallTimeoutSeconds"/>) raise <see cref="errorReceived"/> and leave the player stopped and
/// ready for another source; nothing is thrown into the caller.</para>
/// </remarks>
public sealed class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    private enum Phase
    {
        Idle,
        /// <summary>A session was asked for; its first picture has not arrived.</summary>
        Opening,
        /// <summary>The session shows pictures (playing or paused).</summary>
        Running,
        Ended,
        Failed,
    }

    private const int MaxAudioTracks = 64;
    /// <summary>Without any sign of a new picture for this long, the reported time stops moving.</summary>
    private static readonly long FreezeTicks = Stopwatch.Frequency / 2;
    private const double StatsPollSeconds = 0.25;

    private VlcPlayback? _playback;
    private Phase _phase;
    private int _generation;
    private OpenRequest? _request;
    private bool _wantPlay;
    private bool _pausedByUser;
    private bool _isPrepared;
    private bool _seeking;
    private bool _startedDue;
    private bool _startedPending;
    private long _framesThisSession;
    private long _statsSeen;
    private long _lastVlcTimeMs = -1;
    private double _lastEvidenceAt;
    private double _nextStatsPoll;

    // Reported time: a media clock that runs at the playback speed while pictures keep coming.
    private double _time;
    private double _startTime;
    private bool _clockRunning;
    /// <summary>The first picture is shown; the clock starts with the next sign of progress.</summary>
    private bool _clockArmed;
    private double _clockMedia;
    private long _clockTicks;
    private long _lastEvidenceTicks;

    private MediaProbe _probe;
    private string? _probeMrl;
    private long _lengthMs;
    private int _decodedWidth;
    private int _decodedHeight;

    private Texture2D? _texture;
    private VideoFrame? _shown;
    private VideoFrame? _targetFrame;
    private RenderTexture? _attachedTarget;
    private readonly PixelSurface?[] _scaled = new PixelSurface?[2];
    private int _scaledIndex;
    private readonly FrameFitter.Plan _fitPlan = new();

    private VideoSource _source;
    private VideoClip? _clip;
    private string _url = string.Empty;
    private float _playbackSpeed = 1f;
    private RenderTexture? _targetTexture;
    private VideoRenderMode _renderMode = VideoRenderMode.RenderTexture;
    private VideoAspectRatio _aspectRatio = VideoAspectRatio.FitHorizontally;
    private VideoAudioOutputMode _audioOutputMode = VideoAudioOutputMode.Direct;
    private ushort _controlledAudioTrackCount = 1;
    private readonly bool[] _trackEnabled = Enumerable.Repeat(true, MaxAudioTracks).ToArray();
    private readonly float[] _trackVolume = Enumerable.Repeat(1f, MaxAudioTracks).ToArray();
    private readonly bool[] _trackMute = new bool[MaxAudioTracks];
    private readonly AudioSource?[] _trackSource = new AudioSource?[MaxAudioTracks];
    private (int Volume, bool Mute) _sentAudio = (-1, false);
    private int _selectedTrack;

    /// <summary>
    /// Extra libVLC arguments (for example "--aout=adummy" on a machine without sound), read when the
    /// first player starts; later changes have no effect.
    /// </summary>
    public static string[] libVlcArguments
    {
        get => VlcRuntime.ExtraArguments;
        set => VlcRuntime.ExtraArguments = value;
    }

    /// <summary>Raised when the first picture of a prepared source is in <see cref="texture"/>.</summary>
    public event EventHandler? prepareCompleted;
    /// <summary>Raised when playback starts or resumes after <see cref="Play"/>.</summary>
    public event EventHandler? started;
    /// <summary>Raised at the end of the clip, and at every wrap while <see cref="isLooping"/>.</summary>
    public event EventHandler? loopPointReached;
    /// <summary>Raised when a seek has brought the picture at the new position.</summary>
    public event EventHandler? seekCompleted;
    /// <summary>Raised with a readable message when the source cannot be played.</summary>
    public event ErrorEventHandler? errorReceived;
    /// <summary>Raised for each new picture while <see cref="sendFrameReadyEvents"/> is set.</summary>
    public event FrameReadyEventHandler? frameReady;

    // ---- settings ----

    public VideoSource source
    {
        get => _source;
        set
        {
            if (_source == value) return;
            _source = value;
            SourceChanged();
        }
    }

    public VideoClip? clip
    {
        get => _clip.OrNull();
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_source == VideoSource.VideoClip) SourceChanged();
        }
    }

    /// <summary>An http(s) or file URL, or a plain path to a file.</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= string.Empty;
            if (_url == value) return;
            _url = value;
            if (_source == VideoSource.Url) SourceChanged();
        }
    }

    /// <summary>Starts playback when the component starts (and when it is enabled again). Off by default.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>When set, <see cref="started"/> waits until the first picture is shown; otherwise it follows libVLC's start.</summary>
    public bool waitForFirstFrame { get; set; } = true;

    /// <summary>Lets libVLC drop late pictures to keep up with the clock (applies from the next prepare).</summary>
    public bool skipOnDrop { get; set; } = true;

    public bool isLooping { get; set; }

    public bool sendFrameReadyEvents { get; set; }

    /// <summary>Seconds without a new picture while preparing or playing after which the stream counts as failed.</summary>
    public float stallTimeoutSeconds { get; set; } = 10f;

    public float playbackSpeed
    {
        get => _playbackSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0.05f || value > 8f)
            {
                var clamped = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : 1f;
                PlatformLog.LogWarning($"[VideoPlayer] '{name}': playback speed {value} is outside 0.05..8; using {clamped}");
                value = clamped;
            }
            if (Math.Abs(_playbackSpeed - value) < 1e-6f) return;
            ReanchorClock(Stopwatch.GetTimestamp());
            _playbackSpeed = value;
            if (_phase is Phase.Opening or Phase.Running) _playback?.SetRate(_generation, value);
        }
    }

    public VideoRenderMode renderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            PushToTarget();
        }
    }

    /// <summary>The render texture each frame is drawn into in <see cref="VideoRenderMode.RenderTexture"/> mode.</summary>
    public RenderTexture? targetTexture
    {
        get => _targetTexture.OrNull();
        set
        {
            if (ReferenceEquals(_targetTexture, value)) return;
            _targetTexture = value;
            PushToTarget();
        }
    }

    public VideoAspectRatio aspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            PushToTarget();
        }
    }

    public VideoAudioOutputMode audioOutputMode
    {
        get => _audioOutputMode;
        set
        {
            _audioOutputMode = value;
            SendAudio();
        }
    }

    /// <summary>How many of the source's audio tracks the per-track settings cover.</summary>
    public ushort controlledAudioTrackCount
    {
        get => _controlledAudioTrackCount;
        set => _controlledAudioTrackCount = (ushort)Math.Min((int)value, MaxAudioTracks);
    }

    /// <summary>Audio tracks of the current source, once its header was read.</summary>
    public ushort audioTrackCount => (ushort)CurrentProbe().AudioTracks;

    // ---- state ----

    public bool isPrepared => _isPrepared;
    public bool isPlaying => _isPrepared && _wantPlay && _phase is Phase.Opening or Phase.Running;
    public bool isPaused => _isPrepared && _pausedByUser && _phase is Phase.Opening or Phase.Running;
    public bool canSetTime => true;
    public bool canSetPlaybackSpeed => true;

    /// <summary>The current picture, bottom row first; null until the first picture ever arrived.</summary>
    public Texture2D? texture => _texture.OrNull();

    /// <summary>The source's picture size: the clip's, or for a URL the decoded size (0 until its first picture).</summary>
    public uint width => _source == VideoSource.VideoClip && clip is { } c ? c.width : (uint)_decodedWidth;
    public uint height => _source == VideoSource.VideoClip && clip is { } c ? c.height : (uint)_decodedHeight;

    /// <summary>Length of the source in seconds; 0 while unknown.</summary>
    public double length
    {
        get
        {
            if (_lengthMs > 0) return _lengthMs / 1000.0;
            if (_source == VideoSource.VideoClip && clip is { } c) return c.length;
            return CurrentProbe().DurationMs / 1000.0;
        }
    }

    public float frameRate => _source == VideoSource.VideoClip && clip is { } c ? (float)c.frameRate : (float)CurrentProbe().FrameRate;
    public ulong frameCount => (ulong)Math.Max(0, Math.Round(length * frameRate));

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double time
    {
        get => _time;
        set => Seek(value);
    }

    /// <summary>
    /// Index of the current frame; setting it seeks to that frame. (libVLC 3's MP4 reader lands early by
    /// the B-frame delay, usually two frames, in files encoded with B-frames.)
    /// </summary>
    public long frame
    {
        get
        {
            var fps = frameRate;
            return fps > 0 ? (long)Math.Floor(_time * fps + 1e-6) : 0;
        }
        set
        {
            var fps = frameRate;
            if (fps <= 0)
            {
                PlatformLog.LogWarning($"[VideoPlayer] '{name}': cannot seek to frame {value} before the frame rate is known");
                return;
            }
            Seek(Math.Max(0, value) / (double)fps);
        }
    }

    /// <summary>Pictures the decoder produced that the main thread never showed (it was busy).</summary>
    internal long droppedFrameCount => _playback?.DroppedFrames ?? 0;
    internal long decodedFrameCount => _playback?.DecodedFrames ?? 0;
    internal bool decoderBusy => _playback?.Busy ?? false;

    // ---- audio ----

    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (!CheckTrack(trackIndex, nameof(EnableAudioTrack))) return;
        _trackEnabled[trackIndex] = enabled;
        SendAudio();
    }

    public bool IsAudioTrackEnabled(ushort trackIndex) => trackIndex < MaxAudioTracks && _trackEnabled[trackIndex];

    /// <summary>Volume 0..1 of a track in <see cref="VideoAudioOutputMode.Direct"/> mode.</summary>
    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        if (!CheckTrack(trackIndex, nameof(SetDirectAudioVolume))) return;
        _trackVolume[trackIndex] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        SendAudio();
    }

    public float GetDirectAudioVolume(ushort trackIndex) => trackIndex < MaxAudioTracks ? _trackVolume[trackIndex] : 0f;

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        if (!CheckTrack(trackIndex, nameof(SetDirectAudioMute))) return;
        _trackMute[trackIndex] = mute;
        SendAudio();
    }

    public bool GetDirectAudioMute(ushort trackIndex) => trackIndex < MaxAudioTracks && _trackMute[trackIndex];

    /// <summary>The audio source whose volume and mute a track follows in <see cref="VideoAudioOutputMode.AudioSource"/> mode.</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? target)
    {
        if (!CheckTrack(trackIndex, nameof(SetTargetAudioSource))) return;
        _trackSource[trackIndex] = target;
        SendAudio();
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => trackIndex < MaxAudioTracks ? _trackSource[trackIndex].OrNull() : null;

    private bool CheckTrack(ushort trackIndex, string operation)
    {
        if (trackIndex < MaxAudioTracks) return true;
        PlatformLog.LogWarning($"[VideoPlayer] '{name}': {operation}: track {trackIndex} is beyond the {MaxAudioTracks} tracks a player controls");
        return false;
    }

    // ---- control ----

    /// <summary>Opens the source and decodes up to its first picture, paused and muted; <see cref="prepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (_phase is Phase.Opening or Phase.Running or Phase.Ended) return;
        if (!ResolveSource(out var target, reportMissing: false)) return;
        if (!Usable()) return;
        _wantPlay = false;
        _pausedByUser = false;
        _isPrepared = false;
        _startedDue = false;
        _time = _startTime;
        OpenSession(target, _startTime, hold: true);
    }

    /// <summary>Plays; an unprepared player prepares first, a finished one starts over.</summary>
    public void Play()
    {
        if (isPlaying) return;
        switch (_phase)
        {
            case Phase.Running:
                _wantPlay = true;
                _pausedByUser = false;
                _playback!.Resume(_generation, _sentAudio.Volume, _sentAudio.Mute);
                StartClock(Stopwatch.GetTimestamp());
                _lastEvidenceAt = Now;
                _startedPending = true;
                return;
            case Phase.Opening:
                if (_wantPlay) return;
                _wantPlay = true;
                _pausedByUser = false;
                _startedDue = true;
                if (_request is { Hold: true } request)
                {
                    request.Hold = false;
                    _playback!.SetAudio(_generation, _sentAudio.Volume, _sentAudio.Mute);
                }
                return;
        }
        if (!ResolveSource(out var target, reportMissing: true)) return;
        if (!Usable()) return;
        var start = _phase == Phase.Ended ? 0 : _startTime;
        if (_phase != Phase.Ended) _isPrepared = false;
        _wantPlay = true;
        _pausedByUser = false;
        _startedDue = true;
        _time = start;
        OpenSession(target, start, hold: false);
    }

    public void Pause()
    {
        if (!_wantPlay || _phase is not (Phase.Opening or Phase.Running)) return;
        ReanchorClock(Stopwatch.GetTimestamp());
        _clockRunning = _clockArmed = false;
        _wantPlay = false;
        _pausedByUser = true;
        _startedDue = false;
        _startedPending = false;
        if (_phase == Phase.Running) _playback?.Pause(_generation);
        else if (_request is { } request) request.Hold = true;
    }

    /// <summary>Stops and releases the source; the time returns to 0 and the player must prepare again.</summary>
    public void Stop()
    {
        _wantPlay = false;
        _pausedByUser = false;
        _startedDue = false;
        _startedPending = false;
        _seeking = false;
        _clockRunning = _clockArmed = false;
        _time = 0;
        _startTime = 0;
        if (_phase == Phase.Idle) return;
        _phase = Phase.Idle;
        _isPrepared = false;
        _generation++;
        _request = null;
        _playback?.Stop();
    }

    private void Seek(double seconds)
    {
        if (!double.IsFinite(seconds))
        {
            PlatformLog.LogWarning($"[VideoPlayer] '{name}': cannot seek to {seconds}");
            return;
        }
        var target = Math.Max(0, seconds);
        var len = length;
        // At most the start of the last frame: libVLC shows nothing for a start at the very end.
        var fps = frameRate;
        if (len > 0) target = Math.Min(target, Math.Max(0, fps > 0 ? len - 1.0 / fps : len));
        if (_phase is Phase.Idle or Phase.Failed)
        {
            // Taken as the start position of the next prepare or play.
            _startTime = target;
            _time = target;
            return;
        }
        if (!ResolveSource(out var source, reportMissing: true)) return;
        _seeking = _isPrepared;
        _clockRunning = _clockArmed = false;
        _time = target;
        // A finished player stays paused at the new position.
        if (_phase == Phase.Ended) _pausedByUser = true;
        OpenSession(source, target, hold: !_wantPlay);
    }

    // ---- lifecycle ----

    private bool _awake;

    protected override void Start()
    {
        _awake = true;
        if (playOnAwake) Play();
    }

    protected override void OnEnable()
    {
        if (_awake && playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        DetachTarget();
        _playback?.Dispose();
        _playback = null;
        if (_texture.IsLive()) Destroy(_texture);
        _texture = null;
        _shown = null;
    }

    protected override void Update()
    {
        if (_playback is null) return;
        var nowTicks = Stopwatch.GetTimestamp();
        var now = Now;

        if (_playback.TakeFrame() is { } frame)
        {
            if (frame.Generation == _generation && _phase is Phase.Opening or Phase.Running) OnFrame(frame, now);
            else _playback.Return(frame);
        }

        while (_playback is not null && _playback.TryDequeue(out var signal)) OnSignal(signal, now, nowTicks);
        if (_playback is null) return;

        AdvanceClock(nowTicks);

        var watching = _phase == Phase.Opening || (_phase == Phase.Running && _wantPlay);
        if (watching && now - _lastEvidenceAt > Math.Max(0.1, stallTimeoutSeconds))
        {
            Fail($"no new picture from '{DisplayName()}' for {stallTimeoutSeconds:0.#} s: the stream stalled, was cut off or never started");
        }
        else if (watching && now >= _nextStatsPoll)
        {
            _nextStatsPoll = now + StatsPollSeconds;
            _playback.PollStats(_generation);
        }

        if (_audioOutputMode == VideoAudioOutputMode.AudioSource) SendAudio();

        if (_startedPending)
        {
            _startedPending = false;
            Raise(started);
        }
    }

    // ---- frames ----

    private void OnFrame(VideoFrame frame, double now)
    {
        var opening = _phase == Phase.Opening;
        var wasPrepared = _isPrepared;
        _isPrepared = true;
        Present(frame);
        Evidence(frame.Ticks, now, isFrame: true);
        _framesThisSession++;
        _decodedWidth = frame.Width;
        _decodedHeight = frame.Height;

        if (opening)
        {
            _phase = Phase.Running;
            if (_wantPlay)
            {
                // Undoes the pause of a prepare that was asked to play meanwhile; a no-op otherwise.
                _playback!.Resume(_generation, _sentAudio.Volume, _sentAudio.Mute);
                // A stream often shows its first picture and then buffers; time starts once pictures follow.
                _clockArmed = true;
            }
            else
            {
                _playback!.Pause(_generation);
            }
            if (!wasPrepared) Raise(prepareCompleted);
            if (_seeking)
            {
                _seeking = false;
                Raise(seekCompleted);
            }
            if (_wantPlay && _startedDue)
            {
                _startedDue = false;
                Raise(started);
            }
        }
        if (sendFrameReadyEvents) RaiseFrameReady();
    }

    private Texture2D EnsureTexture(int w, int h)
    {
        if (_texture.IsLive()) return _texture!;
        _texture = new Texture2D(w, h) { name = name + " video" };
        return _texture;
    }

    /// <summary>Shows a frame: swapped into the texture without a copy, and into the target render texture.</summary>
    private void Present(VideoFrame frame)
    {
        var previous = _shown;
        EnsureTexture(frame.Width, frame.Height).SwapSurface(frame.Surface);
        _shown = frame;
        PushToTarget();
        if (previous is not null && !ReferenceEquals(previous, _shown) && !ReferenceEquals(previous, _targetFrame))
            _playback?.Return(previous);
    }

    /// <summary>Brings the target render texture up to the shown frame (also when the target or its mode changes).</summary>
    private void PushToTarget()
    {
        var target = _renderMode == VideoRenderMode.RenderTexture ? _targetTexture.OrNull() : null;
        if (!ReferenceEquals(target, _attachedTarget)) DetachTarget();
        _attachedTarget = target;
        // A frame of a stopped or replaced source is not put into a new target.
        if (target is null || _shown is null || !_isPrepared) return;
        if (target.width == _shown.Width && target.height == _shown.Height)
        {
            // Same size: the render texture shares the frame's pixels, so the frame upload is the only copy.
            target.ReceiveCopy(_shown.Surface);
            _targetFrame = _shown;
            return;
        }
        _targetFrame = null;
        var surface = _scaled[_scaledIndex];
        if (surface is null || surface.Width != target.width || surface.Height != target.height)
        {
            surface = PixelSurface.Blank(target.width, target.height);
            _scaled[_scaledIndex] = surface;
        }
        FrameFitter.Fit(_shown.Surface, surface, _aspectRatio, _fitPlan);
        target.ReceiveCopy(surface);
        // The other buffer is written next time, while the target still shows this one.
        _scaledIndex ^= 1;
    }

    /// <summary>Leaves the current target with its last picture for good: its buffer is never reused.</summary>
    private void DetachTarget()
    {
        if (_targetFrame is not null)
        {
            _playback?.Forget(_targetFrame);
            _targetFrame = null;
        }
        _scaled[0] = null;
        _scaled[1] = null;
        _attachedTarget = null;
    }

    // ---- signals ----

    private void OnSignal(PlaybackSignal signal, double now, long nowTicks)
    {
        if (signal.Kind == PlaybackSignalKind.Fault)
        {
            PlatformLog.LogError($"[VideoPlayer] '{name}': decoder fault: {signal.Message}");
            return;
        }
        if (signal.Generation != _generation) return;
        switch (signal.Kind)
        {
            case PlaybackSignalKind.Probed:
                _probe = signal.Probe;
                if (_source == VideoSource.VideoClip) clip?.StoreProbe(signal.Probe);
                if (_lengthMs <= 0) _lengthMs = signal.Probe.DurationMs;
                break;
            case PlaybackSignalKind.Length:
                if (signal.Value > 0) _lengthMs = signal.Value;
                break;
            case PlaybackSignalKind.Playing:
                // Not waiting for the first picture: playback counts as started when libVLC says so.
                if (_wantPlay && _startedDue && !waitForFirstFrame)
                {
                    _startedDue = false;
                    Raise(started);
                }
                if (_selectedTrack > 0) _playback!.SelectAudioTrack(_generation, _selectedTrack);
                break;
            case PlaybackSignalKind.TimeChanged:
                OnVlcTime(signal.Value, nowTicks);
                break;
            case PlaybackSignalKind.Stats:
                if (signal.Value > _statsSeen)
                {
                    _statsSeen = signal.Value;
                    Evidence(nowTicks, now, isFrame: false);
                }
                break;
            case PlaybackSignalKind.EndReached:
                OnEnd();
                break;
            case PlaybackSignalKind.Error:
                Fail($"cannot play '{DisplayName()}': {signal.Message}");
                break;
        }
    }

    private void OnEnd()
    {
        if (_phase is not (Phase.Opening or Phase.Running)) return;
        var network = _request?.Network == true;
        if (_framesThisSession == 0 && _isPrepared && _wantPlay)
        {
            // A seek or wrap that landed at the very end of a source that did show pictures: just the end.
            _phase = Phase.Ended;
            _wantPlay = false;
            _clockRunning = _clockArmed = false;
            var end = length;
            if (end > 0) _time = end;
            Raise(loopPointReached);
            return;
        }
        if (_framesThisSession == 0)
        {
            Fail(network
                ? $"the stream '{DisplayName()}' ended before its first picture (the connection closed, or it is not a video)"
                : $"no picture could be decoded from '{DisplayName()}' (not a video, unsupported or damaged data)");
            return;
        }
        var len = length;
        if (network && len > 0 && _time < len - Math.Max(1.0, len * 0.1))
        {
            // libVLC takes a connection closed mid-body for the end of the stream.
            Fail($"the stream '{DisplayName()}' ended early, at {_time:0.0} of {len:0.0} s: the connection was lost");
            return;
        }
        if (!_wantPlay)
        {
            // A clip shorter than the prepare's pause: it stays on its picture and plays from the start later.
            _phase = Phase.Ended;
            return;
        }
        if (isLooping && ResolveSource(out var target, reportMissing: true))
        {
            Raise(loopPointReached);
            if (_phase != Phase.Running || !_wantPlay || !isLooping) return;
            _clockRunning = _clockArmed = false;
            _time = 0;
            OpenSession(target, 0, hold: false);
            return;
        }
        _phase = Phase.Ended;
        _wantPlay = false;
        _clockRunning = _clockArmed = false;
        if (len > 0) _time = len;
        Raise(loopPointReached);
    }

    private void Fail(string message)
    {
        var text = $"[VideoPlayer] '{name}': {message}";
        _phase = Phase.Failed;
        _isPrepared = false;
        _wantPlay = false;
        _pausedByUser = false;
        _seeking = false;
        _startedDue = false;
        _startedPending = false;
        _clockRunning = _clockArmed = false;
        _generation++;
        _request = null;
        _playback?.Stop();
        PlatformLog.LogWarning(text);
        Raise(errorReceived, text);
    }

    // ---- clock ----

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private void StartClock(long ticks)
    {
        _clockArmed = false;
        _clockRunning = true;
        _clockMedia = _time;
        _clockTicks = ticks;
        _lastEvidenceTicks = Math.Max(_lastEvidenceTicks, ticks);
    }

    private void ReanchorClock(long nowTicks)
    {
        if (!_clockRunning) return;
        AdvanceClock(nowTicks);
        _clockMedia = _time;
        _clockTicks = nowTicks;
    }

    private void AdvanceClock(long nowTicks)
    {
        if (!_clockRunning) return;
        var until = Math.Min(nowTicks, _lastEvidenceTicks + FreezeTicks);
        if (until <= _clockTicks) return;
        var t = _clockMedia + (until - _clockTicks) / (double)Stopwatch.Frequency * _playbackSpeed;
        var len = length;
        if (len > 0) t = Math.Min(t, len);
        if (t > _time) _time = t;
    }

    /// <summary>A sign that pictures still advance: a new frame or libVLC's picture count moving.</summary>
    private void Evidence(long ticks, double now, bool isFrame)
    {
        _lastEvidenceAt = now;
        if (_clockArmed && _wantPlay)
        {
            _clockArmed = false;
            var fps = frameRate;
            if (isFrame && fps > 0) _time += 1.0 / fps;
            StartClock(ticks);
        }
        if (_clockRunning && ticks - _lastEvidenceTicks > FreezeTicks)
        {
            // Pictures resume after a freeze: continue from where the clock stopped, not from the gap.
            AdvanceClock(ticks);
            _clockMedia = _time;
            _clockTicks = ticks;
        }
        if (ticks > _lastEvidenceTicks) _lastEvidenceTicks = ticks;
    }

    /// <summary>libVLC's own position corrects the clock when it clearly disagrees (it can be coarse or stuck, so only changes count).</summary>
    private void OnVlcTime(long ms, long nowTicks)
    {
        if (ms == _lastVlcTimeMs) return;
        _lastVlcTimeMs = ms;
        if (!_clockRunning || _framesThisSession == 0) return;
        var reported = ms / 1000.0;
        if (reported + 0.1 < _request?.StartSeconds) return;
        AdvanceClock(nowTicks);
        if (Math.Abs(reported - _time) <= 0.3) return;
        var len = length;
        _time = len > 0 ? Math.Min(reported, len) : reported;
        _clockMedia = _time;
        _clockTicks = nowTicks;
    }

    // ---- sessions ----

    private readonly record struct SourceTarget(string Mrl, bool Network, string Display, string Key);

    private void OpenSession(SourceTarget target, double start, bool hold)
    {
        _playback ??= new VlcPlayback();
        if (_probeMrl != target.Mrl)
        {
            _probeMrl = target.Mrl;
            _probe = MediaProbe.None;
            _lengthMs = 0;
        }
        var known = _probe;
        if (!known.Ok && _source == VideoSource.VideoClip && clip is { } c && c.TryGetProbe(out var clipProbe)) known = clipProbe;
        var audio = EffectiveAudio();
        _generation++;
        _phase = Phase.Opening;
        _clockRunning = _clockArmed = false;
        _framesThisSession = 0;
        _statsSeen = 0;
        _lastVlcTimeMs = -1;
        _lastEvidenceAt = Now;
        _nextStatsPoll = Now + StatsPollSeconds;
        _lastEvidenceTicks = Stopwatch.GetTimestamp();
        _sentAudio = audio;
        _request = new OpenRequest
        {
            Generation = _generation,
            Mrl = target.Mrl,
            Network = target.Network,
            DisplayName = target.Display,
            StartSeconds = start,
            Rate = _playbackSpeed,
            Volume = audio.Volume,
            Mute = audio.Mute,
            AudioOff = _audioOutputMode == VideoAudioOutputMode.None,
            SkipOnDrop = skipOnDrop,
            ParseTimeoutMs = target.Network ? (int)Math.Clamp(stallTimeoutSeconds * 1000, 500, 10000) : 5000,
            KnownProbe = known,
            Hold = hold,
        };
        _playback.Open(_request);
        _startTime = 0;
    }

    private MediaProbe CurrentProbe()
    {
        if (_probe.Ok) return _probe;
        if (_source == VideoSource.VideoClip && clip is { } c && c.TryGetProbe(out var p)) return p;
        return MediaProbe.None;
    }

    private void SourceChanged()
    {
        Stop();
        _probe = MediaProbe.None;
        _probeMrl = null;
        _lengthMs = 0;
        _decodedWidth = 0;
        _decodedHeight = 0;
    }

    private string DisplayName() => _source == VideoSource.VideoClip ? clip?.originalPath ?? "(no clip)" : _url;

    /// <summary>The libVLC address of the current source, or false (with an error event for a bad one).</summary>
    private bool ResolveSource(out SourceTarget target, bool reportMissing)
    {
        target = default;
        string? problem = null;
        if (_source == VideoSource.VideoClip)
        {
            var c = clip;
            if (c is null)
            {
                if (reportMissing) PlatformLog.LogWarning($"[VideoPlayer] '{name}': no clip to play");
                return false;
            }
            if (File.Exists(c.originalPath))
            {
                target = new SourceTarget(VlcRuntime.ToMrl(c.originalPath), false, c.originalPath, c.originalPath);
                return true;
            }
            problem = $"no file at '{c.originalPath}'";
        }
        else
        {
            var text = _url.Trim();
            if (text.Length == 0)
            {
                if (reportMissing) PlatformLog.LogWarning($"[VideoPlayer] '{name}': no URL to play");
                return false;
            }
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !uri.IsFile)
            {
                if (uri.Scheme is "http" or "https")
                {
                    target = new SourceTarget(uri.AbsoluteUri, true, text, text);
                    return true;
                }
                problem = $"the URL scheme '{uri.Scheme}' of '{text}' is not supported (use http, https, file or a path)";
            }
            else
            {
                string? path = null;
                try
                {
                    path = uri is { IsFile: true } ? uri.LocalPath : Path.GetFullPath(text);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    problem = $"'{text}' is not a usable path: {e.Message}";
                }
                if (path is not null)
                {
                    if (File.Exists(path))
                    {
                        target = new SourceTarget(VlcRuntime.ToMrl(path), false, text, path);
                        return true;
                    }
                    problem = $"no file at '{path}'";
                }
            }
        }
        Fail(problem ?? "no source");
        return false;
    }

    /// <summary>False, with an error event, when libVLC cannot be loaded; such a player never plays.</summary>
    private bool Usable()
    {
        if (VlcRuntime.TryGet(out var failure) is not null) return true;
        // The loader logged the cause once; each attempt still tells its caller.
        var text = $"[VideoPlayer] '{name}': {failure}";
        Raise(errorReceived, text);
        return false;
    }

    // ---- audio sending ----

    private (int Volume, bool Mute) EffectiveAudio()
    {
        if (_audioOutputMode == VideoAudioOutputMode.None) return (0, true);
        var count = Math.Max(1, (int)_controlledAudioTrackCount);
        var track = -1;
        for (var i = 0; i < count; i++)
        {
            if (!_trackEnabled[i]) continue;
            track = i;
            break;
        }
        if (track < 0) return (0, true);
        _selectedTrack = track;
        float volume;
        bool mute;
        if (_audioOutputMode == VideoAudioOutputMode.AudioSource && _trackSource[track].OrNull() is { } target)
        {
            volume = target.volume;
            mute = target.mute || !target.isActiveAndEnabled;
        }
        else
        {
            volume = _trackVolume[track];
            mute = _trackMute[track];
        }
        return ((int)Math.Round(Math.Clamp(volume, 0f, 1f) * 100), mute);
    }

    private void SendAudio()
    {
        var audio = EffectiveAudio();
        if (audio == _sentAudio) return;
        _sentAudio = audio;
        if (_playback is not null && _phase is Phase.Opening or Phase.Running && _request is not { Hold: true })
            _playback.SetAudio(_generation, audio.Volume, audio.Mute);
    }

    // ---- events ----

    private void Raise(EventHandler? handler)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    private void Raise(ErrorEventHandler? handler, string message)
    {
        if (handler is null) return;
        try { handler(this, message); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    private void RaiseFrameReady()
    {
        var handler = frameReady;
        if (handler is null) return;
        try { handler(this, this.frame); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }
}
