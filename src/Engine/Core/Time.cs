namespace Engine;

/// <summary>
/// Frame time. Scaled values follow <see cref="timeScale"/>; unscaled values follow the real clock.
/// Values other than <see cref="realtimeSinceStartup"/> are fixed for the whole frame.
/// </summary>
public static class Time
{
    /// <summary>Longest scaled step of one frame, so a stall does not jump timers far ahead.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    private static FrameClock Clock => EngineRuntime.Current.Clock;

    public static float time => (float)Clock.ScaledTime;
    public static double timeAsDouble => Clock.ScaledTime;
    public static float deltaTime => (float)Clock.ScaledDelta;
    public static float unscaledTime => (float)Clock.UnscaledTime;
    public static double unscaledTimeAsDouble => Clock.UnscaledTime;
    public static float unscaledDeltaTime => (float)Clock.UnscaledDelta;

    /// <summary>Real seconds since start-up, read from the clock at the call.</summary>
    public static float realtimeSinceStartup => (float)Clock.RealtimeNow;
    public static double realtimeSinceStartupAsDouble => Clock.RealtimeNow;

    public static int frameCount => Clock.FrameCount;

    /// <summary>0 freezes scaled time and scaled waits; real-time waits go on.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                PlatformLog.LogWarning($"[Time] time scale {value} is not allowed; using 0");
                value = 0;
            }
            Clock.TimeScale = value;
        }
    }
}

internal sealed class FrameClock(Hosting.IClock source)
{
    private readonly double _origin = source.Now;

    public double ScaledTime { get; private set; }
    public double ScaledDelta { get; private set; }
    public double UnscaledTime { get; private set; }
    public double UnscaledDelta { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double RealtimeNow => source.Now - _origin;

    public void BeginFrame()
    {
        var now = RealtimeNow;
        UnscaledDelta = Math.Max(0, now - UnscaledTime);
        UnscaledTime = now;
        ScaledDelta = Math.Min(UnscaledDelta, Time.maximumDeltaTime) * TimeScale;
        ScaledTime += ScaledDelta;
        FrameCount++;
    }
}
