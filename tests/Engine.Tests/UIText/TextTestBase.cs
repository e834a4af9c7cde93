using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.UIText;

/// <summary>Texts under a root canvas, with helpers to read back their lines and meshes. Needs fonts-dejavu-core and fonts-droid-fallback.</summary>
public abstract class TextTestBase : UITestBase
{
    protected Canvas Root { get; } = NewCanvas();

    protected Text NewText(string content, int size = 20, float width = 400, float height = 200)
    {
        var rt = NewCentered("Text", Root.transform, new Vector2(width, height));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.text = content;
        return text;
    }

    /// <summary>Runs the layout and graphics pass, so meshes and generators are up to date.</summary>
    protected static void Build()
    {
        Canvas.ForceUpdateCanvases();
        CanvasUpdateRegistry.PerformUpdate();
    }

    protected static TextGenerationSettings Settings(float width, float height = 1000, int size = 20) => new()
    {
        fontSize = size,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0f, 1f),
    };

    /// <summary>The source text of each line, joined by '|'.</summary>
    protected static string LineTexts(TextGenerator generator, string source) =>
        string.Join("|", generator.lines.Select(l => source[l.startCharIdx..l.endCharIdx]));

    protected static float WidthOf(string s, int size = 20) => new TextGenerator().GetPreferredWidth(s, Settings(0, 0, size));

    /// <summary>Bounds (min x, min y, max x, max y) of a mesh's vertices.</summary>
    protected static Vector4 Bounds(IEnumerable<UIVertex> verts)
    {
        var list = verts.ToList();
        return new Vector4(list.Min(v => v.position.X), list.Min(v => v.position.Y), list.Max(v => v.position.X), list.Max(v => v.position.Y));
    }

    /// <summary>The alpha values of the atlas texels under a glyph's UV rectangle, rows bottom up.</summary>
    protected static byte[] AtlasAlpha(Texture2D atlas, TextGlyph glyph)
    {
        var x0 = (int)MathF.Round(glyph.uvRect.xMin * atlas.width);
        var y0 = (int)MathF.Round(glyph.uvRect.yMin * atlas.height);
        var x1 = (int)MathF.Round(glyph.uvRect.xMax * atlas.width);
        var y1 = (int)MathF.Round(glyph.uvRect.yMax * atlas.height);
        var pixels = atlas.GetPixels32();
        var result = new List<byte>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) result.Add(pixels[y * atlas.width + x].a);
        return result.ToArray();
    }
}
