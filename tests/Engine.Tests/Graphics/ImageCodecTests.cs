/*
 * Tests PNG and JPEG encoding, decoding and loading from memory and from disk. Images are built in
 * code, encoded, and decoded again either through LoadImage or directly with StbImageSharp, which
 * checks the files without going through the engine's own loader. PNG must return the exact
 * pixels, while JPEG is judged by size, by overall error or by the worst channel difference.
 * Failed loads must log a warning and leave the texture as it was.
 */
using StbImageSharp;

namespace Engine.Tests.Graphics;

public class ImageCodecTests : GraphicsTestBase
{
    /// <summary>
    /// The random bytes cover alpha as well as colour, and the seed makes the same image on each
    /// run.
    /// </summary>
    private static Texture2D Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var tex = new Texture2D(width, height);
        random.NextBytes(tex.GetRawData());
        return tex;
    }

    /// <summary>A gentle diagonal colour ramp, the kind of content JPEG is made for.</summary>
    private static Texture2D Gradient(int width, int height)
    {
        // Both sides must be at least 2, since the ramps divide by width - 1 and height - 1. Red
        // runs from 40 to 200 across, green from 30 to 210 upwards, and blue falls from 200 to 100
        // along the diagonal.
        var tex = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = new Color32((byte)(40 + 160 * x / (width - 1)), (byte)(30 + 180 * y / (height - 1)), (byte)(200 - 100 * (x + y) / (width + height - 2)), 255);
        tex.SetPixels32(pixels);
        return tex;
    }

    /// <summary>
    /// Gives the peak signal-to-noise ratio in decibels from the mean squared error of red, green
    /// and blue; alpha is left out. An error of 8 in every channel gives a mean of 64 and about 30
    /// dB. Equal images divide by zero in floating point and give infinity, which still passes a
    /// lower limit. The second array must be at least as long as the first.
    /// </summary>
    private static double Psnr(Color32[] a, Color32[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += Math.Pow(a[i].r - b[i].r, 2) + Math.Pow(a[i].g - b[i].g, 2) + Math.Pow(a[i].b - b[i].b, 2);
        }
        var mse = sum / (a.Length * 3);
        return 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(64, 64)]
    public void Png_round_trip_is_lossless_including_alpha(int width, int height)
    {
        var source = Noise(width, height, seed: width * 31 + height);
        var png = source.EncodeToPNG();

        // Starts at a size unlike any of the cases, so the size check proves that LoadImage
        // resized it.
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(png));
        Assert.Equal((width, height), (decoded.width, decoded.height));
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void Png_compresses_flat_content()
    {
        var flat = new Texture2D(256, 256);
        flat.SetPixels32(Enumerable.Repeat(new Color32(10, 20, 30, 255), 256 * 256).ToArray());
        // The limit is 3276 bytes, against 262144 bytes of raw pixels at four bytes each.
        Assert.True(flat.EncodeToPNG().Length < 256 * 256 / 20);
    }

    /// <summary>
    /// Sizes such as 17 by 9 and 33 by 31 do not fill whole 8-pixel blocks, so the encoder has to
    /// pad the edges. Qualities 0 and 150 lie outside the usual 1 to 100 scale and must still give
    /// a readable file.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 75)]
    [InlineData(17, 9, 90)]
    [InlineData(33, 31, 0)]
    [InlineData(16, 48, 150)]
    public void Jpeg_of_any_size_and_quality_decodes_to_that_size(int width, int height, int quality)
    {
        // Raises the 1 by 1 case to 2 by 2, because Gradient cannot divide by a side of 1 minus 1.
        // The expected size below is raised in the same way.
        var jpg = Gradient(Math.Max(width, 2), Math.Max(height, 2)).EncodeToJPG(quality);
        var image = ImageResult.FromMemory(jpg, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Math.Max(width, 2), Math.Max(height, 2)), (image.Width, image.Height));
    }

    [Fact]
    public void Jpeg_keeps_a_smooth_gradient_close_at_high_quality_and_shrinks_at_low_quality()
    {
        var source = Gradient(120, 80);
        var high = source.EncodeToJPG(90);
        var low = source.EncodeToJPG(30);

        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(high));
        Assert.Equal((120, 80), (decoded.width, decoded.height));
        // JPEG loses detail, so the test sets a limit on the error instead of comparing pixels.
        Assert.True(Psnr(source.GetPixels32(), decoded.GetPixels32()) > 30, "PSNR at quality 90 should exceed 30 dB");
        Assert.True(low.Length < high.Length, $"quality 30 gave {low.Length} bytes, quality 90 {high.Length}");
    }

    [Fact]
    public void Jpeg_keeps_saturated_colour_checks_inside_each_check()
    {
        // 8-pixel checks of strong colours exercise large AC coefficients and halved chroma; decoders
        // blend chroma across the edges, so only pixels two or more away from an edge are compared.
        var tex = new Texture2D(64, 40);
        var pixels = new Color32[64 * 40];
        for (var y = 0; y < 40; y++)
        for (var x = 0; x < 64; x++)
            pixels[y * 64 + x] = ((x / 8 + y / 8) & 1) == 0 ? new Color32(230, 30, 40, 255) : new Color32(20, 60, 220, 255);
        tex.SetPixels32(pixels);

        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(tex.EncodeToJPG(95)));
        var got = decoded.GetPixels32();
        for (var y = 0; y < 40; y++)
        for (var x = 0; x < 64; x++)
        {
            // Keeps positions 2 to 5 of each 8-pixel check, in both directions.
            if (x % 8 is < 2 or > 5 || y % 8 is < 2 or > 5) continue;
            Color32 a = pixels[y * 64 + x], b = got[y * 64 + x];
            // The largest difference among the three colour channels. A mean could hide one
            // channel that is far off.
            var worst = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
            Assert.True(worst <= 16, $"pixel ({x}, {y}) is {b}, expected about {a}");
        }
    }

    [Fact]
    public void Pixel_zero_zero_is_the_bottom_left_of_encoded_files()
    {
        var tex = new Texture2D(16, 16);
        // Paints the lower left quarter red. The other pixels keep their starting value, which the
        // last check reads back as transparent black.
        for (var x = 0; x < 8; x++)
        for (var y = 0; y < 8; y++)
            tex.SetPixel(x, y, Color.red);

        foreach (var bytes in new[] { tex.EncodeToPNG(), tex.EncodeToJPG(95) })
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // Reads the decoded file, whose rows count from the top. Row 15 of 16 is therefore the
            // bottom one, starting at byte 15 * 16 * 4 = 960.
            Color32 Pixel(int column, int fileRow)
            {
                var i = (fileRow * image.Width + column) * 4;
                return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
            }
            // The limits are wide because the same checks serve the lossy JPEG and the exact PNG.
            Assert.True(Pixel(0, 15).r > 200, "bottom-left of the file should be red");
            Assert.True(Pixel(0, 0).r < 50, "top-left of the file should not be red");
        }

        // And decoding brings it back to (0, 0).
        var decoded = new Texture2D(1, 1);
        decoded.LoadImage(tex.EncodeToPNG());
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)decoded.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)decoded.GetPixel(0, 15));
    }

    public static TheoryData<string, byte[]?> BadImages()
    {
        // A real PNG to cut pieces from. The first 8 bytes are just the format's signature, so
        // that case looks like a PNG but has no image, and the half-length one breaks off later.
        var valid = new Texture2D(8, 8).EncodeToPNG();
        return new()
        {
            { "null", null },
            { "empty", [] },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "png signature only", valid[..8] },
            { "truncated png", valid[..(valid.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_image_data_returns_false_logs_and_keeps_the_texture(string label, byte[]? data)
    {
        var tex = Coordinates(3, 2);
        var before = tex.GetPixels32();
        // Size, pixels, version and readability are all compared after the failed load, so a
        // decoder that changed the texture before finding the error would be caught.
        var version = tex.contentVersion;

        Assert.False(tex.LoadImage(data), label);

        Assert.True(Log.Has(LogType.Warning, "LoadImage"), label);
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(before, tex.GetPixels32());
        Assert.Equal(version, tex.contentVersion);
        Assert.True(tex.isReadable);
    }

    [Fact]
    public void LoadImage_resizes_bumps_the_version_and_can_mark_non_readable()
    {
        var png = Coordinates(5, 3).EncodeToPNG();
        var tex = new Texture2D(2, 2);
        var version = tex.contentVersion;

        // Loads and gives up script access to the pixels in one call. The size and version must
        // still change.
        Assert.True(ImageConversion.LoadImage(tex, png, markNonReadable: true));

        Assert.Equal((5, 3), (tex.width, tex.height));
        Assert.True(tex.contentVersion > version);
        Assert.False(tex.isReadable);
        // Read through the surface, since the texture is no longer readable. In the Coordinates
        // pattern, pixel (4, 2) is (40, 20, 7).
        Assert.Equal(new Color32(40, 20, 7, 255), At(tex, 4, 2));
    }

    [Fact]
    public void ImageConversion_forwards_and_handles_a_missing_texture()
    {
        var tex = Coordinates(4, 4);
        // Compares whole files, so the forwarding call must use the same settings as the method on
        // the texture.
        Assert.Equal(tex.EncodeToPNG(), ImageConversion.EncodeToPNG(tex));
        Assert.Equal(tex.EncodeToJPG(60), ImageConversion.EncodeToJPG(tex, 60));

        Assert.False(ImageConversion.LoadImage(null, tex.EncodeToPNG()));
        // A missing texture gives an empty array and not null, so callers can use the length
        // directly.
        Assert.Empty(ImageConversion.EncodeToPNG(null));
        Assert.Empty(ImageConversion.EncodeToJPG(null));
        // One warning for each of the three calls without a texture, which also shows that the
        // calls before them logged none.
        Assert.Equal(3, Log.Lines.Count(l => l.Type == LogType.Warning));
    }

    [Fact]
    public void LoadFromFile_names_the_texture_and_returns_null_with_a_log_for_missing_or_bad_files()
    {
        var dir = Directory.CreateTempSubdirectory("engine-tex-");
        try
        {
            var good = Path.Combine(dir.FullName, "icon.png");
            File.WriteAllBytes(good, Coordinates(6, 4).EncodeToPNG());
            var bad = Path.Combine(dir.FullName, "broken.jpg");
            // Four bytes that are no image, so the file exists and can be read but fails to
            // decode.
            File.WriteAllBytes(bad, [1, 2, 3, 4]);

            var tex = Texture2D.LoadFromFile(good);
            Assert.NotNull(tex);
            // The name is the file name without folder or extension.
            Assert.Equal("icon", tex!.name);
            Assert.Equal((6, 4), (tex.width, tex.height));
            // A good load logs nothing, so the final count of 3 belongs to the missing file, the
            // broken file and the empty path.
            Assert.Empty(Log.Lines);

            Assert.Null(Texture2D.LoadFromFile(Path.Combine(dir.FullName, "missing.png")));
            Assert.True(Log.Has(LogType.Warning, "missing.png"));
            Assert.Null(Texture2D.LoadFromFile(bad));
            Assert.True(Log.Has(LogType.Warning, "broken"));
            Assert.Null(Texture2D.LoadFromFile(""));
            Assert.Equal(3, Log.Lines.Count);
        }
        finally
        {
            // In the finally block so that the folder goes away even when an assertion throws.
            dir.Delete(recursive: true);
        }
    }
}
