/*
 * Checks the element tree that mirrors styled visual elements onto game objects and rect
 * transforms. The constructor creates a UIDocument, and tests add elements to its root, let Settle
 * bring the layout up to date, and measure the outcome with ScreenBox. Boxes count y down from the
 * top while Click counts it up from the bottom, so ClickOn converts between them. Scheduled
 * actions are driven by Host.Step with an explicit frame length, which makes their run counts
 * exact.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tests.UIEvents;
using Engine.UI;
using Engine.UIElements;
using Button = Engine.UIElements.Button;
using Label = Engine.UIElements.Label;
using Slider = Engine.UIElements.Slider;
using Toggle = Engine.UIElements.Toggle;

namespace Engine.Tests.UIExtras;

public class ElementTreeTests : UIEventsTestBase
{
    public ElementTreeTests()
    {
        Document = new GameObject("Menu").AddComponent<UIDocument>();
        Root = Document.rootVisualElement;
    }

    private UIDocument Document { get; }
    private VisualElement Root { get; }

    /// <summary>Left, top, width, height of an element from the screen's top-left, y down.</summary>
    private Vector4 ScreenBox(VisualElement e) => Box(e.rectTransform, Root.rectTransform);

    /// <summary>
    /// Clicks the centre of the element's current box, so call Settle first. A box at top 100 with
    /// height 30 is clicked at Screen.height - 115.
    /// </summary>
    private void ClickOn(VisualElement e)
    {
        var b = ScreenBox(e);
        Click(b.X + b.Z / 2f, Screen.height - (b.Y + b.W / 2f));
    }

    /// <summary>
    /// Fixed sizes make the expected positions plain sums of the widths or heights that come
    /// before.
    /// </summary>
    private static VisualElement Sized(string name, float width, float height)
    {
        var e = new VisualElement { name = name };
        e.style.width = width;
        e.style.height = height;
        return e;
    }

    /// <summary>A menu like the main menu's: named panels and buttons, a slot list with classed labels.</summary>
    private void BuildMenu()
    {
        var menu = new VisualElement { name = "main-menu" };
        menu.AddToClassList("menu");
        var newGame = new Button { name = "new-game-button", text = "新游戏" };
        newGame.AddToClassList("menu-button");
        var quit = new Button { name = "quit-button", text = "退出" };
        quit.AddToClassList("menu-button");
        quit.AddToClassList("danger");
        menu.Add(newGame);
        menu.Add(quit);
        Root.Add(menu);

        var slots = new ScrollView { name = "save-slots-container" };
        // The slot button has neither name nor class, so queries by either pass over it, yet they
        // must still descend through it and the column to reach the labels.
        var slot = new Button();
        var column = new VisualElement();
        var slotName = new Label("存档 1");
        slotName.AddToClassList("save-slot-name");
        var description = new Label("第一章");
        description.AddToClassList("save-slot-description");
        column.Add(slotName);
        column.Add(description);
        slot.Add(column);
        slots.Add(slot);
        Root.Add(slots);
    }

    /// <summary>
    /// A null name or class places no condition, and a null expectation means no match.
    /// "menu-button" is on two buttons and the first one added wins; "new-game-button" with
    /// "danger" finds nothing because the conditions must hold on the same element.
    /// </summary>
    [Theory]
    [InlineData("Button", "quit-button", null, "quit-button")]
    [InlineData("VisualElement", "quit-button", null, "quit-button")]
    [InlineData("Label", "quit-button", null, null)]
    [InlineData("Button", null, "menu-button", "new-game-button")]
    [InlineData("Button", "quit-button", "danger", "quit-button")]
    [InlineData("Button", "new-game-button", "danger", null)]
    [InlineData("Label", null, "save-slot-description", "第一章")]
    [InlineData("ScrollView", "save-slots-container", null, "save-slots-container")]
    [InlineData("VisualElement", "missing", null, null)]
    public void Q_finds_the_first_match_by_type_name_and_class_in_depth_first_order(string type, string? name, string? className, string? expected)
    {
        BuildMenu();

        VisualElement? found = type switch
        {
            "Button" => Root.Q<Button>(name, className),
            "Label" => Root.Q<Label>(name, className),
            "ScrollView" => Root.Q<ScrollView>(name, className),
            _ => Root.Q<VisualElement>(name, className),
        };

        // The labels in the menu carry no name, so they are identified by their text.
        Assert.Equal(expected, found is Label label ? label.text : found?.name);
    }

    [Fact]
    public void Q_with_several_classes_needs_all_and_an_empty_query_is_the_element_itself()
    {
        BuildMenu();

        Assert.Equal("quit-button", Root.Q<Button>(null, "menu-button", "danger")?.name);
        // Both classes exist in the menu, but on different elements, so no button has the pair.
        Assert.Null(Root.Q<Button>(null, "menu", "danger"));
        // The search includes the element it starts from, so a query without conditions stops at
        // Root.
        Assert.Same(Root, Root.Q());
        Assert.Equal(["new-game-button", "quit-button"], Root.Query<Button>(className: "menu-button").Select(b => b.name));

        var quit = Root.Q<Button>("quit-button")!;
        // The button stays in the tree; losing the class alone must make the next query miss it.
        quit.RemoveFromClassList("danger");
        Assert.False(quit.ClassListContains("danger"));
        Assert.Null(Root.Q<Button>("quit-button", "danger"));
    }

    [Fact]
    public void Display_none_deactivates_the_object_and_frees_its_room()
    {
        var a = Sized("a", 100, 30);
        var b = Sized("b", 100, 40);
        var c = Sized("c", 100, 50);
        Root.Add(a);
        Root.Add(b);
        Root.Add(c);
        Settle();
        // c starts below a and b at 30 + 40 = 70. Once b is not displayed, c moves up to 30, and
        // it returns to 70 when b is shown again.
        AssertNear(70f, ScreenBox(c).Y);

        b.style.display = DisplayStyle.None;
        Settle();
        Assert.False(b.gameObject!.activeSelf);
        AssertNear(30f, ScreenBox(c).Y);

        b.style.display = DisplayStyle.Flex;
        Settle();
        Assert.True(b.gameObject!.activeInHierarchy);
        AssertNear(70f, ScreenBox(c).Y);

        // Disabling the document deactivates the tree from its root, and enabling it brings b back
        // with no further Settle.
        Document.enabled = false;
        Assert.False(Root.gameObject!.activeInHierarchy);
        Document.enabled = true;
        Assert.True(b.gameObject!.activeInHierarchy);
    }

    [Fact]
    public void Opacity_goes_through_a_canvas_group_clamped_to_one()
    {
        var panel = Sized("panel", 100, 100);
        var child = new Label("text");
        panel.Add(child);
        Root.Add(panel);
        // The group is added when an opacity is set, so an element without one carries no
        // CanvasGroup.
        Assert.Null(panel.gameObject!.GetComponent<CanvasGroup>());

        panel.style.opacity = 0.25f;
        Assert.Equal(0.25f, panel.gameObject!.GetComponent<CanvasGroup>()!.alpha);
        // The label sets no opacity of its own; it gets 0.25 from the group on its parent.
        Assert.Equal(0.25f, CanvasGroup.GetEffectiveAlpha(child.textGraphic.transform));

        // The clamp applies to the stored style too, so reading opacity back gives 1, not 3.
        panel.style.opacity = 3f;
        Assert.Equal(1f, panel.gameObject!.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(1f, panel.style.opacity.value);
    }

    [Fact]
    public void Rows_columns_and_absolute_placement_follow_the_styles()
    {
        var box = Sized("box", 400, 200);
        box.style.flexDirection = FlexDirection.Row;
        var a = Sized("a", 100, 30);
        var b = Sized("b", 60, 20);
        var filler = new VisualElement { name = "filler" };
        var cover = new VisualElement { name = "cover" };
        // The stretched cover fills the box without taking part in the row: it is added first, yet
        // a still starts at the left edge.
        ScrollView.Stretch(cover.style);
        var badge = Sized("badge", 50, 20);
        // Placed from the right and top edges of the box: left is 400 - 10 - 50 = 340, and top is
        // 100 + 5 = 105.
        badge.style.position = Position.Absolute;
        badge.style.right = 10f;
        badge.style.top = 5f;
        box.Add(cover);
        box.Add(a);
        box.Add(b);
        box.Add(filler);
        box.Add(badge);
        // Pushes the box down by 100, so a position measured from the box instead of the screen
        // would show up as wrong.
        Root.Add(Sized("spacer", 10, 100));
        Root.Add(box);
        Settle();

        AssertNear(new Vector4(0, 100, 100, 30), ScreenBox(a));
        AssertNear(new Vector4(100, 100, 60, 20), ScreenBox(b));
        // Without a size, a row child fills the row's height and takes no width.
        AssertNear(new Vector4(160, 100, 0, 200), ScreenBox(filler));
        AssertNear(new Vector4(0, 100, 400, 200), ScreenBox(cover));
        AssertNear(new Vector4(340, 105, 50, 20), ScreenBox(badge));

        box.style.flexDirection = FlexDirection.Column;
        Settle();
        AssertNear(new Vector4(0, 100, 100, 30), ScreenBox(a));
        AssertNear(new Vector4(0, 130, 60, 20), ScreenBox(b));
        // In a column the roles swap: the filler takes the full width of 400 and no height, below
        // a and b at 100 + 30 + 20 = 150.
        AssertNear(new Vector4(0, 150, 400, 0), ScreenBox(filler));

        // Growing gives the filler the height a and b leave free: 200 - 30 - 20 = 150.
        filler.style.flexGrow = 1f;
        Settle();
        AssertNear(new Vector4(0, 150, 400, 150), ScreenBox(filler));
    }

    [Fact]
    public void Clicks_bubble_from_the_element_hit_up_to_the_root_until_stopped()
    {
        var outer = Sized("outer", 400, 300);
        var inner = Sized("inner", 200, 100);
        outer.Add(inner);
        Root.Add(outer);
        var calls = new List<string>();
        var stop = false;
        inner.RegisterCallback<ClickEvent>(e =>
        {
            // Each entry reads "element handling the event<-element hit", so a bubbled click shows
            // up as outer<-inner.
            calls.Add($"{e.currentTarget!.name}<-{e.target!.name}");
            if (stop) e.StopPropagation();
        });
        outer.RegisterCallback<ClickEvent>(e => calls.Add($"{e.currentTarget!.name}<-{e.target!.name}"));
        // Kept in a variable because unregistering needs the same delegate; "removed" must not
        // appear among the calls.
        EventCallback<ClickEvent> removed = _ => calls.Add("removed");
        outer.RegisterCallback(removed);
        outer.UnregisterCallback(removed);
        Settle();

        ClickOn(inner);
        // The point (300, 250) from the top-left lies inside outer (400 by 300) but outside inner
        // (200 by 100), so inner's handler stays silent.
        Click(300, Screen.height - 250f);
        stop = true;
        ClickOn(inner);
        inner.style.display = DisplayStyle.None;
        Settle();
        // The point (100, 50) was inside inner; with inner not displayed, the click falls through
        // to outer.
        Click(100, Screen.height - 50f);

        Assert.Equal(["inner<-inner", "outer<-inner", "outer<-outer", "inner<-inner", "outer<-outer"], calls);
    }

    [Fact]
    public void A_button_is_clicked_through_its_content_and_a_failing_handler_is_logged()
    {
        var button = new Button { name = "slot" };
        // The height is left unset so that it has to come from the label inside the button.
        button.style.width = 300f;
        var label = new Label("存档 1 - 2024/01/01 10:00:00");
        button.Add(label);
        Root.Add(button);
        var clicks = 0;
        button.clicked += () => clicks++;
        // The exception has to end up in the log; if it escaped from the click, ClickOn would
        // throw and fail the test.
        button.clicked += () => throw new InvalidOperationException("boom");
        Settle();
        Assert.True(ScreenBox(button).W > 0f, "the label's text gives the button its height");

        using var log = new LogCapture();
        ClickOn(label);

        Assert.Equal(1, clicks);
        Assert.True(log.Has(LogType.Exception, "boom"));
    }

    [Fact]
    public void Hierarchy_changes_move_objects_and_bad_ones_are_refused_with_a_warning()
    {
        var parent = new VisualElement { name = "parent" };
        var child = new VisualElement { name = "child" };
        parent.Add(child);
        Root.Add(parent);
        Assert.Same(parent.rectTransform, child.rectTransform.parent);
        Assert.True(child.gameObject!.activeInHierarchy);

        using var log = new LogCapture();
        // Adding parent under its own child would close a loop, and the next line asks Root to
        // remove an element that is not its direct child. Each is refused with one warning and
        // leaves the tree unchanged.
        child.Add(parent);
        Root.Remove(child);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
        Assert.Same(parent, child.parent);

        child.RemoveFromHierarchy();
        Assert.Null(child.parent);
        Assert.Equal(0, parent.childCount);
        Assert.False(child.gameObject!.activeInHierarchy, "a detached element neither draws nor takes input");

        // The second insert at 0 moves child to index 1, and the rect transform's sibling index
        // must follow the element order.
        parent.Insert(0, child);
        parent.Insert(0, new Label("first"));
        Assert.Equal(1, parent.IndexOf(child));
        Assert.Equal(1, child.rectTransform.GetSiblingIndex());
        parent.Clear();
        Assert.Equal(0, parent.childCount);
    }

    /// <summary>
    /// The expected runs come from delay, interval and elapsed time. A delay of 500 ms is not
    /// reached after four frames of 100 ms but is on the fifth; a delay of 300 with an interval of
    /// 100 over six frames runs at 300, 400, 500 and 600 ms, which makes four.
    /// </summary>
    public static TheoryData<long, long, double, int, int> Schedules => new()
    {
        // delay ms, interval ms (-1: once), frame seconds, frames, runs
        { 500, -1, 0.1, 4, 0 },
        { 500, -1, 0.1, 5, 1 },
        { 500, -1, 0.1, 20, 1 },
        { 0, -1, 1.0 / 60, 1, 1 },
        { 0, 200, 0.1, 10, 5 },
        { 300, 100, 0.1, 6, 4 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Scheduled_actions_run_after_their_delay_and_repeat_at_their_interval(long delay, long interval, double frameSeconds, int frames, int expectedRuns)
    {
        var element = new VisualElement();
        Root.Add(element);
        Host.Step();
        var runs = 0;
        var item = element.schedule.Execute(() => runs++).StartingIn(delay);
        // Without Every the item runs once; the -1 in the data is never passed on as an interval.
        if (interval >= 0) item.Every(interval);
        // The element clock is unscaled: a paused game does not hold it.
        Time.timeScale = 0f;

        Host.Step(frames, frameSeconds);
        // Restored before the asserts, so a failed expectation does not leave time stopped.
        Time.timeScale = 1f;

        Assert.Equal(expectedRuns, runs);
        // A repeating item stays active, while a single one is active just until it has run: true
        // in the first row with no runs, false in the second with one.
        Assert.Equal(interval >= 0 || runs == 0, item.isActive);
    }

    [Fact]
    public void Paused_detached_and_destroyed_items_do_not_run()
    {
        var element = new VisualElement();
        var runs = 0;
        // The element is not in the tree yet, so 300 ms of frames pass without a run although the
        // interval is 100 ms.
        var item = element.schedule.Execute(() => runs++).Every(100);
        Host.Step(3, 0.1);
        Assert.Equal(0, runs);

        Root.Add(element);
        Host.Step(1, 0.1);
        Assert.Equal(1, runs);

        item.Pause();
        Host.Step(5, 0.1);
        Assert.Equal(1, runs);
        // The five paused frames are not made up for: the first frame after resuming adds one run,
        // not several.
        item.Resume();
        Host.Step(1, 0.1);
        Assert.Equal(2, runs);

        // Destroying the document must also drop the item from the shared context, which is why
        // ScheduledCount is checked as well as the run count.
        EngineObject.DestroyImmediate(Document.gameObject);
        Host.Step(3, 0.1);
        Assert.Equal(2, runs);
        Assert.False(item.isActive);
        Assert.Equal(0, ElementContext.Current.ScheduledCount);
    }

    [Fact]
    public void Controls_send_change_events_unless_set_without_notify()
    {
        var slider = new Slider(0f, 1f) { name = "volume-slider" };
        var toggle = new Toggle("字幕") { name = "subtitle-toggle" };
        var slots = new ScrollView { name = "save-slots-container" };
        slots.style.height = 200f;
        Root.Add(slider);
        Root.Add(toggle);
        Root.Add(slots);
        var changes = new List<string>();
        slider.RegisterValueChangedCallback(e => changes.Add($"{e.previousValue}->{e.newValue}"));
        toggle.RegisterValueChangedCallback(e => changes.Add($"{e.previousValue}->{e.newValue}"));
        Settle();

        // Sends no event but does change the value, as the next change reports 0.3 as its previous
        // value.
        slider.SetValueWithoutNotify(0.3f);
        slider.value = 0.5f;
        // The value is clamped to the slider's maximum before the event is sent, so the change
        // reads 0.5->1.
        slider.value = 7f;
        ClickOn(toggle.Q("unity-toggle__input")!);
        toggle.SetValueWithoutNotify(false);

        Assert.Equal(["0.3->0.5", "0.5->1", "False->True"], changes);
        Assert.Equal(1f, slider.value);
        Assert.False(toggle.value);

        slots.Add(new Button { text = "存档 1" });
        slots.Add(new Button { text = "存档 2" });
        Assert.Equal(2, slots.childCount);
        // Children added to a scroll view go into its content container, and childCount and the
        // indexer look there too.
        Assert.Same(slots.contentContainer, slots[0].parent);
        slots.Clear();
        Assert.Equal(0, slots.childCount);
        // Clear empties the content only; the scroll view's own hierarchy keeps its one inner
        // child.
        Assert.Equal(1, slots.hierarchy.childCount);
    }
}
