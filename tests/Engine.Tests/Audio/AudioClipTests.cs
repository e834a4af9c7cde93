/*
 * Covers AudioClip objects created in memory and those loaded from files in the background. A
 * created clip is Loaded at once, while a background load passes through two stages: awaiting
 * WorkerTask ends the decoding, and only the next Host.Step publishes the result and sets Loaded
 * or Failed. The file tests write their input below the host's temporary cache path and follow
 * that order.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : AudioTestBase
{
    [Fact]
    public void Set_and_get_data_use_frame_offsets_and_wrap_past_the_end()
    {
        var clip = AudioClip.Create("ramp", 4, 2, 8000)!;
        Assert.True(clip.SetData([1, 2, 3, 4, 5, 6, 7, 8], 0));

        var read = new float[4];
        // Offset 3 means frame 3, which in stereo is index 6. The read takes 7 and 8 there, then
        // goes on at frame 0 with 1 and 2.
        Assert.True(clip.GetData(read, 3));
        Assert.Equal([7f, 8f, 1f, 2f], read);

        // A write that wraps lands at the start again; the frame offset counts frames, not values.
        Assert.True(clip.SetData([-1, -2, -3, -4], 7));
        var all = new float[8];
        clip.GetData(all, 0);
        // The clip has 4 frames, so offset 7 wraps to frame 3: -1 and -2 fill the last frame, and
        // -3 and -4 continue in the first.
        Assert.Equal([-3f, -4f, 3f, 4f, 5f, 6f, -1f, -2f], all);
    }

    [Fact]
    public void Created_clips_report_their_layout_and_start_silent()
    {
        var clip = AudioClip.Create("tone", 22050, 2, 44100, stream: true)!;

        Assert.Equal("tone", clip.name);
        Assert.Equal(22050, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        // 22050 frames at 44100 per second last 0.5 s; the channel count does not enter into it.
        Assert.Equal(0.5f, clip.length, 6);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        var read = new float[16];
        clip.GetData(read, 100);
        Assert.All(read, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Each row breaks one value. Three channels are refused too, so mono and stereo are the
    /// layouts that pass in these tests.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 44100)]
    [InlineData(-5, 1, 44100)]
    [InlineData(100, 0, 44100)]
    [InlineData(100, 3, 44100)]
    [InlineData(100, 1, 0)]
    public void Impossible_layouts_give_null_and_an_error(int samples, int channels, int frequency)
    {
        using var log = new LogCapture();

        Assert.Null(AudioClip.Create("bad", samples, channels, frequency));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains("cannot create 'bad'", line.Message);
    }

    [Fact]
    public void Data_access_is_refused_with_a_warning_for_bad_arguments()
    {
        var clip = AudioClip.Create("c", 10, 1, 1000)!;
        using var log = new LogCapture();

        // A null buffer and a negative offset return false instead of throwing, with one warning
        // each.
        Assert.False(clip.GetData(null!, 0));
        Assert.False(clip.SetData(new float[2], -1));

        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
    }

    [Fact]
    public async Task An_async_load_is_loading_until_its_operation_completes_on_the_main_thread()
    {
        var path = Path.Combine(Host.Settings.TemporaryCachePath!, "step.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavWriter.Build([0.5f, -0.5f, 0.25f, -0.25f], 2, 8000, 16));

        var op = AudioClip.LoadFromFileAsync(path);

        Assert.Equal("step", op.clip.name);
        Assert.Equal(AudioDataLoadState.Loading, op.clip.loadState);
        // True means the load is under way or done, not that data is ready; after a failed load
        // the same call returns false.
        Assert.True(op.clip.LoadAudioData());
        await op.WorkerTask;
        // The worker has finished, yet the clip must not change until the main thread takes over
        // the result in a step.
        Assert.False(op.isDone);
        Assert.Equal(AudioDataLoadState.Loading, op.clip.loadState);

        Host.Step();

        Assert.True(op.isDone);
        Assert.Equal(AudioDataLoadState.Loaded, op.clip.loadState);
        Assert.Equal(2, op.clip.samples);
        Assert.Equal(2, op.clip.channels);
    }

    [Fact]
    public async Task A_failed_async_load_leaves_a_failed_clip_and_one_log_line()
    {
        var path = Path.Combine(Host.Settings.TemporaryCachePath!, "broken.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]);
        // Opened before the load starts, so the single line covers both the worker and the step
        // that completes the operation.
        using var log = new LogCapture();

        var op = AudioClip.LoadFromFileAsync(path);
        await op.WorkerTask;
        Host.Step();

        Assert.True(op.isDone);
        Assert.Equal(AudioDataLoadState.Failed, op.clip.loadState);
        Assert.False(op.clip.LoadAudioData());
        Assert.Equal(0f, op.clip.length);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("[AudioClip] cannot load 'broken': ", line.Message);
    }

    [Fact]
    public async Task A_clip_still_loading_cannot_be_played()
    {
        var path = Path.Combine(Host.Settings.TemporaryCachePath!, "late.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavWriter.Build(new float[800], 1, 8000, 16));
        var op = AudioClip.LoadFromFileAsync(path);
        var source = Source(op.clip);
        using var log = new LogCapture();

        // No step has run yet, so the clip is still Loading here even if the worker has already
        // finished. That keeps the test independent of thread timing.
        source.Play();

        Assert.False(source.isPlaying);
        Assert.True(log.Has(LogType.Warning, "is Loading"));
        await op.WorkerTask;
        Host.Step();
        source.Play();
        Assert.True(source.isPlaying);
    }
}
