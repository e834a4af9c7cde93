/*
 * Scales a 4-byte-per-pixel surface into another with bilinear filtering. Fit asks Placement where
 * the frame lands, rebuilds the column tables in the caller's Plan if they no longer match, then
 * fills the target row by row, blending four source pixels for each covered one and writing opaque
 * black elsewhere.
 */
namespace Engine.Video;

/// <summary>
/// Draws a frame into a target of another size on the CPU, as <see cref="VideoAspectRatio"/> says,
/// with black where the frame does not reach. Targets of the frame's own size never come here: they
/// share the frame's pixels.
/// </summary>
internal static class FrameFitter
{
    /// <summary>The area of the target the frame covers, in target pixels (may reach outside it).</summary>
    public static (double X, double Y, double W, double H) Placement(int srcW, int srcH, int dstW, int dstH, VideoAspectRatio mode)
    {
        switch (mode)
        {
            case VideoAspectRatio.Stretch:
                return (0, 0, dstW, dstH);
            case VideoAspectRatio.FitInside:
            {
                // The smaller ratio keeps the whole frame visible: 1920 by 1080 into 800 by 800
                // becomes 800 by 450, with bars of 175 above and below.
                var scale = Math.Min((double)dstW / srcW, (double)dstH / srcH);
                var w = srcW * scale;
                var h = srcH * scale;
                return ((dstW - w) / 2, (dstH - h) / 2, w, h);
            }
            default:
            {
                // The width always fills the target and the height follows: 640 by 480 into 1280
                // by 720 gives height 960 at y = -120, so 120 rows are cut off at the top and
                // bottom.
                var scale = (double)dstW / srcW;
                var h = srcH * scale;
                return (0, (dstH - h) / 2, dstW, h);
            }
        }
    }

    /// <summary>Column tables of the last fit, reused while the sizes and mode stay the same.</summary>
    internal sealed class Plan
    {
        public (int SrcW, int DstW, VideoAspectRatio Mode, double Px, double Pw) Key;
        public int[] ColA = Array.Empty<int>();
        public int[] ColB = Array.Empty<int>();
        public int[] ColW = Array.Empty<int>();
    }

    public static void Fit(PixelSurface src, PixelSurface dst, VideoAspectRatio mode, Plan plan)
    {
        var (px, py, pw, ph) = Placement(src.Width, src.Height, dst.Width, dst.Height, mode);
        var dstW = dst.Width;
        var dstH = dst.Height;
        // Columns: for each target column inside the placement, the two source columns and the weight (8-bit).
        var x0 = Math.Clamp((int)Math.Ceiling(px - 0.5), 0, dstW);
        var x1 = Math.Clamp((int)Math.Ceiling(px + pw - 0.5), 0, dstW);
        var y0 = Math.Clamp((int)Math.Ceiling(py - 0.5), 0, dstH);
        var y1 = Math.Clamp((int)Math.Ceiling(py + ph - 0.5), 0, dstH);
        var cols = Math.Max(0, x1 - x0);
        var key = (src.Width, dstW, mode, px, pw);
        if (plan.Key != key || plan.ColA.Length != cols)
        {
            plan.Key = key;
            plan.ColA = new int[cols];
            plan.ColB = new int[cols];
            plan.ColW = new int[cols];
            for (var i = 0; i < cols; i++)
            {
                // Maps pixel centres to pixel centres. Doubling a width of 4 to 8, column 1 gives
                // 1.5 × 4 / 8 - 0.5 = 0.25: source columns 0 and 1 with weight 64.
                var sx = ((x0 + i + 0.5) - px) * src.Width / pw - 0.5;
                Split(sx, src.Width, out plan.ColA[i], out plan.ColB[i], out plan.ColW[i]);
            }
        }
        var colA = plan.ColA;
        var colB = plan.ColB;
        var colW = plan.ColW;

        var srcData = src.Data;
        var dstData = dst.Data;
        var srcStride = src.Width * 4;
        // Writes only row y and reads tables that no longer change, so rows can run in any order
        // and on several threads.
        void Row(int y)
        {
            var rowStart = y * dstW * 4;
            if (y < y0 || y >= y1 || cols == 0)
            {
                Black(dstData.AsSpan(rowStart, dstW * 4));
                return;
            }
            Black(dstData.AsSpan(rowStart, x0 * 4));
            Black(dstData.AsSpan(rowStart + x1 * 4, (dstW - x1) * 4));
            var sy = ((y + 0.5) - py) * src.Height / ph - 0.5;
            Split(sy, src.Height, out var ra, out var rb, out var wy);
            var rowA = ra * srcStride;
            var rowB = rb * srcStride;
            var o = rowStart + x0 * 4;
            for (var i = 0; i < cols; i++, o += 4)
            {
                var a = colA[i] * 4;
                var b = colB[i] * 4;
                var wx = colW[i];
                for (var k = 0; k < 3; k++)
                {
                    var top = srcData[rowA + a + k] * (256 - wx) + srcData[rowA + b + k] * wx;
                    var bottom = srcData[rowB + a + k] * (256 - wx) + srcData[rowB + b + k] * wx;
                    // The weights multiply to 65536 in total, so the shift by 16 scales back to a
                    // byte and 32768 rounds to nearest.
                    dstData[o + k] = (byte)((top * (256 - wy) + bottom * wy + 32768) >> 16);
                }
                dstData[o + 3] = 255;
            }
        }

        // Small targets stay on the calling thread; the cast to long keeps the product from
        // overflowing.
        if ((long)dstW * dstH >= 512 * 512)
            Parallel.For(0, dstH, Row);
        else
            for (var y = 0; y < dstH; y++) Row(y);
    }

    /// <summary>
    /// Weight is b's share, from 0 to 256 inclusive. Clamping repeats the edge pixel: -0.25 gives a
    /// = b = 0.
    /// </summary>
    private static void Split(double coordinate, int size, out int a, out int b, out int weight)
    {
        var floor = Math.Floor(coordinate);
        var t = coordinate - floor;
        a = Math.Clamp((int)floor, 0, size - 1);
        b = Math.Clamp((int)floor + 1, 0, size - 1);
        weight = (int)Math.Round(t * 256);
    }

    private static void Black(Span<byte> pixels)
    {
        for (var i = 0; i + 3 < pixels.Length; i += 4)
        {
            pixels[i] = 0;
            pixels[i + 1] = 0;
            pixels[i + 2] = 0;
            pixels[i + 3] = 255;
        }
    }
}
