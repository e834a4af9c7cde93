/*
 * Drives WebRequest end to end against a local HTTP server shared by the whole class, and checks
 * results, headers, bodies, aborts, file downloads and decoding. Most tests build a request and
 * pass it to Run, which sends it from a RequestRunner and steps Host until the runner has
 * finished; the assertions then read the request. The network works on other threads while
 * completion is delivered by frames, so a test that waits for an answer has to keep stepping.
 * Tests that act in mid-flight use Start and step by hand.
 */
using Engine.Hosting;
using Engine.Networking;
using Engine.Tests.Core;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : EngineTestBase, IClassFixture<LocalHttpServer>
{
    private readonly LocalHttpServer _server;
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own
    /// folder. Several tests list the folder's files and rely on nothing else writing there.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "webrequest-test-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests(LocalHttpServer server)
    {
        _server = server;
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// A folder that cannot be deleted, for example because a file is still open, raises
    /// IOException; it is swallowed so that cleanup does not turn a passing test into a failing
    /// one.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Real I/O finishes on pool threads while the manual clock stands still, so frames are spaced by a
    /// short sleep; this waits for the network, it does not measure anything.
    /// </summary>
    private bool StepUntilIo(Func<bool> condition, int maxFrames = 1000) =>
        Host.StepUntil(() =>
        {
            // The condition is tested before the sleep, so a finished request costs no extra wait.
            // With 5 ms per unmet check, 1000 frames allow at least about five seconds.
            if (condition()) return true;
            Thread.Sleep(5);
            return false;
        }, maxFrames);

    /// <summary>
    /// Sends without stepping any frame, so the caller can abort, dispose or inspect the request
    /// while it is still under way.
    /// </summary>
    private RequestRunner Start(WebRequest request)
    {
        var runner = new GameObject("runner").AddComponent<RequestRunner>();
        runner.Send(request);
        return runner;
    }

    /// <summary>Sends from a routine and runs frames until the routine went on after the request.</summary>
    private WebRequest Run(WebRequest request)
    {
        var runner = Start(request);
        Assert.True(StepUntilIo(() => runner.Finished), $"{request.method} {request.url} did not finish");
        return request;
    }

    [Theory]
    [InlineData("text", LocalHttpServer.Latin1Text)]
    [InlineData("json", LocalHttpServer.JsonText)]
    public void Text_follows_the_charset_and_defaults_to_utf8(string path, string expected)
    {
        using var request = Run(WebRequest.Get(_server.Url(path)));

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(200, request.responseCode);
        // Success leaves the error null, not empty, so callers can test it for null.
        Assert.Null(request.error);
        Assert.Equal(expected, request.downloadHandler.text);
    }

    [Fact]
    public void A_large_body_arrives_whole_with_its_byte_count()
    {
        using var request = Run(WebRequest.Get(_server.Url("bytes")));

        Assert.Equal(LocalHttpServer.Pattern, request.downloadHandler.data);
        Assert.Equal(LocalHttpServer.Pattern.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.True(request.downloadHandler.isDone);
    }

    [Fact]
    public void Request_headers_go_out_and_response_headers_come_back()
    {
        var request = WebRequest.Get(_server.Url("headers"));
        Assert.True(request.SetRequestHeader("X-Test", "hello"));
        Run(request);

        // The value was sent as X-Test and comes back as X-Echo; asking in lower case shows that
        // header lookup ignores case. The dictionary from GetResponseHeaders is probed the same
        // way below.
        Assert.Equal("hello", request.GetResponseHeader("x-echo"));
        var headers = request.GetResponseHeaders();
        Assert.StartsWith("text/plain", headers["content-type"]);
        Assert.Null(request.GetResponseHeader("X-Not-There"));
    }

    /// <summary>
    /// A line break in a name or value would start a second header line, and a colon in the name
    /// would end the name early. The empty name and the null value are refused as well.
    /// </summary>
    [Theory]
    [InlineData("X-Test", "a\r\nX-Evil: 1")]
    [InlineData("X-Test", "a\nX-Evil: 1")]
    [InlineData("X-Test\r\nX-Evil", "1")]
    [InlineData("X-Evil: 1", "1")]
    [InlineData("", "1")]
    [InlineData("X-Test", null)]
    public void Headers_with_line_breaks_or_bad_names_are_refused(string name, string? value)
    {
        using var log = new LogCapture();
        var request = WebRequest.Get(_server.Url("headers"));

        Assert.False(request.SetRequestHeader(name, value!));
        Assert.True(log.Has(LogType.Error, "refused"));
        // The request is still usable after the refusal. Its answer is searched for both names, so
        // a header that was cut short or partly kept would show up here.
        Run(request);
        Assert.DoesNotContain("X-Evil", request.downloadHandler.text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("X-Test:", request.downloadHandler.text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Head_answers_headers_without_a_body()
    {
        using var request = Run(WebRequest.Head(_server.Url("bytes")));

        Assert.Equal(WebRequest.Result.Success, request.result);
        // Content-Length still gives the size that a GET would deliver, although no body follows.
        Assert.Equal(LocalHttpServer.Pattern.Length.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.downloadHandler.data);
    }

    /// <summary>
    /// The order in each row is kind, expected method, expected content type, expected body. The
    /// kind only selects the factory method in the test below.
    /// </summary>
    public static TheoryData<string, string, string, string> Uploads => new()
    {
        { "post", "POST", "application/json", "{\"名\":1}" },
        { "put", "PUT", "text/plain", "plain body" },
        { "form", "POST", "application/x-www-form-urlencoded", "a=1+2&b=%e4%b8%ad" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void Uploads_send_the_body_with_its_content_type(string kind, string method, string contentType, string body)
    {
        var url = _server.Url("echo");
        // Post gets no content type, so the JSON type expected for it is its default. The form arm
        // starts from raw values: "1 2" goes out as 1+2 and "中" as %e4%b8%ad, joined to
        // "a=1+2&b=%e4%b8%ad".
        var request = kind switch
        {
            "post" => WebRequest.Post(url, body),
            "put" => WebRequest.Put(url, body, contentType),
            _ => WebRequest.PostForm(url, new Dictionary<string, string> { ["a"] = "1 2", ["b"] = "中" }),
        };
        // Run returns the request it was given, so this disposes the request made above.
        using var done = Run(request);

        Assert.Equal(WebRequest.Result.Success, done.result);
        Assert.Equal(method, done.GetResponseHeader("X-Method"));
        Assert.Equal(contentType, done.GetResponseHeader("X-Content-Type"));
        Assert.Equal(body, done.downloadHandler.text);
    }

    [Theory]
    [InlineData("missing", 404, "HTTP/1.1 404 Not Found", LocalHttpServer.MissingJson)]
    [InlineData("fail", 500, "HTTP/1.1 500 Internal Server Error", "boom")]
    public void Error_statuses_are_protocol_errors_that_keep_the_body(string path, long code, string error, string body)
    {
        using var request = Run(WebRequest.Get(_server.Url(path)));

        // The server did answer, so the status code and body are kept. Failures without a usable
        // answer are ConnectionError instead, and the tests for a time-out, a refused connection
        // and a missing file expect code 0.
        Assert.Equal(WebRequest.Result.ProtocolError, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(error, request.error);
        Assert.Equal(body, request.downloadHandler.text);
    }

    [Fact]
    public void A_slow_answer_ends_at_the_time_out()
    {
        var request = WebRequest.Get(_server.Url("slow"));
        request.timeout = 1;
        Run(request);

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Theory]
    [InlineData("redirect", WebRequest.Result.Success, null)]
    [InlineData("loop", WebRequest.Result.ConnectionError, "Redirect limit exceeded")]
    public void Redirects_are_followed_up_to_the_limit(string path, WebRequest.Result expected, string? error)
    {
        using var request = Run(WebRequest.Get(_server.Url(path)));

        Assert.Equal(expected, request.result);
        Assert.Equal(error, request.error);
        // Only the "redirect" route leads to a final page, so only there is a body compared.
        if (expected == WebRequest.Result.Success) Assert.Equal(LocalHttpServer.Latin1Text, request.downloadHandler.text);
    }

    [Theory]
    [InlineData(0, 9L)]
    [InlineData(1000, 1999L)]
    [InlineData(199_990, null)]
    public void A_range_request_gets_206_and_exactly_those_bytes(long from, long? to)
    {
        var request = WebRequest.Get(_server.Url("range"));
        Assert.True(request.SetRange(from, to));
        Run(request);

        // Without an upper bound the range runs to the last byte of the pattern, whose index is
        // its length minus one.
        var last = to ?? LocalHttpServer.Pattern.Length - 1;
        Assert.Equal(206, request.responseCode);
        Assert.Equal(WebRequest.Result.Success, request.result);
        // HTTP ranges include both ends while C# slices exclude the upper one, hence last + 1: the
        // range 0 to 9 is the slice 0..10, ten bytes.
        Assert.Equal(LocalHttpServer.Pattern[(int)from..(int)(last + 1)], request.downloadHandler.data);
        Assert.Equal($"bytes {from}-{last}/{LocalHttpServer.Pattern.Length}", request.GetResponseHeader("Content-Range"));
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(10, 5L)]
    public void A_backwards_or_negative_range_is_refused(long from, long? to)
    {
        using var log = new LogCapture();
        using var request = WebRequest.Get(_server.Url("range"));

        Assert.False(request.SetRange(from, to));
        // A refused range must leave no header behind, or the request would go out with bounds the
        // caller was told were rejected.
        Assert.Null(request.GetRequestHeader("Range"));
        Assert.True(log.Has(LogType.Error, "SetRange"));
    }

    [Fact]
    public void Abort_completes_at_once_and_the_late_answer_changes_nothing()
    {
        var request = WebRequest.Get(_server.Url("delay"));
        var runner = Start(request);
        // Gives the request two frames to get under way, so that Abort meets it in mid-flight.
        Host.Step(2);

        request.Abort();

        // No frame runs between Abort and these checks, so the final state has to be set inside
        // Abort itself.
        Assert.True(request.isDone);
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        // Waits for the worker without stepping, so whatever it still produces is ready before the
        // next frames run. Those frames are where a late answer could overwrite the result or
        // raise completion a second time.
        Assert.True(SpinWait.SpinUntil(() => request.WorkerTask!.IsCompleted, TimeSpan.FromSeconds(5)));
        Host.Step(2);
        Assert.True(runner.Finished);
        Assert.Equal(1, runner.CompletedCalls);
        Assert.Equal("Request aborted", request.error);
        Assert.Empty(request.downloadHandler.data);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void Disposing_mid_flight_releases_the_waiting_routine()
    {
        var request = WebRequest.Get(_server.Url("slow"));
        var runner = Start(request);
        Host.Step();
        // Shows that the routine is still waiting after a frame, so it is the Dispose below that
        // releases it.
        Assert.False(runner.Finished);

        request.Dispose();
        Host.Step();

        Assert.True(runner.Finished);
        // The result and error stay readable after Dispose, which the resumed routine may depend
        // on.
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void A_file_url_reads_the_local_file()
    {
        var path = Path.Combine(_folder, "packaged file.bin");
        File.WriteAllBytes(path, LocalHttpServer.Pattern);

        // AbsoluteUri turns the space in the file name into %20, so the loader has to unescape the
        // path before opening it.
        using var request = Run(WebRequest.Get(new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequest.Result.Success, request.result);
        // No HTTP is involved, yet a file that was read reports 200, so callers can check files
        // and web answers alike.
        Assert.Equal(200, request.responseCode);
        Assert.Equal(LocalHttpServer.Pattern, request.downloadHandler.data);
    }

    [Fact]
    public void A_missing_file_is_a_connection_error_naming_the_file()
    {
        var path = Path.Combine(_folder, "absent.json");

        using var request = Run(WebRequest.Get("file://" + path));

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        Assert.Contains(path, request.error);
        Assert.Contains("not found", request.error);
    }

    /// <summary>
    /// A bare path counts as malformed even though .NET on Unix can parse it as an absolute file
    /// URI; local files need an explicit file scheme.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file", "Unsupported URL scheme 'ftp'")]
    [InlineData("mailto:someone@example.com", "Unsupported URL scheme 'mailto'")]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("/tmp/packaged.json", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void Unsupported_addresses_fail_inside_the_send_call(string url, string error)
    {
        using var request = WebRequest.Get(url);

        // No frame is stepped in this test, so a rejected address has to finish before
        // SendWebRequest returns.
        var operation = request.SendWebRequest();

        Assert.True(operation.isDone);
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.StartsWith(error, request.error);
        Assert.Equal(0, request.responseCode);
        // The failure is carried by the request's result; the task completes normally, so awaiting
        // it does not throw.
        Assert.True(operation.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/"));

        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        Assert.StartsWith("Cannot connect to destination host", request.error);
    }

    [Fact]
    public void A_file_download_replaces_the_target_and_leaves_nothing_else()
    {
        // A folder below _folder that holds only the target, so the listing at the end would
        // reveal a leftover temporary file.
        var target = Path.Combine(_folder, "sub", "video.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        var request = WebRequest.Get(_server.Url("bytes"));
        request.downloadHandler = new DownloadHandlerFile(target);

        Run(request);

        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(LocalHttpServer.Pattern, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// The two rows fail differently: "drop" yields no usable answer and empty text, while
    /// "missing" is a full 404 answer whose body goes to the handler's text and not into the target
    /// file.
    /// </summary>
    [Theory]
    [InlineData("drop", WebRequest.Result.ConnectionError, "")]
    [InlineData("missing", WebRequest.Result.ProtocolError, LocalHttpServer.MissingJson)]
    public void A_failed_file_download_keeps_the_old_file_and_leaves_no_partial_one(string path, WebRequest.Result expected, string text)
    {
        var target = Path.Combine(_folder, "video.bin");
        File.WriteAllText(target, "old");
        var request = WebRequest.Get(_server.Url(path));
        request.downloadHandler = new DownloadHandlerFile(target);

        Run(request);

        Assert.Equal(expected, request.result);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_folder));
        Assert.Equal(text, request.downloadHandler.text);
    }

    [Fact]
    public void Completion_runs_on_the_main_thread_with_the_whole_result_in_place()
    {
        // The test body runs on the engine's main thread, so its id is the one the completion
        // callback must report.
        var mainThread = Environment.CurrentManagedThreadId;
        var request = WebRequest.Get(_server.Url("bytes"));
        var runner = Start(request);

        Assert.True(StepUntilIo(() => runner.Finished));

        Assert.True(runner.CompletedOnMainThread);
        Assert.Equal(mainThread, runner.CompletedThreadId);
        // The runner took this count at completion, so a full length shows the data was in place
        // before the callback ran, not just afterwards.
        Assert.Equal(LocalHttpServer.Pattern.Length, runner.BytesAtCompletion);
        Assert.True(runner.Operation!.Task.IsCompletedSuccessfully);
        Assert.Equal(1f, runner.Operation.progress);
    }

    /// <summary>
    /// Awaits a request from Start and records where it resumed. Url has to be set after
    /// AddComponent but before the first frame, because Start reads it.
    /// </summary>
    private sealed class AsyncFetcher : Behaviour
    {
        public string? Url;
        public string? Text;
        public bool ResumedOnMainThread;

        /// <summary>
        /// The task is discarded, so a failed fetch shows only as Text staying null until the
        /// frames run out.
        /// </summary>
        protected override void Start() => _ = Fetch();

        private async Task Fetch()
        {
            using var request = await WebRequest.Get(Url!).SendWebRequest();
            // Stored before Text, because the test waits for Text to become non-null and then
            // reads this flag.
            ResumedOnMainThread = MainThread.IsMainThread;
            Text = request.downloadHandler.text;
        }
    }

    [Fact]
    public void Awaiting_the_operation_resumes_on_the_main_thread()
    {
        var fetcher = new GameObject("fetcher").AddComponent<AsyncFetcher>();
        fetcher.Url = _server.Url("json");

        Assert.True(StepUntilIo(() => fetcher.Text != null));

        Assert.Equal(LocalHttpServer.JsonText, fetcher.Text);
        Assert.True(fetcher.ResumedOnMainThread);
    }

    [Fact]
    public void A_request_outliving_its_engine_is_dropped_and_cleans_up()
    {
        var target = Path.Combine(_folder, "late.bin");
        var request = WebRequest.Get(_server.Url("delay"));
        request.downloadHandler = new DownloadHandlerFile(target);
        var operation = request.SendWebRequest();

        // Ends the engine while the answer is pending and puts a new host in its place. The late
        // answer belongs to the old engine and must not be delivered by the new one's frames.
        Host.Dispose();
        using var next = new TestHost();

        Assert.True(SpinWait.SpinUntil(() => request.WorkerTask!.IsCompleted, TimeSpan.FromSeconds(5)));
        // The worker has to end without a fault even though nobody is left to receive its result.
        Assert.True(request.WorkerTask!.IsCompletedSuccessfully);
        next.Step(3);
        Assert.False(operation.isDone);
        // The dropped download may leave neither the target nor a partial file.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_download_decodes_on_completion(bool readable)
    {
        using var request = Run(WebRequest.GetTexture(_server.Url("image"), readable));

        Assert.Equal(WebRequest.Result.Success, request.result);
        var texture = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture.width, texture.height));
        Assert.Equal(readable, texture.isReadable);
    }

    [Fact]
    public void A_body_that_is_no_image_is_a_data_processing_error()
    {
        using var log = new LogCapture();
        using var request = Run(WebRequest.GetTexture(_server.Url("notimage")));

        // The transfer itself worked, so the code stays 200 and only the decoding is reported as
        // failed. GetContent then gives null instead of throwing.
        Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        Assert.Contains("decode", request.error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.Equal(200, request.responseCode);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Failures_are_logged_only_when_asked(bool logErrors, int lines)
    {
        using var log = new LogCapture();
        var request = WebRequest.Get(_server.Url("missing"));
        request.logErrors = logErrors;

        Run(request);

        Assert.Equal(lines, log.Lines.Count);
        // The 404 produces a single line when logging is on, and that line carries the status
        // text.
        if (lines > 0) Assert.Contains("404 Not Found", log.Lines[0].Message);
    }
}
