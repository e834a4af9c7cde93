namespace Engine;

/// <summary>
/// Chooses the audio output. Sound goes to the OpenAL device through MonoGame; without a device (a
/// headless machine), or when silence is forced, every source still runs its clock and state, so game
/// logic behaves the same with or without sound.
/// </summary>
public static class AudioSettings
{
    /// <summary>Environment variable that forces silent mode when set to 1 (or true/yes).</summary>
    public const string NoAudioVariable = "FILM_NO_AUDIO";

    private static readonly Lock Gate = new();
    private static bool _probed;
    private static IAudioDevice? _device;
    private static bool? _environmentSilent;

    /// <summary>Run silently whatever the machine has; tests set it for deterministic runs.</summary>
    public static bool forceSilent { get; set; }

    /// <summary>True when no sound reaches a device, because silence is forced or there is none.</summary>
    public static bool isSilent => Device == null;

    /// <summary>Replaces the real device (tests observe what sources ask of a device through it).</summary>
    internal static IAudioDevice? DeviceOverride { get; set; }

    /// <summary>The output in use, or null when silent. The real device is opened once, on first use.</summary>
    internal static IAudioDevice? Device
    {
        get
        {
            if (forceSilent) return null;
            if (DeviceOverride != null) return DeviceOverride;
            if (_probed) return _device;
            lock (Gate)
            {
                if (_probed) return _device;
                _device = Open();
                _probed = true;
                return _device;
            }
        }
    }

    private static bool EnvironmentSilent => _environmentSilent ??=
        Environment.GetEnvironmentVariable(NoAudioVariable)?.Trim().ToLowerInvariant() is "1" or "true" or "yes";

    private static IAudioDevice? Open()
    {
        if (EnvironmentSilent)
        {
            PlatformLog.Log($"[Audio] {NoAudioVariable} is set: running silently");
            return null;
        }
        var device = MonoGameAudioDevice.TryOpen(out var reason);
        if (device == null) PlatformLog.Log($"[Audio] no audio device ({reason}): running silently");
        return device;
    }
}

/// <summary>Where sources send sound. The MonoGame device is the real one.</summary>
internal interface IAudioDevice
{
    /// <summary>
    /// A voice for <paramref name="clip"/> from frame <paramref name="startFrame"/>; it has not started
    /// yet. Null when the device cannot play the clip (the reason is logged once per clip).
    /// </summary>
    IAudioVoice? CreateVoice(AudioClip clip, int startFrame, bool loop);

    /// <summary>Per-frame housekeeping: buffer feeding, releasing buffers of destroyed clips.</summary>
    void Update();
}

/// <summary>One sound playing on the device.</summary>
internal interface IAudioVoice : IDisposable
{
    /// <summary>The frame it really starts from, which may differ from the one asked for.</summary>
    int StartFrame { get; }
    float Volume { set; }
    /// <summary>Playback rate: 1 normal, 2 an octave up.</summary>
    float Pitch { set; }
    bool Loop { set; }
    void Play();
    void Pause();
    void Resume();
    /// <summary>Called every frame while the voice lives.</summary>
    void Pump();
}
