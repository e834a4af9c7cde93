/*
 * Checks that VideoClip.FromFile only records the path and name of an existing file, while the
 * header is read later, when a property such as width asks for it. A path without a file therefore
 * gives null at once, but a file that is no video still gives a clip, whose properties then read
 * as zero.
 */
using Engine.Tests.Core;

namespace Engine.Video.Tests;

public sealed class ClipTests(VideoFixture clips) : VideoTestBase(clips)
{
    [Fact]
    public void FromFile_RecordsThePathAndReadsTheHeaderOnDemand()
    {
        var clip = VideoClip.FromFile(Clips.RedBlue);

        Assert.NotNull(clip);
        Assert.Equal(Path.GetFullPath(Clips.RedBlue), clip!.originalPath);
        Assert.Equal("redblue", clip.name);
        // Nothing read yet: making a clip is only bookkeeping.
        Assert.False(clip.TryGetProbe(out _));

        // These reads need the header, so the TryGetProbe check has to stay before them.
        Assert.Equal(320u, clip.width);
        Assert.Equal(180u, clip.height);
        Assert.Equal(30.0, clip.frameRate, 1);
        Assert.Equal(2.0, clip.length, 1);
        // 2 seconds at 30 frames a second.
        Assert.Equal(60UL, clip.frameCount);
        Assert.Equal(1, (int)clip.audioTrackCount);
    }

    public static TheoryData<string?> MissingPaths => new() { null, "", "   ", "/no/such/dir/clip.mp4" };

    [Theory]
    [MemberData(nameof(MissingPaths))]
    public void FromFile_WithoutAFileGivesNullAndAWarning(string? path)
    {
        using var logs = new LogCapture();
        Assert.Null(VideoClip.FromFile(path));
        Assert.True(logs.Has(LogType.Warning, "VideoClip.FromFile"));
    }

    [Fact]
    public void Header_OfAFileThatIsNoVideoReadsAsZeroWithAWarning()
    {
        using var logs = new LogCapture();
        var clip = VideoClip.FromFile(Clips.Garbage);

        Assert.NotNull(clip);
        Assert.Equal(0u, clip!.width);
        Assert.Equal(0.0, clip.frameRate);
        Assert.Equal(0UL, clip.frameCount);
        Assert.True(logs.Has(LogType.Warning, "cannot read the video header"));
    }
}
