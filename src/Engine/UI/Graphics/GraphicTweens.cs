using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of graphics; each has the graphic as its target, so <c>DOKill</c> on it stops them.</summary>
public static class GraphicTweens
{
    /// <summary>Tweens <see cref="Graphic.color"/>, alpha included.</summary>
    public static Tweener DOColor(this Graphic graphic, Color endValue, float duration)
    {
        if (!Tweens.CheckLive(graphic, nameof(DOColor), "graphic") || !IsFinite(endValue, nameof(DOColor))) return Tweens.Inert();
        return Tweens.To(() => graphic.color, c => graphic.color = c, endValue, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the alpha of <see cref="Graphic.color"/>; the colour channels stay whatever they are at each step.</summary>
    public static Tweener DOFade(this Graphic graphic, float endValue, float duration)
    {
        if (!Tweens.CheckLive(graphic, nameof(DOFade), "graphic") || !IsFinite(endValue, nameof(DOFade))) return Tweens.Inert();
        return Tweens.To(() => graphic.color.a, a => graphic.color = graphic.color with { a = a }, endValue, duration).SetTarget(graphic);
    }

    /// <summary>Tweens <see cref="Image.fillAmount"/>, which stays within 0..1 even on overshooting curves.</summary>
    public static Tweener DOFillAmount(this Image image, float endValue, float duration)
    {
        if (!Tweens.CheckLive(image, nameof(DOFillAmount), "image") || !IsFinite(endValue, nameof(DOFillAmount))) return Tweens.Inert();
        return Tweens.To(() => image.fillAmount, v => image.fillAmount = v, Math.Clamp(endValue, 0f, 1f), duration).SetTarget(image);
    }

    private static bool IsFinite(Color c, string operation) =>
        IsFinite(c.r, operation) && IsFinite(c.g, operation) && IsFinite(c.b, operation) && IsFinite(c.a, operation);

    // Checked once here rather than by the setter on every frame.
    private static bool IsFinite(float value, string operation)
    {
        if (float.IsFinite(value)) return true;
        PlatformLog.LogWarning($"[Tween] {operation} to {value} is not valid; nothing is animated");
        return false;
    }
}
