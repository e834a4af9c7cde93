/*
 * Checks the CPU side of Texture2D and its link to the GPU copy. Pixels are stored as four bytes
 * each, bottom row first, and are reached through pixel calls, arrays or a raw span until Apply
 * makes the texture non-readable. A content version tells when the GPU copy must be renewed, and
 * Texture.NativeRelease is called when a native handle has to go. Bad calls log and leave the
 * pixels as they were, so many tests check both the log and the data.
 */
namespace Engine.Tests.Graphics;

public class Texture2DTests : GraphicsTestBase
{
    [Fact]
    public void A_new_texture_is_readable_transparent_black_with_bilinear_clamped_defaults()
    {
        var tex = new Texture2D(3, 2);
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.True(tex.isReadable);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (tex.filterMode, tex.wrapMode));
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c));
        Assert.Equal(3 * 2 * 4, tex.GetRawData().Length);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(Texture.MaxSize + 1, 1)]
    public void Out_of_range_sizes_are_clamped_with_an_error(int width, int height)
    {
        var tex = new Texture2D(width, height);
        // A bad size is pulled to the nearest allowed one, so (0, 4) becomes 1 x 4 and the texture
        // is still usable.
        Assert.Equal((Math.Clamp(width, 1, Texture.MaxSize), Math.Clamp(height, 1, Texture.MaxSize)), (tex.width, tex.height));
        Assert.True(Log.Has(LogType.Error, "out of range"));
    }

    [Fact]
    public void Pixel_arrays_and_raw_bytes_run_bottom_row_first()
    {
        var tex = new Texture2D(3, 2);
        // Channels are stored as bytes: 0.5 * 255 = 127.5 is rounded to 128.
        tex.SetPixel(2, 1, new Color(1, 0.5f, 0, 1));

        var pixels = tex.GetPixels32();
        Assert.Equal(new Color32(255, 128, 0, 255), pixels[1 * 3 + 2]);
        // Pixel (2, 1) has index 1 * 3 + 2 = 5, and at four bytes a pixel its data starts at byte
        // 20.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, tex.GetRawData()[20..24].ToArray());
        // Reading back gives the rounded byte, 128 / 255, and not the 0.5 that was written.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), tex.GetPixel(2, 1));

        var replaced = Enumerable.Range(0, 6).Select(i => new Color32((byte)i, 0, 0, 255)).ToArray();
        tex.SetPixels32(replaced);
        Assert.Equal(3 / 255f, tex.GetPixel(0, 1).r); // index 3 is the first pixel of row 1
    }

    [Fact]
    public void Writes_through_the_raw_span_change_the_pixels()
    {
        var tex = new Texture2D(2, 2);
        var raw = tex.GetRawData();
        // The span is the texture's own storage and no copy, so this takes effect without a
        // further call.
        raw[4] = 200; // pixel (1, 0), red
        Assert.Equal(200 / 255f, tex.GetPixel(1, 0).r);
    }

    /// <summary>
    /// The reds are 0 and 100 in row 0, 200 and 40 in row 1. Clamp turns x = 5 into 1, giving 40 in
    /// row 1; Repeat turns x = -1 into 1, giving 100, and (2, 3) into (0, 1), giving 200.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 0, 0)]
    [InlineData(TextureWrapMode.Clamp, 5, 1, 40)]
    [InlineData(TextureWrapMode.Repeat, -1, 0, 100)]
    [InlineData(TextureWrapMode.Repeat, 2, 3, 200)]
    public void GetPixel_outside_the_texture_follows_the_wrap_mode(TextureWrapMode wrap, int x, int y, int expectedRed)
    {
        var tex = RedValues(2, 2, 0, 100, 200, 40);
        tex.wrapMode = wrap;
        Assert.Equal(expectedRed, ((Color32)tex.GetPixel(x, y)).r);
    }

    [Fact]
    public void Bad_writes_log_and_change_nothing()
    {
        var tex = RedValues(2, 2, 1, 2, 3, 4);
        tex.SetPixel(2, 0, Color.white);
        tex.SetPixel(0, -1, Color.white);
        // A 2 x 2 texture needs 4 colours or 16 bytes; 3 colours, null and 15 bytes are each
        // refused whole, with no partial write.
        tex.SetPixels32(new Color32[3]);
        tex.SetPixels32(null);
        tex.LoadRawTextureData(new byte[15]);

        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Reds(tex));
        // The text "SetPixel" is also part of "SetPixels32", so the log type keeps the counts
        // apart: warnings for single pixels, errors for arrays.
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("SetPixel")));
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("SetPixels32")));
        Assert.True(Log.Has(LogType.Error, "expected 16 bytes"));
    }

    /// <summary>
    /// A coordinate maps to u * 2 - 0.5 in texels. So u = 0.375 gives 0.25, a quarter of the way
    /// from 0 to 100, which is 25; the middle averages all four, (0 + 100 + 200 + 40) / 4 = 85.
    /// With u = 0 the position is -0.5: Repeat blends 100 from the far side with 0 and gives 50,
    /// while Clamp stays at 0.
    /// </summary>
    [Theory]
    // Texel centres give the texel itself.
    [InlineData(0.25f, 0.25f, TextureWrapMode.Clamp, 0f)]
    [InlineData(0.75f, 0.25f, TextureWrapMode.Clamp, 100f)]
    [InlineData(0.25f, 0.75f, TextureWrapMode.Clamp, 200f)]
    // Between centres: linear in each direction.
    [InlineData(0.5f, 0.25f, TextureWrapMode.Clamp, 50f)]
    [InlineData(0.25f, 0.5f, TextureWrapMode.Clamp, 100f)]
    [InlineData(0.5f, 0.5f, TextureWrapMode.Clamp, 85f)]
    [InlineData(0.375f, 0.25f, TextureWrapMode.Clamp, 25f)]
    // At the left edge clamping holds the edge texel, repeating blends with the far side.
    [InlineData(0f, 0.25f, TextureWrapMode.Clamp, 0f)]
    [InlineData(0f, 0.25f, TextureWrapMode.Repeat, 50f)]
    [InlineData(1.25f, 0.25f, TextureWrapMode.Repeat, 0f)]
    [InlineData(-3f, 9f, TextureWrapMode.Clamp, 200f)]
    public void GetPixelBilinear_samples_between_texel_centres(float u, float v, TextureWrapMode wrap, float expectedRed)
    {
        var tex = RedValues(2, 2, 0, 100, 200, 40);
        tex.wrapMode = wrap;
        var c = tex.GetPixelBilinear(u, v);
        Assert.Equal(expectedRed / 255f, c.r, 4);
        Assert.Equal(1f, c.a, 4);
    }

    /// <summary>
    /// Each entry makes one CPU access and, where something is returned, checks that it is empty or
    /// clear. The label is also the method name expected at the front of the logged error, so the
    /// two must stay equal.
    /// </summary>
    public static TheoryData<string, Action<Texture2D>> CpuReads() => new()
    {
        { "GetPixels32", t => Assert.Empty(t.GetPixels32()) },
        { "GetPixel", t => Assert.Equal(Color.clear, t.GetPixel(0, 0)) },
        { "GetPixelBilinear", t => Assert.Equal(Color.clear, t.GetPixelBilinear(0.5f, 0.5f)) },
        { "GetRawData", t => Assert.Equal(0, t.GetRawData().Length) },
        { "EncodeToPNG", t => Assert.Empty(t.EncodeToPNG()) },
        { "EncodeToJPG", t => Assert.Empty(t.EncodeToJPG()) },
        { "SetPixel", t => t.SetPixel(0, 0, Color.black) },
        { "SetPixels32", t => t.SetPixels32(new Color32[4]) },
        { "ReadPixels", t => t.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0) },
    };

    [Theory]
    [MemberData(nameof(CpuReads))]
    public void A_non_readable_texture_refuses_cpu_access_with_an_error(string operation, Action<Texture2D> access)
    {
        var tex = RedValues(2, 2, 9, 9, 9, 9);
        tex.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        var rt = new RenderTexture(2, 2);
        // A created, active source is in place so that ReadPixels can only fail because the
        // destination is not readable.
        rt.Create();
        RenderTexture.active = rt;

        access(tex);

        Assert.True(Log.Has(LogType.Error, operation + ": the texture"), operation);
        // The pixels must survive, also after the entries that tried to write black or blank
        // colours.
        Assert.Equal(new Color32(9, 0, 0, 255), At(tex, 0, 0));
    }

    [Fact]
    public void A_non_readable_texture_still_copies_on_the_engine_side()
    {
        var tex = RedValues(2, 2, 9, 8, 7, 6);
        // Being non-readable blocks the script calls only; Blit still gets at the pixels and logs
        // nothing.
        tex.Apply(false, makeNoLongerReadable: true);
        var rt = new RenderTexture(2, 2);
        global::Engine.Graphics.Blit(tex, rt);
        Assert.Equal(8, At(rt, 1, 0).r);
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The last value says whether the version must grow. Pixel edits wait for Apply, calls that
    /// replace the whole content count at once, and failed calls do not count.
    /// </summary>
    public static TheoryData<string, Action<Texture2D>, bool> VersionChanges() => new()
    {
        { "Apply", t => t.Apply(), true },
        { "LoadImage", t => t.LoadImage(new Texture2D(3, 3).EncodeToPNG()), true },
        { "Reinitialize", t => t.Reinitialize(5, 5), true },
        { "CopyTexture into it", t => global::Engine.Graphics.CopyTexture(new Texture2D(2, 2), t), true },
        { "SetPixel until applied", t => t.SetPixel(0, 0, Color.red), false },
        { "LoadRawTextureData until applied", t => t.LoadRawTextureData(new byte[16]), false },
        { "failed LoadImage", t => t.LoadImage([1, 2, 3]), false },
        { "failed Reinitialize", t => t.Reinitialize(0, 5), false },
    };

    [Theory]
    [MemberData(nameof(VersionChanges))]
    public void The_content_version_grows_exactly_when_the_gpu_copy_must_follow(string label, Action<Texture2D> change, bool bumps)
    {
        var tex = new Texture2D(2, 2);
        var before = tex.contentVersion;
        change(tex);
        // Only growth is checked, not its amount, so an operation may raise the version by more
        // than one.
        Assert.True(bumps ? tex.contentVersion > before : tex.contentVersion == before, label);
    }

    [Fact]
    public void Reinitialize_resizes_and_clears()
    {
        var tex = Coordinates(2, 2);
        Assert.True(tex.Reinitialize(4, 3));
        Assert.Equal((4, 3), (tex.width, tex.height));
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c));

        // A refused size leaves the old 4 x 3 in place; it is not clamped as in the constructor.
        Assert.False(tex.Reinitialize(4, Texture.MaxSize + 1));
        Assert.Equal((4, 3), (tex.width, tex.height));
        Assert.True(Log.Has(LogType.Error, "Reinitialize"));
    }

    [Fact]
    public void LoadRawTextureData_copies_so_the_producer_may_refill_its_buffer_at_once()
    {
        var tex = new Texture2D(2, 1);
        // Holds on to the surface from before the load, to see later whether it was written to.
        var before = tex.SurfaceForCopy()!;
        byte[] frame = [1, 2, 3, 4, 5, 6, 7, 8];

        tex.LoadRawTextureData(frame);
        tex.Apply();
        Array.Fill(frame, (byte)99); // the decoder writes its next frame into the same buffer

        // Pixel 1 takes bytes 4 to 7 of the frame, which are 5, 6, 7, 8; the 99s written
        // afterwards must not show.
        Assert.Equal(new Color32(5, 6, 7, 8), (Color32)tex.GetPixel(1, 0));
        // The previous buffer was replaced, not overwritten: a reader that held it saw no tearing.
        Assert.All(before.Data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Resizing_releases_the_gpu_resource_but_new_content_of_the_same_size_keeps_it()
    {
        var released = new List<object?>();
        // The handle is noted while the hook runs, which shows that the hook is called before the
        // handle is cleared and can still use it.
        Texture.NativeRelease = t => released.Add(t.NativeHandle);
        var tex = new Texture2D(4, 4) { NativeHandle = "gpu#1" };

        tex.LoadImage(new Texture2D(4, 4).EncodeToPNG());
        tex.Apply();
        Assert.Empty(released);

        // 8 x 2 has as many pixels as 4 x 4, so it is the changed shape and not the byte count
        // that forces the release.
        tex.LoadImage(new Texture2D(8, 2).EncodeToPNG());
        Assert.Equal(["gpu#1"], released);
        Assert.Null(tex.NativeHandle);
    }

    [Fact]
    public void Destroying_frees_the_gpu_resource_once_and_drops_the_pixels()
    {
        var released = new List<Texture>();
        Texture.NativeRelease = released.Add;
        var uploaded = new Texture2D(64, 64) { NativeHandle = new object() };
        // Without a native handle there is nothing to free, so the hook must not be called for
        // this one.
        var neverUploaded = new Texture2D(64, 64);

        uploaded.OnDestroyed();
        neverUploaded.OnDestroyed();
        // The first call cleared the handle, so a repeated destroy does not free it twice.
        uploaded.OnDestroyed();

        Assert.Equal([uploaded], released);
        Assert.Null(uploaded.NativeHandle);
        // A surface still exists after the destroy, which spares callers a null, but it must be
        // smaller than the 16384 bytes of the real pixels.
        Assert.True(uploaded.SurfaceForCopy()!.ByteCount < 64 * 64 * 4);
    }

    [Fact]
    public void A_failing_release_hook_is_logged_and_the_handle_still_cleared()
    {
        // The hook is supplied from outside and may throw; that must not stop the destroy half way
        // or leave a stale handle.
        Texture.NativeRelease = _ => throw new InvalidOperationException("device lost");
        var tex = new Texture2D(2, 2) { NativeHandle = 1 };
        tex.OnDestroyed();
        Assert.Null(tex.NativeHandle);
        Assert.True(Log.Has(LogType.Exception, "device lost"));
    }

    [Fact]
    public void A_destroyed_texture_is_null_and_refuses_reads()
    {
        var tex = new Texture2D(2, 2);
        EngineObject.DestroyImmediate(tex);
        // This texture was never made non-readable, so the refusal comes from its being destroyed.
        Assert.Empty(tex.GetPixels32());
        Assert.True(Log.Has(LogType.Error, "destroyed"));
        // The variable still refers to the object; it is the engine's own equality operator that
        // makes a destroyed object equal null.
        Assert.True(tex == null);
    }
}
