namespace Engine.Render.Tests;

/// <summary>Pixels of a real window (under Xvfb in CI) at places where the scene puts known colours.</summary>
public sealed class WindowRenderTests : IClassFixture<WindowRenderFixture>
{
    private const int Tolerance = 3;
    private readonly WindowRenderFixture _window;

    public WindowRenderTests(WindowRenderFixture window) => _window = window;

    public static TheoryData<string, int, int, byte, byte, byte> Places => new()
    {
        { "background", 5, 5, 0, 0, 0 },
        { "solid red", 20, 35, 255, 0, 0 },
        { "half-transparent blue over red", 50, 35, 127, 0, 128 },
        { "half-transparent blue over black", 80, 35, 0, 0, 128 },
        { "green in a group at half alpha", 120, 35, 0, 128, 0 },
        { "nine-slice left border keeps its 10 pixels", 155, 40, 255, 255, 255 },
        { "nine-slice centre stretches", 165, 40, 0, 255, 0 },
        { "nine-slice bottom border", 200, 12, 255, 255, 255 },
        { "nine-slice middle", 200, 40, 0, 255, 0 },
        { "radial quarter from the top, clockwise: top right", 70, 160, 255, 255, 255 },
        { "radial quarter: top left empty", 30, 160, 0, 0, 0 },
        { "radial quarter: bottom right empty", 70, 120, 0, 0, 0 },
        { "rect mask: inside", 125, 135, 255, 255, 0 },
        { "rect mask: clipped on the left", 95, 135, 0, 0, 0 },
        { "rect mask: clipped on the right", 152, 135, 0, 0, 0 },
        { "stencil mask: inside the disc", 180, 140, 255, 0, 255 },
        { "stencil mask: inside the disc, right of the nested mask", 215, 140, 255, 0, 255 },
        { "nested stencil mask: inside both", 200, 140, 255, 255, 255 },
        { "stencil mask: inverted fill in the transparent corner", 163, 103, 0, 255, 255 },
        { "stencil mask: inverted fill outside the mask", 157, 183, 0, 255, 255 },
        { "render texture: bottom rows", 285, 110, 0, 0, 255 },
        { "render texture: top rows", 285, 170, 255, 0, 0 },
        { "marker near the top", 20, 220, 255, 255, 255 },
    };

    [DisplayFact]
    public void Screenshot_has_the_screen_size()
    {
        _window.ThrowIfFailed();
        Assert.Equal((WindowRenderFixture.Width, WindowRenderFixture.Height), _window.ScreenshotSize);
        Assert.All(_window.Screenshot, c => Assert.Equal(255, c.a));
    }

    [DisplayTheory]
    [MemberData(nameof(Places))]
    public void Scene_shows_the_expected_colour(string place, int x, int y, byte r, byte g, byte b)
    {
        _window.ThrowIfFailed();
        var c = _window.At(x, y);
        Assert.True(Math.Abs(c.r - r) <= Tolerance && Math.Abs(c.g - g) <= Tolerance && Math.Abs(c.b - b) <= Tolerance,
            $"{place} at ({x}, {y}): expected ({r}, {g}, {b}), got ({c.r}, {c.g}, {c.b})");
    }

    [DisplayFact]
    public void Render_texture_reads_back_bottom_row_first_on_both_paths()
    {
        _window.ThrowIfFailed();
        foreach (var pixels in new[] { _window.ReadBackPixels, _window.CopiedPixels })
        {
            Assert.Equal(16 * 16, pixels.Length);
            Assert.Equal(new Color32(0, 0, 255, 255), pixels[2 * 16 + 8]);
            Assert.Equal(new Color32(255, 0, 0, 255), pixels[13 * 16 + 8]);
        }
    }

    [DisplayFact]
    public void Translucent_pixels_survive_the_premultiplied_round_trip()
    {
        _window.ThrowIfFailed();
        var c = _window.TranslucentRoundTrip;
        Assert.Equal(128, c.a);
        Assert.True(Math.Abs(c.r - 200) <= 2 && Math.Abs(c.g - 100) <= 2 && Math.Abs(c.b - 50) <= 2, $"got {c}");
    }

    [DisplayFact]
    public void Textures_upload_once_per_change_and_free_their_gpu_copy_when_destroyed()
    {
        _window.ThrowIfFailed();
        Assert.Equal(0, _window.UploadsOnRedraw);
        Assert.Equal(1, _window.UploadsAfterOneChange);
        Assert.True(_window.ReleasedOnDestroy);
    }

    [DisplayFact]
    public void Draws_of_the_same_state_are_batched()
    {
        _window.ThrowIfFailed();
        Assert.True(_window.LastBatchCount < _window.DrawItemCount, $"{_window.LastBatchCount} batches for {_window.DrawItemCount} items");
    }
}
