/*
 * Maps a pointer position along a track to a number in a range, and shows that number through the
 * anchors of a fill and a handle. A press or drag goes through UpdateDrag, which computes a
 * fraction of the track and assigns normalizedValue; that leads to Set, where every change of the
 * value is checked, clamped, stored, drawn and then announced. Changes to the range, direction or
 * rectangles redraw through UpdateVisuals even if the value stays the same. Press and selection
 * handling comes from the base class.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by tapping or dragging along
/// the handle's (else the fill's) parent rectangle. The fill and the handle are placed by their anchors;
/// a fill image of the filled type gets its fill amount instead.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    /// <summary>
    /// Where inside the handle the current press grabbed it, in the handle's local space; zero when
    /// the press landed elsewhere. UpdateDrag subtracts it for the whole drag.
    /// </summary>
    private Vector2 _offset;
    private BindableEvent<float> _onValueChanged = new();

    public RectTransform? fillRect
    {
        get => _fillRect.OrNull();
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => _handleRect.OrNull();
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _minValue;
        set
        {
            if (!Finite(value, nameof(minValue)) || _minValue == value) return;
            _minValue = value;
            // Re-clamps the value to the new range and notifies listeners if that moves it.
            Set(_value, true);
            // Needed because Set returns early when the value is unchanged, though its fraction
            // may differ: with value 5 and maximum 10, raising the minimum from 0 to 2 moves the
            // fraction from 0.5 to 0.375.
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            if (!Finite(value, nameof(maxValue)) || _maxValue == value) return;
            _maxValue = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>False ignores taps and drags; code can still set the value.</summary>
    public bool draggable { get; set; } = true;

    /// <summary>Clamped to the range (and rounded with <see cref="wholeNumbers"/>); raises <see cref="onValueChanged"/> on a change.</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range; 0 when the range is empty.</summary>
    public float normalizedValue
    {
        // The equality test avoids dividing by zero. A minimum above the maximum also works, since
        // both differences change sign: from 10 to 0, a value of 7 gives -3 / -10 = 0.3.
        get => _minValue == _maxValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public BindableEvent<float> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new BindableEvent<float>();
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A refused press never reaches the base, so it neither selects the slider nor shows it as
        // pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Clears the grab point of the previous press, so a press on the track puts the handle at
        // the pointer.
        _offset = Vector2.Zero;
        var handle = handleRect;
        if (handle != null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position))
        {
            // Grabbing the handle keeps it where it is under the pointer instead of jumping its centre there.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, null, out var local)) _offset = local;
            return;
        }
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, so a slider that becomes non-interactable during a drag
        // stops following the pointer.
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into the range without raising the event; the redraw below runs
        // even when nothing changed.
        Set(_value, false);
        UpdateVisuals();
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && draggable && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        // Uses the handle's parent as the track, and falls back to the fill's parent when there is
        // no handle or its parent is not a RectTransform.
        var area = handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform;
        if (area == null) return;
        var size = RectTransform.Get(area.rect.size, Axis);
        // Written as a negation so that a NaN size is refused along with zero and negative ones.
        if (!(size > 0f)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, null, out var local)) return;
        // Measures from the rectangle's minimum corner instead of its local origin. On a track 200
        // wide, a pointer 150 along with a grab offset of 10 gives 140 / 200 = 0.7, or 0.3 when
        // reversed.
        local -= area.rect.position;
        var fraction = Math.Clamp(RectTransform.Get(local - _offset, Axis) / size, 0f, 1f);
        normalizedValue = Reversed ? 1f - fraction : fraction;
    }

    private void Set(float input, bool sendCallback)
    {
        if (!Finite(input, nameof(value))) return;
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are put in
        // order first.
        var clamped = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        // MathF.Round sends midpoints to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        if (_value == clamped) return;
        _value = clamped;
        // The value is stored and drawn before the callback, so a listener sees both up to date.
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        if (!IsAlive) return;
        var axis = Axis;
        var fraction = normalizedValue;
        if (fillRect is { } fill)
        {
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } image)
            {
                image.fillAmount = fraction;
            }
            else
            {
                // Starts from a full stretch and moves one edge along the axis: at 0.25 the fill
                // covers anchors 0 to 0.25, or 0.75 to 1 when reversed.
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed) min = RectTransform.With(min, axis, 1f - fraction);
                else max = RectTransform.With(max, axis, fraction);
                fill.anchorMin = min;
                fill.anchorMax = max;
            }
        }
        if (handleRect is { } handle)
        {
            // Both anchors get the same position along the axis, which pins the handle to a point
            // there, while it spans the parent's anchors on the other axis.
            var at = Reversed ? 1f - fraction : fraction;
            handle.anchorMin = RectTransform.With(Vector2.Zero, axis, at);
            handle.anchorMax = RectTransform.With(Vector2.One, axis, at);
        }
    }

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        PlatformLog.LogWarning($"[Slider] {what} {v} on '{name}' is not a finite number; ignored");
        return false;
    }
}
