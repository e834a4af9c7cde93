using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.UIGraphics;

/// <summary>Builds images on a 1280x720 root canvas and reads their meshes and render lists.</summary>
public abstract class UIGraphicsTestBase : UITestBase
{
    protected static T Add<T>(string name, Transform parent, Vector2 size, Vector2 position = default) where T : Component, new()
    {
        var rt = NewCentered(name, parent, size, position);
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>A readable texture of the given size with every pixel from <paramref name="pixel"/>(x, y).</summary>
    protected static Texture2D NewTexture(int width, int height, Func<int, int, Color32> pixel)
    {
        var tex = new Texture2D(width, height) { name = "tex" };
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = pixel(x, y);
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    protected static Sprite NewSprite(int width, int height, Vector4 border = default, float pixelsPerUnit = 100f, Texture2D? texture = null,
        Rect? rect = null)
    {
        texture ??= NewTexture(width, height, (_, _) => new Color32(255, 255, 255, 255));
        return Sprite.Create(texture, rect ?? new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit, 0, SpriteMeshType.FullRect, border)!;
    }

    protected static (IReadOnlyList<UIVertex> Vertices, IReadOnlyList<int> Indices) MeshOf(Graphic g)
    {
        g.UpdateMeshIfDirty();
        return (g.MeshVertices, g.MeshIndices);
    }

    /// <summary>True when some triangle of the mesh contains <paramref name="p"/> (edges count).</summary>
    protected static bool Covers(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices, Vector2 p)
    {
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = vertices[indices[i]].position;
            var b = vertices[indices[i + 1]].position;
            var c = vertices[indices[i + 2]].position;
            if (InTriangle(p, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y))) return true;
        }
        return false;
    }

    protected static bool Covers(Graphic g, Vector2 p)
    {
        var (v, i) = MeshOf(g);
        return Covers(v, i, p);
    }

    /// <summary>Area covered by the mesh's triangles (they must not overlap for this to be the covered area).</summary>
    protected static float Area(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        var total = 0f;
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = vertices[indices[i]].position;
            var b = vertices[indices[i + 1]].position;
            var c = vertices[indices[i + 2]].position;
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return total;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        const float eps = 1e-4f;
        var hasNeg = d1 < -eps || d2 < -eps || d3 < -eps;
        var hasPos = d1 > eps || d2 > eps || d3 > eps;
        return !(hasNeg && hasPos);
    }

    /// <summary>The screen-space point at fraction (fx, fy) of the graphic's rect.</summary>
    protected static Vector2 ScreenAt(Graphic g, float fx, float fy)
    {
        var r = g.rectTransform.rect;
        var w = g.rectTransform.TransformPoint(new Vector3(r.xMin + r.width * fx, r.yMin + r.height * fy, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The local-space point at fraction (fx, fy) of the graphic's rect.</summary>
    protected static Vector2 LocalAt(Graphic g, float fx, float fy)
    {
        var r = g.rectTransform.rect;
        return new Vector2(r.xMin + r.width * fx, r.yMin + r.height * fy);
    }
}
