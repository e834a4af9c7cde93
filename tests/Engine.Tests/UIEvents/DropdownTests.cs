/*
 * Drives a dropdown with simulated clicks and checks its list, chosen value, caption and change
 * callbacks. NewDropdown builds the control and fills the fields that the tests read afterwards,
 * and List finds the open list under the canvas. Screen y runs upwards, so rows below the box have
 * smaller y values. After a click that opens the list, tests run a frame before they read its rows
 * or click again.
 */
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class DropdownTests : UIEventsTestBase
{
    /// <summary>
    /// Collects the values passed to onValueChanged, in order. The test framework creates a new
    /// instance for each test, so it starts empty.
    /// </summary>
    private readonly List<int> _changes = new();
    private Text _caption = null!;
    private Image _captionImage = null!;
    private Canvas _canvas = null!;

    /// <summary>A 200x30 dropdown centred at (640, 360 + <paramref name="y"/>); its list rows are 30 tall.</summary>
    private Dropdown NewDropdown(float y = 0f, params string[] options)
    {
        _canvas = NewEventCanvas();
        var box = NewImage("Dropdown", _canvas.transform, V(200, 30), V(0, y));
        var dropdown = box.gameObject.AddComponent<Dropdown>();
        // Stretched over the box with 40 taken off the width, so the label is 160 wide and 30
        // tall.
        var label = NewRect("Label", box.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-40, 0));
        _caption = label.gameObject.AddComponent<Text>();
        _caption.fontSize = 16;
        // Keeps the label from taking pointer hits, so a click lands on the box itself; the arrow
        // image gets the same setting.
        _caption.raycastTarget = false;
        _captionImage = NewImage("Arrow", box.transform, V(20, 20), V(85, 0));
        _captionImage.raycastTarget = false;
        dropdown.captionText = _caption;
        dropdown.captionImage = _captionImage;
        // Without options from the caller, three colours are used, so the valid values are 0 to 2.
        dropdown.AddOptions(options.Length > 0 ? options.ToList() : ["Red", "Green", "Blue"]);
        // Subscribed after the options are added, so that filling the list cannot leave an entry
        // in _changes.
        dropdown.onValueChanged.AddListener(_changes.Add);
        Settle();
        return dropdown;
    }

    /// <summary>
    /// Searched by name on each read, so it follows the list as it appears and goes; null while
    /// there is none.
    /// </summary>
    private GameObject? List => _canvas.transform.Find("Dropdown List")?.gameObject;

    [Fact]
    public void Click_opens_the_list_and_picking_a_row_chooses_it_and_closes()
    {
        var dropdown = NewDropdown();
        Assert.Equal("Red", _caption.text);

        Click(640, 360);
        Assert.True(dropdown.IsExpanded);
        Assert.NotNull(List);
        Host.Step();
        var rows = List!.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, rows.Length);
        Assert.Equal([true, false, false], rows.Select(r => r.isOn));
        Assert.Equal(["Red", "Green", "Blue"], rows.Select(r => r.GetComponentInChildren<Text>()!.text));

        Click(640, 270); // third row: 30 below the second, which is 30 below the first under the box
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal([2], _changes);
        Assert.Equal("Blue", _caption.text);
        // IsExpanded is already false right after the click, but the list object is only expected
        // to be gone after one more frame.
        Host.Step();
        Assert.Null(List);
    }

    [Fact]
    public void Tap_outside_the_open_list_closes_it_without_choosing_or_clicking_what_is_below()
    {
        var dropdown = NewDropdown();
        var behind = NewImage("Behind", _canvas.transform, V(100, 100), V(-400, 0)).gameObject.AddComponent<Button>();
        var clicked = 0;
        behind.onClick.AddListener(() => clicked++);
        Settle();

        Click(640, 360);
        Host.Step();
        // 640 - 400 = 240 is the centre of the Behind button, so a click that fell through the
        // open list would be counted.
        Click(240, 360);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.value);
        Assert.Empty(_changes);
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void List_opens_above_when_there_is_no_room_below()
    {
        var dropdown = NewDropdown(-330f); // the box spans y 15..45
        Click(640, 30);
        Host.Step();

        var corners = WorldCorners((RectTransform)List!.transform);

        // The three rows need 90 and only 15 is free below the box. The list's bottom therefore
        // rests on the box's top at 45, and its own top is at 45 + 90 = 135.
        AssertNear(45f, corners[0].Y);
        AssertNear(135f, corners[1].Y);
        Assert.True(dropdown.IsExpanded);
    }

    [Fact]
    public void Set_value_without_notify_updates_the_caption_and_values_stay_within_the_options()
    {
        var dropdown = NewDropdown();

        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Green", _caption.text);
        Assert.Empty(_changes);

        // Out-of-range values are clamped to the nearest valid index, 99 to 2 and -5 to 0, and the
        // callback receives the clamped value.
        dropdown.value = 99;
        Assert.Equal(2, dropdown.value);
        dropdown.value = -5;
        Assert.Equal(0, dropdown.value);
        Assert.Equal([2, 0], _changes);
    }

    [Fact]
    public void Caption_image_follows_the_chosen_option_and_hides_without_one()
    {
        var dropdown = NewDropdown();
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), V(0.5f, 0.5f));
        // Removes the default colours, so that index 0 is the option without a sprite and index 1
        // the one with it.
        dropdown.ClearOptions();
        dropdown.AddOptions([new Dropdown.OptionData("Plain"), new Dropdown.OptionData("Pictured", sprite)]);

        Assert.False(_captionImage.enabled);
        dropdown.value = 1;
        Assert.True(_captionImage.enabled);
        Assert.Same(sprite, _captionImage.sprite);
        Assert.Equal("Pictured", _caption.text);
    }

    [Fact]
    public void Non_interactable_dropdown_does_not_open()
    {
        var dropdown = NewDropdown();
        dropdown.interactable = false;

        Click(640, 360);

        Assert.False(dropdown.IsExpanded);
        Assert.Null(List);
    }

    [Fact]
    public void Long_lists_scroll_and_show_the_chosen_row()
    {
        var names = Enumerable.Range(0, 9).Select(i => "Option " + i).ToArray();
        var dropdown = NewDropdown(0f, names);
        // Chooses the last row silently, so _changes stays empty and the list has to open scrolled
        // to its end.
        dropdown.SetValueWithoutNotify(8);

        Click(640, 360);
        Host.Step();
        var list = (RectTransform)List!.transform;
        Assert.Equal(180f, list.rect.height); // six rows visible

        // The list's top is the box's bottom, 345, and its bottom is 165, so 180 is the middle of
        // the lowest visible row. An unscrolled list would have option 5 there. Picking the value
        // that is already chosen closes the list but raises no change.
        Click(640, 360 - 15 - 180 + 15); // the bottom visible row is the last option
        Assert.Equal(8, dropdown.value);
        Assert.Empty(_changes);
        Assert.False(dropdown.IsExpanded);
    }
}
