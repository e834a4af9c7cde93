using System.Numerics;
using Engine.EventSystems;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.UIEvents;

/// <summary>A 1280x720 screen with an event system, and helpers to build hit targets and drive the mouse.</summary>
public abstract class UIEventsTestBase : UITestBase
{
    protected UIEventsTestBase()
    {
        var go = new GameObject("EventSystem");
        System = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        EventLog.Entries.Clear();
        // Park the pointer off every target.
        Host.Input.ReportMousePosition(new Vector2(-100, -100));
    }

    protected EventSystem System { get; }

    /// <summary>A root canvas with a raycaster.</summary>
    protected static Canvas NewEventCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = NewCanvas(name, sortingOrder);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image centred on the parent's centre, offset by <paramref name="position"/>; the screen centre is (640, 360).</summary>
    protected static Image NewImage(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var rt = NewCentered(name, parent, size, position);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>Runs a frame so layout and draw order are up to date before input arrives.</summary>
    protected void Settle() => Host.Step();

    protected void MoveTo(float x, float y)
    {
        Host.Input.ReportMousePosition(new Vector2(x, y));
        Host.Step();
    }

    protected void Press(float x, float y, int button = 0)
    {
        Host.Input.ReportMousePosition(new Vector2(x, y));
        Host.Input.ReportMouseButton(button, true);
        Host.Step();
    }

    protected void Release(float x, float y, int button = 0)
    {
        Host.Input.ReportMousePosition(new Vector2(x, y));
        Host.Input.ReportMouseButton(button, false);
        Host.Step();
    }

    protected void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    protected void Key(KeyCode key)
    {
        Host.Input.ReportKey(key, true);
        Host.Step();
        Host.Input.ReportKey(key, false);
        Host.Step();
    }

    /// <summary>The raycast hits at a screen point, topmost first.</summary>
    protected List<string> HitsAt(float x, float y)
    {
        var results = new List<RaycastResult>();
        System.RaycastAll(new PointerEventData(System) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }
}

/// <summary>Writes every event it receives to a shared list as "name:Event".</summary>
public class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public static List<string> Entries { get; } = new();

    private void Write(string what) => Entries.Add($"{name}:{what}");

    public void OnPointerEnter(PointerEventData eventData) => Write("Enter");
    public void OnPointerExit(PointerEventData eventData) => Write("Exit");
    public void OnPointerDown(PointerEventData eventData) => Write("Down");
    public void OnPointerUp(PointerEventData eventData) => Write("Up");
    public void OnPointerClick(PointerEventData eventData) => Write("Click");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Write("InitDrag");
    public void OnBeginDrag(PointerEventData eventData) => Write("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Write("Drag");
    public void OnEndDrag(PointerEventData eventData) => Write("EndDrag");
    public void OnScroll(PointerEventData eventData) => Write("Scroll");
    public void OnSelect(BaseEventData eventData) => Write("Select");
    public void OnDeselect(BaseEventData eventData) => Write("Deselect");
    public void OnSubmit(BaseEventData eventData) => Write("Submit");
    public void OnCancel(BaseEventData eventData) => Write("Cancel");
}

/// <summary>Handles clicks only, so other events bubble past it.</summary>
public class ClickLog : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => EventLog.Entries.Add($"{name}:Click");
}
