using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Video;

/// <summary>YUV to RGB coefficients in 6-bit fixed point (value * 64).</summary>
internal readonly struct YuvMatrix(short yScale, short yOffset, short rv, short gu, short gv, short bu)
{
    public readonly short YScale = yScale;
    public readonly short YOffset = yOffset;
    public readonly short Rv = rv;
    public readonly short Gu = gu;
    public readonly short Gv = gv;
    public readonly short Bu = bu;

    /// <summary>Studio range, BT.601: standard-definition video.</summary>
    public static readonly YuvMatrix Bt601 = new(75, 16, 102, 25, 52, 129);

    /// <summary>Studio range, BT.709: high-definition video.</summary>
    public static readonly YuvMatrix Bt709 = new(75, 16, 115, 14, 34, 135);

    /// <summary>Full range, BT.601 (JPEG-style "J420" pictures).</summary>
    public static readonly YuvMatrix Bt601Full = new(64, 0, 90, 22, 46, 113);

    /// <summary>The usual guess when the stream does not say: HD sizes are BT.709.</summary>
    public static YuvMatrix For(int height, bool fullRange) => fullRange ? Bt601Full : height >= 720 ? Bt709 : Bt601;
}

/// <summary>
/// Turns decoded I420 pictures into the engine's RGBA, flipping rows on the way (libVLC delivers the
/// top row first, engine textures keep the bottom row first), in one pass over the pixels so the main
/// thread only swaps buffers. SSE2 does 16 pixels of two rows per step; other machines take the scalar path.
/// </summary>
internal static class YuvConverter
{
    // Hot loops run per frame on the decode thread: compiled optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="simd">False forces the scalar path, which the vector path must match byte for byte.</param>
    public static void I420ToRgbaFlipped(
        ReadOnlySpan<byte> yPlane, int yPitch,
        ReadOnlySpan<byte> uPlane, ReadOnlySpan<byte> vPlane, int cPitch,
        Span<byte> rgba, int width, int height, in YuvMatrix m, bool simd = true)
    {
        if (width <= 0 || height <= 0) return;
        if (rgba.Length < width * height * 4) throw new ArgumentException("destination too small", nameof(rgba));
        var row = 0;
        if (simd && Sse2.IsSupported)
        {
            for (; row + 1 < height; row += 2)
            {
                var done = RowPairSse2(yPlane, yPitch, uPlane, vPlane, cPitch, rgba, width, height, row, m);
                for (var r = row; r < row + 2; r++) ScalarRow(yPlane, yPitch, uPlane, vPlane, cPitch, rgba, width, height, r, done, m);
            }
        }
        for (; row < height; row++) ScalarRow(yPlane, yPitch, uPlane, vPlane, cPitch, rgba, width, height, row, 0, m);
    }

    /// <summary>Converts pixels [fromX, width) of one source row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScalarRow(
        ReadOnlySpan<byte> yPlane, int yPitch, ReadOnlySpan<byte> uPlane, ReadOnlySpan<byte> vPlane, int cPitch,
        Span<byte> rgba, int width, int height, int row, int fromX, in YuvMatrix m)
    {
        if (fromX >= width) return;
        var ys = yPlane.Slice(row * yPitch, width);
        var us = uPlane.Slice((row >> 1) * cPitch);
        var vs = vPlane.Slice((row >> 1) * cPitch);
        var dst = rgba.Slice((height - 1 - row) * width * 4, width * 4);
        for (var x = fromX; x < width; x++)
        {
            var c = (ys[x] - m.YOffset) * m.YScale + 32;
            var d = us[x >> 1] - 128;
            var e = vs[x >> 1] - 128;
            var i = x * 4;
            dst[i] = Clamp((c + m.Rv * e) >> 6);
            dst[i + 1] = Clamp((c - m.Gu * d - m.Gv * e) >> 6);
            dst[i + 2] = Clamp((c + m.Bu * d) >> 6);
            dst[i + 3] = 255;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);

    /// <summary>Converts the first multiple of 16 pixels of rows row and row + 1; returns how many pixels per row it did.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RowPairSse2(
        ReadOnlySpan<byte> yPlane, int yPitch, ReadOnlySpan<byte> uPlane, ReadOnlySpan<byte> vPlane, int cPitch,
        Span<byte> rgba, int width, int height, int row, in YuvMatrix m)
    {
        var blocks = width / 16;
        if (blocks == 0) return 0;
        // The raw reads below stay inside these bounds; planes too short for them take the scalar path.
        var chromaStart = (row >> 1) * cPitch;
        if ((row + 1) * yPitch + blocks * 16 > yPlane.Length || chromaStart + blocks * 8 > uPlane.Length ||
            chromaStart + blocks * 8 > vPlane.Length) return 0;
        ref var y0 = ref MemoryMarshal.GetReference(yPlane.Slice(row * yPitch));
        ref var y1 = ref MemoryMarshal.GetReference(yPlane.Slice((row + 1) * yPitch));
        ref var u = ref MemoryMarshal.GetReference(uPlane.Slice(chromaStart));
        ref var v = ref MemoryMarshal.GetReference(vPlane.Slice(chromaStart));
        ref var d0 = ref MemoryMarshal.GetReference(rgba.Slice((height - 1 - row) * width * 4, width * 4));
        ref var d1 = ref MemoryMarshal.GetReference(rgba.Slice((height - 2 - row) * width * 4, width * 4));

        var zero = Vector128<byte>.Zero;
        var alpha = Vector128.Create((byte)255);
        var c128 = Vector128.Create((short)128);
        var yOff = Vector128.Create(m.YOffset);
        var yScale = Vector128.Create(m.YScale);
        var round = Vector128.Create((short)32);
        var rv = Vector128.Create(m.Rv);
        var gu = Vector128.Create(m.Gu);
        var gv = Vector128.Create(m.Gv);
        var bu = Vector128.Create(m.Bu);

        for (var b = 0; b < blocks; b++)
        {
            var x = (nuint)(b * 16);
            var uu = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref u, b * 8))).AsByte();
            var vv = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref v, b * 8))).AsByte();
            var d = Sse2.Subtract(Sse2.UnpackLow(uu, zero).AsInt16(), c128);
            var e = Sse2.Subtract(Sse2.UnpackLow(vv, zero).AsInt16(), c128);
            // Chroma terms for 8 pixel pairs; every pair of output pixels shares one.
            var rC = Sse2.MultiplyLow(e, rv);
            var gC = Sse2.Add(Sse2.MultiplyLow(d, gu), Sse2.MultiplyLow(e, gv));
            var bC = Sse2.MultiplyLow(d, bu);
            var rLo = Sse2.UnpackLow(rC, rC);
            var rHi = Sse2.UnpackHigh(rC, rC);
            var gLo = Sse2.UnpackLow(gC, gC);
            var gHi = Sse2.UnpackHigh(gC, gC);
            var bLo = Sse2.UnpackLow(bC, bC);
            var bHi = Sse2.UnpackHigh(bC, bC);

            var luma0 = Vector128.LoadUnsafe(ref y0, x);
            var luma1 = Vector128.LoadUnsafe(ref y1, x);
            StorePixels(ref d0, x * 4, luma0, rLo, rHi, gLo, gHi, bLo, bHi, zero, alpha, yOff, yScale, round);
            StorePixels(ref d1, x * 4, luma1, rLo, rHi, gLo, gHi, bLo, bHi, zero, alpha, yOff, yScale, round);
        }
        return blocks * 16;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StorePixels(
        ref byte dst, nuint offset, Vector128<byte> luma,
        Vector128<short> rLo, Vector128<short> rHi, Vector128<short> gLo, Vector128<short> gHi,
        Vector128<short> bLo, Vector128<short> bHi, Vector128<byte> zero, Vector128<byte> alpha,
        Vector128<short> yOff, Vector128<short> yScale, Vector128<short> round)
    {
        var yLo = Sse2.Add(Sse2.MultiplyLow(Sse2.Subtract(Sse2.UnpackLow(luma, zero).AsInt16(), yOff), yScale), round);
        var yHi = Sse2.Add(Sse2.MultiplyLow(Sse2.Subtract(Sse2.UnpackHigh(luma, zero).AsInt16(), yOff), yScale), round);
        // Saturating sums only clip values already far outside 0..255, which the pack clamps anyway.
        var r = Sse2.PackUnsignedSaturate(
            Sse2.ShiftRightArithmetic(Sse2.AddSaturate(yLo, rLo), 6),
            Sse2.ShiftRightArithmetic(Sse2.AddSaturate(yHi, rHi), 6));
        var g = Sse2.PackUnsignedSaturate(
            Sse2.ShiftRightArithmetic(Sse2.SubtractSaturate(yLo, gLo), 6),
            Sse2.ShiftRightArithmetic(Sse2.SubtractSaturate(yHi, gHi), 6));
        var b = Sse2.PackUnsignedSaturate(
            Sse2.ShiftRightArithmetic(Sse2.AddSaturate(yLo, bLo), 6),
            Sse2.ShiftRightArithmetic(Sse2.AddSaturate(yHi, bHi), 6));
        var rgLo = Sse2.UnpackLow(r, g).AsInt16();
        var rgHi = Sse2.UnpackHigh(r, g).AsInt16();
        var baLo = Sse2.UnpackLow(b, alpha).AsInt16();
        var baHi = Sse2.UnpackHigh(b, alpha).AsInt16();
        Sse2.UnpackLow(rgLo, baLo).AsByte().StoreUnsafe(ref dst, offset);
        Sse2.UnpackHigh(rgLo, baLo).AsByte().StoreUnsafe(ref dst, offset + 16);
        Sse2.UnpackLow(rgHi, baHi).AsByte().StoreUnsafe(ref dst, offset + 32);
        Sse2.UnpackHigh(rgHi, baHi).AsByte().StoreUnsafe(ref dst, offset + 48);
    }

    /// <summary>
    /// A 64-bit fingerprint of a picture's bytes. libVLC repaints the last picture while paused or
    /// starved; equal fingerprints let the decoder skip converting and publishing such repaints.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ulong Fingerprint(ReadOnlySpan<byte> data)
    {
        const ulong k = 0x9E3779B97F4A7C15;
        ulong h0 = 1, h1 = 2, h2 = 3, h3 = 4;
        var done = 0;
        if (Vector256.IsHardwareAccelerated && data.Length >= 128)
        {
            // Four independent 8-lane multiply-xorshift streams; a picture is 2 to 12 MB, so this pass must be cheap.
            var kv = Vector256.Create(0x9E3779B1u);
            var a0 = Vector256.Create(1u);
            var a1 = Vector256.Create(2u);
            var a2 = Vector256.Create(3u);
            var a3 = Vector256.Create(4u);
            ref var start = ref MemoryMarshal.GetReference(data);
            for (; done + 128 <= data.Length; done += 128)
            {
                var at = (nuint)done;
                a0 = (a0 ^ Vector256.LoadUnsafe(ref start, at).AsUInt32()) * kv;
                a1 = (a1 ^ Vector256.LoadUnsafe(ref start, at + 32).AsUInt32()) * kv;
                a2 = (a2 ^ Vector256.LoadUnsafe(ref start, at + 64).AsUInt32()) * kv;
                a3 = (a3 ^ Vector256.LoadUnsafe(ref start, at + 96).AsUInt32()) * kv;
                a0 ^= Vector256.ShiftRightLogical(a0, 15);
                a1 ^= Vector256.ShiftRightLogical(a1, 15);
                a2 ^= Vector256.ShiftRightLogical(a2, 15);
                a3 ^= Vector256.ShiftRightLogical(a3, 15);
            }
            for (var i = 0; i < Vector256<ulong>.Count; i++)
            {
                h0 = ulong.RotateLeft((h0 ^ a0.AsUInt64().GetElement(i)) * k, 29);
                h1 = ulong.RotateLeft((h1 ^ a1.AsUInt64().GetElement(i)) * k, 29);
                h2 = ulong.RotateLeft((h2 ^ a2.AsUInt64().GetElement(i)) * k, 29);
                h3 = ulong.RotateLeft((h3 ^ a3.AsUInt64().GetElement(i)) * k, 29);
            }
        }
        var words = MemoryMarshal.Cast<byte, ulong>(data.Slice(done));
        var w = 0;
        for (; w + 4 <= words.Length; w += 4)
        {
            h0 = ulong.RotateLeft((h0 ^ words[w]) * k, 29);
            h1 = ulong.RotateLeft((h1 ^ words[w + 1]) * k, 29);
            h2 = ulong.RotateLeft((h2 ^ words[w + 2]) * k, 29);
            h3 = ulong.RotateLeft((h3 ^ words[w + 3]) * k, 29);
        }
        for (; w < words.Length; w++) h0 = ulong.RotateLeft((h0 ^ words[w]) * k, 29);
        for (var j = done + words.Length * 8; j < data.Length; j++) h1 = ulong.RotateLeft((h1 ^ data[j]) * k, 29);
        return (h0 ^ ulong.RotateLeft(h1, 17) ^ ulong.RotateLeft(h2, 34) ^ ulong.RotateLeft(h3, 51)) * k;
    }
}
