using System.Collections;

namespace Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        Owner = owner;
        Routine = routine;
        Parent = parent;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    /// <summary>The routine that started this one by yielding its enumerator; stopping it stops this one.</summary>
    internal Coroutine? Parent { get; }
    internal Coroutine? Child;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitUntilFrame;
    internal object? WaitTarget;
    internal bool Queued;
    internal bool Stepping;
    internal List<Coroutine>? Waiters;

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind
{
    None,
    Frames,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Routine,
    Instruction,
    Operation,
    Task,
}

/// <summary>Base of the objects a routine yields to wait.</summary>
public abstract class YieldInstruction;

/// <summary>Waits the given seconds of scaled time; frozen while the time scale is 0. Reusable.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame's late update, once everything else of the frame ran.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits the given number of frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = Math.Max(1, frames);
}

/// <summary>A wait the routine checks every frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Runs routines: each step runs in the frame's routine phase, after the updates.</summary>
internal sealed class CoroutineScheduler(EngineRuntime runtime)
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly Dictionary<Behaviour, List<Coroutine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    private int _live;

    /// <summary>Routines that have not ended.</summary>
    public int Count => _live;

    public Coroutine? Start(Behaviour owner, IEnumerator routine, Coroutine? parent)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed)
        {
            PlatformLog.LogError($"Coroutine couldn't be started because '{owner.GetType().Name}' was destroyed");
            return null;
        }
        if (!owner.gameObject.activeInHierarchy)
        {
            PlatformLog.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            return null;
        }
        var co = new Coroutine(owner, routine, parent);
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Coroutine>();
        list.Add(co);
        _running.Add(co);
        _live++;
        Step(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null || co.IsDone) return;
        Finish(co);
    }

    public void Stop(Behaviour owner, IEnumerator? routine)
    {
        if (routine == null || !_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var co in list.ToArray())
        {
            if (ReferenceEquals(co.Routine, routine)) Finish(co);
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var co in list.ToArray()) Finish(co);
        _byOwner.Remove(owner);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next.</summary>
    public void RunFramePhase()
    {
        var count = _running.Count;
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.IsDone && co.Wait != WaitKind.EndOfFrame && IsReady(co)) Step(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    public void RunEndOfFramePhase()
    {
        while (_endOfFrame.Count > 0)
        {
            var batch = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var co in batch)
            {
                co.Queued = false;
                if (!co.IsDone && co.Wait == WaitKind.EndOfFrame) Step(co);
            }
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.Wait)
        {
            case WaitKind.None:
                return true;
            case WaitKind.Frames:
                return runtime.Clock.FrameCount >= co.WaitUntilFrame;
            case WaitKind.ScaledSeconds:
                return runtime.Clock.ScaledTime + 1e-9 >= co.WaitUntilTime;
            case WaitKind.RealSeconds:
                return runtime.Clock.RealtimeNow + 1e-9 >= co.WaitUntilTime;
            case WaitKind.Routine:
                return co.WaitTarget is not Coroutine child || child.IsDone;
            case WaitKind.Operation:
                return co.WaitTarget is not AsyncOperation op || op.isDone;
            case WaitKind.Task:
                return co.WaitTarget is not Task task || task.IsCompleted;
            case WaitKind.Instruction:
                try { return co.WaitTarget is not CustomYieldInstruction wait || !wait.keepWaiting; }
                catch (Exception e)
                {
                    PlatformLog.LogException(e);
                    Finish(co);
                    return false;
                }
            default:
                return false;
        }
    }

    private void Step(Coroutine co)
    {
        while (true)
        {
            co.Wait = WaitKind.None;
            co.WaitTarget = null;
            bool more;
            co.Stepping = true;
            try { more = co.Routine.MoveNext(); }
            catch (Exception e)
            {
                co.Stepping = false;
                PlatformLog.LogException(e);
                Finish(co);
                return;
            }
            co.Stepping = false;
            if (co.IsDone)
            {
                // Stopped from inside its own step; the iterator can be disposed now that it is idle.
                (co.Routine as IDisposable)?.Dispose();
                return;
            }
            if (!more)
            {
                Finish(co);
                return;
            }
            if (!Park(co, co.Routine.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; true when that is already over and it should go on at once.</summary>
    private bool Park(Coroutine co, object? yielded)
    {
        var clock = runtime.Clock;
        switch (yielded)
        {
            case null:
                co.Wait = WaitKind.Frames;
                co.WaitUntilFrame = clock.FrameCount + 1;
                break;
            case WaitForFrames frames:
                co.Wait = WaitKind.Frames;
                co.WaitUntilFrame = clock.FrameCount + frames.Frames;
                break;
            case WaitForSeconds seconds:
                co.Wait = WaitKind.ScaledSeconds;
                co.WaitUntilTime = clock.ScaledTime + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                co.Wait = WaitKind.RealSeconds;
                co.WaitUntilTime = clock.RealtimeNow + real.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                if (!co.Queued)
                {
                    co.Queued = true;
                    _endOfFrame.Add(co);
                }
                break;
            case Coroutine other:
                return AwaitRoutine(co, other);
            case IEnumerator nested:
                // The nested routine belongs to this one: it starts now and stops with it.
                var child = Start(co.Owner, nested, co);
                if (child == null) return true;
                co.Child = child;
                return AwaitRoutine(co, child);
            case AsyncOperation op:
                co.Wait = WaitKind.Operation;
                co.WaitTarget = op;
                break;
            case Task task:
                co.Wait = WaitKind.Task;
                co.WaitTarget = task;
                break;
            case CustomYieldInstruction custom:
                co.Wait = WaitKind.Instruction;
                co.WaitTarget = custom;
                break;
            default:
                // Any other value waits one frame, as a plain null does.
                co.Wait = WaitKind.Frames;
                co.WaitUntilFrame = clock.FrameCount + 1;
                break;
        }
        return false;
    }

    private static bool AwaitRoutine(Coroutine co, Coroutine target)
    {
        if (target.IsDone) return true;
        co.Wait = WaitKind.Routine;
        co.WaitTarget = target;
        (target.Waiters ??= new List<Coroutine>()).Add(co);
        return false;
    }

    private void Finish(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        _live--;
        co.Wait = WaitKind.None;
        co.WaitTarget = null;
        if (_byOwner.TryGetValue(co.Owner, out var list))
        {
            list.Remove(co);
            if (list.Count == 0) _byOwner.Remove(co.Owner);
        }
        if (co.Child is { IsDone: false } child) Finish(child);
        co.Child = null;
        if (!co.Stepping) (co.Routine as IDisposable)?.Dispose();

        // Whoever waits for this routine goes on in the same frame.
        var waiters = co.Waiters;
        co.Waiters = null;
        if (waiters == null) return;
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone && !waiter.Stepping && waiter.Wait == WaitKind.Routine && ReferenceEquals(waiter.WaitTarget, co)) Step(waiter);
        }
    }

    public void Clear()
    {
        foreach (var co in _running.ToArray()) Finish(co);
        _running.Clear();
        _endOfFrame.Clear();
        _byOwner.Clear();
        _live = 0;
    }
}
