using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen-point queries for rectangles on screen-space overlay canvases, where world units are screen
/// pixels (origin bottom-left, y up). The camera argument exists for callers written against camera
/// canvases; overlay canvases pass null and any camera is ignored.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under <paramref name="screenPoint"/>, in the rectangle's local space.
    /// False when the rectangle is missing or seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        rect.Validate();
        // The overlay looks along +z: intersect that line through the screen point with the rectangle's plane.
        var origin = rect.TransformPoint(Vector3.Zero);
        var normal = Vector3.Cross(rect.TransformPoint(Vector3.UnitX) - origin, rect.TransformPoint(Vector3.UnitY) - origin);
        if (MathF.Abs(normal.Z) < 1e-6f * MathF.Max(1f, normal.Length())) return false;
        var z = origin.Z - (normal.X * (screenPoint.X - origin.X) + normal.Y * (screenPoint.Y - origin.Y)) / normal.Z;
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, z));
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> falls inside the rectangle as it appears on screen.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, object? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect!.rect.Contains(local);
}
