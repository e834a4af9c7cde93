namespace Engine.EventSystems;

/// <summary>Turns raw input into events; the event system on the same object runs it once a frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    private readonly List<RaycastResult> _raycastCache = new();

    protected EventSystem? eventSystem => GetComponent<EventSystem>();

    /// <summary>Hits of the last raycast, topmost first; reused between calls.</summary>
    protected List<RaycastResult> raycastResultCache => _raycastCache;

    /// <summary>Reads input and sends this frame's events.</summary>
    public abstract void Process();

    /// <summary>Called every frame before <see cref="Process"/>.</summary>
    public virtual void UpdateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (candidate.gameObject.IsLive()) return candidate;
        }
        return default;
    }

    /// <summary>The lowest object that is <paramref name="a"/> or an ancestor of it and also of <paramref name="b"/>.</summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (!a.IsLive() || !b.IsLive()) return null;
        for (var t1 = a!.transform; t1 != null; t1 = t1.parent)
        {
            for (var t2 = b!.transform; t2 != null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the hover to <paramref name="newEnterTarget"/>: exit goes to the objects the pointer left (innermost
    /// first), enter to the ones it came over (outermost last), each object on the way receiving its own event.
    /// Objects shared by both chains hear nothing.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (!newEnterTarget.IsLive() || !data.pointerEnter.IsLive())
        {
            foreach (var hovered in data.hovered.ToArray()) ExecuteEvents.Execute(hovered, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            data.pointerEnter = null;
            if (!newEnterTarget.IsLive()) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnterTarget)) return;
        var commonRoot = FindCommonRoot(data.pointerEnter, newEnterTarget);
        if (data.pointerEnter.IsLive())
        {
            for (var t = data.pointerEnter!.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget!.transform; t != null; t = t.parent)
        {
            if (commonRoot != null && ReferenceEquals(commonRoot.transform, t)) break;
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
        // Destroyed objects drop out of the hover list rather than pinning it.
        data.hovered.RemoveAll(static go => !go.IsLive());
    }
}
