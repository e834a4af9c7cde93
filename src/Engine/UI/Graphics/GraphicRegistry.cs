using System.Collections;

namespace Engine.UI;

/// <summary>Which graphics a canvas holds, for ray casting.</summary>
public static class GraphicRegistry
{
    /// <summary>
    /// The active graphics whose nearest enabled canvas is <paramref name="canvas"/>, in draw order (by
    /// <see cref="Graphic.depth"/>; graphics not numbered yet come last, in the order they were enabled).
    /// </summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas? canvas)
    {
        if (canvas == null) return Array.Empty<Graphic>();
        var result = new List<Graphic>();
        foreach (var g in GraphicContext.Current.Graphics)
        {
            if (g.IsAlive && g.isActiveAndEnabled && ReferenceEquals(g.canvas, canvas)) result.Add(g);
        }
        // Stable: equal depths (the undrawn -1s) keep registration order.
        return result.Select((g, i) => (g, i))
            .OrderBy(static e => e.g.depth < 0 ? int.MaxValue : e.g.depth)
            .ThenBy(static e => e.i)
            .Select(static e => e.g)
            .ToArray();
    }
}

/// <summary>
/// The graphics' part of the canvas update: rebuild the meshes marked dirty and number every drawn
/// graphic in draw order. Runs every frame after the layout pass; <see cref="PerformUpdate"/> runs it on demand.
/// </summary>
public static class CanvasUpdateRegistry
{
    /// <summary>Rebuilds dirty meshes and assigns <see cref="Graphic.depth"/> now. Call after the layout pass.</summary>
    public static void PerformUpdate()
    {
        var context = GraphicContext.Current;
        context.RebuildDirty();
        context.AssignDepths();
    }
}

/// <summary>Per-runtime state of the graphics: the enabled graphics, the dirty ones and the running cross-fades.</summary>
internal sealed class GraphicContext
{
    private static GraphicContext? _current;

    private readonly HashSet<Graphic> _registered = new();
    private readonly List<Graphic> _dirty = new();
    private readonly List<Graphic> _fading = new();
    private CanvasPassDriver? _driver;
    private int _lastPassFrame = -1;

    private GraphicContext(EngineRuntime runtime) => Runtime = runtime;

    public static GraphicContext Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var context = _current;
            if (context == null || !ReferenceEquals(context.Runtime, runtime)) _current = context = new GraphicContext(runtime);
            return context;
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Enabled graphics in the order they were enabled.</summary>
    public List<Graphic> Graphics { get; } = new();

    public void Register(Graphic g)
    {
        if (_registered.Add(g)) Graphics.Add(g);
        EnsureDriver();
    }

    public void Unregister(Graphic g)
    {
        if (_registered.Remove(g)) Graphics.Remove(g);
        _dirty.Remove(g);
        _fading.Remove(g);
    }

    public void MarkDirty(Graphic g)
    {
        if (!_dirty.Contains(g)) _dirty.Add(g);
        EnsureDriver();
    }

    public void AddFading(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
        EnsureDriver();
    }

    public void AdvanceFades(float scaledDelta, float unscaledDelta)
    {
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (!g.IsAlive || !g.AdvanceFade(scaledDelta, unscaledDelta)) _fading.RemoveAt(i);
        }
    }

    public void RebuildDirty()
    {
        // A rebuild may mark others dirty (a graphic that resizes a sibling); a few rounds settle it.
        for (var round = 0; round < 4 && _dirty.Count > 0; round++)
        {
            var batch = _dirty.ToArray();
            _dirty.Clear();
            foreach (var g in batch)
            {
                if (g.IsAlive && g.isActiveAndEnabled) g.UpdateMeshIfDirty();
            }
        }
    }

    /// <summary>Numbers the drawn graphics of every canvas in draw order; the rest get -1.</summary>
    public void AssignDepths()
    {
        _lastPassFrame = Time.frameCount;
        foreach (var g in Graphics) g.depth = -1;
        foreach (var canvas in Canvas.GetCanvasesInDrawOrder())
        {
            var index = 0;
            CanvasWalker.Walk(canvas, (in CanvasWalker.Entry e) =>
            {
                if (e.Stencil != StencilOp.Pop) e.Graphic.depth = index++;
            });
        }
    }

    public void RunFramePass()
    {
        AdvanceFades(Time.deltaTime, Time.unscaledDeltaTime);
        RebuildDirty();
        AssignDepths();
    }

    public void RunFramePassIfMissed()
    {
        if (_lastPassFrame != Time.frameCount) RunFramePass();
    }

    private void EnsureDriver()
    {
        if (Runtime.IsShutDown || _driver != null) return;
        var go = new GameObject("[UI Graphics]") { hideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<CanvasPassDriver>();
    }
}

/// <summary>Runs the graphics pass late in every frame, right after the layout pass.</summary>
[ExecutionOrder(int.MaxValue - 5)]
internal sealed class CanvasPassDriver : Behaviour
{
    protected override void OnEnable() => StartCoroutine(CatchUpThisFrame());

    protected override void LateUpdate() => GraphicContext.Current.RunFramePass();

    // A driver made during a frame's updates starts only next frame; the end of this frame still runs the pass.
    private static IEnumerator CatchUpThisFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        GraphicContext.Current.RunFramePassIfMissed();
    }
}
