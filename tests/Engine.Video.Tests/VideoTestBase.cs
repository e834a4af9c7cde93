using System.Diagnostics;
using Engine.Tests.Core;

namespace Engine.Video.Tests;

/// <summary>
/// A fresh engine host per test, plus helpers for players that decode on libVLC's own threads in real
/// time: frames are stepped with a short real pause between them until a condition holds or a generous
/// deadline passes. The deadline only bounds waiting for real work; no test asserts how long it took.
/// </summary>
[Collection(VideoCollection.Name)]
public abstract class VideoTestBase : EngineTestBase
{
    protected VideoTestBase(VideoFixture clips)
    {
        Clips = clips;
    }

    protected VideoFixture Clips { get; }

    protected VideoPlayer NewPlayer(string name, string? url = null)
    {
        var player = new GameObject(name).AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        if (url is not null) player.url = url;
        return player;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when the deadline passed first.</summary>
    protected bool Pump(Func<bool> condition, double deadlineSeconds = 8)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < deadlineSeconds)
        {
            Host.Step();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    /// <summary>Steps frames for a while of real time, for "nothing happens meanwhile" checks.</summary>
    protected void PumpFor(double seconds) => Pump(() => false, seconds);

    protected static Color32 Pixel(Texture? texture, int x, int y)
    {
        Assert.NotNull(texture);
        var surface = texture!.SurfaceForCopy();
        Assert.NotNull(surface);
        return surface!.Get(x, y);
    }

    protected static Color32 Center(Texture? texture) => Pixel(texture, texture!.width / 2, texture.height / 2);

    protected static bool IsRed(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;
    protected static bool IsBlue(Color32 c) => c.b > 200 && c.r < 60 && c.g < 60;
    protected static bool IsGreen(Color32 c) => c.g > 90 && c.r < 60 && c.b < 60;
    protected static bool IsBlack(Color32 c) => c.r < 24 && c.g < 24 && c.b < 24;

    /// <summary>Counts a player's events in the order they came.</summary>
    protected sealed class EventLog
    {
        public EventLog(VideoPlayer player)
        {
            player.prepareCompleted += _ => Entries.Add("prepared");
            player.started += _ => Entries.Add("started");
            player.loopPointReached += _ => Entries.Add("loop");
            player.seekCompleted += _ => Entries.Add("seek");
            player.errorReceived += (_, message) =>
            {
                Entries.Add("error");
                Errors.Add(message);
            };
        }

        public List<string> Entries { get; } = new();
        public List<string> Errors { get; } = new();
        public int Count(string entry) => Entries.Count(e => e == entry);
    }
}
