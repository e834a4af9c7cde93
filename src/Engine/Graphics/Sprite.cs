using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>The mesh a sprite is drawn with; every sprite here is drawn as its full rectangle.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}

/// <summary>
/// A rectangle of a texture with a pivot, a scale (pixels per world unit) and nine-slice borders.
/// All sizes are in texture pixels, with y up from the texture's bottom row.
/// </summary>
public sealed class Sprite : EngineObject
{
    private readonly Texture2D _texture;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        _texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>The texture drawn from; null once it is destroyed.</summary>
    public Texture2D? texture => _texture.OrNull();

    /// <summary>The area of the texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The area actually sampled; the same as <see cref="rect"/>, as sprites are never packed or trimmed here.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in PIXELS from the rect's bottom-left corner (Create takes it normalised).</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: (left, bottom, right, top).</summary>
    public Vector4 border { get; }

    /// <summary>
    /// A sprite over <paramref name="rect"/> (pixels) of the texture. <paramref name="pivot"/> is normalised
    /// to the rect ((0.5, 0.5) is its centre); <paramref name="border"/> is (left, bottom, right, top) in pixels.
    /// <paramref name="extrude"/> and <paramref name="meshType"/> are accepted for callers' sake: sprites are
    /// always drawn as their full rectangle. Bad arguments log an error and give null.
    /// </summary>
    public static Sprite? Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.FullRect, Vector4 border = default)
    {
        _ = extrude;
        _ = meshType;
        if (texture is null || !texture.IsLive())
        {
            PlatformLog.LogError($"Sprite.Create: the texture is {(texture is null ? "missing" : "destroyed")}");
            return null;
        }
        const float slack = 0.001f;
        if (!(rect.width > 0 && rect.height > 0) || !float.IsFinite(rect.x) || !float.IsFinite(rect.y)
            || rect.x < -slack || rect.y < -slack || rect.xMax > texture.width + slack || rect.yMax > texture.height + slack)
        {
            PlatformLog.LogError($"Sprite.Create: rect {rect} is empty or outside the {texture.width}x{texture.height} texture '{texture.name}'");
            return null;
        }
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            PlatformLog.LogError($"Sprite.Create: pixels per unit must be positive, got {pixelsPerUnit}");
            return null;
        }
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            PlatformLog.LogError($"Sprite.Create: pivot {pivot} is not a number");
            return null;
        }

        var fitted = FitBorder(border, rect);
        if (fitted != border)
            PlatformLog.LogWarning($"Sprite.Create: border {border} does not fit rect {rect}; using {fitted}");

        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, fitted)
        {
            name = texture.name,
        };
    }

    /// <summary>The sprite's rect in texture UVs: (xMin, yMin, xMax, yMax), 0..1 with v up.</summary>
    public Vector4 GetOuterUV() => ToUV(rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>The rect inside the nine-slice borders in texture UVs: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 GetInnerUV() =>
        ToUV(rect.xMin + border.X, rect.yMin + border.Y, rect.xMax - border.Z, rect.yMax - border.W);

    private Vector4 ToUV(float xMin, float yMin, float xMax, float yMax)
    {
        var tex = texture;
        if (tex is null) return Vector4.Zero;
        return new Vector4(xMin / tex.width, yMin / tex.height, xMax / tex.width, yMax / tex.height);
    }

    // Borders are never negative, and each opposite pair fits within the rect.
    private static Vector4 FitBorder(Vector4 border, Rect rect)
    {
        static float Finite(float v) => float.IsFinite(v) ? Math.Max(0f, v) : 0f;
        float left = Math.Min(Finite(border.X), rect.width), bottom = Math.Min(Finite(border.Y), rect.height);
        float right = Math.Min(Finite(border.Z), rect.width - left), top = Math.Min(Finite(border.W), rect.height - bottom);
        return new Vector4(left, bottom, right, top);
    }
}
