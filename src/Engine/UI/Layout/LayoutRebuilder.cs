namespace Engine.UI;

/// <summary>
/// Queues and runs layout. A rebuild of a layout root runs four sweeps: element sizes horizontally (children
/// before parents), controllers horizontally (parents before children, self-fitting controllers before
/// groups on the same object), then the same two vertically. Queued rebuilds run in the late layout pass
/// of the frame in which they were queued.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Queues the layout that <paramref name="rect"/> belongs to: the topmost ancestor reached through
    /// parents that have an active layout group, or the rectangle itself when it has a layout controller.
    /// Rectangles that nothing lays out are left alone.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null)
        {
            PlatformLog.LogWarning("[Layout] MarkLayoutForRebuild called without a rectangle");
            return;
        }
        var root = rect;
        while (root.parent is RectTransform p && HasActive<ILayoutGroup>(p)) root = p;
        if (ReferenceEquals(root, rect) && !HasActive<ILayoutController>(rect)) return;
        UIContext.Current.Queue(root);
    }

    /// <summary>Rebuilds the layout under <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot == null)
        {
            PlatformLog.LogWarning("[Layout] ForceRebuildLayoutImmediate called without a rectangle");
            return;
        }
        UIContext.Current.Dequeue(layoutRoot);
        Rebuild(layoutRoot);
    }

    internal static void Rebuild(RectTransform root)
    {
        var context = UIContext.Current;
        var outer = context.RebuildingRoot;
        context.RebuildingRoot = root;
        try
        {
            root.Validate();
            Calculate(root, static e => e.CalculateLayoutInputHorizontal());
            Control(root, static c => c.SetLayoutHorizontal(), vertical: false);
            Calculate(root, static e => e.CalculateLayoutInputVertical());
            Control(root, static c => c.SetLayoutVertical(), vertical: true);
        }
        finally
        {
            context.RebuildingRoot = outer;
        }
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        var elements = Active<ILayoutElement>(rect);
        // A subtree without layout elements or groups has nothing to report; deeper layouts are their own roots.
        if (elements.Count == 0 && !HasActive<ILayoutGroup>(rect)) return;
        foreach (var child in rect.ChildList.ToArray())
        {
            if (child is RectTransform rt && !rt.IsDestroyed) Calculate(rt, action);
        }
        foreach (var e in elements) Run(e, action);
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action, bool vertical)
    {
        var controllers = Active<ILayoutController>(rect);
        if (controllers.Count == 0) return;
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController) Run(c, action);
        }
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController) continue;
            Run(c, action);
            if (vertical && c is LayoutGroup group) group.RememberChildren();
        }
        foreach (var child in rect.ChildList.ToArray())
        {
            if (child is RectTransform rt && !rt.IsDestroyed) Control(rt, action, vertical);
        }
    }

    private static void Run<T>(T target, Action<T> action)
    {
        try { action(target); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    private static List<T> Active<T>(RectTransform rect) where T : class
    {
        var list = new List<T>();
        foreach (var c in rect.gameObject.ComponentList)
        {
            if (c is T match && LayoutUtility.IsLive(c)) list.Add(match);
        }
        return list;
    }

    private static bool HasActive<T>(RectTransform rect) where T : class
    {
        foreach (var c in rect.gameObject.ComponentList)
        {
            if (c is T && LayoutUtility.IsLive(c)) return true;
        }
        return false;
    }
}
