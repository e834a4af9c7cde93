using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI components; each has the component as its target, so <c>DOKill</c> on it stops them.</summary>
public static class UITweens
{
    // DOColor and DOFade for images and texts belong next to the graphic types, in the UI graphics code.

    /// <summary>Fades the group's alpha, which stays within 0..1 even on overshooting curves.</summary>
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration)
    {
        if (!Tweens.CheckLive(group, nameof(DOFade), "canvas group") || !IsFinite(endValue, nameof(DOFade))) return Tweens.Inert();
        return Tweens.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);
    }

    public static Tweener DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration)
    {
        if (!CanMove(rect, endValue, nameof(DOAnchorPos))) return Tweens.Inert();
        return Tweens.To(() => rect.anchoredPosition, p => rect.anchoredPosition = p, endValue, duration).SetTarget(rect);
    }

    /// <summary>Moves only x; y stays whatever it is at each step, so other code may move it meanwhile.</summary>
    public static Tweener DOAnchorPosX(this RectTransform rect, float endValue, float duration)
    {
        if (!CanMove(rect, new Vector2(endValue, 0), nameof(DOAnchorPosX))) return Tweens.Inert();
        return Tweens.To(() => rect.anchoredPosition.X, x => rect.anchoredPosition = rect.anchoredPosition with { X = x }, endValue, duration)
            .SetTarget(rect);
    }

    /// <summary>Moves only y; x stays whatever it is at each step.</summary>
    public static Tweener DOAnchorPosY(this RectTransform rect, float endValue, float duration)
    {
        if (!CanMove(rect, new Vector2(0, endValue), nameof(DOAnchorPosY))) return Tweens.Inert();
        return Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = rect.anchoredPosition with { Y = y }, endValue, duration)
            .SetTarget(rect);
    }

    public static Tweener DOSizeDelta(this RectTransform rect, Vector2 endValue, float duration)
    {
        if (!CanMove(rect, endValue, nameof(DOSizeDelta))) return Tweens.Inert();
        return Tweens.To(() => rect.sizeDelta, s => rect.sizeDelta = s, endValue, duration).SetTarget(rect);
    }

    private static bool CanMove(RectTransform? rect, Vector2 endValue, string operation) =>
        Tweens.CheckLive(rect, operation, "rect transform") && IsFinite(endValue.X, operation) && IsFinite(endValue.Y, operation);

    // Checked once here: the setters would reject a non-finite value with a warning on every frame.
    private static bool IsFinite(float value, string operation)
    {
        if (float.IsFinite(value)) return true;
        PlatformLog.LogWarning($"[Tween] {operation} to {value} is not valid; nothing is animated");
        return false;
    }
}
