/*
 * Builds meshes for Image and RawImage in their various draw modes and checks the vertices, UVs,
 * colours, covered area and layout sizes that result. A test creates a canvas, adds a graphic of
 * known size, sets its properties and then asks the inherited helper MeshOf for vertices and
 * indices, or Covers whether a local point lies under the mesh. Vertex positions are local to the
 * pivot, so a centred 100 by 50 rect runs from (-50, -25) to (50, 25). Expected numbers are worked
 * out by hand from the rect, the sprite's pixels and its borders.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIGraphics;

public class ImageMeshTests : UIGraphicsTestBase
{
    [Fact]
    public void Simple_image_covers_its_rect_with_the_sprite_uvs()
    {
        var canvas = NewCanvas();
        var texture = NewTexture(64, 32, (_, _) => new Color32(255, 255, 255, 255));
        var image = Add<Image>("img", canvas.transform, V(100, 50));
        // The sprite takes texels 16 to 32 of 64 across and 8 to 16 of 32 up, so its UVs must run
        // from (0.25, 0.25) to (0.5, 0.5) and not over the whole texture.
        image.sprite = NewSprite(16, 8, texture: texture, rect: new Rect(16, 8, 16, 8));
        // Alpha 0.5 becomes 127.5 of 255, which the mesh colour rounds up to 128.
        image.color = new Color(1, 0, 0, 0.5f);

        var (v, i) = MeshOf(image);

        Assert.Equal(4, v.Count);
        // Four vertices could still be joined wrongly; an area of 5000 shows that the triangles
        // add up to the full rect.
        AssertNear(100 * 50, Area(v, i));
        // Single also fails when two vertices share this corner. Exact comparison works because
        // the halves of 100 and 50 are exact floats.
        var bottomLeft = v.Single(x => x.position == new Vector3(-50, -25, 0));
        var topRight = v.Single(x => x.position == new Vector3(50, 25, 0));
        AssertNear(V(0.25f, 0.25f), bottomLeft.uv0);
        AssertNear(V(0.5f, 0.5f), topRight.uv0);
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 128), x.color));
        Assert.Same(texture, image.mainTexture);
    }

    [Fact]
    public void Image_without_sprite_draws_white_over_the_rect()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(10, 10));

        var (v, i) = MeshOf(image);

        Assert.Null(image.mainTexture);
        AssertNear(100, Area(v, i));
        // With no sprite to give a texture rect, the UVs span the whole 0 to 1 range.
        Assert.Equal((0f, 0f), (v.Min(x => x.uv0.X), v.Min(x => x.uv0.Y)));
        Assert.Equal((1f, 1f), (v.Max(x => x.uv0.X), v.Max(x => x.uv0.Y)));
    }

    // Sprite 40x40 with borders left 8, bottom 4, right 12, top 6 (pixels), at 100 pixels per unit.
    [Theory]
    [InlineData(1f, 8f, 4f, 12f, 6f)]
    [InlineData(2f, 4f, 2f, 6f, 3f)]
    [InlineData(0.5f, 16f, 8f, 24f, 12f)]
    public void Sliced_image_puts_its_inner_edges_at_the_borders_over_the_multiplier(float multiplier, float left, float bottom, float right, float top)
    {
        // An inset is the border divided by the multiplier: the left border of 8 gives 8 / 2 = 4
        // units at multiplier 2 and 8 / 0.5 = 16 at 0.5. The image is large enough for the widest
        // case, 16 + 24 = 40 of 200 units, so no border has to shrink.
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(200, 100));
        image.sprite = NewSprite(40, 40, new Vector4(8, 4, 12, 6));
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = multiplier;

        var (v, i) = MeshOf(image);

        // Removing duplicates reduces the vertices to the grid lines of the slices: two outer
        // edges and two inner ones on each axis.
        var xs = v.Select(x => x.position.X).Distinct().Order().ToArray();
        var ys = v.Select(x => x.position.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { -100f, -100 + left, 100 - right, 100f }, xs);
        Assert.Equal(new[] { -50f, -50 + bottom, 50 - top, 50f }, ys);
        AssertNear(200 * 100, Area(v, i));
        // The inner edges sample the sprite's inner rect.
        var innerCorner = v.First(x => x.position.X == -100 + left && x.position.Y == -50 + bottom);
        // The multiplier moves positions only. The inner corner samples (0.2, 0.1) in all three
        // cases, however wide the border is drawn.
        AssertNear(V(8 / 40f, 4 / 40f), innerCorner.uv0);
    }

    [Fact]
    public void Sliced_image_without_centre_leaves_the_middle_empty()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        image.sprite = NewSprite(30, 30, new Vector4(10, 10, 10, 10));
        image.type = Image.Type.Sliced;
        image.fillCenter = false;

        // The rect runs from -50 to 50 and the borders are 10 wide, so the hole spans -40 to 40.
        // The origin lies in it, while -45 and 45 fall in the left and top borders.
        Assert.False(Covers(image, V(0, 0)));
        Assert.True(Covers(image, V(-45, 0)));
        Assert.True(Covers(image, V(0, 45)));
        // The frame alone remains: 10000 - 6400 = 3600.
        AssertNear(100 * 100 - 80 * 80, Area(MeshOf(image).Vertices, MeshOf(image).Indices));
    }

    [Fact]
    public void Sliced_borders_that_do_not_fit_shrink_in_proportion()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(20, 100));
        // Left is 10 and right is 30 with no vertical borders, so only the x axis has too little
        // room. Scaled by 20 / 40, they become 5 and 15, and both inner edges land on -5, which
        // leaves three distinct x values instead of four.
        image.sprite = NewSprite(40, 40, new Vector4(10, 0, 30, 0));
        image.type = Image.Type.Sliced;

        var xs = MeshOf(image).Vertices.Select(x => x.position.X).Distinct().Order().ToArray();

        // 10 + 30 = 40 units into 20: halved, so the edges meet at -10 + 5.
        Assert.Equal(new[] { -10f, -5f, 10f }, xs);
    }

    [Fact]
    public void Sliced_image_of_a_sprite_without_borders_draws_as_simple()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        // No border vector is passed, so Sliced has nothing to cut and must fall back to a single
        // quad of four vertices instead of a grid.
        image.sprite = NewSprite(30, 30);
        image.type = Image.Type.Sliced;

        Assert.Equal(4, MeshOf(image).Vertices.Count);
    }

    /// <summary>
    /// Sample points are fractions from the bottom-left corner, kept clear of the fill's edge so
    /// that rounding can't flip a result. Vertical from the top at 0.3 fills heights 0.7 to 1, so
    /// 0.9 is covered and 0.5 is not. The origin is a plain int because its meaning depends on the
    /// method. Radial180 from the left starts at straight up when clockwise, so half of it is the
    /// upper half.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float, float, bool> FillCases => new()
    {
        // method, origin, clockwise, amount, sample x, sample y (fractions of the rect), covered
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, true, 0.5f, 0.25f, 0.5f, true },
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, true, 0.5f, 0.75f, 0.5f, false },
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, true, 0.5f, 0.25f, 0.5f, false },
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, true, 0.5f, 0.75f, 0.5f, true },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, true, 0.3f, 0.5f, 0.9f, true },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, true, 0.3f, 0.5f, 0.5f, false },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, true, 0.3f, 0.5f, 0.1f, true },
        // A quarter turn clockwise from the top is the top-right quadrant.
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 0.75f, 0.75f, true },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 0.25f, 0.75f, false },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 0.75f, 0.25f, false },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 0.25f, 0.25f, false },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.25f, 0.25f, 0.75f, true },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.25f, 0.75f, 0.75f, false },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.75f, 0.25f, 0.25f, true },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.75f, 0.25f, 0.75f, false },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.5f, 0.25f, 0.5f, true },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.5f, 0.75f, 0.5f, false },
        // A half disc from the bottom edge's middle, swept clockwise from the left.
        { Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, 0.25f, 0.5f, true },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, 0.75f, 0.5f, false },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, false, 0.5f, 0.75f, 0.5f, true },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 1f, 0.9f, 0.1f, true },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Left, true, 0.5f, 0.5f, 0.75f, true },
        { Image.FillMethod.Radial180, (int)Image.Origin180.Left, true, 0.5f, 0.5f, 0.25f, false },
        // From the bottom-left corner, clockwise from straight up: half is the part above the diagonal.
        { Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, 0.2f, 0.8f, true },
        { Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, 0.8f, 0.2f, false },
        { Image.FillMethod.Radial90, (int)Image.Origin90.TopRight, false, 0.5f, 0.8f, 0.2f, false },
        { Image.FillMethod.Radial90, (int)Image.Origin90.TopRight, false, 0.5f, 0.2f, 0.8f, true },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Filled_image_covers_the_filled_part(Image.FillMethod method, int origin, bool clockwise, float amount, float fx, float fy, bool covered)
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(200, 100));
        // No sprite is assigned, so these cases also show that filling works on a plain rect.
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        // The origin has to follow the method, because assigning a different method sets the
        // origin back to 0.
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;

        // LocalAt turns the fractions into a point of the 200 by 100 rect: (0.25, 0.5) is (-50,
        // 0).
        Assert.Equal(covered, Covers(image, LocalAt(image, fx, fy)));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 0.6f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 1f)]
    public void Fills_of_a_square_cover_the_fill_share_of_its_area(Image.FillMethod method, float amount)
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        image.type = Image.Type.Filled;
        // Origin and direction keep their defaults, since by symmetry the share of a square at
        // these amounts is the same from any side. A quarter of Radial360 gives 2500, half of
        // Radial90 gives 5000.
        image.fillMethod = method;
        image.fillAmount = amount;

        var (v, i) = MeshOf(image);

        // Sweeps of a square about its centre, an edge middle or a corner at these amounts split it evenly.
        AssertNear(100 * 100 * amount, Area(v, i), 0.5f);
    }

    /// <summary>
    /// The sweep starts at the top middle (0, 50), passes the corner (100, 50) and ends after 90
    /// degrees at the right middle (100, 0). The corner must be a vertex of its own, otherwise the
    /// mesh would cut straight from (0, 50) to (100, 0).
    /// </summary>
    [Fact]
    public void Quarter_radial_fill_from_the_top_has_the_centre_the_top_middle_and_the_top_right_corner()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(200, 100));
        image.sprite = NewSprite(20, 10);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = (int)Image.Origin360.Top;
        image.fillAmount = 0.25f;

        var v = MeshOf(image).Vertices;

        var points = v.Select(x => new Vector2(x.position.X, x.position.Y)).ToArray();
        // Points are matched within a small distance, and Contains leaves the mesh free to order
        // or repeat them.
        Assert.Contains(points, p => Vector2.Distance(p, V(0, 0)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, V(0, 50)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, V(100, 50)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, V(100, 0)) < 1e-3f);
        // UVs follow positions across the sprite.
        var topMiddle = v.First(x => Vector2.Distance(new Vector2(x.position.X, x.position.Y), V(0, 50)) < 1e-3f);
        // The top middle is halfway across and at full height, hence (0.5, 1).
        AssertNear(V(0.5f, 1f), topMiddle.uv0);
    }

    [Fact]
    public void Empty_fill_has_no_triangles_and_fill_amount_is_clamped()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        image.type = Image.Type.Filled;
        image.fillAmount = -3f;

        Assert.Equal(0f, image.fillAmount);
        // Only the indices have to be empty; the test says nothing about leftover vertices, which
        // would draw nothing without triangles.
        Assert.Empty(MeshOf(image).Indices);
        image.fillAmount = 7f;
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void Changing_the_fill_method_resets_the_origin_and_bad_origins_are_refused()
    {
        // Capturing starts before the refused assignment, so its warning is recorded.
        using var log = new LogCapture();
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = 3;

        // The origin was set to 3 just before, so reading 0 afterwards shows a real reset and not
        // the default.
        image.fillMethod = Image.FillMethod.Horizontal;
        Assert.Equal(0, image.fillOrigin);
        // Horizontal does not accept 2. The setter keeps the old value 0 and logs a warning that
        // names the refused number.
        image.fillOrigin = 2;

        Assert.Equal(0, image.fillOrigin);
        Assert.True(log.Has(LogType.Warning, "fill origin 2"));
    }

    /// <summary>
    /// A 200 by 100 sprite in a 100 by 100 rect is drawn 100 by 50, and the pivot decides where the
    /// spare 50 units go. With pivot y 0 the rect runs from 0 to 100 and the image sits at its
    /// bottom, 0 to 50. With pivot y 1 the rect runs from -100 to 0 and the image sits at its top,
    /// -50 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -50f, -25f, 50f, 25f)]
    [InlineData(0.5f, 0f, -50f, 0f, 50f, 50f)]
    [InlineData(0.5f, 1f, -50f, -50f, 50f, 0f)]
    public void Preserve_aspect_fits_the_sprite_towards_the_pivot(float pivotX, float pivotY, float xMin, float yMin, float xMax, float yMax)
    {
        var canvas = NewCanvas();
        // NewRect is used in place of Add because the case needs its own pivot, the third vector.
        var rt = NewRect("img", canvas.transform, V(0.5f, 0.5f), V(0.5f, 0.5f), V(pivotX, pivotY), Vector2.Zero, V(100, 100));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = NewSprite(200, 100);
        image.preserveAspect = true;

        var v = MeshOf(image).Vertices;

        AssertNear(V(xMin, yMin), V(v.Min(x => x.position.X), v.Min(x => x.position.Y)));
        AssertNear(V(xMax, yMax), V(v.Max(x => x.position.X), v.Max(x => x.position.Y)));
    }

    [Fact]
    public void Preserve_aspect_of_a_tall_sprite_narrows_the_image()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        // The 1:2 sprite is limited by height here: 100 units tall makes it 50 wide, so x runs
        // from -25 to 25 and y keeps the full rect.
        image.sprite = NewSprite(50, 100);
        image.preserveAspect = true;

        var v = MeshOf(image).Vertices;

        Assert.Equal(-25f, v.Min(x => x.position.X));
        Assert.Equal(25f, v.Max(x => x.position.X));
        Assert.Equal(-50f, v.Min(x => x.position.Y));
    }

    [Theory]
    [InlineData(100f, 64f, 32f)]
    [InlineData(200f, 32f, 16f)]
    public void Native_size_and_preferred_size_come_from_the_sprite(float pixelsPerUnit, float width, float height)
    {
        var canvas = NewCanvas();
        // The anchors start stretched over the parent, where the rect's size would depend on the
        // parent. SetNativeSize has to bring them together before a fixed size can hold, which the
        // anchor comparison below checks.
        var rt = NewRect("img", canvas.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = rt.gameObject.AddComponent<Image>();
        // At 100 pixels per unit one pixel is one canvas unit; at 200 the 64 by 32 sprite shrinks
        // to 32 by 16.
        image.sprite = NewSprite(64, 32, pixelsPerUnit: pixelsPerUnit);

        Assert.Equal(width, image.preferredWidth);
        Assert.Equal(height, image.preferredHeight);
        image.SetNativeSize();

        Assert.Equal(rt.anchorMin, rt.anchorMax);
        Assert.Equal(new Vector2(width, height), rt.rect.size);
    }

    [Fact]
    public void Sliced_image_prefers_the_size_of_its_borders()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(10, 10));
        image.sprite = NewSprite(64, 64, new Vector4(10, 4, 6, 8));
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = 2f;

        // Width is (10 + 6) / 2 = 8 and height (4 + 8) / 2 = 6, borders over multiplier. The
        // preferred width is the same 8 and not the sprite's 64, because the middle can stretch.
        Assert.Equal(8f, image.minWidth);
        Assert.Equal(6f, image.minHeight);
        Assert.Equal(8f, image.preferredWidth);
        // An image with no sprite has no size to ask for, even outside a canvas.
        Assert.Equal(0f, new GameObject("bare", typeof(RectTransform)).AddComponent<Image>().preferredWidth);
    }

    [Fact]
    public void Tiled_image_warns_once_and_draws_stretched()
    {
        using var log = new LogCapture();
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        image.sprite = NewSprite(10, 10);
        image.type = Image.Type.Tiled;

        AssertNear(100 * 100, Area(MeshOf(image).Vertices, MeshOf(image).Indices));
        // The mesh is requested again after a colour change; Single below fails if a repeated
        // request logs a second warning.
        image.color = Color.red;
        MeshOf(image);

        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("tiled"));
    }

    [Fact]
    public void Mesh_follows_rect_changes_after_the_frame_pass()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        // The first step settles the mesh, so the later clean flag and new size can only come from
        // the second step handling the resize.
        Host.Step();
        Assert.False(image.MeshDirty);

        image.rectTransform.sizeDelta = V(40, 10);
        Host.Step();

        Assert.False(image.MeshDirty);
        // The pivot is centred, so the largest x is half the width: 20 * 2 = 40. MeshVertices is
        // read directly, without MeshOf, to see what the frame pass left behind.
        Assert.Equal(40f, image.MeshVertices.Max(x => x.position.X) * 2);
        Assert.Equal(10f, image.MeshVertices.Max(x => x.position.Y) * 2);
    }

    [Fact]
    public void Override_sprite_is_drawn_instead_of_the_sprite()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        var normal = NewSprite(10, 10);
        var pressed = NewSprite(10, 10);
        image.sprite = normal;

        image.overrideSprite = pressed;
        Assert.Same(pressed.texture, image.mainTexture);
        // The sprite property was never touched by the override, so clearing the override with
        // null brings the normal texture back.
        image.overrideSprite = null;

        Assert.Same(normal.texture, image.mainTexture);
    }

    [Fact]
    public void Raw_image_maps_its_uv_rect_over_the_rect()
    {
        var canvas = NewCanvas();
        var raw = Add<RawImage>("raw", canvas.transform, V(100, 50));
        var texture = new Texture2D(64, 32);
        raw.texture = texture;
        // Starting at 0.25 with width 0.5, the UVs run from 0.25 to 0.75 across and over the full
        // height.
        raw.uvRect = new Rect(0.25f, 0f, 0.5f, 1f);

        var v = MeshOf(raw).Vertices;

        Assert.Same(texture, raw.mainTexture);
        AssertNear(V(0.25f, 0f), v.Single(x => x.position == new Vector3(-50, -25, 0)).uv0);
        AssertNear(V(0.75f, 1f), v.Single(x => x.position == new Vector3(50, 25, 0)).uv0);
        // The native size counts only the part of the texture shown: 64 * 0.5 = 32 wide and 32 * 1
        // = 32 high.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(32, 32), raw.rectTransform.rect.size);
    }
}
