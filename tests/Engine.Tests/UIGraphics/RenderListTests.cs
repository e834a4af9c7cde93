/*
 * Checks the flattened draw list from CanvasRenderList.Capture, together with the depth numbers
 * that graphics receive. Tests place graphics under one or more canvases, capture the list or run
 * a frame, and then compare vertex positions in screen pixels, colours, textures, item order and
 * depth. Depth is -1 until a pass numbers a graphic, and a frame step, PerformUpdate and Capture
 * can each do that numbering. The small behaviours nested here create a graphic in mid-frame,
 * throw while building a mesh, or alter a finished mesh.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIGraphics;

public class RenderListTests : UIGraphicsTestBase
{
    /// <summary>
    /// Goes through the item's own range of indices, because all items share one vertex list and
    /// its overall bounds would mix them. An item without indices would make Min throw.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBounds(CanvasRenderList list, CanvasDrawItem item)
    {
        var points = Enumerable.Range(item.indexStart, item.indexCount).Select(i => list.vertices[list.indices[i]].position).ToArray();
        return (new Vector2(points.Min(p => p.X), points.Min(p => p.Y)), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    [Fact]
    public void Vertices_are_in_screen_pixels_through_the_transform_chain()
    {
        var canvas = NewCanvas();
        canvas.scaleFactor = 2f;
        var panel = NewRect("panel", canvas.transform, V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(200, 100));
        // The panel's pivot is its lower-left corner, so the scale leaves the left edge at 10
        // units and pulls the content towards it.
        panel.localScale = new Vector3(0.5f, 1f, 1f);
        var image = Add<Image>("img", panel, V(30, 40), V(-10, 5));

        var list = CanvasRenderList.Capture();

        var item = Assert.Single(list.items);
        Assert.Same(image, item.graphic);
        Assert.Same(canvas, item.canvas);
        var (min, max) = ScreenBounds(list, item);
        // Canvas units are 2 pixels; the panel's x scale halves its children: centre at (10 + 0.5 * (100 - 10), 20 + 50 + 5) units.
        var centre = new Vector2(10 + 0.5f * 90, 75) * 2;
        // In numbers, the centre is (110, 150) pixels and the half size (15, 40), so the corners
        // are (95, 110) and (125, 190). The scale halves only the width.
        AssertNear(centre - new Vector2(0.5f * 15, 20) * 2, min);
        AssertNear(centre + new Vector2(0.5f * 15, 20) * 2, max);
    }

    [Fact]
    public void Rotation_moves_the_corners_on_screen()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 20));
        // A quarter turn swaps the sides: 100 by 20 covers 20 by 100 pixels around the screen
        // centre (640, 360).
        image.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var list = CanvasRenderList.Capture();

        var (min, max) = ScreenBounds(list, list.items[0]);
        AssertNear(new Vector2(640 - 10, 360 - 50), min);
        AssertNear(new Vector2(640 + 10, 360 + 50), max);
    }

    [Fact]
    public void Vertex_colours_carry_the_canvas_groups_alpha_and_the_cross_fade_colour()
    {
        var canvas = NewCanvas();
        var outer = NewCentered("outer", canvas.transform, V(300, 300));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = NewCentered("inner", outer, V(200, 200));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.8f;
        var image = Add<Image>("img", inner, V(100, 100));
        image.color = new Color(1f, 0.5f, 1f, 0.5f);
        // With a duration of 0 the colour applies at once, so the capture sees it without a frame
        // in between.
        image.CrossFadeColor(new Color(0.5f, 1f, 1f, 0.5f), 0f, true, true);

        var list = CanvasRenderList.Capture();

        // r 255 * 0.5; g 128 * 1; a 128 * 0.5 * 0.5 * 0.8.
        Assert.All(list.vertices, v => Assert.Equal(new Color32(128, 128, 255, 26), v.color));
        // The cross-fade colour is applied when drawn; the mesh keeps the graphic's colour.
        Assert.All(image.MeshVertices, v => Assert.Equal(new Color32(255, 128, 255, 128), v.color));
    }

    [Fact]
    public void Group_that_ignores_parent_groups_stops_their_alpha()
    {
        var canvas = NewCanvas();
        var outer = NewCentered("outer", canvas.transform, V(300, 300));
        // With alpha 0 here, any influence of the outer group would make the image vanish. Since
        // the inner group ignores it, only its own 0.5 counts: 127.5, rounded to 128.
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        var inner = NewCentered("inner", outer, V(200, 200));
        var group = inner.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        group.ignoreParentGroups = true;
        Add<Image>("img", inner, V(100, 100));

        Assert.All(CanvasRenderList.Capture().vertices, v => Assert.Equal(128, v.color.a));
    }

    [Fact]
    public void Items_follow_canvas_draw_order_and_depth_counts_within_each_drawing_canvas()
    {
        var back = NewCanvas("back");
        var front = NewCanvas("front", sortingOrder: 1);
        var a = Add<Image>("a", back.transform, V(10, 10));
        var nested = NewCentered("nested", back.transform, V(50, 50));
        var popupCanvas = nested.gameObject.AddComponent<Canvas>();
        // Overriding with order 5 lifts this canvas above "front", which has order 1. Its image is
        // drawn last and starts again at depth 0.
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 5;
        var popup = Add<Image>("popup", nested, V(10, 10));
        var plain = NewCentered("plain", back.transform, V(50, 50));
        // Without overriding, a nested canvas is drawn as part of its parent: its image takes
        // depth 1 between "a" and "b", and its item names "back" as the canvas.
        plain.gameObject.AddComponent<Canvas>();
        var inPlain = Add<Image>("inPlain", plain, V(10, 10));
        var b = Add<Image>("b", back.transform, V(10, 10));
        var top = Add<Image>("top", front.transform, V(10, 10));
        var hidden = Add<Image>("hidden", back.transform, V(10, 10));
        // An inactive object and, below, a disabled component are both left out of the list and
        // stay at depth -1, so they use up no number.
        hidden.gameObject.SetActive(false);
        var off = Add<Image>("off", back.transform, V(10, 10));
        off.enabled = false;

        var list = CanvasRenderList.Capture();

        Assert.Equal(new[] { "a", "inPlain", "b", "top", "popup" }, list.items.Select(i => i.graphic.name));
        Assert.Equal(new[] { 0, 1, 2, 0, 0 }, new[] { a, inPlain, b, top, popup }.Select(g => g.depth));
        Assert.Equal(-1, hidden.depth);
        Assert.Equal(-1, off.depth);
        Assert.Same(popupCanvas, list.items[^1].canvas);
        Assert.Same(back, list.items[1].canvas);
    }

    [Fact]
    public void Frame_pass_numbers_graphics_and_registry_lists_them_in_depth_order()
    {
        var canvas = NewCanvas();
        var first = Add<Image>("first", canvas.transform, V(10, 10));
        var second = Add<Image>("second", canvas.transform, V(10, 10));
        var nested = NewCentered("nested", canvas.transform, V(50, 50));
        nested.gameObject.AddComponent<Canvas>();
        var inNested = Add<Image>("inNested", nested, V(10, 10));
        Host.Step();
        Assert.Equal((0, 1, 2), (first.depth, second.depth, inNested.depth));

        // Moving the first image behind the nested canvas gives the order second, inNested, first,
        // hence depths 0, 1, 2 after the next step.
        first.transform.SetAsLastSibling();
        Host.Step();

        Assert.Equal((2, 0, 1), (first.depth, second.depth, inNested.depth));
        // The registry lists a graphic under its nearest canvas, even though the nested canvas
        // shares the depth numbering of its parent. That is why the two images here have depths 0
        // and 2. A null canvas gives an empty list.
        Assert.Equal(new Graphic[] { second, first }, GraphicRegistry.GetGraphicsForCanvas(canvas));
        Assert.Equal(new Graphic[] { inNested }, GraphicRegistry.GetGraphicsForCanvas(nested.GetComponent<Canvas>()));
        Assert.Empty(GraphicRegistry.GetGraphicsForCanvas(null));
    }

    [Fact]
    public void Perform_update_numbers_graphics_made_this_frame()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(10, 10));
        Assert.Equal(-1, image.depth);

        CanvasUpdateRegistry.PerformUpdate();

        Assert.Equal(0, image.depth);
        Assert.False(image.MeshDirty);
    }

    [Fact]
    public void Graphics_made_during_a_frame_are_numbered_by_its_end()
    {
        var canvas = NewCanvas();
        var maker = canvas.gameObject.AddComponent<ImageMaker>();
        // One step has to be enough: the image is created in Update, and the numbering and mesh
        // building run later in the same frame.
        Host.Step();

        var image = Assert.IsType<Image>(maker.Made);
        Assert.Equal(0, image.depth);
        Assert.False(image.MeshDirty);
    }

    /// <summary>
    /// Creates one image from inside Update, under the object it is attached to, which the test
    /// makes the canvas itself.
    /// </summary>
    private sealed class ImageMaker : Behaviour
    {
        public Image? Made { get; private set; }

        protected override void Update()
        {
            // Update runs each frame, and without this check every further frame would add another
            // image.
            if (Made != null) return;
            var go = new GameObject("made", typeof(RectTransform));
            go.transform.SetParent(transform, false);
            Made = go.AddComponent<Image>();
        }
    }

    [Fact]
    public void Items_carry_the_sprite_texture_or_none()
    {
        var canvas = NewCanvas();
        var plain = Add<Image>("plain", canvas.transform, V(10, 10));
        var sprited = Add<Image>("sprited", canvas.transform, V(10, 10));
        sprited.sprite = NewSprite(4, 4);

        var list = CanvasRenderList.Capture();

        // An image without a sprite still gets an item, with a null texture.
        Assert.Null(list.ItemsFor(plain).Single().texture);
        Assert.Same(sprited.sprite!.texture, list.ItemsFor(sprited).Single().texture);
    }

    [Fact]
    public void Graphics_with_empty_meshes_get_a_depth_but_no_item()
    {
        var canvas = NewCanvas();
        var empty = Add<Image>("empty", canvas.transform, V(10, 10));
        empty.type = Image.Type.Filled;
        // A fill of 0 yields no triangles, so there is nothing to draw, yet the graphic keeps
        // depth 0 and the next one gets 1.
        empty.fillAmount = 0f;
        var after = Add<Image>("after", canvas.transform, V(10, 10));

        var list = CanvasRenderList.Capture();

        Assert.Equal(new[] { "after" }, list.items.Select(i => i.graphic.name));
        Assert.Equal((0, 1), (empty.depth, after.depth));
    }

    [Fact]
    public void Throwing_mesh_builder_logs_and_draws_nothing()
    {
        using var log = new LogCapture();
        var canvas = NewCanvas();
        // The broken graphic comes first, so finding "fine" in the list shows that the exception
        // did not stop the rest of the pass.
        var broken = Add<BrokenGraphic>("broken", canvas.transform, V(10, 10));
        Add<Image>("fine", canvas.transform, V(10, 10));

        var list = CanvasRenderList.Capture();

        Assert.Equal(new[] { "fine" }, list.items.Select(i => i.graphic.name));
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("mesh failed"));
        Assert.Equal(0, broken.depth);
    }

    private sealed class BrokenGraphic : MaskableGraphic
    {
        /// <summary>
        /// The test looks for this message in the log, so the two texts have to match.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("mesh failed");
    }

    [Fact]
    public void Mesh_modifiers_change_the_built_mesh()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(10, 10));
        var modifier = image.gameObject.AddComponent<Doubler>();

        // The quad has 4 vertices and the modifier adds a copy of each, making 8.
        Assert.Equal(8, MeshOf(image).Vertices.Count);
        modifier.enabled = false;
        // The mesh is marked for rebuilding so that the next read builds it without the disabled
        // modifier.
        image.SetVerticesDirty();

        Assert.Equal(4, MeshOf(image).Vertices.Count);
    }

    /// <summary>
    /// Appends a shifted copy of each vertex, which makes it visible in the vertex count whether
    /// the modifier ran.
    /// </summary>
    private sealed class Doubler : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            // The count is taken before the loop because AddVert raises it; a loop against the
            // live count would never end.
            var count = vh.currentVertCount;
            var v = new UIVertex();
            for (var i = 0; i < count; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.position += new Vector3(1, -1, 0);
                vh.AddVert(v);
            }
            // The copies start at index count, so for a quad this triangle joins vertices 4, 5 and
            // 6.
            vh.AddTriangle(count, count + 1, count + 2);
        }
    }
}
