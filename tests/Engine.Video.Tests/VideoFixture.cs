using System.Diagnostics;
using Engine.Video;

namespace Engine.Video.Tests;

/// <summary>Short clips made with ffmpeg once per run, and a local HTTP server that serves them.</summary>
public sealed class VideoFixture : IDisposable
{
    public VideoFixture()
    {
        // Headless machines have no sound device; the dummy output keeps libVLC quiet and clocked.
        VideoPlayer.libVlcArguments = new[] { "--aout=adummy" };
        Folder = Path.Combine(Path.GetTempPath(), "video-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // 2 s: red for the first second, blue for the second, with a tone; a key frame every half second.
        RedBlue = Make("redblue.mp4",
            "-f lavfi -i color=c=red:size=320x180:rate=30:d=1 -f lavfi -i color=c=blue:size=320x180:rate=30:d=1 " +
            "-f lavfi -i sine=frequency=440:duration=2 -filter_complex \"[0:v][1:v]concat=n=2:v=1:a=0[v]\" " +
            "-map \"[v]\" -map 2:a -c:a aac -pix_fmt yuv420p -c:v libx264 -g 15 -movflags +faststart");
        // 1 s of green, for loops and for a second player.
        Green = Make("green.mp4", "-f lavfi -i color=c=green:size=320x180:rate=30:d=1 -pix_fmt yuv420p -c:v libx264 -g 15");
        // 4 s of moving test pattern: enough bytes for a stream to be cut in the middle.
        Pattern = Make("pattern.mp4",
            "-f lavfi -i testsrc=size=320x180:rate=30:d=4 -pix_fmt yuv420p -c:v libx264 -g 30 -movflags +faststart");
        // Black with a red square in the top-left corner and a white band along the bottom edge: shows
        // orientation, and that the decoder's padding rows neither show nor squeeze the picture.
        Marks = Make("marks.mp4",
            "-f lavfi -i color=c=black:size=320x180:rate=30:d=0.5 " +
            "-vf \"drawbox=x=0:y=0:w=16:h=16:color=red:t=fill,drawbox=x=0:y=170:w=320:h=10:color=white:t=fill\" " +
            "-pix_fmt yuv420p -c:v libx264");
        // One red frame, then a second of blue: tells the first frame from every later one.
        Flash = Make("flash.mp4",
            "-f lavfi -i color=c=red:size=320x180:rate=30 -f lavfi -i color=c=blue:size=320x180:rate=30 " +
            "-filter_complex \"[0:v]trim=end_frame=1[a];[1:v]trim=end_frame=30[b];[a][b]concat=n=2:v=1:a=0[v]\" " +
            "-map \"[v]\" -pix_fmt yuv420p -c:v libx264");
        // Frames 0..19 red, 20..39 blue, one key frame only: a seek must decode up to the exact frame.
        // No B-frames: libVLC 3's MP4 reader lands early by the B-frame delay in files that have them.
        Step = Make("step.mp4",
            "-f lavfi -i color=c=red:size=320x180:rate=30 -f lavfi -i color=c=blue:size=320x180:rate=30 " +
            "-filter_complex \"[0:v]trim=end_frame=20[a];[1:v]trim=end_frame=20[b];[a][b]concat=n=2:v=1:a=0[v]\" " +
            "-map \"[v]\" -pix_fmt yuv420p -c:v libx264 -g 250 -sc_threshold 0 -bf 0");
        // 1 s at 640x360, so that a copy per frame would show in the allocation count.
        Medium = Make("medium.mp4", "-f lavfi -i testsrc=size=640x360:rate=30:d=1.5 -pix_fmt yuv420p -c:v libx264");
        Garbage = Path.Combine(Folder, "garbage.mp4");
        var bytes = new byte[64 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Garbage, bytes);
        Server = new TestHttpServer(Folder);
    }

    public string Folder { get; }
    public string RedBlue { get; }
    public string Green { get; }
    public string Pattern { get; }
    public string Medium { get; }
    public string Marks { get; }
    public string Flash { get; }
    public string Step { get; }
    public string Garbage { get; }
    public TestHttpServer Server { get; }

    private string Make(string name, string arguments)
    {
        var output = Path.Combine(Folder, name);
        var info = new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -y {arguments} \"{output}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg could not be started");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(output))
            throw new InvalidOperationException($"ffmpeg failed to make {name}: {errors}");
        return output;
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class VideoCollection : ICollectionFixture<VideoFixture>
{
    public const string Name = "video";
}
