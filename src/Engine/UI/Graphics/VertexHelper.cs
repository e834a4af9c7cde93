/*
 * Buffers a mesh as two lists: vertices, and triangles stored as runs of three indices into the
 * vertex list. Triangles name vertices by their position in that list, so the vertices must be
 * added before the triangles that use them. A bad index or a short quad is logged and dropped
 * instead of thrown, which leaves the rest of the mesh usable.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Collects the vertices and triangles a graphic builds in <see cref="Graphic.OnPopulateMesh"/>.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    /// <summary>
    /// These are the live lists, not copies: a later Clear empties them for whoever holds them.
    /// </summary>
    internal List<UIVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    /// <summary>Adds a triangle of existing vertices; out-of-range indices are refused with an error.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _vertices.Count;
        // The cast turns a negative index into a huge number, so one comparison covers both ends:
        // with 4 vertices, -1 fails just as 4 does.
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            PlatformLog.LogError($"[VertexHelper] triangle ({a}, {b}, {c}) refers past the {n} vertices");
            return;
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (clockwise from bottom-left) and the two triangles that fill them.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        if (quad is not { Length: >= 4 })
        {
            PlatformLog.LogError("[VertexHelper] AddUIVertexQuad needs 4 vertices");
            return;
        }
        // Read before adding, so the triangles point at the new vertices: with 8 already present
        // they are (8, 9, 10) and (10, 11, 8).
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex v, int i)
    {
        // On a bad index the caller's vertex keeps its old value.
        if (!InRange(i, nameof(PopulateUIVertex))) return;
        v = _vertices[i];
    }

    public void SetUIVertex(UIVertex v, int i)
    {
        if (!InRange(i, nameof(SetUIVertex))) return;
        _vertices[i] = v;
    }

    private bool InRange(int i, string what)
    {
        if ((uint)i < (uint)_vertices.Count) return true;
        PlatformLog.LogError($"[VertexHelper] {what}: vertex {i} is outside 0..{_vertices.Count - 1}");
        return false;
    }
}
