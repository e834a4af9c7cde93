using Engine;
using Engine.Hosting;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Support;

/// <summary>
/// A fresh headless host per test, booted without hooks so the app counts as running, and a capture
/// of every platform log line written during the test. The platform log handler in place before the
/// test is put back afterwards, whatever the test installed.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    private readonly ILogHandler _handlerBefore;

    protected GameTestBase()
    {
        _handlerBefore = PlatformLog.Handler;
        Host = new TestHost();
        // An empty package, as a build without any resource would have.
        Directory.CreateDirectory(Application.resourcesPath);
        Log = new LogCapture();
        Host.Boot(null);
    }

    protected TestHost Host { get; }

    /// <summary>Platform log lines written since the test began (or since <see cref="LogCapture.Clear"/>).</summary>
    protected LogCapture Log { get; }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    protected void StepSeconds(double seconds, double frameSeconds = TestHost.DefaultFrameSeconds)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        Host.Step(Math.Max(1, frames), frameSeconds);
    }

    /// <summary>
    /// A log manager in the scene with the master switch on, every tag enabled and no de-duplication, so the
    /// services' tagged lines reach <see cref="Log"/>.
    /// </summary>
    protected static LogManager EnableLogging()
    {
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
        var config = LogConfig.CreateDefault();
        config.EnableAllTags();
        config.enableLogging = true;
        manager.logConfig = config;
        manager.SetLoggingEnabled(true);
        manager.SetDedupIntervalSeconds(0f);
        return manager;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        PlatformLog.Handler = _handlerBefore;
        LogManager.ResetStatics();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Captures platform log lines for the duration of a test.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public LogCapture()
    {
        _previous = PlatformLog.Handler;
        PlatformLog.Handler = this;
    }

    public List<(LogType Type, string Message)> Lines { get; } = new();

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void LogFormat(LogType type, string message) => Lines.Add((type, message));
    public void LogException(Exception exception) => Lines.Add((LogType.Exception, exception.ToString()));

    public bool Has(LogType type, string fragment) => Lines.Any(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));
    public bool Has(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => Lines.Clear();

    public void Dispose() => PlatformLog.Handler = _previous;
}
