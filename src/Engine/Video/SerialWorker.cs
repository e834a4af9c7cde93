using System.Collections.Concurrent;

namespace Engine.Video;

/// <summary>
/// Runs posted actions one after another on pool threads, in posting order. libVLC's blocking calls
/// (stop joins its threads) run here so the main thread never waits on them.
/// </summary>
internal sealed class SerialWorker
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _running;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static w => ((SerialWorker)w!).Drain(), this);
    }

    /// <summary>True while actions are queued or running; tests and the bench wait on it.</summary>
    public bool Busy => Volatile.Read(ref _running) != 0 || !_queue.IsEmpty;

    private void Drain()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var action))
            {
                try { action(); }
                catch (Exception e) { PlatformLog.LogException(e); }
            }
            Volatile.Write(ref _running, 0);
            // A post that found the flag set just before it was cleared is picked up here.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        }
    }
}
