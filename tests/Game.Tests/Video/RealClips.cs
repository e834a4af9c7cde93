using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Video;
using Game.Tests.Support;

namespace Game.Tests.Video;

/// <summary>The sample pack's short story clips, and pumping frames while libVLC decodes on its own threads.</summary>
internal static class RealClips
{
    private static readonly string Folder = Path.Combine(RepoPaths.ContentResources, "GameProduceFiles", "GameResources", "Stories", "ChapterVideos", "StoryVideos");

    /// <summary>640 x 360, 4 s.</summary>
    public static string First => Path.Combine(Folder, "chapter1_start.mp4");

    /// <summary>3 s.</summary>
    public static string Loop => Path.Combine(Folder, "chapter1_loop.mp4");

    /// <summary>Headless machines have no sound device: libVLC's dummy output keeps it quiet and clocked.</summary>
    public static void UseSilentAudio() => VideoPlayer.libVlcArguments = new[] { "--aout=adummy" };

    /// <summary>
    /// Steps frames with a short real pause between them until the condition holds; false when a generous
    /// real deadline passed first. The deadline only bounds waiting for the decoder; nothing asserts on it.
    /// </summary>
    public static bool Pump(TestHost host, Func<bool> condition, double deadlineSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < deadlineSeconds)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }
}
