namespace Engine.Tweening;

/// <summary>Easing curves: how a tween's progress maps to the share of the change applied.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuint,
    OutQuint,
    InOutQuint,
    /// <summary>Pulls back below the start before going; the overshoot sets how far.</summary>
    InBack,
    /// <summary>Goes past the end and settles back; the overshoot sets how far.</summary>
    OutBack,
    InOutBack,
}

internal static class EaseCurves
{
    /// <summary>The usual back overshoot: about 10 % past the end for an out-back curve.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Eased share for progress <paramref name="t"/> in 0..1; exactly 0 at 0 and 1 at 1 for every curve.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        double x = t;
        double s = overshoot;
        var value = ease switch
        {
            Ease.Linear => x,
            Ease.InSine => 1 - Math.Cos(x * Math.PI / 2),
            Ease.OutSine => Math.Sin(x * Math.PI / 2),
            Ease.InOutSine => (1 - Math.Cos(x * Math.PI)) / 2,
            Ease.InQuad => x * x,
            Ease.OutQuad => 1 - (1 - x) * (1 - x),
            Ease.InOutQuad => x < 0.5 ? 2 * x * x : 1 - Math.Pow(2 - 2 * x, 2) / 2,
            Ease.InCubic => x * x * x,
            Ease.OutCubic => 1 - Math.Pow(1 - x, 3),
            Ease.InOutCubic => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(2 - 2 * x, 3) / 2,
            Ease.InQuint => Math.Pow(x, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - x, 5),
            Ease.InOutQuint => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(2 - 2 * x, 5) / 2,
            Ease.InBack => x * x * ((s + 1) * x - s),
            Ease.OutBack => 1 + (x - 1) * (x - 1) * ((s + 1) * (x - 1) + s),
            Ease.InOutBack => InOutBack(x, s * 1.525),
            _ => 1 - (1 - x) * (1 - x),
        };
        return (float)value;
    }

    // Each half is a back curve squeezed into half the time, so the dip and the overshoot are mirror images.
    private static double InOutBack(double x, double s)
    {
        if (x < 0.5)
        {
            var u = 2 * x;
            return u * u * ((s + 1) * u - s) / 2;
        }
        var v = 2 * x - 2;
        return (v * v * ((s + 1) * v + s) + 2) / 2;
    }

    public static bool IsDefined(Ease ease) => ease >= Ease.Linear && ease <= Ease.InOutBack;
}
