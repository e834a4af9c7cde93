namespace Engine.Events;

/// <summary>
/// The listener list shared by the bindable events. Invoking walks a snapshot that is rebuilt only
/// after the list changed, so listeners added or removed while an invoke runs take effect on the next
/// one, and a steady list costs no allocation per invoke.
/// </summary>
public abstract class BindableEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    /// <summary>Registrations currently held; a delegate added twice counts twice.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate? listener)
    {
        if (listener is null)
        {
            PlatformLog.LogWarning($"[{GetType().Name}] ignored a null listener");
            return;
        }
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the most recent registration of <paramref name="listener"/>, as <c>-=</c> does on a delegate.</summary>
    public void RemoveListener(TDelegate? listener)
    {
        if (listener is null) return;
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!_listeners[i].Equals(listener)) continue;
            _listeners.RemoveAt(i);
            _dirty = true;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The listeners to call for one invoke; the array is never mutated once handed out.</summary>
    private protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.Count == 0 ? Array.Empty<TDelegate>() : _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}

/// <summary>A callback list without arguments.</summary>
public sealed class BindableEvent : BindableEventBase<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot())
        {
            try { listener(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}

/// <summary>A callback list with one argument.</summary>
public sealed class BindableEvent<T0> : BindableEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(arg0); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}

/// <summary>A callback list with two arguments.</summary>
public sealed class BindableEvent<T0, T1> : BindableEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(arg0, arg1); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}
