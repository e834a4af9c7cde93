/*
 * Runs a small HTTP server on the loopback address so that a test can decide what a configuration
 * client receives. The constructor starts the listener and a background accept loop, which hands
 * each request to its own task, so a held review answer does not delay the configuration answer. A
 * request is queued before it is routed by its raw path, so a test can already count one that is
 * still waiting at the gate. Dispose ends the loop and frees the waiting requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.ReviewMode;

/// <summary>
/// A loopback configuration server for one test: the review-mode API and the main-configuration
/// endpoint answer what the test sets; the review-mode answer can be held back until released.
/// </summary>
public sealed class ReviewModeTestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ManualResetEventSlim _reviewGate = new(initialState: true);
    private readonly CancellationTokenSource _stop = new();

    public ReviewModeTestServer()
    {
        Port = FreePort();
        Origin = "http://127.0.0.1:" + Port;
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Origin { get; }

    public (int Status, string Body) ReviewAnswer { get; set; } = (200, "{\"reviewMode\":false}");
    public (int Status, string Body) ConfigAnswer { get; set; } = (200, "{\"other\":1}");

    /// <summary>Raw request lines ("GET /path?query") in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public int CountRequests(string pathStart) => Requests.Count(r => r.StartsWith("GET " + pathStart, StringComparison.Ordinal));

    public void HoldReviewAnswer() => _reviewGate.Reset();
    public void ReleaseReviewAnswer() => _reviewGate.Set();

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Stopping or closing the listener makes the pending accept throw, so the loop can
                // end here; the token is tested only between requests.
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            var raw = context.Request.RawUrl ?? string.Empty;
            Requests.Enqueue(context.Request.HttpMethod + " " + raw);
            (int Status, string Body) answer;
            if (raw.StartsWith("/api/projects/", StringComparison.Ordinal))
            {
                // The answer is read after the wait, so a value set while the request is held is
                // the one sent. Cancelling the token makes the wait throw, and the response is
                // then aborted.
                _reviewGate.Wait(_stop.Token);
                answer = ReviewAnswer;
            }
            else if (raw.StartsWith("/config", StringComparison.Ordinal))
            {
                answer = ConfigAnswer;
            }
            else
            {
                answer = (404, string.Empty);
            }
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = answer.Body.StartsWith('<') ? "text/html" : "application/json";
            // The length counts encoded bytes, not characters, because the two differ for
            // non-ASCII bodies.
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    /// <summary>A loopback port nothing listens on once this returns.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to pick an unused port, which can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _reviewGate.Set();
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
