/*
 * Checks AsyncHttp against a real HTTP server on the loopback address. Error statuses, time-outs,
 * refused connections and unusable addresses all come back as an answer whose Result, StatusCode
 * and Error are set; only cancelling the token throws. Each test asks for a path whose canned
 * reply is defined in LocalHttpServer, so changing a route there can change the outcome here.
 */
using Engine.Networking;

namespace Engine.Tests.Networking;

/// <summary>
/// The class fixture makes xUnit build one server, share it among the tests of this class and
/// dispose it after the last one.
/// </summary>
public sealed class AsyncHttpTests(LocalHttpServer server) : IClassFixture<LocalHttpServer>
{
    [Fact]
    public async Task A_get_returns_text_in_its_charset_and_the_headers()
    {
        var answer = await AsyncHttp.GetStringAsync(server.Url("text"));

        Assert.True(answer.IsSuccess);
        Assert.Equal(200, answer.StatusCode);
        // The server sends é and è as single Latin-1 bytes, so the text only matches if the
        // charset in the header is used for decoding.
        Assert.Equal(LocalHttpServer.Latin1Text, answer.Text);
        // The lower-case name shows that header lookup ignores case.
        Assert.StartsWith("text/plain", answer.GetHeader("content-type"));
        Assert.Null(answer.Error);
    }

    [Fact]
    public async Task Bytes_arrive_whole()
    {
        var answer = await AsyncHttp.GetBytesAsync(server.Url("bytes"));

        Assert.Equal(LocalHttpServer.Pattern, answer.Bytes);
    }

    [Fact]
    public async Task An_error_status_is_returned_with_its_body_not_thrown()
    {
        var answer = await AsyncHttp.GetStringAsync(server.Url("missing"));

        Assert.Equal(WebRequest.Result.ProtocolError, answer.Result);
        Assert.Equal(404, answer.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", answer.Error);
        Assert.Equal(LocalHttpServer.MissingJson, answer.Text);
    }

    [Fact]
    public async Task Post_json_sends_the_body_and_the_headers()
    {
        // The non-ASCII characters show that the body travels as UTF-8, which is how the echo
        // route decodes it.
        const string json = "{\"名\":\"值\",\"n\":1}";
        var headers = new Dictionary<string, string> { ["X-Test"] = "v" };

        var answer = await AsyncHttp.PostJsonAsync(server.Url("echo"), json, headers, timeoutSeconds: 5);

        Assert.True(answer.IsSuccess);
        Assert.Equal(json, answer.Text);
        Assert.Equal("POST", answer.GetHeader("X-Method"));
        Assert.Equal("application/json", answer.GetHeader("X-Content-Type"));
    }

    [Fact]
    public async Task A_slow_answer_ends_at_the_time_out()
    {
        // The route waits three seconds, well past the limit of one.
        var answer = await AsyncHttp.GetStringAsync(server.Url("slow"), timeoutSeconds: 1);

        Assert.Equal(WebRequest.Result.ConnectionError, answer.Result);
        Assert.Equal("Request timeout", answer.Error);
        Assert.Equal(0, answer.StatusCode);
    }

    [Fact]
    public async Task Cancelling_the_token_throws()
    {
        using var cancel = new CancellationTokenSource();
        // The call is not awaited yet, so the cancel below meets a request that has already been
        // started.
        var call = AsyncHttp.GetStringAsync(server.Url("slow"), cancellationToken: cancel.Token);
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
        // This route would answer at once, so the exception comes from the token being cancelled
        // before the call.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => AsyncHttp.GetBytesAsync(server.Url("text"), cancellationToken: cancel.Token));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("file:///etc/hostname")]
    [InlineData("gopher://127.0.0.1/")]
    public async Task Network_and_address_failures_are_returned(string url)
    {
        // Attribute arguments must be constants, so a word stands in the data and the port is
        // chosen when the test runs.
        if (url == "refused") url = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/";

        var answer = await AsyncHttp.GetStringAsync(url);

        Assert.Equal(WebRequest.Result.ConnectionError, answer.Result);
        Assert.Equal(0, answer.StatusCode);
        Assert.False(string.IsNullOrEmpty(answer.Error));
        // After a failure the body is an empty array, never null.
        Assert.Empty(answer.Bytes);
    }
}
