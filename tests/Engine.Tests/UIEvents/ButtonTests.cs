/*
 * Checks a button's click and submit callbacks, its colour tint and its default target graphic by
 * sending simulated pointer and key input. NewButton centres a 200x100 button on the screen,
 * inside a panel that carries a canvas group, so (640, 360) hits it and (10, 10) misses. Tests
 * change the button's own flag or the group's, send input and then read the callback results or
 * the image's crossFadeColor.
 */
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class ButtonTests : UIEventsTestBase
{
    /// <summary>
    /// The five tints differ from one another, so an equality check on the image's colour
    /// identifies exactly one state.
    /// </summary>
    private static readonly Color Normal = new(1f, 1f, 1f, 1f);
    private static readonly Color Highlighted = new(0.9f, 0.9f, 0.9f, 1f);
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Selected = new(0.8f, 0.8f, 1f, 1f);
    private static readonly Color Disabled = new(0.3f, 0.3f, 0.3f, 0.5f);

    private (Button Button, Image Image, CanvasGroup Group) NewButton()
    {
        var canvas = NewEventCanvas();
        var panel = NewCentered("Panel", canvas.transform, V(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var image = NewImage("Button", panel, V(200, 100));
        var button = image.gameObject.AddComponent<Button>();
        var colors = button.colors;
        colors.normalColor = Normal;
        colors.highlightedColor = Highlighted;
        colors.pressedColor = Pressed;
        colors.selectedColor = Selected;
        colors.disabledColor = Disabled;
        // Without a fade the tint reaches its target at once, which the exact colour comparisons
        // depend on.
        colors.fadeDuration = 0f;
        button.colors = colors;
        Settle();
        return (button, image, group);
    }

    /// <summary>
    /// Says where interactability is switched off. ParentGroupIgnored switches off the same parent
    /// group as ParentGroup, yet expects the click to count.
    /// </summary>
    public enum Blocker { None, OwnFlag, ParentGroup, ParentGroupIgnored }

    [Theory]
    [InlineData(Blocker.None, 1)]
    [InlineData(Blocker.OwnFlag, 0)]
    [InlineData(Blocker.ParentGroup, 0)]
    [InlineData(Blocker.ParentGroupIgnored, 1)]
    public void Click_invokes_on_click_only_when_interactable(Blocker blocker, int expected)
    {
        var (button, _, group) = NewButton();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        switch (blocker)
        {
            case Blocker.OwnFlag: button.interactable = false; break;
            case Blocker.ParentGroup: group.interactable = false; break;
            case Blocker.ParentGroupIgnored:
                group.interactable = false;
                // A group on the button itself that ignores its parents cuts the button off from
                // the panel's group, so the panel's false no longer reaches it.
                button.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
        }

        Click(640, 360);

        Assert.Equal(expected, clicks);
        Assert.Equal(expected == 1, button.IsInteractable());
    }

    [Fact]
    public void Return_submits_the_selected_button_and_removed_listeners_are_not_called()
    {
        var (button, _, _) = NewButton();
        var calls = new List<string>();
        // Kept in a variable because RemoveListener has to be given the same delegate that was
        // added.
        Action first = () => calls.Add("first");
        button.onClick.AddListener(first);
        button.onClick.AddListener(() => calls.Add("second"));
        button.Select();

        // The first Return calls both listeners, KeypadEnter only the one that is left, and the
        // last Return none, which makes three entries.
        Key(KeyCode.Return);
        button.onClick.RemoveListener(first);
        Key(KeyCode.KeypadEnter);
        button.onClick.RemoveAllListeners();
        Key(KeyCode.Return);

        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void Colour_tint_follows_hover_press_selection_and_interactability()
    {
        var (button, image, group) = NewButton();
        Assert.Equal(Normal, image.crossFadeColor);

        MoveTo(640, 360);
        Assert.Equal(Highlighted, image.crossFadeColor);
        Press(640, 360);
        Assert.Equal(Pressed, image.crossFadeColor);
        // The pointer is still over the button after the release, so the Selected tint also shows
        // that selection outranks hover.
        Release(640, 360);
        Assert.Equal(Selected, image.crossFadeColor); // the click selected it
        MoveTo(10, 10);
        Assert.Equal(Selected, image.crossFadeColor);
        Click(10, 10); // a press on nothing clears the selection
        Assert.Equal(Normal, image.crossFadeColor);

        group.interactable = false;
        // A change in the group is checked after a frame has run, whereas the button's own flag
        // further down must change the tint without a step.
        Host.Step();
        Assert.Equal(Disabled, image.crossFadeColor);
        group.interactable = true;
        Host.Step();
        Assert.Equal(Normal, image.crossFadeColor);

        button.interactable = false;
        Assert.Equal(Disabled, image.crossFadeColor);
    }

    [Fact]
    public void Colour_multiplier_scales_the_tint_and_the_fade_runs_on_unscaled_time()
    {
        var (button, image, _) = NewButton();
        var colors = button.colors;
        colors.colorMultiplier = 2f;
        colors.fadeDuration = 0.5f;
        // Doubled by the multiplier this becomes (0.5, 1, 1, 1), the colour expected at the end.
        colors.highlightedColor = new Color(0.25f, 0.5f, 0.5f, 0.5f);
        button.colors = colors;
        // Scaled time stands still, so a fade that makes progress must be running on unscaled
        // time.
        Time.timeScale = 0f;

        MoveTo(640, 360);
        Host.Step(10);
        var midway = image.crossFadeColor;
        Host.Step(30);

        // Red fades from 1 to 0.5. After ten steps it must lie strictly between the two, which
        // rules out both a jump and a stalled fade.
        Assert.InRange(midway.r, 0.5f + 0.01f, 1f - 0.01f);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), image.crossFadeColor);
    }

    [Fact]
    public void Target_graphic_defaults_to_a_graphic_added_after_the_button()
    {
        var canvas = NewEventCanvas();
        var rt = NewCentered("Late", canvas.transform, V(100, 100));
        // The button comes first, so there is no graphic to find yet; the default has to be
        // resolved after the image is added.
        var button = rt.gameObject.AddComponent<Button>();
        var image = rt.gameObject.AddComponent<Image>();

        Assert.Same(image, button.targetGraphic);
        // An explicit null must stay null, even though the image that served as the default is
        // still on the object.
        button.targetGraphic = null;
        Assert.Null(button.targetGraphic);
    }
}
