using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The ear of the scene. Output is flat 2D, so the component itself only marks where the listener
/// would be; the static <see cref="volume"/> and <see cref="pause"/> act on every source.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Global volume 0..1 applied to every source that does not ignore the listener volume.</summary>
    public static float volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set
        {
            if (float.IsNaN(value))
            {
                PlatformLog.LogWarning("[AudioListener] volume NaN ignored");
                return;
            }
            AudioSystem.Current.ListenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Holds every source in place, except those that ignore the listener pause.</summary>
    public static bool pause
    {
        get => AudioSystem.Current.ListenerPaused;
        set => AudioSystem.Current.SetListenerPaused(value);
    }
}

/// <summary>Audio state of one engine runtime: listener settings and the sources that may be sounding.</summary>
internal sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, AudioSystem> ByRuntime = new();

    private readonly HashSet<AudioSource> _sources = new(ReferenceEqualityComparer.Instance);
    private int _deviceFrame = -1;

    public static AudioSystem Current => ByRuntime.GetValue(EngineRuntime.Current, static _ => new AudioSystem());

    public float ListenerVolume { get; set; } = 1f;
    public bool ListenerPaused { get; private set; }

    public void Track(AudioSource source) => _sources.Add(source);
    public void Untrack(AudioSource source) => _sources.Remove(source);

    public void SetListenerPaused(bool paused)
    {
        if (paused == ListenerPaused) return;
        var sources = _sources.ToArray();
        // Positions are settled under the old state before it changes.
        foreach (var s in sources) s.Settle();
        ListenerPaused = paused;
        foreach (var s in sources) s.SyncVoices();
    }

    /// <summary>Device housekeeping, once per frame, from whichever source updates first.</summary>
    public void DeviceFrame(IAudioDevice device)
    {
        var frame = Time.frameCount;
        if (frame == _deviceFrame) return;
        _deviceFrame = frame;
        device.Update();
    }
}
