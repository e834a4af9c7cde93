using Engine.Tests.Core;

namespace Engine.Video.Tests;

public sealed class OutputTests(VideoFixture clips) : VideoTestBase(clips)
{
    // The red first frame is 320 x 180. Probes are (x, y, expect red) in target pixels, row 0 at the bottom.
    public static TheoryData<VideoAspectRatio, int, int, (int X, int Y, bool Red)[]> Fits => new()
    {
        // 320 x 180 inside 320 x 320: 70 black rows below and above.
        { VideoAspectRatio.FitInside, 320, 320, new[] { (160, 160, true), (160, 5, false), (160, 314, false), (2, 160, true) } },
        // 180 x 180 takes 180 x 101, centred: 39 black rows below and above.
        { VideoAspectRatio.FitInside, 180, 180, new[] { (90, 90, true), (90, 20, false), (90, 160, false), (2, 90, true) } },
        // The full width of 160 x 180 makes the frame 90 rows high.
        { VideoAspectRatio.FitHorizontally, 160, 180, new[] { (80, 90, true), (80, 20, false), (80, 160, false), (1, 90, true) } },
        // Wider than the frame: it covers the width and spills over top and bottom.
        { VideoAspectRatio.FitHorizontally, 320, 90, new[] { (160, 45, true), (160, 0, true), (160, 89, true) } },
        { VideoAspectRatio.Stretch, 64, 64, new[] { (0, 0, true), (63, 63, true), (32, 32, true) } },
        { VideoAspectRatio.FitInside, 320, 180, new[] { (0, 0, true), (319, 179, true) } },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void TargetTexture_GetsTheFrameFittedAsTheAspectRatioSays(
        VideoAspectRatio mode, int width, int height, (int X, int Y, bool Red)[] probes)
    {
        var player = NewPlayer("fit", Clips.RedBlue);
        player.aspectRatio = mode;
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));

        // Attached after the player is prepared and paused: the frame it shows arrives at once.
        var target = new RenderTexture(width, height);
        var version = target.contentVersion;
        player.targetTexture = target;
        Assert.NotEqual(version, target.contentVersion);
        foreach (var (x, y, red) in probes)
        {
            var c = Pixel(target, x, y);
            Assert.True(red ? IsRed(c) : IsBlack(c), $"({x}, {y}) of {width}x{height} {mode} is {c}");
            Assert.Equal(255, c.a);
        }
    }

    [Fact]
    public void Texture_IsBottomRowFirstAndShowsTheWholePicture()
    {
        var player = NewPlayer("marks", Clips.Marks);
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        var texture = player.texture;

        Assert.Equal(320, texture!.width);
        Assert.Equal(180, texture.height);
        // Row 0 is the bottom: the white band is rows 0..9, the red square the top-left 16 x 16.
        foreach (var (x, y, expect) in new[]
                 {
                     (100, 1, "white"), (100, 8, "white"), (100, 12, "black"), (100, 90, "black"),
                     (5, 175, "red"), (12, 166, "red"), (20, 175, "black"), (5, 160, "black"),
                 })
        {
            var c = Pixel(texture, x, y);
            var ok = expect switch
            {
                "white" => c.r > 200 && c.g > 200 && c.b > 200,
                "red" => IsRed(c),
                _ => IsBlack(c),
            };
            Assert.True(ok, $"({x}, {y}) should be {expect}, is {c}");
        }
    }

    [Fact]
    public void ApiOnly_LeavesTheTargetAlone()
    {
        var player = NewPlayer("api", Clips.RedBlue);
        var target = new RenderTexture(320, 180);
        target.Create();
        player.targetTexture = target;
        player.renderMode = VideoRenderMode.APIOnly;
        var version = target.contentVersion;

        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        Assert.Equal(version, target.contentVersion);
        Assert.True(IsBlack(Center(target)));
        Assert.True(IsRed(Center(player.texture)));
    }

    [Fact]
    public void Frames_AreUploadedOnceEachAndDecodedWithoutAllocatingBuffers()
    {
        var player = NewPlayer("frames", Clips.Medium);
        var target = new RenderTexture(640, 360);
        target.Create();
        player.targetTexture = target;
        var shown = 0;
        player.sendFrameReadyEvents = true;
        player.frameReady += (_, _) => shown++;
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        shown = 0;
        var textureVersion = player.texture!.contentVersion;
        var targetVersion = target.contentVersion;

        var before = GC.GetTotalAllocatedBytes(precise: true);
        player.Play();
        Assert.True(Pump(() => !player.isPlaying && player.time > 1));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(shown > 10, $"{shown} frames shown");
        // One content change per shown frame, for the texture and for the target that shares its pixels.
        Assert.Equal(shown, player.texture.contentVersion - textureVersion);
        Assert.Equal(shown, target.contentVersion - targetVersion);
        // A fresh 640 x 360 buffer per frame would be 0.9 MB each; the pool reuses a few.
        var perFrame = 640 * 360 * 4;
        Assert.True(allocated < perFrame * 4L, $"{allocated / 1024} KB allocated over {shown} frames");
    }

    [Fact]
    public void TargetReplaced_KeepsItsLastPictureWhileTheNewOneFollows()
    {
        // A moving pattern: every frame differs, so every frame goes through the buffer pool.
        var player = NewPlayer("retarget", Clips.Pattern);
        var first = new RenderTexture(320, 180);
        player.targetTexture = first;
        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        var kept = first.SurfaceForCopy()!.Data.ToArray();

        var second = new RenderTexture(320, 180);
        player.targetTexture = second;
        player.Play();
        Assert.True(Pump(() => player.time > 1.5));

        // The old target still shows its frame: its pixels were never handed out for reuse.
        Assert.Equal(kept, first.SurfaceForCopy()!.Data);
        Assert.NotEqual(kept, second.SurfaceForCopy()!.Data);
    }

    [Fact]
    public void Audio_SettingsAreKeptPerTrackAndBadTracksWarn()
    {
        using var logs = new LogCapture();
        var player = NewPlayer("audio", Clips.RedBlue);
        player.SetDirectAudioVolume(0, 1.7f);
        Assert.Equal(1f, player.GetDirectAudioVolume(0));
        player.SetDirectAudioVolume(0, -0.2f);
        Assert.Equal(0f, player.GetDirectAudioVolume(0));
        player.SetDirectAudioMute(0, true);
        Assert.True(player.GetDirectAudioMute(0));
        player.EnableAudioTrack(0, false);
        Assert.False(player.IsAudioTrackEnabled(0));

        player.SetDirectAudioVolume(500, 0.5f);
        Assert.True(logs.Has(LogType.Warning, "track 500"));
        Assert.Equal(0f, player.GetDirectAudioVolume(500));

        player.Prepare();
        Assert.True(Pump(() => player.isPrepared));
        Assert.Equal(1, player.audioTrackCount);
    }
}
