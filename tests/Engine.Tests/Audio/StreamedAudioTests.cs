/*
 * Checks AAC and M4A clips, which are streamed through libVLC instead of being decoded into
 * samples. The loading tests use real files made by ffmpeg, or deliberately broken ones, and look
 * at the clip's facts, its load state and the log. The player tests need neither tool: a factory
 * override hands each voice a scripted player, whose position, length and events the test sets by
 * hand. Both kinds advance time by stepping the host, and the static overrides they install must
 * be removed after each test.
 */
using Engine.Tests.Core;
using Engine.Video;

namespace Engine.Tests.Audio;

/// <summary>One-second AAC tones made with ffmpeg on first use, shared by the tests of a class.</summary>
public sealed class AacToneFiles : IDisposable
{
    private readonly Lock _gate = new();

    /// <summary>
    /// The GUID gives each instance its own folder, so parallel test runs do not share files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "engine-aac-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Files are cached by name alone. A name must therefore go with one channel count and rate,
    /// since a later call with other values gets the first file back.
    /// </summary>
    public string Tone(string file, int channels, int rate)
    {
        var path = Path.Combine(Folder, file);
        // The lock spans both the check and the encoding, so no caller can pick up a file that
        // another is still writing.
        lock (_gate)
        {
            if (File.Exists(path)) return path;
            Directory.CreateDirectory(Folder);
            Ffmpeg.Sine(path, "aac", channels, rate, seconds: 1);
            return path;
        }
    }

    public string Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, file);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // The folder is made only when a file is first asked for, so it may not exist when every
        // test was skipped.
        try { Directory.Delete(Folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// <summary>AAC/M4A files parsed by the real libVLC, played silently on the manual clock.</summary>
public sealed class StreamedAudioLoadingTests(AacToneFiles files) : AudioTestBase, IClassFixture<AacToneFiles>
{
    private string Tone => files.Tone("tone.m4a", 2, 44100);

    // libVLC reads an MP4's channel count from a box field encoders fill with 2, so mono is only
    // checked where the count comes from the frames.
    [AacTheory]
    [InlineData("tone.m4a", 2, 44100)]
    [InlineData("tone.aac", 2, 48000)]
    [InlineData("mono.aac", 1, 22050)]
    public void An_aac_file_loads_as_a_streamed_clip_with_its_header_facts(string file, int channels, int rate)
    {
        using var log = new LogCapture();
        var clip = AudioClip.LoadFromFile(files.Tone(file, channels, rate));

        Assert.True(clip != null, string.Join("\n", log.Lines));
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.name);
        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        // The range is wide because an encoded AAC file does not last exactly the second that was
        // asked for.
        Assert.InRange(clip.length, 0.9f, 1.15f);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // The sample count is compared with the clip's own measured length, to within one sample.
        Assert.Equal(Math.Round(clip.length * rate), clip.samples, 1.0);
    }

    [AacFact]
    public void A_streamed_clip_has_no_samples_to_read()
    {
        var clip = AudioClip.LoadFromFile(Tone)!;
        using var log = new LogCapture();

        Assert.False(clip.GetData(new float[16], 0));

        Assert.Contains("streams through libVLC", Assert.Single(log.Lines).Message);
    }

    [AacTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_silent_source_plays_a_streamed_clip_on_the_clock_and_ends_or_loops(bool loop)
    {
        var clip = AudioClip.LoadFromFile(Tone)!;
        var source = Source(clip);
        source.loop = loop;

        source.Play();
        Run(0.5);

        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);

        Run(0.8);

        Assert.Equal(loop, source.isPlaying);
        // After 1.3 s a looping source is one clip length into its second pass. The measured
        // length is subtracted because it is not exactly 1 s; without looping, the position is
        // back at 0.
        Assert.Equal(loop ? 1.3f - clip.length : 0f, source.time, 2);
    }

    [AacFact]
    public async Task An_async_load_of_an_m4a_gives_a_streamed_clip_on_the_main_thread()
    {
        var op = AudioClip.LoadFromFileAsync(Tone);

        // The clip object exists at once in the Loading state. The test waits for the worker and
        // then steps the host before it expects the finished state.
        Assert.Equal(AudioDataLoadState.Loading, op.clip.loadState);
        await op.WorkerTask;
        Host.Step();

        Assert.True(op.isDone);
        Assert.Equal(AudioDataLoadState.Loaded, op.clip.loadState);
        Assert.Equal(AudioClipLoadType.Streaming, op.clip.loadType);
        Assert.InRange(op.clip.length, 0.9f, 1.15f);
    }

    public static TheoryData<string> Corruptions => new() { "box header only", "noise", "cut short" };

    private byte[] Corrupt(string kind)
    {
        switch (kind)
        {
            case "box header only":
                // The header announces a box of 0x20 = 32 bytes, but the file ends after 16.
                return [0, 0, 0, 0x20, .. "ftypM4A "u8, 0, 0, 0, 0];
            case "noise":
                var noise = new byte[4000];
                // The fixed seed gives the same bytes on every run.
                new Random(11).NextBytes(noise);
                noise[0] = 0x11; // no accidental frame sync
                return noise;
            default:
                // ffmpeg writes the index box last, so the first half of the file has frames and no index.
                var whole = File.ReadAllBytes(Tone);
                return whole[..(whole.Length / 2)];
        }
    }

    [AacTheory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_m4a_gives_null_and_one_log_line(string kind)
    {
        var path = files.Write("broken.m4a", Corrupt(kind));
        using var log = new LogCapture();

        Assert.Null(AudioClip.LoadFromFile(path));

        // A single line is allowed, so a failure must not be reported again by another layer. The
        // name in it is the file name without its extension.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.StartsWith("[AudioClip] cannot load 'broken': ", line.Message);
    }

    [AacFact]
    public async Task A_corrupt_m4a_loaded_async_leaves_a_failed_clip_and_one_log_line()
    {
        var path = files.Write("broken.m4a", Corrupt("box header only"));
        using var log = new LogCapture();

        var op = AudioClip.LoadFromFileAsync(path);
        await op.WorkerTask;
        Host.Step();

        // The caller already holds the clip from the operation, so failure shows in its state,
        // where the synchronous load returns null.
        Assert.Equal(AudioDataLoadState.Failed, op.clip.loadState);
        Assert.StartsWith("[AudioClip] cannot load 'broken': ", Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// A plain Fact, because neither ffmpeg nor libVLC is needed: the bytes are written by hand and
    /// the loader is made to throw.
    /// </summary>
    [Fact]
    public async Task Without_libvlc_an_m4a_stays_unsupported_with_the_reason()
    {
        var path = files.Write("voice.m4a", Corrupt("box header only"));
        VlcRuntime.LoaderOverride = _ => throw new DllNotFoundException("libvlc.so.5");
        // The reset must follow the override, so that an earlier attempt to load libVLC does not
        // decide the outcome.
        VlcRuntime.ResetForTests();
        try
        {
            using var log = new LogCapture();

            Assert.Null(AudioClip.LoadFromFile(path));
            var op = AudioClip.LoadFromFileAsync(path);
            await op.WorkerTask;
            Host.Step();

            Assert.Equal(AudioDataLoadState.Failed, op.clip.loadState);
            var lines = log.Lines.Where(l => l.Message.StartsWith("[AudioClip]")).ToArray();
            // One line comes from the synchronous load and one from the asynchronous load.
            Assert.Equal(2, lines.Length);
            Assert.All(lines, l => Assert.Contains("cannot load 'voice': AAC/M4A audio is not supported without libVLC", l.Message));
            Assert.All(lines, l => Assert.Contains("libvlc.so.5", l.Message));
        }
        finally
        {
            // Both steps are repeated in the finally block, so later tests look for the real
            // library even when an assertion fails.
            VlcRuntime.LoaderOverride = null;
            VlcRuntime.ResetForTests();
        }
    }
}

/// <summary>What a source asks of the libVLC player of a streamed clip, against a scripted player.</summary>
public sealed class StreamedAudioPlayerTests : AudioTestBase
{
    private readonly List<ScriptedPlayer> _players = new();

    public StreamedAudioPlayerTests()
    {
        AudioSettings.forceSilent = false;
        // Sound has to count as available, or the source would run on the clock and never create a
        // player.
        AudioSettings.DeviceOverride = new QuietDevice();
        // Each player the voices create is kept in order, so tests can drive it and count how many
        // were made.
        StreamClipVoice.PlayerFactoryOverride = _ =>
        {
            var player = new ScriptedPlayer();
            _players.Add(player);
            return player;
        };
    }

    public override void Dispose()
    {
        StreamClipVoice.PlayerFactoryOverride = null;
        base.Dispose();
    }

    /// <summary>
    /// The path is never opened, because the scripted player ignores it; a length of 0 stands for
    /// unknown.
    /// </summary>
    private static AudioClip Streamed(double seconds = 1, int rate = 48000) =>
        AudioClip.CreateStreamed("music", new StreamedAudioInfo("/nowhere/music.m4a", seconds, 2, rate));

    [Fact]
    public void The_player_follows_volume_mute_and_the_listener()
    {
        var source = Source(Streamed());

        source.Play();
        var player = Assert.Single(_players);
        Assert.Equal([0.0], player.Starts);
        Assert.Equal(100, player.Volume);

        source.volume = 0.5f;
        Host.Step();
        Assert.Equal(50, player.Volume);

        source.mute = true;
        Host.Step();
        Assert.Equal(0, player.Volume);

        source.mute = false;
        AudioListener.volume = 0.5f;
        Host.Step();
        // The player takes whole percentages: 0.5 from the source times 0.5 from the listener is
        // 25. Volume changes are read after a step, while the listener pause below must arrive
        // without one.
        Assert.Equal(25, player.Volume);

        AudioListener.pause = true;
        Assert.True(player.Paused);
        AudioListener.pause = false;
        Assert.False(player.Paused);
    }

    public static TheoryData<string, bool, bool> Endings => new()
    {
        // event, loop, still playing after the frame that handles it
        { "end", false, false },
        { "end", true, true },
        { "failure", true, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Player_events_are_handled_on_the_next_frame_not_in_libvlc_threads(string what, bool loop, bool playing)
    {
        var source = Source(Streamed());
        source.loop = loop;
        source.Play();
        var player = Assert.Single(_players);
        using var log = new LogCapture();

        OnOtherThread(() =>
        {
            if (what == "end") player.RaiseEnded();
            else player.RaiseFailed("demux error");
        });

        // The event has already been raised in full on the other thread, yet nothing may change
        // until the host steps.
        Assert.Single(player.Starts);
        Assert.True(source.isPlaying);
        Host.Step();

        Assert.Equal(playing, source.isPlaying);
        Assert.Equal(playing, !player.Disposed);
        // A loop restarts the same player from 0, so its list holds two starts. A failure is final
        // even with loop on, and the player is disposed.
        Assert.Equal(loop && playing ? [0.0, 0.0] : [0.0], player.Starts);
        Assert.Equal(what == "failure" ? 1 : 0, log.Lines.Count(l => l.Message.Contains("libVLC cannot play it (demux error)")));
    }

    [Fact]
    public void Time_comes_from_the_player_and_a_set_start_reaches_it()
    {
        var source = Source(Streamed(seconds: 10));
        source.time = 2.5f;

        source.Play();
        var player = Assert.Single(_players);
        Assert.Equal(2.5, player.Starts[0], 3);

        // The clock alone would give 2.5 + 1 = 3.5 s; the source must report the player's 2.92 s.
        player.TimeMs = 2920;
        Run(1);

        Assert.Equal(2.92f, source.time, 3);
    }

    [Fact]
    public void The_player_is_trusted_with_the_end_while_it_lags_the_clock()
    {
        var source = Source(Streamed(seconds: 1));
        source.Play();

        // Half a second beyond the clip's length, but the player has not reported its end, so the
        // source must go on waiting for it.
        Run(1.5);

        Assert.True(source.isPlaying);
        OnOtherThread(_players[0].RaiseEnded);
        Host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Silence_retires_the_player_and_the_clip_runs_on_the_clock()
    {
        var source = Source(Streamed(seconds: 1));
        source.Play();
        var player = Assert.Single(_players);

        AudioSettings.forceSilent = true;
        Run(0.5);

        Assert.True(player.Disposed);
        // Going silent must not create a replacement player; from here the clock alone moves the
        // position and ends the clip, at 1.1 s in total.
        Assert.Single(_players);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);
        Run(0.6);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void An_unknown_length_is_learned_from_the_player_and_blocks_silent_playback()
    {
        var clip = Streamed(seconds: 0);
        var source = Source(clip);

        source.Play();
        Run(1);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, clip.length);

        // The player reports its length only now; one step later the clip itself has it, as 1.5 s.
        _players[0].LengthMs = 1500;
        Host.Step();
        Assert.Equal(1.5f, clip.length);

        var unknown = Source(Streamed(seconds: 0), "silent");
        AudioSettings.forceSilent = true;
        using var log = new LogCapture();
        // With no player and no length, the clock could not tell where the clip ends, so Play is
        // refused with a warning.
        unknown.Play();
        Assert.False(unknown.isPlaying);
        Assert.True(log.Has(LogType.Warning, "is unknown, and silent playback needs it"));
    }

    /// <summary>Runs <paramref name="action"/> to completion on a thread of its own, as libVLC raises its events.</summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Waiting for the thread means the event has been delivered by the time the caller makes
        // its checks.
        thread.Join();
    }

    private sealed class QuietDevice : IAudioDevice
    {
        /// <summary>
        /// Throws so that a streamed clip sent to the sample device by mistake fails the test
        /// visibly.
        /// </summary>
        public IAudioVoice? CreateVoice(AudioClip clip, int startFrame, bool loop) =>
            throw new InvalidOperationException("streamed clips never reach the sample device");

        public void Update() { }
    }

    private sealed class ScriptedPlayer : IStreamPlayer
    {
        public event Action? Ended;
        public event Action<string>? Failed;

        public List<double> Starts { get; } = new();
        /// <summary>
        /// Starts outside the 0 to 100 range, so a volume check cannot pass unless the source has
        /// set it.
        /// </summary>
        public int Volume { get; set; } = -1;
        public float Rate { get; set; } = 1f;
        public bool Paused { get; private set; }
        public long TimeMs { get; set; } = -1;
        public long LengthMs { get; set; }
        public bool Disposed { get; private set; }

        /// <summary>
        /// Only records the call: nothing moves by itself, and position, length and events change
        /// only when a test sets or raises them.
        /// </summary>
        public void Start(double seconds) => Starts.Add(seconds);
        public void SetPaused(bool paused) => Paused = paused;
        public void RaiseEnded() => Ended?.Invoke();
        public void RaiseFailed(string reason) => Failed?.Invoke(reason);
        public void Dispose() => Disposed = true;
    }
}
