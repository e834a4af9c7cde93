namespace Engine.UIElements;

/// <summary>Schedules actions for an element: <c>schedule.Execute(action).StartingIn(ms).Every(ms)</c>.</summary>
public interface IVisualElementScheduler
{
    /// <summary>Runs <paramref name="updateEvent"/> once at the next scheduler pass, unless the returned item is changed.</summary>
    IVisualElementScheduledItem Execute(Action updateEvent);
}

/// <summary>
/// A scheduled action. It runs first <see cref="StartingIn"/> milliseconds after it was scheduled (or
/// resumed), then every <see cref="Every"/> milliseconds when that was set, otherwise once. Time is the
/// engine's unscaled frame time, so pausing the game does not stop it; it runs only while its element is
/// in a document, and stops for good when the element's object is destroyed.
/// </summary>
public interface IVisualElementScheduledItem
{
    VisualElement element { get; }

    /// <summary>True while scheduled: not paused and, for a one-shot action, not yet run.</summary>
    bool isActive { get; }

    /// <summary>Schedules again from now, after a pause or a single run.</summary>
    void Resume();

    void Pause();

    IVisualElementScheduledItem StartingIn(long delayMs);

    IVisualElementScheduledItem Every(long intervalMs);
}

internal sealed class Scheduler(VisualElement owner) : IVisualElementScheduler
{
    public IVisualElementScheduledItem Execute(Action updateEvent)
    {
        var item = new ScheduledItem(owner, updateEvent ?? (static () => { }));
        if (updateEvent is null) PlatformLog.LogWarning($"[UIElements] schedule.Execute on '{owner.DebugName}' without an action; it does nothing");
        item.Resume();
        return item;
    }
}

internal sealed class ScheduledItem(VisualElement element, Action action) : IVisualElementScheduledItem
{
    // Frame times summed in floating point land a hair off whole milliseconds.
    private const double Tolerance = 0.001;
    private long _delay;
    private long? _interval;
    private double _start;
    private double? _lastRun;

    public VisualElement element { get; } = element;
    public bool isActive { get; private set; }

    public void Resume()
    {
        if (isActive) return;
        isActive = true;
        _start = ElementContext.NowMs;
        _lastRun = null;
        ElementContext.Current.Schedule(this);
    }

    public void Pause()
    {
        if (!isActive) return;
        isActive = false;
        ElementContext.Current.Unschedule(this);
    }

    public IVisualElementScheduledItem StartingIn(long delayMs)
    {
        if (delayMs < 0)
        {
            PlatformLog.LogWarning($"[UIElements] StartingIn({delayMs}) on '{element.DebugName}'; using 0");
            delayMs = 0;
        }
        _delay = delayMs;
        return this;
    }

    public IVisualElementScheduledItem Every(long intervalMs)
    {
        if (intervalMs < 0)
        {
            PlatformLog.LogWarning($"[UIElements] Every({intervalMs}) on '{element.DebugName}'; using 0 (every pass)");
            intervalMs = 0;
        }
        _interval = intervalMs;
        return this;
    }

    /// <summary>One scheduler pass; false once the item is finished and should be dropped.</summary>
    internal bool Tick(double now)
    {
        if (!isActive) return false;
        if (!element.IsAlive)
        {
            isActive = false;
            return false;
        }
        var due = _lastRun is { } last ? last + (_interval ?? 0) : _start + _delay;
        if (now + Tolerance < due || element.Document == null) return true;
        _lastRun = now;
        if (_interval == null) isActive = false;
        try { action(); }
        catch (Exception e) { PlatformLog.LogException(e); }
        return isActive;
    }
}
