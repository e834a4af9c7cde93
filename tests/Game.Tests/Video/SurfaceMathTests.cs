/*
 * Pins down the size, end-of-clip and path calculations of StoryPlayerView by calling its static
 * methods directly, without a scene, a host or a view instance. FitVideoSize either fits the clip
 * inside its parent or covers it, FitImageSize fits inside or returns null, IsNearEnd judges a
 * frame number, and ResolveLocalVideoPath turns a file path into a resource name. The theories
 * share no state, so rows can be added without regard to order.
 */
using ZududIvedUdozivavu.Controllers;

namespace Game.Tests.Video;

/// <summary>The sizes the video and image displays take, and the end-of-clip test.</summary>
public sealed class SurfaceMathTests
{
    [Theory]
    // Portrait clip, portrait screen, portrait build: fits inside the parent.
    [InlineData(1080, 1920, 1080, 2400, true, false, 1080, 1920)]
    // The same clip in a landscape build, or on a landscape screen, covers the parent.
    [InlineData(1080, 1920, 1080, 2400, true, true, 1350, 2400)]
    [InlineData(1080, 1920, 1080, 2400, false, false, 1350, 2400)]
    // A landscape clip covers the parent wherever it plays.
    [InlineData(1920, 1080, 1080, 2400, true, false, 4266.667, 2400)]
    [InlineData(1920, 1080, 1920, 1080, false, true, 1920, 1080)]
    // A portrait clip narrower than a tall parent fits by height inside, covers by width.
    [InlineData(720, 1280, 1080, 1920, true, false, 1080, 1920)]
    [InlineData(600, 1280, 1080, 1920, true, false, 900, 1920)]
    [InlineData(600, 1280, 1080, 1920, false, false, 1080, 2304)]
    public void Video_display_fits_inside_only_for_a_portrait_clip_on_a_portrait_screen_in_a_portrait_build(
        float w, float h, float parentW, float parentH, bool portraitScreen, bool landscapeBuild, float expectedW, float expectedH)
    {
        // Fitting takes the smaller of the two side ratios and covering the larger. For 600x1280
        // in 1080x1920 the ratios are 1.8 and 1.5: fitting gives 900x1920, covering gives
        // 1080x2304.
        var size = StoryPlayerView.FitVideoSize(w, h, parentW, parentH, portraitScreen, landscapeBuild);

        Assert.Equal(expectedW, size.X, 2);
        Assert.Equal(expectedH, size.Y, 2);
    }

    [Theory]
    [InlineData(2000, 1000, 1080, 1920, 1080, 540)]
    [InlineData(1000, 2000, 1920, 1080, 540, 1080)]
    [InlineData(1080, 1920, 1080, 1920, 1080, 1920)]
    [InlineData(540, 960, 1080, 1920, 1080, 1920)]
    [InlineData(4000, 1000, 1920, 1080, 1920, 480)]
    public void Image_fits_inside_the_canvas_touching_two_opposite_sides(float sw, float sh, float cw, float ch, float expectedW, float expectedH)
    {
        var size = StoryPlayerView.FitImageSize(sw, sh, cw, ch);

        Assert.NotNull(size);
        Assert.Equal(expectedW, size!.Value.X, 2);
        Assert.Equal(expectedH, size.Value.Y, 2);
    }

    [Theory]
    [InlineData(0, 100, 1080, 1920)]
    [InlineData(100, 0, 1080, 1920)]
    [InlineData(100, 100, 0, 1920)]
    public void An_empty_image_or_canvas_gives_no_size(float sw, float sh, float cw, float ch)
    {
        Assert.Null(StoryPlayerView.FitImageSize(sw, sh, cw, ch));
    }

    [Theory]
    [InlineData(296, 300, true, false)]
    [InlineData(297, 300, true, true)]
    [InlineData(299, 300, false, true)]
    [InlineData(0, 4, false, true)]
    [InlineData(2, 4, true, false)]
    [InlineData(3, 4, true, true)]
    [InlineData(0, 0, false, false)]
    public void Near_the_end_within_the_frame_slack(long frame, long frameCount, bool playing, bool expected)
    {
        // The slack is 3 frames, so 297 of 300 is the first playing frame to count. In a
        // four-frame clip frame 2 still does not, although 4 - 3 is 1. A stopped clip counts even
        // at frame 0, but not when it has no frames.
        Assert.Equal(expected, StoryPlayerView.IsNearEnd(frame, frameCount, 3, playing));
    }

    [Theory]
    [InlineData("Assets/Resources/Videos/intro.mp4", "Videos/intro")]
    [InlineData("Resources/Videos/intro.mp4", "Videos/intro")]
    [InlineData("intro.mp4", "GameResources/GameResources/Stories/ChapterVideos/StoryVideos/intro")]
    [InlineData("GameResources/A/StoryVideos/b", "GameResources/A/StoryVideos/b")]
    [InlineData("Chapters/one.mov", "Chapters/one")]
    public void Local_video_paths_name_their_packaged_resource(string path, string expected)
    {
        // "Resources/" is cut only as a whole folder name, so "GameResources/A" keeps its start. A
        // bare file name gets the default folder.
        Assert.Equal(expected, StoryPlayerView.ResolveLocalVideoPath(path));
    }
}
