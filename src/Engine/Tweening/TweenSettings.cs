namespace Engine.Tweening;

/// <summary>
/// Chained settings of a tween. Timing (delay, loops) is fixed once the tween runs or sits in a sequence;
/// the curve, the target, the update mode and the callbacks can change at any time.
/// </summary>
public static class TweenSettings
{
    public static Tweener SetEase(this Tweener tween, Ease ease)
    {
        if (!EaseCurves.IsDefined(ease))
        {
            PlatformLog.LogWarning($"[Tween] unknown ease {(int)ease}; using {Tweens.DefaultEase}");
            ease = Tweens.DefaultEase;
        }
        tween.EaseType = ease;
        return tween;
    }

    /// <summary>A back curve with its own overshoot (the default is 1.70158); other curves ignore it.</summary>
    public static Tweener SetEase(this Tweener tween, Ease ease, float overshoot)
    {
        tween.SetEase(ease);
        if (float.IsFinite(overshoot)) tween.Overshoot = overshoot;
        else PlatformLog.LogWarning($"[Tween] overshoot {overshoot} is not valid; keeping {tween.Overshoot}");
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is read only then.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!CanTime(tween, nameof(SetDelay))) return tween;
        if (seconds >= 0 && !float.IsInfinity(seconds)) tween.Delay = Tween.Seconds(seconds);
        else PlatformLog.LogWarning($"[Tween] delay {seconds} is not valid; ignored");
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> rounds, each restarting from the start value; -1 repeats for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops) where T : Tween => tween.SetLoops(loops, LoopType.Restart);

    /// <summary>Plays <paramref name="loops"/> rounds that follow each other as <paramref name="loopType"/> says; -1 repeats for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType) where T : Tween
    {
        if (!CanTime(tween, nameof(SetLoops))) return tween;
        if (loops >= 1 || loops == -1) tween.Loops = loops;
        else PlatformLog.LogWarning($"[Tween] {loops} loops is not valid (use -1 for endless); playing once");
        if (loopType is >= LoopType.Restart and <= LoopType.Incremental) tween.LoopType = loopType;
        else PlatformLog.LogWarning($"[Tween] unknown loop type {(int)loopType}; using {LoopType.Restart}");
        return tween;
    }

    /// <summary>
    /// True runs the tween on real time, independent of the time scale; false (the default) on game time.
    /// A tween inside a sequence follows the sequence.
    /// </summary>
    public static T SetUpdate<T>(this T tween, bool isIndependentUpdate) where T : Tween
    {
        tween.IndependentUpdate = isIndependentUpdate;
        return tween;
    }

    /// <summary>The object the tween animates, for <see cref="Tweens.Kill"/>; a destroyed engine object ends its tweens.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Runs after each step that changed the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end; never for a tween killed without completing, nor for endless loops.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs once when the tween ends for any reason: completion, a kill, or its target being destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    private static bool CanTime(Tween tween, string operation)
    {
        if (!tween.IsLocked) return true;
        PlatformLog.LogWarning($"[Tween] {operation} after the tween started or joined a sequence; ignored");
        return false;
    }
}
