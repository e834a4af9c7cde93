/*
 * Writes a summary log line for a request once the rest of the pipeline has finished with it.
 * InvokeAsync swaps the response body feature for one over a CountingStream, runs the next
 * middleware, then restores the feature and passes the byte count to Log. DevServerHost registers
 * it outside FaultMiddleware, so the count covers what a fault let through, not what the service
 * tried to write. Exceptions that must end the connection are logged and rethrown; the others are
 * absorbed here and reach the common log call at the end.
 */
using DevServer.Faults;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>One line per request: method, path, status, body bytes actually sent.</summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILoggerFactory loggerFactory)
{
    private readonly ILogger _log = loggerFactory.CreateLogger("DevServer.Requests");

    public async Task InvokeAsync(HttpContext context)
    {
        var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var counter = new CountingStream(prior.Stream);
        // Writes reach the counter only through this feature, so it must be in place before next
        // runs. The prior feature is handed over too, because it still has to start and complete
        // the real response.
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(counter, prior));
        var outcome = "";
        try
        {
            await next(context);
        }
        catch (FaultMiddleware.ConnectionCutException)
        {
            // Rethrown on purpose: Kestrel closes the connection with the body unfinished.
            Log(context, counter.Written, " (cut by fault)");
            throw;
        }
        catch (Exception ex) when (context.RequestAborted.IsCancellationRequested && ex is OperationCanceledException or IOException)
        {
            // The client went away mid-response (players do this on every seek); nothing to report to anyone.
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "{Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            if (context.Response.HasStarted)
            {
                // Too late for a 500: let Kestrel close the connection rather than finish a broken body.
                Log(context, counter.Written, " (failed)");
                throw;
            }
            // No headers have gone out yet, so the status can still change; the request then falls
            // through to the summary line below.
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        finally
        {
            // Runs on the rethrow paths as well, so the server gets its own feature back however
            // the request ends.
            context.Features.Set(prior);
        }

        // Tested first because a short body is expected once the client has gone. Otherwise a
        // declared length of 500 with 200 bytes written logs "(Content-Length said 500)"; HEAD and
        // 304 replies are exempt, as they may declare a length without sending a body.
        if (context.RequestAborted.IsCancellationRequested)
            outcome = " (client left)";
        else if (context.Response.ContentLength is { } declared && declared != counter.Written
                 && !HttpMethods.IsHead(context.Request.Method) && context.Response.StatusCode != StatusCodes.Status304NotModified)
            outcome = $" (Content-Length said {declared})"; // Kestrel's own report of this is muted, see DevServerHost
        Log(context, counter.Written, outcome);
    }

    private void Log(HttpContext context, long bytes, string outcome)
    {
        // The target as sent: the decoded, dot-folded Request.Path would show "/../x" as "/x".
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        // Only the part before the query is logged: "/config?project=P" becomes "/config".
        var query = target.IndexOf('?');
        if (query >= 0)
            target = target[..query];
        _log.LogInformation("{Method} {Path} {Status} {Bytes} B{Outcome}",
            context.Request.Method, target, context.Response.StatusCode, bytes, outcome);
    }

    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Written { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Added after the inner write returns, so a write that throws is not counted.
            Written += count;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Written += buffer.Length;
        }

        /// <summary>
        /// Forwards to the memory overload, which does the counting, so the bytes are added once.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
