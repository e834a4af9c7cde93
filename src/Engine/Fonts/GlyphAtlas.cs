namespace Engine;

/// <summary>
/// Packs glyph coverage bitmaps into one engine <see cref="Texture2D"/> in shelves, bottom up. Texels are
/// white with the coverage as alpha (white under transparent texels too, so filtering adds no dark fringe).
/// </summary>
/// <remarks>
/// A full atlas doubles (width, then height, up to <see cref="MaxSize"/>) and keeps every glyph at its
/// pixel position, so only normalised UVs change; a full atlas at the largest size is cleared. Either way
/// <see cref="Version"/> grows and meshes built against the old size must be rebuilt; a clear also
/// grows <see cref="Generation"/>, which invalidates every rectangle handed out before.
/// </remarks>
internal sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public GlyphAtlas(string name, int initialSize = 512)
    {
        Texture = new Texture2D(initialSize, initialSize) { name = name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        ClearToWhite(Texture.GetRawData());
        Texture.Apply();
    }

    public Texture2D Texture { get; }
    public int Version { get; private set; }
    public int Generation { get; private set; }
    public int Width => Texture.width;
    public int Height => Texture.height;

    /// <summary>
    /// Copies a coverage bitmap (top row first, <paramref name="width"/> bytes a row) into free space.
    /// The caller calls <see cref="Texture2D.Apply"/> once its batch is in. False when the bitmap cannot
    /// fit even an empty atlas of the largest size.
    /// </summary>
    public bool TryAdd(byte[] coverage, int width, int height, out RectInt rect)
    {
        rect = default;
        if (width <= 0 || height <= 0 || width + 2 * Padding > MaxSize || height + 2 * Padding > MaxSize) return false;
        for (var attempt = 0; attempt < 16; attempt++)
        {
            if (TryPlace(width, height, out rect))
            {
                Blit(coverage, width, height, rect);
                return true;
            }
            if (!Grow()) Clear();
        }
        return false;
    }

    private bool TryPlace(int width, int height, out RectInt rect)
    {
        var w = width + Padding;
        var h = height + Padding;
        // The lowest shelf that is tall enough without wasting more than half its height.
        Shelf? best = null;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height < h || shelf.Height > h * 2 + 2 || shelf.X + w > Width) continue;
            if (best is null || shelf.Height < best.Height) best = shelf;
        }
        if (best is null && _nextShelfY + h <= Height)
        {
            best = new Shelf { Y = _nextShelfY, Height = h, X = Padding };
            _nextShelfY += h;
            _shelves.Add(best);
        }
        if (best is null || best.X + w > Width)
        {
            rect = default;
            return false;
        }
        rect = new RectInt(best.X, best.Y + Padding, width, height);
        best.X += w;
        return true;
    }

    private void Blit(byte[] coverage, int width, int height, RectInt rect)
    {
        var pixels = Texture.GetRawData();
        var stride = Width * 4;
        for (var row = 0; row < height; row++)
        {
            // Bitmap rows run top down, texture rows bottom up.
            var y = rect.y + height - 1 - row;
            var at = y * stride + rect.x * 4;
            for (var x = 0; x < width; x++) pixels[at + x * 4 + 3] = coverage[row * width + x];
        }
    }

    private bool Grow()
    {
        int w = Width, h = Height;
        if (w >= MaxSize && h >= MaxSize) return false;
        var (nw, nh) = w <= h ? (w * 2, h) : (w, h * 2);
        var old = Texture.GetRawData().ToArray();
        var data = new byte[nw * nh * 4];
        ClearToWhite(data);
        for (var y = 0; y < h; y++) old.AsSpan(y * w * 4, w * 4).CopyTo(data.AsSpan(y * nw * 4));
        Texture.ReceiveCopy(new PixelSurface(nw, nh, data));
        Version++;
        return true;
    }

    private void Clear()
    {
        ClearToWhite(Texture.GetRawData());
        _shelves.Clear();
        _nextShelfY = 0;
        Version++;
        Generation++;
    }

    private static void ClearToWhite(Span<byte> pixels)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
    }

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int X;
    }
}
