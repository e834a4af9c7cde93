/*
 * Times the preference stores and prints the figures as text. Section (a) writes and reads through
 * PlayerPrefs and ObscuredPrefs, (c) runs an upsert on a bare SQLite connection under two
 * synchronous modes, and (b) repeatedly reopens a large KeyValueStore file. Application.Configure
 * comes before the first prefs call because it sets the folder for their data. The write sections
 * go through TimeWrites, whose per-write samples Report turns into percentiles. The data lives
 * under root, which the finally block deletes after closing the prefs, even when a section throws.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Storage;
using Microsoft.Data.Sqlite;

// Storage timings, run by hand: dotnet run -c Release --project bench/StorageBench [data-folder]
// The data folder must be on the disk under test (not tmpfs), since the figures are mostly fsync.

const int Writes = 10_000;
// Untimed writes before sampling. Keys are taken modulo 100, so 500 writes touch each key five
// times and the timed writes overwrite existing keys instead of adding new ones.
const int Warmup = 500;
const int ColdKeys = 50_000;
// Odd, so that index 7 / 2 = 3 is the true middle of the sorted runs.
const int ColdRuns = 7;

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(Path.GetTempPath(), "storage-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

Console.WriteLine($"data folder: {root}");
Console.WriteLine($"processors: {Environment.ProcessorCount}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Console.WriteLine();

try
{
    Application.Configure(new EngineSettings { PersistentDataPath = Path.Combine(root, "prefs") });

    Console.WriteLine($"(a) {Writes:N0} single-key writes, each followed by Save (ms per write)");
    Report("PlayerPrefs.SetInt + Save", TimeWrites(i => { PlayerPrefs.SetInt("bench." + (i % 100), i); PlayerPrefs.Save(); }));
    Report("ObscuredPrefs.SetInt + Save", TimeWrites(i => { ObscuredPrefs.SetInt("bench." + (i % 100), i); ObscuredPrefs.Save(); }));
    Report("ObscuredPrefs.SetString(32 chars) + Save", TimeWrites(i => { ObscuredPrefs.SetString("text." + (i % 100), "value-" + i.ToString("D26")); ObscuredPrefs.Save(); }));
    Console.WriteLine($"  Save with nothing pending: {MeanNanoseconds(1_000_000, _ => PlayerPrefs.Save()):F0} ns per call");
    Console.WriteLine($"  PlayerPrefs.GetInt: {MeanNanoseconds(1_000_000, i => PlayerPrefs.GetInt("bench." + (i % 100))):F0} ns per call (includes key string building)");
    Console.WriteLine($"  ObscuredPrefs.GetInt: {MeanNanoseconds(200_000, i => ObscuredPrefs.GetInt("bench." + (i % 100))):F0} ns per call (decrypts each time)");
    // Section (a) is finished with the prefs here, so they are not open while the later sections
    // are timed.
    PlayerPrefs.Close();
    Console.WriteLine();

    Console.WriteLine($"(c) synchronous mode, plain SQLite, the store's pragmas and upsert, {Writes:N0} autocommit writes (ms per write)");
    // Each mode gets its own database file, so the second run does not inherit rows or a
    // write-ahead log from the first.
    foreach (var mode in new[] { "FULL", "NORMAL" }) Report($"synchronous={mode}", RawWrites(Path.Combine(root, $"sync-{mode}.db"), mode));
    Console.WriteLine();

    Console.WriteLine($"(b) cold open of a store holding {ColdKeys:N0} keys: open + first read, {ColdRuns} runs (ms)");
    var coldPath = Path.Combine(root, "cold.db");
    var build = Stopwatch.StartNew();
    // The using block disposes the store before the file size is read and before the timed opens
    // begin.
    using (var store = new KeyValueStore(coldPath, "prefs"))
    {
        for (var i = 0; i < ColdKeys; i++)
        {
            // Spreads the keys evenly over the four value kinds. Key 24000 falls in case 0 (24000
            // % 4 = 0), which is why the cold read can expect the int 24000; changing the cases or
            // ColdKeys can break that check.
            switch (i % 4)
            {
                case 0: store.SetInt("key." + i, i); break;
                case 1: store.SetFloat("key." + i, i * 0.5f); break;
                case 2: store.SetBool("key." + i, i % 3 == 0); break;
                default: store.SetString("key." + i, "some stored text " + i); break;
            }
        }
    }
    Console.WriteLine($"  built in {build.Elapsed.TotalSeconds:F1} s, file {new FileInfo(coldPath).Length / 1024.0 / 1024.0:F2} MiB");

    var opens = new double[ColdRuns];
    var checks = new double[ColdRuns];
    for (var run = 0; run < ColdRuns; run++)
    {
        // Clears garbage left by the build or the previous run, so its collection is less likely
        // to land inside the timed open.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        using (var store = new KeyValueStore(coldPath, "prefs"))
        {
            if (store.GetInt("key.24000", -1) != 24000 || store.Count != ColdKeys) throw new InvalidOperationException("cold store lost keys");
            // Read before the using block ends, so closing the store is not counted, while GetInt
            // and Count are.
            opens[run] = sw.Elapsed.TotalMilliseconds;
        }
        // A separate measurement on its own connection, made after the store is closed; it is not
        // cut out of opens[run].
        checks[run] = QuickCheckMilliseconds(coldPath);
    }
    Array.Sort(opens);
    Array.Sort(checks);
    Console.WriteLine($"  open + first read: median {opens[ColdRuns / 2]:F2}, min {opens[0]:F2}, max {opens[^1]:F2}");
    Console.WriteLine($"  of which PRAGMA quick_check alone: median {checks[ColdRuns / 2]:F2}");
    Console.WriteLine("  (the file is in the OS page cache after it was built; this is a cold process, not a cold disk)");
}
finally
{
    // On the normal path this is a second Close, so Close has to accept being called again.
    PlayerPrefs.Close();
    try { Directory.Delete(root, recursive: true); }
    catch (IOException) { }
}

// Returns samples in milliseconds, in write order. The index restarts at 0 after the warm-up, and
// neighbouring writes to one key differ by 100, so with the callers here each write changes the
// stored value.
static double[] TimeWrites(Action<int> write)
{
    for (var i = 0; i < Warmup; i++) write(i);
    var samples = new double[Writes];
    for (var i = 0; i < Writes; i++)
    {
        var start = Stopwatch.GetTimestamp();
        write(i);
        samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    return samples;
}

// Times the whole loop once, because reading the clock around calls this short would distort them.
// 250 ms over 1,000,000 calls gives 250 ns, with the delegate call included.
static double MeanNanoseconds(int calls, Action<int> call)
{
    for (var i = 0; i < 1000; i++) call(i);
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < calls; i++) call(i);
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1_000_000 / calls;
}

static double[] RawWrites(string path, string synchronous)
{
    // Without pooling, Dispose closes the file instead of parking the connection, so no handle is
    // left when root is deleted.
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    connection.Open();
    // WAL mode is stored in the database file, but busy_timeout and synchronous last only as long
    // as the connection, so they are set on the one that runs the upserts.
    foreach (var sql in new[] { "PRAGMA busy_timeout = 250", "PRAGMA journal_mode = WAL", $"PRAGMA synchronous = {synchronous}",
                 "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID" })
    {
        using var pragma = connection.CreateCommand();
        pragma.CommandText = sql;
        pragma.ExecuteNonQuery();
    }
    using var upsert = connection.CreateCommand();
    upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    var key = upsert.Parameters.Add("$key", SqliteType.Text);
    var kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
    var value = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value", Value = 0L });
    key.Value = "";
    kind.Value = 1L;
    // Prepared once and reused, which keeps SQL parsing out of the samples. Only key and value
    // change per write; kind stays 1.
    upsert.Prepare();
    return TimeWrites(i =>
    {
        key.Value = "bench." + (i % 100);
        value.Value = (long)i;
        // No transaction is open, so each execution commits by itself.
        upsert.ExecuteNonQuery();
    });
}

static double QuickCheckMilliseconds(string path)
{
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
    connection.Open();
    using var check = connection.CreateCommand();
    check.CommandText = "PRAGMA quick_check";
    // Started after Open, so connecting is not counted.
    var sw = Stopwatch.StartNew();
    check.ExecuteScalar();
    return sw.Elapsed.TotalMilliseconds;
}

static void Report(string label, double[] samples)
{
    var sorted = samples.Order().ToArray();
    // Nearest-rank percentile: with 10,000 samples, 0.5 picks index 4999 and 0.99 picks index
    // 9899. q must be above 0, since 0 would give index -1.
    double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    Console.WriteLine($"  {label,-42} median {At(0.5):F3}  p95 {At(0.95):F3}  p99 {At(0.99):F3}  mean {samples.Average():F3}  max {sorted[^1]:F3}");
}
