using System.Numerics;
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its <see cref="viewport"/> (its own rectangle when none is set)
/// by dragging and by the mouse wheel. The content is expected to be a child of the viewport. Content
/// smaller than the viewport cannot scroll; it rests where its pivot puts it. Motion runs on scaled time.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>The content may move anywhere.</summary>
        Unrestricted = 0,
        /// <summary>The content can be pulled past an edge against growing resistance and springs back.</summary>
        Elastic = 1,
        /// <summary>The content stops at the edges.</summary>
        Clamped = 2,
    }

    // Velocities below this many units a second count as stopped.
    private const float RestSpeed = 1f;
    // An elastic spring-back closer than this to the edge lands on it.
    private const float SettleDistance = 0.01f;

    private RectTransform? _content;
    private RectTransform? _viewport;
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;
    private BindableEvent<Vector2> _onValueChanged = new();

    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private Vector2 _prevPosition;
    private Vector2 _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    private bool _hasPrevData;

    public RectTransform? content
    {
        get => _content.OrNull();
        set
        {
            _content = value;
            _hasPrevData = false;
        }
    }

    /// <summary>The visible window; this object's own rectangle when unset.</summary>
    public RectTransform? viewport
    {
        get => _viewport.OrNull();
        set
        {
            _viewport = value;
            _hasPrevData = false;
        }
    }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes, roughly, to spring back after an elastic overshoot.</summary>
    public float elasticity
    {
        get => _elasticity;
        set => _elasticity = NonNegative(value, nameof(elasticity), _elasticity);
    }

    /// <summary>Keep moving after a drag ends, slowing down by <see cref="decelerationRate"/>.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of inertia; 0 stops at once.</summary>
    public float decelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = Math.Clamp(NonNegative(value, nameof(decelerationRate), _decelerationRate), 0f, 1f);
    }

    /// <summary>Units the content moves per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>Content speed in units a second (set by drags; inertia and springs change it).</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Raised with <see cref="normalizedPosition"/> in a frame where the content or view moved or resized.</summary>
    public BindableEvent<Vector2> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new BindableEvent<Vector2>();
    }

    public RectTransform viewRect => viewport ?? rectTransform;

    /// <summary>The scroll position along both axes, 0 to 1: (0, 0) shows the content's bottom-left, (1, 1) its top-right.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
        UpdateBounds();
        // From the press, so the content stays under the pointer rather than lagging by the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out _pointerStartLocal)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - c.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content is not { } c) return;
        UpdateBounds();
        // The wheel turned up shows what lies above: the content moves down.
        var delta = new Vector2(data.scrollDelta.X, -data.scrollDelta.Y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = c.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    protected override void OnEnable()
    {
        EventSystem.EnsureCurrent();
        _hasPrevData = false;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is not { } c) return;
        UpdateBounds();
        var dt = Time.deltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = c.anchoredPosition;
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = RectTransform.Get(position, axis);
                var speed = RectTransform.Get(v, axis);
                var over = RectTransform.Get(offset, axis);
                if (movementType == MovementType.Elastic && over != 0f)
                {
                    // A wheel overshoot eases back more gently than a released drag.
                    var smoothTime = _scrolling ? _elasticity * 3f : _elasticity;
                    var target = p + over;
                    p = SmoothDamp(p, target, ref speed, smoothTime, dt);
                    // The spring only nears its target; settle on it once the gap no longer shows.
                    if (MathF.Abs(target - p) < SettleDistance)
                    {
                        p = target;
                        speed = 0f;
                    }
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(speed) < RestSpeed) speed = 0f;
                    p += speed * dt;
                }
                else
                {
                    speed = 0f;
                }
                position = RectTransform.With(position, axis, p);
                v = RectTransform.With(v, axis, speed);
            }
            velocity = v;
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0f)
        {
            var frameVelocity = (c.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, frameVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrevData || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin ||
            _contentMax != _prevContentMax || c.anchoredPosition != _prevPosition)
        {
            var notify = _hasPrevData;
            UpdatePrevData(c);
            if (notify) _onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    private void UpdatePrevData(RectTransform c)
    {
        _prevPosition = c.anchoredPosition;
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrevData = true;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = RectTransform.Get(_contentMax - _contentMin, axis);
        var viewSize = RectTransform.Get(_viewMax - _viewMin, axis);
        var viewMin = RectTransform.Get(_viewMin, axis);
        var contentMin = RectTransform.Get(_contentMin, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin + 0.001f ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!float.IsFinite(value))
        {
            PlatformLog.LogWarning($"[ScrollRect] normalized position {value} on '{name}' is not a finite number; ignored");
            return;
        }
        if (content is not { } c) return;
        UpdateBounds();
        var hidden = RectTransform.Get(_contentMax - _contentMin, axis) - RectTransform.Get(_viewMax - _viewMin, axis);
        var wantedMin = RectTransform.Get(_viewMin, axis) - value * hidden;
        var position = c.anchoredPosition;
        var target = RectTransform.Get(position, axis) + wantedMin - RectTransform.Get(_contentMin, axis);
        if (MathF.Abs(RectTransform.Get(position, axis) - target) > 0.001f)
        {
            c.anchoredPosition = RectTransform.With(position, axis, target);
            velocity = RectTransform.With(velocity, axis, 0f);
            UpdateBounds();
        }
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is not { } c) return;
        var current = c.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// The view rectangle and the content's box in view space; content smaller than the view is padded to
    /// the view's size around its pivot, so it has nothing to scroll.
    /// </summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        var r = view.rect;
        _viewMin = r.min;
        _viewMax = r.max;
        if (content is not { } c)
        {
            _contentMin = _viewMin;
            _contentMax = _viewMax;
            return;
        }
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        var excess = (_viewMax - _viewMin) - (max - min);
        var pivot = c.pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        _contentMin = min;
        _contentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>The distance an elastic pull of <paramref name="overStretching"/> actually moves: less and less as it grows.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (target - current > 0f == output > target)
        {
            output = target;
            speed = 0f;
        }
        return output;
    }

    private float NonNegative(float value, string what, float keep)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        PlatformLog.LogWarning($"[ScrollRect] {what} {value} on '{name}' must be a non-negative number; ignored");
        return keep;
    }
}
