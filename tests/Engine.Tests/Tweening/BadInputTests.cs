/*
 * Feeds wrong arguments to the tween factory and its settings and checks that each is logged and
 * replaced by something workable, without an exception. A missing getter or setter yields an inert
 * tween, while other bad values still let the tween reach its end. Run advances the simulated
 * time, and LogCapture is opened before a tween is made because the messages appear at that
 * moment.
 */
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class BadInputTests : TweenTestBase
{
    /// <summary>
    /// Rows hold functions, not finished tweens, so the faulty call happens inside the test while
    /// the log is captured. The last column is the value expected after 0.3 s: 0 where nothing can
    /// be written, otherwise the target 1.
    /// </summary>
    public static TheoryData<string, Func<Probe, Tween>, LogType, string, float> Cases => new()
    {
        { "no getter", p => Tweens.To(null!, p.Set, 1f, 1f), LogType.Error, "needs both a getter and a setter", 0f },
        { "no setter", p => Tweens.To(p.Get, null!, 1f, 1f), LogType.Error, "needs both a getter and a setter", 0f },
        { "negative duration", p => Tweens.To(p.Get, p.Set, 1f, -2f), LogType.Warning, "duration -2 is not valid", 1f },
        { "NaN duration", p => Tweens.To(p.Get, p.Set, 1f, float.NaN), LogType.Warning, "duration NaN is not valid", 1f },
        { "zero loops", p => Tweens.To(p.Get, p.Set, 1f, 0.2f).SetLoops(0), LogType.Warning, "0 loops is not valid", 1f },
        { "negative delay", p => Tweens.To(p.Get, p.Set, 1f, 0.2f).SetDelay(-1f), LogType.Warning, "delay -1 is not valid", 1f },
        { "unknown loop type", p => Tweens.To(p.Get, p.Set, 1f, 0.1f).SetLoops(2, (LoopType)7), LogType.Warning, "unknown loop type 7", 1f },
        { "unknown ease", p => Tweens.To(p.Get, p.Set, 1f, 0.2f).SetEase((Ease)99), LogType.Warning, "unknown ease 99", 1f },
        { "NaN overshoot", p => Tweens.To(p.Get, p.Set, 1f, 0.2f).SetEase(Ease.OutBack, float.NaN), LogType.Warning, "overshoot NaN", 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_arguments_are_logged_and_fall_back_to_something_harmless(string _, Func<Probe, Tween> make, LogType type, string message, float valueAfter)
    {
        using var log = new LogCapture();
        var p = new Probe();
        var tween = make(p);
        Assert.True(log.Has(type, message), string.Join("\n", log.Lines));
        // The longest row needs 0.2 s: one round of 0.2, or two of 0.1 for the unknown loop type.
        // That row ends at 1, so its second round ran forward again; going back would end at 0.
        Run(0.3);
        Assert.Equal(valueAfter, p.Value);
        Assert.False(tween.IsActive());
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void An_inert_tween_takes_every_setting_and_never_calls_back()
    {
        using var log = new LogCapture();
        var called = false;
        // The missing getter makes the tween inert. The setter and the callbacks share one flag,
        // so a single write or call is enough to fail.
        var tween = Tweens.To(null!, (float _) => called = true, 1f, 1f)
            .SetEase(Ease.OutBack, 2f).SetDelay(0.1f).SetLoops(2).SetUpdate(true).SetTarget(this)
            .OnUpdate(() => called = true).OnComplete(() => called = true).OnKill(() => called = true);
        // The sequence refuses the dead tween with a warning and stays empty, so it has ended by
        // the time of the last check.
        var sequence = Tweens.Sequence().Append(tween);
        tween.Complete();
        tween.Kill(true);
        Run(0.5);
        Assert.False(called);
        // SetTarget on an inert tween must not register it, or the target would seem animated for
        // good.
        Assert.False(Tweens.IsTweening(this));
        Assert.True(log.Has(LogType.Warning, "already killed"));
        Assert.False(sequence.IsActive());
    }

    [Fact]
    public void Timing_cannot_change_once_a_tween_runs()
    {
        using var log = new LogCapture();
        var p = new Probe();
        var tween = Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear);
        Run(0.2);
        // Delay and loops are refused because the tween is already running; the new ease is
        // accepted.
        tween.SetDelay(1f).SetLoops(3).SetEase(Ease.InQuad);
        Assert.True(log.Has(LogType.Warning, "SetDelay after the tween started"));
        Assert.True(log.Has(LogType.Warning, "SetLoops after the tween started"));
        Run(0.3);
        // At 0.5 s InQuad gives 0.5 * 0.5 = 0.25, where the old linear curve would give 0.5.
        Assert.Equal(0.25f, p.Value, 4); // the curve may change; the timing did not
        Run(0.5);
        // The tween ends at 0.2 + 0.3 + 0.5 = 1 s, so neither the extra second of delay nor the
        // three loops took effect.
        Assert.False(tween.IsActive());
    }
}
