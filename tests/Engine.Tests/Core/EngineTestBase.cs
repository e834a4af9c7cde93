/*
 * Gives each test a fresh host and an empty journal, plus helpers that record what the engine
 * does. Recorder components write hook calls to the static list in HookJournal, which tests read
 * through Journal, while LogCapture takes over the platform log handler until it is disposed. List
 * and handler are both static, so tests that use them must not run at the same time.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A fresh headless host per test, and a journal that test behaviours write their hooks to.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Host = new TestHost();
        // The list outlives a test, so entries of the one before must be dropped here.
        HookJournal.Entries.Clear();
    }

    protected TestHost Host { get; }
    protected static List<string> Journal => HookJournal.Entries;

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every hook it receives to the journal as "name:Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Worked out anew for each entry. On an active object Awake runs inside AddComponent, before a
    /// caller can set Tag, so that entry shows the bare name; later ones look like A.x:Update for
    /// Tag x.
    /// </summary>
    public string Label => gameObject.name + (Tag == null ? "" : "." + Tag);
    public string? Tag { get; set; }

    private void Write(string hook) => HookJournal.Entries.Add($"{Label}:{hook}");

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");
    protected override void Update() => Write("Update");
    protected override void LateUpdate() => Write("LateUpdate");
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Write("Focus:" + hasFocus);
    protected override void OnApplicationPause(bool paused) => Write("Pause:" + paused);
    protected override void OnApplicationQuit() => Write("Quit");
}

public static class HookJournal
{
    public static List<string> Entries { get; } = new();
}

[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder;

[ExecutionOrder(50)]
public sealed class LateRecorder : Recorder;

public sealed class PlainRecorder : Recorder;

/// <summary>Captures platform log lines for the duration of a test.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    /// <summary>
    /// Captured lines are not passed on to this handler. Nested captures must be disposed in
    /// reverse order to restore the right one.
    /// </summary>
    private readonly ILogHandler _previous;

    public LogCapture()
    {
        _previous = PlatformLog.Handler;
        PlatformLog.Handler = this;
    }

    public List<(LogType Type, string Message)> Lines { get; } = new();

    public void LogFormat(LogType type, string message) => Lines.Add((type, message));
    /// <summary>
    /// The full text includes the message, so Has can find it by a fragment.
    /// </summary>
    public void LogException(Exception exception) => Lines.Add((LogType.Exception, exception.ToString()));

    public bool Has(LogType type, string fragment) => Lines.Any(l => l.Type == type && l.Message.Contains(fragment));

    public void Dispose() => PlatformLog.Handler = _previous;
}
