using System.Globalization;

namespace DevServer.Content;

internal enum RangeKind
{
    /// <summary>No usable Range header: answer 200 with the whole body (malformed and multi-range headers land here).</summary>
    Whole,

    /// <summary>One satisfiable range: answer 206.</summary>
    Partial,

    /// <summary>A well-formed range that misses the body: answer 416.</summary>
    Unsatisfiable,
}

/// <summary>A single byte range of a body of known length; <see cref="Last"/> is inclusive.</summary>
internal readonly record struct ByteRange(RangeKind Kind, long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Reads <c>bytes=a-b</c>, <c>bytes=a-</c> or <c>bytes=-n</c> against a body of <paramref name="length"/> bytes.
    /// A last position past the end is clamped, as HTTP allows. Several ranges are answered with the whole
    /// body, which HTTP also allows and no player here asks for.
    /// </summary>
    public static ByteRange Parse(string? header, long length)
    {
        var whole = new ByteRange(RangeKind.Whole, 0, length - 1);
        if (string.IsNullOrWhiteSpace(header))
            return whole;

        var text = header.Trim();
        const string unit = "bytes=";
        if (!text.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return whole;
        var spec = text[unit.Length..].Trim();
        if (spec.Contains(','))
            return whole;

        var dash = spec.IndexOf('-');
        if (dash < 0)
            return whole;
        var firstText = spec[..dash].Trim();
        var lastText = spec[(dash + 1)..].Trim();

        if (firstText.Length == 0)
        {
            // Suffix form: the final n bytes.
            if (!TryNumber(lastText, out var suffix))
                return whole;
            if (suffix == 0 || length == 0)
                return new ByteRange(RangeKind.Unsatisfiable, 0, -1);
            return new ByteRange(RangeKind.Partial, Math.Max(0, length - suffix), length - 1);
        }

        if (!TryNumber(firstText, out var first))
            return whole;
        var last = long.MaxValue;
        if (lastText.Length > 0 && (!TryNumber(lastText, out last) || last < first))
            return whole;
        if (first >= length)
            return new ByteRange(RangeKind.Unsatisfiable, 0, -1);
        return new ByteRange(RangeKind.Partial, first, Math.Min(last, length - 1));
    }

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
