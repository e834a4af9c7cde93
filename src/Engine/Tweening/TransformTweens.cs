using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween gets to its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation; whole turns are lost (−360 is no turn).</summary>
    Fast,
    /// <summary>Angle by angle from the current Euler angles, so −360 on z is one full clockwise turn.</summary>
    FastBeyond360,
}

/// <summary>Tweens of a transform's pose; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position.</summary>
    public static Tweener DOMove(this Transform transform, Vector3 endValue, float duration)
    {
        if (!IsLive(transform, nameof(DOMove))) return Tweens.Inert();
        return Tweens.To(() => transform.position, v => transform.position = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener DOLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        if (!IsLive(transform, nameof(DOLocalMove))) return Tweens.Inert();
        return Tweens.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener DOScale(this Transform transform, Vector3 endValue, float duration)
    {
        if (!IsLive(transform, nameof(DOScale))) return Tweens.Inert();
        return Tweens.To(() => transform.localScale, v => transform.localScale = v, endValue, duration).SetTarget(transform);
    }

    /// <summary>Scales uniformly to <paramref name="endValue"/> on every axis.</summary>
    public static Tweener DOScale(this Transform transform, float endValue, float duration) =>
        transform.DOScale(new Vector3(endValue), duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endValue"/>, in degrees.</summary>
    public static Tweener DOLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (!IsLive(transform, nameof(DOLocalRotate))) return Tweens.Inert();
        Tweener tween;
        if (mode == RotateMode.FastBeyond360)
        {
            var from = Vector3.Zero;
            tween = Tweens.Start(duration, () => { from = EulerAngles.FromQuaternion(transform.localRotation); return true; },
                e => transform.localRotation = EulerAngles.ToQuaternion(from * (1 - e) + endValue * e));
        }
        else
        {
            var from = Quaternion.Identity;
            var to = EulerAngles.ToQuaternion(endValue);
            tween = Tweens.Start(duration, () => { from = transform.localRotation; return true; },
                e => transform.localRotation = Quaternion.Slerp(from, to, e));
        }
        return tween.SetTarget(transform);
    }

    /// <summary>
    /// Kicks the scale by <paramref name="punch"/> and lets it swing back to where it was: <paramref name="vibrato"/>
    /// swings over the duration, shrinking to rest, and <paramref name="elasticity"/> (0..1) sets how far each
    /// swing goes past the rest scale on the other side. Linear unless another curve is set.
    /// </summary>
    public static Tweener DOPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        if (!IsLive(transform, nameof(DOPunchScale))) return Tweens.Inert();
        if (vibrato < 1)
        {
            PlatformLog.LogWarning($"[Tween] punch vibrato {vibrato} is not valid; using 1");
            vibrato = 1;
        }
        if (!(elasticity >= 0 && elasticity <= 1))
        {
            PlatformLog.LogWarning($"[Tween] punch elasticity {elasticity} is outside 0..1; clamped");
            elasticity = float.IsNaN(elasticity) ? 1 : Math.Clamp(elasticity, 0, 1);
        }
        var rest = Vector3.One;
        return Tweens.Start(duration, () => { rest = transform.localScale; return true; },
                e => transform.localScale = rest + punch * PunchOffset(e, vibrato, elasticity), Ease.Linear)
            .SetTarget(transform);
    }

    /// <summary>Share of the punch at progress <paramref name="t"/>: swings that decay linearly to exactly 0 at the end.</summary>
    internal static float PunchOffset(float t, int vibrato, float elasticity)
    {
        if (t <= 0 || t >= 1) return 0;
        var swing = MathF.Sin(MathF.PI * vibrato * t);
        if (swing < 0) swing *= elasticity;
        return (1 - t) * swing;
    }

    /// <summary>Kills the tweens that target this object (those in sequences too). Returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    private static bool IsLive(Transform? transform, string operation)
    {
        if (transform.IsLive()) return true;
        PlatformLog.LogWarning($"[Tween] {operation} on a missing or destroyed transform; nothing is animated");
        return false;
    }
}
