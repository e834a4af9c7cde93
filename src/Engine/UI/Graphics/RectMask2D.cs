using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the graphics at and below it to its rectangle (its screen-space bounding box), without the
/// stencil buffer: the draws carry a clip rectangle, and nested ones intersect. Ray casts outside it
/// are rejected for the same graphics. Graphics with <see cref="MaskableGraphic.maskable"/> false ignore it.
/// </summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>The clip rectangle in screen pixels, as the renderer uses it.</summary>
    public Rect canvasRect => CanvasWalker.ScreenBounds(rectTransform, CanvasWalker.WorldMatrix(rectTransform));

    public bool IsRaycastLocationValid(Vector2 screenPoint) => !isActiveAndEnabled || canvasRect.Contains(screenPoint);
}
