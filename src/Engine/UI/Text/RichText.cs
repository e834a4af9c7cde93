/*
 * Turns marked-up text into styled runs in three steps. Tokenize cuts the source into text and
 * well-formed tag tokens that together cover every character. Parse then pairs end tags with open
 * ones, and finally walks the tokens again, keeping the open paired tags in a list from which
 * StyleOf derives each piece's style. Tokens hold offsets into the source rather than text, so a
 * tag left unpaired can be copied out exactly as written.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// A stretch of text in one style: the characters, where they start in the source string, and the
/// style the markup gave them (null colour or size: the text's own).
/// </summary>
public readonly record struct TextRun(string text, int sourceStart, FontStyle style, Color? color, int? size);

/// <summary>
/// The markup texts understand: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;
/// and &lt;size=N&gt;, each closed by its end tag, nested freely.
/// </summary>
/// <remarks>
/// A tag only counts when it is well formed and paired: an end tag closes the latest open tag of its kind,
/// even across other tags. Unknown tags, tags with a bad value, end tags with nothing to close and tags
/// never closed stay in the text as written.
/// </remarks>
public static class RichText
{
    private enum Kind { Bold, Italic, Color, Size }

    /// <summary>
    /// Keys ignore case, so "Red" and "RED" both match.
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>
    /// A null Tag marks plain text. Start and Length span the whole token in the source, angle
    /// brackets included; Color and Size carry a value only on opening tags of that kind.
    /// </summary>
    private readonly record struct Token(int Start, int Length, Kind? Tag, bool Closing, Color32 Color, int Size);

    /// <summary>Splits marked-up text into styled runs; tags that do not count become part of the runs' text.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        var tokens = Tokenize(text);
        // Pairing needs its own pass, because whether an opening tag counts depends on an end tag
        // further on.
        var paired = new bool[tokens.Count];
        var open = new Dictionary<Kind, Stack<int>>();
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Tag is not { } kind) continue;
            if (!open.TryGetValue(kind, out var stack)) open[kind] = stack = new Stack<int>();
            // With one stack per kind, crossed tags such as <b><i></b></i> still pair. In
            // "<b>x<b>y</b>" the end tag pops the second <b>, so only "y" is bold and the first
            // <b> stays as text.
            if (!tokens[i].Closing) stack.Push(i);
            else if (stack.Count > 0) paired[stack.Pop()] = paired[i] = true;
        }

        var active = new List<Token>();
        var current = new System.Text.StringBuilder();
        var currentStart = -1;
        var currentEnd = -1;
        (FontStyle Style, Color? Color, int? Size) currentStyle = default;

        // Does nothing when no text is collected, so runs are never empty.
        void Flush()
        {
            if (current.Length > 0) runs.Add(new TextRun(current.ToString(), currentStart, currentStyle.Style, currentStyle.Color, currentStyle.Size));
            current.Clear();
            currentStart = -1;
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Tag is not null && paired[i])
            {
                // Only paired tags enter the list, and they were matched latest first, so the
                // search for an end tag's opener finds the same one and never returns -1.
                if (!t.Closing) active.Add(t);
                else active.RemoveAt(active.FindLastIndex(a => a.Tag == t.Tag));
                continue;
            }
            var style = StyleOf(active);
            // A gap in the source also ends a run: in "a<b></b>c" both letters have the same
            // style, but "a" ends at 1 and "c" starts at 8. Each run therefore stays contiguous,
            // and character k of it sits at sourceStart + k.
            if (current.Length > 0 && (style != currentStyle || currentEnd != t.Start)) Flush();
            if (current.Length == 0)
            {
                currentStart = t.Start;
                currentStyle = style;
            }
            current.Append(text, t.Start, t.Length);
            currentEnd = t.Start + t.Length;
        }
        Flush();
        return runs;
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name (red, green, blue, white, black, yellow, orange, grey…).</summary>
    public static bool TryParseColor(string? value, out Color color)
    {
        color = default;
        if (value is null) return false;
        if (Names.TryGetValue(value, out var named))
        {
            color = named;
            return true;
        }
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        // This style accepts hex digits only, with no sign, spaces or "0x" prefix; eight digits
        // just fill the uint.
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex)) return false;
        // Six digits get an opaque alpha byte: #FF8000 becomes 0xFF8000FF, so both forms unpack
        // alike.
        if (value.Length == 7) hex = (hex << 8) | 0xFF;
        color = new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        return true;
    }

    private static (FontStyle, Color?, int?) StyleOf(List<Token> active)
    {
        var bold = false;
        var italic = false;
        Color? color = null;
        int? size = null;
        // Tags are in opening order, so the innermost colour or size overwrites the outer ones.
        foreach (var t in active)
        {
            switch (t.Tag)
            {
                case Kind.Bold: bold = true; break;
                case Kind.Italic: italic = true; break;
                case Kind.Color: color = t.Color; break;
                case Kind.Size: size = t.Size; break;
            }
        }
        var style = bold ? italic ? FontStyle.BoldAndItalic : FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
        return (style, color, size);
    }

    // Text tokens and well-formed tags; anything else between '<' and '>' is text.
    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var textStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            var reopen = text.IndexOf('<', i + 1);
            // Without another '>' no further tag can exist; the rest becomes text after the loop.
            if (close < 0) break;
            // A '<' before the '>' means the first one opens no tag: in "a < b <i>" scanning
            // restarts at the second.
            if (reopen >= 0 && reopen < close)
            {
                i = reopen;
                continue;
            }
            if (TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                // Text is emitted only once a tag is accepted; a rejected one leaves textStart
                // alone and so merges into the surrounding text.
                if (i > textStart) tokens.Add(new Token(textStart, i - textStart, null, false, default, 0));
                tokens.Add(tag with { Start = i, Length = close - i + 1 });
                textStart = close + 1;
            }
            i = close + 1;
        }
        if (textStart < text.Length) tokens.Add(new Token(textStart, text.Length - textStart, null, false, default, 0));
        return tokens;
    }

    /// <summary>
    /// Takes the characters between the brackets; the caller fills in Start and Length, left at 0
    /// here.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        var closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..];
        Kind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else return false;

        if (closing || kind is Kind.Bold or Kind.Italic)
        {
            // Any '=' disqualifies these forms, so "<b=1>" and "</size=20>" remain text.
            if (eq >= 0) return false;
            tag = new Token(0, 0, kind, closing, default, 0);
            return true;
        }
        if (kind == Kind.Color)
        {
            if (!TryParseColor(value.ToString(), out var c)) return false;
            tag = new Token(0, 0, kind, false, c, 0);
            return true;
        }
        // Only plain digits parse, so "+5", " 5" and values beyond int fail, as does 0; no upper
        // limit is applied here.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
        tag = new Token(0, 0, kind, false, default, size);
        return true;
    }
}
