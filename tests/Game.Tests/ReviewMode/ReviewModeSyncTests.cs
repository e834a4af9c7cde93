/*
 * Tests how ConfigManager decides its review flag and announces it through the static
 * ReviewModeEvents. The first class feeds configuration JSON and follows the lookup from flattened
 * keys to raw root keys to a depth search, after which the flag is published even if unchanged.
 * The second class runs refreshes against a loopback server: the review-mode API is asked first,
 * and the main configuration only if that gives no flag. A refresh advances with engine frames, so
 * those tests must step the host until IsReviewModeRefreshInFlight turns false. Many cases also
 * match log text, because it shows which step made the decision; rewording a log line breaks them.
 */
using System.Diagnostics;
using Engine;
using Game.Tests.Config;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.ReviewMode;

/// <summary>Review keys of an applied main configuration and the publication of every decision.</summary>
public sealed class ReviewModeConfigKeyTests : ConfigTestBase
{
    /// <summary>
    /// The cases tell the lookup steps apart by their log text, so the log manager for these three
    /// tags must exist before a service is created.
    /// </summary>
    public ReviewModeConfigKeyTests() => CreateLogManager(LogTag.Network, LogTag.Ad, LogTag.General);

    /// <summary>
    /// Columns are the flag before loading, the JSON, the flag afterwards and a log fragment naming
    /// the step that decided. In most rows the JSON gives the opposite of the starting flag, so a
    /// lookup that finds nothing fails. Depth counts containers below the root: in
    /// {"items":[{...}]} the array is 1 and the object 2. A nested reviewMode wins over a root
    /// review_mode, so a place at the root does not decide by itself. Names must match whole, so
    /// reviewModeX is ignored.
    /// </summary>
    public static TheoryData<bool, string, bool, string> ReviewKeyCases => new()
    {
        // Flattened form: root keys, dotted leaves, lenient texts and numbers.
        { true, """{"reviewMode":false}""", false, "TrySyncUseReviewVersionFromLoadedDynamicConfig -> 已从配置 JSON 同步 useReviewVersion=False" },
        { false, """{"use_review_version":1}""", true, "TrySyncUseReviewVersionFromLoadedDynamicConfig -> 已从配置 JSON 同步 useReviewVersion=True" },
        { true, """{"config":{"reviewMode":"no"}}""", false, "已从配置 JSON 同步 useReviewVersion=False" },
        { true, """{"y":{"z":{"reviewMode":true}},"x":{"reviewMode":false}}""", false, "已从配置 JSON 同步 useReviewVersion=False" },
        { true, """{"review_mode":true,"a":{"reviewMode":false}}""", false, "已从配置 JSON 同步 useReviewVersion=False" },
        // A chosen key always yields a flag: an unknown text reads as off.
        { true, """{"reviewMode":"maybe"}""", false, "已从配置 JSON 同步 useReviewVersion=False" },
        // Root key holding an object: only the raw root reading sees its member.
        { true, """{"reviewMode":{"enabled":0}}""", false, "TrySyncUseReviewVersionFromRawConfigJson -> 已从原始 JSON 键 'reviewMode' 同步 useReviewVersion=False" },
        { false, """{"useReviewVersion":{"value":"maybe","active":"yes"}}""", true, "已从原始 JSON 键 'useReviewVersion' 同步 useReviewVersion=True" },
        // Inside arrays: only the depth search finds it.
        { true, """{"items":[{"reviewMode":false}]}""", false, "TrySyncUseReviewVersionFromRawConfigJsonDeep -> depth=2 key='reviewMode' 同步 useReviewVersion=False" },
        { false, """{"data":{"list":[[{"wrap":{"review_mode":"yes"}}]]}}""", true, "depth=5 key='review_mode' 同步 useReviewVersion=True" },
        // In the raw readings an unknown text yields nothing, so the walk goes on to a later candidate.
        { true, """{"items":[{"reviewMode":"maybe","use_review_version":"0"}]}""", false, "depth=2 key='use_review_version' 同步 useReviewVersion=False" },
        // No review key anywhere: the flag in force is republished unchanged.
        { true, """{"review":{"enabled":false},"list":[1,2]}""", true, "SetUseReviewVersion -> 值未变化，保持 True" },
        { false, """{"reviewModeX":true}""", false, "SetUseReviewVersion -> 值未变化，保持 False" },
    };

    [Theory]
    [MemberData(nameof(ReviewKeyCases))]
    public void The_packaged_configuration_decides_and_publishes_the_flag(bool initial, string json, bool expected, string trace)
    {
        WriteResource("Config/local_config", json);
        var service = CreateConfigManager();
        // Set before InitializeConfig, because loading either replaces this value or publishes it
        // as it stands.
        service.useReviewVersion = initial;
        (bool Resolved, bool Review)? seenByListener = null;
        // The events are read inside the listener, since a check after loading could not show
        // which came first. The tuple stays null if the listener never runs, and then the
        // comparison below fails.
        service.OnConfigLoaded += _ => seenByListener = (ReviewModeEvents.IsResolved, ReviewModeEvents.IsReviewMode);

        service.InitializeConfig();

        Assert.Equal(expected, service.GetUseReviewVersion());
        // Published before configuration listeners run.
        Assert.Equal((true, expected), seenByListener);
        Assert.True(Log.Has(trace), "missing trace: " + trace);
    }

    /// <summary>
    /// The JSON says false at the root and inside an array, so any of the lookups would turn the
    /// flag off. The expected True is the value a new service starts with, as the test does not set
    /// it.
    /// </summary>
    [Fact]
    public void With_the_sync_switch_off_review_keys_are_ignored_but_the_flag_is_still_published()
    {
        WriteResource("Config/local_config", """{"reviewMode":false,"items":[{"reviewMode":false}]}""");
        var service = CreateConfigManager();
        service.syncUseReviewVersionFromConfigJsonKeys = false;

        service.InitializeConfig();

        Assert.True(service.GetUseReviewVersion());
        Assert.True(ReviewModeEvents.IsResolved);
        Assert.True(ReviewModeEvents.IsReviewMode);
    }

    /// <summary>
    /// One text is JSON cut off after a colon, the other is an HTML page. Both raw lookups are
    /// called directly and must return false with a warning instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"reviewMode\":")]
    [InlineData("<html>oops</html>")]
    public void Unparsable_raw_text_finds_nothing_and_keeps_the_flag(string text)
    {
        var service = CreateConfigManager();
        service.useReviewVersion = false;

        Assert.False(service.TrySyncUseReviewVersionFromRawConfigJson(text));
        Assert.False(service.TrySyncUseReviewVersionFromRawConfigJsonDeep(text));

        Assert.False(service.GetUseReviewVersion());
        // Neither a failed lookup nor writing the useReviewVersion field publishes anything, so
        // the events stay undecided.
        Assert.False(ReviewModeEvents.IsResolved);
        Assert.True(Log.Has(LogType.Warning, "TrySyncUseReviewVersionFromRawConfigJson -> 解析原始 JSON 失败: "));
        Assert.True(Log.Has(LogType.Warning, "TrySyncUseReviewVersionFromRawConfigJsonDeep -> 解析原始 JSON 失败: "));
    }

    [Fact]
    public void The_depth_search_stops_below_its_depth_limit()
    {
        var service = CreateConfigManager();
        // Wraps the object in the given number of arrays. The outermost array is depth 0, so the
        // object sits at exactly that depth: 48 is still searched, 49 is not.
        string Nested(int depth) => new string('[', depth) + "{\"reviewMode\":false}" + new string(']', depth);

        Assert.True(service.TrySyncUseReviewVersionFromRawConfigJsonDeep(Nested(48)));
        // The first search has switched the flag to false. Setting it back to true makes a wrong
        // find at depth 49 visible in the last assertion.
        service.useReviewVersion = true;
        Assert.False(service.TrySyncUseReviewVersionFromRawConfigJsonDeep(Nested(49)));
        Assert.True(service.GetUseReviewVersion());
    }

    [Fact]
    public void Every_decision_is_published_changed_or_not()
    {
        var service = CreateConfigManager();
        var published = new List<bool>();
        ReviewModeEvents.OnReviewModeResolved += published.Add;

        service.SetUseReviewVersion(true);   // undecided -> decided: a change
        service.SetUseReviewVersion(true);
        service.SetUseReviewVersion(false);
        Host.AdvanceRealTime(2);             // past the log's repeat filter
        service.SetUseReviewVersion(false);

        // Four calls give four events, repeats included, so a listener must cope with receiving
        // the same value twice.
        Assert.Equal(new[] { true, true, false, false }, published);
        var lines = Log.Messages.Where(m => m.Contains("审核态 isReviewMode=", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, lines.Count);
        // The change marker compares with the last published decision. The first call therefore
        // counts as a change, as nothing had been decided yet, whatever the field held.
        Assert.Contains("审核态 isReviewMode=True, deferPangleInit=True, useReviewVersion=True (有变化)", lines[0]);
        Assert.Contains("useReviewVersion=True (无变化)", lines[1]);
        Assert.Contains("审核态 isReviewMode=False, deferPangleInit=False, useReviewVersion=False (有变化)", lines[2]);
        Assert.Contains("useReviewVersion=False (无变化)", lines[3]);
        Assert.True(Log.Has("SetUseReviewVersion -> True -> False"));
        Assert.True(Log.Has("SetUseReviewVersion -> 值未变化，保持 False"));
    }

    /// <summary>
    /// InitializeConfig makes the first decision, logged as a change. RefreshConfig finds no key
    /// either and publishes the same value again, logged as unchanged.
    /// </summary>
    [Fact]
    public void Reloading_a_configuration_without_review_keys_republishes_the_same_flag()
    {
        WriteResource("Config/local_config", """{"a":1}""");
        var service = CreateConfigManager();
        var published = new List<bool>();
        ReviewModeEvents.OnReviewModeResolved += published.Add;

        service.InitializeConfig();
        service.RefreshConfig();

        Assert.Equal(new[] { true, true }, published);
        Assert.True(Log.Has("(有变化)"));
        Assert.True(Log.Has("(无变化)"));
    }

    /// <summary>
    /// Without a server answer review mode is switched on, even if it was off. The flag changes
    /// before initialisation as well, but OnConfigLoaded is raised again only for an initialised
    /// service.
    /// </summary>
    [Fact]
    public void Unavailable_server_configuration_switches_review_on_and_re_announces_the_configuration()
    {
        var service = CreateConfigManager();
        service.useReviewVersion = false;
        var loads = 0;
        service.OnConfigLoaded += _ => loads++;

        service.ApplyDefaultReviewModeWhenServerConfigUnavailable("请求失败且重试耗尽");
        Assert.Equal(0, loads);   // not initialised: nobody to re-read yet
        Assert.True(service.GetUseReviewVersion());

        service.InitializeConfig();
        // Turned off again so that the second call has something to change. The counter is then
        // reset, which leaves out the load raised by InitializeConfig.
        service.SetUseReviewVersion(false);
        loads = 0;
        service.ApplyDefaultReviewModeWhenServerConfigUnavailable("服务器响应无效(parsedKeyCount=0)");

        Assert.Equal(1, loads);
        Assert.True(ReviewModeEvents.IsReviewMode);
        Assert.True(Log.Has("ApplyDefaultReviewModeWhenServerConfigUnavailable -> 服务器响应无效(parsedKeyCount=0)，useReviewVersion=true"));
    }
}

/// <summary>The review-mode API, its fallback to the main configuration, and the refresh guard.</summary>
public sealed class ReviewModeServerTests : ConfigTestBase
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case has its own server with an empty
    /// request list; Dispose stops it.
    /// </summary>
    private readonly ReviewModeTestServer _server = new();

    public ReviewModeServerTests() => CreateLogManager(LogTag.Network, LogTag.Ad, LogTag.General);

    /// <summary>An initialised online service pointed at the test server, decided on <paramref name="initial"/>.</summary>
    private ConfigManager OnlineService(bool initial, string project = "demo game")
    {
        var service = CreateConfigManager();
        service.projectName = project;
        // Switched off before UpdateProjectName, so that the project name given by the test is the
        // one that ends up in the request addresses.
        service.autoSyncProjectName = false;
        service.UpdateProjectName();
        // InitializeConfig publishes this value, so the events already hold a decision before the
        // first refresh.
        service.useReviewVersion = initial;
        service.InitializeConfig();                 // local only: no server routine of its own
        service.useServerConfigIfAvailable = true;
        service.serverUrl = _server.Origin + "/config";
        return service;
    }

    /// <summary>Runs frames while the loopback transfer completes; the wait is for I/O, not for a duration.</summary>
    private void PumpUntil(Func<bool> condition)
    {
        // Measured in real time, because the transfer runs outside the engine's clock. The limit
        // only stops a hung test; a condition that already holds returns without a single frame.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the request did not complete");
            Host.Step();
            // Gives the server and the transfer time to run between frames instead of spinning.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Columns are the flag before, status, body, the flag afterwards, whether the fallback runs,
    /// and a log fragment. Each fallback row starts at true while the main configuration says
    /// false, so the result shows that the fallback really decided. The text "False" turns review
    /// off although the number 0 turns it on, and a null value passes on to review_mode. With
    /// status 500 the body is not used, even though it holds a valid flag.
    /// </summary>
    public static TheoryData<bool, int, string, bool, bool, string> ApiCases => new()
    {
        { false, 200, """{"reviewMode":true}""", true, false, "review-mode API 同步 useReviewVersion=True (请求前=False)" },
        { true, 200, """{"review_mode":"False"}""", false, false, "review-mode API 同步 useReviewVersion=False (请求前=True)" },
        // The API's own reading: any non-boolean value, numbers and 0 included, means review mode.
        { false, 200, """{"reviewMode":0}""", true, false, "review-mode API 同步 useReviewVersion=True" },
        { true, 200, """{"reviewMode":null,"review_mode":false}""", false, false, "review-mode API 同步 useReviewVersion=False" },
        // No flag in the answer: the fallback reads the main configuration ({"data":{"reviewMode":false}}).
        { true, 200, "{}", false, true, "review-mode API 响应无法解析 reviewMode: {}" },
        { true, 200, "<html><body>维护中</body></html>", false, true, "review-mode API JSON 解析异常: " },
        { true, 200, """{"reviewMode":""", false, true, "review-mode API JSON 解析异常: " },
        { true, 500, """{"reviewMode":true}""", false, true, "review-mode API 失败(保持原审核态=True): code=500" },
        { true, 404, "", false, true, "review-mode API 失败(保持原审核态=True): code=404" },
    };

    [Theory]
    [MemberData(nameof(ApiCases))]
    public void A_refresh_takes_the_flag_from_the_api_or_else_from_the_main_configuration(
        bool initial, int status, string body, bool expected, bool fallback, string logged)
    {
        _server.ReviewAnswer = (status, body);
        _server.ConfigAnswer = (200, """{"feature":1,"data":{"reviewMode":false}}""");
        var service = OnlineService(initial);
        // Kept to show by reference that the refresh does not swap the configuration object.
        var inForce = service.GetConfig();
        var loads = 0;
        service.OnConfigLoaded += _ => loads++;

        // The refresh must be marked as running before this call returns; otherwise the wait below
        // would end at once and the assertions would see the old flag.
        service.RequestReviewModeRefreshFromServer();
        PumpUntil(() => !service.IsReviewModeRefreshInFlight);

        Assert.Equal(expected, service.GetUseReviewVersion());
        Assert.Equal(expected, ReviewModeEvents.IsReviewMode);
        Assert.True(Log.Has(logged), "missing log: " + logged);
        // The API must be asked before the fallback, and the blank in "demo game" travels as %20.
        Assert.Equal("GET /api/projects/demo%20game/review-mode", _server.Requests.First());
        // An API answer with a usable flag ends the refresh, so the main configuration is not
        // fetched at all.
        Assert.Equal(fallback ? 1 : 0, _server.CountRequests("/config"));
        if (fallback)
        {
            Assert.Contains("GET /config?project=demo%20game", _server.Requests);
            Assert.True(Log.Has("主配置 JSON 同步 useReviewVersion=False (请求前=True)"));
        }
        // The answers only decide the flag: the configuration in force stays and is not re-announced.
        Assert.Same(inForce, service.GetConfig());
        // The fallback body does contain "feature"; seeing it here would mean that the answer had
        // been applied as a configuration.
        Assert.False(service.GetConfig().HasKey("feature"));
        Assert.Equal(0, loads);
    }

    /// <summary>
    /// Neither answer holds a flag. The refresh still ends and keeps the old value, unlike
    /// ApplyDefaultReviewModeWhenServerConfigUnavailable, which would switch review on.
    /// </summary>
    [Fact]
    public void A_fallback_answer_without_review_keys_keeps_the_flag()
    {
        _server.ReviewAnswer = (200, "{}");
        _server.ConfigAnswer = (200, """{"feature":1}""");
        var service = OnlineService(initial: false);

        service.RequestReviewModeRefreshFromServer();
        PumpUntil(() => !service.IsReviewModeRefreshInFlight);

        Assert.False(service.GetUseReviewVersion());
        Assert.True(Log.Has("主配置 JSON 无 reviewMode 字段，保持 useReviewVersion=False（请确认配置服务器 review-mode API 可用）"));
    }

    [Fact]
    public void A_slow_answer_holds_one_refresh_and_further_requests_start_nothing()
    {
        // Set before the request so that the answer cannot arrive early; the refresh then stays
        // open until ReleaseReviewAnswer.
        _server.HoldReviewAnswer();
        _server.ReviewAnswer = (200, """{"reviewMode":false}""");
        var service = OnlineService(initial: true);

        service.RequestReviewModeRefreshFromServer();
        service.RequestReviewModeRefreshFromServer();
        // Waits until the request has reached the server. The frames after it let a wrongly
        // started second refresh show itself, and the third call arrives in the middle of the
        // transfer.
        PumpUntil(() => _server.CountRequests("/api/projects/") == 1);
        for (var i = 0; i < 30; i++) Host.Step();
        service.RequestReviewModeRefreshFromServer();

        Assert.True(service.IsReviewModeRefreshInFlight);
        Assert.True(service.GetUseReviewVersion());

        _server.ReleaseReviewAnswer();
        PumpUntil(() => !service.IsReviewModeRefreshInFlight);

        Assert.False(service.GetUseReviewVersion());
        // Still one request after the refresh has ended, so the extra calls were dropped and not
        // queued for later.
        Assert.Equal(1, _server.CountRequests("/api/projects/"));
        Assert.Equal(0, _server.CountRequests("/config"));
    }

    /// <summary>
    /// An empty project name gives no API address, so that step is logged and skipped. The fallback
    /// address then has no project parameter, as the exact text "GET /config" shows.
    /// </summary>
    [Fact]
    public void Without_a_project_name_the_api_is_skipped_and_the_fallback_still_runs()
    {
        _server.ConfigAnswer = (200, """{"review_mode":false}""");
        var service = OnlineService(initial: true, project: string.Empty);

        Assert.Null(service.BuildReviewModeApiRequestUrl());
        service.RequestReviewModeRefreshFromServer();
        PumpUntil(() => !service.IsReviewModeRefreshInFlight);

        Assert.True(Log.Has("review-mode API 跳过：ProjectName 为空，无法构建 URL"));
        Assert.Equal(0, _server.CountRequests("/api/"));
        Assert.Equal("GET /config", Assert.Single(_server.Requests));
        Assert.False(service.GetUseReviewVersion());
    }

    [Fact]
    public void An_unreachable_server_keeps_the_flag_and_ends_the_refresh()
    {
        var service = OnlineService(initial: false);
        // Replaced after the service is set up, so both the API and the fallback address point to
        // a port where no answer is expected.
        service.serverUrl = "http://127.0.0.1:" + ReviewModeTestServer.FreePort() + "/config";

        service.RequestReviewModeRefreshFromServer();
        // Also proves that a failed transfer clears the running mark; if it stayed set, this wait
        // would hit its time limit.
        PumpUntil(() => !service.IsReviewModeRefreshInFlight);

        Assert.False(service.GetUseReviewVersion());
        // Code 0 means that no HTTP status was received. Each of the two steps logs its own
        // warning, and neither changes the flag.
        Assert.True(Log.Has(LogType.Warning, "review-mode API 失败(保持原审核态=False): code=0"));
        Assert.True(Log.Has(LogType.Warning, "主配置回退失败(保持原审核态=False): code=0"));
    }

    [Fact]
    public void No_polling_while_local_only_or_before_initialisation()
    {
        // Has a server address but was never initialised, which is enough to forbid polling.
        var fresh = CreateConfigManager();
        fresh.serverUrl = _server.Origin + "/config";
        Assert.False(fresh.CanPollReviewModeFromServer());
        // The first service and ConfigManager's static state must go before a second service is
        // created in the same test, or the second could be affected by the first.
        EngineObject.DestroyImmediate(fresh.gameObject);
        ConfigManager.ResetStaticStateForTests();

        var service = OnlineService(initial: true);
        Assert.True(service.CanPollReviewModeFromServer());
        // Changed only after polling was shown to be allowed, so this switch alone explains the
        // refusal; the log line confirms that the other two conditions still hold.
        service.forceUseLocalConfig = true;

        service.RequestReviewModeRefreshFromServer();
        for (var i = 0; i < 10; i++) Host.Step();

        Assert.False(service.IsReviewModeRefreshInFlight);
        Assert.Empty(_server.Requests);
        Assert.True(Log.Has("轮询跳过：CanPoll=false (init=True, forceLocal=True, useServer=True)"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5300/config", "http://127.0.0.1:5300")]
    [InlineData("127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("https://cfg.example.com/api/config?x=1", "https://cfg.example.com")]
    [InlineData("http://localhost:7000/config", "http://127.0.0.1:7000")]
    public void The_api_address_is_built_on_the_server_origin(string serverUrl, string origin)
    {
        var service = CreateConfigManager();
        service.projectName = "p/1";
        service.autoSyncProjectName = false;
        service.UpdateProjectName();
        service.serverUrl = serverUrl;

        Assert.Equal(origin, service.GetConfigServerOrigin());
        Assert.Equal(origin + "/api/projects/p%2F1/review-mode", service.BuildReviewModeApiRequestUrl());
        Assert.Equal(serverUrl, service.serverUrl);   // building leaves the stored address alone
    }

    /// <summary>
    /// Stops the server first and then runs the base clean-up, which this override would otherwise
    /// replace.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }
}
