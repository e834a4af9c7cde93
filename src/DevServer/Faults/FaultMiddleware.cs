using System.Text;
using DevServer.Services;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer.Faults;

/// <summary>Applies the switchboard's fault, if any, to each request before the services see it.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, ILoggerFactory loggerFactory, FaultSwitchboard faults)
{
    private const string HtmlErrorPage =
        "<!DOCTYPE html>\n<html><head><title>502 Bad Gateway</title></head>\n" +
        "<body><h1>Bad Gateway</h1><p>The upstream server did not answer. Please try again later.</p></body></html>\n";

    // Stops inside a string value of a nested object: no parser accepts it, and it looks like a real reply.
    private const string TruncatedJson = "{\"code\":0,\"message\":\"ok\",\"data\":{\"items\":[{\"id\":1,\"name\":\"chap";

    private const string PlainText = "text/plain; charset=utf-8";
    private const string Json = "application/json; charset=utf-8";

    // Faults that answer at once with a fixed reply instead of the service's.
    private static readonly Dictionary<FaultMode, (string Description, int Status, string ContentType, string Body)> CannedAnswers = new()
    {
        [FaultMode.NotFound] = ("404", StatusCodes.Status404NotFound, PlainText, "Not Found\n"),
        [FaultMode.HtmlErrorPage200] = ("200 with an HTML error page", StatusCodes.Status200OK, "text/html; charset=utf-8", HtmlErrorPage),
        [FaultMode.ServerError] = ("500", StatusCodes.Status500InternalServerError, PlainText, "Internal Server Error\n"),
        [FaultMode.InvalidJson] = ("200 with truncated JSON", StatusCodes.Status200OK, Json, TruncatedJson),
        [FaultMode.EmptyJsonObject] = ("200 with {}", StatusCodes.Status200OK, Json, "{}"),
    };

    private readonly ILogger _log = loggerFactory.CreateLogger("DevServer.Faults");

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // The switchboard itself stays reachable whatever is switched on.
        var rule = path.StartsWith(FaultsService.Route, StringComparison.Ordinal) ? null : faults.Match(path);
        if (rule is null)
        {
            await next(context);
            return;
        }

        if (CannedAnswers.TryGetValue(rule.Mode, out var canned))
        {
            Fired(context, rule, canned.Description);
            await Answer(context, canned.Status, canned.ContentType, canned.Body);
            return;
        }

        switch (rule.Mode)
        {
            case FaultMode.SlowFirstByte:
                Fired(context, rule, $"holding the response for {(long)rule.Delay.TotalMilliseconds} ms");
                try
                {
                    await Task.Delay(rule.Delay, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return; // the client gave up first
                }
                await next(context);
                break;
            case FaultMode.StallMidStream:
            case FaultMode.DropConnection:
                await CutOff(context, rule);
                break;
            case FaultMode.HeadNotAllowed:
                if (!HttpMethods.IsHead(context.Request.Method))
                {
                    await next(context);
                    break;
                }
                Fired(context, rule, "405 to HEAD, GET served as usual");
                context.Response.Headers.Allow = "GET";
                await Answer(context, StatusCodes.Status405MethodNotAllowed, PlainText, "Method Not Allowed\n");
                break;
        }
    }

    private async Task CutOff(HttpContext context, FaultRule rule)
    {
        var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var cutoff = new CutoffStream(prior.Stream, rule.AfterBytes, () => Cut(context, rule));
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(cutoff, prior));
        try
        {
            try
            {
                await next(context);
            }
            catch (Exception ex) when (!cutoff.HasCut && context.RequestAborted.IsCancellationRequested && ex is OperationCanceledException or IOException)
            {
                return; // the client left before the cut point
            }
            // A body no longer than afterBytes (or a service that swallowed the cut): cut at its end.
            if (!cutoff.HasCut)
                await cutoff.CutNowAsync();
            throw new ConnectionCutException();
        }
        finally
        {
            context.Features.Set(prior);
        }
    }

    private async Task Cut(HttpContext context, FaultRule rule)
    {
        if (rule.Mode == FaultMode.DropConnection)
        {
            Fired(context, rule, $"closing the connection after {rule.AfterBytes} body bytes");
            return;
        }

        Fired(context, rule, $"stalling after {rule.AfterBytes} body bytes for up to {(long)rule.Delay.TotalMilliseconds} ms");
        try
        {
            await Task.Delay(rule.Delay, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Fired(HttpContext context, FaultRule rule, string what) =>
        _log.LogInformation("fault {Mode} on {Method} {Path} (rule {Prefix}): {What}",
            rule.Mode, context.Request.Method, context.Request.Path.Value, rule.PathPrefix, what);

    private static async Task Answer(HttpContext context, int status, string contentType, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>
    /// Ends a stalled or dropped response by escaping to Kestrel. An error after the response has started
    /// makes Kestrel close the connection once what was written has gone out, without completing the body
    /// (no final chunk, fewer bytes than Content-Length). <see cref="HttpContext.Abort"/> would be abrupter
    /// but discards output still queued for the socket, so the client could get fewer than afterBytes.
    /// </summary>
    internal sealed class ConnectionCutException() : Exception("Response cut off by a fault.");

    /// <summary>Lets <c>limit</c> body bytes through, flushes them with the headers, then runs the cut and fails every write from there on.</summary>
    private sealed class CutoffStream(Stream inner, long limit, Func<Task> cut) : Stream
    {
        private long _written;

        public bool HasCut { get; private set; }

        public async Task CutNowAsync()
        {
            HasCut = true;
            await inner.FlushAsync();
            await cut();
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (HasCut)
                throw new ConnectionCutException();
            var room = limit - _written;
            if (buffer.Length <= room)
            {
                await inner.WriteAsync(buffer, cancellationToken);
                _written += buffer.Length;
                // Cut the moment the limit is reached, not on the next write: a service may pause between writes.
                if (_written == limit && limit > 0)
                    await CutAndThrow();
                return;
            }
            if (room > 0)
                await inner.WriteAsync(buffer[..(int)room], cancellationToken);
            _written = limit;
            await CutAndThrow();
        }

        private async Task CutAndThrow()
        {
            await CutNowAsync();
            throw new ConnectionCutException();
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => HasCut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
