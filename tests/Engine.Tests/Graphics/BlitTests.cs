/*
 * Tests blitting and texture copies, first with the CPU backend and then with a recording one put
 * in its place. Small textures with known pixel values are scaled or copied, and the resulting
 * bytes are compared with values worked out by hand. The backend is a static setting, so tests
 * that replace it rely on the base class to reset it. The recording backend moves no pixels of its
 * own, which lets the tests see when a read-back is asked for.
 */
namespace Engine.Tests.Graphics;

using Gfx = global::Engine.Graphics;

public class BlitTests : GraphicsTestBase
{
    /// <summary>
    /// Surface data holds four bytes per pixel with red first, so this keeps bytes 0, 4, 8 and so
    /// on, bottom row first. It expects the surface to exist, so call it after a blit.
    /// </summary>
    private static byte[] RedsOf(RenderTexture rt) => rt.SurfaceForCopy()!.Data.Where((_, i) => i % 4 == 0).ToArray();

    [Fact]
    public void Blit_of_equal_sizes_copies_exactly_and_creates_the_destination()
    {
        var rt = new RenderTexture(5, 3);
        // Read before the blit, which has to both create the storage and raise the version.
        var version = rt.contentVersion;
        Gfx.Blit(Coordinates(5, 3), rt);

        Assert.True(rt.IsCreated());
        Assert.True(rt.contentVersion > version);
        Assert.Equal(Coordinates(5, 3).SurfaceForCopy()!.Data, rt.SurfaceForCopy()!.Data);
    }

    [Fact]
    public void Upscaling_interpolates_between_texel_centres_along_both_axes()
    {
        // Bottom row 0, 100; top row 200, 40.
        var rt = new RenderTexture(4, 4);
        Gfx.Blit(RedValues(2, 2, 0, 100, 200, 40), rt);

        var reds = RedsOf(rt);
        // Destination centres fall at -0.25, 0.25, 0.75 and 1.25 in source texels. The outer two
        // are clamped to the edge, so 0 and 100 give 0, 25, 75, 100.
        Assert.Equal(new byte[] { 0, 25, 75, 100 }, reds[..4]); // bottom row
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, new[] { reds[0], reds[4], reds[8], reds[12] }); // left column
        Assert.Equal(new byte[] { 200, 160, 80, 40 }, reds[12..]); // top row
    }

    [Fact]
    public void Downscaling_averages_each_two_by_two_block()
    {
        // The left block is (10 + 30 + 50 + 70) / 4 = 40 and the right one (100 + 100 + 0 + 200) /
        // 4 = 100.
        var source = RedValues(4, 2,
            10, 30, 100, 100,
            50, 70, 0, 200);
        var rt = new RenderTexture(2, 1);
        Gfx.Blit(source, rt);
        Assert.Equal(new byte[] { 40, 100 }, RedsOf(rt));
    }

    [Fact]
    public void A_point_filtered_source_is_scaled_by_nearest_texel()
    {
        var source = RedValues(2, 1, 0, 100);
        // The filter of the source decides how it is scaled. With interpolation the same row would
        // come out as 0, 25, 75, 100.
        source.filterMode = FilterMode.Point;
        var rt = new RenderTexture(4, 1);
        Gfx.Blit(source, rt);
        Assert.Equal(new byte[] { 0, 0, 100, 100 }, RedsOf(rt));
    }

    [Fact]
    public void CopyTexture_between_render_textures_and_into_a_texture()
    {
        var first = new RenderTexture(3, 2);
        Gfx.Blit(Coordinates(3, 2), first);
        var second = new RenderTexture(3, 2);
        Gfx.CopyTexture(first, second);
        // Twice the size of the source in both directions. The copy keeps this size and scales to
        // fill it, so pixel (5, 3) shows source pixel (2, 1).
        var tex = new Texture2D(6, 4);
        Gfx.CopyTexture(second, tex);

        Assert.Equal(Coordinates(3, 2).GetPixels32(), second.SurfaceForCopy()!.Data.Chunk(4).Select(b => new Color32(b[0], b[1], b[2], b[3])));
        Assert.Equal((6, 4), (tex.width, tex.height));
        Assert.Equal(Coordinates(3, 2).GetPixel(2, 1), tex.GetPixel(5, 3));
    }

    [Fact]
    public void Missing_destroyed_or_uncreated_sources_warn_and_copy_nothing()
    {
        var rt = new RenderTexture(2, 2);
        var gone = new Texture2D(2, 2);
        // The variable keeps its reference after destruction, which is why this case gets a
        // warning different from the one for null.
        EngineObject.DestroyImmediate(gone);

        Gfx.Blit(null, rt);
        Gfx.Blit(gone, rt);
        Gfx.Blit(new Texture2D(2, 2), null);
        // This source is new and has never been drawn to, so it has no storage to copy from.
        Gfx.CopyTexture(new RenderTexture(2, 2), rt);

        // None of the four calls may create the destination as a side effect.
        Assert.False(rt.IsCreated());
        Assert.True(Log.Has(LogType.Warning, "source texture is missing"));
        Assert.True(Log.Has(LogType.Warning, "source texture is destroyed"));
        Assert.True(Log.Has(LogType.Warning, "destination texture is missing"));
        Assert.True(Log.Has(LogType.Warning, "has no storage"));
    }

    /// <summary>
    /// Writes down each call with the texture names and copies nothing. Leaving ReadBackPixels null
    /// plays a backend that cannot read back.
    /// </summary>
    private sealed class RecordingBackend : IGraphicsBackend
    {
        public List<string> Calls { get; } = new();
        public byte[]? ReadBackPixels { get; set; }

        public void Blit(Texture source, RenderTexture dest)
        {
            Calls.Add($"Blit {source.name}->{dest.name}");
            // Marks the CPU copy as out of date, so the next ReadPixels has to ask this backend
            // for the pixels.
            dest.MarkGpuCopyNewer();
        }

        public void CopyTexture(Texture source, Texture dest) => Calls.Add($"Copy {source.name}->{dest.name}");

        public void ReadBack(RenderTexture rt)
        {
            Calls.Add($"ReadBack {rt.name}");
            if (ReadBackPixels is not null) rt.StoreReadBack(ReadBackPixels);
        }
    }

    [Fact]
    public void An_installed_backend_receives_copies_and_serves_read_backs()
    {
        // Two pixels of four bytes each, so pixel (1, 0) is expected to be 5, 6, 7, 8.
        var backend = new RecordingBackend { ReadBackPixels = [1, 2, 3, 4, 5, 6, 7, 8] };
        Gfx.Backend = backend;
        var rt = new RenderTexture(2, 1) { name = "rt" };
        var version = rt.contentVersion;

        Gfx.Blit(new Texture2D(2, 1) { name = "src" }, rt);
        Gfx.CopyTexture(rt, new Texture2D(2, 1) { name = "dst" });
        RenderTexture.active = rt;
        var tex = new Texture2D(2, 1);
        tex.ReadPixels(new RectInt(0, 0, 2, 1), 0, 0);
        // The first read stored the pixels, so this one is served without another ReadBack in the
        // list.
        tex.ReadPixels(new RectInt(0, 0, 2, 1), 0, 0);

        Assert.Equal(["Blit src->rt", "Copy rt->dst", "ReadBack rt"], backend.Calls);
        Assert.Equal(new Color32(5, 6, 7, 8), (Color32)tex.GetPixel(1, 0));
        Assert.Equal(version + 1, rt.contentVersion); // created once; read-back pixels are already on the GPU
    }

    [Fact]
    public void A_backend_that_cannot_read_back_leaves_the_older_cpu_copy_with_one_warning()
    {
        Gfx.Backend = new RecordingBackend();
        var rt = new RenderTexture(1, 1);
        rt.Create();
        // Create gives the texture storage and this call makes it stale, so each read below wants
        // a read-back that the backend does not deliver.
        rt.MarkGpuCopyNewer();
        RenderTexture.active = rt;
        var tex = new Texture2D(1, 1);

        tex.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0);
        // Repeated to show that the warning is given once and not on every read.
        tex.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0);

        Assert.Single(Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("did not read back"));
    }

    [Fact]
    public void Setting_no_backend_restores_the_cpu_one()
    {
        Gfx.Backend = new RecordingBackend();
        // Null selects the CPU backend instead of leaving none. The reset between tests in the
        // base class depends on this.
        Gfx.Backend = null;
        Assert.Same(CpuGraphicsBackend.Instance, Gfx.Backend);
    }
}
