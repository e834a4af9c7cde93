using System.Text;
using Engine;

namespace ZududIvedUdozivavu.Managers
{
    /// <summary>
    /// Crash output that never depends on the log switches: unhandled exceptions, unobserved task faults
    /// and every exception that reaches the platform log are appended to Logs/crash.log in the data folder
    /// (and to stderr when nothing else prints them). The file is rotated to crash.log.1 at 1 MB.
    /// </summary>
    public static class LogCrashWriter
    {
        public const string FolderName = "Logs";
        public const string FileName = "crash.log";
        public const long MaxFileBytes = 1024 * 1024;

        // One entry may not take the whole file, or rotation would keep only that entry.
        private const int MaxEntryChars = 256 * 1024;

        private static readonly Lock Gate = new();
        private static int _installed;

        /// <summary>Path of the crash file in the current data folder.</summary>
        public static string CrashLogPath => Path.Combine(Application.Settings.ResolvedPersistentDataPath, FolderName, FileName);

        /// <summary>Hooks the process-wide unhandled-exception events; later calls do nothing.</summary>
        public static void Install()
        {
            if (Interlocked.Exchange(ref _installed, 1) == 1) return;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        }

        internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
        {
            var source = e.IsTerminating ? "UnhandledException (terminating)" : "UnhandledException";
            Write(source, e.ExceptionObject?.ToString() ?? "(no exception object)", toStderr: true);
        }

        internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            Write("UnobservedTaskException", e.Exception?.ToString() ?? "(no exception)", toStderr: true);
        }

        /// <summary>Records an exception that reached the platform log.</summary>
        public static void WriteException(Exception exception, bool toStderr) =>
            Write("Exception", exception.ToString(), toStderr);

        /// <summary>Records an exception line that reached the platform log as text.</summary>
        public static void WriteExceptionText(string message, bool toStderr) =>
            Write("Exception", message, toStderr);

        /// <summary>Appends one time-stamped entry; never throws.</summary>
        public static void Write(string source, string text, bool toStderr)
        {
            if (text.Length > MaxEntryChars) text = text[..MaxEntryChars] + " …(truncated)";
            var entry = "[" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff") + "] " + source + ": " + text + Environment.NewLine;

            if (toStderr)
            {
                try { Console.Error.Write(entry); }
                catch (Exception) { /* nowhere left to report to */ }
            }

            try
            {
                var path = CrashLogPath;
                var bytes = Encoding.UTF8.GetBytes(entry);
                lock (Gate)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    var existing = new FileInfo(path);
                    if (existing.Exists && existing.Length + bytes.Length > MaxFileBytes)
                        File.Move(path, path + ".1", overwrite: true);
                    using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                    stream.Write(bytes, 0, bytes.Length);
                }
            }
            catch (Exception e)
            {
                // The platform log may be the thing that failed; stderr is the last resort.
                try { Console.Error.WriteLine("[LogCrashWriter] 无法写入崩溃日志: " + e.Message); }
                catch (Exception) { /* nowhere left to report to */ }
            }
        }
    }
}
