/*
 * Checks how markup is split into styled runs and how those styles reach the drawn glyphs. The
 * parser tests feed RichText.Parse a string and mostly compare Describe's compact form of the
 * result, so their expected values follow that notation. The last two tests lay out a text with
 * NewText and Build and read its glyphs, one of them with rich text both on and off.
 */
using Engine.UI;

namespace Engine.Tests.UIText;

public class RichTextTests : TextTestBase
{
    // Runs as "text" or "text:STYLE" where STYLE lists B/I, the colour as #RRGGBBAA and the size, joined by '|'.
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b:B|c")]
    [InlineData("<i>x</i>", "x:I")]
    [InlineData("<b><i>x</i></b>y", "x:BI|y")]
    [InlineData("<B>x</B>", "x:B")]
    [InlineData("<color=#FF0000>r</color>", "r:#FF0000FF")]
    [InlineData("<color=#00ff0080>g</color>", "g:#00FF0080")]
    [InlineData("<color=red>r</color><color=orange>o</color><color=grey>g</color><color=gray>g</color>", "r:#FF0000FF|o:#FFA500FF|g:#808080FF|g:#808080FF")]
    [InlineData("<color=yellow>提示</color>", "提示:#FFFF00FF")]
    [InlineData("<b><color=#FFD61A>展示广告后点击即可领取奖励</color></b>", "展示广告后点击即可领取奖励:B#FFD61AFF")]
    [InlineData("<size=30>s</size>t", "s:30|t")]
    [InlineData("{0:F0}<size=52>%</size>", "{0:F0}|%:52")]
    [InlineData("\n<color=red><size=42>广告加载中</size></color>", "\n|广告加载中:#FF0000FF42")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a:#FF0000FF|b:#0000FFFF|c:#FF0000FF")]
    [InlineData("<size=20>a<size=40>b</size>c</size>", "a:20|b:40|c:20")]
    [InlineData("<b>a<i>b</b>c</i>", "a:B|b:BI|c:I")]                  // overlapping tags each close their own
    [InlineData("<b>a</b><b>b</b>", "a:B|b:B")]
    public void WellFormedTagsStyleTheirRuns(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(markup)));

    /// <summary>
    /// The whole input must come back as one unstyled run: Describe then adds no style and no
    /// separator, so a tag that was half accepted would change the string.
    /// </summary>
    [Theory]
    [InlineData("<u>x</u>")]                  // unknown tag
    [InlineData("<color=nope>x</color>")]     // bad colour
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=0>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<b=1>x</b>")]
    [InlineData("a</b>b")]                    // closes nothing
    [InlineData("<b>never closed")]
    [InlineData("x < y > z")]
    [InlineData("a<b")]
    [InlineData("<>")]
    public void MalformedOrUnpairedTagsStayAsText(string markup) =>
        Assert.Equal(markup, Describe(RichText.Parse(markup)));

    /// <summary>
    /// Pairing is judged tag by tag: in the last case the bold pair styles its text, while the
    /// italic tag that nothing closes stays as a plain run before it.
    /// </summary>
    [Theory]
    [InlineData("<<b>x</b>", "<|x:B")]
    [InlineData("<b>a</b></b>", "a:B|</b>")]
    [InlineData("<i><b>a</b>", "<i>|a:B")]
    public void ValidTagsStillCountNextToBrokenOnes(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(markup)));

    [Fact]
    public void RunsRememberWhereTheyStartInTheSource()
    {
        const string markup = "ab<b>cd</b>e";
        var runs = RichText.Parse(markup);
        // The tags take up source positions but no run text: ab starts at 0, the 3-character
        // opening tag puts cd at 5, and the 4-character closing tag puts e at 11.
        Assert.Equal(new[] { 0, 5, 11 }, runs.Select(r => r.sourceStart));
        Assert.All(runs, r => Assert.Equal(r.text, markup.Substring(r.sourceStart, r.text.Length)));
    }

    [Fact]
    public void MarkupColoursAndSizesTheGlyphQuads()
    {
        var text = NewText("<color=red>红</color>白<size=40>大</size><b>粗</b>粗", 20);
        text.color = new Color(1, 1, 1, 0.5f);
        Build();
        var glyphs = text.cachedTextGenerator.glyphs;
        Assert.Equal("红白大粗粗", string.Concat(glyphs.Select(g => (char)g.codepoint)));

        // Tag colours replace the text colour but keep its alpha.
        Assert.Equal((Color32)new Color(1, 0, 0, 0.5f), glyphs[0].color);
        Assert.Equal((Color32)new Color(1, 1, 1, 0.5f), glyphs[1].color);
        Assert.Equal(new[] { 20, 20, 40, 20, 20 }, glyphs.Select(g => g.fontSize));
        Assert.InRange(glyphs[2].rect.height / glyphs[1].rect.height, 1.8f, 2.2f);
        Assert.Equal(FontStyle.Bold, glyphs[3].style);
        // Glyphs 3 and 4 are the same character at the same size, so only the bold style can
        // account for the width.
        Assert.True(glyphs[3].rect.width > glyphs[4].rect.width, "bold is wider");
        for (var i = 0; i < glyphs.Count; i++)
        {
            for (var k = 0; k < 4; k++) Assert.Equal(glyphs[i].color, text.MeshVertices[i * 4 + k].color);
        }
    }

    [Fact]
    public void WithoutRichTextTheTagsAreDrawn()
    {
        var text = NewText("<b>x</b>", 20);
        Build();
        Assert.Single(text.cachedTextGenerator.glyphs);

        text.supportRichText = false;
        Build();
        // With markup off, all 8 characters become glyphs, where the first Build drew only the x.
        Assert.Equal("<b>x</b>", string.Concat(text.cachedTextGenerator.glyphs.Select(g => (char)g.codepoint)));
        Assert.All(text.cachedTextGenerator.glyphs, g => Assert.Equal(FontStyle.Normal, g.style));
    }

    /// <summary>
    /// Writes bold, italic, colour and size in that fixed order with nothing between them, leaving
    /// out what a run does not set. A bold red run of size 42 reading x becomes x:B#FF0000FF42.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join("|", runs.Select(r =>
    {
        var style = (r.style is FontStyle.Bold or FontStyle.BoldAndItalic ? "B" : "")
            + (r.style is FontStyle.Italic or FontStyle.BoldAndItalic ? "I" : "")
            + (r.color is { } c ? $"#{((Color32)c).r:X2}{((Color32)c).g:X2}{((Color32)c).b:X2}{((Color32)c).a:X2}" : "")
            + (r.size is { } s ? s.ToString() : "");
        return style.Length == 0 ? r.text : $"{r.text}:{style}";
    }));
}
