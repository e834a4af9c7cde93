namespace Engine;

/// <summary>
/// One RGBA32 pixel buffer with its size, bottom row first. The size never changes for an instance,
/// so a reader that took the reference once sees a consistent width, height and array even when the
/// owner swaps in another surface meanwhile.
/// </summary>
internal sealed class PixelSurface
{
    public PixelSurface(int width, int height, byte[] data)
    {
        Width = width;
        Height = height;
        Data = data;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }
    public int ByteCount => Width * Height * 4;

    public static PixelSurface Blank(int width, int height) => new(width, height, new byte[width * height * 4]);

    public PixelSurface Clone() => new(Width, Height, (byte[])Data.Clone());

    public Color32 Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    public static int Wrap(int i, int n, TextureWrapMode mode)
    {
        if (mode == TextureWrapMode.Repeat)
        {
            i %= n;
            return i < 0 ? i + n : i;
        }
        return i < 0 ? 0 : i >= n ? n - 1 : i;
    }

    /// <summary>Samples at normalised (u, v), texel centres at (i + 0.5) / size; channels 0..1.</summary>
    public Color Sample(float u, float v, FilterMode filter, TextureWrapMode wrap)
    {
        Span<float> c = stackalloc float[4];
        Sample(u, v, filter, wrap, c);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    private void Sample(float u, float v, FilterMode filter, TextureWrapMode wrap, Span<float> rgba)
    {
        u = Normalise(u, wrap);
        v = Normalise(v, wrap);
        if (filter == FilterMode.Point)
        {
            var px = Wrap((int)MathF.Floor(u * Width), Width, wrap);
            var py = Wrap((int)MathF.Floor(v * Height), Height, wrap);
            var i = (py * Width + px) * 4;
            for (var k = 0; k < 4; k++) rgba[k] = Data[i + k] / 255f;
            return;
        }

        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var xa = Wrap(x0, Width, wrap);
        var xb = Wrap(x0 + 1, Width, wrap);
        var ya = Wrap(y0, Height, wrap);
        var yb = Wrap(y0 + 1, Height, wrap);
        var i00 = (ya * Width + xa) * 4;
        var i10 = (ya * Width + xb) * 4;
        var i01 = (yb * Width + xa) * 4;
        var i11 = (yb * Width + xb) * 4;
        for (var k = 0; k < 4; k++)
        {
            var bottom = Data[i00 + k] + (Data[i10 + k] - Data[i00 + k]) * tx;
            var top = Data[i01 + k] + (Data[i11 + k] - Data[i01 + k]) * tx;
            rgba[k] = (bottom + (top - bottom) * ty) / 255f;
        }
    }

    // Keeps coordinates finite and small before they are scaled to texels; a clamped texture
    // reads its edge anyway once past -1..2.
    private static float Normalise(float t, TextureWrapMode wrap)
    {
        if (!float.IsFinite(t)) return 0f;
        return wrap == TextureWrapMode.Repeat ? t - MathF.Floor(t) : Math.Clamp(t, -1f, 2f);
    }

    /// <summary>
    /// A new surface of the given size holding this one stretched over it: a plain copy when the
    /// sizes agree, otherwise one sample per destination texel centre.
    /// </summary>
    public PixelSurface ResampledTo(int width, int height, FilterMode filter, TextureWrapMode wrap)
    {
        if (width == Width && height == Height) return Clone();
        var result = Blank(width, height);
        var dst = result.Data;
        Span<float> c = stackalloc float[4];
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                Sample((x + 0.5f) / width, v, filter, wrap, c);
                var i = (y * width + x) * 4;
                for (var k = 0; k < 4; k++) dst[i + k] = (byte)Math.Clamp((int)MathF.Round(c[k] * 255f), 0, 255);
            }
        }
        return result;
    }
}
