/*
 * Drives tweens made with Tweens.To through a host stepped in 0.1 s frames and reads back what
 * their setters wrote. Most tests use linear easing, so an expected value is just start plus
 * elapsed share times distance. Game-time and real-time tweens are told apart by SetUpdate, by the
 * time scale and by a simulated stall. The last test runs coroutines that wait on tweens and logs
 * the frame in which each one resumes.
 */
using System.Collections;
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenerTests : TweenTestBase
{
    /// <summary>
    /// Pins the life of one tween: from 2 to 12 over 1 s gives 2 + 10 × 0.3 = 5 after three frames,
    /// and the tween is still active after nine.
    /// </summary>
    [Fact]
    public void A_tween_moves_from_the_next_frame_on_and_lands_exactly_on_its_end_once()
    {
        var p = new Probe { Value = 2f };
        var tween = Tweens.To(p.Get, p.Set, 12f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => p.Events.Add("update"))
            .OnComplete(() => p.Events.Add("complete"))
            .OnKill(() => p.Events.Add("kill"));
        // Making the tween writes nothing; the first write comes with the first step.
        Assert.Equal(0, p.Writes);

        Run(0.3);
        Assert.Equal(5f, p.Value, 4);
        Run(0.6);
        Assert.True(tween.IsActive());
        Assert.False(tween.IsComplete());

        // The tenth frame reaches the full duration. The comparison has no tolerance, so the end
        // value must be written as given and not as a computed sum.
        Run(0.1);
        Assert.Equal(12f, p.Value);
        Assert.False(tween.IsActive());
        Assert.True(tween.IsComplete());
        // Order matters here: the last update comes before the completion, and the kill callback
        // also runs when a tween ends by itself.
        Assert.Equal([.. Enumerable.Repeat("update", 10), "complete", "kill"], p.Events);

        // Ten more frames must leave the write count at 10, which shows that the finished tween
        // has let go of its target.
        Run(1);
        Assert.Equal(10, p.Writes);
    }

    /// <summary>
    /// With the start read at the first frame, half way from 6 to 10 is 8. Had the 0 from creation
    /// been kept, the result would be 5.
    /// </summary>
    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_not_when_it_is_made()
    {
        var p = new Probe();
        Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear);
        p.Value = 6f; // set after making the tween, as screens do when they reset a look
        Run(0.5);
        Assert.Equal(8f, p.Value, 4);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_in_the_next_frame()
    {
        Tweens.To(() => 0f, _ => { }, 1f, 100f); // the engine runs already
        Host.Step(1, Frame);
        var p = new Probe();
        new GameObject("Maker").AddComponent<MakeInUpdate>().Make = () => Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear);

        // The maker's Update creates the tween within this frame, so the frame passes without a
        // write. The next one moves it by 0.1 of the way, to 1.
        Host.Step(1, Frame);
        Assert.Equal(0, p.Writes);
        Host.Step(1, Frame);
        Assert.Equal(1f, p.Value, 4);
    }

    /// <summary>
    /// Each case runs 0.5 s of real time on a 1 s tween from 0 to 1. At scale 0.5 a game-time tween
    /// covers 0.25, at scale 0 it stands still, and a real-time tween reaches 0.5 at either scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(2f, false, 1f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0.5f, true, 0.5f)]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_ones_ignore_it(float timeScale, bool realTime, float expected)
    {
        var p = new Probe();
        Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).SetUpdate(realTime);
        Time.timeScale = timeScale;
        Run(0.5);
        Assert.Equal(expected, p.Value, 4);
    }

    [Fact]
    public void After_a_stall_game_time_moves_at_most_a_third_of_a_second_and_real_time_catches_up()
    {
        var game = new Probe();
        var real = new Probe();
        Tweens.To(game.Get, game.Set, 1f, 1f).SetEase(Ease.Linear);
        var realTween = Tweens.To(real.Get, real.Set, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Five seconds pass before a single step. The game-time tween gets only 1/3 s of them,
        // while the real-time one has passed its 1 s duration and must sit exactly on its end.
        Host.AdvanceRealTime(5);
        Host.Step(1, Frame);
        Assert.Equal(1f / 3f, game.Value, 4);
        Assert.Equal(1f, real.Value);
        Assert.True(realTween.IsComplete());
    }

    /// <summary>
    /// The value changes to 2 during the delay, so the tween runs from 2 to 10: still 2 when the
    /// delay ends at 0.5 s, 2 + 8 × 0.5 = 6 at 1 s, and 10 at 1.5 s.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_read_when_the_delay_ends()
    {
        var p = new Probe();
        Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.3);
        Assert.Equal(0, p.Writes);
        p.Value = 2f;
        Run(0.2);
        Assert.Equal(2f, p.Value, 4);
        Run(0.5);
        Assert.Equal(6f, p.Value, 4);
        Run(0.5);
        Assert.Equal(10f, p.Value);
    }

    /// <summary>
    /// Three rounds of 1 s: at 1.5 s the second round is half done, at 2.9 s nothing has completed,
    /// and the frame at 3 s ends the last round on 1 instead of wrapping to 0.
    /// </summary>
    [Fact]
    public void Loops_restart_from_the_start_value_and_complete_once_after_the_last_round()
    {
        var p = new Probe();
        var completions = 0;
        Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);
        Run(1.5);
        Assert.Equal(0.5f, p.Value, 4);
        Run(1.4);
        Assert.Equal(0, completions);
        Run(0.1);
        Assert.Equal(1f, p.Value);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// A loop count of -1 repeats without end. After 10.3 s the eleventh round stands at 0.3, and
    /// Complete then jumps to 1, runs the callback and deactivates the tween without another step.
    /// </summary>
    [Fact]
    public void An_endless_loop_never_completes_by_itself_and_Complete_ends_it_at_its_end()
    {
        var p = new Probe();
        var completions = 0;
        var tween = Tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completions++);
        Run(10.3);
        Assert.Equal(0.3f, p.Value, 3);
        Assert.True(tween.IsActive());

        tween.Complete();
        Assert.Equal(1f, p.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive());
    }

    /// <summary>
    /// At 0.3 of the way the count is 30, the first vector (3, -3), the second (1 + 0.6, 1, 1 -
    /// 0.6), and alpha has dropped from 1 to 0.7 while red stays 0.
    /// </summary>
    [Fact]
    public void Every_value_kind_goes_the_same_share_of_the_way()
    {
        var count = 0;
        var v2 = Vector2.Zero;
        var v3 = new Vector3(1, 1, 1);
        var colour = Color.black;
        Tweens.To(() => count, x => count = x, 100, 1f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vector2(10, -10), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v3, x => v3 = x, new Vector3(3, 1, -1), 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, x => colour = x, Color.clear, 1f).SetEase(Ease.Linear);
        Run(0.3);
        Assert.Equal(30, count);
        Assert.True(Vector2.Distance(new Vector2(3, -3), v2) < 1e-4f, $"{v2}");
        Assert.True(Vector3.Distance(new Vector3(1.6f, 1, 0.4f), v3) < 1e-4f, $"{v3}");
        Assert.Equal(0.7f, colour.a, 4);
        Assert.Equal(0f, colour.r);
    }

    /// <summary>
    /// The times are eighths of a second, which binary fractions hold exactly, so the products with
    /// 4 are true ties: 0.5 goes to 0, 1.5 and 2.5 both go to 2, and 3.5 goes to 4.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0)] // 0.5
    [InlineData(0.375, 2)] // 1.5
    [InlineData(0.625, 2)] // 2.5
    [InlineData(0.75, 3)]
    [InlineData(0.875, 4)] // 3.5
    public void A_count_writes_whole_values_rounded_half_to_even(double seconds, int expected)
    {
        var count = 0;
        // Real time is needed because one step may last up to 0.875 s, and game time would be cut
        // to a third of a second.
        Tweens.To(() => count, x => count = x, 4, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Host.Step(1, seconds);
        Assert.Equal(expected, count);
    }

    /// <summary>
    /// The setter records the highest red seen, since the overshoot above 1 is gone by the end,
    /// where the colour must equal white again.
    /// </summary>
    [Fact]
    public void Overshooting_curves_are_not_clamped_on_the_way()
    {
        var colour = Color.black;
        var peak = 0f;
        Tweens.To(() => colour, x => { colour = x; peak = Math.Max(peak, x.r); }, Color.white, 1f).SetEase(Ease.OutBack);
        Run(1);
        Assert.True(peak > 1.05f);
        Assert.Equal(Color.white, colour);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Logs the frame in which the wait ended, and whether the tween had completed, which
        /// separates a finished tween from a killed one.
        /// </summary>
        public IEnumerator WaitFor(string label, Tween tween)
        {
            yield return tween.WaitForCompletion();
            Log.Add($"{label}@{Time.frameCount} complete={tween.IsComplete()}");
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_in_the_frame_it_completes_or_is_killed()
    {
        using var log = new LogCapture();
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        var finishing = Tweens.To(() => 0f, _ => { }, 1f, 0.5f);
        var killed = Tweens.To(() => 0f, _ => { }, 1f, 5f);
        // A tween without getter and setter has nothing to drive; a routine waiting on it must
        // resume at once, in frame 1, and not hang.
        var inert = Tweens.To(null!, null!, 1f, 1f);
        waiter.StartCoroutine(waiter.WaitFor("finishing", finishing));
        waiter.StartCoroutine(waiter.WaitFor("killed", killed));
        waiter.StartCoroutine(waiter.WaitFor("inert", inert));

        // Seven frames take the 0.5 s tween past its end in frame 5. The 5 s tween is killed after
        // frame 7, so its routine resumes in frame 8 with complete=False.
        Run(0.7);
        killed.Kill();
        Host.Step(1, Frame);
        Assert.Equal(["inert@1 complete=False", "finishing@5 complete=True", "killed@8 complete=False"], waiter.Log);
    }
}
