using System.Numerics;
using Engine.UI;
using UISlider = Engine.UI.Slider;
using UIToggle = Engine.UI.Toggle;

namespace Engine.UIElements;

/// <summary>
/// A vertically scrolling list: children added to it go into <see cref="contentContainer"/>, a column as
/// tall as its content inside a clipping viewport. Give the scroll view a height (or a flex-grow share),
/// since its content does not size it.
/// </summary>
public class ScrollView : VisualElement
{
    private readonly VisualElement _viewport;
    private readonly VisualElement _content;

    public ScrollView()
    {
        _viewport = new VisualElement { name = "unity-content-viewport" };
        Stretch(_viewport.style);
        _viewport.gameObject!.AddComponent<RectMask2D>();
        hierarchy.Add(_viewport);

        _content = new VisualElement { name = "unity-content-container" };
        var s = _content.style;
        s.position = Position.Absolute;
        s.left = 0f;
        s.right = 0f;
        s.top = 0f;
        _viewport.hierarchy.Add(_content);

        var scroll = gameObject!.AddComponent<ScrollRect>();
        scroll.viewport = _viewport.rectTransform;
        scroll.content = _content.rectTransform;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 24f;
        scrollRect = scroll;
    }

    // During construction the container does not exist yet.
    public override VisualElement contentContainer => _content ?? (VisualElement)this;

    internal ScrollRect scrollRect { get; }

    internal static void Stretch(IStyle s)
    {
        s.position = Position.Absolute;
        s.left = 0f;
        s.top = 0f;
        s.right = 0f;
        s.bottom = 0f;
    }
}

/// <summary>
/// A horizontal slider between <see cref="lowValue"/> and <see cref="highValue"/> (0 and 10 unless given),
/// 20 pixels high unless its height is set. Dragging or setting <see cref="value"/> sends a
/// <see cref="ChangeEvent{T}"/> of float.
/// </summary>
public class Slider : VisualElement, INotifyValueChanged<float>
{
    private static readonly Color TrackColor = new(0.55f, 0.55f, 0.55f, 1f);
    private static readonly Color DraggerColor = new(0.92f, 0.92f, 0.92f, 1f);
    private readonly UISlider _slider;
    private float _last;
    private bool _silent;

    public Slider() : this(0f, 10f) { }

    public Slider(float start, float end)
    {
        var tracker = new VisualElement { name = "unity-tracker" };
        var ts = tracker.style;
        ts.position = Position.Absolute;
        ts.left = 0f;
        ts.right = 0f;
        ts.top = 8f;
        ts.bottom = 8f;
        ts.backgroundColor = TrackColor;
        hierarchy.Add(tracker);

        var dragContainer = new VisualElement { name = "unity-drag-container" };
        ScrollView.Stretch(dragContainer.style);
        hierarchy.Add(dragContainer);

        var dragger = new VisualElement { name = "unity-dragger", ManualRect = true };
        dragger.style.backgroundColor = DraggerColor;
        dragContainer.hierarchy.Add(dragger);
        dragger.gameObject!.GetComponent<LayoutElement>()!.ignoreLayout = true;
        dragger.rectTransform.pivot = new Vector2(0.5f);
        dragger.rectTransform.sizeDelta = new Vector2(12f, 0f);

        // Hits land on the slider's own object, where the control is.
        foreach (var part in new[] { tracker, dragContainer, dragger }) part.background.raycastTarget = false;
        _slider = gameObject!.AddComponent<UISlider>();
        _slider.targetGraphic = dragger.background;
        _slider.direction = UISlider.Direction.LeftToRight;
        _slider.minValue = start;
        _slider.maxValue = end;
        _slider.handleRect = dragger.rectTransform;
        _slider.SetValueWithoutNotify(start);
        _last = _slider.value;
        _slider.onValueChanged.AddListener(OnControlChanged);
    }

    public float lowValue
    {
        get => _slider.minValue;
        set => Silently(() => _slider.minValue = value);
    }

    public float highValue
    {
        get => _slider.maxValue;
        set => Silently(() => _slider.maxValue = value);
    }

    public float value
    {
        get => _slider.value;
        set => _slider.value = value;
    }

    public void SetValueWithoutNotify(float newValue) => Silently(() => _slider.SetValueWithoutNotify(newValue));

    internal override float? DefaultHeight => 20f;

    internal UISlider control => _slider;

    // A range change may clamp the value; that is not the user's change.
    private void Silently(Action change)
    {
        _silent = true;
        try { change(); }
        finally
        {
            _silent = false;
            _last = _slider.value;
        }
    }

    private void OnControlChanged(float newValue)
    {
        var previous = _last;
        _last = newValue;
        if (_silent || previous == newValue) return;
        SendEvent(new ChangeEvent<float>(previous, newValue));
    }
}

/// <summary>
/// An on/off box with an optional label to its right. A click flips it; flipping or setting
/// <see cref="value"/> sends a <see cref="ChangeEvent{T}"/> of bool.
/// </summary>
public class Toggle : VisualElement, INotifyValueChanged<bool>
{
    private static readonly Color BoxColor = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Color CheckColor = new(0.15f, 0.15f, 0.15f, 1f);
    private readonly UIToggle _toggle;
    private readonly Label _label;

    public Toggle() : this(null) { }

    public Toggle(string? label)
    {
        style.flexDirection = FlexDirection.Row;
        var input = new VisualElement { name = "unity-toggle__input" };
        input.style.width = 16f;
        input.style.height = 16f;
        input.style.backgroundColor = BoxColor;
        hierarchy.Add(input);

        var checkmark = new VisualElement { name = "unity-checkmark" };
        var cs = checkmark.style;
        cs.position = Position.Absolute;
        cs.left = 3f;
        cs.top = 3f;
        cs.right = 3f;
        cs.bottom = 3f;
        cs.backgroundColor = CheckColor;
        input.hierarchy.Add(checkmark);

        _label = new Label(label) { name = "unity-toggle__label" };
        hierarchy.Add(_label);

        // Hits land on the toggle's own object, where the control is.
        foreach (var part in new VisualElement[] { input, checkmark, _label }) part.background.raycastTarget = false;
        _toggle = gameObject!.AddComponent<UIToggle>();
        _toggle.targetGraphic = input.background;
        _toggle.toggleTransition = UIToggle.ToggleTransition.None;
        _toggle.graphic = checkmark.background;
        _toggle.onValueChanged.AddListener(OnControlChanged);
    }

    public string label
    {
        get => _label.text;
        set => _label.text = value;
    }

    public bool value
    {
        get => _toggle.isOn;
        set => _toggle.isOn = value;
    }

    public void SetValueWithoutNotify(bool newValue) => _toggle.SetIsOnWithoutNotify(newValue);

    internal UIToggle control => _toggle;

    private void OnControlChanged(bool newValue) => SendEvent(new ChangeEvent<bool>(!newValue, newValue));
}
