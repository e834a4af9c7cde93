namespace Engine;

/// <summary>Packaged resources and the assets held in memory.</summary>
public static partial class Resources
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; asset holders drop what nothing references.</summary>
    public static event Action? UnloadingUnusedAssets;

    /// <summary>Drops unreferenced assets and collects garbage; the operation completes at the end of the frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        try { UnloadingUnusedAssets?.Invoke(); }
        catch (Exception e) { PlatformLog.LogException(e); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        EngineRuntime.Current.CompleteAtEndOfFrame(op);
        return op;
    }
}
