using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine.Networking;

/// <summary>What a transfer asks for; built on the caller's thread, read by the worker.</summary>
internal sealed class TransferSpec
{
    public required string Method { get; init; }
    public required Uri Uri { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    /// <summary>Whole seconds; 0 or less means no limit.</summary>
    public int TimeoutSeconds { get; init; }
    public bool ReadBody => !string.Equals(Method, "HEAD", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Receives the body on the worker thread.</summary>
internal interface IBodySink
{
    /// <summary>Called once the status is known, before the first chunk.</summary>
    void Begin(long statusCode, long? expectedLength);
    ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token);
    /// <summary>Called after the last chunk of a body that arrived whole.</summary>
    ValueTask EndAsync(CancellationToken token);
}

/// <summary>The final state of a transfer, applied to the request in one piece.</summary>
internal sealed class TransferOutcome
{
    public WebRequest.Result Result { get; set; } = WebRequest.Result.Success;
    public long StatusCode { get; set; }
    public string? Error { get; set; }
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public string? Charset { get; set; }
    public long Received { get; set; }
    public long? Expected { get; set; }
    public bool Aborted { get; set; }
    /// <summary>True when a body was read to its end (success or an HTTP error status).</summary>
    public bool BodyComplete { get; set; }

    public void Fail(WebRequest.Result result, string error)
    {
        Result = result;
        Error = error;
    }
}

/// <summary>Thrown around a sink failure so that it is not mistaken for a network failure.</summary>
internal sealed class SinkException(string message, Exception inner) : Exception(message, inner);

/// <summary>The one HTTP client of the engine and the transfer loop both request front ends share.</summary>
internal static class HttpTransport
{
    public const int MaxRedirects = 10;
    private const int ChunkSize = 64 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => SharedClient.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            // Recycled now and then so that DNS changes reach long sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };
        // Time limits are per request, set by the callers.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>An RFC 9110 token: no spaces, colons or line breaks.</summary>
    public static bool IsHeaderName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            if (char.IsAsciiLetterOrDigit(c)) continue;
            if ("!#$%&'*+-.^_`|~".IndexOf(c) < 0) return false;
        }
        return true;
    }

    /// <summary>Any text without CR, LF or NUL, which would end the header line early.</summary>
    public static bool IsHeaderValue(string? value) => value is not null && value.AsSpan().IndexOfAny('\r', '\n', '\0') < 0;

    /// <summary>http, https and file addresses; anything else gives the reason it cannot be sent.</summary>
    public static bool TryParseUrl(string? url, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "Malformed URL: empty address";
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            problem = $"Malformed URL '{url}'";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeFile)
        {
            problem = $"Unsupported URL scheme '{parsed.Scheme}'";
            return false;
        }
        if (parsed.IsFile && !url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // A bare path parses as a file URI on some systems; packaged files are read through file:// only.
            problem = $"Malformed URL '{url}': a local file needs the file:// prefix";
            return false;
        }
        uri = parsed;
        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// Runs the transfer to its end. Never throws: aborts, time-outs, network, file and sink failures
    /// all come back as the outcome.
    /// </summary>
    public static async Task<TransferOutcome> ExecuteAsync(TransferSpec spec, IBodySink sink, Action<long, long?>? progress, CancellationToken abort)
    {
        var outcome = new TransferOutcome();
        using var timeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        if (spec.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(spec.TimeoutSeconds));
        try
        {
            if (spec.Uri.IsFile) await ReadFileAsync(spec, sink, progress, outcome, linked.Token).ConfigureAwait(false);
            else await SendHttpAsync(spec, sink, progress, outcome, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome.Aborted = true;
            outcome.Fail(WebRequest.Result.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            outcome.Fail(WebRequest.Result.ConnectionError, "Request timeout");
        }
        catch (SinkException e)
        {
            outcome.Fail(WebRequest.Result.DataProcessingError, e.Message);
        }
        catch (HttpRequestException e)
        {
            outcome.Fail(WebRequest.Result.ConnectionError, Describe(e));
        }
        catch (OperationCanceledException)
        {
            // The handler's own connect limit.
            outcome.Fail(WebRequest.Result.ConnectionError, "Request timeout");
        }
        catch (Exception e)
        {
            // Socket and stream failures; nothing may leave a request unfinished.
            outcome.Fail(WebRequest.Result.ConnectionError, Describe(e));
        }
        if (outcome.Result != WebRequest.Result.Success && outcome.Result != WebRequest.Result.ProtocolError) outcome.BodyComplete = false;
        return outcome;
    }

    private static async Task SendHttpAsync(TransferSpec spec, IBodySink sink, Action<long, long?>? progress, TransferOutcome outcome, CancellationToken token)
    {
        using var request = new HttpRequestMessage(new HttpMethod(spec.Method), spec.Uri);
        if (spec.Body != null)
        {
            request.Content = new ByteArrayContent(spec.Body);
            if (!string.IsNullOrEmpty(spec.ContentType)) request.Content.Headers.TryAddWithoutValidation("Content-Type", spec.ContentType);
        }
        foreach (var (name, value) in spec.Headers)
        {
            request.Headers.Remove(name);
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) only exist with a body; the client computes Content-Length itself.
            if (request.Content == null || string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        outcome.StatusCode = code;
        CopyHeaders(response.Headers, outcome.Headers);
        CopyHeaders(response.Content.Headers, outcome.Headers);
        outcome.Charset = response.Content.Headers.ContentType?.CharSet;
        outcome.Expected = response.Content.Headers.ContentLength;

        if (spec.ReadBody)
        {
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                await PumpAsync(stream, code, outcome, sink, progress, token).ConfigureAwait(false);
            }
        }
        else
        {
            StartSink(sink, code, outcome.Expected);
            await EndSinkAsync(sink, token).ConfigureAwait(false);
        }
        outcome.BodyComplete = true;

        if (code >= 400)
        {
            outcome.Fail(WebRequest.Result.ProtocolError, StatusLine(response));
        }
        else if (code is >= 300 and < 400 && response.Headers.Location != null)
        {
            // The handler hands a redirect back when it ran out of hops (or would downgrade https to http).
            outcome.Fail(WebRequest.Result.ConnectionError, "Redirect limit exceeded");
        }
    }

    private static async Task ReadFileAsync(TransferSpec spec, IBodySink sink, Action<long, long?>? progress, TransferOutcome outcome, CancellationToken token)
    {
        var path = spec.Uri.LocalPath;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            outcome.Fail(WebRequest.Result.ConnectionError, $"Cannot read file '{path}': file not found");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            outcome.Fail(WebRequest.Result.ConnectionError, $"Cannot read file '{path}': {e.Message}");
            return;
        }
        await using (stream.ConfigureAwait(false))
        {
            outcome.StatusCode = 200;
            outcome.Expected = stream.Length;
            if (spec.ReadBody)
            {
                try
                {
                    await PumpAsync(stream, 200, outcome, sink, progress, token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    outcome.StatusCode = 0;
                    outcome.Fail(WebRequest.Result.ConnectionError, $"Cannot read file '{path}': {e.Message}");
                    return;
                }
            }
            else
            {
                StartSink(sink, 200, outcome.Expected);
                await EndSinkAsync(sink, token).ConfigureAwait(false);
            }
            outcome.BodyComplete = true;
        }
    }

    private static async Task PumpAsync(Stream source, long code, TransferOutcome outcome, IBodySink sink, Action<long, long?>? progress, CancellationToken token)
    {
        StartSink(sink, code, outcome.Expected);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                var read = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                if (read == 0) break;
                try { await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false); }
                catch (Exception e) when (e is not OperationCanceledException) { throw new SinkException(e.Message, e); }
                outcome.Received += read;
                progress?.Invoke(outcome.Received, outcome.Expected);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        await EndSinkAsync(sink, token).ConfigureAwait(false);
    }

    private static async Task EndSinkAsync(IBodySink sink, CancellationToken token)
    {
        try { await sink.EndAsync(token).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException) { throw new SinkException(e.Message, e); }
    }

    private static void StartSink(IBodySink sink, long code, long? expected)
    {
        try { sink.Begin(code, expected); }
        catch (Exception e) { throw new SinkException(e.Message, e); }
    }

    private static void CopyHeaders(HttpHeaders from, Dictionary<string, string> into)
    {
        foreach (var (name, values) in from.NonValidated) into[name] = string.Join(", ", values);
    }

    /// <summary>"HTTP/1.1 404 Not Found", as a server would write its status line.</summary>
    private static string StatusLine(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? DefaultReason(response.StatusCode) : response.ReasonPhrase.Trim();
        var text = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code}";
        return reason.Length == 0 ? text : text + " " + reason;
    }

    private static string DefaultReason(HttpStatusCode code)
    {
        var name = code.ToString();
        if (name.Length == 0 || char.IsDigit(name[0])) return string.Empty;
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>A short, clear reason for a network failure, with the socket's own words when there are some.</summary>
    public static string Describe(Exception e)
    {
        var socket = Find<SocketException>(e);
        var detail = socket?.Message;
        string head = e is HttpRequestException http
            ? http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "SSL connection error",
                HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
                HttpRequestError.ProxyTunnelError => "Proxy tunnel failed",
                HttpRequestError.InvalidResponse => "Invalid response from server",
                HttpRequestError.ConfigurationLimitExceeded => "Response exceeds a client limit",
                _ => http.InnerException?.Message ?? http.Message,
            }
            : e is IOException && socket == null
                ? "Connection closed before the response was complete"
                : e.Message;
        if (string.IsNullOrWhiteSpace(detail) || head.Contains(detail, StringComparison.Ordinal)) return head;
        return $"{head} ({detail})";
    }

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is T found) return found;
        }
        return null;
    }

    /// <summary>UTF-8 unless the Content-Type named another known charset; a byte-order mark is skipped.</summary>
    public static string DecodeText(byte[] data, string? charset)
    {
        if (data.Length == 0) return string.Empty;
        var encoding = ResolveEncoding(charset);
        var preamble = encoding.Preamble;
        var start = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, start, data.Length - start);
    }

    private static Encoding ResolveEncoding(string? charset)
    {
        var name = charset?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(name)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(name); }
        catch (ArgumentException) { }
        // Legacy code pages (GBK, Shift_JIS, ...) without registering a process-wide provider.
        return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.UTF8;
    }
}
