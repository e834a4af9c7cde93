/*
 * Checks which graphics a screen point hits, in what order, and how a missing raycaster or event
 * system is supplied. The tests build canvases and images with the base class helpers, then run a
 * frame with Settle so that layout and draw order are current before anything is probed. HitsAt
 * queries the base class's System directly, while Click and MoveTo report mouse input to Host and
 * step frames, so they exercise whichever event system is active. Images share the centre (640,
 * 360), so one point compares their order.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class RaycastTests : UIEventsTestBase
{
    /// <summary>
    /// The first two rows swap the orders while creation order stays the same, which shows that
    /// sorting order outranks creation order. The third row uses equal negative orders, leaving
    /// creation order to decide.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "FirstImage", "SecondImage")]
    [InlineData(0, 5, "SecondImage", "FirstImage")]
    [InlineData(-3, -3, "SecondImage", "FirstImage")] // equal orders: the canvas made later draws on top
    public void Canvases_sort_topmost_first_by_sorting_order(int firstOrder, int secondOrder, string top, string bottom)
    {
        var first = NewEventCanvas("First", firstOrder);
        NewImage("FirstImage", first.transform, V(200, 200));
        var second = NewEventCanvas("Second", secondOrder);
        NewImage("SecondImage", second.transform, V(200, 200));
        Settle();

        Assert.Equal([top, bottom], HitsAt(640, 360));
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_are_on_top()
    {
        var canvas = NewEventCanvas();
        var first = NewImage("First", canvas.transform, V(300, 300));
        NewImage("FirstChild", first.transform, V(100, 100));
        var second = NewImage("Second", canvas.transform, V(200, 200));
        Settle();

        Assert.Equal(["Second", "FirstChild", "First"], HitsAt(640, 360));
        // At 120 px right of centre the point is outside Second (100 px to each side) and
        // FirstChild (50 px), but still inside First (150 px).
        Assert.Equal(["First"], HitsAt(640 + 120, 360));

        // Moving First to the end of the sibling list lifts its whole subtree, so FirstChild
        // passes Second along with its parent. The new order is read after another frame.
        first.transform.SetAsLastSibling();
        Settle();
        Assert.Equal(["FirstChild", "First", "Second"], HitsAt(640, 360));
        _ = second;
    }

    [Fact]
    public void Nested_canvas_with_override_sorting_is_topmost_even_when_made_first()
    {
        var back = NewEventCanvas("Back", 1);
        var popup = NewCentered("Popup", back.transform, V(100, 100));
        var nested = popup.gameObject.AddComponent<Canvas>();
        // The override frees the nested canvas from its parent's order of 1, so its own 10 beats
        // Front's 5. Its parent was created first and has the lowest order, so neither fact can
        // explain the popup coming out on top.
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        // The nested canvas needs its own raycaster, since a canvas without one yields no hits.
        popup.gameObject.AddComponent<GraphicRaycaster>();
        NewImage("PopupImage", popup, V(100, 100));
        NewImage("BackImage", back.transform, V(300, 300));
        var front = NewEventCanvas("Front", 5);
        NewImage("FrontImage", front.transform, V(300, 300));
        Settle();

        Assert.Equal(["PopupImage", "FrontImage", "BackImage"], HitsAt(640, 360));
    }

    [Fact]
    public void Results_carry_their_module_depth_and_sorting_order()
    {
        var canvas = NewEventCanvas("Canvas", 7);
        NewImage("Under", canvas.transform, V(200, 200));
        NewImage("Over", canvas.transform, V(200, 200));
        Settle();

        var results = new List<RaycastResult>();
        System.RaycastAll(new PointerEventData(System) { position = V(640, 360) }, results);

        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.Same(canvas.GetComponent<GraphicRaycaster>(), r.module));
        Assert.All(results, r => Assert.Equal(7, r.sortingOrder));
        Assert.All(results, r => Assert.Equal(V(640, 360), r.screenPosition));
        // Both images share a canvas and a sorting order, so depth is what separates them: the
        // topmost result has the greater depth.
        Assert.True(results[0].depth > results[1].depth);
    }

    public enum PassThrough { RaycastTargetOff, GroupNotBlocking, Disabled, Inactive }

    [Theory]
    [InlineData(PassThrough.RaycastTargetOff)]
    [InlineData(PassThrough.GroupNotBlocking)]
    [InlineData(PassThrough.Disabled)]
    [InlineData(PassThrough.Inactive)]
    public void Top_image_that_does_not_take_input_lets_the_tap_through(PassThrough how)
    {
        var canvas = NewEventCanvas();
        var bottom = NewImage("Bottom", canvas.transform, V(300, 300));
        bottom.gameObject.AddComponent<ClickLog>();
        // The holder wraps Top but not Bottom, so blocking a group or deactivating an object here
        // affects the upper image alone.
        var holder = NewCentered("Holder", canvas.transform, V(300, 300));
        var top = NewImage("Top", holder, V(300, 300));
        top.gameObject.AddComponent<ClickLog>();
        switch (how)
        {
            case PassThrough.RaycastTargetOff: top.raycastTarget = false; break;
            case PassThrough.GroupNotBlocking: holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case PassThrough.Disabled: top.enabled = false; break;
            case PassThrough.Inactive: holder.gameObject.SetActive(false); break;
        }
        Settle();

        Assert.Equal(["Bottom"], HitsAt(640, 360));
        Click(640, 360);
        // Both images log clicks, so this single entry shows that Bottom received the tap and also
        // that Top did not.
        Assert.Equal(["Bottom:Click"], EventLog.Entries);
    }

    [Fact]
    public void Rect_mask_clips_hits_on_its_children()
    {
        var canvas = NewEventCanvas();
        var viewport = NewCentered("Viewport", canvas.transform, V(100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        NewImage("Content", viewport, V(400, 400));
        Settle();

        // The mask reaches 50 px from the centre and the content 200 px. An offset of 40 is inside
        // both, while 80 is inside the content but outside the mask.
        Assert.Equal(["Content"], HitsAt(640 + 40, 360));
        Assert.Empty(HitsAt(640 + 80, 360));
    }

    [Fact]
    public void Canvas_without_raycaster_is_not_hit()
    {
        var canvas = NewCanvas();
        NewImage("Image", canvas.transform, V(200, 200));
        Settle();

        Assert.Empty(HitsAt(640, 360));
    }

    [Fact]
    public void Pointer_over_game_object_follows_the_frame_hit()
    {
        var canvas = NewEventCanvas();
        NewImage("Image", canvas.transform, V(200, 200));
        Settle();

        // MoveTo steps a frame, and the query answers from that frame's hit. The image spans x 540
        // to 740, so (100, 100) misses it. The mouse is reported both without an id and as pointer
        // 0.
        MoveTo(640, 360);
        Assert.True(System.IsPointerOverGameObject());
        Assert.True(System.IsPointerOverGameObject(0));
        MoveTo(100, 100);
        Assert.False(System.IsPointerOverGameObject());
    }

    [Fact]
    public void Ensure_raycaster_adds_one_once_and_makes_an_event_system()
    {
        // The base class's event system has to be inactive before EnsureRaycaster runs, otherwise
        // there would be no need for a new one and the NotSame check below would fail.
        System.gameObject.SetActive(false);
        var canvas = NewCanvas();

        var first = UIBootstrap.EnsureRaycaster(canvas);
        var second = UIBootstrap.EnsureRaycaster(canvas);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(canvas.GetComponents<GraphicRaycaster>());
        Assert.NotNull(EventSystem.current);
        Assert.NotSame(System, EventSystem.current);
        Assert.NotNull(EventSystem.current!.currentInputModule);
    }

    [Fact]
    public void A_control_made_without_an_event_system_brings_a_hidden_persistent_one_that_processes_input()
    {
        // Immediate destruction clears EventSystem.current before the control is made. From here
        // on System refers to a destroyed object, so this test must drive input through Host and
        // not call HitsAt.
        EngineObject.DestroyImmediate(System.gameObject);
        Assert.Null(EventSystem.current);
        var canvas = NewEventCanvas();
        var button = NewImage("Button", canvas.transform, V(100, 100)).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Read before any frame runs, so the replacement must already exist once the button has
        // been added. The click afterwards shows that it processes input as well.
        var made = EventSystem.current;
        Settle();
        Click(640, 360);

        Assert.NotNull(made);
        Assert.Equal(HideFlags.HideAndDontSave, made!.gameObject.hideFlags);
        Assert.Equal("DontDestroyOnLoad", made.gameObject.scene.name);
        Assert.Equal(1, clicks);
    }
}
