/*
 * Types, presses keys and clicks on an input field, then checks its text, caret, selection,
 * drawing and callbacks. NewField builds and usually focuses the field, and Type and Chord report
 * input to the host and run the frames that process it. The committed value is field.text, while
 * Shown reads what the label displays; the two differ for passwords, compositions and long lines.
 * Clipboard.Text is static, so tests that read it first put a known text there.
 */
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIEvents;

public class InputFieldTests : UIEventsTestBase
{
    /// <summary>
    /// Holds the change, submit and end callbacks in the order they were raised, so tests can check
    /// order as well as count.
    /// </summary>
    private readonly List<string> _journal = new();
    private Graphic _label = null!;
    private Graphic _placeholder = null!;

    /// <summary>A 300x40 field at the screen centre, focused by a click unless told otherwise.</summary>
    private InputField NewField(bool focus = true, Action<InputField>? configure = null)
    {
        var canvas = NewEventCanvas();
        var background = NewImage("Field", canvas.transform, V(300, 40));
        var field = background.gameObject.AddComponent<InputField>();
        _label = NewLabel("Text", background.transform);
        _placeholder = NewLabel("Placeholder", background.transform);
        field.textComponent = _label;
        field.placeholder = _placeholder;
        // Runs before the listeners are added and before the focusing click, so settings leave
        // nothing in the journal and already apply when the field is clicked.
        configure?.Invoke(field);
        field.onValueChanged.AddListener(t => _journal.Add("changed:" + t));
        field.onEndEdit.AddListener(t => _journal.Add("end:" + t));
        field.onSubmit.AddListener(t => _journal.Add("submit:" + t));
        Settle();
        if (focus) Click(640, 360);
        return field;
    }

    private static Graphic NewLabel(string name, Transform parent)
    {
        // Ten narrower than the field on each side: the label is 280 wide and covers x 500 to 780
        // on the screen.
        var rt = NewRect(name, parent, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, 0));
        var label = rt.gameObject.AddComponent<Text>();
        // Leaves pointer hits to the field's background, so clicks on the text reach the field.
        label.raycastTarget = false;
        return label;
    }

    private static string Shown(Graphic g) => ((Text)g).text;

    /// <summary>
    /// Reports the text and the key presses before the same step, so the field meets both in one
    /// frame, as when a key arrives together with its character. The keys are released in a second
    /// frame.
    /// </summary>
    private void Type(string text, params KeyCode[] keys)
    {
        Host.Input.ReportText(text);
        foreach (var key in keys) Host.Input.ReportKey(key, true);
        Host.Step();
        foreach (var key in keys) Host.Input.ReportKey(key, false);
        Host.Step();
    }

    /// <summary>
    /// The modifier goes down before the key and up after it, so it is held for the whole key
    /// press.
    /// </summary>
    private void Chord(KeyCode modifier, KeyCode key)
    {
        Host.Input.ReportKey(modifier, true);
        Key(key);
        Host.Input.ReportKey(modifier, false);
        Host.Step();
    }

    [Fact]
    public void Click_focuses_and_typing_stops_at_the_character_limit()
    {
        var field = NewField(configure: f => f.characterLimit = 5);
        Assert.True(field.isFocused);

        Type("hel");
        // Two places are left after hel, so only lo is taken, and the whole batch raises one
        // change.
        Type("lo world");

        Assert.Equal("hello", field.text);
        Assert.Equal("hello", Shown(_label));
        Assert.Equal(["changed:hel", "changed:hello"], _journal);
        Assert.Equal(5, field.caretPosition);
    }

    [Fact]
    public void Typing_without_focus_does_nothing_and_a_click_elsewhere_ends_the_edit()
    {
        var field = NewField(focus: false);
        // Text typed before the focus is dropped and not kept for later: the journal ends up with
        // a single abc.
        Type("abc");
        Assert.Equal("", field.text);

        Click(640, 360);
        Type("abc");
        Click(50, 50);

        Assert.False(field.isFocused);
        Assert.Equal(["changed:abc", "end:abc"], _journal);
    }

    [Fact]
    public void Non_interactable_field_does_not_focus()
    {
        var field = NewField(focus: false, configure: f => f.interactable = false);

        Click(640, 360);

        Assert.False(field.isFocused);
    }

    [Fact]
    public void Backspace_counts_once_when_it_comes_as_key_and_character_and_repeats_as_characters()
    {
        var field = NewField();
        Type("abcdef");

        Key(KeyCode.Backspace);
        Assert.Equal("abcde", field.text);
        // Key and character arrive in the same frame and must delete one character, not two.
        Type("\b", KeyCode.Backspace);
        Assert.Equal("abcd", field.text);
        Type("\b\b"); // held key: the repeats arrive as characters only
        Assert.Equal("ab", field.text);

        // Delete takes the character after the caret: with the caret at 1 in ab, the b goes.
        field.caretPosition = 1;
        Key(KeyCode.Delete);
        Assert.Equal("a", field.text);
    }

    [Fact]
    public void Composition_is_shown_after_the_caret_but_not_committed_and_keeps_the_editing_keys()
    {
        var field = NewField();
        Type("ab");
        field.caretPosition = 1;

        Host.Input.ReportComposition("ni");
        // While a composition is open, these keys belong to the input method. The text stays ab
        // and the caret stays at 1, and the label shows a, then ni, then b.
        Key(KeyCode.Backspace);
        Key(KeyCode.LeftArrow);

        Assert.Equal("ab", field.text);
        Assert.Equal("anib", Shown(_label));
        Assert.Equal(1, field.caretPosition);

        // The input method commits with Return: the composition is gone in the same frame as the key.
        Host.Input.ReportComposition("");
        // The character goes in at caret position 1. The Return that confirmed it must neither
        // submit nor add a line.
        Type("你\n", KeyCode.Return);

        Assert.Equal("a你b", field.text);
        Assert.Equal("a你b", Shown(_label));
        Assert.True(field.isFocused);
        Assert.DoesNotContain(_journal, e => e.StartsWith("submit:"));

        // With no composition before it, Return now submits and ends the edit.
        Key(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Contains("submit:a你b", _journal);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_go_through_the_clipboard()
    {
        var field = NewField();
        Type("hello");

        Chord(KeyCode.LeftControl, KeyCode.A);
        Assert.Equal((0, 5), (field.selectionAnchorPosition, field.selectionFocusPosition));
        Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("hello", Clipboard.Text);

        // Drops the selection and puts the caret at the end; otherwise the paste would replace
        // hello and not append to it.
        Key(KeyCode.End);
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("hellohello", field.text);

        // Shift stays down over both arrows, so the selection grows to the last two characters,
        // lo.
        Host.Input.ReportKey(KeyCode.LeftShift, true);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Host.Input.ReportKey(KeyCode.LeftShift, false);
        Chord(KeyCode.RightControl, KeyCode.X);
        Assert.Equal("hellohel", field.text);
        Assert.Equal("lo", Clipboard.Text);

        Key(KeyCode.Home);
        // The four characters lose their line break on pasting, so three go in at the start and
        // the caret ends at 3.
        Clipboard.Text = "[\nx]";
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("[x]hellohel", field.text); // single-line: the new line is dropped
        Assert.Equal(3, field.caretPosition);
    }

    [Fact]
    public void Shift_arrows_extend_the_selection_and_typing_replaces_it()
    {
        var field = NewField();
        Type("hello");

        Host.Input.ReportKey(KeyCode.RightShift, true);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Host.Input.ReportKey(KeyCode.RightShift, false);
        // The anchor stays where the selection began, at 5, and only the focus moves, to 3. The
        // caret is hidden while a range is selected.
        Assert.Equal((5, 3), (field.selectionAnchorPosition, field.selectionFocusPosition));
        Assert.False(field.caretVisible);

        Type("X");
        Assert.Equal("helX", field.text);

        Host.Input.ReportKey(KeyCode.LeftShift, true);
        Key(KeyCode.Home);
        Host.Input.ReportKey(KeyCode.LeftShift, false);
        // The selection runs from 4 back to 0. Without shift, the arrow goes to its right end, 4,
        // and not one step on from the focus at 0.
        Key(KeyCode.RightArrow); // collapses to the selection's end
        Assert.Equal((4, 4), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    [Theory]
    [InlineData(InputField.LineType.SingleLine, "ab", true)]
    [InlineData(InputField.LineType.MultiLineSubmit, "ab", true)]
    [InlineData(InputField.LineType.MultiLineNewline, "ab\n", false)]
    public void Return_submits_or_starts_a_new_line_by_line_type(InputField.LineType lineType, string expected, bool submits)
    {
        var field = NewField(configure: f => f.lineType = lineType);
        Type("ab");

        // Return comes as key and line break together. The submitting types must not keep the
        // break, and MultiLineNewline must add exactly one.
        Type("\n", KeyCode.Return);

        Assert.Equal(expected, field.text);
        Assert.Equal(!submits, field.isFocused);
        Assert.Equal(submits, _journal.Contains("submit:ab"));
        Assert.Equal(submits, _journal.Contains("end:ab"));
        // Submit listeners run before end-edit listeners, and code that handles both can depend on
        // that order.
        if (submits) Assert.True(_journal.IndexOf("submit:ab") < _journal.IndexOf("end:ab"));
    }

    [Fact]
    public void Return_on_the_selected_field_after_a_submit_starts_editing_again()
    {
        var field = NewField();
        Type("ab");
        Key(KeyCode.Return);
        Assert.False(field.isFocused);

        // The submit ended the editing but left the field selected, so the second Return still
        // reaches it.
        Key(KeyCode.Return);

        Assert.True(field.isFocused);
    }

    [Fact]
    public void Password_shows_asterisks_and_cannot_be_copied()
    {
        var field = NewField(configure: f => f.contentType = InputField.ContentType.Password);
        // A known text in the clipboard lets the last assertion tell a refused copy from one that
        // wrote something.
        Clipboard.Text = "before";

        Type("secret");
        Chord(KeyCode.LeftControl, KeyCode.A);
        Chord(KeyCode.LeftControl, KeyCode.C);

        Assert.Equal("secret", field.text);
        Assert.Equal("******", Shown(_label));
        Assert.Equal("before", Clipboard.Text);
    }

    /// <summary>
    /// Integers keep a leading minus but lose the letter, the point and the later minus. Decimals
    /// keep the first point only, so -1.2.3x becomes -1.23. Alphanumeric drops the space, the
    /// underscore and the accented letter, and Standard drops the tab.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a.3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c1é", "abc1")]
    [InlineData(InputField.ContentType.Standard, "a b\tc", "a bc")]
    public void Content_type_drops_characters_it_does_not_accept(InputField.ContentType type, string typed, string expected)
    {
        var field = NewField(configure: f => f.contentType = type);

        Type(typed);
        Assert.Equal(expected, field.text);

        // Assigning in code goes through the same filter as typing.
        field.text = typed;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Setting_text_in_code_clips_to_the_limit_and_without_notify_raises_nothing()
    {
        var field = NewField(focus: false, configure: f => f.characterLimit = 3);

        // Clipped to three characters and shown in the label, but without a callback; the plain
        // setter below does raise one.
        field.SetTextWithoutNotify("abcdef");
        Assert.Equal("abc", field.text);
        Assert.Equal("abc", Shown(_label));
        Assert.Empty(_journal);

        field.text = "xy";
        Assert.Equal(["changed:xy"], _journal);
    }

    [Fact]
    public void Placeholder_shows_only_while_nothing_is_entered_or_composed()
    {
        var field = NewField();
        Assert.True(_placeholder.enabled);

        // Nothing is committed yet, but the composition is visible in the label, so the
        // placeholder has to give way.
        Host.Input.ReportComposition("k");
        Host.Step();
        Assert.False(_placeholder.enabled);
        Host.Input.ReportComposition("");
        Host.Step(2);
        Assert.True(_placeholder.enabled);

        Type("a");
        Assert.False(_placeholder.enabled);
        _ = field;
    }

    [Fact]
    public void Caret_blinks_at_its_rate_and_typing_shows_it_again()
    {
        var field = NewField(configure: f => f.caretBlinkRate = 1f);
        // At a rate of 1 the caret is on for the first half of each second: still on after 0.1
        // seconds, off after another 0.5.
        Host.Step(1, 0.1);
        Assert.True(field.caretVisible);
        Host.Step(1, 0.5);
        Assert.False(field.caretVisible);

        // Typing restarts the blink, so the caret is visible again at once.
        Type("a");
        Assert.True(field.caretVisible);

        // A rate of 0 means no blinking, so the caret stays on after a time that would otherwise
        // have hidden it.
        field.caretBlinkRate = 0f;
        Host.Step(1, 0.7);
        Assert.True(field.caretVisible);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_warning()
    {
        using var log = new LogCapture();
        var field = NewField(focus: false);

        field.characterLimit = -2;
        // Every ordered comparison with NaN is false, so a plain test for negative values would
        // let it through. The rate must still be 0.85 afterwards.
        field.caretBlinkRate = float.NaN;

        Assert.Equal(0, field.characterLimit);
        Assert.Equal(0.85f, field.caretBlinkRate);
        Assert.True(log.Has(LogType.Warning, "character limit -2"));
    }

    [Fact]
    public void Long_single_line_text_shows_the_stretch_around_the_caret()
    {
        var field = NewField();
        // Forty times five makes 200 characters, more than the label can show on one line.
        var typed = string.Concat(Enumerable.Repeat("word ", 40));
        var room = ((RectTransform)_label.transform).rect.width;

        Type(typed);
        var shown = Shown(_label);
        Assert.True(shown.Length < typed.Length);
        // The caret is at the end after typing, so the visible part must be the tail of the text.
        Assert.EndsWith(shown, typed);
        // The last prefix width is the width of the whole visible string, which has to fit the
        // label.
        Assert.True(TextGraphic.PrefixWidths(_label, shown)![^1] <= room);

        // Moving the caret to the start shifts the visible part to the head of the text, while
        // field.text stays complete.
        Key(KeyCode.Home);
        var atStart = Shown(_label);
        Assert.StartsWith(atStart, typed);
        Assert.True(atStart.Length < typed.Length);
        Assert.Equal(typed, field.text);
    }

    [Fact]
    public void Click_in_the_text_puts_the_caret_at_the_nearest_character_boundary()
    {
        var field = NewField();
        Type("abcdef");
        // Entry i is the width of the first i characters, so left + widths[i] is the screen x of
        // the boundary before character i.
        var widths = TextGraphic.PrefixWidths(_label, "abcdef")!;
        var left = 500f; // the label is inset 10 from the field's left edge at 490

        // One pixel right of boundary 3 and, below, one pixel left of boundary 5: the caret must
        // go to the nearest boundary from either side.
        Click(left + widths[3] + 1f, 372f);
        Assert.Equal(3, field.caretPosition);
        Click(left + widths[5] - 1f, 372f);
        Assert.Equal(5, field.caretPosition);
        // Past the label's right edge at 780 but still inside the field, which ends at 790, so the
        // caret goes to the end.
        Click(785f, 372f);
        Assert.Equal(6, field.caretPosition);
    }

    [Fact]
    public void Caret_and_selection_are_drawn_at_the_character_positions()
    {
        var field = NewField(configure: f => f.caretBlinkRate = 1f);
        Type("abcd");
        field.caretPosition = 2;
        Host.Step();
        var caret = field.GetComponentInChildren<InputCaret>()!;
        var widths = TextGraphic.PrefixWidths(_label, "abcd")!;
        // The mesh is in the label's local coordinates, so positions are measured from the
        // rectangle's left edge and not from the screen.
        var left = ((RectTransform)_label.transform).rect.xMin;

        // Four vertices are a single quad, the caret, whose left side lies after the second
        // character.
        Assert.Equal(4, caret.MeshVertices.Count);
        AssertNear(left + widths[2], caret.MeshVertices.Min(v => v.position.X));

        // More than half a blink cycle passes, and a hidden caret leaves the mesh empty.
        Host.Step(1, 0.6);
        Assert.Empty(caret.MeshVertices); // blinked off

        Chord(KeyCode.LeftControl, KeyCode.A);
        Host.Step();
        // The one quad is now the selection, reaching from the first character to the end of the
        // last, with no caret beside it.
        Assert.Equal(4, caret.MeshVertices.Count);
        AssertNear(left, caret.MeshVertices.Min(v => v.position.X));
        AssertNear(left + widths[4], caret.MeshVertices.Max(v => v.position.X));

        // Clicking outside ends the edit, so neither caret nor selection may remain drawn.
        Click(50, 50);
        Host.Step();
        Assert.Empty(caret.MeshVertices);
    }
}
