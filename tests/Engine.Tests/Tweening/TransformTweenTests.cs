/*
 * Tests the tween shortcuts on transforms: moves, scales, rotations, punches and DOKill. Each test
 * makes a game object, starts a shortcut on its transform, steps the host and compares the pose.
 * Rotations are checked by where they send the local x axis, because quaternions and angles can
 * describe one pose in several ways. Bad input must give back a tween that can be chained but does
 * nothing, with a warning in the log.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TransformTweenTests : TweenTestBase
{
    /// <summary>
    /// Compares by distance, so rounding in the transform maths does not fail a test; exact end
    /// values use Assert.Equal instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Transform NewTransform(string name = "T") => new GameObject(name).transform;

    [Fact]
    public void DOMove_moves_the_world_position_through_the_parent_and_DOScale_and_DOLocalMove_the_local_pose()
    {
        var parent = NewTransform("Parent");
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = NewTransform("Child");
        child.SetParent(parent, false);
        var other = NewTransform("Other");

        child.DOMove(new Vector3(20, 4, 0), 1f).SetEase(Ease.Linear);
        other.DOScale(3f, 1f).SetEase(Ease.Linear);
        other.DOLocalMove(new Vector3(0, -2, 0), 1f).SetEase(Ease.Linear);
        Run(0.5);
        // The child starts at its parent's position, so halfway from (10, 0, 0) to (20, 4, 0) is
        // (15, 2, 0).
        Near(new Vector3(15, 2, 0), child.position);
        Near(new Vector3(2, 2, 2), other.localScale);
        Near(new Vector3(0, -1, 0), other.localPosition);
        Run(0.5);
        // The parent sits at x = 10 with scale 2, so the world target (20, 4, 0) is (20 − 10) / 2
        // = 5 and 4 / 2 = 2 in local space.
        Near(new Vector3(5, 2, 0), child.localPosition);
        Assert.Equal(new Vector3(3), other.localScale);
        Assert.True(Tweens.IsTweening(child) == false && Tweens.IsTweening(other) == false);
    }

    [Fact]
    public void A_spinner_turns_one_full_clockwise_turn_per_round_without_end()
    {
        var spinner = NewTransform("Spinner");
        spinner.DOLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        Host.Step(25, 0.05); // 1.25 s: a quarter into the second turn
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitX, spinner.localRotation));
        // 1.5 s in all, one and a half turns, so the x axis points the opposite way.
        Host.Step(5, 0.05);
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitX, spinner.localRotation));
        Assert.True(Tweens.IsTweening(spinner));
    }

    // Angle of the local x axis in the xy plane, in degrees.
    private static float TurnOf(Transform t)
    {
        // Atan2 gives −180° to 180°, so whole turns are lost and callers must unwrap or compare
        // within one turn.
        var x = Vector3.Transform(Vector3.UnitX, t.localRotation);
        return MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
    }

    /// <summary>
    /// The second row gives an end angle, not an amount. From the 30° the test starts at, −15° is a
    /// turn of −45° per 0.5 s round, which is the same −90° a second as the first row.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>> EndlessTurns => new()
    {
        { "DOLocalRotateForever", t => t.DOLocalRotateForever(-90f) },
        {
            "incremental FastBeyond360",
            t => t.DOLocalRotate(new Vector3(0, 0, -15), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental)
        },
    };

    [Theory]
    [MemberData(nameof(EndlessTurns))]
    public void An_endless_turn_moves_on_evenly_across_rounds_without_a_jump(string _, Func<Transform, Tween> turn)
    {
        // Both turn 90° a second clockwise from wherever the transform stands.
        var t = NewTransform();
        t.localRotation = EulerAngles.ToQuaternion(new Vector3(0, 0, 30));
        var tween = turn(t);
        var previous = TurnOf(t);
        var total = 0f;
        for (var frame = 0; frame < 100; frame++)
        {
            Host.Step(1, 0.05);
            var now = TurnOf(t);
            // Brings the difference into −180° to 180° so that crossing the seam does not look
            // like a jump: from −178.5° to 177° is 355.5°, which becomes −4.5°.
            var step = (now - previous + 540f) % 360f - 180f;
            // 90° a second over 0.05 s is 4.5° a frame, clockwise and so negative. A hitch where
            // rounds meet would show in one of these steps.
            Assert.True(MathF.Abs(step + 4.5f) < 1e-2f, $"frame {frame}: turned {step}°");
            total += step;
            previous = now;
        }
        Assert.Equal(-450f, total, 1);
        Assert.True(tween.IsActive());
    }

    [Fact]
    public void An_endless_turn_is_still_exact_after_a_day()
    {
        var t = NewTransform();
        t.DOLocalRotateForever(90f).SetUpdate(true);
        // Needs time finer than a float: 86400.3 s would be stored as 86400.296875, about 0.28°
        // short at this rate.
        Host.Step(1, 86400.3); // 7 776 027°: 21 600 whole turns and 27°
        Assert.Equal(27f, TurnOf(t), 2);
    }

    [Theory]
    [InlineData(RotateMode.Fast)]
    [InlineData(RotateMode.FastBeyond360)]
    public void Incremental_rotations_repeat_their_turn_in_either_mode(RotateMode mode)
    {
        var t = NewTransform();
        t.DOLocalRotate(new Vector3(0, 0, 60), 1f, mode).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Run(2.5);
        // Two and a half rounds of 60° each.
        Assert.Equal(150f, TurnOf(t), 2);
        Run(0.5);
        // Half a turn may read as 180° or −180°, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(TurnOf(t)), 2);
    }

    [Fact]
    public void Shortcuts_on_bad_rates_are_logged_and_animate_nothing()
    {
        using var log = new LogCapture();
        var t = NewTransform();
        var tween = t.DOLocalRotateForever(float.NaN);
        Run(0.5);
        // A rejected shortcut still returns a tween object, already inactive, so callers can chain
        // on it.
        Assert.False(tween.IsActive());
        Assert.Equal(Quaternion.Identity, t.localRotation);
        Assert.True(log.Has(LogType.Warning, "rotation rate NaN °/s is not valid"));
    }

    [Fact]
    public void The_fast_mode_takes_the_shortest_way_and_loses_whole_turns()
    {
        var shortWay = NewTransform();
        var fullTurn = NewTransform();
        shortWay.DOLocalRotate(new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear);
        fullTurn.DOLocalRotate(new Vector3(0, 0, -360), 1f).SetEase(Ease.Linear);
        Run(0.5);
        // 270° is reached by turning −90°, so halfway is −45°.
        Near(new Vector3(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0), Vector3.Transform(Vector3.UnitX, shortWay.localRotation));
        // An end of −360° is the same pose as the start, so in this mode nothing turns.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, fullTurn.localRotation));
    }

    [Fact]
    public void FastBeyond360_starts_from_the_current_angles()
    {
        var t = NewTransform();
        t.localRotation = EulerAngles.ToQuaternion(new Vector3(0, 0, 90));
        // 450° is the angle to end on, not an amount to add, so the turn is 360° from the current
        // 90°.
        t.DOLocalRotate(new Vector3(0, 0, 450), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Host.Step(5, 0.05); // 90 + 0.25 × 360 = 180
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitX, t.localRotation));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(90f, 30f, 0f)]
    public void Euler_angles_rebuild_the_rotation_they_came_from(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var angles = EulerAngles.FromQuaternion(q);
        var again = EulerAngles.ToQuaternion(angles);
        // Compares rotations, not angles, since different angles can give the same rotation. The
        // absolute value is needed because q and −q are the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{(x, y, z)} came back as {angles}");
        Assert.InRange(angles.X, 0f, 360f);
        Assert.InRange(angles.Z, 0f, 360f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    [InlineData(0f)]
    public void A_punch_swings_within_its_bounds_and_comes_back_exactly_to_rest(float elasticity)
    {
        var t = NewTransform();
        var punch = new Vector3(0.08f, 0.08f, 0);
        var low = float.MaxValue;
        var high = float.MinValue;
        var zMoved = false;
        t.DOPunchScale(punch, 0.28f, 6, elasticity).SetUpdate(true)
            .OnUpdate(() =>
            {
                low = Math.Min(low, t.localScale.X);
                high = Math.Max(high, t.localScale.X);
                zMoved |= t.localScale.Z != 1f;
            });
        // Game time stands still, so the punch can only move on real time; 28 frames of 0.01 s
        // cover its 0.28 s.
        Time.timeScale = 0f;
        Host.Step(28, 0.01);

        Assert.Equal(Vector3.One, t.localScale);
        Assert.False(zMoved);
        Assert.InRange(high, 1.05f, 1.08f);
        // Elasticity scales the swing below rest: 1 allows down to 0.92, 0.6 down to 0.952, and 0
        // none beyond rounding.
        Assert.InRange(low, 1f - 0.08f * elasticity - 1e-4f, 1f);
        // Also requires a real swing back, so a punch that only moves outwards fails unless
        // elasticity is 0.
        if (elasticity > 0) Assert.True(low < 1f - 0.01f * elasticity, $"lowest {low}");
    }

    [Fact]
    public void Shortcuts_on_a_missing_transform_are_logged_and_animate_nothing()
    {
        using var log = new LogCapture();
        var t = NewTransform();
        // Destroys the object at once, while the variable still holds a reference to its
        // transform; the null case follows below.
        EngineObject.DestroyImmediate(t.gameObject);
        var called = false;
        // The chained calls must work on the returned tween, and its completion must not fire.
        var tween = t.DOScale(2f, 1f).SetEase(Ease.InBack).OnComplete(() => called = true);
        var none = ((Transform)null!).DOMove(Vector3.One, 1f);
        Run(1);
        Assert.False(tween.IsActive() || none.IsActive() || called);
        Assert.True(log.Has(LogType.Warning, "DOScale on a missing or destroyed transform"));
        Assert.True(log.Has(LogType.Warning, "DOMove on a missing or destroyed transform"));
    }

    [Fact]
    public void DOKill_on_a_transform_stops_only_its_own_tweens()
    {
        var a = NewTransform("A");
        var b = NewTransform("B");
        a.DOScale(2f, 1f);
        a.DOLocalMove(Vector3.One, 1f);
        b.DOScale(2f, 1f).SetEase(Ease.Linear);
        Run(0.2);
        Assert.Equal(2, a.DOKill());
        var held = a.localScale;
        Run(0.5);
        Assert.Equal(held, a.localScale);
        // The other transform keeps going: 0.7 s on the way from 1 to 2 gives 1.7.
        Near(new Vector3(1.7f), b.localScale);
    }
}
