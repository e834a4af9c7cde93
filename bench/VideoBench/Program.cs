using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Video;
using LibVLCSharp.Shared;

// Decode cost of the engine's video player against plain libVLC, run by hand:
//   dotnet run -c Release --project bench/VideoBench [runs]
// Each contender plays the same 10 s 1080p30 H.264 clip in a fresh child process; the CPU time
// (user + system) of that process is read with getrusage(RUSAGE_CHILDREN) around its run.
//   cvlc        cvlc --vout=dummy --play-and-exit: decodes and discards the pictures
//   libvlc      the same inside a .NET process (LibVLCSharp, vout dummy), to show the runtime's share
//   player      VideoPlayer under a headless host at 60 frames a second, RGBA frames into a
//               1920x1080 RenderTexture, as the story view uses it
//   host        the same host loop for the same time without a player: the engine's share of "player"

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args.Length >= 2 && args[0] == "--child-player") return Bench.ChildPlayer(args[1]);
if (args.Length >= 2 && args[0] == "--child-libvlc") return Bench.ChildLibVlc(args[1]);
if (args.Length >= 1 && args[0] == "--child-host") return Bench.ChildHost();

var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 3;
var folder = Path.Combine(Path.GetTempPath(), "video-bench");
Directory.CreateDirectory(folder);
var clip = Path.Combine(folder, "testsrc2-1080p30-10s.mp4");
if (!File.Exists(clip))
{
    Console.WriteLine("making the clip with ffmpeg ...");
    Bench.Run("ffmpeg", $"-hide_banner -loglevel error -y -f lavfi -i testsrc2=size=1920x1080:rate=30 -f lavfi -i sine=frequency=440 " +
                        $"-t 10 -pix_fmt yuv420p -c:v libx264 -preset veryfast -c:a aac \"{clip}\"");
}
Console.WriteLine($"clip: {clip} ({new FileInfo(clip).Length / 1024} KB), {Environment.ProcessorCount} processors, " +
                  $"{RuntimeInformation.OSDescription}, .NET {Environment.Version}");

var self = Environment.ProcessPath!;
var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? $"\"{typeof(Bench).Assembly.Location}\" " : "";
var contenders = new List<(string Name, string File, string Args)>();
if (Bench.Which("cvlc") is { } cvlc)
{
    // cvlc refuses to run as root; an unprivileged user runs it then.
    var asRoot = Environment.UserName == "root" && Bench.Which("runuser") is not null;
    var cvlcArgs = $"--vout=dummy --aout=adummy --play-and-exit --quiet --no-video-title-show \"{clip}\"";
    contenders.Add(asRoot ? ("cvlc", "runuser", $"-u nobody -- {cvlc} {cvlcArgs}") : ("cvlc", cvlc, cvlcArgs));
}
else
{
    Console.WriteLine("cvlc not found (Debian: vlc-bin); only the in-process libVLC baseline runs");
}
contenders.Add(("libvlc", self, $"{selfArgs}--child-libvlc \"{clip}\""));
contenders.Add(("player", self, $"{selfArgs}--child-player \"{clip}\""));
contenders.Add(("host", self, $"{selfArgs}--child-host"));

var results = contenders.ToDictionary(c => c.Name, _ => new List<(double Cpu, double Wall, string Report)>());
for (var run = 1; run <= runs; run++)
{
    foreach (var c in contenders)
    {
        var (cpu, wall, output) = Bench.Measure(c.File, c.Args);
        results[c.Name].Add((cpu, wall, output.Trim()));
        Console.WriteLine($"run {run} {c.Name,-7} cpu {cpu,6:F2} s  wall {wall,6:F2} s  {output.Trim()}");
    }
}

Console.WriteLine();
Console.WriteLine("| contender | CPU s (median) | CPU s (all runs) | wall s (median) | frames |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var (name, list) in results)
{
    var cpus = list.Select(r => r.Cpu).OrderBy(x => x).ToArray();
    var walls = list.Select(r => r.Wall).OrderBy(x => x).ToArray();
    Console.WriteLine($"| {name} | {cpus[cpus.Length / 2]:F2} | {string.Join(", ", list.Select(r => r.Cpu.ToString("F2")))} | " +
                      $"{walls[walls.Length / 2]:F2} | {list[^1].Report} |");
}
double Median(string name) => results[name].Select(r => r.Cpu).OrderBy(x => x).ElementAt(results[name].Count / 2);
var baseline = results.ContainsKey("cvlc") ? "cvlc" : "libvlc";
Console.WriteLine();
Console.WriteLine($"player / {baseline} = {Median("player") / Median(baseline):F2}x (target <= 1.5x)");
if (baseline != "libvlc") Console.WriteLine($"player / libvlc = {Median("player") / Median("libvlc"):F2}x");
Console.WriteLine($"(player - host) / {baseline} = {(Median("player") - Median("host")) / Median(baseline):F2}x");
return 0;

internal static class Bench
{
    public static (double Cpu, double Wall, string Output) Measure(string file, string arguments)
    {
        var before = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        var output = Run(file, arguments);
        var wall = clock.Elapsed.TotalSeconds;
        return (ChildrenCpu() - before, wall, output);
    }

    public static string Run(string file, string arguments)
    {
        var info = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed ({process.ExitCode}): {stderr.Result}");
        return stdout;
    }

    public static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal User;
        public TimeVal System;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)]
        public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>CPU seconds of all children that ended and were waited for.</summary>
    private static double ChildrenCpu()
    {
        const int children = -1;
        if (getrusage(children, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return u.User.Seconds + u.User.Microseconds / 1e6 + u.System.Seconds + u.System.Microseconds / 1e6;
    }

    /// <summary>Plain libVLC in this runtime: dummy video output, nothing converted or copied.</summary>
    public static int ChildLibVlc(string clip)
    {
        Core.Initialize();
        using var vlc = new LibVLC("--vout=dummy", "--aout=adummy", "--quiet", "--no-video-title-show", "--avcodec-hw=none");
        using var media = new Media(vlc, new Uri(clip));
        using var player = new MediaPlayer(vlc);
        using var ended = new ManualResetEventSlim();
        player.EndReached += (_, _) => ended.Set();
        player.Play(media);
        ended.Wait(TimeSpan.FromSeconds(60));
        var stats = media.Statistics;
        Console.WriteLine($"lost {stats.LostPictures}");
        return 0;
    }

    /// <summary>The engine host alone, stepped at 60 frames a second for as long as a player run takes.</summary>
    public static int ChildHost()
    {
        using var host = new TestHost();
        Loop(host, TimeSpan.FromSeconds(10.3), () => false);
        Console.WriteLine("no player");
        return 0;
    }

    private static void Loop(TestHost host, TimeSpan limit, Func<bool> done)
    {
        var frame = TimeSpan.FromSeconds(1 / 60.0);
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        while (!done() && clock.Elapsed < limit)
        {
            host.Step(1, frame.TotalSeconds);
            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    /// <summary>The engine's player at 60 engine frames a second, into a render texture of the clip's size.</summary>
    public static int ChildPlayer(string clip)
    {
        VideoPlayer.libVlcArguments = new[] { "--aout=adummy" };
        using var host = new TestHost();
        var player = new GameObject("bench").AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        player.url = clip;
        var target = new RenderTexture(1920, 1080, 24);
        target.Create();
        player.targetTexture = target;
        var shown = 0;
        var ended = false;
        string? error = null;
        player.sendFrameReadyEvents = true;
        player.frameReady += (_, _) => shown++;
        player.loopPointReached += _ => ended = true;
        player.errorReceived += (_, message) => error = message;
        player.Play();

        Loop(host, TimeSpan.FromSeconds(60), () => ended || error is not null);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        Console.WriteLine($"decoded {player.decodedFrameCount}, shown {shown}, dropped before shown {player.droppedFrameCount}, " +
                          $"not decoded {Math.Max(0, 300 - player.decodedFrameCount)}");
        return 0;
    }
}
