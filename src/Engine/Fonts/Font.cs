using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Vertical metrics of one line at a size, in pixels; descent is positive.</summary>
internal readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// A glyph chosen from a font's chain at one size: which face, its advance and its bitmap box (pixels, y
/// down from the baseline, already widened for synthetic bold).
/// </summary>
internal readonly record struct FontGlyph(int Codepoint, int Face, int GlyphId, int Size, bool Bold, int Advance, int X0, int Y0, int X1, int Y1)
{
    public bool HasBitmap => X1 > X0 && Y1 > Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
}

/// <summary>
/// A dynamic font: an ordered fallback chain of font faces (Latin first, then CJK) rasterised on demand
/// into one glyph atlas texture. A character comes from the first face that has it; one no face has is
/// drawn as the first face's missing-glyph shape.
/// </summary>
/// <remarks>
/// Sizes are em sizes in pixels. The atlas is an ordinary engine <see cref="Texture2D"/> (CPU pixels, sent
/// to the GPU by the graphics back end when its content version changes), so text draws through the same
/// UI meshes as images. When the atlas grows or is cleared, <see cref="textureRebuilt"/> tells the texts
/// that use it to rebuild their meshes. Bold thickens glyph bitmaps by a pixel or two; italic is a slant
/// applied by the text mesh. Main thread only.
/// </remarks>
public sealed class Font : EngineObject
{
    private const int Latin = 'A';
    private const int Han = 0x4E2D; // 中

    private static readonly Lock DefaultGate = new();
    private static readonly HashSet<string> ReportedFamilies = new(StringComparer.OrdinalIgnoreCase);
    private static Font? _default;

    private readonly FontFace[] _faces;
    private readonly Dictionary<(int Codepoint, int Size, bool Bold), FontGlyph> _glyphs = new();
    private readonly Dictionary<(int Face, int GlyphId, int Size, bool Bold), (RectInt Rect, int Generation)> _placed = new();
    private GlyphAtlas? _atlas;
    private bool _atlasDirty;
    private int _announcedVersion;
    private byte[] _scratch = new byte[64 * 64];

    internal Font(string name, IEnumerable<FontFace> faces, int fontSize)
    {
        this.name = name;
        _faces = faces.ToArray();
        this.fontSize = Math.Max(1, fontSize);
    }

    /// <summary>Raised after the atlas grew or was cleared: meshes that sample it must be rebuilt.</summary>
    public event Action<Font>? textureRebuilt;

    /// <summary>
    /// The built-in font, made on first use from: the font files listed in FILM_FONTS (paths separated
    /// by ':') and in the "fonts" entry of the content pack's engine.json, then, for whatever of Latin and
    /// Chinese those lack, the fonts fontconfig suggests (fc-match) and finally known Debian font paths.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default == null) _default = BuildDefault();
                return _default;
            }
        }
    }

    /// <summary>The size this font was asked for; texts choose their own size.</summary>
    public int fontSize { get; }

    /// <summary>Glyphs are rasterised on demand.</summary>
    public bool dynamic => true;

    /// <summary>Family names of the chain, in fallback order.</summary>
    public string[] fontNames => _faces.Select(f => f.Family).Distinct().ToArray();

    /// <summary>The glyph atlas that text meshes of this font sample.</summary>
    public Texture2D texture => Atlas.Texture;

    internal IReadOnlyList<FontFace> Faces => _faces;
    internal GlyphAtlas Atlas => _atlas ??= new GlyphAtlas($"Font Texture ({name})");

    /// <summary>True when some face of the chain has a glyph for the character.</summary>
    public bool HasCharacter(char c) => HasCharacter((int)c);

    public bool HasCharacter(int codepoint) => _faces.Any(f => f.GlyphFor(codepoint) is not null);

    /// <summary>
    /// A font of the given files, in fallback order; a file that is missing or no font is logged and
    /// left out. A collection (.ttc) contributes its Simplified Chinese face, or its first.
    /// </summary>
    public static Font FromFiles(IEnumerable<string>? paths, string? name = null, int size = 14)
    {
        var faces = new List<FontFace>();
        foreach (var path in paths ?? Array.Empty<string>())
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            var face = FontFace.Load(path, null, out var problem);
            if (face is null) PlatformLog.LogWarning($"[Font] {problem}; left out of the font");
            else if (!faces.Contains(face)) faces.Add(face);
        }
        if (faces.Count == 0) PlatformLog.LogWarning($"[Font] '{name}' has no usable font file; its text will not draw");
        return new Font(name ?? (faces.Count > 0 ? faces[0].Family : "Empty"), faces, size);
    }

    public static Font CreateDynamicFontFromOSFont(string familyName, int size) =>
        CreateDynamicFontFromOSFont(new[] { familyName }, size);

    /// <summary>
    /// A font of the first installed families among <paramref name="familyNames"/> (looked up through
    /// fontconfig, in order), with the default font's chain behind them for the characters they lack. A
    /// family that is not installed is logged once and skipped; when none is installed the result is
    /// <see cref="Default"/> itself.
    /// </summary>
    public static Font CreateDynamicFontFromOSFont(string[]? familyNames, int size)
    {
        var faces = new List<FontFace>();
        var found = new List<string>();
        foreach (var family in familyNames ?? Array.Empty<string>())
        {
            if (string.IsNullOrWhiteSpace(family)) continue;
            string? problem = null;
            var face = SystemFonts.MatchFamily(family) is { } match ? FontFace.Load(match.File, match.Index, out problem) : null;
            if (face is null)
            {
                bool first;
                lock (ReportedFamilies) first = ReportedFamilies.Add(family.Trim());
                if (first)
                {
                    var why = problem is null ? "is not installed" : $"cannot be used ({problem})";
                    PlatformLog.LogWarning($"[Font] font family '{family.Trim()}' {why}; using the default font instead");
                }
                continue;
            }
            if (faces.Contains(face)) continue;
            faces.Add(face);
            found.Add(family.Trim());
        }
        if (faces.Count == 0) return Default;
        foreach (var f in Default.Faces)
        {
            if (!faces.Contains(f)) faces.Add(f);
        }
        return new Font(string.Join(", ", found), faces, size);
    }

    /// <summary>Family names of the installed fonts (from fontconfig), sorted; empty without fontconfig.</summary>
    public static string[] GetOSInstalledFontNames() => SystemFonts.ListFamilies();

    internal FontLineMetrics GetLineMetrics(int size)
    {
        if (_faces.Length == 0) return new FontLineMetrics(size * 0.8f, size * 0.2f, size);
        var f = _faces[0];
        return new FontLineMetrics(f.Ascent * size, f.Descent * size, (f.Ascent + f.Descent + f.LineGap) * size);
    }

    /// <summary>The glyph for a code point at an em size: from the first face that has it, else the first face's missing glyph.</summary>
    internal FontGlyph GetGlyph(int codepoint, int size, bool bold)
    {
        if (_glyphs.TryGetValue((codepoint, size, bold), out var cached)) return cached;
        var glyph = new FontGlyph(codepoint, -1, 0, size, bold, 0, 0, 0, 0, 0);
        if (_faces.Length > 0)
        {
            var face = 0;
            var id = 0;
            for (var i = 0; i < _faces.Length; i++)
            {
                if (_faces[i].GlyphFor(codepoint) is not { } found) continue;
                face = i;
                id = found;
                break;
            }
            _faces[face].GetMetrics(id, size, out var advance, out var x0, out var y0, out var x1, out var y1);
            var extra = bold ? BoldWidth(size) : 0;
            glyph = x1 > x0 && y1 > y0
                ? new FontGlyph(codepoint, face, id, size, bold, advance + extra, x0, y0, x1 + extra, y1)
                : new FontGlyph(codepoint, face, id, size, bold, advance + extra, 0, 0, 0, 0);
        }
        _glyphs[(codepoint, size, bold)] = glyph;
        return glyph;
    }

    /// <summary>
    /// Where the glyph's bitmap sits in the atlas, rasterising it first when needed. False for glyphs
    /// without a bitmap or too large for the atlas. Call <see cref="ApplyAtlas"/> after a batch.
    /// </summary>
    internal bool TryGetAtlasRect(in FontGlyph glyph, out RectInt rect)
    {
        rect = default;
        if (!glyph.HasBitmap || glyph.Face < 0) return false;
        var atlas = Atlas;
        var key = (glyph.Face, glyph.GlyphId, glyph.Size, glyph.Bold);
        if (_placed.TryGetValue(key, out var placed) && placed.Generation == atlas.Generation)
        {
            rect = placed.Rect;
            return true;
        }

        var bitmap = RenderBitmap(glyph);
        if (!atlas.TryAdd(bitmap, glyph.Width, glyph.Height, out rect))
        {
            PlatformLog.LogWarning($"[Font] glyph U+{glyph.Codepoint:X4} at size {glyph.Size} does not fit the font atlas; not drawn");
            return false;
        }
        _placed[key] = (rect, atlas.Generation);
        _atlasDirty = true;
        return true;
    }

    /// <summary>Sends new atlas pixels on to the GPU and announces a grown or cleared atlas.</summary>
    internal void ApplyAtlas()
    {
        if (_atlas is null) return;
        if (_atlasDirty)
        {
            _atlasDirty = false;
            _atlas.Texture.Apply();
        }
        if (_announcedVersion == _atlas.Version) return;
        _announcedVersion = _atlas.Version;
        try { textureRebuilt?.Invoke(this); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }

    /// <summary>The glyph's coverage bitmap, top row first; a fresh array (tests compare them).</summary>
    internal byte[] RenderBitmap(in FontGlyph glyph)
    {
        if (!glyph.HasBitmap || glyph.Face < 0) return Array.Empty<byte>();
        var extra = glyph.Bold ? BoldWidth(glyph.Size) : 0;
        var w = glyph.Width - extra;
        var h = glyph.Height;
        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        Array.Clear(_scratch, 0, w * h);
        _faces[glyph.Face].Rasterize(glyph.GlyphId, glyph.Size, _scratch, w, h);

        var result = new byte[glyph.Width * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                // Synthetic bold: each texel takes the strongest of itself and the `extra` texels to its left.
                byte v = 0;
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < w && _scratch[y * w + sx] > v) v = _scratch[y * w + sx];
                }
                result[y * glyph.Width + x] = v;
            }
        }
        return result;
    }

    private static int BoldWidth(int size) => Math.Max(1, (int)MathF.Round(size / 28f));

    internal static Font BuildDefault()
    {
        var faces = new List<FontFace>();
        bool Has(int codepoint) => faces.Any(f => f.GlyphFor(codepoint) is not null);

        foreach (var path in ConfiguredFontPaths())
        {
            var face = FontFace.Load(path, null, out var problem);
            if (face is null) PlatformLog.LogWarning($"[Font] configured font skipped: {problem}");
            else if (!faces.Contains(face)) faces.Add(face);
        }
        foreach (var (path, index) in SystemCandidates())
        {
            if (Has(Latin) && Has(Han)) break;
            var face = FontFace.Load(path, index, out _);
            if (face is null || faces.Contains(face)) continue;
            var addsLatin = !Has(Latin) && face.GlyphFor(Latin) is not null;
            var addsHan = !Has(Han) && face.GlyphFor(Han) is not null;
            if (addsLatin || addsHan) faces.Add(face);
        }

        if (faces.Count == 0) PlatformLog.LogError("[Font] no usable font found (set FILM_FONTS or install fonts-dejavu-core and fonts-droid-fallback); text will not draw");
        else
        {
            if (!Has(Han)) PlatformLog.LogWarning("[Font] no installed font has Chinese characters; they draw as boxes");
            PlatformLog.Log("[Font] default font: " + string.Join(", ", faces));
        }
        return new Font("Default", faces, 14);
    }

    /// <summary>FILM_FONTS first, then engine.json's "fonts" (a list, or one ':'-separated string; relative to the content root).</summary>
    internal static IEnumerable<string> ConfiguredFontPaths()
    {
        var env = Environment.GetEnvironmentVariable("FILM_FONTS");
        if (!string.IsNullOrWhiteSpace(env))
        {
            foreach (var p in env.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) yield return p;
        }

        var root = Application.contentRoot;
        var file = Path.Combine(root, "engine.json");
        JToken? fonts = null;
        try
        {
            if (File.Exists(file)) fonts = JObject.Parse(File.ReadAllText(file))["fonts"];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.LogWarning($"[Font] cannot read the fonts of {file}: {e.Message}");
        }
        IEnumerable<string> listed = fonts switch
        {
            null or { Type: JTokenType.Null } => Array.Empty<string>(),
            { Type: JTokenType.String } => ((string)fonts!).Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            JArray array when array.All(t => t.Type == JTokenType.String) => array.Select(t => (string)t!),
            _ => Warn(file),
        };
        foreach (var p in listed) yield return Path.IsPathRooted(p) ? p : Path.Combine(root, p);

        static string[] Warn(string file)
        {
            PlatformLog.LogWarning($"[Font] \"fonts\" in {file} must be a list of paths or a ':'-separated string; ignored");
            return Array.Empty<string>();
        }
    }

    /// <summary>fontconfig's suggestions for Latin and Chinese, then the paths Debian's font packages install to.</summary>
    private static IEnumerable<(string Path, int? Index)> SystemCandidates()
    {
        foreach (var pattern in new[] { "sans-serif:lang=en", "sans-serif:lang=zh-cn", "sans-serif:charset=4e2d" })
        {
            if (SystemFonts.Match(pattern) is { } m) yield return (m.File, m.Index);
        }
        yield return ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0);
        yield return ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0);
        const string noto = "/usr/share/fonts/opentype/noto";
        string[] cjk;
        try { cjk = Directory.Exists(noto) ? Directory.GetFiles(noto, "NotoSansCJK*") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { cjk = Array.Empty<string>(); }
        foreach (var path in cjk.OrderBy(p => p.Contains("Regular", StringComparison.Ordinal) ? 0 : 1).ThenBy(p => p, StringComparer.Ordinal))
            yield return (path, null);
    }
}
