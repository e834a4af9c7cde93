/*
 * Checks pausing, playing and restarting of tweens, directly, by target object and through an
 * enclosing sequence. Tests run a linear tween for a known time, so the probe's value shows how
 * much playing time has counted. Control belongs to the top level: a tween nested in a sequence
 * follows that sequence and refuses commands of its own.
 */
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class ControlTests : TweenTestBase
{
    /// <summary>
    /// Both kinds last 1 s in total, the sequence as 0.1 of waiting plus 0.9 of tweening, so one
    /// test can use the same times for both.
    /// </summary>
    public static TheoryData<string, Func<Probe, Tween>> Kinds => new()
    {
        { "tween", p => Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear) },
        { "sequence", p => Tweens.Sequence().AppendInterval(0.1f).Append(Tweens.To(p.Get, p.Set, 10f, 0.9f).SetEase(Ease.Linear)) },
    };

    /// <summary>
    /// Rounding to four places removes the small float errors of summed frame times, so values can
    /// be compared exactly.
    /// </summary>
    private static float Sampled(Probe p) => MathF.Round(p.Value, 4);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pause_holds_where_it_is_and_Play_goes_on_from_there(string _, Func<Probe, Tween> make)
    {
        var p = new Probe();
        var tween = make(p);
        Run(0.4);
        var held = Sampled(p);
        tween.Pause();
        Assert.False(tween.IsPlaying());
        Run(0.5);
        Assert.Equal(held, Sampled(p));
        // A paused tween is still alive; only finishing or being killed ends its active state.
        Assert.True(tween.IsActive());

        tween.Play();
        Assert.True(tween.IsPlaying());
        Run(0.2);
        tween.TogglePause();
        var heldAgain = Sampled(p);
        Run(0.3);
        Assert.Equal(heldAgain, Sampled(p));
        tween.TogglePause();
        // Playing time adds up to 0.4 + 0.2 + 0.4 = 1 s, the full length. Had the 0.8 s of pauses
        // counted, the tween would have ended earlier.
        Run(0.4);
        Assert.Equal(10f, p.Value);
        Assert.False(tween.IsPlaying());
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Pause_and_Play_by_target_reach_top_level_tweens_only()
    {
        var card = new GameObject("Card");
        var alpha = new Probe();
        var scale = new Probe();
        var nested = new Probe();
        var other = new Probe();
        Tweens.To(alpha.Get, alpha.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(card);
        Tweens.Sequence().Append(Tweens.To(scale.Get, scale.Set, 1f, 1f).SetEase(Ease.Linear)).SetTarget(card);
        // The target is set on the inner tween and not on the sequence, so Pause(card) must
        // neither reach nor count it.
        Tweens.Sequence().Append(Tweens.To(nested.Get, nested.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(card));
        Tweens.To(other.Get, other.Set, 1f, 1f).SetEase(Ease.Linear);
        Run(0.2);

        // The two are the plain tween and the sequence that carries the card as its own target.
        Assert.Equal(2, Tweens.Pause(card));
        Run(0.3);
        Assert.Equal((0.2f, 0.2f), (Sampled(alpha), Sampled(scale)));
        Assert.Equal((0.5f, 0.5f), (Sampled(nested), Sampled(other))); // a nested tween follows its sequence
        // Paused tweens still count as animating their target.
        Assert.True(Tweens.IsTweening(card));

        Assert.Equal(2, Tweens.Play(card));
        Run(0.3);
        Assert.Equal((0.5f, 0.5f), (Sampled(alpha), Sampled(scale)));
        // A null target matches nothing, not even the tween above that has no target set.
        Assert.Equal(0, Tweens.Pause(null));
        Assert.Equal(0, Tweens.Play(new GameObject("Nothing")));

        // Paused tweens still end with the object they animate.
        Tweens.Pause(card);
        // The tweens are paused and would never finish by themselves, so only the destruction of
        // their target can remove them.
        EngineObject.Destroy(card);
        Run(0.2);
        Assert.False(Tweens.IsTweening(card));
        Assert.Equal(0, Tweens.Play(card));
    }

    [Fact]
    public void Restart_goes_back_to_the_start_values_waits_the_delay_again_and_plays()
    {
        var p = new Probe();
        var completions = 0;
        var tween = Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.2f).OnComplete(() => completions++);
        // After the 0.2 s delay, 0.5 s of the 1 s tween has run, which gives 5.
        Run(0.7);
        Assert.Equal(5f, p.Value, 4);
        tween.Pause();

        tween.Restart();
        // The start value is written back at once, without waiting for the next frame or for the
        // delay, and the pause is lifted.
        Assert.Equal(0f, p.Value);
        Assert.True(tween.IsPlaying());
        p.Value = 7f; // the start was read once and is not read again
        Run(0.1);
        // Still inside the repeated delay, so the tween has not yet written over the 7.
        Assert.Equal(7f, p.Value);
        Run(0.2);
        // 0.3 s after the restart, 0.1 s of tweening has run: 0 + 10 * 0.1 = 1. Reading the start
        // again would have given 7.3.
        Assert.Equal(1f, p.Value, 4);
        Run(0.9);
        Assert.Equal((10f, 1), (p.Value, completions));
        Assert.False(tween.IsActive());
    }

    public static TheoryData<LoopType, bool> LoopingKinds()
    {
        var data = new TheoryData<LoopType, bool>();
        foreach (var type in Enum.GetValues<LoopType>())
        {
            // Pairs each loop type with both places where looping can be set, on the tween itself
            // and on a sequence around it.
            data.Add(type, false);
            data.Add(type, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LoopingKinds))]
    public void Restart_after_several_rounds_goes_back_to_the_very_first_start(LoopType type, bool inSequence)
    {
        var p = new Probe { Value = 1f };
        var step = Tweens.To(p.Get, p.Set, 3f, 0.5f).SetEase(Ease.Linear);
        // The value -1 loops without end, so the tween is still running whenever Restart is
        // called.
        Tween tween = inSequence ? Tweens.Sequence().Append(step).SetLoops(-1, type) : step.SetLoops(-1, type);
        // Three full rounds of 0.5 s and 0.2 s of a fourth, so a restart that only rewound the
        // current round could land somewhere other than 1.
        Run(1.7);
        Assert.NotEqual(1f, p.Value);

        tween.Restart();
        Assert.Equal(1f, p.Value);
        Run(0.3);
        // 0.3 of 0.5 s is 60 percent of the way from 1 to 3: 1 + 0.6 * 2 = 2.2.
        Assert.Equal(2.2f, p.Value, 4);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_completion_plays_again_instead_of_ending()
    {
        var p = new Probe();
        var completions = 0;
        // Declared before it is assigned because the completion callback refers to the tween it
        // belongs to.
        Tweener? tween = null;
        tween = Tweens.To(p.Get, p.Set, 1f, 0.3f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The first two completions restart the tween; the third lets it end.
            if (++completions < 3) tween!.Restart();
        });
        Run(0.8);
        Assert.Equal(2, completions);
        Assert.True(tween.IsActive());
        // Rounds end at 0.3 and 0.6 s, so at 0.8 s the third is 0.2 / 0.3 = 0.667 through. The
        // tween must survive a restart made while it is completing.
        Assert.Equal(0.667f, p.Value, 3);
        Run(0.1);
        Assert.Equal(3, completions);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_tween_inside_a_sequence_is_controlled_through_its_sequence()
    {
        using var log = new LogCapture();
        var p = new Probe();
        var nested = Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear);
        var sequence = Tweens.Sequence().Append(nested);
        Run(0.2);
        nested.Pause();
        nested.Restart();
        // Pause and Restart each log one warning and change nothing.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("inside a sequence; control the sequence")));
        Run(0.2);
        // The value is 0.4 after 0.4 s. A pause would have held it at 0.2, and a restart would
        // have brought it back to 0.2.
        Assert.Equal(0.4f, p.Value, 4);
        Assert.True(nested.IsPlaying());

        sequence.Pause();
        // The nested tween reports the state of its sequence, though it was never paused itself.
        Assert.False(nested.IsPlaying());
        Run(0.2);
        Assert.Equal(0.4f, p.Value, 4);
    }
}
