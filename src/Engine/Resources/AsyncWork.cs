namespace Engine;

/// <summary>
/// Runs the reading part of a load on a worker thread and its ending on the main thread, never in the
/// frame the load was started in, so a caller that yields on the operation always gives up a frame.
/// </summary>
internal static class AsyncWork
{
    public static Task Run<T>(EngineRuntime runtime, int startFrame, Func<T> work, Action<T> finish, Action fail) =>
        Task.Run(() =>
        {
            T result;
            try { result = work(); }
            catch (Exception e)
            {
                PlatformLog.LogException(e);
                FinishLater(runtime, startFrame, fail);
                return;
            }
            FinishLater(runtime, startFrame, () =>
            {
                try { finish(result); }
                catch (Exception e)
                {
                    PlatformLog.LogException(e);
                    fail();
                }
            });
        });

    /// <summary>Runs <paramref name="action"/> on the main thread in the first frame after <paramref name="startFrame"/>.</summary>
    public static void FinishLater(EngineRuntime runtime, int startFrame, Action action)
    {
        if (runtime.IsShutDown) return;
        runtime.SyncContext.Post(_ =>
        {
            if (runtime.Clock.FrameCount <= startFrame)
            {
                FinishLater(runtime, startFrame, action);
                return;
            }
            try { action(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }, null);
    }

    /// <summary>Runs <paramref name="action"/> now when this is the main thread of a later frame than <paramref name="startFrame"/>, else in the next frame.</summary>
    public static void FinishInLaterFrame(EngineRuntime runtime, int startFrame, Action action)
    {
        if (runtime.SyncContext.IsMainThread && runtime.Clock.FrameCount > startFrame)
        {
            try { action(); }
            catch (Exception e) { PlatformLog.LogException(e); }
            return;
        }
        FinishLater(runtime, startFrame, action);
    }
}
