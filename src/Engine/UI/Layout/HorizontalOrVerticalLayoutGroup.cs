/*
 * Measures and places children in a single line, with one shared algorithm for rows and columns.
 * CalcAlongAxis adds up the children's sizes and stores the totals for an axis;
 * SetChildrenAlongAxis later reads those totals back and shares out the group's actual size, so an
 * axis must be calculated before it is set. Both take child sizes from GetChildSizes, which keeps
 * measuring and placing in agreement. The two concrete groups at the end only choose the axis and
 * the isVertical flag.
 */
namespace Engine.UI;

/// <summary>
/// Lays the children out in a row or a column. Along the main axis children get their minimum sizes,
/// grow towards their preferred sizes as room allows, and share what is left over by flexible weight;
/// without flexible children the row is aligned inside the group. Across it each child fills the
/// inner size within its minimum and preferred (or all of it when flexible) and is aligned.
/// A child whose size the group does not control keeps its size delta and is only positioned.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// With force expand on, leftover room along the main axis goes to the children instead of
    /// being left for alignment, because their weights are no longer 0.
    /// </summary>
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    /// <summary>Counts every child as at least flexible 1, so the children fill the group.</summary>
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    public bool childControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }
    /// <summary>Uses the children's local scale when sizing and placing them.</summary>
    public bool childScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool childScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }
    /// <summary>Places the last child first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    /// <summary>
    /// Works out the group's own minimum, preferred and flexible size on one axis from its
    /// children. Both size totals start at the padding, so an empty group reports just that.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the line: axis 1 of a row (false ^ true) or axis 0 of a
        // column (true ^ false).
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var scale = Scale(child, axis);
                min *= scale;
                preferred *= scale;
                // The weight is scaled too because placement advances by childSize * scale; the
                // scaled shares then add up to the surplus.
                flexible *= scale;
            }
            if (alongOtherAxis)
            {
                // Across the line the children lie side by side, so the largest one decides the
                // size instead of the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Adds a gap after every child; the surplus one is removed after the loop.
                // Minimums of 50 and 70 with spacing 10 and padding 20 give 20 + 60 + 80 - 10 =
                // 150.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the range divided by in
        // SetChildrenAlongAxis is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children on one axis using the totals CalcAlongAxis stored for it; stale totals
    /// would share out the wrong amount of room.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(rectTransform.rect.size, axis);
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;

        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? Scale(child, axis) : 1f;
                // With an inner size of 200, minimum 50 and preferred 120, a rigid child gets 120
                // and a flexible one 200. The inner MathF.Max keeps the upper bound at or above
                // min, since Math.Clamp throws otherwise.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size and is aligned within the slot: a slot of 200,
                    // a child of 80 and an alignment of 0.5 give an offset of 60.
                    var offsetInCell = (required - RectTransform.Get(child.sizeDelta, axis)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell * scale, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var flexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // With nothing flexible the whole line is shifted by the alignment. The padding is
            // taken off first, as GetStartOffset is given sizes without it in the cross-axis
            // branch too.
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0f) flexibleMultiplier = surplus / totalFlexible;
        }
        // Between the total minimum and the total preferred size every child grows by the same fraction.
        var minToPreferred = 0f;
        // With totals of 100 and 300 and a size of 200 the fraction is 0.5, so a child of 40 to
        // 100 gets 70. Below the total minimum it clamps to 0: children keep their minimums and
        // run past the group. The check avoids dividing by zero.
        if (totalMin != totalPreferred) minToPreferred = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);

        for (var n = 0; n < count; n++)
        {
            // Reversing changes only the order in which children are visited; positions still
            // advance from the same starting edge.
            var child = rectChildren[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? Scale(child, axis) : 1f;
            var childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                var offsetInCell = (childSize - RectTransform.Get(child.sizeDelta, axis)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell * scale, scale);
            }
            // Advances by the size as scaled, while the spacing itself is not scaled. An
            // uncontrolled child also takes up its whole slot, not just its own size.
            pos += childSize * scale + _spacing;
        }
    }

    /// <summary>
    /// Gives the sizes used for both measuring and placing, before any scale is applied.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so the
            // growth between the two has no effect on it.
            min = RectTransform.Get(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1 but keeps larger ones: 0 becomes 1 and 3 stays 3. This
        // holds for uncontrolled children too, whose slot grows while their size stays.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    private static float Scale(RectTransform child, int axis) => axis == 0 ? child.localScale.X : child.localScale.Y;
}

/// <summary>Lays the children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call comes before the children are measured; the vertical calculation skips it
        // and uses the same rectChildren.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Lays the children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Axis 0 runs across a column, so the widest child sets the width, while the heights are
        // summed in the vertical calculation.
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
