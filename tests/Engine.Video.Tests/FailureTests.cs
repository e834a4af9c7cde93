using Engine.Tests.Core;

namespace Engine.Video.Tests;

public sealed class FailureTests(VideoFixture clips) : VideoTestBase(clips)
{
    public static TheoryData<string, string> BadSources => new()
    {
        { "missing-file", "no file at" },
        { "http-404", "404" },
        { "http-500", "500" },
        { "garbage", "garbage.mp4" },
        { "scheme", "not supported" },
    };

    private string SourceFor(string kind) => kind switch
    {
        "missing-file" => Path.Combine(Clips.Folder, "nothing-here.mp4"),
        "http-404" => Clips.Server.Url("files/nothing-here.mp4"),
        "http-500" => Clips.Server.Url("error"),
        "garbage" => Clips.Garbage,
        "scheme" => "rtsp://127.0.0.1/stream",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSource_RaisesAClearErrorAndThePlayerStaysUsable(string kind, string fragment)
    {
        using var logs = new LogCapture();
        var player = NewPlayer("bad", SourceFor(kind));
        var log = new EventLog(player);

        player.Prepare();
        Assert.True(Pump(() => log.Errors.Count > 0));
        Assert.Single(log.Errors);
        Assert.Contains(fragment, log.Errors[0]);
        Assert.DoesNotContain("prepared", log.Entries);
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.True(logs.Has(LogType.Warning, fragment));

        // The same player takes another source afterwards.
        player.url = Clips.Green;
        player.Play();
        Assert.True(Pump(() => log.Count("started") == 1));
        Assert.Single(log.Errors);
        Assert.True(IsGreen(Center(player.texture)));
    }

    public static TheoryData<string, int, string[]> CutStreams => new()
    {
        // A third of the file arrives, then the server sends nothing more but keeps the connection.
        { "stall", 1, new[] { "stalled" } },
        // Two thirds arrive, the connection closes and the server is gone: libVLC either waits for ever
        // or takes the failed reconnection for the end of the stream.
        { "drop", 2, new[] { "stalled", "ended early" } },
        // The server sends two thirds as if that were the whole file: libVLC takes it for the end.
        { "truncated", 2, new[] { "ended early" } },
    };

    [Theory]
    [MemberData(nameof(CutStreams))]
    public void StreamCutMidway_IsReportedAsAnError(string mode, int thirds, string[] fragments)
    {
        var cut = new FileInfo(Clips.Pattern).Length * thirds / 3;
        var player = NewPlayer("cut", Clips.Server.Url($"{mode}/{cut}/pattern.mp4"));
        player.stallTimeoutSeconds = 3f;
        var log = new EventLog(player);

        player.Play();
        Assert.True(Pump(() => log.Errors.Count > 0, 15));
        Assert.Single(log.Errors);
        Assert.True(fragments.Any(log.Errors[0].Contains), log.Errors[0]);
        Assert.Contains("pattern.mp4", log.Errors[0]);
        // It played first: the fault came mid-stream, not at the start.
        Assert.Equal(new[] { "prepared", "started", "error" }, log.Entries);
        Assert.False(player.isPlaying);
        Assert.False(player.isPrepared);

        // Nothing more comes from the failed stream.
        var entries = log.Entries.Count;
        PumpFor(0.3);
        Assert.Equal(entries, log.Entries.Count);
    }

    [Fact]
    public void MissingLibVlc_EveryPlayerReportsItAndStaysInert()
    {
        using var logs = new LogCapture();
        VlcRuntime.ResetForTests();
        VlcRuntime.LoaderOverride = _ => throw new DllNotFoundException("Unable to load shared library 'libvlc'");
        try
        {
            var first = NewPlayer("first", Clips.RedBlue);
            var second = NewPlayer("second", Clips.Green);
            var firstLog = new EventLog(first);
            var secondLog = new EventLog(second);

            first.Prepare();
            second.Play();
            PumpFor(0.3);

            foreach (var log in new[] { firstLog, secondLog })
            {
                Assert.Equal(new[] { "error" }, log.Entries);
                Assert.Contains("libVLC is not available", log.Errors[0]);
                Assert.Contains("libvlc", log.Errors[0]);
            }
            Assert.False(first.isPrepared);
            Assert.False(second.isPlaying);
            Assert.Null(first.texture);
            // The cause is logged once for the process, not per player.
            Assert.Single(logs.Lines, l => l.Type == LogType.Error && l.Message.Contains("libVLC is not available"));
        }
        finally
        {
            VlcRuntime.LoaderOverride = null;
            VlcRuntime.ResetForTests();
        }
    }

    [Fact]
    public void NoSource_PrepareDoesNothingAndPlayWarns()
    {
        using var logs = new LogCapture();
        var player = NewPlayer("empty");
        var log = new EventLog(player);

        player.Prepare();
        player.Play();
        PumpFor(0.2);

        Assert.Empty(log.Entries);
        Assert.False(player.isPrepared);
        Assert.True(logs.Has(LogType.Warning, "no URL to play"));
    }
}
