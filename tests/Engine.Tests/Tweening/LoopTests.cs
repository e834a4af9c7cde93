/*
 * Pins what Restart, Yoyo and Incremental loops do to single tweens and to whole sequences. A
 * table gives values at known times, and further tests check that a yoyo retraces its curve, that
 * each value type accumulates, and that sequences replay their steps and callbacks. Run advances
 * in frames of 0.1 s, while the last test crosses several rounds in a single step. Expected values
 * come from simple linear motion, so each can be worked out by hand.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class LoopTests : TweenTestBase
{
    /// <summary>
    /// At 1.2 s the tween is 0.2 into round two: Restart gives 2, Yoyo 10 − 2 = 8, Incremental 10 +
    /// 2 = 12. A yoyo of two rounds ends back at 0 and one of three ends at 10. A count of −1 loops
    /// without end.
    /// </summary>
    public static TheoryData<LoopType, int, double, float> ValueTable => new()
    {
        // 0 → 10 over 1 s, linear: loop type, rounds, seconds, value
        { LoopType.Restart, 3, 0.5, 5f },
        { LoopType.Restart, 3, 1.2, 2f },
        { LoopType.Restart, 3, 3.0, 10f },
        { LoopType.Yoyo, 3, 0.5, 5f },
        { LoopType.Yoyo, 3, 1.2, 8f },
        { LoopType.Yoyo, 3, 1.9, 1f },
        { LoopType.Yoyo, 3, 2.3, 3f },
        { LoopType.Yoyo, 3, 3.0, 10f },
        { LoopType.Yoyo, 2, 2.0, 0f },
        { LoopType.Incremental, 3, 1.2, 12f },
        { LoopType.Incremental, 3, 2.5, 25f },
        { LoopType.Incremental, 3, 3.0, 30f },
        { LoopType.Incremental, -1, 10.5, 105f },
    };

    [Theory]
    [MemberData(nameof(ValueTable))]
    public void Loop_types_give_known_values_at_known_times_and_end_where_their_last_round_ends(LoopType type, int loops, double seconds, float expected)
    {
        var p = new Probe();
        var completions = 0;
        var tween = Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        Run(seconds);
        Assert.Equal(expected, p.Value, 4);
        // Rounds last 1 s, so the end falls at as many seconds as there are rounds. An endless
        // loop has a negative count and so cannot be at its end.
        var atEnd = loops > 0 && Math.Abs(seconds - loops) < 1e-9;
        Assert.Equal(atEnd ? 1 : 0, completions);
        Assert.Equal(!atEnd, tween.IsActive());
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    public void The_backward_leg_of_a_yoyo_retraces_the_forward_one_on_any_curve(Ease ease)
    {
        var p = new Probe();
        Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(ease).SetLoops(2, LoopType.Yoyo);
        // Indexed by frame number, so slot 0 stays unused; frames 1 to 10 go forward and 11 to 20
        // come back.
        var values = new float[21];
        for (var frame = 1; frame <= 20; frame++)
        {
            Run(Frame);
            values[frame] = p.Value;
        }
        for (var k = 1; k < 10; k++)
        {
            Assert.Equal(10f * EaseCurves.Evaluate(ease, k / 10f), values[k], 4);
            // Frames equally far from the turn at frame 10 must match, such as 9 and 11.
            Assert.Equal(values[10 - k], values[10 + k], 4);
        }
        // The turn and the end are compared without a tolerance, since both must land on the exact
        // value.
        Assert.Equal(10f, values[10]);
        Assert.Equal(0f, values[20]);
    }

    /// <summary>
    /// Two and a half rounds add 2.5 times the change, not the end value. The vector goes from (1,
    /// 1) to (2, 0), a change of (1, −1), so it ends at (3.5, −1.5); the integer reaches 4 × 2.5 =
    /// 10.
    /// </summary>
    [Fact]
    public void Every_value_kind_adds_its_change_again_on_incremental_rounds()
    {
        var count = 0;
        var v2 = new Vector2(1, 1);
        var colour = Color.black;
        var t = new GameObject("T").transform;
        Tweens.To(() => count, x => count = x, 4, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Tweens.To(() => v2, x => v2 = x, new Vector2(2, 0), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Tweens.To(() => colour, x => colour = x, new Color(0.2f, 0.1f, 0f), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        t.DOLocalMove(new Vector3(1, 2, 0), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Run(2.5);
        Assert.Equal(10, count);
        Assert.True(Vector2.Distance(new Vector2(3.5f, -1.5f), v2) < 1e-4f, $"{v2}");
        // Alpha starts and ends at 1, so its change is zero and it must not grow with the rounds.
        Assert.Equal((0.5f, 0.25f, 1f), (MathF.Round(colour.r, 4), MathF.Round(colour.g, 4), colour.a));
        Assert.True(Vector3.Distance(new Vector3(2.5f, 5f, 0), t.localPosition) < 1e-4f, $"{t.localPosition}");
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_steps_backwards_and_fires_each_callback_once_per_round()
    {
        // Up to 1, down to 0.2, with a callback a quarter of a second in; a second value moves in the last
        // quarter, starting between frames. The second round runs backwards.
        var p = new Probe();
        var q = new Probe();
        var calls = 0;
        var completions = 0;
        // The callback at 0.25 s is met again on the way back at 2 − 0.25 = 1.75 s, which is why
        // the count turns 2 between the checkpoints at 1.7 and 1.8.
        Tweens.Sequence()
            .Append(Tweens.To(p.Get, p.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(p.Get, p.Set, 0.2f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.75f, Tweens.To(q.Get, q.Set, 1f, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls++)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completions++);

        (double At, float P, float Q, int Calls)[] checkpoints =
        [
            (0.3, 0.6f, 0f, 1),
            (0.7, 0.68f, 0f, 1),
            (0.8, 0.52f, 0.2f, 1),
            (1.0, 0.2f, 1f, 1),
            (1.2, 0.52f, 0.2f, 1), // 0.8 s into the timeline, on the way back
            (1.3, 0.68f, 0f, 1),   // back before the second value began
            (1.7, 0.6f, 0f, 1),
            (1.8, 0.4f, 0f, 2),
            (2.0, 0f, 0f, 2),
        ];
        var now = 0.0;
        foreach (var (at, vp, vq, expectedCalls) in checkpoints)
        {
            // Run moves on from the current time, so only the gap since the last checkpoint is
            // passed.
            Run(at - now);
            now = at;
            Assert.True(Math.Abs(vp - p.Value) < 1e-4f && Math.Abs(vq - q.Value) < 1e-4f, $"at {at} s: {(p.Value, q.Value)}, expected {(vp, vq)}");
            Assert.Equal(expectedCalls, calls);
        }
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_incremental_sequence_goes_on_from_where_its_last_round_left_a_shared_value()
    {
        // Up by 10, then up by 5 more: each round adds 15, the first step starting from the end of the second.
        var p = new Probe();
        var rounds = 0;
        Tweens.Sequence()
            .Append(Tweens.To(p.Get, p.Set, 10f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(p.Get, p.Set, 15f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++)
            .SetLoops(3, LoopType.Incremental);

        Run(1.2);
        // Round two starts at 15 and its first step climbs to 25; 0.2 s of 0.5 s gives 15 + 4 =
        // 19.
        Assert.Equal(19f, p.Value, 4);
        Run(0.6);
        // At 1.8 s the second step is 0.3 s into its way from 25 to 30, which gives 28.
        Assert.Equal(28f, p.Value, 4);
        Run(1.2);
        Assert.Equal(45f, p.Value, 4);
        Assert.Equal(3, rounds);
    }

    [Fact]
    public void One_long_frame_over_several_rounds_plays_every_round()
    {
        var p = new Probe();
        var rounds = 0;
        Tweens.Sequence()
            .Append(Tweens.To(p.Get, p.Set, 10f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(p.Get, p.Set, 15f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++)
            .SetLoops(-1, LoopType.Incremental)
            .SetUpdate(true);
        // One step of 2.6 s holds two full rounds and 0.6 s of a third. The callback must fire for
        // each finished round, and the steps must chain their start values even though no frame
        // falls between them.
        Host.Step(1, 2.6);
        Assert.Equal(2, rounds);
        Assert.Equal(41f, p.Value, 4); // 30 after two rounds, 40 after the first step, a fifth of the way to 45
    }
}
