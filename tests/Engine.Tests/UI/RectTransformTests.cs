/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rect and world corners,
 * and how writes through other properties turn back into those values. Most tests place a rect
 * under a root canvas on a 1280x720 screen, where one world unit is one pixel and the origin is
 * the bottom-left corner. They then compare WorldCorners, ordered bottom-left, top-left,
 * top-right, bottom-right. Other tests cover reparenting, Euler angles, size listeners and
 * rejected arguments.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    /// <summary>
    /// Size is the anchor box plus sizeDelta, and the pivot sits at its fraction of the anchor box
    /// plus anchoredPosition. For "anchor box inside", the box is x 320 to 960 and y 360 to 720.
    /// The size is 640 by 360 - 20 = 340 and the pivot lands at (650, 540), so the corners are
    /// (330, 370) and (970, 710).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> PlacementCases => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, world bottom-left, world top-right
        { "stretch with insets", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(-10, -10), V(-40, -60), V(10, 20), V(1250, 680) },
        { "top-right corner", V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(100, 50), V(1170, 660), V(1270, 710) },
        { "centre, centre pivot", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 100), V(540, 310), V(740, 410) },
        { "centre, corner pivot", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(0, 0), V(200, 100), V(640, 360), V(840, 460) },
        { "bottom-left, top-left pivot", V(0, 0), V(0, 0), V(0, 1), V(50, 100), V(80, 40), V(50, 60), V(130, 100) },
        { "top edge band", V(0, 1), V(1, 1), V(0.5f, 1), V(0, -5), V(-20, 60), V(10, 655), V(1270, 715) },
        { "anchor box inside", V(0.25f, 0.5f), V(0.75f, 1), V(0.5f, 0.5f), V(10, 0), V(0, -20), V(330, 370), V(970, 710) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Placement_under_the_root_canvas_gives_world_corners_in_screen_pixels(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 size, Vector2 bottomLeft, Vector2 topRight)
    {
        var canvas = NewCanvas();
        var rt = NewRect(name, canvas.transform, anchorMin, anchorMax, pivot, position, size);

        var corners = WorldCorners(rt);

        AssertNear(new Vector3(bottomLeft, 0), corners[0]);
        AssertNear(new Vector3(bottomLeft.X, topRight.Y, 0), corners[1]);
        AssertNear(new Vector3(topRight, 0), corners[2]);
        AssertNear(new Vector3(topRight.X, bottomLeft.Y, 0), corners[3]);
        var extent = topRight - bottomLeft;
        // The rect is measured from its own pivot, so its position is minus the pivot's share of
        // the size. A 100x50 rect with pivot (1, 1) starts at (-100, -50).
        AssertNear(new Vector2(-pivot.X * extent.X, -pivot.Y * extent.Y), rt.rect.position);
        AssertNear(extent, rt.rect.size);
    }

    [Fact]
    public void Root_canvas_covers_the_screen()
    {
        var canvas = NewCanvas();
        var rt = canvas.rectTransform;

        // The canvas pivot is its centre, so the local rect starts at minus half the screen while
        // the world corners start at zero.
        Assert.Equal(new Rect(-640, -360, 1280, 720), rt.rect);
        var corners = WorldCorners(rt);
        AssertNear(Vector3.Zero, corners[0]);
        AssertNear(new Vector3(1280, 720, 0), corners[2]);
    }

    [Fact]
    public void Nested_rects_follow_their_parent_rect()
    {
        var canvas = NewCanvas();
        // The pivot is the bottom-left corner, placed at the screen centre, so the parent covers
        // (640, 360) to (1040, 560) and grows only right and up.
        var parent = NewRect("Parent", canvas.transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(0, 0), V(400, 200));
        var stretched = NewRect("Stretched", parent, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -20));
        var corner = NewRect("Corner", parent, V(1, 0), V(1, 0), V(0.5f, 0.5f), V(0, 0), V(20, 20));

        var s = WorldCorners(stretched);
        var c = WorldCorners(corner);
        AssertNear(new Vector3(650, 370, 0), s[0]);
        AssertNear(new Vector3(1030, 550, 0), s[2]);
        AssertNear(new Vector3(1030, 350, 0), c[0]);
        AssertNear(new Vector3(1050, 370, 0), c[2]);

        // Growing the parent moves the corner child with its anchor and stretches the other.
        parent.sizeDelta = V(600, 300);
        AssertNear(new Vector3(1230, 350, 0), WorldCorners(corner)[0]);
        AssertNear(new Vector3(1230, 650, 0), WorldCorners(stretched)[2]);
    }

    [Fact]
    public void Local_scale_and_a_quarter_turn_are_honoured_by_world_corners()
    {
        var canvas = NewCanvas();
        var scaled = NewCentered("Scaled", canvas.transform, V(100, 100));
        // Scaling acts about the centre pivot: 100x100 becomes 200x50 around (640, 360).
        scaled.localScale = new Vector3(2, 0.5f, 1);
        var turned = NewCentered("Turned", canvas.transform, V(200, 100));
        turned.localEulerAngles = new Vector3(0, 0, 90);

        var s = WorldCorners(scaled);
        AssertNear(new Vector3(540, 335, 0), s[0]);
        AssertNear(new Vector3(740, 385, 0), s[2]);

        // Counter-clockwise: the local bottom-left corner ends up at the lower right.
        var t = WorldCorners(turned);
        // A quarter turn maps (x, y) to (-y, x), so the local corner (-100, -50) becomes (50,
        // -100), which is (690, 260) on screen. The corner order follows the rect and not the
        // screen.
        AssertNear(new Vector3(690, 260, 0), t[0]);
        AssertNear(new Vector3(590, 260, 0), t[1]);
        AssertNear(new Vector3(590, 460, 0), t[2]);
        AssertNear(new Vector3(690, 460, 0), t[3]);
    }

    [Fact]
    public void Canvas_scale_factor_maps_canvas_units_to_pixels()
    {
        var canvas = NewCanvas();
        // Halving the scale doubles the canvas in its own units, 1280 / 0.5 = 2560. The inset of
        // 100 units per side then covers 50 pixels.
        canvas.scaleFactor = 0.5f;
        var rt = NewRect("Inset", canvas.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-200, -200));

        Assert.Equal(new Vector2(2560, 1440), canvas.rectTransform.rect.size);
        var corners = WorldCorners(rt);
        AssertNear(new Vector3(50, 50, 0), corners[0]);
        AssertNear(new Vector3(1230, 670, 0), corners[2]);
    }

    /// <summary>
    /// Offsets are the distances of the lower-left corner from anchorMin and of the upper-right
    /// corner from anchorMax. In the first case the left edge is 0.2 * 1280 + 5 = 261. In the last
    /// case the anchors meet in a point, so the width is -11 - 5 = -16, and the negative size must
    /// be kept, not clamped.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, 0.6f, 0.9f, 0.25f, 0.75f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f)]
    public void Offsets_round_trip_and_place_the_edges(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY)
    {
        var canvas = NewCanvas();
        var rt = NewRect("Offsets", canvas.transform, V(minX, minY), V(maxX, maxY), V(pivotX, pivotY), V(3, 4), V(10, 10));

        rt.offsetMin = V(5, -7);
        // Read between the two writes to show that setting offsetMin had not already produced the
        // final offsetMax; otherwise the second write would prove nothing.
        var maxAfterMin = rt.offsetMax;
        rt.offsetMax = V(-11, 13);

        AssertNear(V(5, -7), rt.offsetMin);
        AssertNear(V(-11, 13), rt.offsetMax);
        Assert.NotEqual(V(-11, 13), maxAfterMin);
        var corners = WorldCorners(rt);
        AssertNear(new Vector3(minX * 1280 + 5, minY * 720 - 7, 0), corners[0]);
        AssertNear(new Vector3(maxX * 1280 - 11, maxY * 720 + 13, 0), corners[2]);
    }

    [Fact]
    public void Setting_one_offset_keeps_the_other_edge()
    {
        var canvas = NewCanvas();
        // With a pivot off the centre, moving one edge has to change both the size and the
        // anchored position, or the opposite edge would drift.
        var rt = NewRect("Offsets", canvas.transform, V(0, 0), V(1, 1), V(0.3f, 0.6f), V(0, 0), V(-100, -100));
        var before = WorldCorners(rt);

        rt.offsetMin = V(200, 100);

        var after = WorldCorners(rt);
        AssertNear(before[2], after[2]);
        AssertNear(new Vector3(200, 100, 0), after[0]);
    }

    /// <summary>
    /// Rotation and scale act about the pivot, so its shift must be turned and scaled before it is
    /// added to the position. In the unrotated first case the rect is 552x154, and moving the pivot
    /// from the centre to the top left shifts the position by (-276, 77). The child hangs on a
    /// corner anchor, so it shows whether children are disturbed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(30f, 2f, 0.2f, 0.9f)]
    public void SetPivotKeepingPosition_keeps_the_rect_and_its_children_in_place(float angle, float scale, float newPivotX, float newPivotY)
    {
        var canvas = NewCanvas();
        var rt = NewRect("Pivoted", canvas.transform, V(0.2f, 0.2f), V(0.6f, 0.4f), V(0.5f, 0.5f), V(30, -20), V(40, 10));
        rt.localEulerAngles = new Vector3(0, 0, angle);
        rt.localScale = new Vector3(scale, scale, 1);
        var child = NewRect("Child", rt, V(1, 1), V(1, 1), V(0.5f, 0.5f), V(-5, -5), V(10, 10));
        var before = WorldCorners(rt);
        var childBefore = WorldCorners(child);

        rt.SetPivotKeepingPosition(V(newPivotX, newPivotY));

        Assert.Equal(V(newPivotX, newPivotY), rt.pivot);
        var after = WorldCorners(rt);
        var childAfter = WorldCorners(child);
        for (var i = 0; i < 4; i++)
        {
            AssertNear(before[i], after[i]);
            AssertNear(childBefore[i], childAfter[i]);
        }
    }

    [Fact]
    public void Changing_the_pivot_directly_moves_the_rect_around_the_anchored_position()
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Pivot", canvas.transform, V(200, 100));

        // The anchored position stays at the screen centre and the new pivot corner moves onto it,
        // so the bottom-left goes from (540, 310) to (640, 360).
        rt.pivot = V(0, 0);

        AssertNear(new Vector3(640, 360, 0), WorldCorners(rt)[0]);
    }

    [Fact]
    public void SetParent_keeping_world_position_keeps_the_screen_place()
    {
        var canvas = NewCanvas();
        var moving = NewCentered("Moving", canvas.transform, V(50, 50), V(100, 50));
        var target = NewRect("Target", canvas.transform, V(0, 0), V(0, 0), V(0, 0), V(200, 100), V(300, 300));
        var before = WorldCorners(moving);

        moving.SetParent(target, true);

        var after = WorldCorners(moving);
        for (var i = 0; i < 4; i++) AssertNear(before[i], after[i]);
        // Centre (740, 410) against the target's centre anchor at (350, 250).
        AssertNear(V(390, 160), moving.anchoredPosition);
        Assert.Equal(V(50, 50), moving.sizeDelta);
    }

    [Fact]
    public void SetParent_without_keeping_world_position_keeps_the_anchored_layout()
    {
        var canvas = NewCanvas();
        var moving = NewCentered("Moving", canvas.transform, V(50, 50), V(100, 50));
        var target = NewRect("Target", canvas.transform, V(0, 0), V(0, 0), V(0, 0), V(200, 100), V(300, 300));

        moving.SetParent(target, false);

        // The same anchored position is now measured from the target's centre: (350, 250) + (100,
        // 50) = (450, 300), less half of the 50x50 size.
        Assert.Equal(V(100, 50), moving.anchoredPosition);
        var corners = WorldCorners(moving);
        AssertNear(new Vector3(425, 275, 0), corners[0]);
        AssertNear(new Vector3(475, 325, 0), corners[2]);
    }

    [Fact]
    public void Writes_to_local_position_become_the_anchored_position_and_survive_parent_resizes()
    {
        var canvas = NewCanvas();
        var rt = NewRect("Corner", canvas.transform, V(1, 1), V(1, 1), V(1, 1), V(0, 0), V(100, 50));

        // The top-right anchor sits at (640, 360) from the canvas pivot.
        rt.localPosition = new Vector3(630, 350, 0);
        Assert.Equal(V(-10, -10), rt.anchoredPosition);

        // The anchor moves to (1920, 1080) with the screen. The corner ends at (1910, 1070) only
        // if the offset from the anchor is what was kept, not the local position.
        Screen.SetSize(1920, 1080);

        AssertNear(new Vector3(1910, 1070, 0), WorldCorners(rt)[2]);
        Assert.Equal(V(-10, -10), rt.anchoredPosition);
    }

    [Fact]
    public void Adding_a_rect_transform_keeps_the_object_where_it_was()
    {
        var canvas = NewCanvas();
        var go = new GameObject("Plain");
        go.transform.SetParent(canvas.transform, false);
        go.transform.localPosition = new Vector3(10, 20, 0);

        var rt = go.AddComponent<RectTransform>();

        // The new component takes over as the object's transform, so go.transform must be read
        // again after the call.
        Assert.Same(rt, go.transform);
        Assert.Equal(V(10, 20), rt.anchoredPosition);
        AssertNear(new Vector3(650, 380, 0), rt.position);
    }

    /// <summary>
    /// The inset is measured inwards from the named edge: for Right, 1280 - 10 = 1270 is the right
    /// side and 1170 the left. The other axis keeps its centred 100, such as y 310 to 410.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 100f, 10f, 310f, 110f, 410f)]
    [InlineData(RectTransform.Edge.Right, 10f, 100f, 1170f, 310f, 1270f, 410f)]
    [InlineData(RectTransform.Edge.Top, 20f, 50f, 590f, 650f, 690f, 700f)]
    [InlineData(RectTransform.Edge.Bottom, 20f, 50f, 590f, 20f, 690f, 70f)]
    public void SetInsetAndSizeFromParentEdge_pins_one_axis_to_the_edge(RectTransform.Edge edge, float inset, float size,
        float left, float bottom, float right, float top)
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Edge", canvas.transform, V(100, 100));

        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var corners = WorldCorners(rt);
        AssertNear(new Vector3(left, bottom, 0), corners[0]);
        AssertNear(new Vector3(right, top, 0), corners[2]);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_size_through_the_size_delta()
    {
        var canvas = NewCanvas();
        var rt = NewRect("Stretch", canvas.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);

        Assert.Equal(V(300, 100), rt.rect.size);
        // With stretched anchors the delta is the wanted size less the parent's: 300 - 1280 = -980
        // and 100 - 720 = -620.
        Assert.Equal(V(-980, -620), rt.sizeDelta);
    }

    /// <summary>
    /// One rotation can have several Euler triples, so the cases keep x outside 90 to 270 and use
    /// angles from 0 up to 360, the form in which they are read back.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 200f, 10f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var go = new GameObject("Turned");

        go.transform.localEulerAngles = new Vector3(x, y, z);

        AssertNear(new Vector3(x, y, z), go.transform.localEulerAngles);
    }

    [Fact]
    public void Euler_z_is_the_rotation_about_the_screen_normal()
    {
        var go = new GameObject("Turned");
        go.transform.localEulerAngles = new Vector3(0, 0, 90);

        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, go.transform.localRotation));
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        // A turn of -90 degrees reads back as 270, not as a negative angle.
        AssertNear(new Vector3(0, 0, 270), go.transform.localEulerAngles);
    }

    [Fact]
    public void Size_listeners_hear_changes_of_their_own_rect_only()
    {
        var canvas = NewCanvas();
        var stretched = NewRect("Stretched", canvas.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
        var fixedSize = NewCentered("Fixed", canvas.transform, V(100, 100));
        var onStretched = stretched.gameObject.AddComponent<SizeProbe>();
        var onFixed = fixedSize.gameObject.AddComponent<SizeProbe>();

        Screen.SetSize(1000, 1000);
        // Neither the screen resize nor this move changes the 100x100 size, so the fixed rect's
        // listener must stay silent.
        fixedSize.anchoredPosition = V(50, 50);

        Assert.Equal(new[] { new Vector2(1000, 1000) }, onStretched.Sizes);
        Assert.Empty(onFixed.Sizes);

        fixedSize.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 40);
        // Disabled before the next write, so (10, 10) must not be recorded and only the (40, 100)
        // change remains.
        onFixed.enabled = false;
        fixedSize.sizeDelta = V(10, 10);
        Assert.Equal(new[] { new Vector2(40, 100) }, onFixed.Sizes);
    }

    [Fact]
    public void Bad_arguments_log_and_change_nothing()
    {
        var canvas = NewCanvas();
        var rt = NewCentered("Rect", canvas.transform, V(100, 100));
        // Holds the messages that the three bad calls below are expected to log, so they can be
        // counted.
        using var log = new LogCapture();

        rt.GetWorldCorners(new Vector3[2]);
        // One bad component rejects the whole vector: the valid height of 1 must not be applied
        // either. This call and the undefined axis give the two warnings, while the short array
        // gives an error.
        rt.sizeDelta = new Vector2(float.NaN, 1);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)7, 10);

        Assert.True(log.Has(LogType.Error, "at least 4 corners"));
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
        Assert.Equal(V(100, 100), rt.sizeDelta);
    }

    private sealed class SizeProbe : Behaviour, IRectSizeListener
    {
        public List<Vector2> Sizes { get; } = new();

        /// <summary>
        /// Reads the rect during the callback, so the new size must already be in effect when
        /// listeners are told.
        /// </summary>
        public void OnRectTransformDimensionsChange() => Sizes.Add(((RectTransform)transform).rect.size);
    }
}
