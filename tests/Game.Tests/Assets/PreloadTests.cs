/*
 * Drives the preload manager and checks its statistics, its launch order and the asset cache it
 * works with. The first tests use TryStartPreload and OnPreloadCompleted, with GatedLoads
 * supplying launchers that hold one of the 15 slots for a set number of frames. The next ones use
 * EnqueueBatch and Enqueue, with HeldLoads keeping each completion back until the test answers it.
 * The last ones count EnqueueBatch calls, since every tenth call starts a clean-up run, and look
 * in the cache to see what was unloaded. xUnit builds the class anew for each test, so slots and
 * counters start from zero.
 */
using System.Collections;
using Engine;
using Game.Tests.Support;
using LoadManagerFramework;

namespace Game.Tests.Assets;

public class PreloadTests : GameTestBase
{
    private readonly AssetCacheManager _cache = new();
    private readonly PreloadManager _preloads = new();
    private readonly RoutineRunner _runner;

    /// <summary>
    /// The manager is handed both the runner for its routines and the cache it consults, so these
    /// two are set up before its Initialize.
    /// </summary>
    public PreloadTests()
    {
        _cache.Initialize(new AutoPackConfigure { StorageMethod = StorageMethod.Original });
        _runner = AssetLoadingTestSupport.NewRunner();
        _preloads.Initialize(_runner, _cache);
        EnableLogging();
    }

    /// <summary>
    /// Builds the full expected text of GetStats. Launchers that wait for a slot are not part of
    /// the first number: with 24 requests it stays 0 while PendingPreloadCount is 9.
    /// </summary>
    private static string Stats(int queued, int inFlight, int unused, int waiting) =>
        $"[预加载统计] 队列: {queued}, 进行中: {inFlight}/15, 未使用: {unused}, 待清理: {waiting}";

    // ---------------------------------------------------------------- the gate

    /// <summary>
    /// A preload as the front end launches one: a routine on the runner that lasts some frames and then
    /// reports completion once.
    /// </summary>
    private sealed class GatedLoads(PreloadManager preloads, RoutineRunner runner)
    {
        public List<int> Started { get; } = new();
        public List<int> Finished { get; } = new();
        public int Running { get; private set; }
        public int MostRunning { get; private set; }

        /// <summary>
        /// Building the action starts nothing. The counting happens when the manager invokes it, so
        /// Started shows the manager's order of launches, not the order of requests.
        /// </summary>
        public Action Launcher(int id, int frames) => () =>
        {
            Started.Add(id);
            Running++;
            MostRunning = Math.Max(MostRunning, Running);
            runner.StartCoroutine(Run(id, frames));
        };

        /// <summary>A load that finds its asset at once and reports inside its own launch.</summary>
        public Action Instant(int id) => () =>
        {
            Started.Add(id);
            Finished.Add(id);
            // The manager is re-entered here while it is still inside the launch, so a freed slot
            // has to be handed on correctly from within that call.
            preloads.OnPreloadCompleted();
        };

        private IEnumerator Run(int id, int frames)
        {
            yield return new WaitForFrames(frames);
            // Running must drop before completion is reported, because OnPreloadCompleted can
            // invoke the next launcher at once. The other way round, MostRunning would show 16
            // with just 15 slots in use.
            Running--;
            Finished.Add(id);
            preloads.OnPreloadCompleted();
        }
    }

    [Fact]
    public void Under_load_15_preloads_run_and_the_rest_start_first_in_first_out_as_slots_free()
    {
        var loads = new GatedLoads(_preloads, _runner);
        var answers = new List<bool>();
        // Uneven lengths, so slots free up in an order unlike the order of the requests.
        for (var i = 0; i < 24; i++) answers.Add(_preloads.TryStartPreload(loads.Launcher(i, 2 + (i * 7) % 5)));

        // An answer of false means kept for later, not refused: the nine false answers match the
        // nine pending launchers, which all run in the end.
        Assert.Equal(Enumerable.Repeat(true, 15).Concat(Enumerable.Repeat(false, 9)), answers);
        Assert.Equal(Enumerable.Range(0, 15), loads.Started);
        Assert.Equal(Stats(0, 15, 0, 0), _preloads.GetStats());
        Assert.Equal(9, _preloads.PendingPreloadCount);

        // The lengths repeat as 2, 4, 6, 3, 5 frames, so 0, 5 and 10 finish in these two frames.
        // Launchers 15, 16 and 17 take their slots, and Started then holds 0 to 17.
        Host.Step(2);
        Assert.Equal(Enumerable.Range(0, 15).Where(i => 2 + (i * 7) % 5 == 2).Order(), loads.Finished.Order());
        Assert.Equal(Enumerable.Range(0, 15 + loads.Finished.Count), loads.Started);
        Assert.Contains("进行中: 15/15", _preloads.GetStats());

        Host.StepUntil(() => loads.Finished.Count == 24, maxFrames: 60);

        Assert.Equal(Enumerable.Range(0, 24), loads.Started);
        Assert.Equal(15, loads.MostRunning);
        Assert.Equal(0, _preloads.PendingPreloadCount);
        Assert.Equal(Stats(0, 0, 0, 0), _preloads.GetStats());
    }

    /// <summary>
    /// Launcher 3 lasts one frame and the others 100, so a single step frees exactly one slot, and
    /// number 15 must start within that same frame.
    /// </summary>
    [Fact]
    public void A_waiting_launcher_starts_as_soon_as_one_of_the_15_completes()
    {
        var loads = new GatedLoads(_preloads, _runner);
        for (var i = 0; i < 15; i++) _preloads.TryStartPreload(loads.Launcher(i, i == 3 ? 1 : 100));

        Assert.False(_preloads.TryStartPreload(loads.Launcher(15, 100)));
        Assert.DoesNotContain(15, loads.Started);

        Host.Step();

        Assert.Equal(new[] { 3 }, loads.Finished);
        Assert.Equal(15, loads.Started.Last());
        Assert.Contains("进行中: 15/15", _preloads.GetStats());
    }

    /// <summary>
    /// Launcher 0 frees its slot after one frame. Numbers 15 to 18 each take it and give it back at
    /// once, 19 takes and keeps it, and 20 goes on waiting.
    /// </summary>
    [Fact]
    public void Launchers_that_complete_inside_their_launch_fill_every_free_slot_in_order()
    {
        var loads = new GatedLoads(_preloads, _runner);
        for (var i = 0; i < 15; i++) _preloads.TryStartPreload(loads.Launcher(i, i == 0 ? 1 : 100));
        for (var i = 15; i < 19; i++) _preloads.TryStartPreload(loads.Instant(i));
        _preloads.TryStartPreload(loads.Launcher(19, 100));
        _preloads.TryStartPreload(loads.Launcher(20, 100));

        Host.Step();

        Assert.Equal(Enumerable.Range(0, 20), loads.Started);
        Assert.Equal(new[] { 0, 15, 16, 17, 18 }, loads.Finished);
        Assert.Contains("进行中: 15/15", _preloads.GetStats());

        // A completion reported by hand, with no load ending behind it, is enough to free a slot:
        // the manager counts completions and is not told which load one belongs to.
        _preloads.OnPreloadCompleted();
        Assert.Equal(20, loads.Started.Last());
    }

    [Fact]
    public void A_fresh_manager_reports_empty_statistics()
    {
        Assert.Equal("[预加载统计] 队列: 0, 进行中: 0/15, 未使用: 0, 待清理: 0", new PreloadManager().GetStats());
    }

    // ---------------------------------------------------------------- batch queue

    /// <summary>
    /// A load function that records each launch and holds its completion until the test answers it;
    /// key paths are the raw paths with a "key:" prefix.
    /// </summary>
    private sealed class HeldLoads
    {
        public List<(string Path, bool IsPreload)> Calls { get; } = new();
        public Dictionary<string, Action<object?>> Completions { get; } = new();

        public static string? Convert(string raw) => "key:" + raw;

        public void Load(string raw, Action<object?> done, bool isPreload)
        {
            Calls.Add((raw, isPreload));
            // A second launch of the same path replaces the completion held for the first.
            Completions[raw] = done;
        }

        /// <summary>
        /// Throws if the path has not been launched yet, so a test must step enough frames before
        /// it answers.
        /// </summary>
        public void Answer(string raw, object? asset) => Completions[raw](asset);
    }

    /// <summary>
    /// The first path launches inside EnqueueBatch itself, before any frame passes, so three paths
    /// need two steps.
    /// </summary>
    [Fact]
    public void A_batch_launches_one_path_per_frame_as_preloads()
    {
        var loads = new HeldLoads();

        _preloads.EnqueueBatch(new List<string> { "a", "b", "c" }, HeldLoads.Convert, loads.Load);

        Assert.Equal(new[] { ("a", true) }, loads.Calls);
        Assert.Contains("队列: 2,", _preloads.GetStats());
        Host.Step();
        Assert.Equal(2, loads.Calls.Count);
        Host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, loads.Calls.Select(c => c.Path));
        Assert.Contains("队列: 0,", _preloads.GetStats());
    }

    /// <summary>
    /// "cached" is kept out by the cache, under its converted key. "done" was delivered but never
    /// put in the cache, so it is the manager's own record of unused preloads that keeps it out.
    /// </summary>
    [Fact]
    public void Paths_cached_preloaded_and_unused_or_already_queued_are_not_queued_again()
    {
        var loads = new HeldLoads();
        _cache.CacheAsset("key:cached", new TextAsset("x"));
        _preloads.EnqueueBatch(new List<string> { "done" }, HeldLoads.Convert, loads.Load);
        loads.Answer("done", new TextAsset("y"));
        Host.Step(2);
        // Forgets the launch of "done", so that the last assertion sees the second batch alone.
        loads.Calls.Clear();

        // "first" is launched at once; "new" waits in the queue behind it.
        _preloads.EnqueueBatch(new List<string> { "cached", "done", "first", "new", "new" }, HeldLoads.Convert, loads.Load);
        _preloads.Enqueue("new", HeldLoads.Convert, loads.Load);
        Assert.Contains("队列: 1,", _preloads.GetStats());
        Host.Step(3);

        Assert.Equal(new[] { "first", "new" }, loads.Calls.Select(c => c.Path));
    }

    /// <summary>
    /// Both loads give their slots back, so nothing is in flight, but just "ok" counts as an unused
    /// preload. A null asset is what marks a load as failed.
    /// </summary>
    [Fact]
    public void A_failed_preload_is_logged_once_and_not_recorded_and_a_delivered_one_is()
    {
        var loads = new HeldLoads();
        _preloads.EnqueueBatch(new List<string> { "ok", "bad" }, HeldLoads.Convert, loads.Load);
        Host.Step();

        loads.Answer("ok", new TextAsset("x"));
        loads.Answer("bad", null);

        Assert.Equal(1, Log.Count("[预加载管理器] 预加载失败: key:bad"));
        Assert.False(Log.Has("预加载失败: key:ok"));
        Assert.Equal(Stats(0, 0, 1, 0), _preloads.GetStats());
    }

    /// <summary>
    /// When "second" arrives the queue is empty but "first" is still unanswered. The new path must
    /// not be left lying in the queue once that last load ends.
    /// </summary>
    [Fact]
    public void A_path_queued_while_the_routine_waits_for_its_last_load_is_still_launched()
    {
        var loads = new HeldLoads();
        _preloads.EnqueueBatch(new List<string> { "first" }, HeldLoads.Convert, loads.Load);
        Host.Step(2);

        _preloads.Enqueue("second", HeldLoads.Convert, loads.Load);
        Host.Step(2);
        loads.Answer("first", new TextAsset("x"));
        Host.Step(2);

        Assert.Equal(new[] { "first", "second" }, loads.Calls.Select(c => c.Path));
    }

    // ---------------------------------------------------------------- unused preloads across generations

    /// <summary>Calls the batch operation until the batch counter reaches <paramref name="count"/>.</summary>
    private void BatchUntil(int count, ref int calls, HeldLoads loads, params string[] paths)
    {
        // The caller's counter has to match the number of EnqueueBatch calls the manager has seen,
        // so it is passed by reference and carried from use to use. Going from 10 to 20 makes ten
        // calls, and a count already reached makes none. The paths travel with the last call, the
        // others are empty batches.
        while (calls < count)
        {
            calls++;
            _preloads.EnqueueBatch(calls == count ? paths.ToList() : new List<string>(), HeldLoads.Convert, loads.Load);
        }
    }

    /// <summary>Preloads <paramref name="paths"/> in the first batch and lets every one deliver an asset into the cache.</summary>
    private HeldLoads PreloadDelivered(ref int calls, params string[] paths)
    {
        var loads = new HeldLoads();
        BatchUntil(1, ref calls, loads, paths);
        // One path launches per frame, so this many frames ensure that each completion is held
        // before Answer looks it up.
        Host.Step(paths.Length + 1);
        foreach (var path in paths)
        {
            var asset = new TextAsset(path);
            // HeldLoads caches nothing itself. Without this line the later IsAssetCached checks
            // would have no asset whose unloading they could see.
            _cache.CacheAsset("key:" + path, asset);
            loads.Answer(path, asset);
        }
        Host.Step(2);
        return loads;
    }

    /// <summary>
    /// The 10th call marks all seven preloads and unloads none. The 20th unloads five before it
    /// returns, and the other two go in the next frame.
    /// </summary>
    [Fact]
    public void A_preload_unused_for_a_generation_is_unloaded_by_the_next_run_five_per_frame()
    {
        var calls = 0;
        var paths = Enumerable.Range(0, 7).Select(i => "p" + i).ToArray();
        var loads = PreloadDelivered(ref calls, paths);

        BatchUntil(10, ref calls, loads);
        Assert.Equal(Stats(0, 0, 7, 7), _preloads.GetStats());
        Assert.All(paths, p => Assert.True(_cache.IsAssetCached("key:" + p)));

        BatchUntil(20, ref calls, loads);
        Assert.Equal(5, paths.Count(p => !_cache.IsAssetCached("key:" + p)));
        Host.Step();

        Assert.All(paths, p => Assert.False(_cache.IsAssetCached("key:" + p)));
        Assert.Equal(Stats(0, 0, 0, 0), _preloads.GetStats());
    }

    /// <summary>
    /// The use is reported between the run that marks and the run that unloads, so a preload
    /// already waiting for removal is still spared.
    /// </summary>
    [Fact]
    public void A_preload_used_by_a_direct_load_before_the_run_is_kept()
    {
        var calls = 0;
        var loads = PreloadDelivered(ref calls, "used", "idle");
        BatchUntil(10, ref calls, loads);

        _preloads.MarkAsUsed("key:used");
        BatchUntil(20, ref calls, loads);

        Assert.True(_cache.IsAssetCached("key:used"));
        Assert.False(_cache.IsAssetCached("key:idle"));
    }

    /// <summary>
    /// The 9th call marks nothing and the 10th marks all seven, which stay cached through the 19th.
    /// No frame passes between the 20th and the 30th call, so the run cannot get beyond its first
    /// five, and 7 - 5 leaves 2.
    /// </summary>
    [Fact]
    public void Only_every_tenth_batch_call_starts_a_run_and_never_a_second_one_while_one_runs()
    {
        var calls = 0;
        var paths = Enumerable.Range(0, 7).Select(i => "p" + i).ToArray();
        var loads = PreloadDelivered(ref calls, paths);
        BatchUntil(9, ref calls, loads);
        Assert.Contains("待清理: 0", _preloads.GetStats());
        BatchUntil(10, ref calls, loads);
        BatchUntil(19, ref calls, loads);
        Assert.All(paths, p => Assert.True(_cache.IsAssetCached("key:" + p)));

        BatchUntil(20, ref calls, loads);
        BatchUntil(30, ref calls, loads);

        // The run of the 20th call is parked after its first five; the 30th started none of its own.
        Assert.Equal(2, paths.Count(p => _cache.IsAssetCached("key:" + p)));
    }
}
