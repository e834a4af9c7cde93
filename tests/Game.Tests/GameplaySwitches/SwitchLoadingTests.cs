/*
 * Checks how the gameplay switches are loaded, refreshed and kept when loading fails. Initialize
 * first tries what the configuration service can give at once, and a queued request may deliver
 * the file later through a callback. A refresh notice from the service starts another load unless
 * one is already running. Most tests recognise the applied file by its death page, since each page
 * word gives a distinct value, and use the source label in the log to tell which route delivered
 * it. The base class resets the static state before and after each test, because the switches are
 * shared by the whole process.
 */
using Engine;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.GameplaySwitches;

public sealed class SwitchLoadingTests : GameplaySwitchesTestBase
{
    /// <summary>
    /// Builds a valid file that differs from the required rows in the death page alone, which
    /// serves as a marker for the copy that was applied.
    /// </summary>
    private static List<FuncConfig> RowsWithDeathPage(string page)
    {
        var rows = RequiredRows();
        rows[4] = Row("死亡页面", page);
        return rows;
    }

    [Fact]
    public void Initialize_applies_the_packaged_file_through_the_service()
    {
        WriteResource(ResourcePath, Json(RowsWithDeathPage("回到起点")));
        CreateConfigManager();

        GameGlobalConfig.Initialize();

        Assert.True(GameGlobalConfig.IsInitialized);
        Assert.Equal(DeathPage.START_POINT, GameGlobalConfig.DeathPage);
        // The source label ending in 持久化 marks the immediate load; a file delivered by the queued
        // request carries a different label.
        Assert.True(Log.Has("[GameGlobalConfig] GameFuncConfig加载完成（来源:ConfigManager缓存/持久化）"));
    }

    [Fact]
    public void The_shipped_sample_applies_and_keeps_the_feature_toggle_row()
    {
        var sample = File.ReadAllText(Path.Combine(FindRepoRoot(), "content", "Resources", "GameProduceFiles", "Configs", "GameFuncConfig.json"));

        Assert.True(GameGlobalConfig.TryApplyFuncConfig(sample, "sample"));

        var file = Newtonsoft.Json.JsonConvert.DeserializeObject<FuncConfigs>(sample)!;
        Assert.True(file.funcConfigs!.Count >= 13);
        Assert.NotNull(file.FindRowByName("系统激活")?.config);
        foreach (var fragment in new[] { "货币广告奖励配置", "自动进入下一节点", "按钮震动", "Legacy自动停止BGM" })
            Assert.NotNull(file.FindRowByName(fragment));
        // The absence of this warning means that the ad type in the sample is one of the
        // recognised words, not one that fell back to Rewarded.
        Assert.DoesNotContain(Log.Messages, m => m.Contains("未识别的广告类型", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_service_nothing_is_applied()
    {
        // No service has been created in this test, so Initialize must log an error and return
        // without throwing.
        GameGlobalConfig.Initialize();

        Assert.False(GameGlobalConfig.IsInitialized);
        Assert.True(Log.Has(LogType.Error, "[GameGlobalConfig] ConfigManager.Instance 为空，无法加载GameFuncConfig"));
    }

    [Theory]
    [InlineData(5, "第5行")]
    [InlineData(7, "第7行")]
    public void A_missing_required_row_stops_the_mapping_keeping_earlier_rows(int rowCount, string reported)
    {
        // Rows 4, 5 and 7 get values that differ from the defaults, so each assertion below shows
        // whether its row was reached before the mapping stopped.
        var rows = RequiredRows();
        rows[4] = Row("死亡页面", "主界面");
        rows[5] = Row("双击跳过", "否");
        rows[7] = Row("跳过按钮", "是", "是", "是");
        rows.RemoveRange(rowCount, rows.Count - rowCount);

        Assert.False(Apply(rows, "测试"));

        Assert.False(GameGlobalConfig.IsInitialized);
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);
        // With five rows the mapping stops before index 5 and the default true stays. With seven
        // rows index 5 is applied, which makes the switch false, and the mapping stops at index 7.
        Assert.Equal(rowCount > 5, !GameGlobalConfig.IsTwoClickSkipVideo);
        Assert.False(GameGlobalConfig.IsSkipVideoButton);
        Assert.True(Log.Has(LogType.Error, "[GameGlobalConfig] 解析GameFuncConfig失败（来源:测试）: "));
        // The reported row number counts from zero, so it equals the number of rows present: five
        // rows means that index 5 is missing.
        Assert.True(Log.Has(reported));
    }

    /// <summary>
    /// Each pair names a row and a cell count one short of what RequiredRows supplies, so every row
    /// is tried right at its limit.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 3)]
    [InlineData(7, 2)]
    public void A_row_with_too_few_required_cells_fails_the_apply(int row, int cells)
    {
        var rows = RequiredRows();
        rows[row].config = rows[row].config!.Take(cells).ToList();

        Assert.False(Apply(rows, "测试"));

        Assert.False(GameGlobalConfig.IsInitialized);
        Assert.True(Log.Has(LogType.Error, "[GameGlobalConfig] 解析GameFuncConfig失败（来源:测试）: "));
    }

    /// <summary>
    /// The three messages mark three stages: text that does not look like JSON, JSON that yields no
    /// rows, and text that starts like JSON but fails while being parsed.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>", "[GameGlobalConfig] GameFuncConfig 内容非 JSON，忽略（来源:测试）")]
    [InlineData("   ", "[GameGlobalConfig] GameFuncConfig 内容非 JSON，忽略（来源:测试）")]
    [InlineData("{\"funcConfigs\": []}", "[GameGlobalConfig] 无法解析GameFuncConfig配置文件，内容为空或结构错误（来源:测试）")]
    [InlineData("{\"other\": 1}", "[GameGlobalConfig] 无法解析GameFuncConfig配置文件，内容为空或结构错误（来源:测试）")]
    [InlineData("{\"funcConfigs\": [ {\"name\": ", "[GameGlobalConfig] 解析GameFuncConfig失败（来源:测试）: ")]
    [InlineData("{\"funcConfigs\": 5}", "[GameGlobalConfig] 解析GameFuncConfig失败（来源:测试）: ")]
    public void Malformed_text_is_logged_and_changes_nothing(string text, string expectedLog)
    {
        // A good file goes in first, so the test can show that its value and the initialised flag
        // both survive the rejected text.
        Assert.True(Apply(RowsWithDeathPage("主界面")));
        Log.Clear();

        Assert.False(GameGlobalConfig.TryApplyFuncConfig(text, "测试"));

        Assert.True(Log.Has(expectedLog));
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);
        Assert.True(GameGlobalConfig.IsInitialized);
    }

    [Fact]
    public void A_malformed_packaged_file_leaves_the_defaults_and_reports_no_source()
    {
        // The opening brace gets this text past the check for non-JSON content, so it fails in the
        // parser and logs the parse error expected below.
        WriteResource(ResourcePath, "{ not json");
        CreateConfigManager();

        GameGlobalConfig.Initialize();

        Assert.False(GameGlobalConfig.IsInitialized);
        Assert.Equal(DeathPage.GAME, GameGlobalConfig.DeathPage);
        // The defaults remain in force: play continues after a death, and the go-straight-to-game
        // switch stays on.
        Assert.True(GameGlobalConfig.IsGoStraightToGame);
        Assert.True(Log.Has(LogType.Error, "[GameGlobalConfig] 解析GameFuncConfig失败（来源:ConfigManager缓存/持久化）: "));
        Assert.True(Log.Has(LogType.Error, "[GameGlobalConfig] 无法从ConfigManager或Resources获取GameFuncConfig，功能配置不可用"));
    }

    [Fact]
    public void A_refresh_of_GameFuncConfig_reapplies_and_other_names_are_ignored()
    {
        WriteResource(ResourcePath, Json(RowsWithDeathPage("主界面")));
        var service = CreateConfigManager();
        GameGlobalConfig.Initialize();
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);

        // Caching new text does not apply it; only a loaded notice for the matching name does.
        // That is why the old page is still expected after two notices for other names.
        service.CacheConfigFileText("GameFuncConfig", Json(RowsWithDeathPage("检查点界面")));
        service.MarkConfigFileAsLoaded("ShopData", true);
        service.MarkConfigFileAsLoaded("Configs/GameFuncConfigOld", true);
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);

        // Folder, case and extension are ignored when names are compared, so this notice counts as
        // GameFuncConfig and picks up the text cached above.
        service.MarkConfigFileAsLoaded("Configs/GameFuncConfig.JSON", true);

        Assert.Equal(DeathPage.CHECKPOINT, GameGlobalConfig.DeathPage);
        Assert.True(GameGlobalConfig.IsInitialized);
        Assert.Equal(1, Log.Count("[GameGlobalConfig] 检测到GameFuncConfig配置更新，重新初始化"));
    }

    [Fact]
    public void A_refresh_with_an_unusable_copy_falls_back_to_the_packaged_file()
    {
        WriteResource(ResourcePath, Json(RowsWithDeathPage("主界面")));
        var service = CreateConfigManager();
        GameGlobalConfig.Initialize();
        // Renaming the root key keeps the JSON valid but leaves no rows to read, so the cached
        // copy is refused and the packaged one, with the HOME page, is used again.
        service.CacheConfigFileText("GameFuncConfig", Json(RowsWithDeathPage("检查点界面")).Replace("funcConfigs", "rows"));

        service.MarkConfigFileAsLoaded("GameFuncConfig", true);

        Assert.True(GameGlobalConfig.IsInitialized);
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);
        Assert.True(Log.Has(LogType.Warning, "[GameGlobalConfig] 使用Resources中的GameFuncConfig作为临时回退"));
    }

    [Fact]
    public void A_refresh_during_the_synchronous_load_is_ignored()
    {
        WriteResource(ResourcePath, Json(RowsWithDeathPage("主界面")));
        var service = CreateConfigManager();
        GameGlobalConfig.Initialize();
        service.CacheConfigFileText("GameFuncConfig", Json(RowsWithDeathPage("回到起点")));

        // The notice starts a load, the load writes the trigger line, and the wrapper then sends a
        // second notice from inside that load. The using block puts the former log handler back
        // before the assertions run.
        using (new ReentrantRefresh(Log, service, "尝试使用ConfigManager缓存加载GameFuncConfig"))
            service.MarkConfigFileAsLoaded("GameFuncConfig", true);

        Assert.Equal(DeathPage.START_POINT, GameGlobalConfig.DeathPage);
        Assert.True(Log.Has("[GameGlobalConfig] 正在重新加载配置，忽略配置更新事件: GameFuncConfig"));
        // A count of one proves that the nested notice did not start a second load.
        Assert.Equal(1, Log.Count("[GameGlobalConfig] 检测到GameFuncConfig配置更新，重新初始化"));
    }

    [Fact]
    public void After_dispose_refreshes_no_longer_apply_but_the_switches_stay()
    {
        WriteResource(ResourcePath, Json(RowsWithDeathPage("主界面")));
        var service = CreateConfigManager();
        GameGlobalConfig.Initialize();

        GameGlobalConfig.Dispose();
        service.CacheConfigFileText("GameFuncConfig", Json(RowsWithDeathPage("检查点界面")));
        service.MarkConfigFileAsLoaded("GameFuncConfig", true);

        // Dispose clears the flag and stops reacting to refreshes but leaves the switch values
        // alone, so callers still read HOME.
        Assert.False(GameGlobalConfig.IsInitialized);
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);
    }

    [Fact]
    public void The_queued_request_applies_a_later_answer_and_allows_one_request_at_a_time()
    {
        var requests = new List<Action<string?, bool>>();
        // The replaced queue only stores callbacks, which lets the test choose when each request
        // is answered and with what. No packaged file exists, so the immediate load has nothing to
        // apply.
        GameGlobalConfig.QueueConfigFileLoad = (_, callback) => requests.Add(callback);
        CreateConfigManager();

        GameGlobalConfig.Initialize();
        Assert.False(GameGlobalConfig.IsInitialized);
        Assert.True(Log.Has(LogType.Warning, "[GameGlobalConfig] ConfigManager尚未标记GameFuncConfig为已加载，发起在线请求"));
        Assert.True(Log.Has(LogType.Error, "[GameGlobalConfig] 无法从ConfigManager或Resources获取GameFuncConfig，功能配置不可用"));
        GameGlobalConfig.Initialize();
        // The second Initialize finds the first request still unanswered and must not queue
        // another.
        Assert.Single(requests);

        // A null answer counts as a failed fetch, but it also ends the pending state, so the next
        // Initialize may ask again.
        requests[0](null, true);
        Assert.True(Log.Has(LogType.Warning, "[GameGlobalConfig] 从服务器拉取GameFuncConfig失败，等待下一次触发"));

        GameGlobalConfig.Initialize();
        Assert.Equal(2, requests.Count);
        // This text parses, but it holds one row where eight are needed, so the mapping fails and
        // the request is again free to be repeated.
        requests[1]("{\"funcConfigs\": [{\"name\": \"only\", \"config\": [\"否\"]}]}", true);
        Assert.True(Log.Has(LogType.Warning, "[GameGlobalConfig] GameFuncConfig拉取完成但解析失败（来源:服务器），等待下次刷新"));

        GameGlobalConfig.Initialize();
        // The true flag labels the source as the server; the same callback with false is labelled
        // as the cache or local copy.
        requests[2](Json(RowsWithDeathPage("跳到最近检查点")), true);
        Assert.True(GameGlobalConfig.IsInitialized);
        Assert.Equal(DeathPage.RECENT_CHECKPOINT, GameGlobalConfig.DeathPage);
        Assert.True(Log.Has("[GameGlobalConfig] GameFuncConfig加载完成（来源:服务器）"));
    }

    [Fact]
    public void While_the_bootstrap_is_pending_the_request_is_left_to_apply_the_file()
    {
        var requests = new List<Action<string?, bool>>();
        GameGlobalConfig.QueueConfigFileLoad = (_, callback) => requests.Add(callback);
        // The pending state must be set before Initialize, since it turns the missing file from an
        // error into a warning that loading is still under way.
        BootstrapRuntime.MarkPending(null);
        CreateConfigManager();

        GameGlobalConfig.Initialize();

        Assert.Single(requests);
        Assert.True(Log.Has(LogType.Warning, "[GameGlobalConfig] GameFuncConfig 尚未就绪（Bootstrap/ConfigManager 加载中），已发起拉取"));
        Assert.False(Log.Has("功能配置不可用"));
        requests[0](Json(RowsWithDeathPage("主界面")), false);
        Assert.Equal(DeathPage.HOME, GameGlobalConfig.DeathPage);
        Assert.True(Log.Has("（来源:ConfigManager缓存/本地）"));
    }

    [Fact]
    public void The_request_goes_through_the_service_queue_and_its_answer_is_applied()
    {
        WriteResource(ResourcePath, Json(RowsWithDeathPage("主界面")));
        CreateConfigManager();

        GameGlobalConfig.Initialize();
        // The queued request is answered only as simulated time advances, so without this step the
        // log line with the 本地 source would not appear.
        StepSeconds(5);

        Assert.True(GameGlobalConfig.IsInitialized);
        Assert.True(Log.Has("[GameGlobalConfig] 发起GameFuncConfig拉取请求（由ConfigManager）"));
        // The initialised flag alone would not be enough, because the immediate load can already
        // set it from the packaged file. The 本地 label shows that the queued answer was applied as
        // well.
        Assert.True(Log.Has("[GameGlobalConfig] GameFuncConfig加载完成（来源:ConfigManager缓存/本地）"));
        Assert.False(Log.Has(LogType.Error, "[GameGlobalConfig]"));
    }

    private static string FindRepoRoot()
    {
        // Climbs from the test output folder until a parent holds content/Resources. At the top of
        // the drive Parent is null, which ends the loop and leads to the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Resources"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("content/Resources");
    }

    /// <summary>Raises a refresh of GameFuncConfig from inside the load, the moment a given log line is written.</summary>
    private sealed class ReentrantRefresh : ILogHandler, IDisposable
    {
        private readonly ILogHandler _inner;
        private readonly ConfigManager _service;
        private readonly string _trigger;
        /// <summary>
        /// Limits the wrapper to one refresh, however often the trigger line is written.
        /// </summary>
        private bool _fired;

        public ReentrantRefresh(ILogHandler inner, ConfigManager service, string trigger)
        {
            _inner = inner;
            _service = service;
            _trigger = trigger;
            // Takes over the platform log on construction, so the instance must be disposed to
            // hand it back.
            PlatformLog.Handler = this;
        }

        public void LogFormat(LogType type, string message)
        {
            // The line is passed on first, so the captured log keeps its true order: the trigger,
            // then whatever the nested notice writes.
            _inner.LogFormat(type, message);
            if (_fired || !message.Contains(_trigger, StringComparison.Ordinal)) return;
            // Must be set before the notice is raised, because that call logs through this same
            // method and could meet the trigger again.
            _fired = true;
            _service.MarkConfigFileAsLoaded("GameFuncConfig", true);
        }

        public void LogException(Exception exception) => _inner.LogException(exception);

        /// <summary>
        /// Restores the handler given to the constructor, which therefore has to be the one that
        /// was installed before.
        /// </summary>
        public void Dispose() => PlatformLog.Handler = _inner;
    }
}
