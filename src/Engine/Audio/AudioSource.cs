using System.Numerics;

namespace Engine;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping) plus any number of overlapping
/// one-shots (<see cref="PlayOneShot"/>). Output is flat 2D; the 3D settings are accepted and kept.
/// </summary>
/// <remarks>
/// Playback positions follow real time (the engine's real clock, not the scaled game time), whether or
/// not a device is sounding: a position is an anchor frame plus the real seconds since the anchor times
/// rate, so game logic sees the same <see cref="isPlaying"/> and <see cref="time"/> with or without sound.
/// The source stops when it is disabled or destroyed.
/// A streamed AAC/M4A clip plays through its own libVLC player when a device exists; the player then
/// decides when the clip ends and reports the position. Silent, it runs on the clock like any clip.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private const float MinPitch = 0.5f;
    private const float MaxPitch = 2f;

    /// <summary>How far the clock may run past a streamed clip's end before the source gives up waiting for its player.</summary>
    private const double StreamEndGraceSeconds = 2;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private int _priority = 128;
    private bool _loop;
    private bool _ignoreListenerPause;
    private Playhead? _main;
    private readonly List<Playhead> _oneShots = new();
    private bool _paused;
    private double _startOffset;
    private bool _destroyWhenDone;
    private AudioSystem? _system;

    private AudioSystem System => _system ??= AudioSystem.Current;
    private static double Now => Time.realtimeSinceStartupAsDouble;

    // ---- settings ----

    /// <summary>The main clip. Assigning a different clip stops the main clip; one-shots go on.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            StopMain();
            _startOffset = 0;
            _clip = value;
        }
    }

    /// <summary>Whether the main clip wraps at its end. Changing it mid-play keeps the position.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            Settle();
            _loop = value;
            SyncVoices();
        }
    }

    public float volume
    {
        get => _volume;
        set => _volume = Clamp01(value, _volume, "volume");
    }

    /// <summary>Playback rate, 0.5 to 2 (1 normal); it also scales how fast <see cref="time"/> runs.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value))
            {
                PlatformLog.LogWarning($"[AudioSource] '{name}': pitch NaN ignored");
                return;
            }
            Settle();
            _pitch = Math.Clamp(value, MinPitch, MaxPitch);
            SyncVoices();
        }
    }

    public bool mute { get; set; }

    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>0 flat 2D to 1 fully 3D; kept, output stays 2D.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Clamp01(value, _spatialBlend, "spatialBlend");
    }

    /// <summary>0 highest to 256 lowest; kept for callers, all sources sound alike.</summary>
    public int priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> holds the other sources.</summary>
    public bool ignoreListenerPause
    {
        get => _ignoreListenerPause;
        set
        {
            if (_ignoreListenerPause == value) return;
            Settle();
            _ignoreListenerPause = value;
            SyncVoices();
        }
    }

    /// <summary>Plays at its own volume whatever <see cref="AudioListener.volume"/> is.</summary>
    public bool ignoreListenerVolume { get; set; }

    // Effects are not modelled; these are accepted so that sources configure as they would elsewhere.
    public bool bypassListenerEffects { get; set; }
    public bool bypassEffects { get; set; }
    public bool bypassReverbZones { get; set; }
    public float dopplerLevel { get; set; } = 1f;

    // ---- state ----

    /// <summary>True while the main clip or a one-shot plays (also while held by the listener pause); false when paused.</summary>
    public bool isPlaying
    {
        get
        {
            Refresh();
            return !_paused && (_main != null || _oneShots.Count > 0);
        }
    }

    /// <summary>Position of the main clip in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get
        {
            Refresh();
            if (_main != null)
            {
                if (_main.Voice is StreamClipVoice { Seconds: >= 0 } voice) return (float)voice.Seconds;
                return (float)(Math.Max(0, MainPosition()) / _main.Clip.ClockRate);
            }
            return _clip.IsLive() ? (float)(_startOffset / _clip!.ClockRate) : 0f;
        }
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
            {
                PlatformLog.LogWarning($"[AudioSource] '{name}': time {value} ignored");
                return;
            }
            var target = _main?.Clip ?? _clip;
            if (!target.IsLive()) return;
            Seek(Math.Clamp((double)value * target!.ClockRate, 0, SeekLimit(target)));
        }
    }

    /// <summary>Position of the main clip in sample frames.</summary>
    public int timeSamples
    {
        get
        {
            Refresh();
            if (_main != null)
            {
                if (_main.Voice is StreamClipVoice { Seconds: >= 0 } voice) return (int)(voice.Seconds * _main.Clip.ClockRate);
                return (int)Math.Max(0, MainPosition());
            }
            return (int)_startOffset;
        }
        set
        {
            var target = _main?.Clip ?? _clip;
            if (!target.IsLive()) return;
            Seek(Math.Clamp(value, 0, SeekLimit(target!)));
        }
    }

    /// <summary><see cref="volume"/> after mute and the listener volume: what the device is given.</summary>
    internal float EffectiveVolume => mute ? 0f : _volume * (ignoreListenerVolume ? 1f : System.ListenerVolume);

    internal int ActiveOneShots
    {
        get
        {
            Refresh();
            return _oneShots.Count;
        }
    }

    internal float OneShotVolume(int index) => Math.Clamp(EffectiveVolume * _oneShots[index].VolumeScale, 0f, 1f);

    // ---- control ----

    /// <summary>Starts the main clip from the beginning (or from a position set while stopped); resumes a paused source.</summary>
    public void Play()
    {
        if (!CanPlay("Play", _clip)) return;
        Refresh();
        if (_paused && _main != null)
        {
            UnPause();
            return;
        }
        var start = _main == null ? _startOffset : 0;
        Settle();
        _paused = false;
        StartMain(start);
    }

    /// <summary>Starts the main clip after <paramref name="delay"/> real seconds; it counts as playing meanwhile.</summary>
    public void PlayDelayed(float delay)
    {
        if (float.IsNaN(delay) || delay <= 0)
        {
            Play();
            return;
        }
        if (!CanPlay("PlayDelayed", _clip)) return;
        Settle();
        _paused = false;
        StartMain(-(double)delay * _clip!.ClockRate * _pitch);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot", oneShot)) return;
        Refresh();
        var scale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale);
        _oneShots.Add(new Playhead(oneShot!, 0, Now, scale));
        System.Track(this);
        SyncVoices();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        Refresh();
        if (_paused || (_main == null && _oneShots.Count == 0)) return;
        Settle();
        _paused = true;
        SyncVoices();
    }

    public void UnPause()
    {
        Refresh();
        if (!_paused) return;
        Settle();
        _paused = false;
        SyncVoices();
    }

    /// <summary>Stops the main clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots) DropVoice(shot);
        _oneShots.Clear();
        _paused = false;
        _startOffset = 0;
        _system?.Untrack(this);
    }

    /// <summary>Plays a clip once on a temporary source that removes itself when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        if (source.isPlaying) source._destroyWhenDone = true;
        else Destroy(go);
    }

    // ---- hooks ----

    protected override void OnEnable()
    {
        if (playOnAwake && _clip.IsLive()) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        var device = AudioSettings.Device;
        if (device != null) System.DeviceFrame(device);
        Refresh();
        SyncVoices();
        if (_destroyWhenDone && _main == null && _oneShots.Count == 0) Destroy(gameObject);
    }

    internal override void OnDetached() => Stop();

    // ---- playheads ----

    private bool Running => !_paused && !(System.ListenerPaused && !_ignoreListenerPause);

    private double Position(Playhead head) =>
        head.Anchor + (Running ? (Now - head.AnchorTime) * head.Clip.ClockRate * _pitch : 0);

    private double MainPosition()
    {
        var position = Position(_main!);
        var frames = _main!.Clip.ClockFrames;
        return _loop && frames > 0 && position >= frames ? position % frames : position;
    }

    /// <summary>Whether a playhead is over: its clip is gone, or it played to the end without looping.</summary>
    private bool Finished(Playhead head, bool loops)
    {
        if (!head.Clip.IsPlayable) return true;
        var frames = head.Clip.ClockFrames;
        if (head.Voice is StreamClipVoice voice)
        {
            // The player ends it, since it may start late; the clock only backs up a player that never reports.
            if (voice.Ended) return true;
            return !loops && frames > 0 && Position(head) >= frames + StreamEndGraceSeconds * head.Clip.ClockRate;
        }
        if (loops) return false;
        // An unknown length can only be ended by a player; with none to come, the clip is over.
        if (frames == 0) return head.Refused || AudioSettings.isSilent;
        return Position(head) >= frames;
    }

    private static double SeekLimit(AudioClip clip) => clip.ClockFrames > 0 ? clip.ClockFrames : int.MaxValue;

    /// <summary>Ends playheads that ran past their clip or lost it.</summary>
    private void Refresh()
    {
        if (_main != null && Finished(_main, _loop)) StopMain();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (!Finished(shot, loops: false)) continue;
            DropVoice(shot);
            _oneShots.RemoveAt(i);
        }
        if (_main != null || _oneShots.Count > 0) return;
        _paused = false;
        _system?.Untrack(this);
    }

    /// <summary>Re-anchors every playhead at the current position, before a change of rate or running state.</summary>
    internal void Settle()
    {
        Refresh();
        var now = Now;
        if (_main != null)
        {
            _main.Anchor = MainPosition();
            _main.AnchorTime = now;
        }
        foreach (var shot in _oneShots)
        {
            shot.Anchor = Position(shot);
            shot.AnchorTime = now;
        }
    }

    private void StartMain(double startFrame)
    {
        DropVoice(_main);
        _main = new Playhead(_clip!, startFrame, Now, 1f);
        _startOffset = 0;
        System.Track(this);
        SyncVoices();
    }

    private void StopMain()
    {
        DropVoice(_main);
        _main = null;
    }

    private void Seek(double frame)
    {
        Refresh();
        if (_main == null)
        {
            _startOffset = frame;
            return;
        }
        DropVoice(_main);
        _main.Anchor = frame;
        _main.AnchorTime = Now;
        SyncVoices();
    }

    private bool CanPlay(string what, AudioClip? target)
    {
        if (IsDestroyed) return false;
        if (!isActiveAndEnabled)
        {
            PlatformLog.LogWarning($"[AudioSource] {what} on '{name}' ignored: the source is disabled or its object is inactive");
            return false;
        }
        if (!target.IsLive())
        {
            PlatformLog.LogWarning($"[AudioSource] {what} on '{name}' ignored: no clip");
            return false;
        }
        if (target!.loadState != AudioDataLoadState.Loaded || (target.ClockFrames == 0 && target.StreamPath == null))
        {
            PlatformLog.LogWarning($"[AudioSource] {what} on '{name}' ignored: clip '{target.name}' is {target.loadState}");
            return false;
        }
        if (target.ClockFrames == 0 && AudioSettings.isSilent)
        {
            PlatformLog.LogWarning($"[AudioSource] {what} on '{name}' ignored: the length of clip '{target.name}' is unknown, and silent playback needs it");
            return false;
        }
        return true;
    }

    private static float Clamp01(float value, float current, string what)
    {
        if (!float.IsNaN(value)) return Math.Clamp(value, 0f, 1f);
        PlatformLog.LogWarning($"[AudioSource] {what} NaN ignored");
        return current;
    }

    // ---- device ----

    /// <summary>Brings the device voices in line with the playheads: created, paused, resumed, volume and rate.</summary>
    internal void SyncVoices()
    {
        var device = AudioSettings.Device;
        if (_main != null) SyncVoice(_main, device, EffectiveVolume, isMain: true);
        for (var i = 0; i < _oneShots.Count; i++) SyncVoice(_oneShots[i], device, OneShotVolume(i), isMain: false);
    }

    private void SyncVoice(Playhead head, IAudioDevice? device, float volume, bool isMain)
    {
        if (head.Voice != null && !ReferenceEquals(head.VoiceDevice, device)) DropVoice(head);
        if (device == null) return;
        var running = Running;
        var voice = head.Voice;
        if (voice == null)
        {
            if (!running || (head.Refused && ReferenceEquals(head.VoiceDevice, device))) return;
            var position = isMain ? MainPosition() : Position(head);
            // A delayed start waits until its position reaches the clip.
            if (position < 0) return;
            head.VoiceDevice = device;
            voice = head.Clip.StreamPath != null
                ? StreamClipVoice.Create(head.Clip, (int)position, isMain && _loop)
                : device.CreateVoice(head.Clip, (int)position, isMain && _loop);
            if (voice == null)
            {
                head.Refused = true;
                return;
            }
            head.Voice = voice;
            if (voice.StartFrame != (int)position)
            {
                head.Anchor = voice.StartFrame;
                head.AnchorTime = Now;
            }
            ApplyVoice(head, volume, isMain);
            voice.Play();
            head.VoicePaused = false;
            return;
        }
        ApplyVoice(head, volume, isMain);
        if (running && head.VoicePaused) voice.Resume();
        else if (!running && !head.VoicePaused) voice.Pause();
        head.VoicePaused = !running;
        voice.Pump();
    }

    private void ApplyVoice(Playhead head, float volume, bool isMain)
    {
        var voice = head.Voice!;
        if (head.SentVolume != volume) voice.Volume = head.SentVolume = volume;
        if (head.SentPitch != _pitch) voice.Pitch = head.SentPitch = _pitch;
        if (isMain && head.SentLoop != _loop)
        {
            voice.Loop = _loop;
            head.SentLoop = _loop;
        }
    }

    private static void DropVoice(Playhead? head)
    {
        if (head?.Voice == null) return;
        try { head.Voice.Dispose(); }
        catch (Exception e) { PlatformLog.LogException(e); }
        head.Voice = null;
        head.SentVolume = head.SentPitch = float.NaN;
        head.SentLoop = null;
    }

    /// <summary>One clip in play: its position is <see cref="Anchor"/> frames at real time <see cref="AnchorTime"/>.</summary>
    private sealed class Playhead(AudioClip clip, double anchor, double anchorTime, float volumeScale)
    {
        public AudioClip Clip { get; } = clip;
        public double Anchor { get; set; } = anchor;
        public double AnchorTime { get; set; } = anchorTime;
        public float VolumeScale { get; } = volumeScale;
        public IAudioVoice? Voice { get; set; }
        public IAudioDevice? VoiceDevice { get; set; }
        public bool Refused { get; set; }
        public bool VoicePaused { get; set; }
        public float SentVolume { get; set; } = float.NaN;
        public float SentPitch { get; set; } = float.NaN;
        public bool? SentLoop { get; set; }
    }
}
