/*
 * Checks UriEscape's form and data escaping against fixed strings, then Dns.TryResolve with
 * address literals, localhost and names that give nothing. The escaping theories are plain string
 * comparisons, while the Dns tests read both out lists, one per address family.
 */
using Engine.Networking;
using Engine.Tests.Core;

namespace Engine.Tests.Networking;

public class UriEscapeTests
{
    [Theory]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("a b", "a+b")]
    [InlineData("中文", "%e4%b8%ad%e6%96%87")]
    [InlineData("é", "%c3%a9")]
    [InlineData("()*-._~", "()*-._~")]
    [InlineData("a&b=c/d?e#f", "a%26b%3dc%2fd%3fe%23f")]
    [InlineData("+%@!$,;:'\"", "%2b%25%40%21%24%2c%3b%3a%27%22")]
    [InlineData("<>[]{}|\\^`", "%3c%3e%5b%5d%7b%7d%7c%5c%5e%60")]
    [InlineData("\n\t\u007f", "%0a%09%7f")]
    [InlineData("😀", "%f0%9f%98%80")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Form_escaping_uses_utf8_plus_for_space_and_lower_case_hex(string? text, string expected)
    {
        Assert.Equal(expected, UriEscape.EscapeForm(text));
        // Null and the empty string both escape to "", so null cannot round-trip and is left out
        // here.
        if (text != null) Assert.Equal(text, UriEscape.UnescapeForm(expected));
    }

    /// <summary>
    /// In "%zz%4" the first sign has no hex digits after it and the second only one, so both stay
    /// as literal text.
    /// </summary>
    [Theory]
    [InlineData("%E4%B8%AD+x", "中 x")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("already 中", "already 中")]
    public void Form_unescaping_takes_either_hex_case_and_keeps_stray_percent_signs(string text, string expected)
    {
        Assert.Equal(expected, UriEscape.UnescapeForm(text));
    }

    [Theory]
    [InlineData("a b+c", "a%20b%2Bc")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("-._~", "-._~")]
    [InlineData(null, "")]
    public void Data_escaping_follows_rfc_3986_with_upper_case_hex(string? text, string expected)
    {
        Assert.Equal(expected, UriEscape.EscapeDataString(text));
    }
}

public class DnsTests
{
    [Fact]
    public void Ip_literals_come_back_in_their_family_without_a_lookup()
    {
        Assert.True(Dns.TryResolve("127.0.0.1", out var v4, out var v6));
        Assert.Equal([System.Net.IPAddress.Loopback], v4);
        Assert.Empty(v6);

        // The bracketed form used in URLs is accepted too. The variables are reused, so v4 must
        // come back empty instead of keeping the earlier loopback.
        Assert.True(Dns.TryResolve("[::1]", out v4, out v6));
        Assert.Empty(v4);
        Assert.Equal([System.Net.IPAddress.IPv6Loopback], v6);
    }

    [Fact]
    public void Localhost_resolves_to_a_loopback_address()
    {
        Assert.True(Dns.TryResolve("localhost", out var v4, out var v6));
        Assert.Contains(v4.Concat(v6), System.Net.IPAddress.IsLoopback);
    }

    [Fact]
    public void An_unknown_or_empty_name_gives_false_and_no_addresses()
    {
        using var log = new LogCapture();

        // The top-level name "invalid" is reserved and never resolves; the time-out bounds the
        // wait to a second.
        Assert.False(Dns.TryResolve("no-such-host.invalid", out var v4, out var v6, timeoutMilliseconds: 1000));
        Assert.Empty(v4);
        Assert.Empty(v6);
        Assert.False(Dns.TryResolve("  ", out _, out _));
        Assert.True(log.Has(LogType.Warning, "no host name"));
    }
}
