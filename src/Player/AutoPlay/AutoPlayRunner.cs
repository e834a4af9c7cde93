using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;

namespace Player.AutoPlay;

/// <summary>
/// Plays one chapter with the real story logic on a headless host, for content authors and tests. Clips are not
/// decoded: a video node ends after its clip's length in simulated time. Choices and buttons are picked by the
/// given rule when they appear. Standard output carries only the protocol lines: <c>NODE id</c> per node entered,
/// <c>END chapterId</c> at the chapter end, <c>STUCK id</c> when nothing has changed for
/// <see cref="StuckSeconds"/> simulated seconds; the log goes to standard error.
/// </summary>
internal static class AutoPlayRunner
{
    public const int ExitEnded = 0;
    public const int ExitUsage = 1;
    public const int ExitStuck = 2;
    public const double FrameSeconds = 1.0 / 60.0;
    public const double StuckSeconds = 60.0;
    /// <summary>How long the packaged configuration may take to initialise before the run goes on without it.</summary>
    public const double ConfigWaitSeconds = 30.0;
    /// <summary>A viewer-like pause before a pick, so choices that arrive one by one are all on screen.</summary>
    public const double PickDelaySeconds = 0.5;

    /// <summary>Runs the chapter to its end; the exit code. <paramref name="settings"/> are not yet applied.</summary>
    public static int Run(EngineSettings settings, AutoPlayOptions options, TextWriter output, IReadOnlyList<System.Reflection.Assembly> scriptAssemblies)
    {
        // A run starts from the chapter's beginning and leaves the viewer's saves alone, unless --data says otherwise.
        string? scratch = null;
        if (settings.PersistentDataPath == null)
        {
            scratch = Path.Combine(Path.GetTempPath(), "autoplay-" + Guid.NewGuid().ToString("N"));
            settings.PersistentDataPath = Path.Combine(scratch, "data");
            settings.TemporaryCachePath ??= Path.Combine(scratch, "cache");
        }
        var previousHandler = PlatformLog.Handler;
        PlatformLog.Handler = new StandardErrorLogHandler();
        try
        {
            Application.Configure(settings);
            var clock = new ManualClock();
            using var host = new EngineHost(settings, clock);
            host.Boot(null, [.. scriptAssemblies]);
            return new Session(host, clock, options, output).Play();
        }
        finally
        {
            PlatformLog.Handler = previousHandler;
            if (scratch != null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    private sealed class Session(EngineHost host, ManualClock clock, AutoPlayOptions options, TextWriter output)
    {
        private readonly Random _random = new(options.Seed);
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private double _simulated;
        private double _lastChange;
        private string? _lastNodeId;
        private string? _endedChapter;
        private double? _pickAt;

        public int Play()
        {
            // The services the app's first screen holds: the log, the configuration, the story variables and the
            // chapter catalogue.
            if (FindService<LogManager>() == null) new GameObject("LogManager").AddComponent<LogManager>();
            if (FindService<VariableManager>() == null) new GameObject("VariableManager").AddComponent<VariableManager>();
            var config = FindService<ConfigManager>() ?? new GameObject("ConfigManager").AddComponent<ConfigManager>();
            while (!config.IsInitialized && _simulated < ConfigWaitSeconds) Step();
            if (!config.IsInitialized) Console.Error.WriteLine("autoplay: the configuration did not initialise; using packaged files");
            // The content's gameplay switches apply to the run as they do in the app.
            GameGlobalConfig.Initialize();
            var chapters = FindService<ChapterManager>() ?? new GameObject("ChapterManager").AddComponent<ChapterManager>();
            chapters.LoadChapterList();
            var chapter = chapters.GetChapter(options.ChapterId);
            if (chapter == null)
            {
                var known = string.Join(", ", chapters.GetAllChapters().Where(c => c != null).Select(c => c.chapterId));
                Console.Error.WriteLine($"autoplay: no chapter '{options.ChapterId}' in the chapter list (chapters: {known})");
                return ExitUsage;
            }
            chapters.SetEntryChapterContext(chapter.chapterId);

            StoryPlayerEventBus.OnVideoNodePlayed += OnNodeEntered;
            StoryPlayerEventBus.OnImageNodePlayed += OnNodeEntered;
            try
            {
                var root = StoryScreenBuilder.Build();
                // Added while the screen is still off, so the player wires this handler instead of making its own.
                root.AddComponent<SimulatedVideoPlaybackHandler>();
                var player = root.GetComponent<StoryPlayer>()!;
                player.OnChapterComplete += data => _endedChapter = data.chapterId ?? chapter.chapterId;
                chapters.LoadChapter(chapter.chapterId, true);
                return Loop(player);
            }
            finally
            {
                StoryPlayerEventBus.OnVideoNodePlayed -= OnNodeEntered;
                StoryPlayerEventBus.OnImageNodePlayed -= OnNodeEntered;
            }
        }

        private static T? FindService<T>() where T : Component => EngineObject.FindFirstObjectByType<T>();

        private int Loop(StoryPlayer player)
        {
            while (true)
            {
                Step();
                if (_endedChapter != null)
                {
                    output.WriteLine("END " + _endedChapter);
                    output.Flush();
                    return ExitEnded;
                }
                if (host.QuitRequested)
                {
                    Console.Error.WriteLine("autoplay: quit before the chapter ended");
                    return ExitStuck;
                }
                PickWhenOffered(player);
                if (_simulated - _lastChange >= StuckSeconds)
                {
                    output.WriteLine("STUCK " + (_lastNodeId ?? player.currentNodeId ?? "-"));
                    output.Flush();
                    return ExitStuck;
                }
            }
        }

        private void Step()
        {
            clock.Advance(FrameSeconds);
            _simulated += FrameSeconds;
            host.Tick();
            if (options.TimeScale > 0)
            {
                var due = _simulated / options.TimeScale - _wall.Elapsed.TotalSeconds;
                if (due > 0.001) Thread.Sleep(TimeSpan.FromSeconds(due));
            }
        }

        private void OnNodeEntered(VideoNode node)
        {
            _lastNodeId = node.nodeId;
            _lastChange = _simulated;
            _pickAt = null;
            output.WriteLine("NODE " + node.nodeId);
            output.Flush();
        }

        /// <summary>Clicks one of the buttons the story shows (choices or continue buttons) by the rule.</summary>
        private void PickWhenOffered(StoryPlayer player)
        {
            var container = player.view != null ? player.view.choicesContainer : null;
            if (container == null || !container.gameObject.activeInHierarchy)
            {
                _pickAt = null;
                return;
            }
            var buttons = container.GetComponentsInChildren<Button>(false).Where(b => b.interactable && b.isActiveAndEnabled).ToList();
            if (buttons.Count == 0)
            {
                _pickAt = null;
                return;
            }
            _pickAt ??= _simulated + PickDelaySeconds;
            if (_simulated < _pickAt) return;
            _pickAt = null;
            var index = options.Rule switch
            {
                ChoiceRule.Last => buttons.Count - 1,
                ChoiceRule.Random => _random.Next(buttons.Count),
                _ => 0,
            };
            buttons[index].onClick.Invoke();
        }
    }

    /// <summary>Every log line to standard error, so standard output holds only the protocol.</summary>
    private sealed class StandardErrorLogHandler : ILogHandler
    {
        public void LogFormat(LogType type, string text) => Console.Error.WriteLine(text);

        public void LogException(Exception exception) => Console.Error.WriteLine(exception);
    }
}
