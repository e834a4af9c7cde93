/*
 * Checks what Sprite.Create stores and what is computed from it: the pivot in pixels, the outer
 * and inner UVs of a nine-slice, and borders trimmed to fit. Unusable arguments give null and a
 * logged error, while borders that do not fit only give a warning and a corrected sprite. Border
 * vectors run left, bottom, right, top, and UV vectors hold the lower left corner followed by the
 * upper right one.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Graphics;

public class SpriteTests : GraphicsTestBase
{
    [Fact]
    public void A_sprite_keeps_its_area_scale_and_gives_its_pivot_in_pixels()
    {
        var tex = new Texture2D(128, 64) { name = "atlas" };
        var sprite = Sprite.Create(tex, new Rect(32, 16, 64, 32), new Vector2(0.5f, 0.25f), 50f)!;

        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(32, 16, 64, 32), sprite.rect);
        Assert.Equal(sprite.rect, sprite.textureRect);
        // The pivot goes in as a fraction of the sprite's rect, not of the texture: 0.5 * 64 = 32
        // and 0.25 * 32 = 8.
        Assert.Equal(new Vector2(32, 8), sprite.pivot);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        Assert.Equal("atlas", sprite.name);
    }

    [Fact]
    public void Nine_slice_uvs_cover_the_rect_and_the_area_inside_the_borders()
    {
        // A 128 x 128 rounded square with 52-pixel borders, sliced from a 256 x 128 texture.
        var tex = new Texture2D(256, 128);
        var sprite = Sprite.Create(tex, new Rect(128, 0, 128, 128), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect,
            new Vector4(52, 10, 20, 30))!;

        Assert.Equal(new Vector4(52, 10, 20, 30), sprite.border);
        // The rect starts at x = 128 of 256, hence 0.5, and reaches the right and top edges, hence
        // 1 and 1.
        Assert.Equal(new Vector4(0.5f, 0f, 1f, 1f), sprite.GetOuterUV());
        // Borders move each edge inwards before the division by the texture size: left 128 + 52 =
        // 180, bottom 0 + 10, right 256 - 20 = 236, top 128 - 30 = 98.
        Assert.Equal(new Vector4(180 / 256f, 10 / 128f, 236 / 256f, 98 / 128f), sprite.GetInnerUV());
    }

    [Fact]
    public void Without_borders_the_inner_uvs_equal_the_outer_ones()
    {
        var sprite = Sprite.Create(new Texture2D(10, 20), new Rect(0, 0, 10, 20), new Vector2(0.5f, 0.5f))!;
        Assert.Equal(sprite.GetOuterUV(), sprite.GetInnerUV());
        Assert.Equal(new Vector4(0, 0, 1, 1), sprite.GetOuterUV());
    }

    /// <summary>
    /// The rect is 40 x 20. Left and bottom are served first and the opposite side gets the rest:
    /// left 30 leaves 40 - 30 = 10 for the right, and bottom 50 is cut to 20, which leaves 0 for
    /// the top.
    /// </summary>
    [Theory]
    [InlineData(-10, 5, 30, 5, 0, 5, 30, 5)] // negative becomes zero
    [InlineData(30, 0, 30, 0, 30, 0, 10, 0)] // left and right together at most the width
    [InlineData(0, 50, 0, 1, 0, 20, 0, 0)] // bottom at most the height, top gets what is left
    public void Borders_that_do_not_fit_are_trimmed_with_a_warning(float l, float b, float r, float t, float el, float eb, float er, float et)
    {
        var sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), Vector2.Zero, border: new Vector4(l, b, r, t))!;
        Assert.Equal(new Vector4(el, eb, er, et), sprite.border);
        Assert.True(Log.Has(LogType.Warning, "does not fit"));
    }

    /// <summary>
    /// The rects are tested against a 16 x 16 texture, so x = 8 with width 10 ends at 18, two
    /// pixels too far.
    /// </summary>
    public static TheoryData<string, Rect, float> BadSprites() => new()
    {
        { "empty rect", new Rect(0, 0, 0, 10), 100f },
        { "rect past the right edge", new Rect(8, 0, 10, 10), 100f },
        { "rect below the texture", new Rect(0, -1, 4, 4), 100f },
        { "zero pixels per unit", new Rect(0, 0, 4, 4), 0f },
        { "NaN pixels per unit", new Rect(0, 0, 4, 4), float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Bad_arguments_give_null_with_an_error(string label, Rect rect, float pixelsPerUnit)
    {
        Assert.Null(Sprite.Create(new Texture2D(16, 16), rect, new Vector2(0.5f, 0.5f), pixelsPerUnit));
        // Exactly one error is expected, so a bad argument must not be reported by two checks in
        // turn.
        Assert.True(Log.Lines.Count(l => l.Type == LogType.Error && l.Message.StartsWith("Sprite.Create")) == 1, label);
    }

    [Fact]
    public void No_texture_gives_null_and_a_destroyed_texture_leaves_the_sprite_without_one()
    {
        Assert.Null(Sprite.Create(null, new Rect(0, 0, 1, 1), Vector2.Zero));
        Assert.True(Log.Has(LogType.Error, "texture is missing"));

        var tex = new Texture2D(4, 4);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.Zero)!;
        // The sprite outlives its texture. Its texture then reads as null and its UVs as zero,
        // without an exception.
        EngineObject.DestroyImmediate(tex);
        Assert.Null(sprite.texture);
        Assert.Equal(Vector4.Zero, sprite.GetOuterUV());
    }
}
