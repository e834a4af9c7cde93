namespace Engine.UI;

/// <summary>
/// Where lines may break: after spaces between words, and between any two characters when either is
/// CJK; never before closing punctuation ("，。！？」…") nor after opening punctuation ("「（《…"), the
/// basic kinsoku rule, so a line does not start with a comma or end with an opening bracket.
/// </summary>
internal static class LineBreaking
{
    private const string NoLineStart = "，。！？、；：」』）】》〉〕〗〙〛”’…‥·・～%％,.!?;:)]}";
    private const string NoLineEnd = "「『（【《〈〔〖〘〚“‘([{";

    /// <summary>Spaces a line may break after; they hang past the line's end. No-break space is not one.</summary>
    public static bool IsSpace(int c) => c is ' ' or '\t' or '\u3000';

    public static bool IsClosing(int c) => c < 0x10000 && NoLineStart.Contains((char)c);

    public static bool IsOpening(int c) => c < 0x10000 && NoLineEnd.Contains((char)c);

    /// <summary>Ideographs, kana, hangul, CJK punctuation and full-width forms: each may stand at a line edge on its own.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF       // radicals, CJK symbols and punctuation, kana, ideographs (with extension A)
            or >= 0xAC00 and <= 0xD7AF     // hangul syllables
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F     // compatibility forms
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // supplementary ideographs

    /// <summary>Whether a line may end after <paramref name="before"/> and the next begin with <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsClosing(after) || IsOpening(before) || IsSpace(after)) return false;
        return IsSpace(before) || IsCjk(before) || IsCjk(after);
    }
}
