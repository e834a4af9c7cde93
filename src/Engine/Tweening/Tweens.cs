using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Entry point of the tween engine: tweens of any value through a getter and a setter, sequences, and
/// killing by target. Bad arguments are logged and give an inert tween, already dead, so that chained
/// settings and waits still work and nothing moves.
/// </summary>
public static class Tweens
{
    /// <summary>The curve a tween uses unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        var start = 0f;
        return Start(duration, () => { start = getter(); return true; }, e => setter(Lerp(start, endValue, e)));
    }

    /// <summary>Counts an integer; each step writes the nearest whole value (halves to even).</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        var start = 0;
        return Start(duration, () => { start = getter(); return true; },
            e => setter((int)Math.Round(start * (1.0 - e) + endValue * (double)e)));
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        var start = Vector2.Zero;
        return Start(duration, () => { start = getter(); return true; }, e => setter(start * (1 - e) + endValue * e));
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        var start = Vector3.Zero;
        return Start(duration, () => { start = getter(); return true; }, e => setter(start * (1 - e) + endValue * e));
    }

    /// <summary>Each channel, alpha included; overshooting curves may leave 0..1 on the way.</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        var start = default(Color);
        return Start(duration, () => { start = getter(); return true; }, e => setter(Lerp(start, endValue, e)));
    }

    /// <summary>An empty sequence, playing; fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        TweenManager.Current.Add(sequence);
        return sequence;
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>, those inside sequences too (the sequences go on). Returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    /// <summary>Kills every running tween; without <paramref name="complete"/> values stay where they are and no completion runs.</summary>
    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    public static bool IsTweening(object? target) => TweenManager.Current.IsTweening(target);

    // ---- shared by the shortcuts ----

    internal static Tweener Start(float duration, Func<bool> capture, Action<float> write, Ease ease = DefaultEase)
    {
        var tween = new Tweener(CheckDuration(duration), capture, write, ease);
        TweenManager.Current.Add(tween);
        return tween;
    }

    /// <summary>A tween that is dead from the start: what bad input gets.</summary>
    internal static Tweener Inert()
    {
        var tween = new Tweener(0, static () => false, static _ => { });
        tween.Die();
        return tween;
    }

    private static double CheckDuration(float duration)
    {
        if (duration >= 0 && !float.IsInfinity(duration)) return Tween.Seconds(duration);
        PlatformLog.LogWarning($"[Tween] duration {duration} is not valid; using 0");
        return 0;
    }

    private static bool CheckAccessors(object? getter, object? setter, string operation)
    {
        if (getter != null && setter != null) return true;
        PlatformLog.LogError($"[Tween] {operation} needs both a getter and a setter; nothing is animated");
        return false;
    }

    // Weighted so that the ends are exact: 0 gives the start and 1 the end, bit for bit.
    internal static float Lerp(float a, float b, float t) => a * (1 - t) + b * t;

    private static Color Lerp(Color a, Color b, float t) =>
        new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));
}
