/*
 * Drives real VideoPlayer components through prepare, play, seek, loop, pause and stop, and judges
 * the result by events, clock values and the color at the centre of the picture. The clips from
 * VideoFixture carry the answer in their color, so one sample tells which part of a clip is on
 * screen. Work finishes later than the call that asks for it, so tests make a request, wait with
 * Pump until a condition holds, and only then assert. Where an EventLog is used, it is attached
 * before the first call that could raise an event, because the entries are compared by count or as
 * a whole.
 */
namespace Engine.Video.Tests;

public sealed class PlaybackTests(VideoFixture clips) : VideoTestBase(clips)
{
    [Fact]
    public void Prepare_ShowsTheFirstFrameWithoutStarting()
    {
        var player = NewPlayer("prepare", Clips.RedBlue);
        var log = new EventLog(player);

        player.Prepare();
        // Prepare only begins the work: the player must still be unprepared right after the call
        // and get there while Pump runs.
        Assert.False(player.isPrepared);
        Assert.True(Pump(() => player.isPrepared));

        Assert.Equal(new[] { "prepared" }, log.Entries);
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.time);
        Assert.Equal(0, player.frame);
        Assert.Equal(320, player.texture!.width);
        Assert.Equal(180, player.texture.height);
        Assert.True(IsRed(Center(player.texture)), $"first frame is {Center(player.texture)}");
        // RedBlue is 2 s at 30 frames a second, hence 60 frames. Length and rate are compared to
        // one decimal only.
        Assert.Equal(2.0, player.length, 1);
        Assert.Equal(30f, player.frameRate, 1);
        Assert.Equal(60UL, player.frameCount);

        // Held on that frame: no new pictures, no start, the clock stays at 0.
        var version = player.texture.contentVersion;
        // 0.4 s is about 12 frames at this rate, so a player that had run on would show a new
        // version or a moved clock by now.
        PumpFor(0.4);
        Assert.Equal(version, player.texture.contentVersion);
        Assert.Equal(new[] { "prepared" }, log.Entries);
        Assert.Equal(0, player.time);
    }

    [Fact]
    public void Prepare_HoldsTheFirstFrameEvenWhenTheMainThreadIsLate()
    {
        // Flash has a single red frame before the blue, so running on by even one frame would turn
        // the centre blue.
        var player = NewPlayer("late", Clips.Flash);
        player.Prepare();
        Host.Step();
        // The main thread is busy elsewhere while libVLC decodes: whatever it decodes meanwhile must
        // not replace the first frame, and playback must not have run on.
        Thread.Sleep(500);
        Assert.True(Pump(() => player.isPrepared));
        PumpFor(0.2);
        Assert.True(IsRed(Center(player.texture)), $"prepared picture is {Center(player.texture)}");

        player.Play();
        // isPlaying was already false before Play, so blue is awaited first; otherwise the wait
        // for the end could pass without any playback.
        Assert.True(Pump(() => IsBlue(Center(player.texture))));
        Assert.True(Pump(() => !player.isPlaying));
        // It played its whole second of blue after the red frame, not just the tail of it.
        Assert.Equal(player.length, player.time, 3);
    }

    [Fact]
    public void Play_PreparesStartsAndReachesTheEnd()
    {
        var player = NewPlayer("play", Clips.RedBlue);
        var log = new EventLog(player);
        var frames = 0;
        player.sendFrameReadyEvents = true;
        player.frameReady += (_, _) => frames++;

        player.Play();
        // The loop point is raised at the end of a clip that does not loop as well, so it serves
        // here as the end signal.
        Assert.True(Pump(() => log.Count("loop") > 0));

        Assert.Equal(new[] { "prepared", "started", "loop" }, log.Entries);
        Assert.False(player.isPlaying);
        Assert.True(player.isPrepared);
        Assert.Equal(player.length, player.time, 3);
        Assert.True(IsBlue(Center(player.texture)), $"last frame is {Center(player.texture)}");
        // Frames of both halves were shown, each uploaded once.
        Assert.True(frames >= 2, $"{frames} frames");

        // Play again starts over from the beginning.
        player.Play();
        // The clock stood at the clip's end, so time > 0.1 alone could hold at once. The second
        // "started" ties the wait to the new run.
        Assert.True(Pump(() => log.Count("started") == 2 && player.time > 0.1));
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void Looping_RaisesTheLoopPointAtEveryWrapAndKeepsPlaying()
    {
        var player = NewPlayer("loop", Clips.Green);
        var log = new EventLog(player);
        player.isLooping = true;

        player.Play();
        // Two loop points take two full passes through the 1 s clip.
        Assert.True(Pump(() => log.Count("loop") >= 2, 12));

        Assert.True(player.isPlaying);
        // A wrap is not a new start: "started" stays at one however often the clip comes round.
        Assert.Equal(1, log.Count("started"));
        Assert.Empty(log.Errors);
        Assert.True(Pump(() => player.time > 0.2));
        Assert.True(IsGreen(Center(player.texture)));

        // Looping off: the clip ends at its next end and stops there.
        player.isLooping = false;
        // Read after looping is switched off and with no pumping in between, so exactly one more
        // loop point is due, the one at the final end.
        var loops = log.Count("loop");
        Assert.True(Pump(() => !player.isPlaying));
        Assert.Equal(loops + 1, log.Count("loop"));
    }

    /// <summary>
    /// The second value says whether the player is already running when the seek is made.
    /// </summary>
    public static TheoryData<string, bool> SeekCases => new()
    {
        { "time", false },
        { "frame", false },
        { "time", true },
    };

    [Theory]
    [MemberData(nameof(SeekCases))]
    public void Seek_ShowsThePictureAtTheNewPosition(string by, bool playing)
    {
        var player = NewPlayer("seek", Clips.RedBlue);
        var log = new EventLog(player);
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        if (playing)
        {
            player.Play();
            // Waits for the start to be announced, so that the seek meets a running player and not
            // one still starting.
            Assert.True(Pump(() => log.Count("started") == 1));
        }

        // Both ways name the same spot in the blue half: frame 45 / 30 = 1.5 s. The clock reports
        // it at once, while the picture is checked only after the "seek" event.
        if (by == "time") player.time = 1.5;
        else player.frame = 45;
        Assert.Equal(1.5, player.time, 3);

        Assert.True(Pump(() => log.Count("seek") == 1));
        Assert.True(IsBlue(Center(player.texture)), $"after the seek {Center(player.texture)}");
        Assert.True(player.isPrepared);
        Assert.Equal(playing, player.isPlaying);
        // Only a paused player stays on the frame it was sent to, so exact frame numbers are
        // checked in this branch alone.
        if (!playing)
        {
            Assert.Equal(45, player.frame);
            // Back into the red half while paused.
            player.time = 0.2;
            // The first seek is still in the log, so the second one makes two. 0.2 s * 30 gives
            // frame 6.
            Assert.True(Pump(() => log.Count("seek") == 2));
            Assert.True(IsRed(Center(player.texture)));
            Assert.Equal(6, player.frame);
        }
        else
        {
            // Reaching the end shows that the seek did not interrupt playback.
            Assert.True(Pump(() => log.Count("loop") == 1));
        }
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Frame 19 is the last red one and 20 the first blue, so landing one late fails the first case
    /// and one early the second. Frame 27 lies inside the blue, where only the frame number can
    /// reveal a near miss.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(27, true)]
    public void SeekByFrame_LandsOnThatVeryFrame(long target, bool blue)
    {
        var player = NewPlayer("exact", Clips.Step);
        var log = new EventLog(player);
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));

        player.frame = target;
        Assert.True(Pump(() => log.Count("seek") == 1));
        var c = Center(player.texture);
        Assert.True(blue ? IsBlue(c) : IsRed(c), $"frame {target} shows {c}");
        Assert.Equal(target, player.frame);
    }

    [Fact]
    public void PlaybackSpeed_TwoTimesRunsAheadOfNormalSpeed()
    {
        var normal = NewPlayer("normal", Clips.Pattern);
        var fast = NewPlayer("fast", Clips.Pattern);
        fast.playbackSpeed = 2f;
        normal.Prepare();
        fast.Prepare();
        // Both are ready before either starts, so the time spent preparing does not distort the
        // comparison.
        Assert.True(Pump(() => normal.isPrepared && fast.isPrepared));

        var fastEnded = false;
        fast.loopPointReached += _ => fastEnded = true;
        normal.Play();
        fast.Play();
        Assert.True(Pump(() => fast.time > 1.0));
        // Ideally normal is at 0.5 s when fast passes 1.0 s; the factor 1.3 still allows it about
        // 0.77 s.
        Assert.True(fast.time > normal.time * 1.3, $"fast {fast.time:F2} s, normal {normal.time:F2} s");

        Assert.True(Pump(() => fastEnded));
        Assert.True(normal.isPlaying);
        // At double speed the 4 s clip ends after about 2 s, with normal near its middle; the
        // limit is 0.8 * 4 = 3.2 s.
        Assert.True(normal.time < normal.length * 0.8, $"normal at {normal.time:F2} of {normal.length:F2} s");
    }

    [Fact]
    public void TwoPlayers_DecodeTheirOwnClipsAtOnce()
    {
        var first = NewPlayer("first", Clips.RedBlue);
        var second = NewPlayer("second", Clips.Green);
        var firstLog = new EventLog(first);
        var secondLog = new EventLog(second);

        first.Play();
        second.Play();
        // Textures are awaited too, so that there is a picture to sample. The red check must
        // follow directly, as the red half lasts only 1 s.
        Assert.True(Pump(() => first.isPlaying && second.isPlaying && first.texture != null && second.texture != null));
        Assert.True(IsRed(Center(first.texture)));
        Assert.True(IsGreen(Center(second.texture)));
        Assert.NotSame(first.texture, second.texture);

        Assert.True(Pump(() => firstLog.Count("loop") == 1 && secondLog.Count("loop") == 1));
        Assert.True(IsBlue(Center(first.texture)));
        Assert.True(IsGreen(Center(second.texture)));
    }

    [Fact]
    public void Switch_ToAPreparedPlayerNeverShowsBlack()
    {
        var active = NewPlayer("active", Clips.Green);
        var standby = NewPlayer("standby", Clips.RedBlue);
        var target = new RenderTexture(320, 180);
        target.Create();
        // Set before Prepare, because the first frame is expected in the target before playback
        // starts.
        standby.targetTexture = target;
        var standbyLog = new EventLog(standby);

        active.Play();
        standby.Prepare();
        Assert.True(Pump(() => active.isPlaying && standby.isPrepared));
        // Before it plays, the standby's picture is already the clip's first frame.
        Assert.True(IsRed(Center(standby.texture)));
        Assert.True(IsRed(Center(target)));

        active.Stop();
        standby.Play();
        var sawBlack = false;
        Assert.True(Pump(() =>
        {
            // The wait condition doubles as a probe: it samples both pictures at each evaluation,
            // and |= keeps a single black sighting until the assert.
            sawBlack |= IsBlack(Center(target)) || IsBlack(Center(standby.texture));
            return standby.time > 0.5;
        }));
        Assert.False(sawBlack);
        // One "prepared" only: Play uses the preparation already made.
        Assert.Equal(new[] { "prepared", "started" }, standbyLog.Entries);
        Assert.True(IsRed(Center(target)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayOnAwake_StartsWithTheComponentAndDisablingStops(bool waitForFirstFrame)
    {
        var go = new GameObject("awake");
        // Kept inactive until the settings and handlers are in place, since activation is what
        // starts playback.
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        player.url = Clips.RedBlue;
        player.playOnAwake = true;
        player.waitForFirstFrame = waitForFirstFrame;
        var log = new EventLog(player);
        Texture2D? atStart = null;
        // Captures the texture at the very moment of the event; looking after the wait could find
        // one that arrived later.
        player.started += p => atStart = p.texture;

        go.SetActive(true);
        Assert.True(Pump(() => player.isPlaying && log.Count("started") == 1));
        Assert.Equal(1, log.Count("prepared"));
        // Waiting for the first frame means the picture is there when playback is announced.
        if (waitForFirstFrame) Assert.NotNull(atStart);

        // Deactivating takes effect without pumping, and drops the preparation along with the
        // playback.
        go.SetActive(false);
        Assert.False(player.isPlaying);
        Assert.False(player.isPrepared);
    }

    [Fact]
    public void Pause_FreezesTimeAndPlayResumes()
    {
        var player = NewPlayer("pause", Clips.Pattern);
        var log = new EventLog(player);
        player.Play();
        Assert.True(Pump(() => player.time > 0.3));

        player.Pause();
        Assert.True(player.isPaused);
        Assert.False(player.isPlaying);
        var at = player.time;
        PumpFor(0.4);
        // Compared exactly, with no tolerance: a paused clock must not creep.
        Assert.Equal(at, player.time);

        player.Play();
        Assert.False(player.isPaused);
        Assert.True(Pump(() => player.time > at + 0.3));
        // Unlike a loop wrap, resuming from a pause announces a start again.
        Assert.Equal(2, log.Count("started"));
    }

    [Fact]
    public void Stop_ReleasesTheSourceAndPrepareWorksAgain()
    {
        var player = NewPlayer("stop", Clips.RedBlue);
        var log = new EventLog(player);
        player.Play();
        Assert.True(Pump(() => player.time > 0.2));

        player.Stop();
        // Checked without pumping: Stop resets state and clock before it returns.
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.time);

        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        Assert.Equal(2, log.Count("prepared"));

        // A new source drops the prepared one.
        player.url = Clips.Green;
        Assert.False(player.isPrepared);
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        Assert.True(IsGreen(Center(player.texture)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Clip_SourcePlaysAndLendsItsHeader()
    {
        var clip = VideoClip.FromFile(Clips.RedBlue);
        Assert.NotNull(clip);
        var player = new GameObject("clip").AddComponent<VideoPlayer>();
        player.source = VideoSource.VideoClip;
        player.clip = clip;
        // No header is known yet, so the one found after Prepare must stem from the player's work.
        Assert.True(clip!.TryGetProbe(out _) == false);

        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        // The player's parse answered for the clip; no second parse is needed.
        Assert.True(clip.TryGetProbe(out _));
        Assert.Equal(320u, player.width);
        Assert.Equal(180u, player.height);
        Assert.True(IsRed(Center(player.texture)));
    }

    [Fact]
    public void Http_StreamsPlayWithRangeRequests()
    {
        var player = NewPlayer("http", Clips.Server.Url("files/redblue.mp4"));
        var log = new EventLog(player);
        // The size reads 0 until the stream has been prepared.
        Assert.Equal(0u, player.width);

        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        Assert.Equal(320u, player.width);
        Assert.True(IsRed(Center(player.texture)));
        player.Play();
        Assert.True(Pump(() => log.Count("loop") == 1));
        Assert.True(IsBlue(Center(player.texture)));
        Assert.Empty(log.Errors);
    }
}
