/*
 * Gives the HTTP tests a real server and a way to watch requests from a routine. The
 * LocalHttpServer constructor starts listening and leaves AcceptLoop running in the background;
 * each request gets its own task, which goes through ServeSafely to Serve, where the path picks
 * the reply and Send usually writes it. Dispose cancels the shared token and stops the listener,
 * which ends the delays and the loop. RequestRunner sends a WebRequest from a coroutine and
 * records when, where and how often its completion handler ran.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests.Networking;

/// <summary>An HTTP server on a free loopback port that answers canned replies by path.</summary>
public sealed class LocalHttpServer : IDisposable
{
    public const string Latin1Text = "Café crème";
    public const string JsonText = "{\"名\":\"值\"}";
    public const string MissingJson = "{\"error\":\"missing\"}";

    /// <summary>A body large enough to arrive in several chunks.</summary>
    public static readonly byte[] Pattern = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 + i / 256)).ToArray();

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _png;

    public LocalHttpServer()
    {
        var image = new Texture2D(2, 1);
        image.SetPixel(0, 0, new Color(1, 0, 0, 1));
        image.SetPixel(1, 0, new Color(0, 0, 1, 1));
        // The image is encoded before the listener starts, so no serving task can find the field
        // unset.
        _png = image.EncodeToPNG();

        BaseUrl = $"http://127.0.0.1:{FreePort()}/";
        // HttpListener accepts only prefixes that end in a slash, which BaseUrl does.
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // The task is not awaited, since the loop lasts as long as the server. The listener is
        // already started, so requests may come as soon as the constructor returns.
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// BaseUrl already ends in a slash, so a leading one is dropped: "text" and "/text" give the
    /// same address.
    /// </summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>A loopback port nobody listens on (at the moment it was asked for).</summary>
    public static int FreePort()
    {
        // Port 0 lets the operating system choose a free port, which is then read from the bound
        // endpoint.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The probe is closed so that the caller can listen on the port or, for a refusal test,
        // find nothing there.
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // The wait takes no token; stopping the listener makes it throw, and that is the
            // normal way out of the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow route does not hold up other requests.
            _ = Task.Run(() => ServeSafely(context));
        }
    }

    private async Task ServeSafely(HttpListenerContext context)
    {
        try { await Serve(context.Request, context.Response); }
        catch (Exception)
        {
            // A failed reply is cut off so that the client does not wait for the rest. This also
            // happens when Dispose cancels a delay. Abort may itself throw if the connection is
            // gone, and nothing is left to do then.
            try { context.Response.Abort(); }
            catch (Exception) { }
        }
    }

    private async Task Serve(HttpListenerRequest request, HttpListenerResponse response)
    {
        switch (request.Url!.AbsolutePath)
        {
            case "/text":
                Send(response, request, 200, "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes(Latin1Text));
                break;
            case "/json":
                // A byte-order mark and no charset: UTF-8 is assumed and the mark skipped.
                Send(response, request, 200, "application/json", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(JsonText)]);
                break;
            case "/bytes":
                // Byte i is i * 7 + i / 256, cut to eight bits. The second term shifts each block
                // of 256: byte 0 is 0 but byte 256 is 1, so a lost or swapped block shows up.
                Send(response, request, 200, "application/octet-stream", Pattern);
                break;
            case "/headers":
                // Echoes X-Test and lists every header received, one per line.
                response.AddHeader("X-Echo", request.Headers["X-Test"] ?? "");
                var lines = string.Join("\n", request.Headers.AllKeys.Select(k => $"{k}: {request.Headers[k]}"));
                Send(response, request, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(lines));
                break;
            case "/echo":
                // The body comes back as the reply, and the method and content type as headers, so
                // one answer shows all that arrived.
                using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
                {
                    var body = await reader.ReadToEndAsync();
                    response.AddHeader("X-Method", request.HttpMethod);
                    response.AddHeader("X-Content-Type", request.ContentType ?? "");
                    Send(response, request, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(body));
                }
                break;
            case "/missing":
                Send(response, request, 404, "application/json", Encoding.UTF8.GetBytes(MissingJson));
                break;
            case "/fail":
                Send(response, request, 500, "text/plain", Encoding.UTF8.GetBytes("boom"));
                break;
            case "/slow":
                // The token ends the wait when the server is disposed, so no request lingers for
                // the full three seconds.
                await Task.Delay(TimeSpan.FromSeconds(3), _stop.Token);
                Send(response, request, 200, "text/plain", Encoding.UTF8.GetBytes("late"));
                break;
            case "/delay":
                await Task.Delay(TimeSpan.FromMilliseconds(200), _stop.Token);
                Send(response, request, 200, "application/octet-stream", Pattern);
                break;
            case "/redirect":
                response.StatusCode = 302;
                // The location has no host, so the client must resolve it against the address it
                // asked for.
                response.AddHeader("Location", "/text");
                response.Close();
                break;
            case "/loop":
                response.StatusCode = 302;
                // The route points to itself, so the redirects end only when the client gives up.
                response.AddHeader("Location", "/loop");
                response.Close();
                break;
            case "/range":
                ServeRange(request, response);
                break;
            case "/drop":
                // Promises the whole pattern, sends a part, then cuts the connection.
                response.StatusCode = 200;
                response.ContentType = "application/octet-stream";
                response.ContentLength64 = Pattern.Length;
                await response.OutputStream.WriteAsync(Pattern.AsMemory(0, 10_000));
                // Flushing pushes the first 10,000 of the 200,000 bytes out before the connection
                // is cut.
                await response.OutputStream.FlushAsync();
                response.Abort();
                break;
            case "/image":
                Send(response, request, 200, "image/png", _png);
                break;
            case "/notimage":
                // Status and content type look right, so the failure can only appear when the body
                // is decoded.
                Send(response, request, 200, "image/png", Encoding.UTF8.GetBytes("not an image"));
                break;
            default:
                Send(response, request, 404, "text/plain", Encoding.UTF8.GetBytes("no route"));
                break;
        }
    }

    /// <summary>
    /// Answers "bytes=from-to" and the open form "bytes=from-". For "bytes=199990-" the end becomes
    /// 199999, the header reads "bytes 199990-199999/200000" and 10 bytes are sent.
    /// </summary>
    private static void ServeRange(HttpListenerRequest request, HttpListenerResponse response)
    {
        var range = request.Headers["Range"];
        // Without such a header the whole pattern goes out with status 200, so the client can tell
        // it from a partial reply with 206.
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            Send(response, request, 200, "application/octet-stream", Pattern);
            return;
        }
        var parts = range["bytes=".Length..].Split('-');
        var from = long.Parse(parts[0]);
        // The end is inclusive and capped at the last index, so a range may ask for more than
        // there is.
        var to = parts[1].Length == 0 ? Pattern.Length - 1 : Math.Min(long.Parse(parts[1]), Pattern.Length - 1);
        response.AddHeader("Content-Range", $"bytes {from}-{to}/{Pattern.Length}");
        // Both ends are included, hence the + 1 in the length.
        Send(response, request, 206, "application/octet-stream", Pattern.AsSpan((int)from, (int)(to - from + 1)).ToArray());
    }

    private static void Send(HttpListenerResponse response, HttpListenerRequest request, int status, string contentType, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        // Status, type and length have to be set before the first write, because that sends the
        // headers.
        response.ContentLength64 = body.Length;
        // A HEAD reply keeps the length of the body it stands for but carries no body.
        if (request.HttpMethod != "HEAD") response.OutputStream.Write(body);
        response.Close();
    }

    public void Dispose()
    {
        // Cancelling comes first, so that delayed routes end and the accept loop finds the flag
        // set.
        _stop.Cancel();
        // Stopping the listener breaks the pending wait in AcceptLoop.
        try { _listener.Stop(); }
        catch (ObjectDisposedException) { }
        _listener.Close();
        _stop.Dispose();
    }
}

/// <summary>Sends a request from a routine and notes what the routine and the completion saw.</summary>
public sealed class RequestRunner : Behaviour
{
    /// <summary>
    /// Set only once the routine has resumed after its yield, separately from the completion
    /// handler's own notes.
    /// </summary>
    public bool Finished { get; private set; }
    public bool CompletedOnMainThread { get; private set; }
    public int CompletedThreadId { get; private set; }
    /// <summary>
    /// Counts the calls, so that a handler run twice does not pass for one.
    /// </summary>
    public int CompletedCalls { get; private set; }
    /// <summary>Body length the completion handler could already read.</summary>
    public int BytesAtCompletion { get; private set; } = -1;
    /// <summary>
    /// Null until the routine has sent the request.
    /// </summary>
    public WebRequestAsyncOperation? Operation { get; private set; }

    public void Send(WebRequest request) => StartCoroutine(Routine(request));

    private IEnumerator Routine(WebRequest request)
    {
        Operation = request.SendWebRequest();
        // The handler is attached before the yield, so its notes are taken apart from the
        // routine's own resumption.
        Operation.completed += _ =>
        {
            CompletedCalls++;
            CompletedOnMainThread = MainThread.IsMainThread;
            CompletedThreadId = Environment.CurrentManagedThreadId;
            // The length is taken inside the handler, to show that the body is ready by then. The
            // starting value of -1 tells "never ran" from an empty body, which gives 0.
            BytesAtCompletion = request.downloadHandler.data.Length;
        };
        yield return Operation;
        Finished = true;
    }
}
