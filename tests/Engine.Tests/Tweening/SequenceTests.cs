/*
 * Tests how a sequence lays out its steps on a timeline and plays them. Builder calls such as
 * Append, Join, Insert and Prepend fix the start times, and stepping the host then moves the
 * values and fires the callbacks. Probes hold the animated values and string lists record the
 * order of callbacks. The checks compare both at chosen times, with frames of 0.1 s or with one
 * long frame that crosses several steps. Further tests cover clocks, loops, delays and rejected
 * builder calls, which must log a warning and leave the timeline alone.
 */
using Engine.Hosting;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    [Fact]
    public void Append_goes_after_everything_and_Join_starts_with_the_last_step()
    {
        // A popup: fade in over 0.5 s, joined from its start by a scale over 0.3 s; after the fade a second
        // scale over 0.2 s; then a 0.5 s hold and a callback.
        var alpha = new Probe();
        var scale = new Probe();
        var log = new List<string>();
        // The timeline is fade 0 – 0.5, first scale 0 – 0.3, second scale 0.5 – 0.7, hold 0.7 –
        // 1.2, callback at 1.2.
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(alpha.Get, alpha.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(scale.Get, scale.Set, 1f, 0.3f).SetEase(Ease.Linear))
            .Append(Tweens.To(scale.Get, scale.Set, 2f, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"callback@{Time.frameCount}"))
            .OnComplete(() => log.Add($"complete@{Time.frameCount}"));

        Run(0.3);
        Assert.Equal((0.6f, 1f), (MathF.Round(alpha.Value, 4), scale.Value));
        Run(0.3);
        // At 0.6 s the second scale is halfway from 1 to 2. It starts from 1 because it reads its
        // start when it begins, after the first scale has finished.
        Assert.Equal((1f, 1.5f), (alpha.Value, MathF.Round(scale.Value, 4)));
        Run(0.1);
        Assert.Equal(2f, scale.Value);
        Run(0.4);
        // 1.1 s have passed, still one frame short of the end of the hold.
        Assert.Empty(log);
        Assert.True(sequence.IsActive());
        Run(0.1);
        // 1.2 s is the twelfth frame of 0.1 s. The callback at the very end runs in that frame and
        // before the completion of the sequence.
        Assert.Equal(["callback@12", "complete@12"], log);
        Assert.False(sequence.IsActive());
    }

    [Fact]
    public void Steps_on_one_value_each_start_where_the_previous_one_ended_even_when_a_frame_crosses_several()
    {
        // A bounce: four scale steps of 0.1 s each on the same value.
        var scale = new Probe { Value = 1f };
        var seen = new List<string>();
        // Builds a new sequence per call, since the bounce is played twice and a finished one
        // cannot serve again.
        Sequence Bounce() => Tweens.Sequence()
            .Append(Tweens.To(scale.Get, scale.Set, 1.14f, 0.1f).SetEase(Ease.Linear).OnComplete(() => seen.Add("1.14")))
            .Append(Tweens.To(scale.Get, scale.Set, 0.92f, 0.1f).SetEase(Ease.Linear).OnComplete(() => seen.Add("0.92")))
            .Append(Tweens.To(scale.Get, scale.Set, 1.06f, 0.1f).SetEase(Ease.Linear).OnComplete(() => seen.Add("1.06")))
            .Append(Tweens.To(scale.Get, scale.Set, 1f, 0.1f).SetEase(Ease.OutBack).OnComplete(() => seen.Add("1")));

        Bounce();
        Host.Step(1, 0.05);
        Assert.Equal(1.07f, scale.Value, 4);
        // This frame runs from 0.05 to 0.15 s and crosses the end of the first step. The second
        // step must start from 1.14, not from the 1.07 seen in the last frame.
        Host.Step(1, 0.1);
        Assert.Equal(1.03f, scale.Value, 4); // halfway from 1.14 down to 0.92
        // From 0.15 to 0.4 s, crossing the last two step boundaries and landing on the end.
        Host.Step(1, 0.25);
        Assert.Equal(1f, scale.Value);
        Assert.Equal(["1.14", "0.92", "1.06", "1"], seen);

        // One long frame over the whole bounce still runs every step in order and ends on the last value.
        seen.Clear();
        scale.Value = 1f;
        Bounce().SetUpdate(true);
        Host.Step(1, 0.5);
        Assert.Equal(1f, scale.Value);
        Assert.Equal(["1.14", "0.92", "1.06", "1"], seen);
    }

    [Fact]
    public void Insert_places_at_a_time_and_Prepend_moves_everything_later()
    {
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(a.Get, a.Set, 1f, 0.5f).SetEase(Ease.Linear))     // a: 0 – 0.5
            .Insert(0.2f, Tweens.To(b.Get, b.Set, 1f, 0.4f).SetEase(Ease.Linear)) // b: 0.2 – 0.6, past the end so far
            .PrependInterval(0.3f)                                                // a: 0.3 – 0.8, b: 0.5 – 0.9
            .Prepend(Tweens.To(c.Get, c.Set, 1f, 0.2f).SetEase(Ease.Linear));    // c: 0 – 0.2, a: 0.5 – 1.0, b: 0.7 – 1.1
        // The inserted tween ends last, so it sets the length rather than the appended one.
        Assert.Equal(1.1, sequence.CycleDuration, 9);

        (double At, float A, float B, float C)[] checkpoints =
        [
            (0.1, 0f, 0f, 0.5f),
            (0.6, 0.2f, 0f, 1f),
            (0.9, 0.8f, 0.5f, 1f),
            (1.0, 1f, 0.75f, 1f),
        ];
        var now = 0.0;
        foreach (var (at, va, vb, vc) in checkpoints)
        {
            Run(at - now);
            now = at;
            Assert.Equal((va, vb, vc), (MathF.Round(a.Value, 4), MathF.Round(b.Value, 4), MathF.Round(c.Value, 4)));
        }
        // At 1.0 s a and c are finished, but b still has 0.1 s to go and keeps the sequence
        // active.
        Assert.True(sequence.IsActive());
        Run(0.1);
        Assert.Equal(1f, b.Value);
        Assert.False(sequence.IsActive());
    }

    [Fact]
    public void Callbacks_fire_once_per_round_in_time_order_and_see_their_moment_even_in_one_long_frame()
    {
        var p = new Probe();
        var log = new List<string>();
        // Logs the value next to the name, which shows whether the tween had been moved to the
        // callback's own time or already to the end of the frame.
        void Note(string name) => log.Add($"{name}{p.Value:0.0}");
        // The callbacks are inserted out of order on purpose; the log must follow their times.
        Tweens.Sequence()
            .Append(Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.6f, () => Note("c"))
            .InsertCallback(0.2f, () => Note("a"))
            .InsertCallback(0.4f, () => Note("b"))
            .SetLoops(2)
            .SetUpdate(true)
            .OnComplete(() => log.Add("done"));
        // Five seconds cover both one-second rounds in a single frame, so all six callbacks and
        // the completion fall within it.
        Host.Step(1, 5.0);
        Assert.Equal(["a0.2", "b0.4", "c0.6", "a0.2", "b0.4", "c0.6", "done"], log);

        // A callback placed before a tween at the same time runs before that tween reads its start.
        var q = new Probe();
        Tweens.Sequence()
            .AppendInterval(0.2f)
            .AppendCallback(() => q.Value = 5f)
            .Append(Tweens.To(q.Get, q.Set, 10f, 1f).SetEase(Ease.Linear))
            .SetUpdate(true);
        Host.Step(1, 0.7);
        // The tween is 0.5 s into its second, halfway from 5 to 10. Had it read its start before
        // the callback, it would stand at 5.
        Assert.Equal(7.5f, q.Value, 4);
        Host.Step(1, 5.0);
        // Six notes and one done: the finished first sequence adds nothing in the later frames.
        Assert.Equal(7, log.Count);
    }

    [Fact]
    public void Completing_a_sequence_from_one_of_its_callbacks_still_runs_the_later_ones_once()
    {
        var log = new List<string>();
        // Captured by the callback below, so it has to exist before the sequence is assigned to
        // it.
        Sequence? sequence = null;
        sequence = Tweens.Sequence()
            .AppendInterval(0.2f)
            .AppendCallback(() => { log.Add("first"); sequence!.Complete(); })
            .AppendCallback(() => log.Add("second"))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("last"))
            .OnComplete(() => log.Add("complete"));
        // The timeline lasts 1.2 s, so within 0.5 s the last callback can only come from Complete.
        Run(0.5);
        Assert.Equal(["first", "second", "last", "complete"], log);
        Assert.False(sequence.IsActive());
    }

    /// <summary>
    /// With the time scale at 0, only the sequence set to real time moves. The second sequence
    /// stays on game time although the tween inside it asks for real time.
    /// </summary>
    [Fact]
    public void A_sequence_on_real_time_drives_its_tweens_while_game_time_is_frozen()
    {
        var p = new Probe();
        Tweens.Sequence().Append(Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear)).SetUpdate(true);
        var frozen = new Probe();
        // The nested tween's own setting does not matter; the sequence's clock does.
        Tweens.Sequence().Append(Tweens.To(frozen.Get, frozen.Set, 1f, 1f).SetUpdate(true));
        Time.timeScale = 0f;
        Run(0.4);
        Assert.Equal(0.4f, p.Value, 4);
        Assert.Equal(0f, frozen.Value);
    }

    [Fact]
    public void A_looping_sequence_replays_every_step_and_callback_from_the_first_start_value()
    {
        // A blink: up and back down, three rounds.
        var p = new Probe();
        var rounds = 0;
        var completions = 0;
        Tweens.Sequence()
            .Append(Tweens.To(p.Get, p.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(p.Get, p.Set, 0.2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++)
            .SetLoops(3)
            .OnComplete(() => completions++);

        Run(1.2);
        Assert.Equal(1, rounds);
        Assert.Equal(0.4f, p.Value, 4); // the second round starts again from 0, not from 0.2
        // Stops at 2.9 s, one frame before the third round's callback and the completion.
        Run(1.7);
        Assert.Equal((2, 0), (rounds, completions));
        Run(0.1);
        Assert.Equal((3, 1), (rounds, completions));
        // After the last round the value stays where the last step ended instead of going back to
        // 0.
        Assert.Equal(0.2f, p.Value, 4);
    }

    [Fact]
    public void Each_round_begins_from_the_values_the_first_round_began_from()
    {
        var p = new Probe();
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(Tweens.To(p.Get, p.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(p.Get, p.Set, 0.2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        // A round lasts 1.5 s, so this is 0.2 s into the second. The value must already be back at
        // 0 from 0.2, although no step of this round has begun.
        Run(1.7); // inside the opening hold of the second round
        Assert.Equal(0f, p.Value);
    }

    /// <summary>
    /// The tween begins at 0.1 + 0.2 + 0.3 = 0.6 s. Nothing is written at 0.5 s, and at 0.8 s it is
    /// 0.2 s into its 0.5 s, giving 0.4.
    /// </summary>
    [Fact]
    public void Delays_of_the_sequence_and_of_its_tweens_add_up()
    {
        var p = new Probe();
        Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(Tweens.To(p.Get, p.Set, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.3f))
            .SetDelay(0.1f);
        Run(0.5);
        Assert.Equal(0, p.Writes);
        Run(0.3);
        Assert.Equal(0.4f, p.Value, 4);
    }

    [Fact]
    public void An_empty_sequence_and_one_of_callbacks_only_finish_in_their_first_frame()
    {
        var log = new List<string>();
        Tweens.Sequence().OnComplete(() => log.Add("empty"));
        Tweens.Sequence().AppendCallback(() => log.Add("a")).AppendCallback(() => log.Add("b")).OnComplete(() => log.Add("callbacks"));
        // Building a sequence fires nothing, even when it has no length; the first frame does, in
        // the order the sequences were made.
        Assert.Empty(log);
        Host.Step(1, Frame);
        Assert.Equal(["empty", "a", "b", "callbacks"], log);
    }

    /// <summary>
    /// A valid tween that touches no state, for cases where only the builder's answer matters.
    /// </summary>
    private static Tweener Idle() => Tweens.To(() => 0f, _ => { }, 1f, 1f);

    /// <summary>
    /// Each row holds a label, a builder that makes the mistake, part of the expected warning, and
    /// the length the sequence must keep. Rows ending in 1.0 held one second before the bad call,
    /// and that second must survive it. The host is passed in so that a row can step a frame and so
    /// start a tween or sequence first.
    /// </summary>
    public static TheoryData<string, Func<TestHost, Sequence>, string, double> Misuse => new()
    {
        {
            "adding to a running sequence",
            host =>
            {
                var s = Tweens.Sequence().AppendInterval(1f);
                host.Step();
                return s.Append(Idle());
            },
            "already running", 1.0
        },
        {
            "adding a running tween",
            host =>
            {
                var t = Idle();
                host.Step();
                return Tweens.Sequence().Append(t);
            },
            "already running", 0.0
        },
        {
            "adding a tween twice",
            _ =>
            {
                var t = Idle();
                // The first Append counts and gives the 1 s; only the second is refused.
                return Tweens.Sequence().Append(t).Append(t);
            },
            "already belongs to a sequence", 1.0
        },
        {
            "adding a killed tween",
            _ =>
            {
                var t = Idle();
                t.Kill();
                return Tweens.Sequence().Append(t);
            },
            "already killed", 0.0
        },
        { "adding nothing", _ => Tweens.Sequence().Append(null!), "no tween", 0.0 },
        { "adding the sequence to itself", _ => { var s = Tweens.Sequence().AppendInterval(1f); return s.Append(s); }, "the sequence itself", 1.0 },
        { "a negative interval", _ => Tweens.Sequence().AppendInterval(-1f), "not valid", 0.0 },
        { "a missing callback", _ => Tweens.Sequence().AppendCallback(null!), "no callback", 0.0 },
        { "a negative insert time", _ => Tweens.Sequence().Insert(-1f, Idle()), "Insert with a time of -1 s is not valid", 0.0 },
        { "a callback at no time", _ => Tweens.Sequence().InsertCallback(float.NaN, () => { }), "time of NaN s is not valid", 0.0 },
        { "an endless prepended interval", _ => Tweens.Sequence().PrependInterval(float.PositiveInfinity), "not valid", 0.0 },
        {
            "prepending to a running sequence",
            host =>
            {
                var s = Tweens.Sequence().AppendInterval(1f);
                host.Step();
                // A refused call still returns the sequence, so the chain goes on and
                // PrependInterval is refused in turn.
                return s.Prepend(Idle()).PrependInterval(1f);
            },
            "already running", 1.0
        },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_logged_and_leaves_the_sequence_as_it_was(string _, Func<TestHost, Sequence> build, string warning, double duration)
    {
        // The capture must start before the builder runs, because the warnings are logged while
        // building.
        using var log = new LogCapture();
        var sequence = build(Host);
        Assert.True(log.Has(LogType.Warning, warning), string.Join("\n", log.Lines));
        Assert.Equal(duration, sequence.CycleDuration, 6);
    }

    [Fact]
    public void An_endless_tween_inside_a_sequence_plays_once()
    {
        using var log = new LogCapture();
        var p = new Probe();
        var sequence = Tweens.Sequence().Append(Tweens.To(p.Get, p.Set, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1));
        // The warning comes when the tween is added, before any frame has run.
        Assert.True(log.Has(LogType.Warning, "cannot loop for ever"));
        // One round of 0.5 s ends the sequence, so it cannot hang on the endless step.
        Run(0.5);
        Assert.False(sequence.IsActive());
        Assert.Equal(1f, p.Value);
    }

    [Fact]
    public void A_tween_moved_into_a_sequence_no_longer_runs_on_its_own()
    {
        var p = new Probe();
        var tween = Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear);
        // Adding the tween takes it off its own schedule: it starts at 0.5 s, writes nothing in
        // the first 0.3 s, and at 0.8 s stands at 0.3.
        Tweens.Sequence().AppendInterval(0.5f).Append(tween);
        Run(0.3);
        Assert.Equal(0, p.Writes);
        Run(0.5);
        Assert.Equal(0.3f, p.Value, 4);
    }
}
