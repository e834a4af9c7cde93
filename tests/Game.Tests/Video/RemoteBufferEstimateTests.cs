/*
 * Pins the arithmetic by which StoryPlayerView estimates how far a streamed clip has been
 * buffered. No clip is played: the tests write the view's estimate fields directly, call one step,
 * reset or seek, and read the fields back. Three values work together: the buffered time, the
 * playhead time of the previous step, and how long the playhead has been frozen. Each step
 * compares the new playhead with the previous one, so the order of calls matters.
 */
using Engine;
using Engine.UI;
using Game.Tests.Support;
using ZududIvedUdozivavu.Controllers;

namespace Game.Tests.Video;

/// <summary>The estimated buffered position of a streamed clip.</summary>
public sealed class RemoteBufferEstimateTests : GameTestBase
{
    /// <summary>
    /// The default previous sample of 5 s only matters to tests that go on to step the estimate or
    /// check that it was left alone.
    /// </summary>
    private StoryPlayerView NewView(double buffered, double prevSample = 5)
    {
        var view = new GameObject("View", typeof(RectTransform)).AddComponent<StoryPlayerView>();
        view.remoteBufferedTimeSeconds = buffered;
        view.remoteBufferPrevSampleTime = prevSample;
        return view;
    }

    /// <summary>
    /// The playing rows fit a change of (1.85 - speed) x dt: +0.085 at 1x and -0.015 at 2x. In the
    /// third row 5.05 would fall to 5.035, so the floor of t + 0.12 gives 5.12. In the last row 59
    /// + 3.7 would pass the 60 s duration and is cut to 60.
    /// </summary>
    [Theory]
    // Playing at 1x, 0.1 s frame: grows by 0.085.
    [InlineData(10, 5, true, 1, 0.1, 10.085)]
    // At 2x playback outruns the download: B falls, never below t.
    [InlineData(10, 5, true, 2, 0.1, 9.985)]
    [InlineData(5.05, 5, true, 2, 0.1, 5.12)]
    // Playing, B behind the minimum lead: raised to t + 0.12.
    [InlineData(5, 5.5, true, 1, 0.1, 5.62)]
    // Paused: 3.7 s of media per real second, up to the duration.
    [InlineData(10, 5, false, 1, 1, 13.7)]
    [InlineData(59, 5, false, 1, 1, 60)]
    public void One_step_moves_the_buffered_position(double b, double t, bool advancing, double speed, double dt, double expected)
    {
        // The previous sample lies 0.1 s behind t, so the playhead counts as moving and the stall
        // rule stays out of these rows.
        var view = NewView(b, prevSample: t - 0.1);

        view.StepRemoteBufferEstimate(t, 60, advancing, speed, dt);

        Assert.Equal(expected, view.remoteBufferedTimeSeconds, 6);
        Assert.Equal(t, view.remoteBufferPrevSampleTime);
    }

    [Fact]
    public void A_playhead_frozen_for_a_fifth_of_a_second_drops_the_buffer_to_it_and_keeps_it_there()
    {
        var view = NewView(10, prevSample: 5);

        // The playhead moved only 5 ms in a 0.1 s frame, which counts as frozen. The buffer
        // neither grows nor drops yet, as only 0.1 s of freeze has built up.
        view.StepRemoteBufferEstimate(5.005, 60, true, 1, 0.1);
        Assert.Equal(10, view.remoteBufferedTimeSeconds, 6);

        // The second frozen frame brings the total to 0.2 s, so the buffer falls to the playhead
        // itself, without the usual 0.12 s lead.
        view.StepRemoteBufferEstimate(5.008, 60, true, 1, 0.1);
        Assert.Equal(5.008, view.remoteBufferedTimeSeconds, 6);

        view.StepRemoteBufferEstimate(5.009, 60, true, 1, 0.1);
        Assert.Equal(5.009, view.remoteBufferedTimeSeconds, 6);
    }

    [Fact]
    public void The_first_step_after_a_load_does_no_stall_test()
    {
        var view = NewView(0, prevSample: 5);
        // The reset discards the old sample, so the step at 0 has nothing to compare with. No
        // frozen time is counted, and the buffer is raised to the minimum lead of 0.12.
        view.ResetRemoteBufferEstimate();

        view.StepRemoteBufferEstimate(0, 60, true, 1, 0.1);

        Assert.Equal(0.12, view.remoteBufferedTimeSeconds, 6);
        Assert.Equal(0f, view.remoteBufferFrozenElapsed);
    }

    /// <summary>
    /// The expected buffer is the larger of the old value, 10, and the target: a seek backwards
    /// keeps what was buffered. A target of -4 is stored as a previous sample of 0.
    /// </summary>
    [Theory]
    [InlineData(10.1, 10.1)]
    [InlineData(30, 30)]
    [InlineData(2, 10)]
    [InlineData(-4, 10)]
    public void A_seek_jumps_the_buffer_only_when_far_beyond_it(double target, double expected)
    {
        var view = NewView(10);
        // Left in place, this 0.15 s would let a single frozen frame of 0.1 s after the seek reach
        // the stall limit, so a seek has to clear it.
        view.remoteBufferFrozenElapsed = 0.15f;

        view.ApplyRemoteSeek(target);

        Assert.Equal(expected, view.remoteBufferedTimeSeconds, 6);
        Assert.Equal(Math.Max(0, target), view.remoteBufferPrevSampleTime);
        Assert.Equal(0f, view.remoteBufferFrozenElapsed);
    }

    [Fact]
    public void Packaged_clips_show_a_full_buffer_and_seeks_leave_the_estimate_alone()
    {
        // This view has no remote clip loaded, so the seek must leave both the buffered time and
        // the sample as NewView set them.
        var view = NewView(3);

        view.SetVideoTime(40);

        Assert.False(view.IsRemoteBufferUiActive());
        Assert.Equal(1f, view.BufferedNormalized);
        Assert.Equal(3, view.remoteBufferedTimeSeconds);
        Assert.Equal(5, view.remoteBufferPrevSampleTime);
    }
}
