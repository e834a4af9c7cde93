using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the text-showing controls (input field, dropdown) need of a <see cref="Text"/> they hold as a
/// plain <see cref="Graphic"/>: its string, a copy of its style, and where its characters sit. Positions
/// assume plain text (no rich-text markup) and are in the label's local rect space.
/// </summary>
internal static class TextGraphic
{
    public static bool IsText(Graphic? graphic) => graphic.OrNull() is Text;

    public static string GetText(Graphic? graphic) => graphic.OrNull() is Text t ? t.text : string.Empty;

    public static void SetText(Graphic? graphic, string value)
    {
        if (graphic.OrNull() is Text t) t.text = value;
    }

    /// <summary>A text on <paramref name="go"/> styled like <paramref name="style"/>, or plain dark middle-left text without one.</summary>
    public static Graphic CreateLike(GameObject go, Graphic? style)
    {
        var text = go.AddComponent<Text>();
        if (style.OrNull() is not Text source)
        {
            text.alignment = TextAnchor.MiddleLeft;
            text.color = new Color(0.2f, 0.2f, 0.2f, 1f);
            return text;
        }
        text.font = source.font;
        text.fontSize = source.fontSize;
        text.fontStyle = source.fontStyle;
        text.alignment = source.alignment;
        text.supportRichText = source.supportRichText;
        text.horizontalOverflow = source.horizontalOverflow;
        text.verticalOverflow = source.verticalOverflow;
        text.color = source.color;
        return text;
    }

    /// <summary>
    /// Running widths of <paramref name="s"/> on one line in the label's font: element i is the width of the
    /// first i characters (a surrogate pair counts at its end). Null when the graphic is not a text.
    /// </summary>
    public static float[]? PrefixWidths(Graphic? label, string s)
    {
        if (label.OrNull() is not Text t) return null;
        var widths = new float[s.Length + 1];
        var width = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var start = i;
            width += Advance(t, s, ref i);
            for (var k = start + 1; k <= i; k++) widths[k] = widths[start];
            widths[i + 1] = width;
        }
        return widths;
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of the label's string stands: the bottom of
    /// its line at that character, and the line height. False when the label shows no line.
    /// </summary>
    public static bool TryGetCaret(Graphic label, int index, out Vector2 bottom, out float height)
    {
        bottom = default;
        height = 0f;
        if (label.OrNull() is not Text t) return false;
        var lines = Populated(t).lines;
        if (lines.Count == 0) return false;
        var found = 0;
        for (var i = 1; i < lines.Count && lines[i].startCharIdx <= index; i++) found = i;
        var line = lines[found];
        bottom = new Vector2(line.x + Span(t, line.startCharIdx, Math.Max(line.startCharIdx, index)), line.topY - line.height);
        height = line.height;
        return true;
    }

    /// <summary>The boxes covering characters <paramref name="start"/> to <paramref name="end"/>, one per line.</summary>
    public static IEnumerable<Rect> GetSelectionBoxes(Graphic label, int start, int end)
    {
        if (label.OrNull() is not Text t || end <= start) yield break;
        var lines = Populated(t).lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var lineEnd = LineEnd(t, lines, i);
            var from = Math.Max(start, line.startCharIdx);
            var to = Math.Min(end, lineEnd);
            // The selection runs on past this line's end: the break is selected too.
            var crossesBreak = start <= lineEnd && end > lineEnd && i < lines.Count - 1;
            if (to < from || (to == from && !crossesBreak)) continue;
            var x0 = line.x + Span(t, line.startCharIdx, from);
            var x1 = line.x + Span(t, line.startCharIdx, to);
            // A selected break shows as a sliver, so a selected empty line stays visible.
            if (crossesBreak) x1 = Math.Max(x1, x0 + 4f);
            yield return Rect.MinMaxRect(x0, line.topY - line.height, x1, line.topY);
        }
    }

    /// <summary>The caret index nearest to <paramref name="local"/> (label rect space), or -1 when the label shows no line.</summary>
    public static int GetIndexAt(Graphic label, Vector2 local)
    {
        if (label.OrNull() is not Text t) return -1;
        var lines = Populated(t).lines;
        if (lines.Count == 0) return -1;
        var lineIndex = lines.Count - 1;
        for (var i = 0; i < lines.Count; i++)
        {
            if (local.Y < lines[i].topY - lines[i].height) continue;
            lineIndex = i;
            break;
        }
        var line = lines[lineIndex];
        var end = LineEnd(t, lines, lineIndex);
        var s = t.text;
        var x = line.x;
        for (var i = line.startCharIdx; i < end; i++)
        {
            var before = i;
            var advance = Advance(t, s, ref i);
            if (local.X < x + advance / 2f) return before;
            x += advance;
        }
        return end;
    }

    /// <summary>Where line <paramref name="index"/>'s characters stop: before the break that ends it, else at the end of the string.</summary>
    private static int LineEnd(Text t, IList<UILineInfo> lines, int index)
    {
        var s = t.text;
        var end = index + 1 < lines.Count ? lines[index + 1].startCharIdx : s.Length;
        end = Math.Clamp(end, lines[index].startCharIdx, s.Length);
        if (end > lines[index].startCharIdx && s[end - 1] == '\n') end--;
        return end;
    }

    private static float Span(Text t, int from, int to)
    {
        var s = t.text;
        to = Math.Min(to, s.Length);
        var width = 0f;
        for (var i = from; i < to; i++) width += Advance(t, s, ref i);
        return width;
    }

    /// <summary>The advance of the character at <paramref name="i"/>, stepping over a surrogate pair.</summary>
    private static float Advance(Text t, string s, ref int i)
    {
        int cp = s[i];
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
        }
        var size = SizeOf(t);
        var bold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        return cp switch
        {
            '\t' => t.font.GetGlyph(' ', size, bold).Advance * 4f,
            < 0x20 => 0f,
            _ => t.font.GetGlyph(cp, size, bold).Advance,
        };
    }

    private static int SizeOf(Text t)
    {
        var generator = t.cachedTextGenerator;
        return t.resizeTextForBestFit && generator.fontSizeUsedForBestFit > 0 ? generator.fontSizeUsedForBestFit : t.fontSize;
    }

    /// <summary>The label's generator laid out for its current string and rectangle (cached when unchanged).</summary>
    private static TextGenerator Populated(Text t)
    {
        var generator = t.cachedTextGenerator;
        generator.Populate(t.text, t.GetGenerationSettings(t.rectTransform.rect.size));
        return generator;
    }
}
