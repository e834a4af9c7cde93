using System.Numerics;

namespace Engine.UI;

/// <summary>How a draw uses the stencil buffer, which holds the nesting depth of the masks drawn so far.</summary>
public enum StencilOp
{
    /// <summary>No stencil test.</summary>
    None = 0,
    /// <summary>A mask's own graphic: where the stencil equals ref - 1, raise it to ref.</summary>
    Write = 1,
    /// <summary>Draws where the stencil equals ref (inside every mask above).</summary>
    Test = 2,
    /// <summary>Draws where the stencil differs from ref (outside the nearest mask).</summary>
    TestNotEqual = 3,
    /// <summary>A mask's graphic again after its children, colour off: where the stencil equals ref, lower it to ref - 1.</summary>
    Pop = 4,
}

/// <summary>
/// Walks one drawing canvas in draw order (pre-order, siblings in order), skipping inactive objects and
/// nested canvases with override sorting (they are drawn on their own), and reports each drawn graphic
/// with its mask state. A <see cref="Mask"/> reports its graphic as a stencil write before its children
/// and as a pop after them.
/// </summary>
internal static class CanvasWalker
{
    /// <summary>Stencil values are 8 bits; deeper masks are drawn as if at this depth.</summary>
    public const int MaxStencilDepth = 255;

    public readonly struct Entry
    {
        public Entry(Graphic graphic, Canvas canvas, Matrix4x4 world, StencilOp stencil, int stencilRef, Rect? clip, bool colorWrite)
        {
            Graphic = graphic;
            Canvas = canvas;
            World = world;
            Stencil = stencil;
            StencilRef = stencilRef;
            Clip = clip;
            ColorWrite = colorWrite;
        }

        public Graphic Graphic { get; }
        public Canvas Canvas { get; }
        /// <summary>Local rect space to world (screen pixels), row-vector convention.</summary>
        public Matrix4x4 World { get; }
        public StencilOp Stencil { get; }
        public int StencilRef { get; }
        /// <summary>Screen-pixel clip rectangle from the enclosing <see cref="RectMask2D"/>s; null for none.</summary>
        public Rect? Clip { get; }
        public bool ColorWrite { get; }
    }

    public delegate void Visitor(in Entry entry);

    public static void Walk(Canvas canvas, Visitor visit)
    {
        if (!canvas.IsAlive || !canvas.isActiveAndEnabled) return;
        var t = canvas.transform;
        var parentWorld = t.parent is { } p && !p.IsDestroyed ? WorldMatrix(p) : Matrix4x4.Identity;
        Visit(t, canvas, parentWorld, 0, null, visit);
    }

    public static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    public static Matrix4x4 WorldMatrix(Transform t)
    {
        var m = LocalMatrix(t);
        for (var p = t.parent; p != null && !p.IsDestroyed; p = p.parent) m *= LocalMatrix(p);
        return m;
    }

    /// <summary>The screen-space bounding box of a rect transform's rectangle.</summary>
    public static Rect ScreenBounds(RectTransform rt, Matrix4x4 world)
    {
        var r = rt.rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), world);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), world);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), world);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), world);
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static void Visit(Transform t, Canvas drawCanvas, Matrix4x4 parentWorld, int stencilDepth, Rect? clip, Visitor visit)
    {
        if (t.IsDestroyed || !t.gameObject.activeInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        var inverter = false;
        foreach (var c in t.gameObject.ComponentList)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas nested when nested.enabled && nested.overrideSorting && !ReferenceEquals(nested, drawCanvas):
                    return;
                case Graphic g when graphic == null && g.enabled:
                    graphic = g;
                    break;
                case Mask m when mask == null && m.enabled:
                    mask = m;
                    break;
                case RectMask2D r when rectMask == null && r.enabled:
                    rectMask = r;
                    break;
                case MaskInverter { enabled: true }:
                    inverter = true;
                    break;
            }
        }

        var world = LocalMatrix(t) * parentWorld;
        if (rectMask != null && t is RectTransform rt)
        {
            var bounds = ScreenBounds(rt, world);
            clip = clip is { } outer ? Intersect(outer, bounds) : bounds;
        }

        var masking = mask != null && graphic != null && ReferenceEquals(mask.graphic, graphic);
        var innerDepth = masking ? Math.Min(stencilDepth + 1, MaxStencilDepth) : stencilDepth;
        if (graphic != null)
        {
            if (masking)
            {
                visit(new Entry(graphic, drawCanvas, world, StencilOp.Write, innerDepth, clip, mask!.showMaskGraphic));
            }
            else
            {
                var maskable = graphic is MaskableGraphic { maskable: true };
                var op = !maskable || stencilDepth == 0 ? StencilOp.None
                    : inverter || graphic is MaskableGraphic { stencilInverted: true } ? StencilOp.TestNotEqual : StencilOp.Test;
                visit(new Entry(graphic, drawCanvas, world, op, op == StencilOp.None ? 0 : stencilDepth, maskable ? clip : null, true));
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Visit(children[i], drawCanvas, world, innerDepth, clip, visit);

        if (masking) visit(new Entry(graphic!, drawCanvas, world, StencilOp.Pop, innerDepth, clip, false));
    }
}
