/*
 * Holds the objects and behaviours of a running engine and decides when their lifecycle hooks run.
 * Creation, reparenting and enabling feed RefreshActive and RefreshBehaviour, which fire Awake,
 * OnEnable and OnDisable at once and queue Start for a later RunFrame. RunFrame then calls Start,
 * Update, routines and LateUpdate in execution order and carries out queued destruction last.
 * Destroyed entries stay in the lists, counted as dead, until a bulk sweep, so code walking them
 * must test IsDestroyed. Flags on each behaviour (Awoken, EnableNotified, StartPending, Started,
 * Destroying) record which hooks have run and keep re-entrant calls from repeating them.
 */
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The state of one running engine: objects, scenes, behaviours, routines, time and the main-thread
/// context. Hosts create it and drive its frames; everything else reaches it through the static facades.
/// </summary>
public sealed partial class EngineRuntime
{
    private static EngineRuntime? _current;
    private static readonly Lock CurrentGate = new();

    /// <summary>
    /// Kept in registration order, which the finds rely on for their notion of first. Destroyed
    /// entries remain, tallied in _deadObjects, until ProcessDestroys sweeps them.
    /// </summary>
    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// Sorted by Hooks.Order, then Sequence; the binary search in InsertSorted depends on it.
    /// Destroyed entries keep their place until RefreshSnapshots sweeps them.
    /// </summary>
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>
    /// Replaced whole and not edited in place, so hooks may add or destroy behaviours while
    /// RunFrame is looping over the array.
    /// </summary>
    private Behaviour[] _updateSnapshot = Array.Empty<Behaviour>();
    private Behaviour[] _lateUpdateSnapshot = Array.Empty<Behaviour>();
    private bool _snapshotDirty;
    private int _deadObjects;
    private int _deadBehaviours;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Target, double At)> _delayedDestroy = new();
    private readonly List<AsyncOperation> _endOfFrameOps = new();
    private readonly List<Behaviour> _deferredActivation = new();
    /// <summary>
    /// Depth of nested scene builds. While it is above zero, RefreshBehaviour only queues
    /// behaviours in _deferredActivation.
    /// </summary>
    private int _suspendActivation;
    private long _sequence;

    internal EngineRuntime(IClock clock)
    {
        Clock = new FrameClock(clock);
        // Records the constructing thread, so the runtime has to be made on the thread that will
        // run its frames.
        SyncContext = new MainThreadContext(Environment.CurrentManagedThreadId);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneRegistry(this);
        Input = new InputState();
    }

    /// <summary>The runtime the static facades use. Without a host, a headless one on the system clock is made.</summary>
    public static EngineRuntime Current
    {
        get
        {
            // The common path reads without the lock; the ??= under the lock then ensures that two
            // threads arriving together share one new runtime.
            var current = Volatile.Read(ref _current);
            if (current != null) return current;
            lock (CurrentGate) return _current ??= new EngineRuntime(new SystemClock());
        }
    }

    internal static void SetCurrent(EngineRuntime? runtime)
    {
        // Passing null empties the slot, and the next read of Current makes a fresh headless
        // runtime.
        lock (CurrentGate) _current = runtime;
    }

    internal FrameClock Clock { get; }
    internal MainThreadContext SyncContext { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal SceneRegistry Scenes { get; }

    /// <summary>What the window host reports of keys, mouse and text; tests report into it directly.</summary>
    public InputState Input { get; }
    private volatile bool _quitRequested;

    /// <summary>Set from any thread (a signal handler, say); the host reads it each frame.</summary>
    internal bool QuitRequested
    {
        get => _quitRequested;
        set => _quitRequested = value;
    }
    internal bool IsShutDown { get; private set; }

    /// <summary>Live objects, for diagnostics.</summary>
    public int ObjectCount => _objects.Count - _deadObjects;
    public int RoutineCount => Coroutines.Count;

    internal long NextSequence() => ++_sequence;

    // ---- frame ----

    /// <summary>One frame: time, scene loads, posted callbacks, starts, updates, routines, late updates, end of frame, destruction.</summary>
    internal void RunFrame()
    {
        // Saved so that the finally block can hand the caller's context back even if a frame step
        // throws.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            Clock.BeginFrame();
            Input.BeginFrame(Clock.UnscaledTime);
            Scenes.ProcessRequests();
            SyncContext.Drain();
            RunPendingStarts();
            RefreshSnapshots();
            foreach (var b in _updateSnapshot)
            {
                // The flags are tested again at call time because an earlier hook in this same
                // pass may have disabled or destroyed b after the snapshot was taken.
                if (b.EnableNotified && b.Started && !b.IsDestroyed) Call(b, static x => x.CallUpdate());
            }
            Coroutines.RunFramePhase();
            // Picks up behaviours added or destroyed during updates. One added in Update still
            // gets no LateUpdate this frame, since its Start waits for the next frame.
            RefreshSnapshots();
            foreach (var b in _lateUpdateSnapshot)
            {
                if (b.EnableNotified && b.Started && !b.IsDestroyed) Call(b, static x => x.CallLateUpdate());
            }
            Coroutines.RunEndOfFramePhase();
            ProcessDestroys();
            CompleteEndOfFrameOps();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Working on a copy means that a behaviour enabled by one of these Start hooks queues for
        // the next frame instead of joining this batch.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        Array.Sort(batch, CompareByOrder);
        foreach (var b in batch)
        {
            // Cleared before the test below, so a behaviour that was disabled while waiting drops
            // out here and is queued again by RefreshBehaviour when it is next enabled.
            b.StartPending = false;
            if (b.IsDestroyed || b.Started || !b.EnableNotified) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.Started = true;
            Call(b, static x => x.CallStart());
        }
    }

    private void RefreshSnapshots()
    {
        if (!_snapshotDirty) return;
        _snapshotDirty = false;
        // Sweeps only when the dead exceed 64 and half the list, which spreads the cost of
        // RemoveAll. With 65 dead, a list of 129 is swept (129 / 2 is 64) but one of 130 is not.
        if (_deadBehaviours > 64 && _deadBehaviours > _behaviours.Count / 2)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _deadBehaviours = 0;
        }
        // Filtering keeps the list's order, so the snapshot needs no sort of its own.
        _updateSnapshot = _behaviours.Where(static b => b.Hooks.HasUpdate && !b.IsDestroyed).ToArray();
        _lateUpdateSnapshot = _behaviours.Where(static b => b.Hooks.HasLateUpdate && !b.IsDestroyed).ToArray();
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            // The small slack lets a due time that rounding left just above the clock count as
            // reached.
            var now = Clock.ScaledTime + 1e-9;
            // Runs backwards because RemoveAt shifts later entries down. Targets that fall due
            // together are therefore queued last-added first.
            for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].At <= now)
                {
                    _pendingDestroy.Add(_delayedDestroy[i].Target);
                    _delayedDestroy.RemoveAt(i);
                }
            }
        }
        // Destroy hooks may destroy more; those go in the same frame.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch) DestroyImmediate(obj);
        }
        if (_deadObjects > 256 && _deadObjects > _objects.Count / 2)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _deadObjects = 0;
        }
    }

    internal void CompleteAtEndOfFrame(AsyncOperation op) => _endOfFrameOps.Add(op);

    private void CompleteEndOfFrameOps()
    {
        if (_endOfFrameOps.Count == 0) return;
        // Copied and cleared first, so an operation added while these complete waits for the end
        // of the next frame.
        var ops = _endOfFrameOps.ToArray();
        _endOfFrameOps.Clear();
        foreach (var op in ops) op.Complete();
    }

    // ---- objects and components ----

    internal void RegisterObject(GameObject go, Scene? scene)
    {
        go.Sequence = NextSequence();
        var target = scene ?? Scenes.TargetForNewObjects;
        go.scene = target;
        target.Roots.Add(go);
        // A newly registered object is a root, with no parent to hold it inactive, so its own flag
        // decides alone. Reparent recomputes this later.
        go.activeInHierarchy = go.activeSelf;
        _objects.Add(go);
    }

    internal void ComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        // Must precede the refresh, whose Awake and OnEnable hooks may add further behaviours or
        // destroy this one.
        InsertSorted(b);
        RefreshBehaviour(b);
    }

    private void InsertSorted(Behaviour b)
    {
        // Sequence only grows, so a new behaviour goes after every other of its order.
        var lo = 0;
        var hi = _behaviours.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            // The <= steers past equal orders. For orders -10, 0, 0, 5 and a new 0, mid 2 moves lo
            // to 3, mid 3 moves hi to 3, and the insert lands at 3, after both zeros.
            if (_behaviours[mid].Hooks.Order <= b.Hooks.Order) lo = mid + 1;
            else hi = mid;
        }
        _behaviours.Insert(lo, b);
        _snapshotDirty = true;
    }

    internal static int CompareByOrder(Behaviour a, Behaviour b)
    {
        // Array.Sort and List.Sort are not stable, so creation order among equal orders has to
        // come from comparing Sequence.
        var byOrder = a.Hooks.Order.CompareTo(b.Hooks.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Brings a behaviour's hooks in line with its enabled flag and its object's active state.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (_suspendActivation > 0)
        {
            // The flag keeps a behaviour that is refreshed several times during a build from being
            // queued more than once.
            if (!b.ActivationDeferred)
            {
                b.ActivationDeferred = true;
                _deferredActivation.Add(b);
            }
            return;
        }
        var go = b.gameObject;
        // An inactive object only ever gets OnDisable here; Awake is held back until the object is
        // first active. A disabled behaviour on an active object does still get Awake.
        if (!go.activeInHierarchy)
        {
            if (b.EnableNotified)
            {
                b.EnableNotified = false;
                Call(b, static x => x.CallOnDisable());
            }
            return;
        }
        if (!b.Awoken)
        {
            // Set before the call, because a nested refresh from inside Awake would otherwise run
            // Awake again.
            b.Awoken = true;
            Call(b, static x => x.CallAwake());
            if (b.IsDestroyed) return;
        }
        // Read only after Awake, which may itself have changed the enabled flag or deactivated the
        // object.
        var should = b.enabled && go.activeInHierarchy && !b.IsDestroyed;
        if (should && !b.EnableNotified)
        {
            b.EnableNotified = true;
            Call(b, static x => x.CallOnEnable());
            // OnEnable may have disabled the behaviour again, hence the second look at
            // EnableNotified. Started limits Start to once in a lifetime, however often the
            // behaviour is re-enabled.
            if (b.EnableNotified && !b.Started && !b.StartPending && !b.IsDestroyed)
            {
                b.StartPending = true;
                _pendingStart.Add(b);
            }
        }
        else if (!should && b.EnableNotified)
        {
            b.EnableNotified = false;
            Call(b, static x => x.CallOnDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the hooks that follow.</summary>
    internal void RefreshActive(GameObject root)
    {
        var parentActive = root.transform.parent is { } p ? p.gameObject.activeInHierarchy : true;
        var changed = new List<GameObject>();
        Recompute(root, parentActive, changed);
        if (changed.Count == 0) return;
        var affected = new List<Behaviour>();
        // Behaviours are gathered before any hook runs, so hooks can change component lists
        // without breaking this enumeration, and the sort can span all the changed objects.
        foreach (var go in changed)
        {
            foreach (var c in go.ComponentList)
            {
                if (c is Behaviour b && !b.IsDestroyed) affected.Add(b);
            }
        }
        affected.Sort(CompareByOrder);
        foreach (var b in affected) RefreshBehaviour(b);
        foreach (var b in affected)
        {
            // Routines stop when the object goes inactive, not when a behaviour is merely
            // disabled. Coming after the hooks, this also stops routines that OnDisable started.
            if (!b.IsDestroyed && !b.gameObject.activeInHierarchy) Coroutines.StopAll(b);
        }
    }

    private static void Recompute(GameObject go, bool parentActive, List<GameObject> changed)
    {
        var now = parentActive && go.activeSelf;
        // Only real changes are reported. When a parent is switched off, a child with activeSelf
        // true goes from true to false and is listed, while a child already switched off stays
        // false and is not.
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            changed.Add(go);
        }
        foreach (var child in go.transform.ChildList)
        {
            if (!child.IsDestroyed) Recompute(child.gameObject, now, changed);
        }
    }

    internal void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        // Has to read the old parent, so it comes before AttachParent. A scene's Roots holds
        // parentless objects only.
        if (t.parent == null) go.scene.Roots.Remove(go);
        t.AttachParent(newParent);
        if (newParent == null) go.scene.Roots.Add(go);
        else SetSceneRecursive(go, newParent.gameObject.scene);
        // Last, because it reads the new parent's active state to decide which hooks to run.
        RefreshActive(go);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var child in go.transform.ChildList) SetSceneRecursive(child.gameObject, scene);
    }

    internal void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c when !c.IsDestroyed => c.gameObject,
            _ => null,
        };
        if (go == null || go.IsDestroyed) return;
        // The whole tree moves, since a child shares its root's scene.
        var root = go.transform.root.gameObject;
        var persistent = Scenes.Persistent;
        if (ReferenceEquals(root.scene, persistent)) return;
        root.scene.Roots.Remove(root);
        persistent.Roots.Add(root);
        SetSceneRecursive(root, persistent);
    }

    // ---- destruction ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        // A zero or negative delay goes to the end of this frame. Delayed entries are not checked
        // for duplicates; DestroyImmediate ignores a target that is already gone when its time
        // comes.
        if (delay > 0) _delayedDestroy.Add((obj, Clock.ScaledTime + delay));
        else if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            // Destroying catches a hook that destroys its own object again while that object's
            // teardown is still under way.
            case { IsDestroyed: true } or { Destroying: true }:
                return;
            case Transform:
                PlatformLog.LogError("Destroying the transform component is not allowed; destroy its object instead");
                return;
            case Component component:
                DestroyComponent(component);
                return;
            case GameObject go:
                DestroyGameObject(go);
                return;
            default:
                obj.IsDestroyed = true;
                // Textures hold GPU memory and pixel buffers that must go with them.
                if (obj is Texture texture) texture.OnDestroyed();
                return;
        }
    }

    private void DestroyComponent(Component component)
    {
        // The object still compares as live during OnDisable and OnDestroy; IsDestroyed is set
        // only after both, so hooks can use it as usual.
        component.Destroying = true;
        if (component is Behaviour b)
        {
            if (b.EnableNotified)
            {
                b.EnableNotified = false;
                Call(b, static x => x.CallOnDisable());
            }
            Coroutines.StopAll(b);
            // A behaviour that never woke gets no OnDestroy, so Awake and OnDestroy stay paired.
            if (b.Awoken) Call(b, static x => x.CallOnDestroy());
            _deadBehaviours++;
            _snapshotDirty = true;
        }
        component.IsDestroyed = true;
        component.OnDetached();
        component.gameObject.RemoveComponent(component);
    }

    private void DestroyGameObject(GameObject root)
    {
        var objects = new List<GameObject>();
        CollectSubtree(root, objects);
        var behaviours = new List<Behaviour>();
        foreach (var go in objects)
        {
            foreach (var c in go.ComponentList)
            {
                if (c is Behaviour b && !b.IsDestroyed) behaviours.Add(b);
            }
        }
        behaviours.Sort(CompareByOrder);
        // Marked first so that hooks below cannot start a second destruction of the same subtree.
        foreach (var go in objects) go.Destroying = true;
        foreach (var b in behaviours) b.Destroying = true;
        // Every OnDisable in the subtree runs before the first OnDestroy, whatever object each
        // behaviour sits on.
        foreach (var b in behaviours)
        {
            if (!b.EnableNotified) continue;
            b.EnableNotified = false;
            Call(b, static x => x.CallOnDisable());
        }
        foreach (var b in behaviours) Coroutines.StopAll(b);
        foreach (var b in behaviours)
        {
            if (b.Awoken) Call(b, static x => x.CallOnDestroy());
            // Marked one at a time, so during OnDestroy the behaviours earlier in execution order
            // already compare equal to null while later ones are still live.
            b.IsDestroyed = true;
            _deadBehaviours++;
        }
        foreach (var go in objects)
        {
            foreach (var c in go.ComponentList)
            {
                // Behaviours handled above are already marked; this reaches the components that
                // have no hooks to run.
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                c.OnDetached();
            }
            go.IsDestroyed = true;
            go.activeInHierarchy = false;
            _deadObjects++;
        }
        _snapshotDirty = true;
        var parent = root.transform.ParentUnchecked;
        // Only the top of the subtree is unlinked; links inside it go away together with the tree.
        if (parent != null) parent.ChildList.Remove(root.transform);
        else root.scene.Roots.Remove(root);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.ChildList)
        {
            if (!child.IsDestroyed) CollectSubtree(child.gameObject, into);
        }
    }

    // ---- scene building ----

    internal void SuspendActivation() => _suspendActivation++;

    /// <summary>Ends a build: every behaviour made meanwhile wakes and enables, by execution order.</summary>
    internal void ResumeActivation()
    {
        // Builds nest: after two suspends the first resume takes the depth from 2 to 1 and
        // returns, and the second reaches 0 and wakes the queue.
        if (--_suspendActivation > 0) return;
        while (_deferredActivation.Count > 0)
        {
            var batch = _deferredActivation.ToArray();
            _deferredActivation.Clear();
            // Cleared for the whole batch before any hook runs, so a hook that starts another
            // build can have these behaviours deferred again.
            foreach (var b in batch) b.ActivationDeferred = false;
            Array.Sort(batch, CompareByOrder);
            foreach (var b in batch) RefreshBehaviour(b);
        }
    }

    // ---- finds ----

    internal Component? FindFirstComponent(Type type, bool includeInactive)
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.scene.isLoaded || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    internal IEnumerable<Component> FindComponents(Type type, bool includeInactive)
    {
        // Collected into a list up front, so the caller may create or destroy objects while
        // enumerating the result.
        var list = new List<Component>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.scene.isLoaded || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.ComponentList)
            {
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
            }
        }
        return list;
    }

    internal GameObject? FindByName(string name, bool includeInactive)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // For "/UI/Panel/Button" the root name is "UI" and "Panel/Button" is looked up beneath
            // it. "/UI" has no slash left after trimming, so it matches root objects only.
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in Scenes.AllLoaded())
            {
                foreach (var root in scene.Roots)
                {
                    if (root.IsDestroyed || root.name != rootName) continue;
                    var found = slash < 0 ? root.transform : root.transform.Find(trimmed[(slash + 1)..]);
                    // An inactive match does not end the search; a later root of the same name can
                    // still supply an active one.
                    if (found != null && (includeInactive || found.gameObject.activeInHierarchy)) return found.gameObject;
                }
            }
            return null;
        }
        // A name without a slash matches at any depth, and the earliest registered object wins.
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.scene.isLoaded || go.name != name) continue;
            if (includeInactive || go.activeInHierarchy) return go;
        }
        return null;
    }

    internal IEnumerable<GameObject> FindByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (!go.IsDestroyed && go.scene.isLoaded && go.activeInHierarchy && go.CompareTag(tag)) list.Add(go);
        }
        return list;
    }

    // ---- application notifications ----

    internal void BroadcastFocus(bool focused) => Broadcast(b => b.CallOnApplicationFocus(focused), activeOnly: true);

    internal void BroadcastPause(bool paused) => Broadcast(b => b.CallOnApplicationPause(paused), activeOnly: true);

    /// <summary>
    /// Unlike focus and pause, quitting also reaches behaviours on inactive objects, provided they
    /// have woken.
    /// </summary>
    internal void BroadcastQuit() => Broadcast(static b => b.CallOnApplicationQuit(), activeOnly: false);

    private void Broadcast(Action<Behaviour> hook, bool activeOnly)
    {
        // Iterates a copy, since hooks may add behaviours; the list's order makes notifications
        // follow execution order.
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsDestroyed || !b.Awoken || (activeOnly && !b.gameObject.activeInHierarchy)) continue;
            Call(b, hook);
        }
    }

    /// <summary>Destroys every object, persistent ones too, running their hooks; then drops routines and posts.</summary>
    internal void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        foreach (var scene in Scenes.AllLoaded().ToArray())
        {
            // Copied because destroying a root removes it from scene.Roots.
            foreach (var root in scene.Roots.ToArray()) DestroyImmediate(root);
        }
        // Comes after the destroy hooks, so that routines and posts they start are dropped as
        // well.
        Coroutines.Clear();
        SyncContext.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        _delayedDestroy.Clear();
    }

    private static void Call(Behaviour b, Action<Behaviour> hook)
    {
        // A throwing hook is logged and goes no further, so the remaining behaviours still get
        // their turn. Callers set their flags before calling, which keeps state consistent after a
        // failure.
        try { hook(b); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }
}
