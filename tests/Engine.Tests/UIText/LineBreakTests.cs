using Engine.UI;

namespace Engine.Tests.UIText;

public class LineBreakTests : TextTestBase
{
    // Each case wraps `text` at the width of `fitting` (plus half a pixel) and expects the lines, joined by '|'.
    [Theory]
    [InlineData("aaa bbb ccc", "aaa bbb", "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", "bbb", "aaa|bbb|ccc")]
    [InlineData("aaa     bbb", "bbb", "aaa|bbb")]                 // spaces hang past the edge
    [InlineData("aaa bbb", "aaa b", "aaa|bbb")]                   // words are not split while a space allows a break
    [InlineData("abcdefghij", "abcde", "abcde|fghij")]            // a word longer than the line breaks between letters
    [InlineData("aaa\nbbb ccc", "aaa bbb ccc", "aaa|bbb ccc")]    // explicit line break
    [InlineData("aaa\n\nbbb", "aaa bbb ccc", "aaa||bbb")]         // an empty line keeps its place
    [InlineData("aaa\r\nbbb", "aaa bbb ccc", "aaa|bbb")]
    [InlineData("aaa\n", "aaa bbb ccc", "aaa|")]
    [InlineData("选择你的命运", "选择你", "选择你|的命运")]         // CJK breaks between any two characters
    [InlineData("选择你，的命运", "选择你", "选择|你，的|命运")]     // no line starts with a comma: a character moves down with it
    [InlineData("继续前进。", "继续前进", "继续前|进。")]
    [InlineData("他说「继续」", "他说「", "他说|「继|续」")]         // no line ends with an opening bracket or starts with a closing one
    [InlineData("你！", "你", "你！")]                             // nothing can move down: the mark hangs
    [InlineData("Hello 世界你好", "Hello 世界", "Hello 世界|你好")]
    [InlineData("go走吧", "go走", "go走|吧")]
    [InlineData("好好ok。", "好好ok", "好好|ok。")]                 // a Latin word is kept whole with its full stop
    public void WrapsAtWordsAndBetweenChineseCharacters(string text, string fitting, string expected)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(WidthOf(fitting) + 0.5f));
        Assert.Equal(expected, LineTexts(generator, text));
    }

    [Theory]
    [InlineData(HorizontalWrapMode.Overflow, "aaa bbb ccc")]
    [InlineData(HorizontalWrapMode.Wrap, "aaa|bbb|ccc")]
    public void OverflowKeepsLinesWhole(HorizontalWrapMode mode, string expected)
    {
        var generator = new TextGenerator();
        generator.Populate("aaa bbb ccc", Settings(WidthOf("bbb") + 0.5f) with { horizontalOverflow = mode });
        Assert.Equal(expected, LineTexts(generator, "aaa bbb ccc"));
    }

    [Fact]
    public void NoWrappedLineIsWiderThanTheRectOrStartsWithClosingPunctuation()
    {
        const string text = "你好，世界！这是一个很长的句子，用来检查换行：每一行都不能以标点开头。「引号」也要正确处理？当然！";
        foreach (var chars in new[] { 3, 4, 5, 7, 9 })
        {
            var width = WidthOf(new string('字', chars)) + 0.5f;
            var generator = new TextGenerator();
            generator.Populate(text, Settings(width));
            Assert.Equal(text, string.Concat(generator.lines.Select(l => text[l.startCharIdx..l.endCharIdx])));
            foreach (var line in generator.lines)
            {
                var content = text[line.startCharIdx..line.endCharIdx];
                Assert.DoesNotContain(content[0], "，。！？、；：」』）");
                Assert.DoesNotContain(content[^1], "「『（");
                // Only a hanging mark may pass the edge.
                var hangs = "，。！？、；：」』）".Contains(content[^1]);
                Assert.True(line.width <= width + (hangs ? WidthOf("，") : 0), $"'{content}' is {line.width} wide at {width}");
            }
        }
    }

    [Fact]
    public void RichTextMarkupDoesNotTakeSpaceOnTheLine()
    {
        const string plain = "aaa bbb ccc";
        const string marked = "aaa <color=red>bbb</color> ccc";
        var generator = new TextGenerator();
        generator.Populate(marked, Settings(WidthOf("aaa bbb") + 0.5f));
        Assert.Equal("aaa <color=red>bbb|ccc", LineTexts(generator, marked));
        Assert.Equal(WidthOf("aaa bbb"), generator.lines[0].width, 3);
        Assert.Equal(WidthOf(plain), WidthOf(marked), 3);
    }
}
