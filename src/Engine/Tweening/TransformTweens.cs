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
        TweenTrack track = mode == RotateMode.FastBeyond360
            ? new EulerTrack(transform, endValue, relative: false)
            : new OrientationTrack(transform, EulerAngles.ToQuaternion(endValue));
        return Tweens.Start(duration, track).SetTarget(transform);
    }

    /// <summary>
    /// Turns the local rotation about its z axis at <paramref name="zDegreesPerSecond"/> (negative is clockwise)
    /// until the tween is killed: endless linear rounds of one second, each adding its turn to the last, so
    /// the turn never jumps and stays exact however long it runs.
    /// </summary>
    public static Tweener DOLocalRotateForever(this Transform transform, float zDegreesPerSecond)
    {
        if (!IsLive(transform, nameof(DOLocalRotateForever))) return Tweens.Inert();
        if (!float.IsFinite(zDegreesPerSecond))
        {
            PlatformLog.LogWarning($"[Tween] rotation rate {zDegreesPerSecond} °/s is not valid; nothing is animated");
            return Tweens.Inert();
        }
        return Tweens.Start(1f, new EulerTrack(transform, new Vector3(0, 0, zDegreesPerSecond), relative: true), Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .SetTarget(transform);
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
        return Tweens.Start(duration, new PunchTrack(transform, punch, vibrato, elasticity), Ease.Linear).SetTarget(transform);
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

    private static bool IsLive(Transform? transform, string operation) => Tweens.CheckLive(transform, operation, "transform");

    /// <summary>Euler angles, angle by angle from the current ones, so that whole turns count.</summary>
    private sealed class EulerTrack(Transform transform, Vector3 endOrChange, bool relative) : TweenTrack
    {
        private Vector3 _first, _firstTo, _from, _to;

        public override bool Capture()
        {
            _first = _from = EulerAngles.FromQuaternion(transform.localRotation);
            _firstTo = _to = relative ? _from + endOrChange : endOrChange;
            return true;
        }

        public override void Rebase()
        {
            var change = _firstTo - _first;
            _from = EulerAngles.FromQuaternion(transform.localRotation);
            _to = _from + change;
        }

        public override void Restore()
        {
            _from = _first;
            _to = _firstTo;
        }

        public override void Write(int laps, float eased)
        {
            var share = laps + (double)eased;
            transform.localRotation = EulerAngles.ToQuaternion(new Vector3(
                Angle(_from.X, _to.X, share), Angle(_from.Y, _to.Y, share), Angle(_from.Z, _to.Z, share)));
        }

        // In double and folded by whole double turns (the period of a quaternion), so that endless rounds
        // keep their precision and the written rotation moves on without a flip.
        private static float Angle(float from, float to, double share) =>
            (float)((from + ((double)to - from) * share) % 720.0);
    }

    /// <summary>The shortest way between two orientations; incremental rounds repeat that turn.</summary>
    private sealed class OrientationTrack(Transform transform, Quaternion end) : TweenTrack
    {
        private Quaternion _first, _from, _to, _turn;

        public override bool Capture()
        {
            _first = _from = Quaternion.Normalize(transform.localRotation);
            _to = end;
            // The turn from start to end, on the same side as the slerp takes.
            var target = Quaternion.Dot(_from, end) < 0 ? -end : end;
            _turn = Quaternion.Normalize(target * Quaternion.Conjugate(_from));
            return true;
        }

        public override void Rebase()
        {
            _from = Quaternion.Normalize(transform.localRotation);
            _to = _turn * _from;
        }

        public override void Restore()
        {
            _from = _first;
            _to = end;
        }

        public override void Write(int laps, float eased)
        {
            var q = Quaternion.Slerp(_from, _to, eased);
            transform.localRotation = laps == 0 ? q : Power(_turn, laps) * q;
        }

        private static Quaternion Power(Quaternion q, int n)
        {
            var half = Math.Acos(Math.Clamp((double)q.W, -1, 1));
            var sin = Math.Sin(half);
            if (sin < 1e-9) return Quaternion.Identity;
            var a = half * n % (2 * Math.PI);
            var k = Math.Sin(a) / sin;
            return new Quaternion((float)(q.X * k), (float)(q.Y * k), (float)(q.Z * k), (float)Math.Cos(a));
        }
    }

    /// <summary>A punch ends where it began, so its rounds never add up.</summary>
    private sealed class PunchTrack(Transform transform, Vector3 punch, int vibrato, float elasticity) : TweenTrack
    {
        private Vector3 _first, _rest = Vector3.One;

        public override bool Capture()
        {
            _first = _rest = transform.localScale;
            return true;
        }

        public override void Rebase() => _rest = transform.localScale;

        public override void Restore() => _rest = _first;

        public override void Write(int laps, float eased) =>
            transform.localScale = _rest + punch * PunchOffset(eased, vibrato, elasticity);
    }
}
