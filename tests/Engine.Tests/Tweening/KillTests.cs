/*
 * Covers the ways a tween ends early: Kill, Complete, kill by target, KillAll, a destroyed target,
 * a throwing setter or callback, and disposal of the host. Most tests start a linear 0 to 10 tween
 * on a Probe, step the host with Run, end the tween, then run on to show that nothing more is
 * written. The Probe holds the value, the number of writes and the list of events, so the order of
 * complete and kill can be checked.
 */
using Engine.Hosting;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class KillTests : TweenTestBase
{
    /// <summary>
    /// A linear second from 0 to 10 makes the value ten times the elapsed seconds, so 0.3 s reads
    /// 3. Both endings log to one list, which makes their order testable.
    /// </summary>
    private static Tweener Watched(Probe p, float end = 10f, float duration = 1f) =>
        Tweens.To(p.Get, p.Set, end, duration).SetEase(Ease.Linear)
            .OnComplete(() => p.Events.Add("complete"))
            .OnKill(() => p.Events.Add("kill"));

    /// <summary>
    /// Completing jumps to 10 and logs complete before kill; a plain kill stays at 3 and logs only
    /// kill.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, new[] { "kill" })]
    [InlineData(true, 10f, new[] { "complete", "kill" })]
    public void Kill_leaves_the_value_or_completes_it_and_the_tween_is_over_either_way(bool complete, float value, string[] events)
    {
        var p = new Probe();
        var tween = Watched(p);
        Run(0.3);
        tween.Kill(complete);
        Run(0.5);
        Assert.Equal(value, p.Value, 4);
        Assert.Equal(events, p.Events);
        Assert.False(tween.IsActive());
        Assert.Equal(complete, tween.IsComplete());
        // A second Kill on a finished tween must not fire the callbacks again.
        tween.Kill(complete);
        Assert.Equal(events, p.Events);
    }

    /// <summary>
    /// No frame runs here, so Complete itself has to skip the 5 s delay, write the end value and
    /// fire both callbacks.
    /// </summary>
    [Fact]
    public void Completing_a_tween_that_has_not_started_reads_its_start_and_jumps_to_its_end()
    {
        var p = new Probe();
        var tween = Watched(p).SetDelay(5f);
        tween.Complete();
        Assert.Equal(10f, p.Value);
        Assert.Equal(["complete", "kill"], p.Events);
    }

    [Fact]
    public void Killing_by_target_reaches_tweens_inside_sequences_and_the_sequence_goes_on()
    {
        var card = new GameObject("Card");
        var other = new GameObject("Other");
        var cardScale = new Probe();
        var cardAlpha = new Probe();
        var otherAlpha = new Probe();
        var sequenceDone = false;
        Tweens.Sequence()
            .Append(Tweens.To(cardScale.Get, cardScale.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(card))
            .Join(Tweens.To(otherAlpha.Get, otherAlpha.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(other))
            .OnComplete(() => sequenceDone = true);
        Tweens.To(cardAlpha.Get, cardAlpha.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(card);
        Run(0.4);
        Assert.True(Tweens.IsTweening(card));

        // Counts the step inside the sequence and the standalone tween, both aimed at the card.
        Assert.Equal(2, card.DOKill());
        Assert.False(Tweens.IsTweening(card));
        Assert.True(Tweens.IsTweening(other));
        // Reaches 1.0 s in total, the full length of the sequence. The killed step stays at 0.4
        // while its joined neighbour finishes, and the sequence still completes.
        Run(0.6);
        Assert.Equal((0.4f, 0.4f), (MathF.Round(cardScale.Value, 4), MathF.Round(cardAlpha.Value, 4)));
        Assert.Equal(1f, otherAlpha.Value);
        Assert.True(sequenceDone);
        // A null target matches nothing, rather than everything.
        Assert.Equal(0, Tweens.Kill(null));
    }

    [Fact]
    public void Kill_all_stops_every_tween_where_it_is_without_completions()
    {
        var a = new Probe();
        var b = new Probe();
        var nested = new Probe();
        Watched(a);
        Watched(b).SetUpdate(true);
        // The nested tween starts 0.1 s late, so after 0.5 s it stands at 4 while the others stand
        // at 5.
        Tweens.Sequence().AppendInterval(0.1f).Append(Watched(nested));
        Run(0.5);
        // The sequence and the tween inside it count as one here, giving three.
        Assert.Equal(3, Tweens.KillAll());
        Run(1);
        Assert.Equal((5f, 5f, 4f), (MathF.Round(a.Value, 4), MathF.Round(b.Value, 4), MathF.Round(nested.Value, 4)));
        Assert.Equal(["kill"], a.Events);
        Assert.Equal(["kill"], nested.Events);
        Assert.Equal(0, TweenManager.Current.Count);
    }

    [Fact]
    public void A_tween_whose_target_object_is_destroyed_ends_without_writing_to_it_again()
    {
        var go = new GameObject("Doomed");
        var p = new Probe();
        // The target is the transform, while the destroy below is asked of its game object.
        var tween = Watched(p).SetTarget(go.transform);
        Run(0.2);
        var writes = p.Writes;
        EngineObject.Destroy(go);
        Run(0.5);
        Assert.Equal(writes + 1, p.Writes); // the frame of the destroy still ran the tween before the object went
        Assert.Equal(["kill"], p.Events);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_failing_setter_is_reported_once_and_ends_only_its_own_tween()
    {
        using var log = new LogCapture();
        var p = new Probe();
        // Throws on its first write. Ten frames follow, so a tween that stayed alive would be
        // reported more than once and break the Single check.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Watched(p);
        Run(1);
        Assert.Single(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("setter broke"));
        Assert.False(broken.IsActive());
        Assert.Equal(10f, p.Value);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_tween_still_ends()
    {
        using var log = new LogCapture();
        var p = new Probe();
        // The callback throws after the end value is written, so the value still reads 1 and the
        // tween must not stay active.
        var tween = Tweens.To(p.Get, p.Set, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        Run(0.2);
        Assert.True(log.Has(LogType.Exception, "callback broke"));
        Assert.Equal(1f, p.Value);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Callbacks_may_kill_and_make_tweens_in_the_middle_of_a_frame()
    {
        var victim = new Probe();
        var spawned = new Probe();
        // Declared before the callback that captures it, and assigned once the killer exists; the
        // callback runs only when the host steps.
        Tweener? victimTween = null;
        Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() =>
        {
            victimTween!.Kill();
            Tweens.To(spawned.Get, spawned.Set, 1f, 1f).SetEase(Ease.Linear);
        });
        // Made second, so it comes later in the frame's pass than the tween that kills it.
        victimTween = Tweens.To(victim.Get, victim.Set, 1f, 1f);
        // The killer lasts exactly one frame, so its callback fires in the middle of this pass.
        // The victim, still to come, must be skipped, and the spawned tween must wait for the next
        // frame.
        Host.Step(1, Frame);
        Assert.Equal(0, victim.Writes);
        Assert.Equal(0, spawned.Writes);
        Host.Step(1, Frame);
        Assert.Equal(0, victim.Writes);
        Assert.Equal(0.1f, spawned.Value, 4);
    }

    [Fact]
    public void Tweens_survive_scene_loads_and_end_quietly_with_their_host()
    {
        SceneManager.RegisterScene("Next", _ => { });
        var p = new Probe();
        Watched(p);
        Run(0.2);
        SceneManager.LoadScene("Next");
        Run(0.3);
        // 0.2 s before the load and 0.3 s after it add up to 5, so the load neither stops nor
        // restarts the tween.
        Assert.Equal(5f, p.Value, 4);

        // Disposing the host drops the tween without firing complete or kill.
        Host.Dispose();
        Assert.Empty(p.Events);
        // A new host begins with no tweens and no runner left over from the disposed one.
        using var next = new TestHost();
        Assert.Equal(0, TweenManager.Current.Count);
        Assert.False(TweenManager.Current.HasRunner);
    }
}
