namespace Engine.EventSystems;

/// <summary>The enabled event systems and raycasters of one runtime; a new runtime (a new test host) starts empty.</summary>
internal sealed class EventSystemContext
{
    private static EventSystemContext? _current;

    private EventSystemContext(EngineRuntime runtime) => Runtime = runtime;

    public static EventSystemContext Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var context = _current;
            if (context == null || !ReferenceEquals(context.Runtime, runtime)) _current = context = new EventSystemContext(runtime);
            return context;
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Enabled systems; the first is current.</summary>
    public List<EventSystem> Systems { get; } = new();

    /// <summary>Enabled raycasters, in the order they were enabled.</summary>
    public List<BaseRaycaster> Raycasters { get; } = new();
}
