/*
 * Checks the vertices and indices that Shadow and Outline leave in a graphic's mesh. The tests put
 * a graphic under the base class's root canvas, add or change an effect, and call Build before
 * reading the mesh, because changes reach it in that pass. The expected mesh is one whole copy of
 * the plain graphic per offset, followed by the graphic itself.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UIText;

public class TextEffectTests : TextTestBase
{
    /// <summary>
    /// The offsets must agree with the effectDistance of (2, -3) set in the test: a shadow uses it
    /// as it is, an outline takes all four sign combinations.
    /// </summary>
    public static TheoryData<string, Vector2[]> Effects => new()
    {
        { "shadow", new[] { new Vector2(2, -3) } },
        { "outline", new[] { new Vector2(2, -3), new Vector2(2, 3), new Vector2(-2, -3), new Vector2(-2, 3) } },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAddTintedOffsetCopiesBeneathTheGlyphs(string kind, Vector2[] offsets)
    {
        var text = NewText("选择A", 24);
        text.color = new Color(1, 1, 1, 0.5f);
        Build();
        // Copied into arrays, so the rebuilds below cannot change the reference.
        var plain = text.MeshVertices.ToArray();
        var plainIndices = text.MeshIndices.ToArray();

        Shadow effect = kind == "outline" ? text.gameObject.AddComponent<Outline>() : text.gameObject.AddComponent<Shadow>();
        effect.effectColor = new Color(0, 0, 1, 0.8f);
        effect.effectDistance = new Vector2(2, -3);
        Build();

        var verts = text.MeshVertices;
        var n = plain.Length;
        Assert.Equal(n * (offsets.Length + 1), verts.Count);
        Assert.Equal(plainIndices.Length * (offsets.Length + 1), text.MeshIndices.Count);

        // The copies come first, so they draw beneath; the original glyphs end the mesh unchanged.
        Assert.Equal(plain, verts.Skip(n * offsets.Length));
        var copies = Enumerable.Range(0, offsets.Length).Select(c => verts.Skip(c * n).Take(n).ToArray()).ToList();
        foreach (var offset in offsets)
        {
            // Copies are found by the position of their first vertex, so their order does not
            // matter, but exactly one must sit at each offset.
            var copy = Assert.Single(copies, c => Vector3.Distance(c[0].position, plain[0].position + new Vector3(offset, 0)) < 1e-3f);
            for (var i = 0; i < n; i++)
            {
                Assert.Equal(plain[i].position + new Vector3(offset, 0), copy[i].position);
                Assert.Equal(plain[i].uv0, copy[i].uv0);
                // Effect colour, its alpha scaled by the glyph's own.
                Assert.Equal(new Color32(0, 0, 255, (byte)(((Color32)effect.effectColor).a * plain[i].color.a / 255)), copy[i].color);
            }
        }
        // The original's indices move past the copies: three glyphs make 12 vertices, so the shift
        // is 12 for a shadow and 48 for an outline.
        Assert.Equal(plainIndices.Select(i => i + n * offsets.Length), text.MeshIndices.Skip(plainIndices.Length * offsets.Length));

        effect.enabled = false;
        Build();
        Assert.Equal(plain, text.MeshVertices);
    }

    [Fact]
    public void ChangingAnEffectRebuildsTheMesh()
    {
        var text = NewText("阴影", 24);
        var shadow = text.gameObject.AddComponent<Shadow>();
        Build();
        // Half the mesh is the shadow, so n is the first vertex of the original glyphs and vertex
        // 0 its shadowed twin.
        var n = text.MeshVertices.Count / 2;
        Assert.Equal(text.MeshVertices[n].position + new Vector3(1, -1, 0), text.MeshVertices[0].position);
        Assert.Equal(new Color32(0, 0, 0, 128), text.MeshVertices[0].color);

        shadow.effectDistance = new Vector2(-4, 5);
        shadow.useGraphicAlpha = false;
        shadow.effectColor = new Color(1, 0, 0, 1);
        Build();
        Assert.Equal(text.MeshVertices[n].position + new Vector3(-4, 5, 0), text.MeshVertices[0].position);
        Assert.Equal(new Color32(255, 0, 0, 255), text.MeshVertices[0].color);
    }

    [Fact]
    public void EffectsWorkOnImagesToo()
    {
        var rt = NewCentered("Image", Root.transform, new Vector2(50, 20));
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Outline>();
        Build();
        // Four corners of one quad, times four outline copies plus the original.
        Assert.Equal(20, rt.GetComponent<Image>()!.MeshVertices.Count);
    }
}
