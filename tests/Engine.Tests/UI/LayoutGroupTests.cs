/*
 * Tests how layout groups, fitters and layout elements size and place rects. Each test builds a
 * small hierarchy under a canvas, lets Host.Step or a forced rebuild run the layout, then compares
 * boxes. A box holds x from the left, y from the top, width and height within the given parent.
 * Sizes come from LayoutElement settings or from FixedSize, a stub with a set preferred size, so
 * the expected numbers can be worked out by hand.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests : UITestBase
{
    /// <summary>A 500x100 row with padding left 10, right 20, top 5, bottom 15 and spacing 5.</summary>
    private static HorizontalLayoutGroup NewRow(float width = 500)
    {
        var canvas = NewCanvas();
        var row = NewCentered("Row", canvas.transform, V(width, 100)).gameObject.AddComponent<HorizontalLayoutGroup>();
        // The arguments run left, right, top, bottom, so 30 units of width and 20 of height go to
        // padding.
        row.padding = new RectOffset(10, 20, 5, 15);
        row.spacing = 5;
        // Forced expansion is switched off on both axes, so surplus space stays empty unless a
        // test turns it on or gives a flexible width.
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        return row;
    }

    /// <summary>
    /// A flexible width of -1 leaves that setting unset. The rect's own 100 × 100 is only a
    /// starting size, which a group controlling its children replaces.
    /// </summary>
    private static RectTransform AddElement(LayoutGroup group, string name, float minWidth, float preferredWidth, float flexibleWidth = -1,
        float preferredHeight = 40)
    {
        var rt = NewCentered(name, group.transform, V(100, 100));
        var element = rt.gameObject.AddComponent<LayoutElement>();
        element.minWidth = minWidth;
        element.preferredWidth = preferredWidth;
        element.flexibleWidth = flexibleWidth;
        element.preferredHeight = preferredHeight;
        return rt;
    }

    /// <summary>
    /// At width 500, padding and spacing leave 465 for the children; they prefer 250, so the
    /// surplus is 215. Centring shifts the first child by 107.5 to x = 117.5, and right alignment
    /// by 215 to 225. Forced expansion adds 107.5 to each child, while weights 1 and 3 split the
    /// surplus into 53.75 and 161.25.
    /// </summary>
    public static TheoryData<string, float, TextAnchor, bool, bool, float, float, Vector4, Vector4> RowCases => new()
    {
        // name, row width, alignment, expand width, expand height, flexible of first, of second, first box, second box
        { "preferred, upper left", 500, TextAnchor.UpperLeft, false, false, -1, -1, new(10, 5, 100, 40), new(115, 5, 150, 40) },
        { "preferred, centred", 500, TextAnchor.MiddleCenter, false, false, -1, -1, new(117.5f, 25, 100, 40), new(222.5f, 25, 150, 40) },
        { "preferred, lower right", 500, TextAnchor.LowerRight, false, false, -1, -1, new(225, 45, 100, 40), new(330, 45, 150, 40) },
        { "force expand both", 500, TextAnchor.UpperLeft, true, true, -1, -1, new(10, 5, 207.5f, 80), new(222.5f, 5, 257.5f, 80) },
        { "flexible weights 1 and 3", 500, TextAnchor.UpperLeft, false, false, 1, 3, new(10, 5, 153.75f, 40), new(168.75f, 5, 311.25f, 40) },
        { "between min and preferred", 200, TextAnchor.UpperLeft, false, false, -1, -1, new(10, 5, 71.6667f, 40), new(86.6667f, 5, 93.3333f, 40) },
        { "below min", 100, TextAnchor.UpperLeft, false, false, -1, -1, new(10, 5, 50, 40), new(65, 5, 50, 40) },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Horizontal_group_sizes_and_places_controlled_children(string name, float width, TextAnchor alignment, bool expandWidth,
        bool expandHeight, float flexibleFirst, float flexibleSecond, Vector4 firstBox, Vector4 secondBox)
    {
        var row = NewRow(width);
        row.name = name;
        row.childAlignment = alignment;
        row.childForceExpandWidth = expandWidth;
        row.childForceExpandHeight = expandHeight;
        // Both have minimum 50 and prefer 100 and 150. At width 200 they share 165, which is (165
        // - 100) / (250 - 100) = 0.4333 of the way from minimum to preferred: 71.67 and 93.33. At
        // width 100 only 65 is left, so both stay at 50 and the second ends at 115, beyond the
        // row.
        var first = AddElement(row, "First", 50, 100, flexibleFirst);
        var second = AddElement(row, "Second", 50, 150, flexibleSecond);

        Host.Step();

        AssertNear(firstBox, Box(first, row.rectTransform));
        AssertNear(secondBox, Box(second, row.rectTransform));
        // The children were made with centred anchors; the group moves these to the parent's upper
        // left corner, from which it places them.
        Assert.Equal(new Vector2(0, 1), first.anchorMin);
        Assert.Equal(new Vector2(0, 1), first.anchorMax);
    }

    /// <summary>
    /// Along the row, sizes add up with 30 of padding and 5 of spacing: 50 + 50 + 35 = 135 and 100
    /// + 150 + 35 = 285. The unset flexible width counts as 0, leaving 2. Across it the tallest
    /// child counts: 70 + 20 = 90.
    /// </summary>
    [Fact]
    public void Group_reports_its_sizes_as_a_layout_element()
    {
        var row = NewRow();
        AddElement(row, "First", 50, 100, 2, preferredHeight: 40);
        AddElement(row, "Second", 50, 150, -1, preferredHeight: 70);

        // Runs the layout at once, so the sizes can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.rectTransform);

        Assert.Equal(135f, row.minWidth);
        Assert.Equal(285f, row.preferredWidth);
        Assert.Equal(2f, row.flexibleWidth);
        Assert.Equal(90f, row.preferredHeight);
        Assert.Equal(285f, LayoutUtility.GetPreferredWidth(row.rectTransform));
    }

    /// <summary>
    /// The children and the gap take 60 + 5 + 80 = 145 of the 470 units inside the padding, so
    /// right alignment starts them at 10 + 470 - 145 = 335. Each is lowered separately to the
    /// bottom padding: 85 - 30 = 55 and 85 - 50 = 35.
    /// </summary>
    [Fact]
    public void Uncontrolled_children_keep_their_size_and_are_aligned_in_their_cells()
    {
        var row = NewRow();
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childAlignment = TextAnchor.LowerRight;
        var small = NewCentered("Small", row.transform, V(60, 30));
        var large = NewCentered("Large", row.transform, V(80, 50));

        Host.Step();

        AssertNear(new Vector4(335, 55, 60, 30), Box(small, row.rectTransform));
        AssertNear(new Vector4(400, 35, 80, 50), Box(large, row.rectTransform));
    }

    /// <summary>
    /// Only the placement is reversed: the second child starts at the left padding, and the first
    /// follows at 10 + 150 + 5 = 165.
    /// </summary>
    [Fact]
    public void Reverse_arrangement_places_the_last_child_first()
    {
        var row = NewRow();
        row.reverseArrangement = true;
        var first = AddElement(row, "First", 0, 100);
        var second = AddElement(row, "Second", 0, 150);

        Host.Step();

        AssertNear(new Vector4(10, 5, 150, 40), Box(second, row.rectTransform));
        AssertNear(new Vector4(165, 5, 100, 40), Box(first, row.rectTransform));
    }

    /// <summary>
    /// The half-scaled child counts as 50 wide, so the row prefers 30 + 50 + 5 + 100 = 185 and the
    /// second child starts at 10 + 50 + 5 = 65.
    /// </summary>
    [Fact]
    public void Child_scale_counts_when_asked()
    {
        var row = NewRow();
        row.childScaleWidth = true;
        var first = AddElement(row, "First", 0, 100);
        first.localScale = new Vector3(0.5f, 1, 1);
        var second = AddElement(row, "Second", 0, 100);

        Host.Step();

        Assert.Equal(185f, row.preferredWidth);
        AssertNear(new Vector4(10, 5, 50, 40), Box(first, row.rectTransform));
        AssertNear(new Vector4(65, 5, 100, 40), Box(second, row.rectTransform));
    }

    /// <summary>
    /// Skipped children take neither width nor spacing, so the last one starts right after the
    /// first, at 10 + 100 + 5 = 115.
    /// </summary>
    [Fact]
    public void Inactive_and_ignored_children_are_skipped()
    {
        var row = NewRow();
        var first = AddElement(row, "First", 0, 100);
        var hidden = AddElement(row, "Hidden", 0, 100);
        hidden.gameObject.SetActive(false);
        var ignored = AddElement(row, "Ignored", 0, 100);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        // A position the group would not produce, so the final check shows that it has left this
        // child's position and anchors alone.
        ignored.anchoredPosition = V(7, 8);
        var last = AddElement(row, "Last", 0, 100);

        Host.Step();

        AssertNear(new Vector4(115, 5, 100, 40), Box(last, row.rectTransform));
        AssertNear(new Vector4(10, 5, 100, 40), Box(first, row.rectTransform));
        Assert.Equal(V(7, 8), ignored.anchoredPosition);
        Assert.Equal(V(0.5f, 0.5f), ignored.anchorMin);
    }

    /// <summary>
    /// Padding and spacing leave 400 - 20 - 10 = 370 of height, and the children prefer 150. The
    /// surplus of 220 goes to the only child with a flexible height, making it 320 tall. Forced
    /// expansion is left on for width, so both fill the 280 units between the paddings.
    /// </summary>
    [Fact]
    public void Vertical_group_shares_surplus_height_by_flexible_weight()
    {
        var canvas = NewCanvas();
        var column = NewCentered("Column", canvas.transform, V(300, 400)).gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(10, 10, 10, 10);
        column.spacing = 10;
        column.childForceExpandHeight = false;
        var top = NewCentered("Top", column.transform, V(1, 1));
        top.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        var rest = NewCentered("Rest", column.transform, V(1, 1));
        var restElement = rest.gameObject.AddComponent<LayoutElement>();
        restElement.preferredHeight = 100;
        restElement.flexibleHeight = 1;

        Host.Step();

        AssertNear(new Vector4(10, 10, 280, 50), Box(top, column.rectTransform));
        AssertNear(new Vector4(10, 70, 280, 320), Box(rest, column.rectTransform));
    }

    /// <summary>
    /// Two components on one object offer a preferred width. The stub's 70 counts while the element
    /// has none set; then the element's 50 wins through its higher priority, although it is
    /// smaller.
    /// </summary>
    [Fact]
    public void Layout_element_priority_decides_which_size_counts()
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Element", canvas.transform, V(10, 10));
        rt.gameObject.AddComponent<FixedSize>();
        var element = rt.gameObject.AddComponent<LayoutElement>();

        Assert.Equal(70f, LayoutUtility.GetPreferredWidth(rt));
        element.preferredWidth = 50;
        Assert.Equal(50f, LayoutUtility.GetPreferredWidth(rt));
        // A preferred width is not reported below the minimum, so 60 replaces the 50.
        element.minWidth = 60;
        Assert.Equal(60f, LayoutUtility.GetPreferredWidth(rt));
        // Below the stub's priority of 0, the element loses to it and 70 counts again. The
        // flexible width is unset on both components and comes out as 0.
        element.layoutPriority = -1;
        Assert.Equal(70f, LayoutUtility.GetPreferredWidth(rt));
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(rt));
    }

    /// <summary>
    /// The inner row must be measured first: 40 + 5 + 60 = 105 wide and 30 high. The column then
    /// takes the widest child, 105 against the footer's 100, and the sum of the heights, 30 + 10 =
    /// 40, which the fitter applies to its rect.
    /// </summary>
    [Fact]
    public void Nested_groups_size_bottom_up_and_a_fitter_takes_the_preferred_size()
    {
        var canvas = NewCanvas();
        var column = NewRect("Column", canvas.transform, V(0.5f, 1), V(0.5f, 1), V(0.5f, 1), V(0, -10), V(10, 10));
        var vertical = column.gameObject.AddComponent<VerticalLayoutGroup>();
        vertical.childForceExpandWidth = false;
        vertical.childForceExpandHeight = false;
        var fitter = column.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var inner = NewCentered("Inner", column, V(1, 1)).gameObject.AddComponent<HorizontalLayoutGroup>();
        inner.spacing = 5;
        var a = NewCentered("A", inner.transform, V(1, 1));
        a.gameObject.AddComponent<FixedSize>().Size = V(40, 20);
        var b = NewCentered("B", inner.transform, V(1, 1));
        b.gameObject.AddComponent<FixedSize>().Size = V(60, 30);
        var footer = NewCentered("Footer", column, V(1, 1));
        var footerElement = footer.gameObject.AddComponent<LayoutElement>();
        footerElement.preferredWidth = 100;
        footerElement.preferredHeight = 10;

        Host.Step();

        Assert.Equal(V(105, 40), column.rect.size);
        // The pivot sits on the top edge, so the fitter grows the column downwards from y = 710.
        AssertNear(new Vector3(640 - 52.5f, 710, 0), WorldCorners(column)[1]);
        // The footer keeps its preferred 100 in the 105-wide column because forced expansion is
        // off, and it starts at y = 30, directly below the inner row.
        AssertNear(new Vector4(0, 0, 105, 30), Box(inner.rectTransform, column));
        AssertNear(new Vector4(45, 0, 60, 30), Box(b, inner.rectTransform));
        AssertNear(new Vector4(0, 30, 100, 10), Box(footer, column));
    }

    /// <summary>
    /// The horizontal fit takes the minimum of 30 and not the preferred 80. The vertical fit is not
    /// set, so the height stays at 10.
    /// </summary>
    [Fact]
    public void Fitter_min_size_and_unconstrained_axes()
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Fitted", canvas.transform, V(10, 10));
        var element = rt.gameObject.AddComponent<LayoutElement>();
        element.minWidth = 30;
        element.preferredWidth = 80;
        var fitter = rt.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.MinSize;

        Host.Step();

        Assert.Equal(V(30, 10), rt.rect.size);
    }

    /// <summary>
    /// Cells repeat every 110 units across and 55 down; five cells in three columns need two rows,
    /// a block of 320 × 105. From the lower right corner filling runs leftwards and then up. Along
    /// the vertical axis each column takes two cells before the next begins. Centring offsets the
    /// block by (400 - 320) / 2 = 40 and (300 - 105) / 2 = 97.5.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Corner, GridLayoutGroup.Axis, TextAnchor, Vector2[]> GridCases => new()
    {
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, [V(0, 0), V(110, 0), V(220, 0), V(0, 55), V(110, 55)] },
        { GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, [V(220, 55), V(110, 55), V(0, 55), V(220, 0), V(110, 0)] },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft, [V(0, 0), V(0, 55), V(110, 0), V(110, 55), V(220, 0)] },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.MiddleCenter, [V(40, 97.5f), V(150, 97.5f), V(260, 97.5f), V(40, 152.5f), V(150, 152.5f)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_with_three_columns_fills_from_the_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, TextAnchor alignment,
        Vector2[] expected)
    {
        var canvas = NewCanvas();
        var grid = NewCentered("Grid", canvas.transform, V(400, 300)).gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = V(100, 50);
        grid.spacing = V(10, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.childAlignment = alignment;
        // The cells start at 7 × 7, so the 100 × 50 boxes below can only come from the grid's cell
        // size.
        var cells = Enumerable.Range(0, 5).Select(i => NewCentered("Cell" + i, grid.transform, V(7, 7))).ToArray();

        Host.Step();

        for (var i = 0; i < cells.Length; i++) AssertNear(new Vector4(expected[i], 100, 50), Box(cells[i], grid.rectTransform));
    }

    /// <summary>
    /// Three columns need 10 of padding + 3 × 100 + 2 × 10 = 330 in width, and the two rows 10 + 2
    /// × 50 + 5 = 115 in height.
    /// </summary>
    [Fact]
    public void Grid_preferred_size_follows_the_constraint()
    {
        var canvas = NewCanvas();
        var grid = NewCentered("Grid", canvas.transform, V(10, 10)).gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(5, 5, 5, 5);
        grid.cellSize = V(100, 50);
        grid.spacing = V(10, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var fitter = grid.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) NewCentered("Cell" + i, grid.transform, V(7, 7));

        Host.Step();

        Assert.Equal(V(330, 115), grid.rectTransform.rect.size);

        // Changing the constraint on a laid-out grid must take effect by the next step: five cells
        // in one row, 10 + 5 × 100 + 4 × 10 = 550 wide and 10 + 50 = 60 high.
        grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        grid.constraintCount = 1;
        Host.Step();
        Assert.Equal(V(10 + 110 * 5 - 10, 60), grid.rectTransform.rect.size);
    }

    /// <summary>
    /// The parent is 400 × 300 and the child starts at 200 × 80; the ratio is width over height. At
    /// ratio 2, fitting inside gives 400 × 200 and enveloping gives 600 × 300. The other modes keep
    /// one side of the child: 200 / 4 = 50 high, or 80 × 0.5 = 40 wide.
    /// </summary>
    public static TheoryData<AspectRatioFitter.AspectMode, float, Vector2> AspectCases => new()
    {
        { AspectRatioFitter.AspectMode.FitInParent, 2f, V(400, 200) },
        { AspectRatioFitter.AspectMode.EnvelopeParent, 2f, V(600, 300) },
        { AspectRatioFitter.AspectMode.FitInParent, 1f, V(300, 300) },
        { AspectRatioFitter.AspectMode.EnvelopeParent, 1f, V(400, 400) },
        { AspectRatioFitter.AspectMode.WidthControlsHeight, 4f, V(200, 50) },
        { AspectRatioFitter.AspectMode.HeightControlsWidth, 0.5f, V(40, 80) },
    };

    [Theory]
    [MemberData(nameof(AspectCases))]
    public void Aspect_ratio_fitter_sizes_the_rect(AspectRatioFitter.AspectMode mode, float ratio, Vector2 size)
    {
        var canvas = NewCanvas();
        var parent = NewCentered("Parent", canvas.transform, V(400, 300));
        var child = NewRect("Child", parent, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 80));
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;

        Host.Step();

        AssertNear(size, child.rect.size);
        // The two parent modes also centre the child, so the mean of opposite corners is the
        // screen centre, where the parent sits.
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
        {
            var corners = WorldCorners(child);
            AssertNear(new Vector3(640, 360, 0), (corners[0] + corners[2]) / 2);
        }
    }

    [Fact]
    public void Aspect_ratio_fitter_follows_the_parent_and_refuses_bad_ratios()
    {
        var canvas = NewCanvas();
        var parent = NewCentered("Parent", canvas.transform, V(400, 300));
        var child = NewCentered("Child", parent, V(10, 10));
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        Host.Step();

        // Only the parent changes, yet the child must be refitted. At the initial ratio of 1 the
        // narrower side decides, giving 100 × 100.
        parent.sizeDelta = V(100, 300);
        Host.Step();
        AssertNear(V(100, 100), child.rect.size);

        using var log = new LogCapture();
        // A ratio that is not positive is refused with a warning, and the previous value of 1
        // stays.
        fitter.aspectRatio = -2;
        Assert.Equal(1f, fitter.aspectRatio);
        Assert.True(log.Has(LogType.Warning, "positive"));
    }

    /// <summary>
    /// A layout element whose preferred size is simply Size, so the calculation methods have
    /// nothing to do. The minimums are 0, the flexible sizes of -1 count as unset, and the priority
    /// test relies on both the default width of 70 and the priority of 0.
    /// </summary>
    private sealed class FixedSize : Behaviour, ILayoutElement
    {
        public Vector2 Size { get; set; } = V(70, 35);

        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float minWidth => 0;
        public float preferredWidth => Size.X;
        public float flexibleWidth => -1;
        public float minHeight => 0;
        public float preferredHeight => Size.Y;
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
    }
}
