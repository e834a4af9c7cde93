using Engine.UI;

namespace Engine.UIElements;

/// <summary>
/// An element showing a string, on a text object in front of its children. The text sizes the element
/// (wrapping at its width unless white-space is no-wrap); <see cref="IStyle.color"/> and
/// <see cref="IStyle.fontSize"/> style it. Text colour defaults to black, size to 14.
/// </summary>
public class TextElement : VisualElement
{
    private readonly GameObject _textObject;
    private readonly Text _text;
    private readonly LayoutElement _textLayout;

    public TextElement()
    {
        _textObject = new GameObject("#text", typeof(RectTransform));
        _textObject.SetActive(false);
        var rt = (RectTransform)_textObject.transform;
        rt.SetParent(rectTransform, false);
        rt.SetAsFirstSibling();
        _text = _textObject.AddComponent<Text>();
        _text.raycastTarget = false;
        _text.alignment = DefaultAlignment;
        _textLayout = _textObject.AddComponent<LayoutElement>();
        SizeText();
        ApplyTextStyle();
    }

    public virtual string text
    {
        get => _text.IsLive() ? _text.text : string.Empty;
        set
        {
            if (!_text.IsLive()) return;
            value ??= string.Empty;
            _text.text = value;
            // An empty text takes no room.
            var show = value.Length > 0;
            if (_textObject.activeSelf != show) _textObject.SetActive(show);
        }
    }

    /// <summary>The text component, for tests and renderer checks.</summary>
    internal Text textGraphic => _text;

    internal virtual TextAnchor DefaultAlignment => TextAnchor.UpperLeft;

    internal override void ApplyTextStyle()
    {
        if (!_text.IsLive()) return;
        var s = inlineStyle;
        _text.fontSize = s.FontSize;
        _text.color = s.TextColor ?? Color.black;
        _text.horizontalOverflow = s.WhiteSpace == WhiteSpace.Normal ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    internal override void OnDirectionChanged() => SizeText();

    // The text takes the element's spare room too, so its alignment works in a button taller than the text.
    private void SizeText()
    {
        if (_textLayout.IsLive()) SizeInFlow(_textLayout, Direction, null, null, 1f);
    }
}

public class Label : TextElement
{
    public Label() { }

    public Label(string? text) => this.text = text ?? string.Empty;
}

/// <summary>A clickable element with a text; <see cref="clicked"/> runs on a primary click on it or on anything inside it.</summary>
public class Button : TextElement
{
    private static readonly Color Background = new(0.88f, 0.88f, 0.88f, 1f);

    public Button() { }

    public Button(Action? clickEvent)
    {
        if (clickEvent != null) clicked += clickEvent;
    }

    public event Action? clicked;

    internal override TextAnchor DefaultAlignment => TextAnchor.MiddleCenter;

    internal override Color DefaultBackgroundColor => Background;

    protected override void HandleEvent(EventBase evt)
    {
        if (evt is ClickEvent { button: 0 }) clicked?.Invoke();
    }
}
