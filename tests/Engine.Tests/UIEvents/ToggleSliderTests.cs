/*
 * Checks toggles, toggle groups and sliders through simulated mouse input and direct property
 * changes. In each class a builder method creates the controls, subscribes _changes to their value
 * events and runs a frame; the tests then compare the control's state with the recorded events.
 * That pairing matters because many cases are about an event not being raised. Positions are
 * screen pixels around the centre (640, 360), so the coordinates passed to Click and Press follow
 * from the builders' sizes and offsets.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class ToggleTests : UIEventsTestBase
{
    private readonly List<string> _changes = new();

    /// <summary>Toggles side by side at x = 440, 640, 840, each with a check mark.</summary>
    private Toggle[] NewToggles(ToggleGroup? group, params bool[] on)
    {
        var canvas = NewEventCanvas();
        var toggles = new Toggle[on.Length];
        for (var i = 0; i < on.Length; i++)
        {
            // The offset puts toggle i at x = 640 - 200 + 200 * i, so clicks at 440 and 640 reach
            // T0 and T1.
            var box = NewImage("T" + i, canvas.transform, V(100, 100), V(-200 + 200 * i, 0));
            var check = NewImage("Check" + i, box.transform, V(50, 50));
            check.raycastTarget = false;
            var toggle = box.gameObject.AddComponent<Toggle>();
            toggle.graphic = check;
            // The starting state is set before the group is assigned, so the group meets the
            // toggle with that state when it joins and may change it.
            toggle.SetIsOnWithoutNotify(on[i]);
            toggle.group = group;
            // A fresh local for each pass gives every listener its own name. Capturing i would
            // make them share the loop variable, which has moved on by the time events fire.
            var name = "T" + i;
            toggle.onValueChanged.AddListener(v => _changes.Add($"{name}={v}"));
            toggles[i] = toggle;
        }
        Settle();
        // Drops whatever joining the group and the first frame raised, so tests see only the
        // events they cause.
        _changes.Clear();
        return toggles;
    }

    /// <summary>
    /// The group stands on its own object outside the canvas. Toggles belong to it through their
    /// group property, not through the hierarchy.
    /// </summary>
    private static ToggleGroup NewGroup(bool allowSwitchOff)
    {
        var group = new GameObject("Group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        return group;
    }

    [Fact]
    public void Click_flips_a_toggle_and_shows_its_graphic_only_while_on()
    {
        var toggle = NewToggles(null, false)[0];
        Assert.Equal(0f, toggle.graphic!.crossFadeColor.a);

        Click(440, 360);
        Assert.True(toggle.isOn);
        // The graphic fades in, so its alpha is read some frames after the click, whereas isOn is
        // already true.
        Host.Step(10);
        Assert.Equal(1f, toggle.graphic.crossFadeColor.a);

        Click(440, 360);
        Assert.False(toggle.isOn);
        Assert.Equal(["T0=True", "T0=False"], _changes);
    }

    [Fact]
    public void Group_keeps_one_toggle_on_and_clicking_the_on_one_keeps_it_on()
    {
        var t = NewToggles(NewGroup(allowSwitchOff: false), true, false, false);

        Click(640, 360);
        Assert.Equal([false, true, false], t.Select(x => x.isOn));
        // The order is part of the check: the toggle that loses its place reports before the one
        // that takes it.
        Assert.Equal(["T0=False", "T1=True"], _changes);

        _changes.Clear();
        Click(640, 360);
        Assert.True(t[1].isOn);
        Assert.Empty(_changes);

        // Setting isOn from code obeys the group too, turning T1 off without a click.
        t[2].isOn = true;
        Assert.Equal([false, false, true], t.Select(x => x.isOn));
    }

    [Fact]
    public void Group_that_allows_switch_off_lets_the_last_one_go_off()
    {
        var group = NewGroup(allowSwitchOff: true);
        var t = NewToggles(group, false, true, false);

        Click(640, 360);

        Assert.All(t, x => Assert.False(x.isOn));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Group_without_switch_off_turns_the_first_member_on_when_none_is()
    {
        var group = NewGroup(allowSwitchOff: false);
        var t = NewToggles(group, false, false);

        // Both toggles started off, so the group itself must have turned T0 on during setup. Its
        // event was cleared by NewToggles, which lets the empty check below speak for
        // SetAllTogglesOff alone.
        Assert.True(t[0].isOn);
        Assert.Same(t[0], group.GetFirstActiveToggle());

        // This call may leave the group with none on even though allowSwitchOff is false.
        group.SetAllTogglesOff(sendCallback: false);
        Assert.All(t, x => Assert.False(x.isOn));
        Assert.Empty(_changes);
    }

    [Fact]
    public void Joining_a_group_with_two_on_leaves_only_the_newcomer_on()
    {
        var t = NewToggles(null, true, true);
        var group = NewGroup(allowSwitchOff: false);

        // Both toggles are on when they join, one after the other. The second join turns the first
        // toggle off at once, with no frame in between.
        t[0].group = group;
        t[1].group = group;

        Assert.Equal([false, true], t.Select(x => x.isOn));
    }

    [Fact]
    public void Set_without_notify_raises_nothing_and_non_interactable_toggles_ignore_clicks()
    {
        var toggle = NewToggles(null, false)[0];

        toggle.SetIsOnWithoutNotify(true);
        toggle.interactable = false;
        Click(440, 360);

        // An accepted click would have turned the toggle off, so staying on shows that the click
        // was ignored.
        Assert.True(toggle.isOn);
        Assert.Empty(_changes);
    }
}

/// <summary>
/// Covers the mapping between pointer position, value and visuals for a slider whose range is 0 to
/// 1 unless a test changes it.
/// </summary>
public class SliderTests : UIEventsTestBase
{
    private readonly List<float> _changes = new();

    /// <summary>A 200x200 slider at the screen centre (x 540..740, y 260..460) with fill and a 20x20 handle.</summary>
    private Slider NewSlider(Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        var canvas = NewEventCanvas();
        var background = NewImage("Slider", canvas.transform, V(200, 200));
        var slider = background.gameObject.AddComponent<Slider>();
        var fillArea = NewRect("Fill Area", background.transform, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fill = NewRect("Fill", fillArea, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The fill takes no input, so a press lands on the background or on the handle, which
        // remains a target for grabbing.
        fill.gameObject.AddComponent<Image>().raycastTarget = false;
        var handleArea = NewRect("Handle Slide Area", background.transform, Vector2.Zero, Vector2.One, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = NewCentered("Handle", handleArea, V(20, 20));
        handle.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        slider.onValueChanged.AddListener(_changes.Add);
        Settle();
        return slider;
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 0.75f)]
    [InlineData(Slider.Direction.TopToBottom, 0.25f)]
    public void Tap_sets_the_value_from_the_position_along_the_direction(Slider.Direction direction, float expected)
    {
        var slider = NewSlider(direction);

        // The point lies 50 of 200 px from the left and 150 of 200 px from the bottom, giving 0.25
        // across and 0.75 up. The reversed directions read 1 minus that.
        Click(590, 410);

        AssertNear(expected, slider.value);
        Assert.Equal([slider.value], _changes);
        var axis = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? 0 : 1;
        var reversed = direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;
        var fill = slider.fillRect!;
        // A reversed slider fills from the far end, so its anchorMin moves instead of anchorMax.
        // For RightToLeft at 0.75 the fill runs from 0.25 to 1, and the handle sits at 0.25.
        var movingEdge = reversed ? fill.anchorMin : fill.anchorMax;
        AssertNear(reversed ? 1f - expected : expected, axis == 0 ? movingEdge.X : movingEdge.Y);
        var handle = slider.handleRect!.anchorMin;
        AssertNear(reversed ? 1f - expected : expected, axis == 0 ? handle.X : handle.Y);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_under_the_pointer()
    {
        var slider = NewSlider();
        slider.value = 0.5f;
        Settle();

        Press(645, 360); // 5 px right of the handle's centre: no jump
        AssertNear(0.5f, slider.value);
        // The 5 px grab offset is kept: (665 - 5 - 540) / 200 = 0.6. At 900 the same sum exceeds
        // 1, so the value stops at the maximum.
        MoveTo(665, 360);
        AssertNear(0.6f, slider.value);
        MoveTo(900, 360);
        AssertNear(1f, slider.value);
        Release(900, 360);
    }

    [Fact]
    public void Whole_numbers_round_within_the_range_and_bad_values_are_refused()
    {
        using var log = new LogCapture();
        var slider = NewSlider();
        slider.minValue = 10f;
        slider.maxValue = 20f;
        slider.wholeNumbers = true;
        // Narrowing the range can move the value and raise events, so those are dropped before the
        // tap.
        _changes.Clear();

        // The tap gives 10 + 0.26 * 10 = 12.6, which rounds to 13. At y = 300 it is also clear of
        // the 20 px handle, so no grab offset applies.
        Click(540 + 52, 300); // 0.26 of the way
        slider.value = float.NaN;
        slider.value = 99f;

        // NaN adds no entry and leaves a warning in the log, while 99 is held to the maximum of
        // 20.
        Assert.Equal([13f, 20f], _changes);
        AssertNear(1f, slider.normalizedValue);
        Assert.True(log.Has(LogType.Warning, "NaN"));
    }

    [Fact]
    public void Set_value_without_notify_moves_the_visuals_and_raises_nothing()
    {
        var slider = NewSlider();

        slider.SetValueWithoutNotify(0.4f);
        // Assigning the value it already has must raise nothing either. The anchors are then read
        // without a frame, so the visuals have to follow the value immediately.
        slider.value = 0.4f;

        Assert.Empty(_changes);
        AssertNear(0.4f, slider.fillRect!.anchorMax.X);
        AssertNear(0.4f, slider.handleRect!.anchorMin.X);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Taps_and_drags_are_ignored_when_not_interactable_or_not_draggable(bool interactable, bool draggable)
    {
        var slider = NewSlider();
        slider.interactable = interactable;
        slider.draggable = draggable;

        Press(590, 360);
        MoveTo(700, 360);
        Release(700, 360);
        // Setting the value from code still works in both rows. Its single entry shows that the
        // listener is live and that the press and drag added nothing.
        slider.value = 0.3f;

        Assert.Equal([0.3f], _changes);
    }
}
