using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Player.AutoPlay;

namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var settings = EngineSettings.FromArguments(args);
            if (AutoPlayOptions.IsRequested(settings.ExtraArguments))
            {
                var options = AutoPlayOptions.Parse(settings.ExtraArguments, out var error);
                if (options == null)
                {
                    Console.Error.WriteLine("autoplay: " + error);
                    Console.Error.WriteLine(AutoPlayOptions.Usage);
                    return AutoPlayRunner.ExitUsage;
                }
                return AutoPlayRunner.Run(settings, options, Console.Out, ScriptAssemblies());
            }
            Application.Configure(settings);

            // Disposing the host shuts it down if the window loop ended without Exiting (a crash);
            // a second shutdown does nothing.
            using var host = new EngineHost(settings, new SystemClock());
            // Ctrl+C or a polite kill ends the loop like closing the window, so quit hooks still run.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
            var firstScene = ChooseFirstScene(settings.ExtraArguments);
            // The demo can bring its own stand-in for the content network and the servers.
            using var devServer = DemoServer.StartIfAsked(settings.ExtraArguments, settings.ContentRoot);
            using var game = new PlayerGame(settings, host, ScriptAssemblies(), ParseCapture(settings.ExtraArguments), firstScene);
            game.Run();
            return 0;
        }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            // The console handler already wrote it to stderr; a replaced handler may not have.
            if (!ReferenceEquals(PlatformLog.Handler, PlatformLog.DefaultHandler)) Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>
    /// <c>--frames N</c> quits after N drawn frames; <c>--screenshot PATH</c> writes that frame as a PNG first
    /// (after one frame unless <c>--frames</c> says otherwise). Null when neither is given.
    /// </summary>
    internal static FrameCapture? ParseCapture(IReadOnlyList<string> args)
    {
        string? path = null;
        int? frames = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Count:
                    path = args[++i];
                    break;
                case "--frames" when i + 1 < args.Count:
                    var text = args[++i];
                    if (int.TryParse(text, out var n) && n > 0) frames = n;
                    else PlatformLog.LogWarning($"[Player] ignoring --frames '{text}', expected a positive whole number");
                    break;
                case "--screenshot" or "--frames":
                    PlatformLog.LogWarning($"[Player] {args[i]} needs a value; ignored");
                    break;
            }
        }
        if (path == null && frames == null) return null;
        return new FrameCapture(frames ?? 1, path);
    }

    /// <summary><c>--gallery</c> opens the widget gallery, <c>--clip PATH</c> plays one clip, instead of the app's main scene.</summary>
    internal static string? ChooseFirstScene(IReadOnlyList<string> args)
    {
        var clip = args.ToList().IndexOf("--clip");
        if (clip >= 0)
        {
            if (clip + 1 < args.Count)
            {
                ClipViewer.Register(args[clip + 1]);
                return ClipViewer.SceneName;
            }
            PlatformLog.LogWarning("[Player] --clip needs a path; ignored");
        }
        if (!args.Contains("--gallery")) return ZududIvedUdozivavu.Controllers.MainSceneBuilder.SceneName;
        Gallery.Register();
        return Gallery.SceneName;
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }

    private static Assembly[] ScriptAssemblies()
    {
        var assemblies = new List<Assembly> { typeof(Program).Assembly };
        try
        {
            assemblies.Add(Assembly.Load("Game"));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            PlatformLog.LogError($"[Player] game assembly not loaded, running without its start-up hooks: {e.Message}");
        }
        return [.. assemblies];
    }
}
