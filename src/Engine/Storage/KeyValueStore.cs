using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// A typed key-value table in one SQLite file. Every value is held in memory from open on, so reads
/// never touch the disk; each write goes straight through to the file as its own transaction and is
/// durable once the call returns. Storage faults never reach the caller: a damaged file is moved
/// aside and replaced by an empty one, a file another process holds locked is left alone while the
/// store runs in memory for the session, and a failing write keeps the value in memory for the next
/// <see cref="Save"/>. Every operation is safe to call from any thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    // FULL syncs the WAL on every commit, so a returned write survives power loss as well as a crash.
    // Measured at about 0.15 ms median per write on a virtual disk (bench/StorageBench/RESULTS.md),
    // well inside the 1 ms budget; NORMAL (0.02 ms) would only protect against a killed process.
    private const string SynchronousMode = "FULL";

    // A second app instance holds the write lock for microseconds; anything longer is a real lock.
    private const int BusyTimeoutMs = 250;

    // Seconds; the ADO.NET layer retries a busy statement until this runs out, and 1 is its minimum.
    private const int CommandTimeoutSeconds = 1;

    private const int SqliteDbConfigNoCheckpointOnClose = 1006;
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private enum Kind : long { Text = 0, Int = 1, Float = 2, Bool = 3, Bytes = 4 }

    // Floats are kept as their 32-bit pattern: exact, and SQLite would turn a NaN REAL into NULL.
    private readonly record struct Entry(Kind Kind, long Number, object? Reference);

    private enum OpenOutcome { Opened, Corrupt, Locked, Failed }

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;
    private bool _disposed;
    private bool _warnedClosed;
    private readonly DeferredLog _openLog = new();

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert, _delete, _deleteAll, _begin, _commit, _rollback;
    private SqliteParameter? _upsertKey, _upsertKind, _upsertValue, _deleteKey;

    /// <summary>Opens (or creates) the table <paramref name="table"/> in the SQLite file at <paramref name="path"/>.</summary>
    /// <exception cref="ArgumentException">The table name is not a plain identifier.</exception>
    public KeyValueStore(string path, string table) : this(path, table, openFile: true, deferOpenLog: false) { }

    /// <summary>With <paramref name="deferOpenLog"/>, open-time log lines wait for <see cref="EmitOpenLog"/>.</summary>
    internal KeyValueStore(string path, string table, bool deferOpenLog) : this(path, table, openFile: true, deferOpenLog) { }

    private KeyValueStore(string path, string table, bool openFile, bool deferOpenLog)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ValidateTableName(table);
        FilePath = System.IO.Path.GetFullPath(path);
        Table = table;
        if (openFile) Open();
        if (!deferOpenLog) EmitOpenLog();
    }

    /// <summary>A store that never touches its file; used when the file cannot be trusted with writes.</summary>
    internal static KeyValueStore InMemory(string path, string table) => new(path, table, openFile: false, deferOpenLog: false);

    /// <summary>Full path of the SQLite file.</summary>
    public string FilePath { get; }

    /// <summary>The table this store reads and writes.</summary>
    public string Table { get; }

    /// <summary>False when the store runs in memory only for this session (the file was locked or unusable).</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _connection != null; }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    internal void EmitOpenLog() => _openLog.Emit();

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var e) ? (string)e.Reference! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? (int)e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? BitConverter.Int32BitsToSingle((int)e.Number) : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, Kind.Bool, out var e) ? e.Number != 0 : defaultValue;

    /// <summary>A copy of the stored bytes, or <paramref name="defaultValue"/>.</summary>
    public byte[]? GetBytes(string key, byte[]? defaultValue = null) =>
        TryGet(key, Kind.Bytes, out var e) ? ((byte[])e.Reference!).ToArray() : defaultValue;

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.Text, 0, value ?? string.Empty));
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetBool(string key, bool value) => Put(key, new Entry(Kind.Bool, value ? 1 : 0, null));

    public void SetBytes(string key, ReadOnlySpan<byte> value) => Put(key, new Entry(Kind.Bytes, 0, value.ToArray()));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? problem;
        lock (_gate)
        {
            _entries.Remove(key);
            // Runs even for a key not in memory: a row skipped as unreadable at open is removed too.
            problem = WriteThrough(key, () => { _deleteKey!.Value = key; _delete!.ExecuteNonQuery(); });
        }
        Report(problem);
    }

    public void DeleteAll()
    {
        string? problem = null;
        lock (_gate)
        {
            _entries.Clear();
            if (CanWrite(ref problem))
            {
                if (HasPending)
                {
                    // Everything held back is superseded; the retry starts by clearing the table.
                    _pending.Clear();
                    _pendingClear = true;
                }
                else
                {
                    try { _deleteAll!.ExecuteNonQuery(); }
                    catch (Exception e) when (IsStorageFault(e))
                    {
                        _pendingClear = true;
                        problem = $"[KeyValueStore] could not clear table {Table} in {FilePath}: {e.Message}; memory is cleared and the file is cleared on the next Save";
                    }
                }
            }
        }
        Report(problem);
    }

    /// <summary>
    /// Writes are already on disk when they return, so this only retries writes that failed;
    /// with nothing held back it returns at once.
    /// </summary>
    public void Save()
    {
        string? problem = null, info = null;
        lock (_gate)
        {
            if (_connection == null || !HasPending) return;
            Flush(ref problem, ref info);
        }
        if (info != null) PlatformLog.Log(info);
        Report(problem);
    }

    /// <summary>Retries held-back writes and closes the file. Reads still answer from memory afterwards.</summary>
    public void Dispose()
    {
        string? problem = null, info = null;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_connection != null)
            {
                if (HasPending)
                {
                    var count = PendingCount;
                    if (!Flush(ref problem, ref info))
                        problem += $"; closing, so {count} changes are lost";
                }
                var closeProblem = CloseConnection();
                if (closeProblem != null) problem = problem == null ? closeProblem : problem + "; " + closeProblem;
            }
        }
        if (info != null) PlatformLog.Log(info);
        Report(problem);
    }

    private bool HasPending => _pendingClear || _pending.Count > 0;
    private int PendingCount => _pending.Count + (_pendingClear ? 1 : 0);

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out entry) && entry.Kind == kind) return true;
        }
        entry = default;
        return false;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? problem;
        lock (_gate)
        {
            _entries[key] = entry;
            problem = WriteThrough(key, () => Upsert(key, entry));
        }
        Report(problem);
    }

    /// <summary>Runs one write under the gate; returns the line to log once the gate is released.</summary>
    private string? WriteThrough(string key, Action write)
    {
        string? problem = null;
        if (!CanWrite(ref problem)) return problem;
        if (HasPending)
        {
            // Once a write failed, later ones queue behind it rather than each waiting out a busy
            // file on the caller's thread; the next Save writes them together.
            _pending.Add(key);
            return null;
        }
        try
        {
            write();
            return null;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            _pending.Add(key);
            return $"[KeyValueStore] could not write '{key}' to {FilePath}: {e.Message}; the value is kept in memory and written on the next Save";
        }
    }

    private bool CanWrite(ref string? problem)
    {
        if (_disposed && !_warnedClosed)
        {
            _warnedClosed = true;
            problem = $"[KeyValueStore] {FilePath} ({Table}) is closed; changes made now are kept in memory only";
        }
        return _connection != null;
    }

    private void Upsert(string key, Entry entry)
    {
        _upsertKey!.Value = key;
        _upsertKind!.Value = (long)entry.Kind;
        _upsertValue!.Value = entry.Kind switch
        {
            Kind.Text or Kind.Bytes => entry.Reference!,
            _ => entry.Number,
        };
        _upsert!.ExecuteNonQuery();
    }

    private bool Flush(ref string? problem, ref string? info)
    {
        var count = PendingCount;
        try
        {
            _begin!.ExecuteNonQuery();
            try
            {
                if (_pendingClear) _deleteAll!.ExecuteNonQuery();
                foreach (var key in _pending)
                {
                    if (_entries.TryGetValue(key, out var entry)) Upsert(key, entry);
                    else
                    {
                        _deleteKey!.Value = key;
                        _delete!.ExecuteNonQuery();
                    }
                }
                _commit!.ExecuteNonQuery();
            }
            catch
            {
                try { _rollback!.ExecuteNonQuery(); }
                catch (Exception e) when (IsStorageFault(e)) { }
                throw;
            }
            _pending.Clear();
            _pendingClear = false;
            info = $"[KeyValueStore] wrote {count} held-back changes to {FilePath}";
            return true;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            problem = $"[KeyValueStore] could not write {count} held-back changes to {FilePath}: {e.Message}; they stay in memory";
            return false;
        }
    }

    private static void Report(string? problem)
    {
        if (problem != null) PlatformLog.LogError(problem);
    }

    private static bool IsStorageFault(Exception e) => e is SqliteException or InvalidOperationException;

    // ---- opening ----

    private void Open()
    {
        var outcome = TryOpen(out var detail);
        if (outcome == OpenOutcome.Corrupt)
        {
            if (TryMoveAside(out var aside, out var moveError))
            {
                _openLog.Error($"[KeyValueStore] {FilePath} is damaged ({detail}); it was moved to {aside} and an empty store was started");
                outcome = TryOpen(out detail);
            }
            else
            {
                _openLog.Error($"[KeyValueStore] {FilePath} is damaged ({detail}) and could not be moved aside ({moveError}); values are kept in memory for this session and the file is left as it is");
                return;
            }
        }

        switch (outcome)
        {
            case OpenOutcome.Locked:
                _openLog.Error($"[KeyValueStore] {FilePath} is locked by another process ({detail}); values are kept in memory for this session and the file is left untouched");
                break;
            case OpenOutcome.Failed:
            case OpenOutcome.Corrupt:
                _openLog.Error($"[KeyValueStore] cannot open {FilePath} ({detail}); values are kept in memory for this session");
                break;
        }
    }

    private OpenOutcome TryOpen(out string detail)
    {
        detail = string.Empty;
        SqliteConnection? connection = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                // A pooled connection would keep the file open after Dispose, defeating the
                // rename of a damaged file and a clean reopen.
                Pooling = false,
                DefaultTimeout = CommandTimeoutSeconds,
            }.ToString());
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");

            // Until the file has passed its checks, closing must not checkpoint a WAL into it or
            // delete the WAL: a damaged file and its siblings are moved aside exactly as found.
            raw.sqlite3_db_config(connection.Handle, SqliteDbConfigNoCheckpointOnClose, 1, out _);

            // Probe for another writer through the native call, which honours busy_timeout alone;
            // the ADO.NET layer would keep retrying for a whole second.
            var rc = raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE; ROLLBACK;");
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);

            // Checked before switching to WAL, which would rewrite the header of a damaged file.
            var check = Scalar(connection, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                detail = "integrity check: " + check;
                connection.Dispose();
                return OpenOutcome.Corrupt;
            }

            var journal = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                _openLog.Warning($"[KeyValueStore] {FilePath} stays in journal mode '{journal}'; WAL is not available there");
            Execute(connection, $"PRAGMA synchronous = {SynchronousMode}");

            Execute(connection, $"CREATE TABLE IF NOT EXISTS \"{Table}\" (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Load(connection);
            Prepare(connection);
            raw.sqlite3_db_config(connection.Handle, SqliteDbConfigNoCheckpointOnClose, 0, out _);
            _connection = connection;
            return OpenOutcome.Opened;
        }
        catch (SqliteException e)
        {
            ResetAfterFailedOpen(connection);
            detail = e.Message;
            return e.SqliteErrorCode switch
            {
                SqliteBusy or SqliteLocked => OpenOutcome.Locked,
                SqliteCorrupt or SqliteNotADatabase => OpenOutcome.Corrupt,
                _ => OpenOutcome.Failed,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ResetAfterFailedOpen(connection);
            detail = e.Message;
            return OpenOutcome.Failed;
        }
    }

    private void ResetAfterFailedOpen(SqliteConnection? connection)
    {
        DisposeCommands();
        connection?.Dispose();
        _entries.Clear();
    }

    private void Load(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT key, kind, value FROM \"{Table}\"";
        using var reader = select.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetValue(1) is not long kind || !TryDecode((Kind)kind, reader.GetValue(2), out var entry))
            {
                skipped++;
                continue;
            }
            _entries[reader.GetString(0)] = entry;
        }
        if (skipped > 0)
            _openLog.Warning($"[KeyValueStore] {FilePath} ({Table}): {skipped} rows of unknown kind or shape are ignored and left in the file");
    }

    private static bool TryDecode(Kind kind, object value, out Entry entry)
    {
        switch (kind)
        {
            case Kind.Text when value is string s:
                entry = new Entry(kind, 0, s);
                return true;
            case Kind.Bytes when value is byte[] b:
                entry = new Entry(kind, 0, b);
                return true;
            case Kind.Int or Kind.Float when value is long n && n is >= int.MinValue and <= int.MaxValue:
            case Kind.Bool when value is long b01 && b01 is 0 or 1:
                entry = new Entry(kind, (long)value, null);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    private void Prepare(SqliteConnection connection)
    {
        _upsert = Command(connection, $"INSERT INTO \"{Table}\" (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // Left untyped: it binds as TEXT, INTEGER or BLOB from the value each time.
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value", Value = 0L });
        _upsertKey.Value = string.Empty;
        _upsertKind.Value = 0L;
        _upsert.Prepare();

        _delete = Command(connection, $"DELETE FROM \"{Table}\" WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteKey.Value = string.Empty;
        _delete.Prepare();

        _deleteAll = Command(connection, $"DELETE FROM \"{Table}\"");
        _deleteAll.Prepare();
        _begin = Command(connection, "BEGIN IMMEDIATE");
        _commit = Command(connection, "COMMIT");
        _rollback = Command(connection, "ROLLBACK");
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = CommandTimeoutSeconds;
        return command;
    }

    private void DisposeCommands()
    {
        foreach (var command in new[] { _upsert, _delete, _deleteAll, _begin, _commit, _rollback }) command?.Dispose();
        _upsert = _delete = _deleteAll = _begin = _commit = _rollback = null;
    }

    private string? CloseConnection()
    {
        DisposeCommands();
        try
        {
            _connection?.Dispose();
            return null;
        }
        catch (SqliteException e)
        {
            return $"[KeyValueStore] closing {FilePath}: {e.Message}";
        }
        finally
        {
            _connection = null;
        }
    }

    /// <summary>Renames the file and its journal siblings to a dated name; a damaged file is evidence, never deleted.</summary>
    private bool TryMoveAside(out string aside, out string error)
    {
        error = string.Empty;
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        aside = FilePath + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
    }

    private static void ValidateTableName(string table)
    {
        ArgumentException.ThrowIfNullOrEmpty(table);
        // Table names cannot be bound as parameters, so only plain identifiers are accepted.
        if (!(char.IsAsciiLetter(table[0]) || table[0] == '_') || !table.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ArgumentException($"table name '{table}' must be letters, digits and underscores", nameof(table));
    }
}
