using System.Numerics;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; the only mode this toolkit supports.</summary>
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// The root of a tree of UI rectangles drawn over the screen. A canvas with no enabled canvas above it is
/// a root canvas: its rectangle covers the screen in world space (world units are screen pixels, origin
/// bottom-left, y up) and is the screen size divided by <see cref="scaleFactor"/>, scaled back up by it.
/// A nested canvas is drawn with its parent unless <see cref="overrideSorting"/> gives it a slot of its own.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;

    public RenderMode renderMode
    {
        get => _renderMode;
        set
        {
            if (value != RenderMode.ScreenSpaceOverlay)
            {
                PlatformLog.LogWarning($"[Canvas] render mode {value} on '{name}' is not supported; staying in screen-space overlay");
                return;
            }
            _renderMode = value;
        }
    }

    /// <summary>Higher draws on top. Used by root canvases and by nested ones with <see cref="overrideSorting"/>.</summary>
    public int sortingOrder { get; set; }

    /// <summary>On a nested canvas: sort by its own <see cref="sortingOrder"/> instead of drawing with its parent.</summary>
    public bool overrideSorting { get; set; }

    public bool isRootCanvas => ParentCanvas == null;

    /// <summary>The topmost enabled canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } up) canvas = up;
            return canvas;
        }
    }

    /// <summary>UI units to screen pixels. Set on a root canvas (usually by its <see cref="CanvasScaler"/>); nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                PlatformLog.LogWarning($"[Canvas] scale factor {value} on '{name}' must be a positive number; ignored");
                return;
            }
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            UpdateRootRect();
        }
    }

    /// <summary>Runs the pending layout work of every canvas now.</summary>
    public static void ForceUpdateCanvases()
    {
        UIContext.Current.RunPass();
        CanvasUpdateRegistry.PerformUpdate();
    }

    /// <summary>
    /// The canvases that draw separately, back to front: root canvases and nested canvases with
    /// <see cref="overrideSorting"/>, by sorting order, then by their root's creation, then by hierarchy
    /// order. Drawing one of them covers its hierarchy except nested canvases listed here themselves.
    /// </summary>
    public static IReadOnlyList<Canvas> GetCanvasesInDrawOrder()
    {
        var entries = new List<(Canvas Canvas, long RootSequence, int Index)>();
        foreach (var root in UIContext.Current.Canvases)
        {
            if (!root.IsAlive || !root.isActiveAndEnabled || !root.isRootCanvas) continue;
            var index = 0;
            Collect(root.transform, root, entries, ref index);
        }
        entries.Sort(static (a, b) =>
        {
            var byOrder = a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder);
            if (byOrder != 0) return byOrder;
            var byRoot = a.RootSequence.CompareTo(b.RootSequence);
            return byRoot != 0 ? byRoot : a.Index.CompareTo(b.Index);
        });
        return entries.Select(static e => e.Canvas).ToArray();
    }

    private static void Collect(Transform t, Canvas root, List<(Canvas, long, int)> into, ref int index)
    {
        if (t.IsDestroyed || !t.gameObject.activeInHierarchy) return;
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled && (ReferenceEquals(canvas, root) || canvas.overrideSorting)) into.Add((canvas, root.Sequence, index));
        index++;
        foreach (var child in t.ChildList) Collect(child, root, into, ref index);
    }

    internal Canvas? ParentCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var canvas = t.gameObject.GetComponent<Canvas>();
                if (canvas != null && canvas.enabled) return canvas;
            }
            return null;
        }
    }

    protected override void OnEnable()
    {
        var context = UIContext.Current;
        context.Canvases.Add(this);
        context.EnsureDriver();
        Screen.sizeChanged += OnScreenSizeChanged;
        UpdateRootRect();
    }

    protected override void OnDisable()
    {
        UIContext.Current.Canvases.Remove(this);
        Screen.sizeChanged -= OnScreenSizeChanged;
    }

    private void OnScreenSizeChanged() => UpdateRootRect();

    /// <summary>Lays a root canvas's rectangle over the screen: anchored bottom-left, centred on the screen, scaled.</summary>
    internal void UpdateRootRect()
    {
        if (!isActiveAndEnabled || !isRootCanvas || transform is not RectTransform rt) return;
        var s = _scaleFactor;
        var w = (float)Screen.width;
        var h = (float)Screen.height;
        var scale = new Vector3(s, s, s);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        var center = new Vector3(w / 2f, h / 2f, 0f);
        if (rt.parent == null)
        {
            rt.SetState(Vector2.Zero, Vector2.Zero, Half, new Vector2(w / s, h / s), new Vector2(center.X, center.Y));
            if (rt.localPosition.Z != 0f) rt.anchoredPosition3D = center;
            return;
        }
        rt.SetState(Vector2.Zero, Vector2.Zero, Half, new Vector2(w / s, h / s), null);
        if (Vector3.DistanceSquared(rt.position, center) > 1e-8f)
        {
            rt.position = center;
            rt.Validate();
        }
    }
}
