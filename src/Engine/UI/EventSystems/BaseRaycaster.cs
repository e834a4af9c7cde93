using Engine.UI;

namespace Engine.EventSystems;

/// <summary>Finds the objects under a pointer for the event system; every enabled raycaster takes part.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Adds the hits under <paramref name="eventData"/>'s position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>Overlay canvases need no camera.</summary>
    public virtual object? eventCamera => null;

    protected override void OnEnable()
    {
        var list = EventSystemContext.Current.Raycasters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => EventSystemContext.Current.Raycasters.Remove(this);

    public override string ToString() => $"{name} ({GetType().Name})";
}
