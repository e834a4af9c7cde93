/*
 * Prints the default font's glyphs, line metrics and generator counts to the console for reading
 * by eye. It asserts nothing, so it fails only when a call throws. Build has to run before the
 * generator's counts are read.
 */
using Engine.UI;
namespace Engine.Tests.UIText;
public class ScratchTests : TextTestBase
{
    [Fact]
    public void Print()
    {
        var f = Font.Default;
        Console.WriteLine(string.Join(",", f.fontNames));
        foreach (var c in "选择，。A \uFFFF")
        {
            var g = f.GetGlyph(c, 20, false);
            Console.WriteLine($"{c} {g}");
        }
        Console.WriteLine(f.GetLineMetrics(20));
        var t = NewText("选择你的命运：继续前进", 32, 600, 100);
        Build();
        Console.WriteLine($"verts {t.cachedTextGenerator.verts.Count} glyphs {t.cachedTextGenerator.glyphs.Count} lines {t.cachedTextGenerator.lineCount} atlas {f.texture.width}");
        foreach (var g in t.cachedTextGenerator.glyphs) Console.WriteLine(g + " nonzero " + AtlasAlpha(f.texture, g).Count(a => a > 0));
    }
}
