using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// One loaded face of a font file: FontStashSharp's stb_truetype source for glyph lookup and
/// rasterising, plus the em metrics read from the file itself.
/// </summary>
/// <remarks>
/// The rasteriser sizes glyphs by ascender-to-descender height; the engine sizes text by the em, as
/// point sizes usually mean, so every face of a fallback chain draws a given size at the same scale.
/// Faces are shared by every font that lists the same file and index, and never unloaded.
/// </remarks>
internal sealed class FontFace
{
    private static readonly Lock CacheGate = new();
    private static readonly Dictionary<(string Path, int Index), FontFace> Cache = new();
    private static readonly StbTrueTypeSharpLoader Loader = new(new StbTrueTypeSharpSettings());

    private readonly IFontSource _source;
    private readonly float _rasterPerEm;

    private FontFace(string path, int index, IFontSource source, SfntFaceInfo info)
    {
        Path = path;
        Index = index;
        _source = source;
        Family = info.Family.Length > 0 ? info.Family : System.IO.Path.GetFileNameWithoutExtension(path);
        UnitsPerEm = info.UnitsPerEm;
        Ascent = info.Ascender / (float)info.UnitsPerEm;
        Descent = -info.Descender / (float)info.UnitsPerEm;
        LineGap = Math.Max(0, info.LineGap) / (float)info.UnitsPerEm;
        var height = info.Ascender - info.Descender;
        _rasterPerEm = height > 0 ? height / (float)info.UnitsPerEm : 1f;
    }

    public string Path { get; }
    public int Index { get; }
    public string Family { get; }
    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline, in ems, positive.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    public override string ToString() => Index == 0 ? $"{Family} ({Path})" : $"{Family} ({Path} #{Index})";

    /// <summary>The face's glyph for the code point; null when the face lacks it.</summary>
    public int? GlyphFor(int codepoint) => _source.GetGlyphId(codepoint);

    /// <summary>Advance and bitmap box (y down from the baseline) of a glyph at <paramref name="emPixels"/>.</summary>
    public void GetMetrics(int glyphId, int emPixels, out int advance, out int x0, out int y0, out int x1, out int y1) =>
        _source.GetGlyphMetrics(glyphId, emPixels * _rasterPerEm, out advance, out x0, out y0, out x1, out y1);

    /// <summary>Writes 8-bit coverage, top row first, into <paramref name="buffer"/>.</summary>
    public void Rasterize(int glyphId, int emPixels, byte[] buffer, int width, int height) =>
        _source.RasterizeGlyphBitmap(glyphId, emPixels * _rasterPerEm, buffer, 0, width, height, width);

    /// <summary>
    /// Loads face <paramref name="index"/> of a font file (for a collection, null picks its Simplified
    /// Chinese face when it names one, else its first). Null with <paramref name="problem"/> set when the
    /// file is missing, unreadable or no font.
    /// </summary>
    public static FontFace? Load(string path, int? index, out string? problem)
    {
        problem = null;
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"'{path}' is not a usable path: {e.Message}";
            return null;
        }
        lock (CacheGate)
        {
            if (index is { } known && Cache.TryGetValue((full, known), out var cached)) return cached;
        }

        byte[] data;
        try
        {
            if (!File.Exists(full))
            {
                problem = $"no font file at '{full}'";
                return null;
            }
            data = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read '{full}': {e.Message}";
            return null;
        }

        var face = FromData(data, full, index, out problem);
        if (face is null) return null;
        lock (CacheGate)
        {
            if (Cache.TryGetValue((full, face.Index), out var raced)) return raced;
            Cache[(full, face.Index)] = face;
        }
        return face;
    }

    /// <summary>Builds a face from file bytes; <paramref name="label"/> names it in messages.</summary>
    public static FontFace? FromData(byte[] data, string label, int? index, out string? problem)
    {
        problem = null;
        var faces = Sfnt.FaceCount(data);
        var chosen = index ?? (Sfnt.IsCollection(data) ? PickSimplifiedChinese(data) : 0);
        if (chosen < 0 || chosen >= faces)
        {
            problem = $"'{label}' has {faces} face(s), no face {chosen}";
            return null;
        }
        var standalone = Sfnt.ExtractFace(data, chosen);
        var info = standalone is null ? null : Sfnt.ReadInfo(standalone);
        if (standalone is null || info is null)
        {
            problem = $"'{label}' is not a TrueType/OpenType font";
            return null;
        }
        try
        {
            return new FontFace(label, chosen, Loader.Load(standalone), info.Value);
        }
        catch (Exception e)
        {
            problem = $"'{label}' cannot be loaded: {e.Message}";
            return null;
        }
    }

    // Pan-CJK collections name their faces by region ("Noto Sans CJK SC", "Source Han Sans SC").
    private static int PickSimplifiedChinese(byte[] data)
    {
        var families = Sfnt.FaceFamilies(data);
        for (var i = 0; i < families.Length; i++)
        {
            var f = families[i];
            if (f.EndsWith(" SC", StringComparison.OrdinalIgnoreCase) || f.Contains(" SC ", StringComparison.OrdinalIgnoreCase)
                || f.Contains("GB", StringComparison.Ordinal) || f.Contains("Simplified", StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return 0;
    }
}
