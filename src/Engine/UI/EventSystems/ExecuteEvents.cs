namespace Engine.EventSystems;

/// <summary>
/// Sends events to handler components. A handler counts when it implements the interface and, when it
/// is a behaviour, is active and enabled. A handler that throws is logged; the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(Pointer(d));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } =
        static (h, d) => h.OnInitializePotentialDrag(Pointer(d));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// Calls <paramref name="functor"/> on every handler of <typeparamref name="T"/> on <paramref name="target"/>
    /// itself (not its parents). True when there was at least one.
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!target.IsLive() || eventData is null || functor is null) return false;
        var handlers = Handlers<T>(target!);
        if (handlers.Count == 0) return false;
        foreach (var handler in handlers)
        {
            // An earlier handler may have destroyed or disabled a later one.
            if (!IsLiveHandler(handler)) continue;
            try { functor(handler, eventData); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
        return true;
    }

    /// <summary>
    /// Sends the event to the first object at or above <paramref name="root"/> that has a handler for it;
    /// returns that object, or null when none handles it.
    /// </summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler != null && Execute(handler, eventData, functor) ? handler : null;
    }

    /// <summary>True when <paramref name="go"/> itself has a live handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!go.IsLive()) return false;
        foreach (var c in go!.ComponentList)
        {
            if (c is T && IsLiveHandler(c)) return true;
        }
        return false;
    }

    /// <summary>The first object at or above <paramref name="root"/> that can handle <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!root.IsLive()) return null;
        for (var t = root!.transform; t != null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    private static List<T> Handlers<T>(GameObject target) where T : class
    {
        var list = new List<T>();
        foreach (var c in target.ComponentList)
        {
            if (c is T handler && IsLiveHandler(c)) list.Add(handler);
        }
        return list;
    }

    private static bool IsLiveHandler(object handler) => handler switch
    {
        Behaviour b => b.isActiveAndEnabled,
        Component c => !c.IsDestroyed,
        _ => false,
    };

    private static PointerEventData Pointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException($"a pointer event needs {nameof(PointerEventData)}, got {data.GetType().Name}");
}
