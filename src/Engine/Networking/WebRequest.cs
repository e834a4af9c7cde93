using System.Text;

namespace Engine.Networking;

/// <summary>
/// One HTTP(S) or file request. Build it with a factory, adjust headers, time-out and download
/// handler, then <see cref="SendWebRequest"/> and yield (or await) the operation. The transfer runs off
/// the main thread; its final state is applied on the main thread in one step, right before
/// <c>completed</c> is raised, so nothing is ever seen half filled.
/// </summary>
/// <remarks>
/// HTTP status 400 and above completes with <see cref="Result.ProtocolError"/> but keeps the body.
/// Redirects are followed up to 10 hops. <c>file://</c> addresses read local files (status 200 when
/// read). Other schemes complete at once with an error. Failures are logged only with
/// <see cref="logErrors"/> set.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    public enum Result
    {
        InProgress = 0,
        Success = 1,
        ConnectionError = 2,
        ProtocolError = 3,
        DataProcessingError = 4,
    }

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private DownloadHandler _downloadHandler = new DownloadHandlerBuffer();
    private Dictionary<string, string>? _responseHeaders;
    private CancellationTokenSource? _abort;
    private MainThreadContext? _context;
    private WebRequestAsyncOperation? _operation;
    private int _timeout;
    private long _liveReceived;
    private long _liveExpected = -1;
    private int _progressQueued;
    private bool _disposed;

    private WebRequest(string? url, string method, byte[]? body, string? contentType)
    {
        this.url = url ?? string.Empty;
        this.method = method;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Head(string url) => new(url, "HEAD", null, null);

    /// <summary>POST of <paramref name="body"/> as UTF-8 bytes, with the content type exactly as given.</summary>
    public static WebRequest Post(string url, string? body, string contentType = "application/json") =>
        new(url, "POST", Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    /// <summary>POST of the fields as application/x-www-form-urlencoded, escaped by <see cref="UriEscape.EscapeForm"/>.</summary>
    public static WebRequest PostForm(string url, IDictionary<string, string>? fields)
    {
        var sb = new StringBuilder();
        if (fields != null)
        {
            foreach (var (key, value) in fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(UriEscape.EscapeForm(key)).Append('=').Append(UriEscape.EscapeForm(value));
            }
        }
        return new WebRequest(url, "POST", Encoding.ASCII.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
    }

    /// <summary>PUT of <paramref name="body"/> as UTF-8 bytes.</summary>
    public static WebRequest Put(string url, string? body, string contentType = "application/json") =>
        new(url, "PUT", Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    /// <summary>GET whose body is decoded into a texture when it arrives.</summary>
    public static WebRequest GetTexture(string url, bool readable = true)
    {
        var request = Get(url);
        request._downloadHandler = new DownloadHandlerTexture(readable);
        return request;
    }

    public string method { get; }
    public string url { get; }

    /// <summary>Whole seconds for the entire transfer, in real time; 0 means no limit.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            if (value < 0) PlatformLog.LogWarning($"WebRequest.timeout: {value} s is negative; no time-out is used");
            _timeout = Math.Max(0, value);
        }
    }

    /// <summary>Logs one warning line when the request fails. Off by default: callers usually log their own.</summary>
    public bool logErrors { get; set; }

    /// <summary>Where the body goes; a buffer unless replaced before sending.</summary>
    public DownloadHandler downloadHandler
    {
        get => _downloadHandler;
        set
        {
            if (_operation != null)
            {
                PlatformLog.LogError($"WebRequest.downloadHandler: '{url}' was already sent; the handler is kept");
                return;
            }
            if (value is null)
            {
                PlatformLog.LogWarning("WebRequest.downloadHandler: null is not a handler; the current one is kept");
                return;
            }
            _downloadHandler = value;
        }
    }

    public Result result { get; private set; } = Result.InProgress;

    /// <summary>The HTTP status of the final answer; 0 while there is none.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed, e.g. "HTTP/1.1 404 Not Found" or "Request timeout"; null on success.</summary>
    public string? error { get; private set; }

    public bool isDone => _operation?.isDone ?? false;

    /// <summary>0 to 1 as the body arrives (0 while its length is unknown); 1 once a whole body arrived.</summary>
    public float downloadProgress { get; private set; }

    public long downloadedBytes { get; private set; }

    // ---- request headers ----

    /// <summary>
    /// Sets (or replaces) a request header. Refused, with an error line, after sending and for names
    /// or values that hold line breaks, which would let a caller inject extra headers.
    /// </summary>
    public bool SetRequestHeader(string name, string value)
    {
        if (_operation != null)
        {
            PlatformLog.LogError($"WebRequest.SetRequestHeader: '{url}' was already sent; header '{Printable(name)}' is ignored");
            return false;
        }
        if (!HttpTransport.IsHeaderName(name))
        {
            PlatformLog.LogError($"WebRequest.SetRequestHeader: refused header name '{Printable(name)}' (empty, or holds spaces, colons or line breaks)");
            return false;
        }
        if (!HttpTransport.IsHeaderValue(value))
        {
            PlatformLog.LogError($"WebRequest.SetRequestHeader: refused value of '{name}' (missing, or holds line breaks)");
            return false;
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
        return true;
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var (key, value) in _headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        }
        return null;
    }

    /// <summary>Asks for bytes <paramref name="from"/> to <paramref name="to"/> (inclusive; open-ended when null) through the Range header.</summary>
    public bool SetRange(long from, long? to = null)
    {
        if (from < 0 || to < from)
        {
            PlatformLog.LogError($"WebRequest.SetRange: {from}..{to?.ToString() ?? ""} is not a byte range");
            return false;
        }
        return SetRequestHeader("Range", to.HasValue ? $"bytes={from}-{to.Value}" : $"bytes={from}-");
    }

    // ---- response headers ----

    /// <summary>A header of the answer, any letter case; repeated headers joined with ", ". Null when absent.</summary>
    public string? GetResponseHeader(string name) =>
        name != null && _responseHeaders != null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>A copy of the answer's headers (case-insensitive keys); empty while there is no answer.</summary>
    public Dictionary<string, string> GetResponseHeaders() =>
        _responseHeaders == null
            ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    // ---- sending ----

    /// <summary>Starts the transfer. A second call returns the first operation.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation != null)
        {
            PlatformLog.LogWarning($"WebRequest.SendWebRequest: '{url}' was already sent");
            return _operation;
        }
        var runtime = EngineRuntime.Current;
        _context = runtime.SyncContext;
        _operation = new WebRequestAsyncOperation(this);

        if (_disposed)
        {
            PlatformLog.LogError($"WebRequest.SendWebRequest: '{url}' was disposed");
            Finish(Result.ConnectionError, "Request disposed");
            return _operation;
        }
        if (!HttpTransport.TryParseUrl(url, out var uri, out var problem))
        {
            Finish(Result.ConnectionError, problem);
            return _operation;
        }
        var handler = _downloadHandler;
        if (!handler.TryAttach())
        {
            PlatformLog.LogError($"WebRequest.SendWebRequest: the download handler of '{url}' already served another request");
            Finish(Result.DataProcessingError, "Download handler already in use");
            return _operation;
        }

        var spec = new TransferSpec
        {
            Method = method,
            Uri = uri,
            Headers = _headers.ToArray(),
            Body = _body,
            ContentType = _contentType,
            TimeoutSeconds = _timeout,
        };
        _abort = new CancellationTokenSource();
        var token = _abort.Token;
        WorkerTask = Task.Run(() => RunAsync(spec, handler, runtime, token));
        return _operation;
    }

    /// <summary>The transfer's worker, for tests that must know when it ended.</summary>
    internal Task? WorkerTask { get; private set; }

    private async Task RunAsync(TransferSpec spec, DownloadHandler handler, EngineRuntime runtime, CancellationToken token)
    {
        var outcome = await HttpTransport.ExecuteAsync(spec, handler, OnProgress, token).ConfigureAwait(false);
        if (!outcome.BodyComplete) handler.Discard();
        if (runtime.IsShutDown)
        {
            // The engine that asked is gone; nobody is left to see the result.
            handler.Discard();
            return;
        }
        runtime.SyncContext.Post(_ => Apply(outcome, handler), null);
    }

    private void OnProgress(long received, long? expected)
    {
        Interlocked.Exchange(ref _liveReceived, received);
        Interlocked.Exchange(ref _liveExpected, expected ?? -1);
        // One refresh in the queue at a time, however fast the chunks come.
        if (Interlocked.Exchange(ref _progressQueued, 1) == 0) _context!.Post(_ => RefreshProgress(), null);
    }

    private void RefreshProgress()
    {
        Volatile.Write(ref _progressQueued, 0);
        if (_operation is null || _operation.isDone) return;
        downloadedBytes = Interlocked.Read(ref _liveReceived);
        var expected = Interlocked.Read(ref _liveExpected);
        downloadProgress = expected > 0 ? Math.Clamp((float)((double)downloadedBytes / expected), 0f, 1f) : 0f;
        _operation.SetProgress(downloadProgress);
    }

    /// <summary>Main thread: the whole outcome becomes visible at once.</summary>
    private void Apply(TransferOutcome outcome, DownloadHandler handler)
    {
        if (_operation!.isDone)
        {
            // Aborted while the transfer was still running.
            handler.Discard();
            return;
        }
        responseCode = outcome.StatusCode;
        _responseHeaders = outcome.Headers;
        downloadedBytes = outcome.Received;
        if (outcome.BodyComplete) downloadProgress = 1f;

        string? handlerError;
        try { handlerError = handler.Complete(outcome); }
        catch (Exception e)
        {
            handler.Discard();
            handlerError = e.Message;
        }
        var finalResult = outcome.Result;
        var finalError = outcome.Error;
        if (handlerError != null && finalResult == Result.Success)
        {
            finalResult = Result.DataProcessingError;
            finalError = handlerError;
        }
        Finish(finalResult, finalError, handlerError);
    }

    private void Finish(Result final, string? reason, string? handlerError = null)
    {
        result = final;
        error = final == Result.Success ? null : reason;
        _downloadHandler.MarkDone(handlerError);
        if (final != Result.Success && logErrors) PlatformLog.LogWarning($"[WebRequest] {method} {url} failed: {error}");
        _operation!.Finish();
    }

    /// <summary>Stops an unfinished request; it completes at once with ConnectionError "Request aborted".</summary>
    public void Abort()
    {
        if (_operation == null || _operation.isDone) return;
        if (!_context!.IsMainThread)
        {
            _context.Post(_ => Abort(), null);
            return;
        }
        _abort?.Cancel();
        Finish(Result.ConnectionError, "Request aborted");
    }

    /// <summary>Aborts the request when it has not finished.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    internal static string Printable(string? text) =>
        text == null ? "null" : text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
}
