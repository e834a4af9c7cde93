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
        return Start(duration, new LinearTrack<float>(getter, setter, endValue, Lerp, static (a, b) => a + b, static (a, b) => a - b));
    }

    /// <summary>Counts an integer; each step writes the nearest whole value (halves to even).</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        return Start(duration, new LinearTrack<int>(getter, setter, endValue,
            static (a, b, t) => (int)Math.Round(a * (1.0 - t) + b * t), static (a, b) => a + b, static (a, b) => a - b));
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        return Start(duration, new LinearTrack<Vector2>(getter, setter, endValue,
            static (a, b, t) => new Vector2(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t)), static (a, b) => a + b, static (a, b) => a - b));
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        return Start(duration, new LinearTrack<Vector3>(getter, setter, endValue,
            static (a, b, t) => new Vector3(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t)),
            static (a, b) => a + b, static (a, b) => a - b));
    }

    /// <summary>Each channel, alpha included; overshooting curves may leave 0..1 on the way.</summary>
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        if (!CheckAccessors(getter, setter, nameof(To))) return Inert();
        return Start(duration, new LinearTrack<Color>(getter, setter, endValue,
            static (a, b, t) => new Color(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t)),
            static (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
            static (a, b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a)));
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

    /// <summary>
    /// Pauses the running tweens and sequences whose target is <paramref name="target"/>. Tweens inside sequences
    /// follow their sequence and are left alone. Returns how many.
    /// </summary>
    public static int Pause(object? target) => TweenManager.Current.SetPlaying(target, false);

    /// <summary>Resumes the paused tweens and sequences whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Play(object? target) => TweenManager.Current.SetPlaying(target, true);

    // ---- shared by the shortcuts ----

    internal static Tweener Start(float duration, TweenTrack track, Ease ease = DefaultEase)
    {
        var tween = new Tweener(CheckDuration(duration), track, ease);
        TweenManager.Current.Add(tween);
        return tween;
    }

    /// <summary>A tween that is dead from the start: what bad input gets.</summary>
    internal static Tweener Inert()
    {
        var tween = new Tweener(0, TweenTrack.None);
        tween.Die();
        return tween;
    }

    /// <summary>False, with a warning, when a shortcut is called on a missing or destroyed <paramref name="what"/>.</summary>
    internal static bool CheckLive(EngineObject? target, string operation, string what)
    {
        if (target.IsLive()) return true;
        PlatformLog.LogWarning($"[Tween] {operation} on a missing or destroyed {what}; nothing is animated");
        return false;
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

    // Weighted so that the ends are exact: 0 gives the start and 1 the end, bit for bit. In double, so that
    // the many whole changes of a long incremental loop do not eat the share of the current round.
    internal static float Lerp(float a, float b, double t) => (float)(a * (1 - t) + b * t);
}
