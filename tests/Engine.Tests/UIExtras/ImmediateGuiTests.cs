/*
 * Checks the immediate-mode GUI, where widgets exist because code calls for them again on each
 * pass. Tests put their GUI calls in Panel.Draw, which OnGUI invokes, and run passes with Settle
 * or Host.Step. The calls become reusable objects under an overlay canvas, which the helpers find
 * by the text they show and measure from the top-left. Draw closures read captured locals, so
 * changing a local between steps changes what the next pass draws.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tests.UIEvents;
using Engine.UI;

namespace Engine.Tests.UIExtras;

/// <summary>A behaviour whose OnGUI runs whatever the test sets.</summary>
public sealed class GuiPanel : Behaviour, IOnGUI
{
    /// <summary>
    /// While this is null, OnGUI does nothing; a test can replace it between frames.
    /// </summary>
    public Action? Draw { get; set; }

    public void OnGUI() => Draw?.Invoke();
}

public class ImmediateGuiTests : UIEventsTestBase
{
    public ImmediateGuiTests()
    {
        ImmediateGUI.Install();
        Panel = new GameObject("Panel").AddComponent<GuiPanel>();
    }

    private GuiPanel Panel { get; }

    /// <summary>
    /// Null until something has been drawn, so use it and the helpers built on it after a pass.
    /// </summary>
    private static Canvas Overlay => ImmediateGuiContext.Current.Overlay!;

    /// <summary>
    /// Widgets that were not drawn in the latest pass stay in the hierarchy, inactive, so they have
    /// to be filtered out.
    /// </summary>
    private static List<Text> ShownTexts() =>
        Overlay.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).ToList();

    /// <summary>The widget showing <paramref name="text"/>: a label itself, or the box or button holding the text.</summary>
    private static RectTransform WidgetOf(string text)
    {
        // Single throws when two shown widgets have the same text, so captions must be distinct
        // within a test.
        var rt = (RectTransform)ShownTexts().Single(t => t.text == text).transform;
        // A label's text sits directly under the overlay; the text of a box or button is a child
        // of the widget, so its parent is the one to measure.
        return rt.parent == Overlay.transform ? rt : (RectTransform)rt.parent!;
    }

    /// <summary>Left, top, width, height of a widget on the screen, top-left origin, y down.</summary>
    private static Vector4 ScreenBox(string text) => Box(WidgetOf(text), (RectTransform)Overlay.transform);

    /// <summary>A click at a point given the way the immediate GUI measures it: from the top-left, y down.</summary>
    private void ClickTopDown(float x, float y) => Click(x, Screen.height - y);

    public enum ClickCase { Inside, Outside, Disabled }

    [Theory]
    [InlineData(ClickCase.Inside, true)]
    [InlineData(ClickCase.Outside, false)]
    [InlineData(ClickCase.Disabled, false)]
    public void Button_is_true_once_after_a_click_inside_it(ClickCase clickCase, bool clicks)
    {
        var results = new List<bool>();
        var rect = new Rect(100, 50, 200, 40);
        Panel.Draw = () =>
        {
            GUI.enabled = clickCase != ClickCase.Disabled;
            // Adds one entry per pass, which makes the list a frame-by-frame record of what the
            // button returned.
            results.Add(GUI.Button(rect, "Go"));
        };
        Settle();

        // (200, 70) is the centre of the rectangle, y measured down; (200, 120) is below it.
        ClickTopDown(200, clickCase == ClickCase.Outside ? 120 : 70);
        Host.Step(3);

        // Frames: settle, press, release (the click), then three more.
        Assert.Equal([false, false, clicks, false, false, false], results);
    }

    [Fact]
    public void Button_identity_is_its_call_order_so_a_click_goes_to_the_button_drawn_there()
    {
        var clicked = new List<string>();
        Panel.Draw = () =>
        {
            if (GUI.Button(new Rect(0, 0, 100, 30), "First")) clicked.Add("First");
            if (GUI.Button(new Rect(0, 40, 100, 30), "Second")) clicked.Add("Second");
        };
        Settle();

        // Counted from the top, y 55 falls in the second button (40 to 70) and y 15 in the first
        // (0 to 30).
        ClickTopDown(50, 55);
        ClickTopDown(50, 15);

        Assert.Equal(["Second", "First"], clicked);
    }

    [Fact]
    public void Widgets_are_reused_by_call_order_hidden_when_not_drawn_and_stacked_in_call_order()
    {
        string[] labels = ["a", "b", "c"];
        Panel.Draw = () =>
        {
            for (var i = 0; i < labels.Length; i++) GUI.Label(new Rect(0, i * 20, 100, 20), labels[i]);
        };
        Settle();
        var first = ShownTexts();
        Assert.Equal(["a", "b", "c"], first.Select(t => t.text));
        var objectCount = Overlay.transform.childCount;

        // The closure reads this variable, so the same Draw now makes two calls and the third
        // label is left over.
        labels = ["x", "y"];
        Host.Step();
        Assert.Equal(["x", "y"], ShownTexts().Select(t => t.text));
        Assert.Same(first[0], ShownTexts()[0]);
        // The unused widget is switched off rather than destroyed, which lets the next pass with
        // three labels take it up again.
        Assert.False(first[2].gameObject.activeSelf);

        labels = ["p", "q", "r"];
        Host.Step();
        // Compares the Text components themselves, so the same objects must come back in the same
        // order, with no new child under the overlay.
        Assert.Equal(first, ShownTexts());
        Assert.Equal(objectCount, Overlay.transform.childCount);

        // Later calls draw on top: the sibling order follows the calls, whatever the widget kinds.
        var boxFirst = true;
        Panel.Draw = () =>
        {
            if (boxFirst) GUI.Box(new Rect(0, 0, 100, 100), "box");
            GUI.Label(new Rect(0, 0, 100, 20), "label");
            if (!boxFirst) GUI.Box(new Rect(0, 0, 100, 100), "box");
        };
        Host.Step();
        Assert.True(WidgetOf("box").GetSiblingIndex() < WidgetOf("label").GetSiblingIndex());
        // Swapping the order of the calls has to reorder widgets that already exist, not just
        // newly created ones.
        boxFirst = false;
        Host.Step();
        Assert.True(WidgetOf("box").GetSiblingIndex() > WidgetOf("label").GetSiblingIndex());
    }

    [Fact]
    public void Absolute_rectangles_are_screen_pixels_from_the_top_left_and_relative_inside_an_area()
    {
        Panel.Draw = () =>
        {
            GUI.Box(new Rect(10, 20, 300, 200), "panel");
            GUILayout.BeginArea(new Rect(100, 50, 300, 400));
            // Inside the area the rectangle is offset by the area's corner: (100 + 10, 50 + 10)
            // gives (110, 60).
            GUI.Label(new Rect(10, 10, 50, 20), "inner");
            GUILayout.EndArea();
        };
        Settle();

        AssertNear(new Vector4(10, 20, 300, 200), ScreenBox("panel"));
        AssertNear(new Vector4(110, 60, 50, 20), ScreenBox("inner"));
    }

    [Fact]
    public void Layout_stacks_labels_in_an_area_and_shares_a_row_between_buttons()
    {
        Panel.Draw = () =>
        {
            GUILayout.BeginArea(new Rect(100, 50, 300, 400));
            GUILayout.Label("one");
            GUILayout.Label("two");
            GUILayout.Space(20);
            GUILayout.BeginHorizontal();
            GUILayout.Button("A");
            GUILayout.Button("BBBB");
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
            GUILayout.Label("outside");
        };
        Settle();

        var one = ScreenBox("one");
        var two = ScreenBox("two");
        var a = ScreenBox("A");
        var b = ScreenBox("BBBB");
        var gap = ImmediateGuiContext.Spacing;
        AssertNear(new Vector2(100, 50), new Vector2(one.X, one.Y));
        Assert.True(one.W > 0f);
        // Vertical groups stretch their children to the area's width.
        AssertNear(300f, one.Z);
        AssertNear(new Vector2(100, one.Y + one.W + gap), new Vector2(two.X, two.Y));
        // Space takes the place of the usual spacing: the row starts exactly 20 below "two", with
        // no gap added.
        AssertNear(two.Y + two.W + 20f, a.Y);
        AssertNear(a.Y, b.Y);
        AssertNear(100f, a.X);
        AssertNear(a.X + a.Z + gap, b.X);
        // The row fills the area up to its right edge, 100 + 300 = 400, so the two buttons share
        // 300 minus one gap.
        AssertNear(400f, b.X + b.Z);
        Assert.True(b.Z > a.Z, "the longer caption keeps its larger natural width");
        // Outside any area the layout starts at the screen's top-left.
        AssertNear(new Vector2(0, 0), new Vector2(ScreenBox("outside").X, ScreenBox("outside").Y));
    }

    [Fact]
    public void Colour_tints_the_following_widgets_and_resets_for_the_next_pass()
    {
        var tinted = new List<Color>();
        Panel.Draw = () =>
        {
            // Recorded before the tint is set, so red here would mean the colour had leaked from
            // the pass before.
            tinted.Add(GUI.color);
            GUI.Label(new Rect(0, 0, 100, 20), "plain");
            GUI.color = Color.red;
            GUI.Label(new Rect(0, 20, 100, 20), "red");
        };
        Settle();
        // A second pass is needed, because the first has no earlier tint that could leak into it.
        Host.Step();

        Assert.All(tinted, c => Assert.Equal(Color.white, c));
        Assert.Equal(Color.white, ShownTexts().Single(t => t.text == "plain").color);
        Assert.Equal(Color.red, ShownTexts().Single(t => t.text == "red").color);
    }

    /// <summary>
    /// Each row holds a description, the misuse to perform inside OnGUI, and a fragment of the
    /// expected warning.
    /// </summary>
    public static TheoryData<string, Action, string> Misuses => new()
    {
        { "EndArea without BeginArea", GUILayout.EndArea, "EndArea without BeginArea" },
        { "EndHorizontal closing a vertical", () => { GUILayout.BeginVertical(); GUILayout.EndHorizontal(); GUILayout.EndVertical(); }, "does not match" },
        { "BeginArea never ended", () => { GUILayout.BeginArea(new Rect(0, 0, 100, 100)); GUILayout.Label("kept"); }, "BeginArea without EndArea" },
        { "rectangle with NaN", () => GUI.Label(new Rect(float.NaN, 0, 10, 10), "nan"), "not drawn" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_logged_and_the_pass_carries_on(string what, Action draw, string fragment)
    {
        // Opened before the draw code runs, as the warnings are logged during the pass itself.
        using var log = new LogCapture();
        Panel.Draw = () =>
        {
            draw();
            // Drawn after the misuse, so finding it proves that the rest of the pass still ran,
            // even with an area left open.
            GUI.Label(new Rect(0, 300, 100, 20), "after");
        };
        Settle();

        Assert.True(log.Has(LogType.Warning, fragment), what);
        Assert.Contains(ShownTexts(), t => t.text == "after");
    }

    [Fact]
    public void Calls_outside_OnGUI_draw_nothing_and_log_once()
    {
        using var log = new LogCapture();

        // Called straight from the test, with no pass running: both calls return false, but the
        // error is logged for just one of them.
        Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "x"));
        Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "x"));

        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("outside OnGUI"));
        Assert.Null(ImmediateGuiContext.Current.Overlay);
    }

    [Fact]
    public void Disabled_or_destroyed_panels_are_not_called()
    {
        var calls = 0;
        Panel.Draw = () => calls++;
        Settle();
        Panel.enabled = false;
        Host.Step();
        Panel.enabled = true;
        Host.Step();
        EngineObject.DestroyImmediate(Panel.gameObject);
        Host.Step(2);

        // One call comes from Settle and one from the frame after re-enabling; the disabled frame
        // and the two after destruction add none.
        Assert.Equal(2, calls);
    }
}
