/*
 * Exercises how ConfigManager fetches named configuration texts: merged and retried loads from the
 * configuration server, background refreshes, the bootstrap content network and the preload. A
 * StubConfigServer gives scripted answers and records the requests, and the tests pump the host
 * until an effect shows, because loads finish over several frames. Order matters in the set-up:
 * BootstrapRuntime is marked pending and then succeeded before the service is created, and event
 * handlers are attached before the lookup that starts a fetch. Several tests check the request
 * list as well as the delivered text.
 */
using System.Collections;
using Engine;
using Game.Tests.ConfigService;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.NamedConfigs;

public sealed class NamedConfigLoadTests : ConfigServiceTestBase
{
    private const string ShopJson = "{\"items\":[\"server\"]}";

    /// <summary>An initialised service in the given mode whose configuration server is <paramref name="server"/>.</summary>
    private static ConfigManager InitializedService(StubConfigServer server, bool online)
    {
        var service = CreateConfigManager(online);
        service.serverUrl = server.BaseUrl + "config";
        // Switched off before InitializeConfig, so that a preload adds no requests to the counts
        // the tests check.
        service.preloadConfigFiles = false;
        service.InitializeConfig();
        Assert.True(service.IsInitialized);
        return service;
    }

    [Fact]
    public void Loads_of_one_name_merge_into_one_request_and_every_callback_gets_the_text()
    {
        using var server = new StubConfigServer(t => t.Contains("file=ShopData.json", StringComparison.Ordinal) ? (200, ShopJson) : (404, "no"));
        var service = InitializedService(server, online: false);
        var calls = new List<string>();

        // The three spellings differ in case, blanks and suffix but mean one name. They are issued
        // before the host is pumped, so the later two join the load the first one started.
        service.LoadConfigFile("ShopData", t => calls.Add("plain1:" + t));
        service.LoadConfigFile(" shopdata ", (t, fromServer) => calls.Add("source2:" + t + ":" + fromServer));
        service.LoadConfigFile("ShopData.json", t => calls.Add("plain3:" + t));

        Assert.True(PumpUntil(() => calls.Count == 3));
        // Callbacks that take just the text run first, in the order they were added, and the one
        // that also takes the source flag comes last although it was registered second. True says
        // that the text came from the server.
        Assert.Equal(new[] { "plain1:" + ShopJson, "plain3:" + ShopJson, "source2:" + ShopJson + ":True" }, calls);
        Assert.Equal(1, server.CountPath("/config"));
        Assert.True(service.IsConfigFileLoaded("shopdata"));
        // The saved copy is named after the first caller's spelling, without blanks or a doubled
        // suffix.
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "server_config_" + service.ProjectName + "_ShopData.json")));
    }

    /// <summary>
    /// ".json" counts as empty because nothing is left once the suffix is removed. The count is
    /// checked without pumping the host, so the callback has to run inside the call itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".json")]
    public void Empty_names_call_back_at_once_with_nothing(string name)
    {
        var service = CreateConfigManager();
        var called = 0;
        service.LoadConfigFile(name, t => { Assert.Null(t); called++; });
        Assert.Equal(1, called);
    }

    [Fact]
    public void An_unreachable_server_is_tried_three_times_with_game_time_pauses()
    {
        using var server = new StubConfigServer(_ => (500, "down"));
        var service = InitializedService(server, online: false);
        // The wait below counts failure lines, which are written only while the Network tag is on.
        CreateLogManager(LogTag.Network);
        string? result = "unset";
        var delivered = false;
        service.LoadConfigFile("Missing", t => { result = t; delivered = true; });

        // Waiting for the second failure line, and not just the second request, makes afterSecond
        // the moment at which the pause before the third attempt begins.
        Assert.True(PumpUntil(() => server.CountPath("/config") == 2 && Log.Count("从服务器加载配置文件失败 Missing") == 2));
        var afterSecond = Time.time;
        Assert.True(PumpUntil(() => server.CountPath("/config") == 3));
        var third = Time.time;
        Assert.True(PumpUntil(() => delivered));

        // The pause before the third attempt is 0.15 seconds of game time; 0.002 allows for
        // rounding and the upper limit for the frame in which the pause ends. After the third
        // request at least 0.3 seconds pass before the callback gets null.
        Assert.InRange(third - afterSecond, 0.15f - 0.002f, 0.2f);
        Assert.True(Time.time - third >= 0.3f - 0.002f);
        Assert.Null(result);
        Assert.Equal(3, server.CountPath("/config"));
    }

    [Theory]
    [InlineData("{\"price\":12,\"name\":\"x\"}", true)]
    [InlineData("{}", false)]
    public void A_background_refresh_adopts_a_usable_answer_and_announces_it_twice(string answer, bool adopted)
    {
        using var server = new StubConfigServer(t => t.Contains("file=Shop.json", StringComparison.Ordinal) ? (200, answer) : (404, "no"));
        WriteResource("Config/Shop", "{\"price\":1,\"name\":\"pkg\"}");
        var service = InitializedService(server, online: true);
        CreateLogManager(LogTag.Network);
        var heard = new List<string>();
        service.OnConfigFileLoaded += heard.Add;

        // The packaged text is returned at once, and the same call starts the background request.
        Assert.True(service.TryGetConfigFileText("Shop", out var first, null, false));
        Assert.Equal("{\"price\":1,\"name\":\"pkg\"}", first);
        Assert.True(PumpUntil(() => server.CountPath("/config?") >= 1 && server.Requests.Any(r => r.Contains("file=Shop.json", StringComparison.Ordinal))));
        // The wait above ends when the request arrives, not when its answer is handled. The "{}"
        // row raises no event to wait for, so extra frames are needed before checking that nothing
        // changed.
        Settle();

        var persisted = Path.Combine(Application.persistentDataPath, "server_config_" + service.ProjectName + "_Shop.json");
        service.TryGetConfigFileText("Shop", out var after, null, false);
        if (adopted)
        {
            // One adopted answer raises the event twice, so a listener has to tolerate the repeat.
            // The new text also replaces the packaged one for later lookups and is saved to disk.
            Assert.Equal(new[] { "Shop", "Shop" }, heard);
            Assert.Equal(answer, after);
            Assert.Equal(answer, File.ReadAllText(persisted));
        }
        else
        {
            // "{}" is valid JSON but is rejected as unusable, which is the length of 2 in the log
            // line. The packaged text stays in force and no file is written.
            Assert.Empty(heard);
            Assert.Equal("{\"price\":1,\"name\":\"pkg\"}", after);
            Assert.False(File.Exists(persisted));
            Assert.True(Log.Has("后台拉取侧车配置响应无效，不落盘: Shop, 长度=2"));
        }
    }

    [Fact]
    public void Content_network_candidates_are_tried_in_order_skipping_an_html_page_served_with_200()
    {
        const string html = "<!DOCTYPE html><html><head><title>Not here</title></head></html>";
        using var server = new StubConfigServer(t =>
            t.StartsWith("/cdn/StreamingAssets/", StringComparison.Ordinal) ? (200, html)
            : t.StartsWith("/api/static/GameProduceFiles/", StringComparison.Ordinal) ? (200, ShopJson)
            : (404, "missing"));
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "remote", apiBaseUrl = server.BaseUrl + "api/" });
        BootstrapRuntime.MarkSucceeded(null, server.BaseUrl + "cdn/StreamingAssets");
        var service = CreateConfigManager(online: true);
        var results = new List<string?>();

        service.StartCoroutine(service.CoFetchConfigTextFromBootstrapCdn("ShopData", null, results.Add));

        Assert.True(PumpUntil(() => results.Count > 0));
        Assert.Equal(new string?[] { ShopJson }, results);
        // The first address lies under the given base and gets the HTML page, which is refused
        // despite status 200. The second drops the StreamingAssets folder and gets 404. The third
        // goes through the API base and delivers the text, ending the search.
        Assert.Equal(new[]
        {
            "/cdn/StreamingAssets/GameProduceFiles/Configs/ShopData.json",
            "/cdn/GameProduceFiles/Configs/ShopData.json",
            "/api/static/GameProduceFiles/Configs/ShopData.json",
        }, server.Requests.ToArray());
        // The warning quotes the first 40 characters of the refused body.
        Assert.True(Log.Has(LogType.Warning, "前缀=" + html[..40]));
    }

    [Fact]
    public void When_every_candidate_misses_onDone_gets_nothing_once_and_the_count_tried_is_logged()
    {
        using var server = new StubConfigServer(_ => (404, "missing"));
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "hybrid", apiBaseUrl = server.BaseUrl + "api" });
        BootstrapRuntime.MarkSucceeded(null, server.BaseUrl + "cdn/StreamingAssets/");
        var service = CreateConfigManager(online: true);
        var results = new List<string?>();

        service.StartCoroutine(service.CoFetchConfigTextFromBootstrapCdn("ChapterList", null, results.Add));

        Assert.True(PumpUntil(() => results.Count > 0));
        // More frames run after the first callback, so that a second one would show up in results
        // and fail the comparison.
        Settle();
        Assert.Equal(new string?[] { null }, results);
        Assert.True(Log.Has(LogType.Warning, "tried=4"));
    }

    [Fact]
    public void An_adopted_network_text_is_cached_and_announced_twice()
    {
        using var server = new StubConfigServer(t => t.EndsWith("/GameFuncConfig.json", StringComparison.Ordinal) ? (200, "{\"rows\":[\"cdn\"]}") : (404, ""));
        BootstrapRuntime.MarkPending(new BootstrapSettingsData { enabled = true, assetMode = "hybrid" });
        BootstrapRuntime.MarkSucceeded(null, server.BaseUrl + "cdn");
        WriteResource("Config/GameFuncConfig", "{\"rows\":[\"pkg\"]}");
        var service = CreateConfigManager(online: true);
        var heard = new List<string>();
        service.OnConfigFileLoaded += heard.Add;

        // The packaged text exists, yet the lookup reports false because the network copy is
        // awaited; the same call starts that fetch. Once both events have arrived, the lookup
        // below succeeds with the network text.
        Assert.False(service.TryGetConfigFileText("GameFuncConfig", out _, null, false));
        Assert.True(PumpUntil(() => heard.Count == 2));

        Assert.Equal(new[] { "GameFuncConfig", "GameFuncConfig" }, heard);
        Assert.True(service.IsBootstrapConfigLoadedFromCdn("gamefuncconfig"));
        Assert.True(service.TryGetConfigFileText("GameFuncConfig", out var text, null, false));
        Assert.Equal("{\"rows\":[\"cdn\"]}", text);
    }

    [Fact]
    public void Waits_end_at_once_without_a_line_when_the_remote_fallback_is_not_in_force()
    {
        // BootstrapRuntime is not marked here, so there is nothing to wait for. MoveNext returning
        // false on its first call means that the routine ends without yielding, so its caller
        // loses no frame.
        var service = CreateConfigManager(online: true);
        foreach (var wait in new IEnumerator[]
                 {
                     service.CoWaitForBootstrapChapterListConfig(),
                     service.CoWaitForBootstrapChapterStoryConfig("Chapter1", null),
                     service.CoWaitForBootstrapVariablesConfig(),
                 })
            Assert.False(wait.MoveNext());
        Assert.False(Log.Has("[ConfigManager] 等待"));
    }

    [Fact]
    public void The_preload_skips_unnamed_mappings_and_reports_after_the_spacing()
    {
        WriteResource("Config/Vip", "{\"vip\":[1,2,3]}");
        var service = CreateConfigManager(online: true);
        service.preloadConfigFiles = false; // only the preload started here
        service.configFileMappings.Clear();
        service.configFileMappings.Add(new ConfigFileMapping { configFileName = "Vip", localConfigPath = "Config/Vip" });
        service.configFileMappings.Add(new ConfigFileMapping { configFileName = "", localConfigPath = "Config/Other" });
        var reports = new List<List<string>>();
        service.OnConfigFilesPreloaded += reports.Add;

        service.StartCoroutine(service.PreloadConfigFiles());
        // After the first step the report is still outstanding, and three more steps are enough
        // for it. Reporting at once, without the spacing, would fail the Empty check.
        Host.Step(1, 0.05);
        Assert.Empty(reports);
        Host.Step(3, 0.05);

        var report = Assert.Single(reports);
        // The mapping without a name is left out of the report and does not stop the preload.
        Assert.Equal(new[] { "Vip" }, report);
        Assert.True(service.IsConfigFileLoaded("Vip"));
    }
}
