namespace Engine.Hosting;

/// <summary>
/// A headless host on a manual clock for tests: frames run only when stepped, and real time moves only
/// when the test says, so nothing sleeps. The persistent-data and cache folders default to a fresh
/// temporary folder, removed on dispose.
/// </summary>
public sealed class TestHost : EngineHost
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;
    private readonly string? _ownedFolder;

    public TestHost(EngineSettings? settings = null) : this(settings, new ManualClock()) { }

    private TestHost(EngineSettings? settings, ManualClock clock) : base(settings ?? NewTempSettings(out _), clock)
    {
        ManualClock = clock;
        if (settings == null) _ownedFolder = Path.GetDirectoryName(Settings.PersistentDataPath);
    }

    public ManualClock ManualClock { get; }

    /// <summary>Where a test reports keys, mouse and text for the next frame.</summary>
    public InputState Input => Runtime.Input;

    /// <summary>Runs <paramref name="frames"/> frames, moving the real clock by <paramref name="frameSeconds"/> before each.</summary>
    public void Step(int frames = 1, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            ManualClock.Advance(frameSeconds);
            Tick();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameSeconds);
        }
        return condition();
    }

    /// <summary>Moves real time without running a frame (a stall, or time spent away from the app).</summary>
    public void AdvanceRealTime(double seconds) => ManualClock.Advance(seconds);

    public override void Shutdown()
    {
        base.Shutdown();
        if (_ownedFolder == null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static EngineSettings NewTempSettings(out string root)
    {
        root = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        return new EngineSettings
        {
            ProductName = "EngineTest",
            PersistentDataPath = Path.Combine(root, "data"),
            TemporaryCachePath = Path.Combine(root, "cache"),
            ContentRoot = Path.Combine(root, "content"),
        };
    }
}
