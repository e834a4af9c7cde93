using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Receives a call whenever the rectangle of its object's <see cref="RectTransform"/> changes (size, or
/// position relative to the pivot). Behaviours are called only while active and enabled. Calls come after
/// the whole change has spread through the hierarchy, so every rectangle read inside is up to date.
/// </summary>
public interface IRectSizeListener
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// A transform that places a rectangle relative to its parent's rectangle. The anchors are fractions of
/// the parent rectangle; the pivot is the fraction of this rectangle that sits at
/// <see cref="anchoredPosition"/> from the anchor reference point (the anchors' box interpolated by the pivot);
/// the size is the anchors' box plus <see cref="sizeDelta"/>.
/// <para>
/// <see cref="Transform.localPosition"/> always equals reference point + anchored position, so the world
/// pose, <see cref="Transform.TransformPoint"/> and reparenting keep working through the plain transform
/// chain. Writes to <c>localPosition</c> (or <c>position</c>) made by other code are taken over as a new
/// anchored position the next time the rectangle is read; after a reparent with
/// <c>worldPositionStays</c> the kept world place is taken over, without it the anchored layout is kept.
/// Changes made through this class reach the descendants at once; code that reads <c>position</c>
/// right after a reparent without touching any rectangle first calls <see cref="ForceUpdateRectTransforms"/>.
/// </para>
/// </summary>
public sealed class RectTransform : Transform, ICloneState
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private static readonly Vector2 Half = new(0.5f, 0.5f);
    private static readonly List<RectTransform> PendingNotify = new();
    private static int _batchDepth;

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    // Geometry as of the last sync: the reference point in parent space, the parent it was measured
    // against and the local position written then; a difference means someone else moved or reparented it.
    private Vector2 _reference;
    private Transform? _parentSeen;
    private Vector3 _written;
    private bool _attached;

    public Vector2 anchorMin
    {
        get { Validate(); return _anchorMin; }
        set { if (Valid(value, nameof(anchorMin))) SetState(value, _anchorMax, _pivot, _sizeDelta, null); }
    }

    public Vector2 anchorMax
    {
        get { Validate(); return _anchorMax; }
        set { if (Valid(value, nameof(anchorMax))) SetState(_anchorMin, value, _pivot, _sizeDelta, null); }
    }

    /// <summary>Changing it keeps the anchored position, so the rectangle moves; see <see cref="SetPivotKeepingPosition"/>.</summary>
    public Vector2 pivot
    {
        get { Validate(); return _pivot; }
        set { if (Valid(value, nameof(pivot))) SetState(_anchorMin, _anchorMax, value, _sizeDelta, null); }
    }

    public Vector2 sizeDelta
    {
        get { Validate(); return _sizeDelta; }
        set { if (Valid(value, nameof(sizeDelta))) SetState(_anchorMin, _anchorMax, _pivot, value, null); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Validate(); return _anchoredPosition; }
        set { if (Valid(value, nameof(anchoredPosition))) SetState(_anchorMin, _anchorMax, _pivot, _sizeDelta, value); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get
        {
            Validate();
            return new Vector3(_anchoredPosition, localPosition.Z);
        }
        set
        {
            if (!float.IsFinite(value.Z) || !Valid(new Vector2(value.X, value.Y), nameof(anchoredPosition3D))) return;
            SetState(_anchorMin, _anchorMax, _pivot, _sizeDelta, new Vector2(value.X, value.Y));
            if (localPosition.Z == value.Z) return;
            var target = localPosition with { Z = value.Z };
            localPosition = target;
            _written = target;
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get
        {
            Validate();
            return _anchoredPosition - _sizeDelta * _pivot;
        }
        set
        {
            if (!Valid(value, nameof(offsetMin))) return;
            Validate();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            SetState(_anchorMin, _anchorMax, _pivot, _sizeDelta - offset, _anchoredPosition + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get
        {
            Validate();
            return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        }
        set
        {
            if (!Valid(value, nameof(offsetMax))) return;
            Validate();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            SetState(_anchorMin, _anchorMax, _pivot, _sizeDelta + offset, _anchoredPosition + offset * _pivot);
        }
    }

    /// <summary>The rectangle in this transform's local space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get { Validate(); return _rect; }
    }

    /// <summary>The local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (!CornersArrayValid(fourCornersArray, nameof(GetLocalCorners))) return;
        Validate();
        var r = _rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The corners in world space (screen pixels under an overlay canvas), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (!CornersArrayValid(fourCornersArray, nameof(GetWorldCorners))) return;
        GetLocalCorners(fourCornersArray);
        for (var i = 0; i < 4; i++) fourCornersArray[i] = TransformPoint(fourCornersArray[i]);
    }

    /// <summary>Gives the rectangle <paramref name="size"/> along the axis by changing the size delta only.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!AxisValid(axis) || !float.IsFinite(size))
        {
            PlatformLog.LogWarning($"[RectTransform] SetSizeWithCurrentAnchors({axis}, {size}) on '{name}' ignored");
            return;
        }
        Validate();
        var i = (int)axis;
        var parentSize = ParentRectOf(parent).size;
        var delta = With(_sizeDelta, i, size - Get(parentSize, i) * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        SetState(_anchorMin, _anchorMax, _pivot, delta, null);
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> in from it, <paramref name="size"/> across that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (edge is < Edge.Left or > Edge.Bottom || !float.IsFinite(inset) || !float.IsFinite(size))
        {
            PlatformLog.LogWarning($"[RectTransform] SetInsetAndSizeFromParentEdge({edge}, {inset}, {size}) on '{name}' ignored");
            return;
        }
        Validate();
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var p = Get(_pivot, axis);
        var position = end ? -inset - size * (1f - p) : inset + size * p;
        SetState(With(_anchorMin, axis, anchor), With(_anchorMax, axis, anchor), _pivot, With(_sizeDelta, axis, size),
            With(_anchoredPosition, axis, position));
    }

    /// <summary>Moves the pivot without moving the rectangle (rotation and scale included).</summary>
    public void SetPivotKeepingPosition(Vector2 newPivot)
    {
        if (!Valid(newPivot, nameof(SetPivotKeepingPosition))) return;
        Validate();
        if (newPivot == _pivot) return;
        var shift = (newPivot - _pivot) * _rect.size;
        var local = localPosition + Vector3.Transform(new Vector3(shift, 0f) * localScale, localRotation);
        Compute(ParentRectOf(parent), _anchorMin, _anchorMax, newPivot, _sizeDelta, out var reference, out _);
        SetState(_anchorMin, _anchorMax, newPivot, _sizeDelta, new Vector2(local.X, local.Y) - reference);
    }

    /// <summary>Brings this rectangle and every rectangle below it up to date with the hierarchy now.</summary>
    public void ForceUpdateRectTransforms()
    {
        if (!_attached || IsDestroyed) return;
        (parent as RectTransform)?.Validate();
        ForceTree();
    }

    private void ForceTree()
    {
        Recalculate();
        foreach (var child in ChildList.ToArray())
        {
            if (child is RectTransform rt && !rt.IsDestroyed && rt._attached) rt.ForceTree();
        }
    }

    // ---- engine side ----

    internal override void OnAttached()
    {
        base.OnAttached();
        _attached = true;
        // A plain transform was swapped for this one: its local position becomes the anchored position.
        _parentSeen = parent;
        Compute(ParentRectOf(_parentSeen), _anchorMin, _anchorMax, _pivot, _sizeDelta, out _reference, out _rect);
        var local = localPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - _reference;
        _written = local;
        _batchDepth++;
        try
        {
            foreach (var child in ChildList)
            {
                if (child is RectTransform rt && !rt.IsDestroyed && rt._attached) rt.Recalculate();
            }
        }
        finally
        {
            if (--_batchDepth == 0) FlushNotifications();
        }
    }

    internal Vector2 SizeDeltaRaw => _sizeDelta;
    internal Rect RectRaw => _rect;

    /// <summary>Takes over reparenting and outside writes to the local position, parents first.</summary>
    internal void Validate()
    {
        if (!_attached || IsDestroyed) return;
        (parent as RectTransform)?.Validate();
        ValidateLocal();
    }

    /// <summary>As <see cref="Validate"/>, for callers that walk top-down and have validated the parent already.</summary>
    internal void ValidateLocal()
    {
        if (!_attached || IsDestroyed) return;
        if (ReferenceEquals(parent, _parentSeen) && localPosition == _written) return;
        Recalculate();
    }

    /// <summary>Sets the layout values in one step; a null position keeps the anchored position.</summary>
    void ICloneState.CopyStateFrom(Component source, CloneMap map)
    {
        if (source is not RectTransform original) return;
        SetState(original.anchorMin, original.anchorMax, original.pivot, original.sizeDelta, original.anchoredPosition);
    }

    internal void SetState(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2? anchoredPosition)
    {
        if (!_attached || IsDestroyed) return;
        Validate();
        var position = anchoredPosition ?? _anchoredPosition;
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta && position == _anchoredPosition) return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = position;
        Recalculate();
    }

    /// <summary>
    /// Places the rectangle along one axis from the parent's top-left corner the way layout groups do:
    /// anchors at the top-left, <paramref name="position"/> in from the edge, optionally a new size.
    /// </summary>
    internal void DriveAlongAxis(int axis, float position, float? size, float scale)
    {
        Validate();
        var delta = size is { } s ? With(_sizeDelta, axis, s) : _sizeDelta;
        var extent = Get(delta, axis) * scale;
        var p = Get(_pivot, axis);
        var value = axis == 0 ? position + extent * p : -position - extent * (1f - p);
        var topLeft = new Vector2(0f, 1f);
        SetState(topLeft, topLeft, _pivot, delta, With(_anchoredPosition, axis, value));
    }

    private void Recalculate()
    {
        _batchDepth++;
        try
        {
            var p = parent;
            Compute(ParentRectOf(p), _anchorMin, _anchorMax, _pivot, _sizeDelta, out var reference, out var rect);
            var local = localPosition;
            var target = new Vector3(reference + _anchoredPosition, local.Z);
            if (local != _written)
            {
                // Moved from outside: measured against the geometry it was written for.
                var basis = ReferenceEquals(p, _parentSeen) ? _reference : reference;
                _anchoredPosition = new Vector2(local.X, local.Y) - basis;
                target = basis == reference ? local : new Vector3(reference + _anchoredPosition, local.Z);
            }
            _parentSeen = p;
            _reference = reference;
            if (target != local) localPosition = target;
            _written = target;
            if (rect == _rect) return;
            _rect = rect;
            PendingNotify.Add(this);
            foreach (var child in ChildList)
            {
                if (child is RectTransform rt && !rt.IsDestroyed && rt._attached) rt.Recalculate();
            }
        }
        finally
        {
            if (--_batchDepth == 0) FlushNotifications();
        }
    }

    private static void Compute(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta,
        out Vector2 reference, out Rect rect)
    {
        var lower = parentRect.min + parentRect.size * anchorMin;
        var upper = parentRect.min + parentRect.size * anchorMax;
        var size = upper - lower + sizeDelta;
        reference = lower + (upper - lower) * pivot;
        rect = new Rect(-pivot * size, size);
    }

    /// <summary>The parent's rectangle; a parent without one counts as an empty rectangle at its origin.</summary>
    private static Rect ParentRectOf(Transform? p) => p is RectTransform r && !r.IsDestroyed ? r._rect : default;

    private static void FlushNotifications()
    {
        while (PendingNotify.Count > 0)
        {
            var batch = PendingNotify.Distinct().ToArray();
            PendingNotify.Clear();
            foreach (var rt in batch) rt.NotifyListeners();
        }
    }

    private void NotifyListeners()
    {
        if (IsDestroyed) return;
        foreach (var c in gameObject.ComponentList.ToArray())
        {
            if (c is not IRectSizeListener listener || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            try { listener.OnRectTransformDimensionsChange(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }

    private bool Valid(Vector2 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y)) return true;
        PlatformLog.LogWarning($"[RectTransform] {what} {value} on '{name}' is not a finite value; ignored");
        return false;
    }

    private bool CornersArrayValid(Vector3[]? corners, string what)
    {
        if (corners is { Length: >= 4 }) return true;
        PlatformLog.LogError($"[RectTransform] {what} on '{name}' needs an array of at least 4 corners");
        return false;
    }

    private static bool AxisValid(Axis axis) => axis is Axis.Horizontal or Axis.Vertical;

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
