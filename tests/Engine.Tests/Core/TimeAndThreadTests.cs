/*
 * Tests the frame clock and the queue that brings work back to the main thread. Host.Step runs
 * whole frames of a fixed length unless told otherwise, so times and frame numbers can be compared
 * exactly or to a few decimals. Callbacks and await continuations are queued from any thread and
 * run during a later step, on the thread that calls Host.Step.
 */
namespace Engine.Tests.Core;

public class TimeTests : EngineTestBase
{
    [Fact]
    public void Scaled_time_follows_the_time_scale_and_real_time_does_not()
    {
        Host.Step(60);
        // Sixty default frames of 1/60 s make one second. The next sixty at half scale add 0.5 s
        // of scaled time but a full second of unscaled time, hence 1.5 and 2.0.
        Assert.Equal(1.0, Time.timeAsDouble, 6);
        Time.timeScale = 0.5f;
        Host.Step(60);
        Assert.Equal(1.5, Time.timeAsDouble, 6);
        Assert.Equal(2.0, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(1f / 120f, Time.deltaTime, 6);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);
        Assert.Equal(120, Time.frameCount);
    }

    [Fact]
    public void Realtime_since_start_up_is_read_at_the_call_and_frame_values_are_fixed()
    {
        Host.Step();
        var frameTime = Time.unscaledTimeAsDouble;
        // Moves the real clock without running a frame, so only the value read at the call
        // changes.
        Host.AdvanceRealTime(3);
        Assert.Equal(frameTime + 3, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(frameTime, Time.unscaledTimeAsDouble, 6);
    }

    [Fact]
    public void A_long_stall_moves_scaled_time_by_at_most_the_maximum_step()
    {
        Host.Step(1, frameSeconds: 5);
        // The five-second frame is cut to the maximum for scaled time, while the unscaled delta
        // keeps all 5 seconds.
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 6);
        Assert.Equal(5f, Time.unscaledDeltaTime, 6);
    }

    [Fact]
    public void A_negative_time_scale_is_refused()
    {
        using var log = new LogCapture();
        Time.timeScale = -1;
        // The refused value is replaced by 0, not by the previous scale.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(log.Has(LogType.Warning, "time scale"));
    }
}

public class MainThreadTests : EngineTestBase
{
    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_in_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // The list needs no lock because the callbacks run on one thread. Four threads with 25
            // posts each give the 100 expected below.
            for (var i = 0; i < 25; i++) MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first means that every post is queued before the step, so one frame must run
        // them all.
        threads.ForEach(t => t.Join());
        Assert.Empty(ranOn);
        Host.Step();
        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    private sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// The option keeps SetResult from running continuations inline on the thread that calls
        /// it.
        /// </summary>
        public TaskCompletionSource Signal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override void Start() => _ = Run();

        private async Task Run()
        {
            Steps.Add("begin@" + Time.frameCount);
            await Task.Yield();
            Steps.Add("yielded@" + Time.frameCount);
            await Signal.Task;
            Steps.Add("signalled@" + Time.frameCount + ":" + MainThread.IsMainThread);
        }
    }

    [Fact]
    public void Await_continuations_resume_in_later_frames_on_the_main_thread()
    {
        var user = new GameObject("A").AddComponent<AsyncUser>();
        Host.Step(); // Start: begin
        Host.Step(); // the yield resumes
        var signaller = new Thread(() => user.Signal.SetResult());
        signaller.Start();
        // The signal is set before the third step begins, so the continuation belongs to frame 3.
        signaller.Join();
        Host.Step();
        Assert.Equal(["begin@1", "yielded@2", "signalled@3:True"], user.Steps);
    }

    [Fact]
    public void A_callback_posted_while_draining_waits_for_the_next_frame()
    {
        var count = 0;
        void Again()
        {
            count++;
            // Posts itself again on each run. If a frame drained the queue until it was empty,
            // this would never end; instead three steps give a count of 3.
            MainThread.Post(Again);
        }
        MainThread.Post(Again);
        Host.Step(3);
        Assert.Equal(3, count);
    }
}
