/*
 * Checks which screen points Image.Raycast accepts once alpha thresholds, padding, canvas groups
 * and masks have had their say. Each test lays out a few rects, turns a fraction of a rect into a
 * screen point with ScreenAt or TransformPoint, and asserts hit or miss. A filter can sit on the
 * image or on an ancestor, and an ancestor's filter stops counting at a canvas that overrides
 * sorting. Several tests first assert a hit at the same point, so that a later miss can only come
 * from the setting just changed.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIGraphics;

public class RaycastFilterTests : UIGraphicsTestBase
{
    /// <summary>A 20x10 sprite whose left half is transparent and right half opaque.</summary>
    private static Sprite HalfTransparentSprite(out Texture2D texture)
    {
        // Columns 0 to 9 get alpha 0 and columns 10 to 19 alpha 255. The texture is handed out so
        // that a test can change it afterwards.
        texture = NewTexture(20, 10, (x, _) => x < 10 ? new Color32(255, 255, 255, 0) : new Color32(255, 255, 255, 255));
        return NewSprite(20, 10, texture: texture);
    }

    /// <summary>
    /// Fraction 0.25 lands on column 5, which is transparent, and 0.75 on column 15, which is
    /// opaque. Threshold 0 accepts even alpha 0, threshold 1 still accepts full alpha, and 1.5 is
    /// above any alpha and so rejects opaque pixels too.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, false)]
    [InlineData(0.5f, 0.75f, true)]
    [InlineData(0f, 0.25f, true)]
    [InlineData(1f, 0.75f, true)]
    [InlineData(1.5f, 0.75f, false)]
    public void Alpha_threshold_rejects_taps_on_transparent_pixels(float threshold, float fx, bool hit)
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(200, 100));
        image.sprite = HalfTransparentSprite(out _);
        image.alphaHitTestMinimumThreshold = threshold;

        Assert.Equal(hit, image.Raycast(ScreenAt(image, fx, 0.5f)));
    }

    [Fact]
    public void Sliced_alpha_test_maps_the_borders_to_the_sprite_borders()
    {
        var canvas = NewCanvas();
        // 30 pixels wide with a transparent 10-pixel left border; the rest opaque.
        var texture = NewTexture(30, 10, (x, _) => x < 10 ? new Color32(0, 0, 0, 0) : new Color32(0, 0, 0, 255));
        var image = Add<Image>("img", canvas.transform, V(300, 100));
        image.sprite = NewSprite(30, 10, new Vector4(10, 0, 10, 0), texture: texture);
        image.type = Image.Type.Sliced;
        image.alphaHitTestMinimumThreshold = 0.5f;

        // Five units from the left edge lies in the border, which is drawn 10 units wide, and so
        // samples column 5.
        var left = image.rectTransform.TransformPoint(new Vector3(-150 + 5, 0, 0));
        // The middle slice stretches columns 10 to 20 over units 10 to 290. Unit 50 therefore
        // samples about column 10 + 40 / 280 * 10 = 11.4, which is opaque.
        var middle = image.rectTransform.TransformPoint(new Vector3(-150 + 50, 0, 0));

        Assert.False(image.Raycast(new Vector2(left.X, left.Y)));
        // Stretched as a simple image this point would sample pixel 5, which is transparent.
        Assert.True(image.Raycast(new Vector2(middle.X, middle.Y)));
    }

    [Fact]
    public void Alpha_test_on_a_non_readable_texture_warns_once_and_accepts()
    {
        using var log = new LogCapture();
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(200, 100));
        image.sprite = HalfTransparentSprite(out var texture);
        // After this call the pixels can't be read, so the alpha test has no data to decide with.
        texture.Apply(makeNoLongerReadable: true);
        image.alphaHitTestMinimumThreshold = 0.5f;

        Assert.True(image.Raycast(ScreenAt(image, 0.25f, 0.5f)));
        // Both points are over the transparent half, so accepting them shows that the test was
        // skipped. The second call also shows that the warning is not repeated.
        Assert.True(image.Raycast(ScreenAt(image, 0.3f, 0.5f)));

        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("readable"));
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Alpha_test_rejects_the_letterbox_of_a_preserved_aspect()
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        // The 2:1 sprite is drawn 100 by 50 in the middle of the square, from 0.25 to 0.75 of its
        // height. The point at 0.9 is inside the rect but outside the drawn image.
        image.sprite = NewSprite(100, 50);
        image.preserveAspect = true;
        image.alphaHitTestMinimumThreshold = 0.1f;

        Assert.True(image.Raycast(ScreenAt(image, 0.5f, 0.5f)));
        Assert.False(image.Raycast(ScreenAt(image, 0.5f, 0.9f)));
    }

    /// <summary>
    /// The padding takes 10 units off the left and 5 off the top. In a 100 unit rect, 0.02 is 2
    /// units in and misses, 0.2 is 20 units in and hits, and 0.97 is above the new top at 95.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.5f, false)]
    [InlineData(0.2f, 0.5f, true)]
    [InlineData(0.5f, 0.97f, false)]
    public void Raycast_padding_shrinks_the_hit_rect(float fx, float fy, bool hit)
    {
        var canvas = NewCanvas();
        var image = Add<Image>("img", canvas.transform, V(100, 100));
        image.raycastPadding = new Vector4(10, 0, 0, 5);

        Assert.Equal(hit, image.Raycast(ScreenAt(image, fx, fy)));
    }

    [Fact]
    public void Canvas_group_that_lets_rays_through_and_inactive_graphics_are_not_hit()
    {
        var canvas = NewCanvas();
        var panel = NewCentered("panel", canvas.transform, V(300, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var image = Add<Image>("img", panel, V(100, 100));
        var centre = ScreenAt(image, 0.5f, 0.5f);
        Assert.True(image.Raycast(centre));

        group.blocksRaycasts = false;
        Assert.False(image.Raycast(centre));
        // Blocking is restored first, so the last miss comes from the disabled image alone.
        group.blocksRaycasts = true;
        image.enabled = false;

        Assert.False(image.Raycast(centre));
    }

    [Fact]
    public void Rect_mask_rejects_hits_outside_it_for_its_descendants()
    {
        var canvas = NewCanvas();
        var viewport = NewCentered("viewport", canvas.transform, V(100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        // The content is three times as wide as the viewport. Its point at 0.1 is 120 units left
        // of centre, while the mask ends at 50.
        var content = Add<Image>("content", viewport, V(300, 100));

        Assert.True(content.Raycast(ScreenAt(content, 0.5f, 0.5f)));
        Assert.False(content.Raycast(ScreenAt(content, 0.1f, 0.5f)));
        viewport.GetComponent<RectMask2D>()!.enabled = false;

        Assert.True(content.Raycast(ScreenAt(content, 0.1f, 0.5f)));
    }

    [Fact]
    public void Stencil_mask_rejects_hits_outside_its_rect_and_its_alpha_threshold()
    {
        var canvas = NewCanvas();
        var maskImage = Add<Image>("mask", canvas.transform, V(200, 100));
        maskImage.sprite = HalfTransparentSprite(out _);
        maskImage.gameObject.AddComponent<Mask>();
        // The child is twice as wide as its mask: 0.1 is 160 units left of centre and the mask
        // ends at 100.
        var child = Add<Image>("child", maskImage.transform, V(400, 100));

        Assert.True(child.Raycast(ScreenAt(child, 0.5f, 0.5f)));
        Assert.False(child.Raycast(ScreenAt(child, 0.1f, 0.5f)));
        // Inside the mask's rect but over its transparent half once the mask's image tests alpha.
        var overTransparent = ScreenAt(maskImage, 0.25f, 0.5f);
        Assert.True(child.Raycast(overTransparent));
        // With a threshold the mask's own image also rejects by alpha, and the child loses the
        // same point it accepted a moment ago.
        maskImage.alphaHitTestMinimumThreshold = 0.5f;

        Assert.False(child.Raycast(overTransparent));
        Assert.True(child.Raycast(ScreenAt(maskImage, 0.75f, 0.5f)));
    }

    [Fact]
    public void Filters_above_an_override_sorting_canvas_do_not_apply_inside_it()
    {
        var canvas = NewCanvas();
        var viewport = NewCentered("viewport", canvas.transform, V(100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        var popup = NewCentered("popup", viewport, V(400, 400));
        popup.gameObject.AddComponent<Canvas>().overrideSorting = true;
        // Point 0.1 is 120 units left of centre, well outside the 100 unit viewport, and is hit
        // only because the popup canvas cuts off the filters above it.
        var image = Add<Image>("img", popup, V(300, 100));

        Assert.True(image.Raycast(ScreenAt(image, 0.1f, 0.5f)));
    }
}
