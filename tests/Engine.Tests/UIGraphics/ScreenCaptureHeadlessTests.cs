/*
 * Checks screen capture when no window exists: the texture call still returns an opaque black
 * image of the set screen size, while the file call returns false; LogCapture collects the
 * warnings both must leave.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.UIGraphics;

public class ScreenCaptureHeadlessTests : UIGraphicsTestBase
{
    [Fact]
    public void Without_a_window_capture_warns_and_gives_a_black_screen_sized_texture()
    {
        using var log = new LogCapture();
        Screen.SetSize(64, 32);

        var texture = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal((64, 32), (texture.width, texture.height));
        Assert.All(texture.GetPixels32(), c => Assert.Equal(new Color32(0, 0, 0, 255), c));
        Assert.True(log.Has(LogType.Warning, "no window"));
    }

    [Fact]
    public void Without_a_window_no_file_is_written()
    {
        using var log = new LogCapture();
        var path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");

        Assert.False(ScreenCapture.CaptureScreenshot(path));
        Assert.False(ScreenCapture.CaptureScreenshot(" "));

        Assert.False(File.Exists(path));
        // One warning for each refused call, the real path and the blank one alike.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
    }
}
