using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Severity of a platform log line.</summary>
public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>Receives every line written through <see cref="PlatformLog"/>.</summary>
public interface ILogHandler
{
    void LogFormat(LogType type, string message);
    void LogException(Exception exception);
}

/// <summary>
/// The platform log. Every log call of the app and of the engine goes through the replaceable
/// <see cref="Handler"/>, so a filter installed there sees everything. Colour markup such as
/// &lt;color=#ff0000&gt; is passed through untouched; only the console sink strips it.
/// </summary>
public static class PlatformLog
{
    private static ILogHandler _handler = ConsoleLogHandler.Instance;

    /// <summary>The handler in use. Setting null restores the console handler.</summary>
    public static ILogHandler Handler
    {
        get => Volatile.Read(ref _handler);
        set => Volatile.Write(ref _handler, value ?? ConsoleLogHandler.Instance);
    }

    /// <summary>The handler that writes to the console; a filter usually forwards to it.</summary>
    public static ILogHandler DefaultHandler => ConsoleLogHandler.Instance;

    /// <summary>Raised after a line was handed to the handler, on the calling thread.</summary>
    public static event Action<LogType, string>? MessageLogged;

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        try { Handler.LogException(exception); }
        catch (Exception e) { ConsoleLogHandler.Instance.LogFormat(LogType.Error, "[PlatformLog] log handler failed: " + e.Message); }
        MessageLogged?.Invoke(LogType.Exception, exception.ToString());
    }

    private static void Write(LogType type, object? message)
    {
        var text = message?.ToString() ?? "Null";
        try { Handler.LogFormat(type, text); }
        catch (Exception e) { ConsoleLogHandler.Instance.LogFormat(LogType.Error, "[PlatformLog] log handler failed: " + e.Message); }
        MessageLogged?.Invoke(type, text);
    }
}

/// <summary>Writes lines to stdout (info) and stderr (warnings and worse), without colour markup.</summary>
public sealed partial class ConsoleLogHandler : ILogHandler
{
    public static readonly ConsoleLogHandler Instance = new();
    private static readonly Lock Gate = new();

    private ConsoleLogHandler() { }

    public void LogFormat(LogType type, string message)
    {
        var text = StripMarkup(message);
        lock (Gate)
        {
            if (type == LogType.Log) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
    }

    public void LogException(Exception exception)
    {
        lock (Gate) Console.Error.WriteLine(exception.ToString());
    }

    /// <summary>Removes rich-text tags (color, b, i, size) that only a rich console would render.</summary>
    public static string StripMarkup(string message) =>
        message.IndexOf('<') < 0 ? message : MarkupRegex().Replace(message, string.Empty);

    [GeneratedRegex(@"</?(color|b|i|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex MarkupRegex();
}
