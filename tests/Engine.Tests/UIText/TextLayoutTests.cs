/*
 * Checks text layout: alignment, truncation, line spacing, best fit, preferred sizes and mesh
 * rebuilds. Some tests drive a TextGenerator directly with the base class's Settings; others set
 * properties on a Text component and call Build before reading its generator, rect or mesh.
 * Expected line heights and widths often come from a separate generator instead of fixed numbers,
 * so they follow the installed font.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIText;

public class TextLayoutTests : TextTestBase
{
    private const float Width = 300;
    private const float Height = 200;

    // Column: 0 left, 1 centre, 2 right; row: 0 top, 1 middle, 2 bottom.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void AlignmentPlacesEachLineInTheRect(TextAnchor anchor, int column, int row)
    {
        // The two lines differ in width, so aligning each line gives other positions than aligning
        // the block as a whole.
        const string content = "Hi\n继续前进吧";
        var text = NewText(content, 24, Width, Height);
        text.alignment = anchor;
        Build();

        var rect = text.rectTransform.rect;
        var lines = text.cachedTextGenerator.lines;
        Assert.Equal(2, lines.Count);
        var block = lines[0].height + lines[1].height;
        // Y grows upwards, so the top of the block is the rect's top, its centre plus half the
        // block, or its bottom plus the whole block. A block 60 high in a rect from -100 to 100
        // starts at 100, 30 or -40.
        var expectedTop = row switch { 0 => rect.yMax, 1 => rect.center.Y + block / 2, _ => rect.yMin + block };
        Assert.Equal(expectedTop, lines[0].topY, 3);
        Assert.Equal(expectedTop - lines[0].height, lines[1].topY, 3);
        foreach (var line in lines)
        {
            var expectedX = column switch { 0 => rect.xMin, 1 => rect.center.X - line.width / 2, _ => rect.xMax - line.width };
            Assert.Equal(expectedX, line.x, 3);
        }

        // The glyph quads follow the lines: all inside the rect, hugging the chosen edges.
        var bounds = Bounds(text.MeshVertices);
        // In the bounds, X and Z are the least and greatest x, Y and W the least and greatest y.
        Assert.InRange(bounds.X, rect.xMin, rect.xMax);
        Assert.InRange(bounds.Z, rect.xMin, rect.xMax);
        Assert.InRange(bounds.Y, rect.yMin, rect.yMax);
        Assert.InRange(bounds.W, rect.yMin, rect.yMax);
        var wide = Math.Max(lines[0].width, lines[1].width);
        var leftGap = bounds.X - rect.xMin;
        var rightGap = rect.xMax - bounds.Z;
        // A centred text has equal gaps, so their difference is compared with zero. The tolerance
        // is there because a glyph's quad need not touch the edge of its line.
        Assert.InRange(column switch { 0 => leftGap, 2 => rightGap, _ => leftGap - rightGap }, -3f, 3f);
        // Were a line as wide as the rect, both gaps would be near zero and every alignment would
        // pass.
        Assert.True(Width - wide > 100, "the text must be narrow for the check to mean something");
        var topGap = rect.yMax - bounds.W;
        var bottomGap = bounds.Y - rect.yMin;
        // The tolerance is wider than the horizontal one, because a line's height includes room
        // above and below its glyphs.
        Assert.InRange(row switch { 0 => topGap, 2 => bottomGap, _ => topGap - bottomGap }, -8f, 8f);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheRectAndOverflowKeepsThem()
    {
        const string content = "一\n二\n三\n四\n五";
        var lineHeight = new TextGenerator().GetPreferredHeight("一", Settings(100));
        // Room for two and a half lines: the third would be cut through, so it must be dropped
        // whole.
        var settings = Settings(100, lineHeight * 2.5f);

        var generator = new TextGenerator();
        generator.Populate(content, settings);
        // Also shows that a line's endCharIdx stops before its newline, which would otherwise
        // appear in the joined text.
        Assert.Equal("一|二", LineTexts(generator, content));
        Assert.Equal(2, generator.glyphs.Count);

        generator.Populate(content, settings with { verticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(5, generator.lineCount);
        Assert.Equal(5, generator.glyphs.Count);

        // Not even the first line fits: nothing is drawn.
        generator.Populate(content, settings with { generationExtents = new Vector2(100, lineHeight / 2) });
        Assert.Equal(0, generator.lineCount);
        Assert.Empty(generator.verts);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.8f)]
    public void LineSpacingScalesTheDistanceBetweenLines(float spacing)
    {
        // Measured without setting lineSpacing, as the unscaled height of one line.
        var one = new TextGenerator().GetPreferredHeight("一", Settings(100));
        var settings = Settings(100) with { lineSpacing = spacing };
        var generator = new TextGenerator();
        generator.Populate("一\n二\n三", settings);
        Assert.Equal(one * spacing, generator.lines[0].topY - generator.lines[1].topY, 3);
        // Spacing scales the steps between lines but not the last line's own height: at 1.5, three
        // lines of height h take 1.5h + 1.5h + h = 4h.
        Assert.Equal(one * spacing * 2 + one, new TextGenerator().GetPreferredHeight("一\n二\n三", settings), 3);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        const string content = "在这个故事里，每一个选择都会改变结局。请仔细思考之后再做出你的决定。";
        var settings = Settings(200, 120) with { resizeTextForBestFit = true, resizeTextMinSize = 10, resizeTextMaxSize = 40, fontSize = 30 };
        var generator = new TextGenerator();
        generator.Populate(content, settings);
        var size = generator.fontSizeUsedForBestFit;
        // Strictly between the limits of 10 and 40, so the size comes from fitting, and size + 1
        // below is still a size the search could have chosen.
        Assert.InRange(size, 11, 39);

        // The settings still ask for best fit here, so the check relies on GetPreferredHeight
        // measuring at the given fontSize.
        float HeightAt(int s) => new TextGenerator().GetPreferredHeight(content, settings with { fontSize = s });
        Assert.True(HeightAt(size) <= 120, $"size {size} does not fit");
        Assert.True(HeightAt(size + 1) > 120, $"size {size + 1} would have fitted too");
        Assert.All(generator.glyphs, g => Assert.Equal(size, g.fontSize));
        // One glyph for each character that is not a space, so the chosen size lets the whole text
        // through without truncation.
        Assert.Equal(content.Count(c => c != ' '), generator.glyphs.Count);
    }

    [Theory]
    [InlineData("短", 60, 40)]                                         // fits at the largest size
    [InlineData("这段文字太长了，即使用最小的字号也放不下这么多内容，所以会被截断。这段文字太长了，即使用最小的字号也放不下。", 30, 10)]
    public void BestFitStaysWithinItsBounds(string content, float height, int expected)
    {
        var settings = Settings(120, height) with { resizeTextForBestFit = true, resizeTextMinSize = 10, resizeTextMaxSize = 40 };
        var generator = new TextGenerator();
        generator.Populate(content, settings);
        // The search ends at a limit: 40 for a single character with room to spare, 10 for a text
        // that does not fit even at that size.
        Assert.Equal(expected, generator.fontSizeUsedForBestFit);
    }

    [Fact]
    public void BestFitOnTheComponentShrinksTheGlyphs()
    {
        var text = NewText("选择你的命运：继续前进", 40, 160, 60);
        Build();
        // Taken before best fit is switched on, as the glyph height at the full size of 40.
        var full = text.cachedTextGenerator.glyphs.Max(g => g.rect.height);

        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 40;
        Build();
        Assert.InRange(text.cachedTextGenerator.fontSizeUsedForBestFit, 8, 39);
        Assert.True(text.cachedTextGenerator.glyphs.Max(g => g.rect.height) < full);
        // All 11 characters, the colon included, are still drawn: the text shrank instead of being
        // cut.
        Assert.Equal(11, text.cachedTextGenerator.glyphs.Count);
    }

    [Fact]
    public void PreferredSizeIsTheWidestLineAndAllLinesWrappedToTheWidth()
    {
        var text = NewText("aa\nbbbbbb\nc", 20, 1000, 100);
        // Same size as the component's 20, and wide enough that nothing wraps.
        var one = new TextGenerator().GetPreferredHeight("a", Settings(1000));
        Assert.Equal(WidthOf("bbbbbb"), text.preferredWidth, 3);
        Assert.Equal(3 * one, text.preferredHeight, 3);

        // Wrapping comes from the current width; the preferred width never wraps.
        text.text = "选择你的命运";
        // Two of the six characters fit on a line, which gives three lines. The extra half unit
        // keeps rounding from pushing the second one down.
        text.rectTransform.sizeDelta = new Vector2(WidthOf("选择") + 0.5f, 100);
        Assert.Equal(3 * one, text.preferredHeight, 3);
        Assert.Equal(WidthOf("选择你的命运"), text.preferredWidth, 3);

        // With overflow the narrow rect no longer wraps the text, so one line is left.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(one, text.preferredHeight, 3);

        // Empty text has no height at all, not that of one blank line.
        text.text = "";
        Assert.Equal(0f, text.preferredWidth);
        Assert.Equal(0f, text.preferredHeight);
    }

    [Fact]
    public void ContentSizeFitterFollowsTheText()
    {
        var text = NewText("继续", 24);
        var fitter = text.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Build();
        // Kept as the size of a one-line text; its height is the unit for the two-line check
        // below.
        var size = text.rectTransform.rect.size;
        Assert.Equal(text.preferredWidth, size.X, 3);
        Assert.Equal(text.preferredHeight, size.Y, 3);

        text.text = "继续前进\n下一章";
        Build();
        Assert.Equal(WidthOf("继续前进", 24), text.rectTransform.rect.width, 3);
        Assert.Equal(2 * size.Y, text.rectTransform.rect.height, 3);

        // A new font size alone, with the same text, must run the layout again.
        text.fontSize = 48;
        Build();
        Assert.Equal(WidthOf("继续前进", 48), text.rectTransform.rect.width, 3);
    }

    [Fact]
    public void ChangingPropertiesRebuildsTheMesh()
    {
        var text = NewText("ab", 20);
        Build();
        // Four vertices per glyph: 8 for two letters, 12 for three.
        Assert.Equal(8, text.MeshVertices.Count);

        text.text = "abc";
        Build();
        Assert.Equal(12, text.MeshVertices.Count);

        text.color = new Color(1, 0, 0, 0.5f);
        Build();
        Assert.All(text.MeshVertices, v => Assert.Equal((Color32)new Color(1, 0, 0, 0.5f), v.color));

        text.fontStyle = FontStyle.Italic;
        Build();
        // Compares two vertices of the first glyph's quad, reading 1 as the top and 0 as the
        // bottom of the same side; upright, they would share one x.
        Assert.True(text.MeshVertices[1].position.X > text.MeshVertices[0].position.X, "italic tops lean right");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(999, 300)]
    public void OutOfRangeSizesAreClampedWithAWarning(int asked, int used)
    {
        // Opened before the setter runs, so that its warning is captured.
        using var log = new LogCapture();
        var text = NewText("a");
        text.fontSize = asked;
        Assert.Equal(used, text.fontSize);
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("fontSize"));
    }

    [Fact]
    public void BadEnumValuesAndSpacingAreIgnoredWithAWarning()
    {
        using var log = new LogCapture();
        var text = NewText("a");
        text.alignment = (TextAnchor)42;
        text.lineSpacing = float.NaN;
        // A rejected value leaves the property as it was, here at its default.
        Assert.Equal(TextAnchor.UpperLeft, text.alignment);
        Assert.Equal(1f, text.lineSpacing);
        // Exactly one warning per bad assignment, so creating the text may not log any.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
    }
}
