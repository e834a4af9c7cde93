using System.Numerics;

namespace Engine.EventSystems;

/// <summary>What every event carries: whether a handler has already dealt with it.</summary>
public abstract class AbstractEventData
{
    public bool used { get; private set; }

    /// <summary>Marks the event as dealt with; later stages that check it leave it alone.</summary>
    public void Use() => used = true;

    public virtual void Reset() => used = false;
}

/// <summary>An event sent by an event system: selection changes, submit, cancel, update-selected.</summary>
public class BaseEventData : AbstractEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public BaseInputModule? currentInputModule => eventSystem.OrNull()?.currentInputModule;

    /// <summary>The system's selected object; setting it selects through the system.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem.OrNull()?.currentSelectedGameObject;
        set => eventSystem.OrNull()?.SetSelectedGameObject(value, this);
    }
}

/// <summary>
/// The state of one pointer (a mouse button; the simulated touch is the primary button) as the input
/// module tracks it from frame to frame. Positions are screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>How a button changed this frame.</summary>
    public enum FramePressState
    {
        Pressed,
        Released,
        PressedAndReleased,
        NotChanged,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons.</summary>
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    /// <summary>Presses in quick succession on the same object; 1 for a single press.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>The object under the pointer that received enter (the raycast hit, not the handler).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press: the down handler, else the click handler.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object the pointer was over at the press, whether or not it handled it.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The previous <see cref="pointerPress"/>, for counting repeated clicks.</summary>
    public GameObject? lastPress { get; set; }

    /// <summary>The drag handler found at the press; it receives the drag events.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>Objects that received enter and have not had exit yet, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Always null: overlay canvases need no camera.</summary>
    public object? pressEventCamera => null;

    public object? enterEventCamera => null;

    public bool eligibleForClick { get; set; }

    /// <summary>False lets a drag start at the first movement (sliders clear it when the press lands on them).</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} delta {delta} button {button} press {pointerPress?.name ?? "-"} " +
        $"drag {pointerDrag?.name ?? "-"} enter {pointerEnter?.name ?? "-"} dragging {dragging}";
}
