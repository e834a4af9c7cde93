using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs posted callbacks and <c>await</c> continuations on the engine's main thread, once per frame.
/// Posting is safe from any thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _ownerThreadId;

    internal MainThreadContext(int ownerThreadId) => _ownerThreadId = ownerThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _ownerThreadId;
    public int Pending => _queue.Count;

    internal void Rebind(int threadId) => _ownerThreadId = threadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, waits until the next frame ran it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; later posts wait for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }

    internal void Clear() => _queue.Clear();
}

/// <summary>Static access to the main thread's context.</summary>
public static class MainThread
{
    public static MainThreadContext Context => EngineRuntime.Current.SyncContext;
    public static bool IsMainThread => Context.IsMainThread;

    /// <summary>Queues <paramref name="action"/> for the next frame on the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Context.Post(static s => ((Action)s!)(), action);
    }
}
