using System.Numerics;

namespace Engine.UI;

/// <summary>One draw of a <see cref="CanvasRenderList"/>: a run of its indices with the state to draw them in.</summary>
public readonly record struct CanvasDrawItem(
    Graphic graphic,
    Canvas canvas,
    int indexStart,
    int indexCount,
    Texture? texture,
    Rect? clipRect,
    StencilOp stencilOp,
    int stencilRef,
    bool colorWrite);

/// <summary>
/// Everything the canvases draw this frame, back to front, without touching a GPU: for each canvas in
/// <see cref="Canvas.GetCanvasesInDrawOrder"/>, each drawn graphic's mesh in screen pixels (origin
/// bottom-left, y up) with its final straight-alpha colours (mesh colour × cross-fade colour, alpha × the
/// canvas groups' alpha), its texture (null draws white), the clip rectangle of its <see cref="RectMask2D"/>s
/// and its stencil use. A <see cref="Mask"/> adds a stencil write before its children and a pop after them.
/// </summary>
public sealed class CanvasRenderList
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private readonly List<CanvasDrawItem> _items = new();

    /// <summary>Screen-space vertices of every item.</summary>
    public IReadOnlyList<UIVertex> vertices => _vertices;

    /// <summary>Triangles, three indices each, into <see cref="vertices"/>.</summary>
    public IReadOnlyList<int> indices => _indices;

    public IReadOnlyList<CanvasDrawItem> items => _items;

    internal List<UIVertex> VertexList => _vertices;
    internal List<int> IndexList => _indices;

    /// <summary>Builds a list of the current state (rebuilding dirty meshes and numbering the graphics first).</summary>
    public static CanvasRenderList Capture()
    {
        var list = new CanvasRenderList();
        list.Build();
        return list;
    }

    /// <summary>Refills this list from the current state, reusing its buffers.</summary>
    public void Build()
    {
        _vertices.Clear();
        _indices.Clear();
        _items.Clear();
        var context = GraphicContext.Current;
        context.RebuildDirty();
        foreach (var g in context.Graphics) g.depth = -1;
        foreach (var canvas in Canvas.GetCanvasesInDrawOrder())
        {
            var index = 0;
            CanvasWalker.Walk(canvas, (in CanvasWalker.Entry e) =>
            {
                if (e.Stencil != StencilOp.Pop) e.Graphic.depth = index++;
                Add(e);
            });
        }
    }

    /// <summary>The items that draw <paramref name="graphic"/> (two for a mask: its write and its pop).</summary>
    public IEnumerable<CanvasDrawItem> ItemsFor(Graphic graphic) => _items.Where(i => ReferenceEquals(i.graphic, graphic));

    private void Add(in CanvasWalker.Entry e)
    {
        var g = e.Graphic;
        g.UpdateMeshIfDirty();
        var mesh = g.MeshVertices;
        var tris = g.MeshIndices;
        if (mesh.Count == 0 || tris.Count < 3) return;

        var fade = g.crossFadeColor;
        var alpha = fade.a * CanvasGroup.GetEffectiveAlpha(g.transform);
        var tint = new Vector4(fade.r, fade.g, fade.b, alpha);
        var first = _vertices.Count;
        foreach (var v in mesh)
        {
            var c = v.color;
            _vertices.Add(new UIVertex(
                Vector3.Transform(v.position, e.World),
                new Color32(Scale(c.r, tint.X), Scale(c.g, tint.Y), Scale(c.b, tint.Z), Scale(c.a, tint.W)),
                v.uv0));
        }
        var start = _indices.Count;
        var count = tris.Count - tris.Count % 3;
        for (var i = 0; i < count; i++) _indices.Add(first + tris[i]);
        _items.Add(new CanvasDrawItem(g, e.Canvas, start, count, g.mainTexture.OrNull(), e.Clip, e.Stencil, e.StencilRef, e.ColorWrite));
    }

    private static byte Scale(byte value, float factor) =>
        factor >= 1f ? value : (byte)Math.Round(value * Math.Clamp(factor, 0f, 1f), MidpointRounding.ToEven);
}
