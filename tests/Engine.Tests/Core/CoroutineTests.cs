/*
 * Pins down when coroutines start, resume and end. A test puts a Host_ on a new object and starts
 * a routine, which runs to its first yield inside that call and writes entries to the shared
 * journal. Host.Step then moves frames, counted from 1 on the fresh host. The frame number in an
 * entry shows when a wait ended, and IsDone on the handle shows that the routine ended, by itself
 * or by being stopped.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class CoroutineTests : EngineTestBase
{
    private sealed class Host_ : Behaviour;

    private Behaviour NewOwner(string name = "Owner") => new GameObject(name).AddComponent<Host_>();

    /// <summary>
    /// Writes label:0 before the first yield, then one entry with the frame number after each wait.
    /// Record("r", null, 2) started before any step gives r:0, r:1@1 and r:2@2. The same wait
    /// object is yielded in each round, and the routine ends right after its last entry.
    /// </summary>
    private static IEnumerator Record(string label, object? wait, int steps = 1)
    {
        Journal.Add(label + ":0");
        for (var i = 1; i <= steps; i++)
        {
            yield return wait;
            Journal.Add($"{label}:{i}@{Time.frameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var owner = NewOwner();
        owner.StartCoroutine(Record("r", null));
        Assert.Equal(["r:0"], Journal);
        Host.Step();
        Assert.Equal(["r:0", "r:1@1"], Journal);
    }

    /// <summary>
    /// The first column only names the case in the test output; the last is the number of frames
    /// the wait must take.
    /// </summary>
    public static TheoryData<string, object?, int> FrameWaits => new()
    {
        { "null waits one frame", null, 1 },
        { "WaitForFrames(1)", new WaitForFrames(1), 1 },
        { "WaitForFrames(5)", new WaitForFrames(5), 5 },
        { "an unknown value waits one frame", 42, 1 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void Frame_waits_resume_after_exactly_that_many_frames(string _, object? wait, int frames)
    {
        var owner = NewOwner();
        Host.Step(); // frame 1
        owner.StartCoroutine(Record("r", wait));
        // For a wait of 5 started in frame 1, four steps reach frame 5 with no entry yet, and the
        // next gives r:1@6. For a wait of 1 this is Step(0), which must run no frame.
        Host.Step(frames - 1);
        Assert.DoesNotContain(Journal, e => e.StartsWith("r:1"));
        Host.Step();
        Assert.Contains($"r:1@{1 + frames}", Journal);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_waits_go_on()
    {
        var owner = NewOwner();
        var scaled = owner.StartCoroutine(Record("scaled", new WaitForSeconds(1f)))!;
        var real = owner.StartCoroutine(Record("real", new WaitForSecondsRealtime(1f)))!;
        Time.timeScale = 0f;

        Host.Step(120);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        Assert.Equal(0f, Time.time - 0f, 3);

        // The scaled wait still needs its whole second. It is open after 59 frames and done after
        // 61, so the exact frame near 60 is left open.
        Time.timeScale = 1f;
        Host.Step(59);
        Assert.False(scaled.IsDone);
        Host.Step(2);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void Real_waits_follow_the_clock_not_the_frame_count()
    {
        var owner = NewOwner();
        var real = owner.StartCoroutine(Record("real", new WaitForSecondsRealtime(2f)))!;
        Host.AdvanceRealTime(5); // the app stalled; no frame ran
        // The 2 seconds have passed, but a routine is resumed only when a frame runs, so IsDone
        // turns true with the next step.
        Assert.False(real.IsDone);
        Host.Step();
        Assert.True(real.IsDone);
    }

    [Fact]
    public void A_reused_wait_instruction_measures_from_each_yield()
    {
        var owner = NewOwner();
        var wait = new WaitForSeconds(0.5f);
        var co = owner.StartCoroutine(Record("r", wait, steps: 2))!;
        Host.Step(31);
        Assert.Contains(Journal, e => e.StartsWith("r:1"));
        // An instruction that kept the deadline of its first yield would end the second wait too
        // early. Each half second is about 30 frames, so 31 + 30 = 61 steps cover both.
        Assert.False(co.IsDone);
        Host.Step(30);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_every_frame()
    {
        var owner = NewOwner();
        var flag = false;
        // Both lambdas capture the variable and not its value, so setting flag later ends both
        // waits.
        var until = owner.StartCoroutine(Record("until", new WaitUntil(() => flag)))!;
        var whileCo = owner.StartCoroutine(Record("while", new WaitWhile(() => !flag)))!;
        Host.Step(10);
        Assert.False(until.IsDone || whileCo.IsDone);
        flag = true;
        Host.Step();
        Assert.True(until.IsDone && whileCo.IsDone);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        var go = new GameObject("A");
        go.AddComponent<PlainRecorder>();
        var owner = go.AddComponent<Host_>();
        // Gets Start out of the way, so that frame 2 holds only Update and LateUpdate.
        Host.Step();
        Journal.Clear();
        owner.StartCoroutine(Record("eof", WaitForEndOfFrame.Instance));
        Host.Step();
        Assert.Equal(["eof:0", "A:Update", "A:LateUpdate", "eof:1@2"], Journal);
    }

    private static IEnumerator Outer()
    {
        Journal.Add("outer:begin");
        yield return Inner();
        Journal.Add($"outer:after-inner@{Time.frameCount}");
        yield return Instant();
        Journal.Add($"outer:after-instant@{Time.frameCount}");
    }

    private static IEnumerator Inner()
    {
        Journal.Add("inner:begin");
        yield return null;
        yield return new WaitForFrames(2);
        Journal.Add($"inner:end@{Time.frameCount}");
    }

    private static IEnumerator Instant()
    {
        Journal.Add("instant");
        yield break;
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var owner = NewOwner();
        var outer = owner.StartCoroutine(Outer())!;
        Assert.Equal(["outer:begin", "inner:begin"], Journal);
        // Inner waits one frame for null and two more for WaitForFrames(2), so it ends in frame 3.
        Host.Step(3);
        Assert.True(outer.IsDone);
        // The outer routine continues in the frame the inner one ends, and an instant one costs no frame.
        Assert.Equal(["outer:begin", "inner:begin", "inner:end@3", "outer:after-inner@3", "instant", "outer:after-instant@3"], Journal);
    }

    [Fact]
    public void Waiting_on_a_handle_resumes_when_that_routine_ends_or_is_stopped()
    {
        var owner = NewOwner();
        var worker = owner.StartCoroutine(Record("w", new WaitForFrames(100)))!;
        IEnumerator Waiter()
        {
            yield return worker;
            Journal.Add("waiter:done");
        }
        var waiter = owner.StartCoroutine(Waiter())!;
        Host.Step(3);
        owner.StopCoroutine(worker);
        // No step comes between the stop and this check, so StopCoroutine itself must resume the
        // waiter.
        Assert.True(waiter.IsDone);
        Assert.Contains("waiter:done", Journal);
    }

    [Fact]
    public void Stopping_by_handle_by_enumerator_and_all()
    {
        var owner = NewOwner();
        var a = owner.StartCoroutine(Record("a", null, 10))!;
        var enumerator = Record("b", null, 10);
        var b = owner.StartCoroutine(enumerator)!;
        var c = owner.StartCoroutine(Record("c", null, 10))!;
        var d = owner.StartCoroutine(Record("d", null, 10))!;

        owner.StopCoroutine(a);
        owner.StopCoroutine(enumerator);
        // The cast picks the Coroutine overload; a null handle must be accepted without an
        // exception.
        owner.StopCoroutine((Coroutine?)null);
        Host.Step();
        Assert.True(a.IsDone && b.IsDone);
        Assert.False(c.IsDone || d.IsDone);
        owner.StopAllCoroutines();
        Assert.True(c.IsDone && d.IsDone);
        Host.Step();
        // a and b were stopped before their first frame. c got c:1 in the one frame it lived
        // through, so for c the entry that must be missing is c:2.
        Assert.DoesNotContain(Journal, e => e.StartsWith("a:1") || e.StartsWith("b:1") || e.StartsWith("c:2"));
    }

    /// <summary>
    /// The finally block runs only if stopping disposes the iterator and does not just drop it.
    /// </summary>
    private static IEnumerator WithFinally(string label)
    {
        try
        {
            yield return Inner();
        }
        finally
        {
            Journal.Add(label + ":finally");
        }
    }

    public static TheoryData<string> OwnerEndings => new() { "deactivate", "destroy", "destroy-immediate" };

    [Theory]
    [MemberData(nameof(OwnerEndings))]
    public void Routines_stop_with_their_owner_nested_ones_too(string ending)
    {
        var owner = NewOwner();
        var co = owner.StartCoroutine(WithFinally("r"))!;
        // Inner is now inside its two-frame wait and would end in frame 3, so each ending hits a
        // nested routine that is still waiting.
        Host.Step();
        switch (ending)
        {
            case "deactivate": owner.gameObject.SetActive(false); break;
            // Destroy takes effect at the end of a frame, so this case needs a step. The default
            // case destroys only the component and leaves its object.
            case "destroy": EngineObject.Destroy(owner.gameObject); Host.Step(); break;
            default: EngineObject.DestroyImmediate(owner); break;
        }
        Assert.True(co.IsDone);
        Assert.Contains("r:finally", Journal);
        Assert.Equal(0, Host.Runtime.RoutineCount);
        Host.Step(5);
        Assert.DoesNotContain(Journal, e => e.StartsWith("inner:end"));
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var owner = NewOwner();
        var co = owner.StartCoroutine(Record("r", null, 2))!;
        owner.enabled = false;
        Host.Step(2);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Starting_on_an_inactive_object_fails_with_a_log_line()
    {
        using var log = new LogCapture();
        var owner = NewOwner();
        owner.gameObject.SetActive(false);
        // A refused start returns null without running the first step, which is why the journal
        // stays empty.
        Assert.Null(owner.StartCoroutine(Record("r", null)));
        Assert.True(log.Has(LogType.Error, "inactive"));
        Assert.Empty(Journal);
    }

    /// <summary>
    /// Yields once so that the exception comes in a frame and not inside StartCoroutine.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        using var log = new LogCapture();
        var owner = NewOwner();
        var bad = owner.StartCoroutine(Failing())!;
        var good = owner.StartCoroutine(Record("good", null, 3))!;
        Host.Step(3);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.True(log.Has(LogType.Exception, "routine broke"));
    }

    [Fact]
    public void A_routine_started_during_the_routine_phase_waits_for_the_next_frame()
    {
        var owner = NewOwner();
        IEnumerator Starter()
        {
            yield return null;
            owner.StartCoroutine(Record("late", null));
        }
        owner.StartCoroutine(Starter());
        Host.Step();
        // late:0 is written in frame 1 while routines are being resumed. Its null wait must not be
        // met in that same pass, so late:1 comes in frame 2.
        Assert.Equal(["late:0"], Journal);
        Host.Step();
        Assert.Equal(["late:0", "late:1@2"], Journal);
    }

    [Fact]
    public void Routines_wait_for_tasks_and_async_operations()
    {
        var owner = NewOwner();
        var tcs = new TaskCompletionSource();
        var op = Resources.UnloadUnusedAssets();
        var onTask = owner.StartCoroutine(Record("task", tcs.Task))!;
        var onOp = owner.StartCoroutine(Record("op", op))!;
        Host.Step();
        Assert.True(op.isDone);
        Host.Step();
        Assert.True(onOp.IsDone);
        Assert.False(onTask.IsDone);
        tcs.SetResult();
        Host.Step();
        Assert.True(onTask.IsDone);
    }
}
