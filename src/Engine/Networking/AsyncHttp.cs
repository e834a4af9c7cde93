namespace Engine.Networking;

/// <summary>
/// The answer of an <see cref="AsyncHttp"/> call. HTTP and network failures arrive here rather than as
/// exceptions: <see cref="Result"/> says which kind, <see cref="Error"/> says why.
/// </summary>
public sealed record HttpResult
{
    private string? _text;

    public WebRequest.Result Result { get; init; }

    /// <summary>HTTP status of the final answer; 0 when no answer came.</summary>
    public long StatusCode { get; init; }

    /// <summary>The body; also for error statuses. Empty when no whole body arrived.</summary>
    public byte[] Bytes { get; init; } = Array.Empty<byte>();

    /// <summary>Answer headers, case-insensitive keys, repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Null on success; e.g. "HTTP/1.1 404 Not Found", "Request timeout" or the socket's error.</summary>
    public string? Error { get; init; }

    internal string? Charset { get; init; }

    public bool IsSuccess => Result == WebRequest.Result.Success;

    /// <summary>The body as text: UTF-8, or the charset the Content-Type named.</summary>
    public string Text => _text ??= HttpTransport.DecodeText(Bytes, Charset);

    public string? GetHeader(string name) => name != null && Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>
/// HTTP(S) calls for async code, on the engine's shared client. Nothing here needs the main thread:
/// an await resumes wherever the caller's context says. Cancelling the token throws
/// <see cref="OperationCanceledException"/>; everything else is reported in the <see cref="HttpResult"/>.
/// </summary>
public static class AsyncHttp
{
    public static Task<HttpResult> GetStringAsync(string url, IReadOnlyDictionary<string, string>? headers = null, int timeoutSeconds = 0, CancellationToken cancellationToken = default) =>
        SendAsync("GET", url, null, null, headers, timeoutSeconds, cancellationToken);

    public static Task<HttpResult> GetBytesAsync(string url, IReadOnlyDictionary<string, string>? headers = null, int timeoutSeconds = 0, CancellationToken cancellationToken = default) =>
        SendAsync("GET", url, null, null, headers, timeoutSeconds, cancellationToken);

    /// <summary>POST of <paramref name="json"/> as UTF-8 with Content-Type application/json (a header given overrides it).</summary>
    public static Task<HttpResult> PostJsonAsync(string url, string? json, IReadOnlyDictionary<string, string>? headers = null, int timeoutSeconds = 0, CancellationToken cancellationToken = default) =>
        SendAsync("POST", url, System.Text.Encoding.UTF8.GetBytes(json ?? string.Empty), "application/json", headers, timeoutSeconds, cancellationToken);

    private static async Task<HttpResult> SendAsync(string method, string url, byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers, int timeoutSeconds, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (!HttpTransport.TryParseUrl(url, out var uri, out var problem) || uri.IsFile)
        {
            return new HttpResult
            {
                Result = WebRequest.Result.ConnectionError,
                Error = problem.Length > 0 ? problem : "Unsupported URL scheme 'file'",
            };
        }

        var list = new List<KeyValuePair<string, string>>();
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                if (HttpTransport.IsHeaderName(name) && HttpTransport.IsHeaderValue(value)) list.Add(new KeyValuePair<string, string>(name, value));
                else PlatformLog.LogError($"AsyncHttp: refused header '{WebRequest.Printable(name)}' for {url} (bad name, or line breaks in it or its value)");
            }
        }

        var spec = new TransferSpec
        {
            Method = method,
            Uri = uri,
            Headers = list,
            Body = body,
            ContentType = contentType,
            TimeoutSeconds = Math.Max(0, timeoutSeconds),
        };
        var sink = new MemorySink();
        var outcome = await HttpTransport.ExecuteAsync(spec, sink, null, cancellationToken).ConfigureAwait(false);
        if (outcome.Aborted) throw new OperationCanceledException(cancellationToken);
        return new HttpResult
        {
            Result = outcome.Result,
            StatusCode = outcome.StatusCode,
            Bytes = outcome.BodyComplete ? sink.ToArray() : Array.Empty<byte>(),
            Headers = outcome.Headers,
            Error = outcome.Result == WebRequest.Result.Success ? null : outcome.Error,
            Charset = outcome.Charset,
        };
    }

    private sealed class MemorySink : IBodySink
    {
        private MemoryStream? _body;

        public void Begin(long statusCode, long? expectedLength) => _body = new MemoryStream();

        public ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
        {
            _body!.Write(chunk.Span);
            return ValueTask.CompletedTask;
        }

        public ValueTask EndAsync(CancellationToken token) => ValueTask.CompletedTask;

        public byte[] ToArray() => _body?.ToArray() ?? Array.Empty<byte>();
    }
}
