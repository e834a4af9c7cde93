/*
 * Checks the fault switchboard, which makes the dev server answer wrongly, late or only in part
 * for chosen path prefixes. Tests set rules directly on the shared host or through the `__faults`
 * route, send a request and compare status, media type, body or the way the connection ends. The
 * rules outlive a test, so the constructor clears them and marks the log, and log checks look only
 * past that mark. Two helpers at the end do the requests: one for complete answers, one for bodies
 * expected to break off.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using DevServer.Faults;

namespace DevServer.Tests;

public sealed class FaultTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server;
    private readonly int _logMark;

    /// <summary>
    /// The field must be assigned first, because the Faults property reads the host through it. The
    /// mark is taken for each case, so lines from earlier ones don't count.
    /// </summary>
    public FaultTests(ServerFixture server)
    {
        _server = server;
        Faults.ClearAll();
        _logMark = server.Log.Mark();
    }

    private FaultSwitchboard Faults => _server.Host.Faults;
    private HttpClient Client => _server.Client;

    /// <summary>
    /// Counts how often a fault fired since this test began. The space after the path keeps a
    /// longer path with the same beginning from matching.
    /// </summary>
    private int FiredLines(FaultMode mode, string path) =>
        _server.Log.Count(m => m.StartsWith($"fault {mode} on GET {path} ", StringComparison.Ordinal), _logMark);

    [Theory]
    [InlineData(FaultMode.NotFound, 404, "text/plain")]
    [InlineData(FaultMode.HtmlErrorPage200, 200, "text/html")]
    [InlineData(FaultMode.ServerError, 500, "text/plain")]
    [InlineData(FaultMode.InvalidJson, 200, "application/json")]
    public async Task Answering_faults_replace_the_real_response(FaultMode mode, int status, string mediaType)
    {
        // The mode is part of the path, so each row looks for its own log line. The path ends in
        // .mp4, so none of the expected media types could come from the extension.
        var path = $"/media/type.{mode}.mp4";
        Faults.Set(path, mode);

        using var response = await Client.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(1, FiredLines(mode, path));
        if (mode == FaultMode.HtmlErrorPage200)
            Assert.Contains("<html>", body, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Invalid_json_fails_to_parse_where_the_real_file_parses()
    {
        // Parsed before the fault is set, to show that the later failure comes from the fault and
        // not from the file.
        JsonDocument.Parse(await Client.GetStringAsync("data.json")).Dispose();
        Faults.Set("/data.json", FaultMode.InvalidJson);

        var body = await Client.GetStringAsync("data.json");

        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
    }

    [Fact]
    public async Task Slow_first_byte_holds_the_headers_while_other_requests_are_answered()
    {
        // With the longest delay allowed, the slow answer can't arrive while b.txt is being
        // fetched.
        Faults.Set("/a.txt", FaultMode.SlowFirstByte, FaultSwitchboard.MaxDelay);
        using var giveUp = new CancellationTokenSource();

        // With ResponseHeadersRead the task ends as soon as headers arrive, so a task still open
        // shows that the headers themselves are held back.
        var slow = Client.GetAsync("a.txt", HttpCompletionOption.ResponseHeadersRead, giveUp.Token);
        Assert.Equal("bravo", await Client.GetStringAsync("b.txt"));

        Assert.False(slow.IsCompleted);
        // Ends the wait at once; otherwise the test would last as long as the delay.
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => slow);
    }

    [Fact]
    public async Task Slow_first_byte_then_answers_normally()
    {
        Faults.Set("/b.txt", FaultMode.SlowFirstByte, TimeSpan.FromMilliseconds(50));

        Assert.Equal("bravo", await Client.GetStringAsync("b.txt"));
        Assert.Equal(1, FiredLines(FaultMode.SlowFirstByte, "/b.txt"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(70_000)]
    public async Task Stall_sends_exactly_afterBytes_then_nothing(int afterBytes)
    {
        Faults.Set("/big.bin", FaultMode.StallMidStream, afterBytes: afterBytes);
        // By default GetAsync reads the whole body before returning, which would wait out the
        // stall. This option returns at the headers, which announce the full length even though
        // only afterBytes bytes follow.
        using var response = await Client.GetAsync("big.bin", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServerFixture.BigLength, response.Content.Headers.ContentLength);
        var received = new byte[afterBytes];
        await body.ReadExactlyAsync(received);
        Assert.Equal(ServerFixture.BigBody.AsSpan(0, afterBytes).ToArray(), received);

        // The stall lasts the full cap, so a reader that gives up early must be the one that ends it.
        using var readTimeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // One more byte is requested and must not come within 200 ms. Cancellation is the expected
        // result; an end of stream or a broken connection would throw something else and fail the
        // test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadExactlyAsync(new byte[1], readTimeout.Token));
        Assert.Equal(1, FiredLines(FaultMode.StallMidStream, "/big.bin"));
    }

    [Fact]
    public async Task A_stall_closes_the_connection_once_its_delay_has_passed()
    {
        // Here the delay is the length of the stall: 1000 bytes, 50 ms of silence, then the close.
        // The reader sees an error because Content-Length promised more.
        Faults.Set("/big.bin", FaultMode.StallMidStream, TimeSpan.FromMilliseconds(50), afterBytes: 1000);

        var (received, error) = await ReadUntilFailure("/big.bin");

        Assert.Equal(1000, received);
        Assert.True(error is IOException or HttpRequestException, $"unexpected {error?.GetType().Name ?? "success"}");
    }

    /// <summary>
    /// With 0 the connection may break before any answer arrives. The health body has no announced
    /// length, so only the missing final chunk tells the client that three bytes aren't the whole
    /// body.
    /// </summary>
    [Theory]
    [InlineData("/big.bin", 0)]
    [InlineData("/big.bin", 1000)]
    [InlineData("/big.bin", 65_536)]
    [InlineData("/health", 3)] // a chunked body: the final chunk must not be sent either
    public async Task Drop_closes_the_connection_after_afterBytes(string path, int afterBytes)
    {
        Faults.Set(path, FaultMode.DropConnection, afterBytes: afterBytes);

        var (received, error) = await ReadUntilFailure(path);

        Assert.Equal(afterBytes, received);
        Assert.True(error is IOException or HttpRequestException, $"unexpected {error?.GetType().Name ?? "success"}");
        Assert.Equal(1, FiredLines(FaultMode.DropConnection, path));
    }

    /// <summary>
    /// The rules nest, and the middle one is set with a trailing slash, which must make no
    /// difference. /GameProduceFiles.txt begins with the same characters but is a different
    /// segment, so no rule applies to it.
    /// </summary>
    [Fact]
    public async Task The_longest_matching_prefix_wins_on_whole_segments()
    {
        Faults.Set("/GameProduceFiles", FaultMode.NotFound);
        Faults.Set("/GameProduceFiles/GameResources/", FaultMode.ServerError);
        Faults.Set("/GameProduceFiles/GameResources/clip.mp4", FaultMode.HtmlErrorPage200);

        await AssertAnswers("/GameProduceFiles/story.json", 404, "text/plain");
        await AssertAnswers("/GameProduceFiles/GameResources/other.mp4", 500, "text/plain");
        await AssertAnswers("/GameProduceFiles/GameResources/clip.mp4", 200, "text/html");
        await AssertAnswers("/GameProduceFiles.txt", 200, "text/plain", "sibling of the folder");
    }

    [Fact]
    public async Task Clearing_a_prefix_uncovers_the_next_shorter_one_and_clearing_all_restores_the_files()
    {
        Faults.Set("/GameProduceFiles", FaultMode.NotFound);
        Faults.Set("/GameProduceFiles/GameResources/clip.mp4", FaultMode.ServerError);

        // Clear returns whether a rule was removed, so the second call gives false. The shorter
        // rule then takes over the same path.
        Assert.True(Faults.Clear("/GameProduceFiles/GameResources/clip.mp4"));
        Assert.False(Faults.Clear("/GameProduceFiles/GameResources/clip.mp4"));
        await AssertAnswers("/GameProduceFiles/GameResources/clip.mp4", 404, "text/plain");

        Faults.ClearAll();
        await AssertAnswers("/GameProduceFiles/GameResources/clip.mp4", 200, "video/mp4", "clip");
    }

    [Fact]
    public async Task The_http_switchboard_sets_and_clears_faults()
    {
        using var set = await Client.PostAsJsonAsync("__faults", new { path = "/a.txt", mode = "dropconnection", delayMs = 500, afterBytes = 2 });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        // Compares all four values of the rule at once, so the path, the mode sent in lower case,
        // the delay and the byte count must all have arrived.
        Assert.Equal(new FaultRule("/a.txt", FaultMode.DropConnection, TimeSpan.FromMilliseconds(500), 2), Assert.Single(Faults.Rules));
        // The path has no leading slash and must still match /b.txt. The huge delay is more
        // milliseconds than a TimeSpan can hold, and it must be cut to the maximum, not refused.
        using var set2 = await Client.PostAsJsonAsync("__faults", new { path = "b.txt", mode = "ServerError", delayMs = long.MaxValue });
        Assert.Equal(HttpStatusCode.OK, set2.StatusCode);
        Assert.Equal(FaultSwitchboard.MaxDelay, Faults.Match("/b.txt")?.Delay);
        await AssertAnswers("/b.txt", 500, "text/plain");

        // With a path only that rule goes, and the one for /a.txt stays. Without a path, as
        // further down, the whole table is emptied.
        using var clearOne = await Client.DeleteAsync("__faults?path=/b.txt");
        Assert.Equal(HttpStatusCode.NoContent, clearOne.StatusCode);
        await AssertAnswers("/b.txt", 200, "text/plain", "bravo");
        Assert.Equal("/a.txt", Assert.Single(Faults.Rules).PathPrefix);

        using var clearAll = await Client.DeleteAsync("__faults");
        Assert.Equal(HttpStatusCode.NoContent, clearAll.StatusCode);
        Assert.Empty(Faults.Rules);
    }

    [Fact]
    public async Task The_switchboard_stays_reachable_under_a_fault_on_everything()
    {
        // "/" covers every content path, so the switchboard's own route has to be exempt, or the
        // fault could no longer be cleared over HTTP.
        Faults.Set("/", FaultMode.ServerError);
        await AssertAnswers("/a.txt", 500, "text/plain");

        using var clear = await Client.DeleteAsync("__faults");

        Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        await AssertAnswers("/a.txt", 200, "text/plain", "alpha");
    }

    /// <summary>
    /// "1" and "NotFound, ServerError" are here because .NET's enum parsing accepts numbers and
    /// comma-separated names; the API must take a single mode name only.
    /// </summary>
    [Theory]
    [InlineData("""{"mode": "NotFound"}""")]
    [InlineData("""{"path": "/a.txt"}""")]
    [InlineData("""{"path": "/a.txt", "mode": "Sideways"}""")]
    [InlineData("""{"path": "/a.txt", "mode": "1"}""")]
    [InlineData("""{"path": "/a.txt", "mode": "NotFound, ServerError"}""")]
    [InlineData("""{"path": "/a.txt", "mode": "DropConnection", "afterBytes": -1}""")]
    [InlineData("""{"path": "/a.txt", "mode": "SlowFirstByte", "delayMs": -5}""")]
    [InlineData("""{"path": "/a.txt", "mode": "SlowFirstByte", "delayMs": "soon"}""")]
    [InlineData("not json")]
    public async Task Bad_switchboard_requests_are_400_and_change_nothing(string json)
    {
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var response = await Client.PostAsync("__faults", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The constructor emptied the table, so any rule found here came from the refused request.
        Assert.Empty(Faults.Rules);
        Assert.Contains(_server.Log.Lines.Skip(_logMark), l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Message.StartsWith("POST /__faults refused"));
    }

    /// <summary>
    /// Without a requested delay the mode decides: 3 seconds for a slow first byte, 30 for a stall.
    /// A request of 600 seconds is cut to 30, and 250 ms is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(FaultMode.SlowFirstByte, null, 3_000)]
    [InlineData(FaultMode.StallMidStream, null, 30_000)]
    [InlineData(FaultMode.StallMidStream, 600_000, 30_000)]
    [InlineData(FaultMode.SlowFirstByte, 250, 250)]
    public void Delays_are_bounded(FaultMode mode, int? requestedMs, int expectedMs)
    {
        var rule = Faults.Set("/x", mode, requestedMs is { } ms ? TimeSpan.FromMilliseconds(ms) : null);

        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs), rule.Delay);
    }

    /// <summary>
    /// Paths are written as in the rules, with a leading slash, which is trimmed to make them
    /// relative to the client's base address. A null body means the content isn't checked.
    /// </summary>
    private async Task AssertAnswers(string path, int status, string mediaType, string? body = null)
    {
        using var response = await Client.GetAsync(path.TrimStart('/'));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        if (body is not null)
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Counts body bytes until the connection fails or the body ends. The counter sits outside the
    /// try so that bytes received before the failure are still reported. A null error means the
    /// body ended normally, which the callers treat as a failed test.
    /// </summary>
    private async Task<(long Received, Exception? Error)> ReadUntilFailure(string path)
    {
        long received = 0;
        try
        {
            // Reading from the headers on is what makes the count possible: a buffered GetAsync
            // would throw on the broken body itself, and the result would be 0 bytes.
            using var response = await Client.GetAsync(path.TrimStart('/'), HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
                received += read;
        }
        catch (Exception ex)
        {
            return (received, ex);
        }
        return (received, null);
    }
}
