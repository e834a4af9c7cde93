/*
 * Checks how stencil masks and rect masks show up in the draw list that CanvasRenderList.Capture
 * returns. The tests build small hierarchies, capture the list and compare the order, stencil
 * operation, reference value and clip rect of its items. A stencil mask writes its shape, its
 * children test against it and a pop closes it, so item order matters as much as the values. Rect
 * masks add no items; they set a clip rect in screen pixels on the graphics below them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UIGraphics;

public class MaskTests : UIGraphicsTestBase
{
    /// <summary>
    /// Packs an item into one string so a whole list can be compared at once. A mask that writes
    /// stencil value 2 without colour reads "inner:Write:2:nocolor"; the suffix is left out when
    /// colour is written.
    /// </summary>
    private static string Describe(CanvasDrawItem item) =>
        $"{item.graphic.name}:{item.stencilOp}:{item.stencilRef}{(item.colorWrite ? "" : ":nocolor")}";

    [Fact]
    public void Stencil_masks_write_before_their_children_test_them_and_pop_after()
    {
        var canvas = NewCanvas();
        Add<Image>("before", canvas.transform, V(10, 10));
        var outer = Add<Image>("outer", canvas.transform, V(300, 300));
        outer.gameObject.AddComponent<Mask>();
        Add<Image>("inside", outer.transform, V(10, 10));
        var cutOut = Add<Image>("cutOut", outer.transform, V(10, 10));
        // The flag on the graphic and the MaskInverter component on the next one must both end up
        // as TestNotEqual with the mask's reference 1.
        cutOut.stencilInverted = true;
        var band = Add<Image>("band", outer.transform, V(10, 10));
        band.gameObject.AddComponent<MaskInverter>();
        var inner = Add<Image>("inner", outer.transform, V(100, 100));
        // The hidden mask still has to draw its shape into the stencil, so it is listed with
        // colour writing off. Nested one level deep, it uses reference 2.
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Add<Image>("deep", inner.transform, V(10, 10));
        var loose = Add<Image>("loose", inner.transform, V(10, 10));
        // A graphic that is not maskable ignores both masks around it and is drawn with no stencil
        // test, though it keeps its place in the order.
        loose.maskable = false;
        Add<Image>("after", canvas.transform, V(10, 10));

        var list = CanvasRenderList.Capture();

        Assert.Equal(new[]
        {
            "before:None:0",
            "outer:Write:1",
            "inside:Test:1",
            "cutOut:TestNotEqual:1",
            "band:TestNotEqual:1",
            "inner:Write:2:nocolor",
            "deep:Test:2",
            "loose:None:0",
            "inner:Pop:2:nocolor",
            "outer:Pop:1:nocolor",
            "after:None:0",
        }, list.items.Select(Describe));
        // The pop draws the mask's own shape again.
        var write = list.ItemsFor(outer).First();
        var pop = list.ItemsFor(outer).Last();
        // A pop with a different shape would leave part of the stencil marked, so it must have as
        // many indices as the write.
        Assert.Equal(write.indexCount, pop.indexCount);
    }

    [Fact]
    public void Mask_depth_counts_once_per_draw_so_pops_do_not_shift_depths()
    {
        var canvas = NewCanvas();
        var mask = Add<Image>("mask", canvas.transform, V(100, 100));
        mask.gameObject.AddComponent<Mask>();
        var child = Add<Image>("child", mask.transform, V(10, 10));
        var after = Add<Image>("after", canvas.transform, V(10, 10));

        CanvasUpdateRegistry.PerformUpdate();

        // The mask is drawn twice, as write and as pop, but takes one number. If the pop were
        // counted, "after" would get 3.
        Assert.Equal((0, 1, 2), (mask.depth, child.depth, after.depth));
    }

    [Fact]
    public void Mask_without_an_enabled_graphic_leaves_its_children_unmasked()
    {
        var canvas = NewCanvas();
        // Two ways to have no shape to write: this mask has no graphic at all, while the second
        // one's graphic is switched off. Neither may add an item or affect its child.
        var holder = NewCentered("holder", canvas.transform, V(100, 100));
        holder.gameObject.AddComponent<Mask>();
        Add<Image>("child", holder, V(10, 10));
        var disabledGraphic = Add<Image>("masked", canvas.transform, V(100, 100));
        var mask = disabledGraphic.gameObject.AddComponent<Mask>();
        Add<Image>("child2", disabledGraphic.transform, V(10, 10));
        disabledGraphic.enabled = false;

        var list = CanvasRenderList.Capture();

        Assert.Equal(new[] { "child:None:0", "child2:None:0" }, list.items.Select(Describe));
        Assert.False(mask.MaskEnabled());
    }

    [Fact]
    public void Inverted_graphic_outside_any_mask_draws_normally()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("free", canvas.transform, V(10, 10));
        // Inversion needs a mask to compare with. Without one the flag has no effect and the
        // stencil operation stays None.
        image.stencilInverted = true;

        Assert.Equal("free:None:0", Describe(CanvasRenderList.Capture().items.Single()));
    }

    [Fact]
    public void Rect_masks_clip_their_subtree_to_the_intersection_in_screen_pixels()
    {
        var canvas = NewCanvas();
        canvas.scaleFactor = 2f;
        var outer = NewRect("outer", canvas.transform, V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50));
        outer.gameObject.AddComponent<RectMask2D>();
        // The image sits on the mask's own object, which shows that a rect mask clips its own
        // graphic as well as its children.
        var own = outer.gameObject.AddComponent<Image>();
        var inner = NewRect("inner", outer, V(0, 0), V(0, 0), V(0, 0), V(60, 10), V(100, 100));
        inner.gameObject.AddComponent<RectMask2D>();
        var deep = Add<Image>("deep", inner, V(10, 10));
        var loose = Add<Image>("loose", inner, V(10, 10));
        loose.maskable = false;
        var outside = Add<Image>("outside", canvas.transform, V(10, 10));

        var list = CanvasRenderList.Capture();

        // Outer: units (10, 20)-(110, 70), in pixels (20, 40)-(220, 140). Inner from (70, 30) units: (140, 60)-(340, 260) pixels.
        Assert.Equal(Rect.MinMaxRect(20, 40, 220, 140), list.ItemsFor(own).Single().clipRect);
        // The inner rect is cut where it leaves the outer one: x 340 becomes 220 and y 260 becomes
        // 140, while its lower-left corner (140, 60) already lies inside.
        Assert.Equal(Rect.MinMaxRect(140, 60, 220, 140), list.ItemsFor(deep).Single().clipRect);
        Assert.Null(list.ItemsFor(loose).Single().clipRect);
        Assert.Null(list.ItemsFor(outside).Single().clipRect);
        Assert.Equal(Rect.MinMaxRect(20, 40, 220, 140), outer.GetComponent<RectMask2D>()!.canvasRect);
    }

    [Fact]
    public void Rect_mask_clips_the_mask_writes_inside_it_too()
    {
        var canvas = NewCanvas();
        var viewport = NewCentered("viewport", canvas.transform, V(100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        var mask = Add<Image>("mask", viewport, V(50, 50));
        mask.gameObject.AddComponent<Mask>();
        Add<Image>("child", mask.transform, V(10, 10));

        var list = CanvasRenderList.Capture();

        // The screen centre is (640, 360), so the 100 by 100 viewport spans 50 pixels to each side
        // of it.
        var clip = Rect.MinMaxRect(590, 310, 690, 410);
        Assert.All(list.items, item => Assert.Equal(clip, item.clipRect));
        // Write, child and pop make three. The count also matters because the check above would
        // pass on an empty list.
        Assert.Equal(3, list.items.Count);
    }

    [Fact]
    public void Override_sorting_canvas_inside_masks_starts_unmasked()
    {
        var canvas = NewCanvas();
        var mask = Add<Image>("mask", canvas.transform, V(100, 100));
        mask.gameObject.AddComponent<Mask>();
        mask.gameObject.AddComponent<RectMask2D>();
        var popup = NewCentered("popup", mask.transform, V(400, 400));
        // The canvas sorts on its own and is not drawn as part of its parents, so neither the
        // stencil nor the clip of the object above may carry over.
        popup.gameObject.AddComponent<Canvas>().overrideSorting = true;
        var inPopup = Add<Image>("inPopup", popup, V(10, 10));

        var item = CanvasRenderList.Capture().ItemsFor(inPopup).Single();

        Assert.Equal(StencilOp.None, item.stencilOp);
        Assert.Null(item.clipRect);
    }
}
