/*
 * Drives BootstrapRunner.WaitUntilCompleted against state set by hand through the BootstrapRuntime
 * Mark methods, so no bootstrap runs here. A waiter is either advanced directly with MoveNext or
 * run as a coroutine through the base class, whose DoneFlag tells when it has ended. The state
 * must be marked before a waiter starts, and the fake host clock then moves only when a test
 * advances or steps it.
 */
using Engine;
using ZududIvedUdozivavu.Bootstrap;

namespace Game.Tests.Bootstrap;

public sealed class WaitUntilCompletedTests : BootstrapTestBase
{
    /// <summary>
    /// The logged line is the LastError text with a bracketed prefix, so the two are checked
    /// separately.
    /// </summary>
    private const string Timeout = "[Bootstrap] 等待 Bootstrap 超时";

    [Fact]
    public void Ends_without_waiting_a_frame_when_disabled_or_already_completed()
    {
        BootstrapRuntime.MarkDisabled();
        // A first MoveNext that returns false means the routine ended without yielding, so it
        // costs the caller no frame.
        Assert.False(BootstrapRunner.WaitUntilCompleted(null).MoveNext());

        BootstrapRuntime.MarkStarted(new BootstrapSettingsData { enabled = true });
        BootstrapRuntime.MarkFailed("earlier");
        Assert.False(BootstrapRunner.WaitUntilCompleted(null).MoveNext());
        // The earlier failure must survive: a waiter that arrives late may not overwrite it with
        // the timeout text.
        Assert.Equal("earlier", BootstrapRuntime.LastError);
    }

    [Theory]
    [InlineData(3f, 3.0)]
    [InlineData(0f, 1.0)]
    [InlineData(-5f, 1.0)]
    [InlineData(null, 20.0)]
    public void Gives_up_at_the_deadline_and_marks_the_bootstrap_failed(float? timeoutSeconds, double limit)
    {
        // Null settings give the 20 second default, while 0 and -5 are raised to 1 second.
        BootstrapRuntime.MarkPending(timeoutSeconds is { } t ? new BootstrapSettingsData { enabled = true, bootstrapTimeoutSeconds = t } : null);
        var done = Run(BootstrapRunner.WaitUntilCompleted(null));

        // The two advances bracket the deadline: with a 3 second limit the waiter is still running
        // at 2.9 and has ended by 3.1.
        Host.AdvanceRealTime(limit - 0.1);
        Host.Step(2);
        Assert.False(done.Value);
        Assert.False(BootstrapRuntime.IsCompleted);

        Host.AdvanceRealTime(0.2);
        Host.Step(2);
        Assert.True(done.Value);
        Assert.True(BootstrapRuntime.IsCompleted);
        Assert.False(BootstrapRuntime.Succeeded);
        Assert.True(BootstrapRuntime.IsEnabled);
        Assert.Equal("等待 Bootstrap 超时", BootstrapRuntime.LastError);
        Assert.Equal(1, Log.Count(Timeout));
        Assert.True(Log.Has(LogType.Error, Timeout));
    }

    [Fact]
    public void Runs_on_real_time_while_the_game_is_paused()
    {
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, bootstrapTimeoutSeconds = 2f });
        var done = Run(BootstrapRunner.WaitUntilCompleted(null));
        Time.timeScale = 0f;
        try
        {
            StepSeconds(2.2);
        }
        finally
        {
            // The time scale is static, so it has to be restored even when stepping throws.
            Time.timeScale = 1f;
        }
        Assert.True(done.Value);
        Assert.Equal("等待 Bootstrap 超时", BootstrapRuntime.LastError);
    }

    [Fact]
    public void Several_waiters_end_when_the_runner_completes_and_mark_nothing()
    {
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, bootstrapTimeoutSeconds = 5f });
        var first = Run(BootstrapRunner.WaitUntilCompleted(null));
        var second = Run(BootstrapRunner.WaitUntilCompleted(null));
        StepSeconds(1);
        Assert.False(first.Value || second.Value);

        BootstrapRuntime.MarkSucceeded(null, "https://cdn");
        Host.Step(2);

        Assert.True(first.Value && second.Value);
        Assert.True(BootstrapRuntime.Succeeded);
        Assert.Equal(string.Empty, BootstrapRuntime.LastError);
        // One second before completion plus six after it passes the 5 second limit, so a waiter
        // still counting would have logged the timeout by now.
        StepSeconds(6);
        Assert.False(Log.Has(Timeout));
    }
}
