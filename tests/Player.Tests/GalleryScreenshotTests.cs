/*
 * Starts the player as a separate process in gallery mode, lets it save a screenshot, and compares
 * that picture with the points and colours in Gallery.Probes. RunPlayer launches it through
 * PlayerProcess, and Near compares the colours. Without a DISPLAY variable the test returns early
 * and passes with only a console note.
 */
using Engine;
using Player;

namespace Player.Tests;

/// <summary>Runs the real player with the gallery in a window, takes its screenshot and checks colours at known places.</summary>
public class GalleryScreenshotTests
{
    [Fact]
    public void The_gallery_draws_its_widgets_where_they_belong()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("[GalleryScreenshotTests] no X display (run through ./test, which uses xvfb-run); nothing checked");
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "gallery.png");
            // Data and cache go inside the temporary folder, so each run starts with none and the
            // finally block removes them.
            var (exitCode, output) = RunPlayer("--content", Path.Combine(PlayerProcess.RepositoryRoot(), "content"), "--data", Path.Combine(folder, "data"),
                "--cache", Path.Combine(folder, "cache"), "--window", "1280x720", "--gallery", "--frames", "20", "--screenshot", shot);
            Assert.True(exitCode == 0, $"player exited with {exitCode}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot written:\n" + output);

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal((1280, 720), (image.width, image.height));

            // Mismatches are collected, so one run reports every wrong probe.
            var failures = new List<string>();
            foreach (var (what, x, y, expected) in Gallery.Probes)
            {
                // A probe with a null colour expects bare background at its point.
                var want = expected ?? Gallery.Background;
                // Probes count y from the top, GetPixel from the bottom: in a 720-row image, y 25
                // reads row 694.
                var got = image.GetPixel(x, image.height - 1 - y);
                if (!Near(got, want)) failures.Add($"{what} at ({x},{y}): expected {want}, got {got}");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));

            // The title, in Chinese and Latin, left light pixels on the dark background.
            var lit = 0;
            for (var y = 25; y < 65; y++)
            for (var x = 20; x < 440; x++)
            {
                if (image.GetPixel(x, image.height - 1 - y).r > 0.8f) lit++;
            }
            // The scanned band is 420 by 40, or 16800 pixels, so about 9% must be light.
            Assert.True(lit > 1500, $"title looks empty: {lit} light pixels");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int ExitCode, string Output) RunPlayer(params string[] args)
    {
        var result = PlayerProcess.Run(60, args);
        return (result.ExitCode, result.Output);
    }

    /// <summary>
    /// Alpha is ignored; 0.03 allows a difference of 7 steps out of 255 per channel.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        Math.Abs(a.r - b.r) < 0.03f && Math.Abs(a.g - b.g) < 0.03f && Math.Abs(a.b - b.b) < 0.03f;
}
