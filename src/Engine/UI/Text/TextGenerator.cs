/*
 * Turns a string and its settings into positioned glyph quads, line records and preferred sizes.
 * BuildItems makes one item per code point, Measure gives the items sizes and advances, and Layout
 * cuts them into line spans; Populate then aligns the lines, looks up atlas rectangles and emits
 * vertices. Best fit repeats measuring and layout over the same item array, so the array must be
 * measured again at the chosen size. The preferred-size queries stop after layout and leave the
 * last Populate's output alone. Populate and both queries each remember one result.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>What happens to lines below the bottom of the rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>
    /// A line is kept only when its full height fits, so a partly visible line is dropped along
    /// with those after it.
    /// </summary>
    Truncate = 0,
    Overflow = 1,
}

/// <summary>Everything that decides how a string is laid out; the rectangle is <see cref="generationExtents"/> around <see cref="pivot"/>.</summary>
public record struct TextGenerationSettings
{
    /// <summary>
    /// C# requires a declared constructor for the field initializers below. They run only through
    /// new(): default(TextGenerationSettings) leaves every field zeroed, so the font size clamps to
    /// 1 and the line spacing is 0.
    /// </summary>
    public TextGenerationSettings() { }

    /// <summary>Null lays out with <see cref="Font.Default"/>.</summary>
    public Font? font;
    public Color color = Color.white;
    public int fontSize = 14;
    public float lineSpacing = 1f;
    public bool richText = true;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor textAnchor = TextAnchor.UpperLeft;
    public bool resizeTextForBestFit;
    /// <summary>
    /// With best fit on, this is also the result when even this size does not fit; a maximum below
    /// it is raised to it.
    /// </summary>
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public Vector2 generationExtents;
    /// <summary>
    /// Fraction of the extents that lies at the local origin: 0.5, 0.5 centres the rectangle on it,
    /// 0, 0 puts its lower left corner there.
    /// </summary>
    public Vector2 pivot = new(0.5f, 0.5f);
}

/// <summary>One laid-out line, in the local space of the rectangle (y up).</summary>
public struct UILineInfo
{
    /// <summary>Index in the source string of the line's first character.</summary>
    public int startCharIdx;
    /// <summary>Index in the source string just past the line's last drawn character (trailing spaces and markup excluded).</summary>
    public int endCharIdx;
    public float topY;
    public float height;
    /// <summary>Space line spacing adds below this line (height × (lineSpacing − 1)).</summary>
    public float leading;
    public float baseline;
    /// <summary>Left edge after alignment.</summary>
    public float x;
    public float width;
}

/// <summary>One drawn glyph: its quad (before any italic slant) and where its bitmap sits in the font atlas.</summary>
public readonly record struct TextGlyph(int codepoint, int sourceIndex, Rect rect, Rect uvRect, Color32 color, FontStyle style, int fontSize);

/// <summary>
/// Lays text out in a rectangle and builds its mesh: one quad per visible glyph into the font's atlas.
/// Latin breaks between words, CJK between any two characters (see <see cref="LineBreaking"/>),
/// "\n" always; a word longer than the line breaks between letters. Results are cached until the input
/// or the atlas changes.
/// </summary>
public sealed class TextGenerator
{
    public const int MaxFontSize = 300;
    private const float ItalicSlant = 0.2f;
    /// <summary>
    /// Slack for float rounding, so that text measured to a width or height still fits a rectangle
    /// of that same size.
    /// </summary>
    private const float Epsilon = 0.01f;

    /// <summary>
    /// Filled in step by Populate: the glyph at index n owns the four vertices from 4n to 4n + 3.
    /// </summary>
    private readonly List<UIVertex> _verts = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<TextGlyph> _glyphs = new();
    /// <summary>
    /// Key of the result held in the three lists. It includes the atlas version and generation
    /// because the stored UVs are only valid for the atlas they were read from.
    /// </summary>
    private (string Text, TextGenerationSettings Settings, Font Font, int Version, int Generation)? _populated;
    private (string Text, TextGenerationSettings Settings, float Value)? _preferredWidth;
    private (string Text, TextGenerationSettings Settings, float Value)? _preferredHeight;

    /// <summary>
    /// One code point of the text. BuildItems sets the fields down to TagSize once; Measure
    /// overwrites Size, Glyph and Advance on each call, which lets one array be tried at several
    /// sizes.
    /// </summary>
    private struct Item
    {
        public int Cp;
        public int Src;
        public int SrcLength;
        public bool Bold;
        public bool Italic;
        public Color32 Color;
        public int? TagSize;
        public int Size;
        public FontGlyph Glyph;
        public float Advance;
    }

    /// <summary>
    /// Half-open range of item indices for one line. ContentEnd leaves out the trailing spaces,
    /// which belong to the line but add no width and are not drawn.
    /// </summary>
    private readonly record struct Span(int Start, int End, int ContentEnd);

    /// <summary>
    /// Result of Layout. Spans, Widths and Metrics run in parallel, with one entry per line.
    /// </summary>
    private sealed class Lines
    {
        public readonly List<Span> Spans = new();
        public readonly List<float> Widths = new();
        public readonly List<FontLineMetrics> Metrics = new();
        public float Spacing = 1f;

        public int Count => Spans.Count;
        public float MaxWidth => Widths.Count == 0 ? 0f : Widths.Max();

        /// <summary>
        /// Distance from the top of the block down to the top of a line; spacing scales the height
        /// of the lines before it. Three lines of height 20 at spacing 1.5 start at 0, 30 and 60.
        /// </summary>
        public float TopOffset(int line)
        {
            var y = 0f;
            for (var i = 0; i < line; i++) y += Metrics[i].LineHeight * Spacing;
            return y;
        }

        /// <summary>
        /// The last line counts at its plain height, without spacing below it: the three lines of
        /// height 20 at spacing 1.5 make 60 + 20 = 80. Zero lines must return early, as there is no
        /// last line to read.
        /// </summary>
        public float BlockHeight(int count) => count == 0 ? 0f : TopOffset(count - 1) + Metrics[count - 1].LineHeight;
    }

    /// <summary>
    /// The lists are handed out directly, not copied, so a caller that keeps one sees it cleared
    /// and refilled by the next Populate that lays out again.
    /// </summary>
    public IList<UIVertex> verts => _verts;
    public IList<UILineInfo> lines => _lines;
    public IReadOnlyList<TextGlyph> glyphs => _glyphs;
    public int lineCount => _lines.Count;
    /// <summary>
    /// Counts the glyphs that got a quad, so characters without a bitmap and truncated lines are
    /// left out.
    /// </summary>
    public int characterCountVisible => _glyphs.Count;

    /// <summary>The size the last <see cref="Populate"/> used: the best-fit size, else the text's own.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The bounds of the visible lines of the last <see cref="Populate"/>.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>Forgets cached results; the next calls lay out again.</summary>
    public void Invalidate()
    {
        _populated = null;
        _preferredWidth = null;
        _preferredHeight = null;
    }

    /// <summary>Lays out <paramref name="str"/> and builds its glyph quads, rasterising missing glyphs into the font atlas.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        var font = settings.font.OrNull() ?? Font.Default;
        var atlas = font.Atlas;
        // The resolved font is compared too, because settings with a null font stay equal even
        // when Font.Default changes.
        if (_populated is { } p && p.Text == str && p.Settings == settings && ReferenceEquals(p.Font, font)
            && p.Version == atlas.Version && p.Generation == atlas.Generation)
            return true;

        _verts.Clear();
        _lines.Clear();
        _glyphs.Clear();
        var items = BuildItems(str, settings);
        var rect = RectOf(settings);
        var baseSize = ClampSize(settings.fontSize);
        var maxWidth = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;
        var spacing = Spacing(settings);

        var size = settings.resizeTextForBestFit ? BestFit(items, font, baseSize, rect, maxWidth, spacing, settings) : baseSize;
        fontSizeUsedForBestFit = size;
        // BestFit leaves the items measured at whichever size it tried last, so they are measured
        // again here at the size it returned.
        Measure(items, font, size, baseSize);
        var layout = Layout(items, font, maxWidth, spacing);

        var visible = layout.Count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            visible = 0;
            while (visible < layout.Count && layout.TopOffset(visible) + layout.Metrics[visible].LineHeight <= rect.height + Epsilon) visible++;
        }

        var blockHeight = layout.BlockHeight(visible);
        // Anchors are numbered row by row from the upper left, three to a row: value 5 gives row 1
        // and column 2, middle right.
        var row = (int)settings.textAnchor / 3;
        var column = (int)settings.textAnchor % 3;
        // Y of the block's top edge, with y pointing up. For the middle row, a rectangle from -50
        // to 50 and a block of height 40 give -50 + (100 + 40) / 2 = 20, so the block spans 20 to
        // -20.
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMin + (rect.height + blockHeight) / 2f,
            _ => rect.yMin + blockHeight,
        };

        var placed = new List<(int Item, float Pen, float Baseline)>();
        var minX = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        for (var li = 0; li < visible; li++)
        {
            var span = layout.Spans[li];
            var metrics = layout.Metrics[li];
            var width = layout.Widths[li];
            var lineTop = top - layout.TopOffset(li);
            // Line height beyond ascent and descent is split evenly above and below. Ascent 12,
            // descent 4 and height 20 leave a gap of 4, which puts the baseline 14 below the
            // line's top.
            var gap = Math.Max(0f, metrics.LineHeight - metrics.Ascent - metrics.Descent);
            var baseline = lineTop - metrics.Ascent - gap / 2f;
            var x = column switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - width) / 2f,
                _ => rect.xMax - width,
            };
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x + width);
            // An empty line has no content to index: it starts and ends at its own line break, or
            // at the end of the string when it is the last line.
            _lines.Add(new UILineInfo
            {
                startCharIdx = span.Start < items.Length ? items[span.Start].Src : str.Length,
                endCharIdx = span.ContentEnd > span.Start ? items[span.ContentEnd - 1].Src + items[span.ContentEnd - 1].SrcLength
                    : span.Start < items.Length ? items[span.Start].Src : str.Length,
                topY = lineTop,
                height = metrics.LineHeight,
                leading = metrics.LineHeight * (spacing - 1f),
                baseline = baseline,
                x = x,
                width = width,
            });
            var pen = x;
            for (var k = span.Start; k < span.ContentEnd; k++)
            {
                // Items without a bitmap, such as spaces, get no quad but still move the pen.
                if (items[k].Glyph.HasBitmap) placed.Add((k, pen, baseline));
                pen += items[k].Advance;
            }
        }
        rectExtents = visible == 0 ? new Rect(rect.x, top, 0f, 0f) : Rect.MinMaxRect(minX, top - blockHeight, maxX, top);

        // Rasterise first, then read UVs: adding glyphs may grow the atlas under the earlier ones.
        var rects = new RectInt[placed.Count];
        var ok = new bool[placed.Count];
        // A changed generation means rectangles read earlier in the pass may no longer hold, so
        // all of them are read once more. A pass that leaves the generation alone ends the loop.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var generation = atlas.Generation;
            for (var i = 0; i < placed.Count; i++) ok[i] = font.TryGetAtlasRect(items[placed[i].Item].Glyph, out rects[i]);
            if (atlas.Generation == generation) break;
        }
        font.ApplyAtlas();

        // Read after the loop above, because the UVs must be divided by the size the atlas has
        // once the glyphs are in it.
        float aw = atlas.Width, ah = atlas.Height;
        for (var i = 0; i < placed.Count; i++)
        {
            // A glyph that got no atlas rectangle is left out of both lists, which keeps vertices
            // and glyphs in step; its advance has already been counted.
            if (!ok[i]) continue;
            var (index, pen, baseline) = placed[i];
            ref readonly var item = ref items[index];
            var g = item.Glyph;
            // Glyph Y offsets grow downwards from the baseline, so they are subtracted: Y0 = -10
            // puts the upper edge 10 above it.
            float left = pen + g.X0, right = pen + g.X1, upper = baseline - g.Y0, lower = baseline - g.Y1;
            var r = rects[i];
            float u0 = r.x / aw, u1 = (r.x + r.width) / aw, v0 = r.y / ah, v1 = (r.y + r.height) / ah;
            var slant = item.Italic ? ItalicSlant : 0f;
            // The shift grows with the distance from the baseline, so points on the baseline stay
            // put: an edge 10 above moves 2 right, one 5 below moves 1 left.
            var topShift = (upper - baseline) * slant;
            var bottomShift = (lower - baseline) * slant;
            // Corner order is lower left, upper left, upper right, lower right; whatever builds
            // triangles from the list depends on it.
            _verts.Add(new UIVertex(new Vector3(left + bottomShift, lower, 0f), item.Color, new Vector2(u0, v0)));
            _verts.Add(new UIVertex(new Vector3(left + topShift, upper, 0f), item.Color, new Vector2(u0, v1)));
            _verts.Add(new UIVertex(new Vector3(right + topShift, upper, 0f), item.Color, new Vector2(u1, v1)));
            _verts.Add(new UIVertex(new Vector3(right + bottomShift, lower, 0f), item.Color, new Vector2(u1, v0)));
            var style = item.Bold ? item.Italic ? FontStyle.BoldAndItalic : FontStyle.Bold : item.Italic ? FontStyle.Italic : FontStyle.Normal;
            _glyphs.Add(new TextGlyph(item.Cp, item.Src, Rect.MinMaxRect(left, lower, right, upper), Rect.MinMaxRect(u0, v0, u1, v1), item.Color, style, item.Size));
        }

        // The atlas state is read here, after rasterising, so that glyphs added by this very call
        // do not make the next identical call miss the cache.
        _populated = (str, settings, font, atlas.Version, atlas.Generation);
        return true;
    }

    /// <summary>The width of the widest line when nothing wraps, at the text's own size.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        // The settings are a copy, so the caller's stay as they were. Overwriting the fields that
        // cannot affect the width before the lookup lets calls that differ only in those share the
        // cached value.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        settings.generationExtents = Vector2.Zero;
        if (_preferredWidth is { } c && c.Text == str && c.Settings == settings) return c.Value;
        var value = MeasureLines(str, settings, float.PositiveInfinity).MaxWidth;
        _preferredWidth = (str, settings, value);
        return value;
    }

    /// <summary>The height of all lines when wrapped (as the settings say) to the width of <see cref="TextGenerationSettings.generationExtents"/>.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        if (_preferredHeight is { } c && c.Text == str && c.Settings == settings) return c.Value;
        var maxWidth = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0f, settings.generationExtents.X) : float.PositiveInfinity;
        var lines = MeasureLines(str, settings, maxWidth);
        var value = lines.BlockHeight(lines.Count);
        _preferredHeight = (str, settings, value);
        return value;
    }

    private static Lines MeasureLines(string str, in TextGenerationSettings settings, float maxWidth)
    {
        var font = settings.font.OrNull() ?? Font.Default;
        var items = BuildItems(str, settings);
        var size = ClampSize(settings.fontSize);
        // Passing the same size twice gives a scale of 1, so size tags keep their own values.
        Measure(items, font, size, size);
        return Layout(items, font, maxWidth, Spacing(settings));
    }

    /// <summary>
    /// Binary search for the largest size whose whole layout fits; it relies on larger sizes not
    /// fitting once a smaller one fails. From 10 to 40 with 27 as the largest fit, it tries 25, 32,
    /// 28, 26 and 27. The width test also shrinks text that is set to overflow horizontally.
    /// </summary>
    private static int BestFit(Item[] items, Font font, int baseSize, Rect rect, float maxWidth, float spacing, in TextGenerationSettings settings)
    {
        var lo = ClampSize(settings.resizeTextMinSize);
        var hi = Math.Max(lo, ClampSize(settings.resizeTextMaxSize));
        bool Fits(int size)
        {
            Measure(items, font, size, baseSize);
            var lines = Layout(items, font, maxWidth, spacing);
            return lines.BlockHeight(lines.Count) <= rect.height + Epsilon && lines.MaxWidth <= rect.width + Epsilon;
        }
        if (Fits(hi)) return hi;
        if (!Fits(lo)) return lo;
        // Invariant: lo fits, hi does not.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static Item[] BuildItems(string str, in TextGenerationSettings settings)
    {
        var items = new List<Item>(str.Length);
        var baseBold = settings.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = settings.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        // Without rich text, the whole string becomes one plain run, so any markup is laid out as
        // ordinary characters.
        IReadOnlyList<TextRun> runs = settings.richText
            ? RichText.Parse(str)
            : new[] { new TextRun(str, 0, FontStyle.Normal, null, null) };
        foreach (var run in runs)
        {
            // A colour tag replaces the base colour but is still multiplied by its alpha, so
            // tagged text fades together with the rest.
            var color = run.color is { } c ? c with { a = c.a * settings.color.a } : settings.color;
            var bold = baseBold || run.style is FontStyle.Bold or FontStyle.BoldAndItalic;
            var italic = baseItalic || run.style is FontStyle.Italic or FontStyle.BoldAndItalic;
            var text = run.text;
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                var length = 1;
                // A surrogate pair becomes one item with a source length of 2; a lone surrogate
                // stays an item of its own.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    length = 2;
                }
                // Carriage returns are dropped, so "\r\n" breaks the line once and "\r" alone does
                // not break it.
                if (cp != '\r')
                {
                    items.Add(new Item
                    {
                        Cp = cp, Src = run.sourceStart + i, SrcLength = length, Bold = bold, Italic = italic,
                        Color = color, TagSize = run.size,
                    });
                }
                i += length - 1;
            }
        }
        return items.ToArray();
    }

    private static void Measure(Item[] items, Font font, int size, int baseSize)
    {
        for (var i = 0; i < items.Length; i++)
        {
            // A ref is needed: Item is a struct, and changes to a copy would be lost.
            ref var item = ref items[i];
            // Tagged sizes scale along with best fit: a tag of 28 in text of base size 14 tried at
            // 20 becomes 28 × 20 / 14 = 40. Line breaks get a size as well, since empty lines take
            // their height from it.
            item.Size = item.TagSize is { } t ? ClampSize((int)MathF.Round(t * (float)size / baseSize)) : size;
            switch (item.Cp)
            {
                case '\n':
                    item.Glyph = default;
                    item.Advance = 0f;
                    break;
                case '\t':
                    item.Glyph = default;
                    // A tab is a fixed advance of four spaces, not a jump to the next tab stop.
                    item.Advance = font.GetGlyph(' ', item.Size, item.Bold).Advance * 4f;
                    break;
                case < 0x20:
                    item.Glyph = default;
                    item.Advance = 0f;
                    break;
                default:
                    item.Glyph = font.GetGlyph(item.Cp, item.Size, item.Bold);
                    item.Advance = item.Glyph.Advance;
                    break;
            }
        }
    }

    private static Lines Layout(Item[] items, Font font, float maxWidth, float spacing)
    {
        var lines = new Lines { Spacing = spacing };
        if (items.Length == 0) return lines;
        var paragraph = 0;
        // Runs one step past the end so that the end of the text closes the last paragraph: "a\n"
        // gives two lines, the second empty. Text without items has already returned with no lines
        // at all.
        for (var i = 0; i <= items.Length; i++)
        {
            if (i < items.Length && items[i].Cp != '\n') continue;
            BreakParagraph(items, paragraph, i, maxWidth, lines.Spans);
            paragraph = i + 1;
        }
        foreach (var span in lines.Spans)
        {
            var width = 0f;
            for (var k = span.Start; k < span.ContentEnd; k++) width += items[k].Advance;
            lines.Widths.Add(width);
            lines.Metrics.Add(LineMetrics(items, span, font));
        }
        return lines;
    }

    /// <summary>
    /// Greedy filling: each line takes items until a visible one crosses the edge, then ends at the
    /// last allowed break. With advances of 10 and a width of 35, "ab cd" overflows at "c" (30 +
    /// 10) and breaks before it; the first line's content is "ab", 20 wide.
    /// </summary>
    private static void BreakParagraph(Item[] items, int start, int end, float maxWidth, List<Span> spans)
    {
        if (start == end)
        {
            spans.Add(new Span(start, end, end));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var x = 0f;
            var lastBreak = -1;
            var breakAt = end;
            for (var i = lineStart; i < end; i++)
            {
                var cp = items[i].Cp;
                // Noted before the overflow test, so a break directly in front of the overflowing
                // character can still be used.
                if (i > lineStart && LineBreaking.CanBreakBetween(items[i - 1].Cp, cp)) lastBreak = i;
                // Spaces hang past the edge; only a visible character overflows the line.
                if (i > lineStart && !LineBreaking.IsSpace(cp) && x + items[i].Advance > maxWidth + Epsilon)
                {
                    breakAt = lastBreak > lineStart ? lastBreak : ForcedBreak(items, lineStart, i, end);
                    break;
                }
                x += items[i].Advance;
            }
            var contentEnd = breakAt;
            while (contentEnd > lineStart && LineBreaking.IsSpace(items[contentEnd - 1].Cp)) contentEnd--;
            spans.Add(new Span(lineStart, breakAt, contentEnd));
            lineStart = breakAt;
        }
    }

    // Within a word: break before the overflowing character, or earlier so that no line starts with
    // closing punctuation or ends with opening punctuation; when no earlier place is allowed, closing
    // punctuation stays on this line and hangs past its end.
    private static int ForcedBreak(Item[] items, int lineStart, int overflow, int end)
    {
        bool Bad(int k) => LineBreaking.IsClosing(items[k].Cp) || LineBreaking.IsOpening(items[k - 1].Cp);
        var at = overflow;
        while (at - 1 > lineStart && Bad(at)) at--;
        if (!Bad(at)) return at;
        at = overflow;
        while (at < end && LineBreaking.IsClosing(items[at].Cp)) at++;
        return at;
    }

    private static FontLineMetrics LineMetrics(Item[] items, Span span, Font font)
    {
        if (span.Start == span.End)
        {
            // An empty line takes the size of the line break that makes it.
            var k = span.Start < items.Length ? span.Start : items.Length - 1;
            return font.GetLineMetrics(items[k].Size);
        }
        // Each maximum is taken on its own, so the tallest parts may come from items of different
        // sizes. The loop runs to End, so trailing spaces also count towards the height.
        float ascent = 0f, descent = 0f, height = 0f;
        for (var k = span.Start; k < span.End; k++)
        {
            var m = font.GetLineMetrics(items[k].Size);
            ascent = Math.Max(ascent, m.Ascent);
            descent = Math.Max(descent, m.Descent);
            height = Math.Max(height, m.LineHeight);
        }
        return new FontLineMetrics(ascent, descent, height);
    }

    private static Rect RectOf(in TextGenerationSettings settings)
    {
        // Negative extents become zero. Extents of 200 by 100 with a centred pivot give a
        // rectangle starting at -100, -50.
        var size = Vector2.Max(settings.generationExtents, Vector2.Zero);
        return new Rect(-settings.pivot.X * size.X, -settings.pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>
    /// NaN or an infinite value would spread into every line position, so it falls back to 1.
    /// </summary>
    private static float Spacing(in TextGenerationSettings settings) => float.IsFinite(settings.lineSpacing) ? settings.lineSpacing : 1f;

    private static int ClampSize(int size) => Math.Clamp(size, 1, MaxFontSize);
}
