namespace Engine;

/// <summary>One captured platform log line.</summary>
public readonly record struct DebugConsoleLine(LogType type, string message);

/// <summary>
/// The in-game debug console: an overlay (sorting order 32500, above everything) listing the last
/// <see cref="MaxLines"/> platform log lines coloured by severity, with a clear button.
/// F12 or the backquote key (`) toggles it; the backquote is left alone while an input field has focus.
/// Lines are captured from every thread from <see cref="Install"/> on and shown on the main thread.
/// While hidden the console's objects are inactive: only the capture runs.
/// The overlay is a root object named and tagged "DebugConsole" in the active scene (made again after a
/// scene load), and activating or deactivating that object shows or hides the console like
/// <see cref="Show"/> and <see cref="Hide"/>.
/// </summary>
public static class DebugConsole
{
    public const int MaxLines = 200;
    public const int MaxMessageLength = 4000;
    public const string ObjectName = "DebugConsole";
    public const string ObjectTag = "DebugConsole";
    public const int SortingOrder = 32500;

    private static readonly Lock Gate = new();
    private static readonly Entry[] Ring = new Entry[MaxLines];
    private static int _start;
    private static int _count;
    private static long _written;
    private static long _generation;
    private static bool _capturing;

    /// <summary>
    /// Starts capturing log lines (once per process) and makes the console's objects in the current
    /// runtime, hidden unless it was shown before. Idempotent.
    /// </summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (!_capturing)
            {
                _capturing = true;
                PlatformLog.MessageLogged += Capture;
            }
        }
        DebugConsoleContext.Current.EnsureHost();
    }

    /// <summary>True while the overlay is shown.</summary>
    public static bool isVisible => DebugConsoleContext.Current.IsVisible;

    public static void Show() => SetVisible(true);

    public static void Hide() => SetVisible(false);

    public static void Toggle() => SetVisible(!isVisible);

    /// <summary>Shows or hides the overlay, installing the console first when needed.</summary>
    public static void SetVisible(bool visible)
    {
        if (!MainThread.IsMainThread)
        {
            PlatformLog.LogWarning("[DebugConsole] shown or hidden off the main thread; posted to it");
            MainThread.Post(() => SetVisible(visible));
            return;
        }
        Install();
        DebugConsoleContext.Current.SetVisible(visible);
    }

    /// <summary>Forgets every captured line.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Array.Clear(Ring);
            _start = 0;
            _count = 0;
            _generation++;
        }
    }

    /// <summary>The captured lines, oldest first.</summary>
    public static DebugConsoleLine[] GetLines()
    {
        lock (Gate)
        {
            var lines = new DebugConsoleLine[_count];
            for (var i = 0; i < _count; i++)
            {
                var e = Ring[(_start + i) % MaxLines];
                lines[i] = new DebugConsoleLine(e.Type, e.Message);
            }
            return lines;
        }
    }

    private static void Capture(LogType type, string message)
    {
        message ??= string.Empty;
        if (message.Length > MaxMessageLength) message = string.Concat(message.AsSpan(0, MaxMessageLength), "…");
        lock (Gate)
        {
            var entry = new Entry(type, message, ++_written);
            if (_count < MaxLines)
            {
                Ring[(_start + _count) % MaxLines] = entry;
                _count++;
            }
            else
            {
                Ring[_start] = entry;
                _start = (_start + 1) % MaxLines;
            }
        }
    }

    /// <summary>Lines written after sequence <paramref name="after"/>, oldest first, with the latest sequence and the clear generation.</summary>
    internal static List<Entry> Since(long after, out long written, out long generation)
    {
        lock (Gate)
        {
            written = _written;
            generation = _generation;
            var list = new List<Entry>();
            for (var i = 0; i < _count; i++)
            {
                var e = Ring[(_start + i) % MaxLines];
                if (e.Sequence > after) list.Add(e);
            }
            return list;
        }
    }

    internal readonly record struct Entry(LogType Type, string Message, long Sequence);
}
