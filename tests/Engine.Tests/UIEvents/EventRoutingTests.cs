/*
 * Checks which objects receive pointer, wheel, selection and key events, and in what order. Target
 * creates images, the tests attach handlers that write name:event strings to the shared
 * EventLog.Entries, and after simulated input the entries are compared with an expected list.
 * Because the entries add up, tests clear them between steps to see only what the next input
 * causes. The private handler classes at the end implement only a few interfaces each, which shows
 * where an event goes when an object does not handle it.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class EventRoutingTests : UIEventsTestBase
{
    private Canvas _canvas = null!;

    /// <summary>
    /// Without a parent the image goes directly under the canvas, and without a position it is
    /// centred there, so the default 200x200 target covers (640, 360).
    /// </summary>
    private Image Target(string name, Transform? parent = null, Vector2? size = null, Vector2 position = default)
    {
        // Created by the first call and reused by later ones, so all targets of a test share one
        // canvas.
        _canvas ??= NewEventCanvas();
        var image = NewImage(name, parent ?? _canvas.transform, size ?? V(200, 200), position);
        return image;
    }

    [Fact]
    public void Press_drag_release_sends_drag_events_in_order_and_no_click()
    {
        Target("Box").gameObject.AddComponent<EventLog>();
        Settle();

        Press(640, 360);
        Assert.Equal(["Box:Enter", "Box:Down", "Box:InitDrag"], EventLog.Entries);
        EventLog.Entries.Clear();

        MoveTo(646, 360); // under the 10 px threshold
        Assert.Empty(EventLog.Entries);
        // Now 12 pixels from the press, past the threshold: BeginDrag and the first Drag both come
        // from this one move.
        MoveTo(652, 360);
        Assert.Equal(["Box:BeginDrag", "Box:Drag"], EventLog.Entries);
        EventLog.Entries.Clear();

        MoveTo(660, 365);
        Assert.Equal(["Box:Drag"], EventLog.Entries);
        EventLog.Entries.Clear();

        Release(660, 365);
        // The pointer is still over the box, so the missing Click is due to the drag and not to
        // where the release happened.
        Assert.Equal(["Box:Up", "Box:EndDrag"], EventLog.Entries);
    }

    /// <summary>
    /// The threshold is inclusive: at 10, a distance of 10 starts a drag and 9 does not. All the
    /// distances stay inside the box, whose edges are 100 pixels from its centre.
    /// </summary>
    [Theory]
    [InlineData(10, 9, false)]
    [InlineData(10, 10, true)]
    [InlineData(0, 1, true)]
    [InlineData(30, 20, false)]
    public void Drag_begins_once_the_pointer_is_threshold_pixels_from_the_press(int threshold, int distance, bool begins)
    {
        System.pixelDragThreshold = threshold;
        Target("Box").gameObject.AddComponent<EventLog>();
        Settle();
        Press(600, 360);
        EventLog.Entries.Clear();

        MoveTo(600, 360 + distance);
        Release(600, 360 + distance);

        Assert.Equal(begins, EventLog.Entries.Contains("Box:BeginDrag"));
        // Press and release hit the same box, so the gesture ends either as a drag or as a click,
        // never as both.
        Assert.Equal(!begins, EventLog.Entries.Contains("Box:Click"));
    }

    [Fact]
    public void Pressed_object_that_does_not_drag_hears_up_when_a_parent_drag_starts()
    {
        var list = Target("List", size: V(400, 400));
        list.gameObject.AddComponent<DragOnly>();
        Target("Item", list.transform).gameObject.AddComponent<PressOnly>();
        Settle();

        Press(640, 360);
        // The press went to Item, but the drag goes to List, the nearest parent that handles it.
        // Item is told Up as the drag begins, so the later release sends it neither a second Up
        // nor a Click.
        MoveTo(640, 390);
        Release(640, 390);

        Assert.Equal(["Item:Down", "List:BeginDrag", "Item:Up", "List:Drag", "List:EndDrag"], EventLog.Entries);
    }

    [Fact]
    public void Click_bubbles_to_the_nearest_parent_with_a_handler()
    {
        var outer = Target("Outer", size: V(400, 400));
        outer.gameObject.AddComponent<ClickLog>();
        var middle = Target("Middle", outer.transform, V(300, 300));
        middle.gameObject.AddComponent<ClickLog>();
        var plain = Target("Plain", middle.transform, V(100, 100));
        Settle();

        // Plain is hit but handles no clicks, so the event climbs to Middle and stops there; Outer
        // hears nothing.
        Click(640, 360);
        Assert.Equal(["Middle:Click"], EventLog.Entries);

        // A disabled handler counts as absent, so the same click now climbs one level further.
        middle.GetComponent<ClickLog>()!.enabled = false;
        EventLog.Entries.Clear();
        Click(640, 360);
        Assert.Equal(["Outer:Click"], EventLog.Entries);
        _ = plain;
    }

    [Fact]
    public void Release_over_another_object_is_not_a_click()
    {
        Target("Left", position: V(-200, 0)).gameObject.AddComponent<EventLog>();
        Target("Right", position: V(200, 0)).gameObject.AddComponent<EventLog>();
        // Larger than the 400 pixel jump below, so no drag begins and the click can only be
        // missing because the release is over another object.
        System.pixelDragThreshold = 1000;
        Settle();

        Press(440, 360);
        Release(840, 360);

        // The release lands with a jump: hover moves first, then the up goes to the object that took the press.
        Assert.Equal(["Left:Enter", "Left:Down", "Left:InitDrag", "Left:Exit", "Right:Enter", "Left:Up"], EventLog.Entries);
    }

    [Fact]
    public void Press_and_release_between_two_frames_still_clicks()
    {
        Target("Box").gameObject.AddComponent<ClickLog>();
        Settle();

        // All three reports come before a single step. The button is up again when the frame runs,
        // so the press and release must be taken from the reported changes and not from the
        // button's final state.
        Host.Input.ReportMousePosition(V(640, 360));
        Host.Input.ReportMouseButton(0, true);
        Host.Input.ReportMouseButton(0, false);
        Host.Step();

        Assert.Equal(["Box:Click"], EventLog.Entries);
    }

    [Fact]
    public void Right_button_does_not_click_controls_but_reaches_handlers_with_its_button()
    {
        var button = Target("Button").gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Sits on the same object as the button, to show that the right-button release does arrive
        // there although onClick stays silent.
        var probe = button.gameObject.AddComponent<ButtonProbe>();
        Settle();

        Press(640, 360, 1);
        Release(640, 360, 1);

        Assert.Equal(0, clicks);
        Assert.Equal([PointerEventData.InputButton.Right], probe.Buttons);
    }

    [Fact]
    public void Enter_and_exit_go_only_to_the_objects_the_pointer_came_over_or_left()
    {
        var panel = Target("Panel", size: V(600, 300));
        panel.gameObject.AddComponent<EventLog>();
        Target("A", panel.transform, V(100, 100), V(-150, 0)).gameObject.AddComponent<EventLog>();
        Target("B", panel.transform, V(100, 100), V(150, 0)).gameObject.AddComponent<EventLog>();
        Settle();

        // Panel covers x 340 to 940, A 440 to 540 and B 740 to 840. Entering A also enters its
        // parent, the child first.
        MoveTo(490, 360);
        Assert.Equal(["A:Enter", "Panel:Enter"], EventLog.Entries);
        EventLog.Entries.Clear();

        // Going from one child to the other never leaves Panel, so Panel gets neither Exit nor
        // Enter.
        MoveTo(790, 360);
        Assert.Equal(["A:Exit", "B:Enter"], EventLog.Entries);
        EventLog.Entries.Clear();

        // The gap between the children belongs to Panel, which already counts as entered; only B
        // is left.
        MoveTo(640, 360);
        Assert.Equal(["B:Exit"], EventLog.Entries);
        EventLog.Entries.Clear();

        MoveTo(10, 10);
        Assert.Equal(["Panel:Exit"], EventLog.Entries);
    }

    [Fact]
    public void Wheel_goes_to_the_nearest_scroll_handler_above_the_hit()
    {
        var list = Target("List", size: V(400, 400));
        list.gameObject.AddComponent<EventLog>();
        // Row lies under the pointer but handles only clicks, so the wheel event has to climb to
        // List.
        Target("Row", list.transform, V(100, 100)).gameObject.AddComponent<ClickLog>();
        Settle();
        MoveTo(640, 360);
        // Drops the entries made by moving the pointer in, leaving only the wheel's effect.
        EventLog.Entries.Clear();

        Host.Input.ReportScroll(V(0, 1));
        Host.Step();

        Assert.Equal(["List:Scroll"], EventLog.Entries);
    }

    [Fact]
    public void Selection_changes_send_deselect_then_select_and_return_submits_the_selected()
    {
        var a = Target("A").gameObject.AddComponent<EventLog>();
        var b = Target("B").gameObject.AddComponent<EventLog>();

        System.SetSelectedGameObject(a.gameObject);
        System.SetSelectedGameObject(b.gameObject);
        // Selecting the object that is already selected must send nothing, so the list below holds
        // no second pair for B.
        System.SetSelectedGameObject(b.gameObject);
        Assert.Equal(["A:Select", "A:Deselect", "B:Select"], EventLog.Entries);
        EventLog.Entries.Clear();

        Key(KeyCode.Return);
        Key(KeyCode.Escape);
        Assert.Equal(["B:Submit", "B:Cancel"], EventLog.Entries);

        // B stays selected, so the silence after Return comes from this switch and not from a
        // missing target.
        System.sendNavigationEvents = false;
        EventLog.Entries.Clear();
        Key(KeyCode.Return);
        Assert.Empty(EventLog.Entries);
    }

    [Fact]
    public void Pressing_empty_space_clears_the_selection()
    {
        var button = Target("Button").gameObject.AddComponent<Button>();
        Settle();

        Click(640, 360);
        Assert.Same(button.gameObject, System.currentSelectedGameObject);

        // (50, 50) is outside the button, which covers x 540 to 740 and y 260 to 460.
        Click(50, 50);
        Assert.Null(System.currentSelectedGameObject);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_on_the_object_still_run()
    {
        using var log = new LogCapture();
        var box = Target("Box").gameObject;
        box.AddComponent<ThrowingClick>();
        box.AddComponent<ClickLog>();
        Settle();

        Click(640, 360);

        // ClickLog sits on the same object as the throwing handler, so its entry shows that the
        // exception did not end the dispatch.
        Assert.Equal(["Box:Click"], EventLog.Entries);
        Assert.True(log.Has(LogType.Exception, "handler failed"));
    }

    [Fact]
    public void Execute_hierarchy_returns_the_object_that_handled()
    {
        // No canvas and no input are needed here, because the dispatch functions are called
        // directly on plain objects.
        var parent = new GameObject("Parent");
        parent.AddComponent<ClickLog>();
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        var data = new PointerEventData(System);

        Assert.Same(parent, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
        Assert.Same(parent, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.pointerClickHandler));
        // Execute looks only at the given object and does not climb, so the child without a
        // handler yields false.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.pointerClickHandler));
        // Nothing up the chain handles drags, hence null and no new entry.
        Assert.Null(ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.dragHandler));
        // One entry only: GetEventHandler looks the handler up without calling it, and
        // ExecuteHierarchy called it once.
        Assert.Equal(["Parent:Click"], EventLog.Entries);
    }

    [Fact]
    public void Only_the_current_event_system_processes_input()
    {
        var other = new GameObject("Other");
        other.AddComponent<EventSystem>();
        other.AddComponent<StandaloneInputModule>();
        Target("Box").gameObject.AddComponent<ClickLog>();
        Settle();
        // Adding a second event system does not replace the current one. The single Click below
        // shows that the two do not both process the input.
        Assert.Same(System, EventSystem.current);

        Click(640, 360);
        Assert.Equal(["Box:Click"], EventLog.Entries);

        // The other system is made current and the first is switched off, so this click can only
        // come through the second one.
        EventSystem.current = other.GetComponent<EventSystem>();
        System.gameObject.SetActive(false);
        EventLog.Entries.Clear();
        Click(640, 360);
        Assert.Equal(["Box:Click"], EventLog.Entries);
    }

    /// <summary>
    /// Has no pointer-down or pointer-up interface, so a press cannot stop at this object.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => EventLog.Entries.Add($"{name}:BeginDrag");
        public void OnDrag(PointerEventData eventData) => EventLog.Entries.Add($"{name}:Drag");
        public void OnEndDrag(PointerEventData eventData) => EventLog.Entries.Add($"{name}:EndDrag");
    }

    /// <summary>
    /// Handles clicks too, so that an unwanted click after a drag would show up in the entries.
    /// </summary>
    private sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData eventData) => EventLog.Entries.Add($"{name}:Down");
        public void OnPointerUp(PointerEventData eventData) => EventLog.Entries.Add($"{name}:Up");
        public void OnPointerClick(PointerEventData eventData) => EventLog.Entries.Add($"{name}:Click");
    }

    /// <summary>
    /// Keeps the button of each release in a list of its own, since the shared entries hold only
    /// names and events.
    /// </summary>
    private sealed class ButtonProbe : Behaviour, IPointerUpHandler
    {
        public List<PointerEventData.InputButton> Buttons { get; } = new();
        public void OnPointerUp(PointerEventData eventData) => Buttons.Add(eventData.button);
    }

    private sealed class ThrowingClick : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
