using Engine;

namespace Player.Tests;

/// <summary>Runs the real player on the sample content without arguments: it must enter the chapter and play its first clip with its subtitle.</summary>
public class MainSceneScreenshotTests
{
    // The first sample clip's background and where its first subtitle line sits on a 1280x720 window.
    private static readonly Color StartClip = new(0x1e / 255f, 0x3a / 255f, 0x5f / 255f, 1f);

    [Fact]
    public void Starting_the_player_enters_the_sample_chapter_and_shows_its_first_clip_with_the_subtitle()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("[MainSceneScreenshotTests] no X display (run through ./test, which uses xvfb-run); nothing checked");
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "main-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "main.png");
            // 120 frames is two seconds: inside the first clip (4 s) and its first subtitle line (0.5 s to 3.5 s).
            var result = PlayerProcess.Run(90, "--content", Path.Combine(PlayerProcess.RepositoryRoot(), "content"), "--data", Path.Combine(folder, "data"),
                "--cache", Path.Combine(folder, "cache"), "--window", "1280x720", "--frames", "120", "--screenshot", shot);
            Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
            Assert.True(File.Exists(shot), "no screenshot written:\n" + result.Output);

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            var corner = image.GetPixel(100, image.height - 1 - 100);
            Assert.True(Near(corner, StartClip), $"expected the first clip's colour {StartClip} at (100,100), got {corner}");

            // The subtitle: white text on the clip in the band below the clip's own titles.
            var lit = 0;
            for (var y = 480; y < 540; y++)
            for (var x = 300; x < 980; x++)
            {
                if (image.GetPixel(x, image.height - 1 - y).r > 0.8f) lit++;
            }
            Assert.True(lit > 300, $"no subtitle in the subtitle band: {lit} light pixels");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.r - b.r) < 0.06f && Math.Abs(a.g - b.g) < 0.06f && Math.Abs(a.b - b.b) < 0.06f;
}
