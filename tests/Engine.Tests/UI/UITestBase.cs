/*
 * Builds UI rectangles under a canvas on a 1280x720 screen, then measures and compares them. A
 * derived test gets a canvas from NewCanvas, hangs rectangles under its transform with NewRect or
 * NewCentered, reads positions back through WorldCorners or Box and checks them with the
 * AssertNear overloads. The screen size is static state shared between tests, so the constructor
 * sets it and Dispose puts the default back.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh host on a 1280x720 screen, with helpers to build rectangles under a root canvas.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected UITestBase() => Screen.SetSize(1280, 720);

    public override void Dispose()
    {
        base.Dispose();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Where the anchors differ, sizeDelta is added to the span between them: anchors 0 to 1 with a
    /// delta of -40 give the parent's width minus 40.
    /// </summary>
    protected static RectTransform NewRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        // Parented before the layout values are written, because anchors are fractions of the
        // parent's rectangle.
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A rectangle anchored at its parent's centre, pivot in the middle.</summary>
    protected static RectTransform NewCentered(string name, Transform parent, Vector2 size, Vector2 position = default) =>
        NewRect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    protected static Vector3[] WorldCorners(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Left, top, width, height of <paramref name="child"/> measured from <paramref name="frame"/>'s top-left corner, y down.</summary>
    protected static Vector4 Box(RectTransform child, RectTransform frame)
    {
        // Corner 0 is bottom left, 1 top left and 2 top right, with y up. The top offset is
        // therefore frame minus child: tops at 400 and 370 give 30.
        var c = WorldCorners(child);
        var f = WorldCorners(frame);
        return new Vector4(c[1].X - f[1].X, f[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    /// <summary>
    /// The tolerance bounds the distance between the two points, not each component, and a NaN
    /// fails because the comparison is false.
    /// </summary>
    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static Vector2 V(float x, float y) => new(x, y);
}
