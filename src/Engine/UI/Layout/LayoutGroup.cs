using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the groups that place their object's children. Children that are inactive, or whose
/// <see cref="ILayoutIgnorer"/> says so, are skipped. A placed child is anchored at the group's top-left
/// corner and positioned through its anchored position and size delta.
/// <para>
/// The group is marked for rebuild when one of its settings changes, when its rectangle changes and
/// when its children change: the layout pass compares a cheap signature of the children (order,
/// active state, ignore flag, size delta, scale) with the one seen after the last layout, since the
/// hierarchy itself reports nothing.
/// </para>
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;
    private int _childrenSignature;

    protected readonly List<RectTransform> rectChildren = new();

    /// <summary>Changing the fields of the current offset is seen by the next layout pass.</summary>
    public RectOffset padding
    {
        get => _padding;
        set
        {
            if (value == null)
            {
                PlatformLog.LogWarning($"[Layout] padding of '{name}' cannot be null; ignored");
                return;
            }
            _padding = value;
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set
        {
            if (value is < TextAnchor.UpperLeft or > TextAnchor.LowerRight)
            {
                PlatformLog.LogWarning($"[Layout] child alignment {(int)value} of '{name}' is not valid; ignored");
                return;
            }
            SetProperty(ref _childAlignment, value);
        }
    }

    public float minWidth => _totalMin.X;
    public float preferredWidth => _totalPreferred.X;
    public float flexibleWidth => _totalFlexible.X;
    public float minHeight => _totalMin.Y;
    public float preferredHeight => _totalPreferred.Y;
    public float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children to lay out; derived groups then add their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in rectTransform.ChildList)
        {
            if (child is RectTransform rt && IsLaidOut(rt)) rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = RectTransform.With(_totalMin, axis, totalMin);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        var index = (int)_childAlignment;
        return axis == 0 ? index % 3 * 0.5f : index / 3 * 0.5f;
    }

    /// <summary>Offset from the left or top edge at which content of the given size starts, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = RectTransform.Get(rectTransform.rect.size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor) =>
        rect.DriveAlongAxis(axis, pos, size, scaleFactor);

    /// <summary>Positions without resizing: the child keeps its own size.</summary>
    protected static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        rect.DriveAlongAxis(axis, pos, null, scaleFactor);

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable()
    {
        UIContext.Current.Groups.Add(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        UIContext.Current.Groups.Remove(this);
        // The children keep their places; whatever lays out this object must account for the change.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>True once when the children differ from those seen at the last layout.</summary>
    internal bool ChildrenChanged()
    {
        var signature = ChildrenSignature();
        if (signature == _childrenSignature) return false;
        _childrenSignature = signature;
        return true;
    }

    internal void RememberChildren() => _childrenSignature = ChildrenSignature();

    private int ChildrenSignature()
    {
        var hash = new HashCode();
        var rt = rectTransform;
        hash.Add(rt.RectRaw);
        hash.Add(_padding.left);
        hash.Add(_padding.right);
        hash.Add(_padding.top);
        hash.Add(_padding.bottom);
        foreach (var child in rt.ChildList)
        {
            if (child.IsDestroyed) continue;
            hash.Add(child.InstanceId);
            hash.Add(child.gameObject.activeInHierarchy);
            hash.Add(child.localScale);
            if (child is not RectTransform r) continue;
            hash.Add(r.SizeDeltaRaw);
            hash.Add(LayoutUtility.IsIgnored(r));
        }
        return hash.ToHashCode();
    }

    private static bool IsLaidOut(RectTransform rt) => !rt.IsDestroyed && rt.gameObject.activeInHierarchy && !LayoutUtility.IsIgnored(rt);
}
