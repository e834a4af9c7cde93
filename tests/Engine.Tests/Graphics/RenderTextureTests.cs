/*
 * Checks the life of a render texture: storage that Create makes and Release drops, the pool
 * behind GetTemporary and ReleaseTemporary, the static active texture, and ReadPixels, which
 * copies from whichever texture is active. The pixel tests follow one path: Blit a known pattern
 * into a render texture, make it active, read it into a Texture2D and compare. The pool,
 * RenderTexture.active and Texture.NativeRelease are reached through static members, so what one
 * test leaves there is not tied to a single instance.
 */
namespace Engine.Tests.Graphics;

public class RenderTextureTests : GraphicsTestBase
{
    [Fact]
    public void Storage_exists_between_create_and_release_and_release_frees_the_gpu_copy()
    {
        var released = new List<Texture>();
        Texture.NativeRelease = released.Add;
        var rt = new RenderTexture(32, 16, 24);
        Assert.Equal((32, 16, 24), (rt.width, rt.height, rt.depth));
        // The constructor only records the size and depth; storage waits for Create.
        Assert.False(rt.IsCreated());

        Assert.True(rt.Create());
        Assert.True(rt.IsCreated());
        // Create on a texture that already has storage still reports true, so callers need not
        // check IsCreated first.
        Assert.True(rt.Create());
        rt.NativeHandle = "gpu";

        rt.Release();
        Assert.False(rt.IsCreated());
        // The release hook gets the texture itself, and exactly once, although Create was called
        // twice.
        Assert.Equal([rt], released);
        Assert.Null(rt.NativeHandle);

        Assert.True(rt.Create());
        // Storage made again after a release starts as zero bytes.
        Assert.All(rt.SurfaceForCopy()!.Data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Temporaries_of_a_size_are_reused_once_handed_back()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        // Both textures are in use, so the pool may not hand out one object for the two equal
        // requests.
        Assert.NotSame(a, b);
        Assert.True(a.IsCreated());

        RenderTexture.ReleaseTemporary(a);
        // The filter is changed after the hand-back, so the Bilinear value below can only come
        // from a reset made when the texture is handed out again.
        a.filterMode = FilterMode.Point;
        var again = RenderTexture.GetTemporary(64, 32);
        Assert.Same(a, again);
        Assert.Equal(FilterMode.Bilinear, again.filterMode);

        RenderTexture.ReleaseTemporary(b);
        // A pooled texture matches only on width, height and depth together. While b lies idle, a
        // swapped size and a different depth buffer both miss it, and the exact request then finds
        // it.
        Assert.NotSame(b, RenderTexture.GetTemporary(32, 64));
        Assert.NotSame(b, RenderTexture.GetTemporary(64, 32, depthBuffer: 24));
        Assert.Same(b, RenderTexture.GetTemporary(64, 32));
    }

    [Fact]
    public void Handing_back_twice_or_a_non_temporary_is_refused()
    {
        var temp = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(temp);
        RenderTexture.ReleaseTemporary(temp);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        RenderTexture.ReleaseTemporary(null);

        // The second hand-back of temp and the texture made with new give one warning each; null
        // passes without one.
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("not a temporary")));
        // Only one entry went back to the pool.
        Assert.Same(temp, RenderTexture.GetTemporary(8, 8));
        Assert.NotSame(temp, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void The_pool_keeps_a_few_idle_textures_and_releases_the_oldest()
    {
        // Ten different sizes make each later request point at one particular entry.
        var temps = Enumerable.Range(1, 10).Select(i => RenderTexture.GetTemporary(i, i)).ToList();
        foreach (var t in temps) RenderTexture.ReleaseTemporary(t);

        // Ten textures go back and the first two lose their storage, so eight stay idle, with the
        // third one returned now the oldest.
        Assert.False(temps[0].IsCreated());
        Assert.False(temps[1].IsCreated());
        Assert.True(temps[2].IsCreated());
        Assert.NotSame(temps[0], RenderTexture.GetTemporary(1, 1));
        Assert.Same(temps[9], RenderTexture.GetTemporary(10, 10));
    }

    [Fact]
    public void Destroying_a_render_texture_clears_active_and_drops_it_from_the_pool()
    {
        var temp = RenderTexture.GetTemporary(4, 4);
        RenderTexture.ReleaseTemporary(temp);
        RenderTexture.active = temp;

        // The texture is idle in the pool and active at once, so destroying it has to clear both
        // places; otherwise the pool would hand out a dead texture.
        temp.OnDestroyed();

        Assert.Null(RenderTexture.active);
        Assert.False(temp.IsCreated());
        Assert.NotSame(temp, RenderTexture.GetTemporary(4, 4));
    }

    [Fact]
    public void Active_reads_as_null_once_its_texture_is_destroyed()
    {
        var rt = new RenderTexture(2, 2);
        RenderTexture.active = rt;
        // This goes through the general destroy call instead of calling OnDestroyed directly, and
        // active is not reassigned afterwards.
        EngineObject.DestroyImmediate(rt);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void ReadPixels_copies_an_area_of_the_active_texture_to_a_position()
    {
        var rt = new RenderTexture(8, 8);
        // The pattern holds ten times x in red, ten times y in green and 7 in blue, so each pixel
        // tells where it came from: (2, 3) is (20, 30, 7, 255).
        global::Engine.Graphics.Blit(Coordinates(8, 8), rt);
        RenderTexture.active = rt;
        var tex = new Texture2D(4, 4);

        // The 2 x 2 area starting at (2, 3) lands with its first pixel on (1, 1), so source (3, 4)
        // ends up at (2, 2).
        tex.ReadPixels(new RectInt(2, 3, 2, 2), 1, 1);

        Assert.Equal(new Color32(20, 30, 7, 255), (Color32)tex.GetPixel(1, 1));
        Assert.Equal(new Color32(30, 30, 7, 255), (Color32)tex.GetPixel(2, 1));
        Assert.Equal(new Color32(20, 40, 7, 255), (Color32)tex.GetPixel(1, 2));
        Assert.Equal(new Color32(30, 40, 7, 255), (Color32)tex.GetPixel(2, 2));
        // Of 16 pixels 4 were written, and the other 12 must still be untouched.
        Assert.Equal(12, tex.GetPixels32().Count(c => c == default));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void ReadPixels_of_the_whole_texture_gives_the_same_pixels_as_the_source()
    {
        // The path the engine uses to make a readable copy of a GPU-only texture.
        var source = Coordinates(5, 3);
        // From here the source refuses CPU reads, so its pixels can only be reached by a Blit and
        // a read back.
        source.Apply(false, makeNoLongerReadable: true);
        var rt = RenderTexture.GetTemporary(5, 3);
        global::Engine.Graphics.Blit(source, rt);
        RenderTexture.active = rt;
        var copy = new Texture2D(5, 3);

        copy.ReadPixels(new RectInt(0, 0, 5, 3), 0, 0);
        copy.Apply();

        Assert.Equal(Coordinates(5, 3).GetPixels32(), copy.GetPixels32());
    }

    /// <summary>
    /// The requested area is 4 x 4. Starting at x = -1 leaves source columns 0 to 2, so 3 x 4;
    /// starting at (6, 6) leaves columns and rows 6 and 7, so 2 x 2; writing at (2, 3) of a 4 x 4
    /// destination leaves room for 2 x 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 0, 3, 4)] // starts left of the source
    [InlineData(6, 6, 0, 0, 2, 2)] // runs past the source's top-right corner
    [InlineData(0, 0, 2, 3, 2, 1)] // runs past the destination
    public void ReadPixels_copies_only_the_overlap_and_warns(int sx, int sy, int dx, int dy, int copiedWidth, int copiedHeight)
    {
        var rt = new RenderTexture(8, 8);
        global::Engine.Graphics.Blit(Coordinates(8, 8), rt);
        RenderTexture.active = rt;
        var tex = new Texture2D(4, 4);

        tex.ReadPixels(new RectInt(sx, sy, 4, 4), dx, dy);

        Assert.True(Log.Has(LogType.Warning, "reaches outside"));
        // Every pattern pixel has blue 7, even the one at (0, 0), so a pixel that differs from
        // default was surely copied.
        Assert.Equal(copiedWidth * copiedHeight, tex.GetPixels32().Count(c => c != default));
    }

    [Fact]
    public void ReadPixels_without_an_active_or_created_texture_warns_and_keeps_the_pixels()
    {
        var tex = Coordinates(2, 2);
        var before = tex.GetPixels32();
        tex.ReadPixels(new RectInt(0, 0, 2, 2), 0, 0);
        // This texture is active but Create was never called, which is a different failure from
        // having no active texture at all.
        RenderTexture.active = new RenderTexture(2, 2);
        tex.ReadPixels(new RectInt(0, 0, 2, 2), 0, 0);

        Assert.True(Log.Has(LogType.Warning, "no active render texture"));
        Assert.True(Log.Has(LogType.Warning, "no storage"));
        Assert.Equal(before, tex.GetPixels32());
    }
}
