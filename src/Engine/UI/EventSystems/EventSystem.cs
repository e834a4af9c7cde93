using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// Routes pointer and keyboard input to the UI. The current system (the first one enabled, unless code
/// picks another) runs its input module every frame, early, so game code reading
/// <see cref="IsPointerOverGameObject()"/> in its own update sees this frame's pointer.
/// It also keeps the selected object, the one that gets keyboard events.
/// </summary>
[ExecutionOrder(-1000)]
public class EventSystem : Behaviour
{
    private static readonly Comparison<RaycastResult> TopmostFirst = CompareTopmostFirst;
    private int _pixelDragThreshold = 10;
    private GameObject? _selected;
    private bool _warnedNoModule;

    /// <summary>The system that processes input; null when none is enabled.</summary>
    public static EventSystem? current
    {
        get
        {
            var systems = EventSystemContext.Current.Systems;
            return systems.Count > 0 ? systems[0] : null;
        }
        set
        {
            var systems = EventSystemContext.Current.Systems;
            if (value == null || !value.isActiveAndEnabled)
            {
                PlatformLog.LogWarning("[EventSystem] only an enabled event system can become current; ignored");
                return;
            }
            systems.Remove(value);
            systems.Insert(0, value);
        }
    }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => _pixelDragThreshold;
        set
        {
            if (value < 0)
            {
                PlatformLog.LogWarning($"[EventSystem] drag threshold {value} is negative; using 0");
                value = 0;
            }
            _pixelDragThreshold = value;
        }
    }

    /// <summary>Send submit and cancel (Return and Escape) to the selected object.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? currentSelectedGameObject => _selected.OrNull();

    /// <summary>True while a selection change is sending its deselect and select events.</summary>
    public bool alreadySelecting { get; private set; }

    /// <summary>The enabled input module on this object that runs each frame.</summary>
    public BaseInputModule? currentInputModule
    {
        get
        {
            foreach (var module in GetComponents<BaseInputModule>())
            {
                if (module.isActiveAndEnabled) return module;
            }
            return null;
        }
    }

    /// <summary>Deselects the current object and selects <paramref name="selected"/> (null clears the selection).</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (alreadySelecting)
        {
            PlatformLog.LogWarning($"[EventSystem] selecting '{selected?.name ?? "nothing"}' while a selection change is running; ignored");
            return;
        }
        if (!selected.IsLive()) selected = null;
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        var data = pointer ?? new BaseEventData(this);
        alreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            alreadySelecting = false;
        }
    }

    /// <summary>
    /// Every object under the pointer from every enabled raycaster, topmost first: higher canvas sorting
    /// order, then the canvas drawn later, then the graphic drawn later within its canvas.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (eventData is null || raycastResults is null)
        {
            PlatformLog.LogError("[EventSystem] RaycastAll needs pointer data and a result list");
            return;
        }
        raycastResults.Clear();
        foreach (var module in EventSystemContext.Current.Raycasters.ToArray())
        {
            if (!module.IsLive() || !module.IsActive()) continue;
            try { module.Raycast(eventData, raycastResults); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
        raycastResults.Sort(TopmostFirst);
    }

    /// <summary>True when the mouse (or the simulated touch) was over a UI object at this frame's processing.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>
    /// True when the pointer was over a UI object. Mouse buttons are -1, -2, -3; finger ids (0 and up)
    /// are the simulated touch, which is the mouse.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId) => currentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    /// <summary>The current system, made on a hidden object that survives scene loads when there is none.</summary>
    internal static EventSystem? EnsureCurrent()
    {
        if (current is { } existing) return existing;
        var context = EventSystemContext.Current;
        if (context.Runtime.IsShutDown) return null;
        var go = new GameObject("EventSystem") { hideFlags = HideFlags.HideAndDontSave };
        DontDestroyOnLoad(go);
        var system = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return system;
    }

    protected override void OnEnable()
    {
        var systems = EventSystemContext.Current.Systems;
        if (!systems.Contains(this)) systems.Add(this);
    }

    protected override void OnDisable()
    {
        EventSystemContext.Current.Systems.Remove(this);
        if (_selected.IsLive()) SetSelectedGameObject(null);
        _selected = null;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        var module = currentInputModule;
        if (module == null)
        {
            if (!_warnedNoModule) PlatformLog.LogWarning($"[EventSystem] '{name}' has no enabled input module; input is not processed");
            _warnedNoModule = true;
            return;
        }
        _warnedNoModule = false;
        try
        {
            module.UpdateModule();
            module.Process();
        }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    private static int CompareTopmostFirst(RaycastResult a, RaycastResult b)
    {
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.drawOrder != b.drawOrder) return b.drawOrder.CompareTo(a.drawOrder);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    internal static bool ShouldStartDrag(Vector2 pressPosition, Vector2 position, float threshold, bool useThreshold) =>
        !useThreshold || Vector2.DistanceSquared(pressPosition, position) >= threshold * threshold;
}
