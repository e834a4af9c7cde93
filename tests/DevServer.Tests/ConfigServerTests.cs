/*
 * Runs a real dev server over HTTP and checks its two configuration routes: the files under
 * `config` and the review-mode answer of a project. The fixture writes a temporary folder tree,
 * starts one host on it and hands the same host and client to the test class. Faults and
 * review-mode switches are state inside that shared host, so the test constructor resets both
 * before each case. A test then sets what it needs on the host directly, or through the fault API,
 * and judges only the HTTP answer.
 */
using System.Net;
using System.Text.Json;
using DevServer.Faults;
using Microsoft.Extensions.Logging;

namespace DevServer.Tests;

/// <summary>
/// A dev server whose configuration folder holds:
/// <code>
/// config/Demo/ShopData.json, config.json, review-mode.json ({"review_mode": true})
/// config/Other/ShopData.json
/// config/Shared.json                       for every project
/// config/Demo/Linked.json -> ../../secret.json   a link: never served
/// </code>
/// </summary>
public sealed class ConfigServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Everything the fixture writes lies below this one folder, so a single recursive delete
    /// cleans up. The GUID keeps simultaneous runs apart.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "devserver-config-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before it builds the test class, so
    /// tests can use both properties without a check.
    /// </summary>
    public DevServerHost Host { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public LogSink Log { get; } = new();

    public async Task InitializeAsync()
    {
        // The content root has to exist even though these tests put nothing in it, because the
        // host refuses to start on a missing folder.
        var content = Directory.CreateDirectory(Path.Combine(_temp, "content")).FullName;
        var config = Path.Combine(_temp, "config");
        Write(config, "Demo/ShopData.json", "{\"shop\":\"demo\"}");
        // This is the file a request gets when it names a project but no file. Its reviewMode is
        // false while review-mode.json says true, so an answer read from the wrong file would
        // show.
        Write(config, "Demo/config.json", "{\"reviewMode\":false,\"main\":1}");
        Write(config, "Demo/review-mode.json", "{\"review_mode\": true}");
        Write(config, "Other/ShopData.json", "{\"shop\":\"other\"}");
        Write(config, "Shared.json", "{\"shared\":true}");
        // Lies beside the config folder, not in it, so it can only be reached by a link or by
        // climbing out with "..".
        Write(_temp, "secret.json", "{\"secret\":1}");
        // The target is resolved from the link's own folder: two levels up from config/Demo is the
        // temp folder, where secret.json exists. The 404 expected for Linked.json therefore can't
        // come from a dangling link.
        File.CreateSymbolicLink(Path.Combine(config, "Demo", "Linked.json"), Path.Combine("..", "..", "secret.json"));

        // Port 0 lets the system pick a free port, so the client can be built only after the
        // start, from Host.BaseAddress.
        Host = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            ContentRoot = content,
            ConfigServerRoot = config,
            ConfigureLogging = logging => logging.AddProvider(Log),
        });
        Client = new HttpClient { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, once the host has stopped using it. An IOException from the delete
        // is swallowed so that a leftover folder doesn't fail the run; other exceptions still
        // surface.
        Client.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

public sealed class ConfigServerTests : IClassFixture<ConfigServerFixture>
{
    private readonly ConfigServerFixture _server;

    public ConfigServerTests(ConfigServerFixture server)
    {
        _server = server;
        // xUnit builds a new instance for each test and each theory row, so this runs before all
        // of them. Passing null withdraws a switch, which lets the file or the default answer
        // again.
        server.Host.Faults.ClearAll();
        server.Host.Config.SetReviewMode("Demo", null);
        server.Host.Config.SetReviewMode("Nobody", null);
    }

    private HttpClient Client => _server.Client;

    /// <summary>
    /// The rows pin the lookup: names match whatever their case, a missing file name means
    /// config.json, and the shared folder is tried when the project lacks the file, is unknown or
    /// isn't given.
    /// </summary>
    [Theory]
    [InlineData("config?project=Demo&file=ShopData.json", "{\"shop\":\"demo\"}")]
    [InlineData("config?project=Other&file=ShopData.json", "{\"shop\":\"other\"}")]
    [InlineData("config?project=demo&file=shopdata.JSON", "{\"shop\":\"demo\"}")]
    [InlineData("config?project=Demo", "{\"reviewMode\":false,\"main\":1}")]
    [InlineData("config?project=Demo&file=Shared.json", "{\"shared\":true}")]
    [InlineData("config?project=Unknown&file=Shared.json", "{\"shared\":true}")]
    [InlineData("config?file=Shared.json", "{\"shared\":true}")]
    public async Task Files_are_answered_by_project_then_from_the_shared_folder(string target, string expected)
    {
        using var response = await Client.GetAsync(target);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A well-formed name that finds nothing is 404: ShopData.json without a project is looked for
    /// only in the shared folder, which has none. A request with neither parameter, or a name that
    /// contains ".." or a decoded slash (%2F), is 400.
    /// </summary>
    [Theory]
    [InlineData("config?project=Demo&file=Missing.json", HttpStatusCode.NotFound)]
    [InlineData("config?file=ShopData.json", HttpStatusCode.NotFound)]
    [InlineData("config?project=Demo&file=Linked.json", HttpStatusCode.NotFound)]
    [InlineData("config?project=Unknown", HttpStatusCode.NotFound)]
    [InlineData("config", HttpStatusCode.BadRequest)]
    [InlineData("config?project=Demo&file=..%2F..%2Fsecret.json", HttpStatusCode.BadRequest)]
    [InlineData("config?project=..&file=secret.json", HttpStatusCode.BadRequest)]
    [InlineData("config?project=Demo%2F..&file=ShopData.json", HttpStatusCode.BadRequest)]
    public async Task Missing_files_links_and_path_tricks_are_refused(string target, HttpStatusCode status)
    {
        using var response = await Client.GetAsync(target);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        // Catches both the content of secret.json and an error text that repeats the requested
        // file name.
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Review_mode_comes_from_the_switch_then_the_file_then_false()
    {
        // Compared as raw text, space included, so the file must be passed on unchanged. "Nobody"
        // has no file and gets the default, false.
        Assert.Equal("{\"review_mode\": true}", await Client.GetStringAsync("api/projects/Demo/review-mode"));
        Assert.False(await ReviewMode("Nobody"));

        // Each switch is set to the opposite of what the project answered before, so neither
        // assertion can pass by fallback. The lower-case "demo" must reach the same project as
        // "Demo".
        _server.Host.Config.SetReviewMode("demo", false);
        _server.Host.Config.SetReviewMode("Nobody", true);
        Assert.False(await ReviewMode("Demo"));
        Assert.True(await ReviewMode("Nobody"));

        _server.Host.Config.SetReviewMode("Demo", null);
        Assert.Equal("{\"review_mode\": true}", await Client.GetStringAsync("api/projects/Demo/review-mode"));
    }

    /// <summary>
    /// Reads the reviewMode property of an answer the server makes itself. The Demo file spells it
    /// review_mode, so calling this while that file answers would throw.
    /// </summary>
    private async Task<bool> ReviewMode(string project)
    {
        using var doc = JsonDocument.Parse(await Client.GetStringAsync($"api/projects/{project}/review-mode"));
        return doc.RootElement.GetProperty("reviewMode").GetBoolean();
    }

    /// <summary>
    /// The prefix and the target differ in places on purpose: a fault on /api/projects must also
    /// catch the longer review-mode path beneath it.
    /// </summary>
    [Theory]
    [InlineData("/config", "config?project=Demo&file=ShopData.json", FaultMode.ServerError, 500, "text/plain")]
    [InlineData("/config", "config?project=Demo&file=ShopData.json", FaultMode.HtmlErrorPage200, 200, "text/html")]
    [InlineData("/config", "config?project=Demo&file=ShopData.json", FaultMode.InvalidJson, 200, "application/json")]
    [InlineData("/config", "config?project=Demo&file=ShopData.json", FaultMode.EmptyJsonObject, 200, "application/json")]
    [InlineData("/api/projects/Demo/review-mode", "api/projects/Demo/review-mode", FaultMode.EmptyJsonObject, 200, "application/json")]
    [InlineData("/api/projects", "api/projects/Demo/review-mode", FaultMode.ServerError, 500, "text/plain")]
    [InlineData("/api/projects/Demo/review-mode", "api/projects/Demo/review-mode", FaultMode.NotFound, 404, "text/plain")]
    public async Task The_fault_switchboard_applies_to_both_routes(string prefix, string target, FaultMode mode, int status, string mediaType)
    {
        _server.Host.Faults.Set(prefix, mode);

        using var response = await Client.GetAsync(target);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        // The real shop file contains "demo" in lower case, so its absence shows the fault
        // replaced the body. The comparison is case-sensitive.
        Assert.DoesNotContain("demo", body, StringComparison.Ordinal);
        if (mode == FaultMode.EmptyJsonObject)
            Assert.Equal("{}", body);
        if (mode == FaultMode.InvalidJson)
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
    }

    [Fact]
    public async Task A_slow_fault_holds_the_answer_and_then_gives_the_file()
    {
        // The check below asks for 250 ms, not 300, which leaves 50 ms of slack for timer
        // precision.
        _server.Host.Faults.Set("/config", FaultMode.SlowFirstByte, TimeSpan.FromMilliseconds(300));
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var body = await Client.GetStringAsync("config?project=Demo&file=ShopData.json");

        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250), watch.Elapsed.ToString());
        Assert.Equal("{\"shop\":\"demo\"}", body);
    }

    [Fact]
    public async Task The_fault_api_takes_the_new_mode_by_name()
    {
        // The mode name is sent in lower case and must still be recognised.
        using var set = await Client.PostAsync("__faults",
            new StringContent("{\"path\":\"/config\",\"mode\":\"emptyjsonobject\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        Assert.Equal("{}", await Client.GetStringAsync("config?project=Demo&file=ShopData.json"));
    }
}
