using System.Collections;

namespace Engine.UI;

/// <summary>
/// The toolkit's per-runtime state: enabled canvases, enabled layout groups and the layout rebuild queue.
/// A new runtime (a new test host, say) gets a fresh one.
/// </summary>
internal sealed class UIContext
{
    private const int MaxLayoutRounds = 8;
    private static UIContext? _current;

    private readonly List<RectTransform> _pending = new();
    private LayoutDriver? _driver;
    private bool _inPass;
    private int _lastPassFrame = -1;

    private UIContext(EngineRuntime runtime) => Runtime = runtime;

    public static UIContext Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var context = _current;
            if (context == null || !ReferenceEquals(context.Runtime, runtime)) _current = context = new UIContext(runtime);
            return context;
        }
    }

    public EngineRuntime Runtime { get; }
    public List<Canvas> Canvases { get; } = new();
    public List<LayoutGroup> Groups { get; } = new();

    /// <summary>The layout root being rebuilt; marks for it while it rebuilds are its own doing and dropped.</summary>
    public RectTransform? RebuildingRoot { get; set; }

    public static void RequireRectTransform(Component component)
    {
        if (component.transform is RectTransform) return;
        try { component.gameObject.AddComponent<RectTransform>(); }
        catch (InvalidOperationException e)
        {
            PlatformLog.LogError($"[UI] {component.GetType().Name} on '{component.name}' needs a RectTransform: {e.Message}");
        }
    }

    /// <summary>Makes the hidden object whose late update runs the layout pass, again when it was destroyed.</summary>
    public void EnsureDriver()
    {
        if (Runtime.IsShutDown || _driver != null) return;
        var go = new GameObject("[UI Layout]") { hideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<LayoutDriver>();
    }

    public void Queue(RectTransform root)
    {
        if (ReferenceEquals(root, RebuildingRoot)) return;
        if (!_pending.Contains(root)) _pending.Add(root);
        EnsureDriver();
    }

    public void Dequeue(RectTransform root) => _pending.Remove(root);

    /// <summary>
    /// The frame's layout work: root canvases follow the screen, rectangles take over outside moves, groups
    /// whose children changed are marked, then marked layouts rebuild until nothing is left to do.
    /// </summary>
    public void RunPass()
    {
        if (_inPass) return;
        _inPass = true;
        _lastPassFrame = Time.frameCount;
        try
        {
            foreach (var canvas in Canvases.ToArray())
            {
                if (canvas.IsAlive && canvas.isActiveAndEnabled) canvas.UpdateRootRect();
            }
            foreach (var canvas in Canvases.ToArray())
            {
                if (!canvas.IsAlive || !canvas.isActiveAndEnabled || !canvas.isRootCanvas || canvas.transform is not RectTransform root) continue;
                root.Validate();
                ValidateBelow(root);
            }
            for (var round = 0; ; round++)
            {
                foreach (var group in Groups.ToArray())
                {
                    if (group.IsAlive && group.isActiveAndEnabled && group.ChildrenChanged()) LayoutRebuilder.MarkLayoutForRebuild(group.rectTransform);
                }
                if (_pending.Count == 0) break;
                if (round == MaxLayoutRounds)
                {
                    PlatformLog.LogWarning($"[Layout] layout did not settle after {MaxLayoutRounds} rounds; {_pending.Count} roots left for the next frame");
                    break;
                }
                var batch = _pending.OrderBy(Depth).ToArray();
                _pending.Clear();
                foreach (var root in batch)
                {
                    if (root.IsAlive && root.gameObject.activeInHierarchy) LayoutRebuilder.Rebuild(root);
                }
            }
        }
        finally
        {
            _inPass = false;
        }
    }

    /// <summary>Runs the pass when the driver could not run it this frame (made too late for its late update).</summary>
    public void RunPassIfMissed()
    {
        if (_lastPassFrame != Time.frameCount) RunPass();
    }

    private static void ValidateBelow(Transform t)
    {
        var children = t.ChildList;
        // Indexed: a size listener called from a validation may change the child list.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed) continue;
            (child as RectTransform)?.ValidateLocal();
            ValidateBelow(child);
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.parent; p != null; p = p.parent) depth++;
        return depth;
    }
}

/// <summary>Runs the layout pass late in every frame, after every other behaviour's late update.</summary>
[ExecutionOrder(int.MaxValue - 10)]
internal sealed class LayoutDriver : Behaviour
{
    protected override void OnEnable() => StartCoroutine(CatchUpThisFrame());

    protected override void LateUpdate() => UIContext.Current.RunPass();

    // A driver made during a frame's updates starts only next frame; the end of this frame still runs the pass.
    private static IEnumerator CatchUpThisFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        UIContext.Current.RunPassIfMissed();
    }
}
