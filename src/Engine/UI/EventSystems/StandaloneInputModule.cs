/*
 * Turns polled mouse and keyboard state into event calls on scene objects, one round for each
 * Process call. Each mouse button keeps a PointerEventData in _pointers between frames, and press,
 * click-count and drag state live there. ProcessMouse casts one ray with the left pointer and
 * shares the hit with the other buttons. For each button, Pointer must refresh the data before
 * ProcessPress reads it, and ProcessDrag comes last because it acts on the drag target that the
 * press stored or the release cleared.
 */
using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// The desktop input module: the mouse (which also stands in for touch) and the Return and Escape keys.
/// Each frame: update-selected to the selected object; submit or cancel unless that used the event;
/// then hover, then for each mouse button press and release and drag; then the wheel.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    private const float DoubleClickSeconds = 0.3f;
    /// <summary>
    /// Entries outlive the frame: a release, a drag step or a double click is judged against what
    /// an earlier frame's press stored here.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    /// <summary>Tracked state of a pointer, or null before it was first seen; -1, -2, -3 are the mouse buttons.</summary>
    public PointerEventData? GetLastPointerEventData(int pointerId) =>
        _pointers.TryGetValue(pointerId < 0 ? pointerId : -1, out var data) ? data : null;

    /// <summary>
    /// A pointer that was never seen counts as over nothing. Ids of zero and up are answered with
    /// the left button's data.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) => GetLastPointerEventData(pointerId)?.pointerEnter.IsLive() ?? false;

    public override void Process()
    {
        var system = eventSystem;
        if (system == null) return;
        // An object that marks the update event as used keeps Return and Escape for itself this
        // frame. Turning off sendNavigationEvents stops submit and cancel but not this update
        // call.
        var used = SendUpdateEventToSelectedObject(system);
        if (system.sendNavigationEvents && !used) SendSubmitOrCancel(system);
        if (Input.mousePresent) ProcessMouse(system);
    }

    protected override void OnDisable()
    {
        // The pointers are forgotten: hovered objects hear exit, so nothing stays highlighted.
        foreach (var data in _pointers.Values) HandlePointerExitAndEnter(data, null);
        // After this the first frame starts from new data, so its delta is zero and click counting
        // restarts at 1.
        _pointers.Clear();
    }

    private static bool SendUpdateEventToSelectedObject(EventSystem system)
    {
        var selected = system.currentSelectedGameObject;
        if (selected == null) return false;
        var data = new BaseEventData(system);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    private static void SendSubmitOrCancel(EventSystem system)
    {
        var selected = system.currentSelectedGameObject;
        if (selected == null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, new BaseEventData(system), ExecuteEvents.submitHandler);
        // The selection is read again here because the submit handler above may have changed it.
        // Both events can go out in one frame.
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(system.currentSelectedGameObject, new BaseEventData(system), ExecuteEvents.cancelHandler);
    }

    private void ProcessMouse(EventSystem system)
    {
        var position = Input.mousePosition;
        var left = Pointer(system, -1, position, PointerEventData.InputButton.Left);
        // Set after Pointer, which zeroes the scroll, so only the left pointer's data carries the
        // wheel.
        left.scrollDelta = Input.mouseScrollDelta;
        // The result list is shared scratch space. RaycastResult is a struct, so the chosen hit
        // stays valid after the list is cleared.
        system.RaycastAll(left, raycastResultCache);
        var hit = FindFirstRaycast(raycastResultCache);
        raycastResultCache.Clear();
        left.pointerCurrentRaycast = hit;

        // Hover first, so a press that lands with a jump (a touch) follows the enter.
        HandlePointerExitAndEnter(left, hit.gameObject);
        ProcessPress(system, left, StateOf(0));
        ProcessDrag(system, left);

        // Button 1 gets pointer id -2 and button 2 gets -3. Both reuse the left pointer's hit,
        // since all three share one position.
        for (var button = 1; button <= 2; button++)
        {
            var data = Pointer(system, -1 - button, position, (PointerEventData.InputButton)button);
            data.pointerCurrentRaycast = hit;
            ProcessPress(system, data, StateOf(button));
            ProcessDrag(system, data);
        }

        if (left.IsScrolling())
        {
            var scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollTarget, left, ExecuteEvents.scrollHandler);
        }
    }

    private PointerEventData Pointer(EventSystem system, int id, Vector2 position, PointerEventData.InputButton button)
    {
        // Data tied to another event system is replaced, not reused. New data starts at the
        // current position, so its first delta is zero and not a jump from the origin.
        if (!_pointers.TryGetValue(id, out var data) || !ReferenceEquals(data.eventSystem, system))
        {
            data = new PointerEventData(system) { pointerId = id, position = position };
            _pointers[id] = data;
        }
        data.Reset();
        data.button = button;
        // Must come before the position is overwritten: moving from (100, 50) to (103, 50) gives
        // (3, 0).
        data.delta = position - data.position;
        data.position = position;
        data.scrollDelta = Vector2.Zero;
        return data;
    }

    private static PointerEventData.FramePressState StateOf(int button)
    {
        var down = Input.GetMouseButtonDown(button);
        var up = Input.GetMouseButtonUp(button);
        // A press and release within one frame is kept as one state, so ProcessPress runs both of
        // its blocks, press first, and a quick click isn't lost.
        if (down && up) return PointerEventData.FramePressState.PressedAndReleased;
        if (down) return PointerEventData.FramePressState.Pressed;
        return up ? PointerEventData.FramePressState.Released : PointerEventData.FramePressState.NotChanged;
    }

    private void ProcessPress(EventSystem system, PointerEventData data, PointerEventData.FramePressState state)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (state is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            // A press elsewhere than on the selected object (or its selectable parent) clears the selection.
            if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), system.currentSelectedGameObject))
                system.SetSelectedGameObject(null, data);

            // An object that only handles clicks can still own the press: without a pointer-down
            // result, the click handler is taken.
            var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.unscaledTime;
            // Counts presses on the same object, each under 0.3 s after the one before. Presses at
            // 1.0, 1.2 and 1.45 s count 1, 2 and 3; one at 1.9 s starts again at 1. A press that
            // no object takes counts 1.
            data.clickCount = ReferenceEquals(pressed, data.lastPress) && pressed != null && now - data.clickTime < DoubleClickSeconds
                ? data.clickCount + 1
                : 1;
            data.clickTime = now;
            data.pointerPress = pressed;
            data.rawPointerPress = over;
            // Unlike pointerPress, this survives the release, so the next press can be compared
            // with it.
            data.lastPress = pressed;

            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            // Sent at the press, before any movement. useDragThreshold is already set, so a
            // handler that changes it has the last word.
            if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (state is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the object that took the press, with no drag
            // in between.
            if (data.eligibleForClick && data.pointerPress != null && ReferenceEquals(data.pointerPress, clickHandler))
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            // End-drag follows pointer-up and click, and the drag fields are cleared only
            // afterwards, so the handler still sees them.
            if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private static void ProcessDrag(EventSystem system, PointerEventData data)
    {
        // On a release frame pointerDrag is already null, so that frame's movement sends no drag
        // event.
        if (!data.IsPointerMoving() || data.pointerDrag == null) return;
        if (!data.dragging && EventSystem.ShouldStartDrag(data.pressPosition, data.position, system.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // A drag is never a click; an object that took the press but not the drag hears its release now.
        data.eligibleForClick = false;
        // Clearing pointerPress keeps the later release from sending a second pointer-up. If one
        // object took both press and drag, it keeps the press and hears pointer-up at the real
        // release.
        if (data.pointerPress != null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }
}
