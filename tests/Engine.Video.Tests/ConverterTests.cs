/*
 * Checks YuvConverter, which turns planar I420 pictures into bottom-up RGBA and computes
 * fingerprints of picture buffers. Picture builds a source buffer from a function of x and y,
 * Convert slices it into planes and runs the vector or the scalar path, and the tests compare
 * whole outputs or single pixels. Random data comes from fixed seeds, so a failure repeats.
 */
namespace Engine.Video.Tests;

public sealed class ConverterTests
{
    private static (byte[] Data, int YPitch, int CPitch, int CLines) Picture(int width, int height, Func<int, int, (byte Y, byte U, byte V)> pixel)
    {
        // Pitches are rounded up to a multiple of 32: a width of 333 gives 352 bytes per luma row
        // and, for 167 chroma samples, 192. The padding shows whether the converter steps by pitch
        // instead of width.
        var yPitch = (width + 31) & ~31;
        var cPitch = ((width + 1) / 2 + 31) & ~31;
        var cLines = (height + 1) / 2;
        var data = new byte[yPitch * height + 2 * cPitch * cLines];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var (l, u, v) = pixel(x, y);
            data[y * yPitch + x] = l;
            // Each 2 x 2 block shares one chroma sample, and the last pixel visited in the block
            // decides it.
            data[yPitch * height + (y / 2) * cPitch + x / 2] = u;
            data[yPitch * height + cPitch * cLines + (y / 2) * cPitch + x / 2] = v;
        }
        return (data, yPitch, cPitch, cLines);
    }

    private static byte[] Convert((byte[] Data, int YPitch, int CPitch, int CLines) p, int width, int height, YuvMatrix m, bool simd)
    {
        // The planes lie one after another as Y, U, V, so the two sizes give every slice.
        var yBytes = p.YPitch * height;
        var cBytes = p.CPitch * p.CLines;
        var rgba = new byte[width * height * 4];
        YuvConverter.I420ToRgbaFlipped(p.Data.AsSpan(0, yBytes), p.YPitch, p.Data.AsSpan(yBytes, cBytes),
            p.Data.AsSpan(yBytes + cBytes, cBytes), p.CPitch, rgba, width, height, m, simd);
        return rgba;
    }

    /// <summary>
    /// Odd widths leave pixels over after the whole vectors and a last chroma sample that serves
    /// one column; 1 x 1 leaves no whole vector at all.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1920, 1080 }, { 333, 181 }, { 64, 2 }, { 17, 3 }, { 1, 1 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void VectorPath_MatchesTheScalarPathOnAnyPicture(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var picture = Picture(width, height, (_, _) => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
        foreach (var matrix in new[] { YuvMatrix.Bt601, YuvMatrix.Bt709, YuvMatrix.Bt601Full })
            Assert.Equal(Convert(picture, width, height, matrix, simd: false), Convert(picture, width, height, matrix, simd: true));
    }

    // Studio-range BT.601 values of pure colours, as encoders write them.
    public static TheoryData<byte, byte, byte, byte, byte, byte> Colours => new()
    {
        { 81, 90, 240, 255, 0, 0 },
        { 41, 240, 110, 0, 0, 255 },
        { 145, 54, 34, 0, 255, 0 },
        { 16, 128, 128, 0, 0, 0 },
        { 235, 128, 128, 255, 255, 255 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colours_ComeOutWithinTwoLevels(byte y, byte u, byte v, byte r, byte g, byte b)
    {
        // The picture is one flat colour, so its first pixel can stand for the rest.
        var rgba = Convert(Picture(32, 2, (_, _) => (y, u, v)), 32, 2, YuvMatrix.Bt601, simd: true);
        Assert.InRange(rgba[0], Math.Max(0, r - 2), Math.Min(255, r + 2));
        Assert.InRange(rgba[1], Math.Max(0, g - 2), Math.Min(255, g + 2));
        Assert.InRange(rgba[2], Math.Max(0, b - 2), Math.Min(255, b + 2));
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void Rows_AreFlippedToTheBottomUpOrder()
    {
        // Source row 0 (the top of the picture) bright, the rest dark.
        var picture = Picture(16, 4, (_, row) => (row == 0 ? (byte)235 : (byte)16, 128, 128));
        var rgba = Convert(picture, 16, 4, YuvMatrix.Bt601, simd: true);
        // Byte offset of output row 3: three rows of 16 pixels at 4 bytes, 192.
        var lastRow = 3 * 16 * 4;
        Assert.Equal(255, rgba[lastRow]);
        Assert.Equal(0, rgba[0]);
    }

    [Fact]
    public void Fingerprint_TellsRepaintsFromNewPictures()
    {
        // The 13 odd bytes keep the length from being a multiple of a vector, so there is a tail
        // to test.
        var a = new byte[3 * 1024 * 1024 + 13];
        new Random(3).NextBytes(a);
        var repaint = (byte[])a.Clone();
        Assert.Equal(YuvConverter.Fingerprint(a), YuvConverter.Fingerprint(repaint));
        // One changed byte anywhere (vector body or scalar tail) is a new picture.
        foreach (var at in new[] { 0, 1000, a.Length / 2, a.Length - 200, a.Length - 1 })
        {
            var changed = (byte[])a.Clone();
            // Flips only the lowest bit, the smallest change a byte can have.
            changed[at] ^= 1;
            Assert.NotEqual(YuvConverter.Fingerprint(a), YuvConverter.Fingerprint(changed));
        }
    }
}
