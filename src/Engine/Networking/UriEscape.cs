using System.Text;

namespace Engine.Networking;

/// <summary>Escaping of text for URLs and form bodies.</summary>
public static class UriEscape
{
    private const string LowerHex = "0123456789abcdef";

    /// <summary>RFC 3986 data escaping: everything but A-Z a-z 0-9 - . _ ~ as UTF-8 %XX with upper-case hex. Null gives "".</summary>
    public static string EscapeDataString(string? text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.EscapeDataString(text);

    /// <summary>Undoes %XX escapes (either case); "+" stays "+". Null gives "".</summary>
    public static string UnescapeDataString(string? text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.UnescapeDataString(text);

    /// <summary>
    /// Form-style escaping, as the request client writes query values and form fields: the text as
    /// UTF-8 bytes; a space becomes "+"; the bytes kept as they are are A-Z a-z 0-9 and
    /// <c>( ) * - . _ ~</c>; every other byte (controls, DEL, non-ASCII, and
    /// <c>! " # $ % &amp; ' + , / : ; &lt; = &gt; ? @ [ \ ] ^ ` { | }</c>) becomes "%" and two
    /// lower-case hex digits. Null gives "".
    /// </summary>
    public static string EscapeForm(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (IsFormSafe(b)) sb.Append((char)b);
            else sb.Append('%').Append(LowerHex[b >> 4]).Append(LowerHex[b & 0xF]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Undoes <see cref="EscapeForm"/>: "+" is a space, %XX (either case) a byte, and the bytes are read
    /// as UTF-8. A "%" not followed by two hex digits is kept as it is. Null gives "".
    /// </summary>
    public static string UnescapeForm(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < text.Length && HexValue(text[i + 1]) is var hi and >= 0 && HexValue(text[i + 2]) is var lo and >= 0)
            {
                bytes.Add((byte)((hi << 4) | lo));
                i += 2;
            }
            else if (c < 0x80)
            {
                bytes.Add((byte)c);
            }
            else
            {
                var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
                var count = Encoding.UTF8.GetBytes(text.AsSpan(i, pair ? 2 : 1), utf8);
                for (var k = 0; k < count; k++) bytes.Add(utf8[k]);
                if (pair) i++;
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool IsFormSafe(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'(' or (byte)')' or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
