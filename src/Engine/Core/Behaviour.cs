using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scripted component. The engine calls its hooks in this order: <see cref="Awake"/> once when its
/// object first becomes active, <see cref="OnEnable"/> whenever it becomes active and enabled,
/// <see cref="Start"/> once before its first update, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// each frame, <see cref="OnDisable"/> when it stops being active and enabled, and <see cref="OnDestroy"/>
/// when destroyed (if it ever woke).
/// </summary>
public abstract class Behaviour : EnableableComponent
{
    internal bool Awoken;
    internal bool EnableNotified;
    internal bool Started;
    internal bool StartPending;
    internal bool ActivationDeferred;
    internal readonly HookInfo Hooks;

    protected Behaviour()
    {
        Hooks = HookInfo.For(GetType());
    }

    /// <summary>The execution order of this behaviour's type.</summary>
    public int ExecutionOrder => Hooks.Order;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The runtime calls the hooks through these, so that the hooks themselves stay protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    private protected override void OnEnabledChanged()
    {
        if (!IsDestroyed) EngineRuntime.Current.RefreshBehaviour(this);
    }

    /// <summary>Starts a routine; its first step runs before this call returns. Null when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => EngineRuntime.Current.Coroutines.Start(this, routine, null);

    public void StopCoroutine(Coroutine? routine) => EngineRuntime.Current.Coroutines.Stop(routine);

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine) => EngineRuntime.Current.Coroutines.Stop(this, routine);

    public void StopAllCoroutines() => EngineRuntime.Current.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, while this stays active.</summary>
    public Coroutine? Invoke(Action action, float seconds) => StartCoroutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>Per-type facts: execution order and which frame hooks the type really overrides.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

    public int Order { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static HookInfo For(Type type) => Cache.GetOrAdd(type, static t => new HookInfo
    {
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0,
        HasUpdate = Overrides(t, "Update"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
    });

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info != null && info.DeclaringType != typeof(Behaviour);
    }
}
