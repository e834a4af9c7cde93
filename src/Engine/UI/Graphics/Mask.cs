using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to the shape of the graphic on its own object: the graphic is drawn into
/// the stencil buffer (pixels with alpha above zero count), the descendants draw only where it was drawn,
/// and afterwards the stencil is restored. Masks nest: inner ones clip within outer ones. With
/// <see cref="showMaskGraphic"/> false the graphic itself is invisible but still shapes the mask.
/// Needs an enabled graphic on the same object; without one the descendants draw unmasked.
/// Ray casts on the descendants outside its rect are rejected.
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>False keeps the graphic out of the colour buffer; it still shapes the mask.</summary>
    public bool showMaskGraphic { get; set; } = true;

    /// <summary>The graphic on this object that shapes the mask.</summary>
    public Graphic? graphic => IsAlive ? gameObject.GetComponent<Graphic>() : null;

    /// <summary>True when the mask is in effect: active, with an enabled graphic.</summary>
    public bool MaskEnabled() => IsAlive && isActiveAndEnabled && graphic is { enabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);
}
