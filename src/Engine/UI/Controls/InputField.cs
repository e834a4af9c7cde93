using System.Numerics;
using System.Text;
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A one- or multi-line text entry. A click focuses it; while focused it takes the frame's committed text
/// (<see cref="Input.inputString"/>) and editing keys. Text an input method is still composing is shown
/// after the caret but is not part of <see cref="text"/>, and while it is composing (or just finished, in
/// the same key press) the editing keys belong to the input method.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        /// <summary>Shown as <see cref="asteriskChar"/>s; cannot be copied or cut.</summary>
        Password = 7,
    }

    public enum LineType
    {
        /// <summary>Return submits; new lines are dropped.</summary>
        SingleLine = 0,
        /// <summary>Text may wrap, but Return submits and new lines are dropped.</summary>
        MultiLineSubmit = 1,
        /// <summary>Return starts a new line.</summary>
        MultiLineNewline = 2,
    }

    private string _text = string.Empty;
    private Graphic? _textComponent;
    private Graphic? _placeholder;
    private int _characterLimit;
    private ContentType _contentType = ContentType.Standard;
    private LineType _lineType = LineType.SingleLine;
    private char _asteriskChar = '*';
    private float _caretBlinkRate = 0.85f;
    private int _anchor;
    private int _focus;
    private float _blinkStart;
    private bool _composedLastFrame;
    private string _shownComposition = string.Empty;
    private bool _activating;
    private InputCaret? _caret;
    // First shown character of a single-line text too long for its label.
    private int _drawStart;
    private BindableEvent<string> _onValueChanged = new();
    private BindableEvent<string> _onEndEdit = new();
    private BindableEvent<string> _onSubmit = new();

    /// <summary>The text graphic that shows the entry.</summary>
    public Graphic? textComponent
    {
        get => _textComponent.OrNull();
        set
        {
            if (value.IsLive() && !TextGraphic.IsText(value))
                PlatformLog.LogWarning($"[InputField] '{value!.name}' given to '{name}' is not a text graphic; nothing will show");
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder.OrNull();
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>Setting it raises <see cref="onValueChanged"/> when it changes. Characters the content type refuses are dropped.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            if (value < 0)
            {
                PlatformLog.LogWarning($"[InputField] character limit {value} on '{name}' is negative; using 0 (no limit)");
                value = 0;
            }
            _characterLimit = value;
            if (value > 0 && _text.Length > value) SetText(_text[..value], true);
        }
    }

    /// <summary>Any type other than standard makes the field single-line.</summary>
    public ContentType contentType
    {
        get => _contentType;
        set
        {
            if (!Enum.IsDefined(value))
            {
                PlatformLog.LogWarning($"[InputField] content type {(int)value} on '{name}' is not supported; staying {_contentType}");
                return;
            }
            _contentType = value;
            if (value != ContentType.Standard) _lineType = LineType.SingleLine;
            SetText(_text, true);
            UpdateLabel();
        }
    }

    public LineType lineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            if (value != LineType.SingleLine && _contentType != ContentType.Standard) _contentType = ContentType.Standard;
            SetText(_text, true);
        }
    }

    public bool multiLine => _lineType != LineType.SingleLine;

    public char asteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value;
            UpdateLabel();
        }
    }

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float caretBlinkRate
    {
        get => _caretBlinkRate;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                PlatformLog.LogWarning($"[InputField] caret blink rate {value} on '{name}' must be a non-negative number; ignored");
                return;
            }
            _caretBlinkRate = value;
        }
    }

    public int caretWidth { get; set; } = 1;
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    public BindableEvent<string> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new BindableEvent<string>();
    }

    /// <summary>Raised with the text whenever editing ends: submit, focus lost, deactivation.</summary>
    public BindableEvent<string> onEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new BindableEvent<string>();
    }

    /// <summary>Raised with the text when Return ends the editing (before <see cref="onEndEdit"/>).</summary>
    public BindableEvent<string> onSubmit
    {
        get => _onSubmit;
        set => _onSubmit = value ?? new BindableEvent<string>();
    }

    public bool isFocused { get; private set; }

    /// <summary>The moving end of the selection; setting it places the caret with no selection.</summary>
    public int caretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Clamp(value);
            CaretMoved();
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Clamp(value);
            CaretMoved();
        }
    }

    /// <summary>The moving end of the selection, where the caret is.</summary>
    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Clamp(value);
            CaretMoved();
        }
    }

    /// <summary>True in the frames the caret bar is drawn: focused, nothing selected, in the visible half of a blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused || _anchor != _focus) return false;
            if (_caretBlinkRate <= 0f) return true;
            var period = 1f / _caretBlinkRate;
            return (Time.unscaledTime - _blinkStart) % period < period / 2f;
        }
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Focuses the field (selecting it) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (isFocused || _activating || !IsActive() || !IsInteractable()) return;
        if (textComponent == null)
        {
            PlatformLog.LogWarning($"[InputField] '{name}' has no text component; it cannot be edited");
            return;
        }
        _activating = true;
        try
        {
            var system = EventSystem.current;
            if (system != null && !system.alreadySelecting && !ReferenceEquals(system.currentSelectedGameObject, gameObject))
                system.SetSelectedGameObject(gameObject);
        }
        finally
        {
            _activating = false;
        }
        if (!IsActive()) return;
        isFocused = true;
        _anchor = _focus = _text.Length;
        _composedLastFrame = Input.compositionString.Length > 0;
        Input.imeCompositionMode = IMECompositionMode.On;
        CaretMoved();
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/>; the field stays selected.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        _anchor = _focus;
        Input.imeCompositionMode = IMECompositionMode.Auto;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    public void MoveTextEnd(bool shift) => MoveTo(_text.Length, shift);

    /// <summary>Shows the text on the text component now.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
        if (isFocused && Input.compositionString.Length == 0) PlaceCaretAt(eventData.position);
    }

    /// <summary>Return on a selected field that is not being edited starts editing again.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isFocused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        ProcessInput();
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
        _caret.OrNull()?.Refresh();
    }

    protected override void OnDestroy()
    {
        if (_caret.IsLive()) Destroy(_caret!.gameObject);
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (isFocused && !IsInteractable()) DeactivateInputField();
        _caret.OrNull()?.Refresh();
    }

    // ---- editing ----

    private void ProcessInput()
    {
        var composing = Input.compositionString.Length > 0;
        // The key that commits a composition (often Return) arrives with the composition already empty.
        var imeOwnsKeys = composing || _composedLastFrame;
        _composedLastFrame = composing;

        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ||
                   Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var shortcut = false;
        if (ctrl && !imeOwnsKeys)
        {
            if (Input.GetKeyDown(KeyCode.A)) { SelectAll(); shortcut = true; }
            if (Input.GetKeyDown(KeyCode.C)) { Copy(); shortcut = true; }
            if (Input.GetKeyDown(KeyCode.X)) { Cut(); shortcut = true; }
            if (Input.GetKeyDown(KeyCode.V)) { Insert(Clipboard.Text); shortcut = true; }
        }

        // Backspace and Return come both as keys and as characters (repeats only as characters); once a frame each.
        // Printable characters in a row go in as one edit.
        var typedBackspace = false;
        var typedReturn = false;
        var run = new StringBuilder();
        foreach (var c in Input.inputString)
        {
            if (!isFocused) return;
            if (c is '\b' or '\n' or '\r')
            {
                Insert(run.ToString());
                run.Clear();
                if (!isFocused) return;
                if (c == '\b') typedBackspace = true;
                else typedReturn = true;
                if (imeOwnsKeys) continue;
                if (c == '\b') Backspace();
                else Return();
                continue;
            }
            if (!shortcut && !char.IsControl(c)) run.Append(c);
        }
        if (isFocused) Insert(run.ToString());
        if (Input.compositionString != _shownComposition) UpdateLabel();
        if (!isFocused || imeOwnsKeys) return;

        if (Input.GetKeyDown(KeyCode.Backspace) && !typedBackspace) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete)) ForwardDelete();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveSideways(-1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveSideways(1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveTextStart(shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveTextEnd(shift);
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && !typedReturn) Return();
    }

    private void Return()
    {
        if (_lineType == LineType.MultiLineNewline)
        {
            Insert("\n");
            return;
        }
        _onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    private void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
        CaretMoved();
    }

    private string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private int SelectionStart => Math.Min(_anchor, _focus);

    private int SelectionEnd => Math.Max(_anchor, _focus);

    private void Copy()
    {
        if (_contentType == ContentType.Password || _anchor == _focus) return;
        Clipboard.Text = SelectedText;
    }

    private void Cut()
    {
        if (_contentType == ContentType.Password || _anchor == _focus) return;
        Clipboard.Text = SelectedText;
        ReplaceSelection(string.Empty);
    }

    private void Backspace()
    {
        if (_anchor != _focus)
        {
            ReplaceSelection(string.Empty);
            return;
        }
        if (_focus == 0) return;
        var length = _focus >= 2 && char.IsSurrogatePair(_text[_focus - 2], _text[_focus - 1]) ? 2 : 1;
        _anchor = _focus - length;
        ReplaceSelection(string.Empty);
    }

    private void ForwardDelete()
    {
        if (_anchor != _focus)
        {
            ReplaceSelection(string.Empty);
            return;
        }
        if (_focus >= _text.Length) return;
        var length = _focus + 1 < _text.Length && char.IsSurrogatePair(_text[_focus], _text[_focus + 1]) ? 2 : 1;
        _anchor = _focus + length;
        ReplaceSelection(string.Empty);
    }

    /// <summary>Types <paramref name="input"/> over the selection, keeping the characters the field accepts, up to the limit.</summary>
    private void Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return;
        var start = SelectionStart;
        var kept = _text.Remove(start, SelectionEnd - start);
        var room = _characterLimit > 0 ? _characterLimit - kept.Length : int.MaxValue;
        var added = new StringBuilder();
        foreach (var c in input)
        {
            if (added.Length >= room) break;
            if (Accepts(kept.Insert(start, added.ToString()), start + added.Length, c)) added.Append(c);
        }
        if (added.Length == 0 && SelectionStart == SelectionEnd) return;
        ReplaceSelection(added.ToString());
    }

    private void ReplaceSelection(string replacement)
    {
        var start = SelectionStart;
        var updated = _text.Remove(start, SelectionEnd - start).Insert(start, replacement);
        _anchor = _focus = start + replacement.Length;
        SetText(updated, true);
        CaretMoved();
    }

    private void MoveSideways(int direction, bool shift)
    {
        if (_anchor != _focus && !shift)
        {
            MoveTo(direction < 0 ? SelectionStart : SelectionEnd, false);
            return;
        }
        var target = _focus + direction;
        if (direction < 0 && target > 0 && char.IsSurrogatePair(_text[target - 1], _text[target])) target--;
        if (direction > 0 && target < _text.Length && char.IsSurrogatePair(_text[target - 1], _text[target])) target++;
        MoveTo(target, shift);
    }

    private void MoveTo(int position, bool shift)
    {
        _focus = Clamp(position);
        if (!shift) _anchor = _focus;
        CaretMoved();
    }

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="index"/> of <paramref name="current"/>.</summary>
    private bool Accepts(string current, int index, char c)
    {
        if (c == '\0' || c == '\r') return false;
        if (c == '\n') return _lineType == LineType.MultiLineNewline;
        if (char.IsControl(c) && c != '\t') return false;
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return !(index == 0 && current.StartsWith('-'));
                if (c == '-') return index == 0 && !current.StartsWith('-');
                return c == '.' && _contentType == ContentType.DecimalNumber && !current.Contains('.') &&
                       !(index == 0 && current.StartsWith('-'));
            case ContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return c != '\t' || multiLine;
        }
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        var filtered = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (_characterLimit > 0 && filtered.Length >= _characterLimit) break;
            if (Accepts(filtered.ToString(), filtered.Length, c)) filtered.Append(c);
        }
        var result = filtered.ToString();
        _anchor = Clamp(_anchor, result.Length);
        _focus = Clamp(_focus, result.Length);
        if (result == _text)
        {
            UpdateLabel();
            return;
        }
        _text = result;
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(_text);
    }

    private int Clamp(int position) => Clamp(position, _text.Length);

    private static int Clamp(int position, int length) => Math.Clamp(position, 0, length);

    private void CaretMoved()
    {
        _blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    // ---- display ----

    private string Composition => isFocused ? Input.compositionString : string.Empty;

    /// <summary>The text as shown: masked for passwords, with any composition after the caret while focused.</summary>
    internal string DisplayText
    {
        get
        {
            var shown = _contentType == ContentType.Password ? new string(_asteriskChar, _text.Length) : _text;
            var composition = Composition;
            return composition.Length == 0 ? shown : shown.Insert(Clamp(_focus, shown.Length), composition);
        }
    }

    /// <summary>Where a text index falls in the label's string: after any composition, less the hidden start.</summary>
    private int ToLabel(int index, int compositionLength)
    {
        var display = index < _focus ? index : index + compositionLength;
        return Math.Max(0, display - _drawStart);
    }

    /// <summary>The caret (drawn after any composition) in the label's string.</summary>
    internal int LabelCaretIndex => ToLabel(_focus, Composition.Length);

    internal int LabelSelectionStart => ToLabel(SelectionStart, Composition.Length);

    internal int LabelSelectionEnd => ToLabel(SelectionEnd, Composition.Length);

    private void UpdateLabel()
    {
        if (!IsAlive) return;
        var display = DisplayText;
        _shownComposition = Composition;
        TextGraphic.SetText(textComponent, VisiblePart(display));
        if (placeholder is { } p) p.enabled = display.Length == 0;
        EnsureCaret();
        _caret.OrNull()?.Refresh();
    }

    /// <summary>
    /// A single line shows the stretch of the text around the caret that fits its label: the window moves
    /// only as far as needed to keep the caret in it. Multi-line text is shown whole.
    /// </summary>
    private string VisiblePart(string display)
    {
        var widths = multiLine || !isFocused ? null : TextGraphic.PrefixWidths(textComponent, display);
        if (widths == null || textComponent is not { } label)
        {
            _drawStart = 0;
            return display;
        }
        var room = label.rectTransform.rect.width;
        var caret = Math.Clamp(_focus + Composition.Length, 0, display.Length);
        _drawStart = Math.Clamp(_drawStart, 0, caret);
        while (_drawStart < caret && widths[caret] - widths[_drawStart] > room) _drawStart++;
        while (_drawStart > 0 && widths[display.Length] - widths[_drawStart - 1] <= room) _drawStart--;
        var end = caret;
        while (end < display.Length && widths[end + 1] - widths[_drawStart] <= room) end++;
        return display.Substring(_drawStart, end - _drawStart);
    }

    private void PlaceCaretAt(Vector2 screenPoint)
    {
        if (textComponent is not { } label ||
            !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, null, out var local)) return;
        var index = TextGraphic.GetIndexAt(label, local);
        if (index < 0) return;
        caretPosition = index + _drawStart;
        UpdateLabel();
    }

    private void EnsureCaret()
    {
        if (_caret.IsLive() || !isFocused || textComponent is not { } label || label.transform.parent is not RectTransform parent) return;
        var go = new GameObject(name + " Input Caret") { hideFlags = HideFlags.DontSave };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetSiblingIndex(label.transform.GetSiblingIndex());
        _caret = go.AddComponent<InputCaret>();
        _caret.Field = this;
        _caret.raycastTarget = false;
    }

    internal Graphic? Label => textComponent;
}
