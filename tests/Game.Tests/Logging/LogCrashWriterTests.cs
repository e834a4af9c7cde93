/*
 * Exercises LogCrashWriter, which appends exceptions to a crash file beneath the persistent data
 * path and can echo them to stderr. The tests call its event handlers or Write directly and then
 * read the file back, so no real crash is needed. Stderr is replaced by a string writer for the
 * length of a test, because Console.Error is shared by the whole process.
 */
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Logging;

public sealed class LogCrashWriterTests : GameTestBase
{
    private readonly StringWriter _stderr = new();
    /// <summary>
    /// Captured by a field initializer, which runs before the constructor body swaps the writer, so
    /// it holds the stream to restore.
    /// </summary>
    private readonly TextWriter _previousStderr = Console.Error;

    public LogCrashWriterTests() => Console.SetError(_stderr);

    /// <summary>
    /// Stderr is put back before the base cleanup runs, so later output does not land in this
    /// test's writer.
    /// </summary>
    public override void Dispose()
    {
        Console.SetError(_previousStderr);
        base.Dispose();
    }

    /// <summary>
    /// No LogManager is created, so the writer has to work alone. "(terminating)" comes from the
    /// true flag in the event arguments, and the position check proves that the second entry was
    /// appended and did not overwrite the first.
    /// </summary>
    [Fact]
    public void Unhandled_exceptions_are_appended_with_a_time_stamp_even_with_no_log_manager()
    {
        LogCrashWriter.OnUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("boom"), true));
        LogCrashWriter.OnUnobservedTaskException(null, new UnobservedTaskExceptionEventArgs(new AggregateException(new TimeoutException("lost task"))));

        Assert.Equal(Path.Combine(Application.persistentDataPath, "Logs", "crash.log"), LogCrashWriter.CrashLogPath);
        var text = File.ReadAllText(LogCrashWriter.CrashLogPath);
        Assert.Matches(new Regex(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}\] UnhandledException \(terminating\): System\.InvalidOperationException: boom"), text);
        Assert.True(text.IndexOf("boom", StringComparison.Ordinal) < text.IndexOf("lost task", StringComparison.Ordinal));
        Assert.Contains("] UnobservedTaskException: System.AggregateException", text);
        Assert.Contains("boom", _stderr.ToString());
        Assert.Contains("lost task", _stderr.ToString());
    }

    /// <summary>
    /// With the master switch off the normal log stays empty, yet the crash file gets the entry.
    /// The flag is false here, so the heading has no "(terminating)".
    /// </summary>
    [Fact]
    public void Unhandled_exceptions_are_written_while_the_master_switch_is_off()
    {
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
        Assert.False(manager.logConfig!.enableLogging);

        LogCrashWriter.OnUnhandledException(null, new UnhandledExceptionEventArgs(new Exception("while silent"), false));

        Assert.Contains("] UnhandledException: System.Exception: while silent", File.ReadAllText(LogCrashWriter.CrashLogPath));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_full_file_is_rotated_before_the_next_entry()
    {
        var path = LogCrashWriter.CrashLogPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path + ".1", "older rotation");
        // One-byte characters fill the file to 20 bytes under the limit. The time stamp alone
        // takes 25 characters, so the next entry cannot fit and the file moves to ".1", replacing
        // the older rotation.
        var filler = new string('x', (int)LogCrashWriter.MaxFileBytes - 20);
        File.WriteAllText(path, filler);

        LogCrashWriter.Write("Exception", "fresh entry", toStderr: false);

        Assert.Equal(filler, File.ReadAllText(path + ".1"));
        var current = File.ReadAllText(path);
        Assert.Contains("fresh entry", current);
        // "Exception" contains an x itself, so it is removed before looking for leftover filler.
        Assert.DoesNotContain("x", current.Replace("Exception", ""));
        Assert.Empty(_stderr.ToString());
    }

    [Fact]
    public void Entries_below_the_limit_are_appended_to_the_same_file()
    {
        LogCrashWriter.Write("Exception", "one", toStderr: false);
        LogCrashWriter.Write("Exception", "two", toStderr: false);

        var lines = File.ReadAllLines(LogCrashWriter.CrashLogPath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("Exception: one", lines[0]);
        Assert.EndsWith("Exception: two", lines[1]);
        Assert.False(File.Exists(LogCrashWriter.CrashLogPath + ".1"));
    }

    [Fact]
    public void An_unwritable_folder_is_reported_on_stderr_without_throwing()
    {
        // A plain file named Logs occupies the folder's path, so the crash file cannot be created.
        // The exception text must still reach stderr, followed up by a notice that writing failed,
        // and the handler must not throw.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "Logs"), "a file where the folder should be");

        LogCrashWriter.OnUnhandledException(null, new UnhandledExceptionEventArgs(new Exception("nowhere"), true));

        Assert.Contains("nowhere", _stderr.ToString());
        Assert.Contains("[LogCrashWriter] 无法写入崩溃日志", _stderr.ToString());
    }
}
