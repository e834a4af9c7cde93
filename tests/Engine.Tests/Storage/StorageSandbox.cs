using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>These tests swap process-wide state (application folders, the log handler), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StorageCollection
{
    public const string Name = "Storage";
}

/// <summary>Records every log line instead of printing it.</summary>
public sealed class CapturedLog : ILogHandler
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> _lines = new();

    public void LogFormat(LogType type, string message) => _lines.Enqueue((type, message));
    public void LogException(Exception exception) => _lines.Enqueue((LogType.Exception, exception.ToString()));

    public IReadOnlyList<string> Of(LogType type) => _lines.Where(l => l.Type == type).Select(l => l.Message).ToList();
    public IReadOnlyList<string> Errors => Of(LogType.Error);
    public IReadOnlyList<string> Warnings => Of(LogType.Warning);
}

/// <summary>
/// A fresh persistent-data folder per test, with the preference stores reopened on it and log
/// lines captured; everything is put back on dispose.
/// </summary>
public sealed class StorageSandbox : IDisposable
{
    private readonly EngineSettings _previousSettings;
    private readonly ILogHandler _previousHandler;

    public StorageSandbox()
    {
        Dir = Path.Combine(Path.GetTempPath(), "engine-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        _previousHandler = PlatformLog.Handler;
        PlatformLog.Handler = Log;
        _previousSettings = Application.Settings;
        Application.Configure(new EngineSettings { PersistentDataPath = Dir });
        PlayerPrefs.ResetForTests();
        ObscuredPrefs.ResetForTests();
    }

    public string Dir { get; }
    public CapturedLog Log { get; } = new();
    public string PrefsDb => Path.Combine(Dir, "prefs.db");
    public string KeyFile => Path.Combine(Dir, "prefs.key");

    /// <summary>Closes both preference stores, as a quitting process would.</summary>
    public static void Restart()
    {
        PlayerPrefs.ResetForTests();
        ObscuredPrefs.ResetForTests();
    }

    /// <summary>A plain connection from outside the store, the way another process would open the file.</summary>
    public static SqliteConnection OpenForeign(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    public void Dispose()
    {
        Restart();
        Application.Configure(_previousSettings);
        PlatformLog.Handler = _previousHandler;
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
