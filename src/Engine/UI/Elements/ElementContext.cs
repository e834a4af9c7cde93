namespace Engine.UIElements;

/// <summary>
/// The element layer's per-runtime state: the hidden object detached elements wait under, and the
/// scheduled actions with the behaviour that runs them each frame.
/// </summary>
internal sealed class ElementContext
{
    private static ElementContext? _current;
    private readonly List<ScheduledItem> _items = new();
    private GameObject? _park;
    private ElementSchedulerDriver? _driver;

    private ElementContext(EngineRuntime runtime) => Runtime = runtime;

    public static ElementContext Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var context = _current;
            if (context == null || !ReferenceEquals(context.Runtime, runtime)) _current = context = new ElementContext(runtime);
            return context;
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Milliseconds of the engine's unscaled frame time.</summary>
    public static double NowMs => Time.unscaledTimeAsDouble * 1000.0;

    internal int ScheduledCount => _items.Count;

    /// <summary>Moves a detached element under the inactive holder, so it neither draws nor takes input.</summary>
    public void Park(VisualElement element)
    {
        if (!element.IsAlive || Runtime.IsShutDown) return;
        if (!_park.IsLive())
        {
            _park = new GameObject("[UIElements detached]") { hideFlags = HideFlags.HideAndDontSave };
            _park.SetActive(false);
            EngineObject.DontDestroyOnLoad(_park);
        }
        element.rectTransform.SetParent(_park!.transform, false);
        element.ApplyPlacement();
    }

    public void Schedule(ScheduledItem item)
    {
        if (!_items.Contains(item)) _items.Add(item);
        if (_driver.IsLive() || Runtime.IsShutDown) return;
        var go = new GameObject("[UIElements scheduler]") { hideFlags = HideFlags.HideAndDontSave };
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<ElementSchedulerDriver>();
    }

    public void Unschedule(ScheduledItem item) => _items.Remove(item);

    public void RunScheduled()
    {
        if (_items.Count == 0) return;
        var now = NowMs;
        foreach (var item in _items.ToArray())
        {
            if (!item.Tick(now)) _items.Remove(item);
        }
    }
}

/// <summary>Runs the due scheduled element actions once per frame.</summary>
internal sealed class ElementSchedulerDriver : Behaviour
{
    protected override void Update() => ElementContext.Current.RunScheduled();
}
