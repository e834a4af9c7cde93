using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// An RGBA32 image with a CPU copy of its pixels, bottom row first: index (y * width + x) is pixel
/// (x, y) and (0, 0) is the bottom-left corner, in every accessor and in the raw bytes.
/// </summary>
/// <remarks>
/// CPU edits (<see cref="SetPixel"/>, <see cref="SetPixels32"/>, writes through <see cref="GetRawData"/>,
/// <see cref="LoadRawTextureData"/>, <see cref="ReadPixels"/>) reach the GPU on <see cref="Apply"/>,
/// which bumps <see cref="Texture.contentVersion"/>; <see cref="LoadImage"/> applies by itself.
/// The pixels live in one buffer that is replaced whole, never resized in place, so a thread that read
/// the texture once keeps a consistent snapshot; <see cref="LoadRawTextureData"/> copies the caller's
/// bytes into a fresh buffer, so a decoder thread may fill its next frame while the main thread loads
/// and applies the current one. All other members belong to the main thread.
/// </remarks>
public sealed class Texture2D : Texture
{
    private volatile PixelSurface _surface;

    /// <summary>A readable texture cleared to transparent black.</summary>
    public Texture2D(int width, int height)
    {
        _surface = PixelSurface.Blank(CheckedSize(width, "width", "Texture2D"), CheckedSize(height, "height", "Texture2D"));
    }

    public override int width => _surface.Width;
    public override int height => _surface.Height;

    /// <summary>
    /// Whether CPU reads are allowed. A non-readable texture keeps its pixels for the engine's own
    /// copies and uploads only; reading them logs an error and gives an empty result.
    /// </summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>Reads the file and decodes it (PNG, JPEG and what else the decoder knows); null with a warning when missing or bad.</summary>
    public static Texture2D? LoadFromFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            PlatformLog.LogWarning("Texture2D.LoadFromFile: no path given");
            return null;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                PlatformLog.LogWarning($"Texture2D.LoadFromFile: no file at '{path}'");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            PlatformLog.LogWarning($"Texture2D.LoadFromFile: cannot read '{path}': {e.Message}");
            return null;
        }

        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path) };
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>
    /// Replaces size and pixels with the decoded image and applies it. Bad data logs a warning and
    /// returns false, leaving the texture as it was.
    /// </summary>
    public bool LoadImage(byte[]? data, bool markNonReadable = false)
    {
        if (!ImageDecoder.TryDecode(data, out var decoded, out var problem))
        {
            PlatformLog.LogWarning($"Texture2D.LoadImage '{name}': {problem}; the texture keeps its pixels");
            return false;
        }
        SetSurface(decoded);
        isReadable = !markNonReadable;
        BumpContentVersion();
        return true;
    }

    /// <summary>Pixels bottom row first; empty (with an error) when the texture is not readable.</summary>
    public Color32[] GetPixels32()
    {
        if (!CanRead(nameof(GetPixels32))) return Array.Empty<Color32>();
        var s = _surface;
        var result = new Color32[s.Width * s.Height];
        s.Data.AsSpan(0, s.ByteCount).CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    /// <summary>Sets every pixel, bottom row first; the array must hold width * height colours.</summary>
    public void SetPixels32(Color32[]? colors)
    {
        if (!CanRead(nameof(SetPixels32))) return;
        var s = _surface;
        if (colors is null || colors.Length != s.Width * s.Height)
        {
            PlatformLog.LogError($"Texture2D.SetPixels32 '{name}': expected {s.Width * s.Height} colours, got {colors?.Length.ToString() ?? "none"}");
            return;
        }
        MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(s.Data);
    }

    /// <summary>The pixel at column x, row y (0 = bottom); coordinates outside wrap as <see cref="Texture.wrapMode"/> says.</summary>
    public Color GetPixel(int x, int y)
    {
        if (!CanRead(nameof(GetPixel))) return Color.clear;
        var s = _surface;
        return s.Get(PixelSurface.Wrap(x, s.Width, wrapMode), PixelSurface.Wrap(y, s.Height, wrapMode));
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (!CanRead(nameof(SetPixel))) return;
        var s = _surface;
        if ((uint)x >= (uint)s.Width || (uint)y >= (uint)s.Height)
        {
            PlatformLog.LogWarning($"Texture2D.SetPixel '{name}': ({x}, {y}) is outside {s.Width}x{s.Height}");
            return;
        }
        Color32 c = color;
        var i = (y * s.Width + x) * 4;
        s.Data[i] = c.r;
        s.Data[i + 1] = c.g;
        s.Data[i + 2] = c.b;
        s.Data[i + 3] = c.a;
    }

    /// <summary>Bilinear sample at normalised (u, v), (0, 0) the bottom-left edge; texel centres sit at (i + 0.5) / size.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (!CanRead(nameof(GetPixelBilinear))) return Color.clear;
        return _surface.Sample(u, v, FilterMode.Bilinear, wrapMode);
    }

    /// <summary>The RGBA bytes themselves, bottom row first, for reading or writing in place; empty when not readable.</summary>
    public Span<byte> GetRawData()
    {
        if (!CanRead(nameof(GetRawData))) return Span<byte>.Empty;
        var s = _surface;
        return s.Data.AsSpan(0, s.ByteCount);
    }

    /// <summary>
    /// Copies width * height * 4 RGBA bytes, bottom row first, into a fresh pixel buffer; the caller
    /// may reuse its buffer at once. Wrong lengths log an error and change nothing.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var current = _surface;
        if (data.Length != current.ByteCount)
        {
            PlatformLog.LogError($"Texture2D.LoadRawTextureData '{name}': expected {current.ByteCount} bytes for {current.Width}x{current.Height}, got {data.Length}");
            return;
        }
        var buffer = GC.AllocateUninitializedArray<byte>(data.Length);
        data.CopyTo(buffer);
        _surface = new PixelSurface(current.Width, current.Height, buffer);
    }

    /// <summary>
    /// Marks the CPU pixels as the new content for the GPU. <paramref name="updateMipmaps"/> is accepted
    /// for callers' sake; textures here have no mip chain. <paramref name="makeNoLongerReadable"/> ends CPU reads.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _ = updateMipmaps;
        if (makeNoLongerReadable) isReadable = false;
        BumpContentVersion();
    }

    /// <summary>Resizes to width x height, cleared to transparent black; false with an error for sizes out of range.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
        {
            PlatformLog.LogError($"Texture2D.Reinitialize '{name}': size {width}x{height} is out of range 1..{MaxSize}");
            return false;
        }
        SetSurface(PixelSurface.Blank(width, height));
        BumpContentVersion();
        return true;
    }

    /// <summary>PNG bytes (RGBA, 8 bits a channel); empty when not readable.</summary>
    public byte[] EncodeToPNG() => CanRead(nameof(EncodeToPNG)) ? PngEncoder.Encode(_surface) : Array.Empty<byte>();

    /// <summary>Baseline JPEG bytes; quality is clamped to 1..100 and alpha is dropped. Empty when not readable.</summary>
    public byte[] EncodeToJPG(int quality = 75) =>
        CanRead(nameof(EncodeToJPG)) ? JpegEncoder.Encode(_surface, quality) : Array.Empty<byte>();

    /// <summary>
    /// Copies the <paramref name="source"/> area of <see cref="RenderTexture.active"/> to this texture
    /// with its bottom-left corner at (destX, destY). Parts outside either image are skipped with a warning.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        if (!CanRead(nameof(ReadPixels))) return;
        var rt = RenderTexture.active;
        if (rt is null)
        {
            PlatformLog.LogWarning($"Texture2D.ReadPixels '{name}': no active render texture to read from");
            return;
        }
        var from = rt.SurfaceForRead();
        if (from is null)
        {
            PlatformLog.LogWarning($"Texture2D.ReadPixels '{name}': render texture '{rt.name}' has no storage; create it first");
            return;
        }
        var to = _surface;

        // Clip against the source image, then against the destination, moving both corners together.
        int sx = source.x, sy = source.y, w = source.width, h = source.height, dx = destX, dy = destY;
        Clip(ref sx, ref dx, ref w, from.Width, to.Width);
        Clip(ref sy, ref dy, ref h, from.Height, to.Height);
        if (w != source.width || h != source.height)
            PlatformLog.LogWarning($"Texture2D.ReadPixels '{name}': {source} at ({destX}, {destY}) reaches outside {from.Width}x{from.Height} -> {to.Width}x{to.Height}; copying {Math.Max(w, 0)}x{Math.Max(h, 0)}");
        if (w <= 0 || h <= 0) return;

        for (var row = 0; row < h; row++)
        {
            from.Data.AsSpan(((sy + row) * from.Width + sx) * 4, w * 4)
                .CopyTo(to.Data.AsSpan(((dy + row) * to.Width + dx) * 4));
        }
    }

    private static void Clip(ref int src, ref int dst, ref int length, int srcSize, int dstSize)
    {
        var skip = Math.Max(Math.Max(0, -src), -dst);
        src += skip;
        dst += skip;
        length -= skip;
        length = Math.Min(length, Math.Min(srcSize - src, dstSize - dst));
    }

    internal override PixelSurface SurfaceForCopy() => _surface;

    /// <summary>
    /// Installs <paramref name="next"/> as the pixel store without copying and returns the previous
    /// one, so a video decoder can recycle frame buffers; the GPU follows as after <see cref="Apply"/>.
    /// </summary>
    internal PixelSurface SwapSurface(PixelSurface next)
    {
        var previous = _surface;
        SetSurface(next);
        BumpContentVersion();
        return previous;
    }

    /// <summary>Takes the result of an engine copy as the new content; the GPU follows.</summary>
    internal void ReceiveCopy(PixelSurface surface)
    {
        SetSurface(surface);
        BumpContentVersion();
    }

    internal override void OnDestroyed()
    {
        base.OnDestroyed();
        _surface = PixelSurface.Blank(1, 1);
    }

    private void SetSurface(PixelSurface surface)
    {
        var old = _surface;
        if (old.Width != surface.Width || old.Height != surface.Height) ReleaseNative();
        _surface = surface;
    }

    private bool CanRead(string operation)
    {
        if (IsDestroyed)
        {
            PlatformLog.LogError($"Texture2D.{operation}: the texture '{name}' was destroyed");
            return false;
        }
        if (isReadable) return true;
        PlatformLog.LogError($"Texture2D.{operation}: the texture '{name}' is not readable");
        return false;
    }
}
