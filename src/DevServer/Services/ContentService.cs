/*
 * Serves files under a content root to GET and HEAD requests, whole or as one byte range. Map
 * builds one resolver and one logger at startup, and its route handler passes both to Serve for
 * each request. Serve resolves the raw target, opens the file, sets the status and headers, then
 * hands the chosen span to Copy. Status and headers must be complete before Copy runs, because the
 * first body write can send them.
 */
using System.Globalization;
using DevServer.Content;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace DevServer.Services;

/// <summary>
/// The content network: GET and HEAD of files under the content root, with single byte ranges.
/// Which file a path names is <see cref="ContentPathResolver"/>'s rule (root, then Resources/, then StreamingAssets/).
/// </summary>
internal static class ContentService
{
    private const int ChunkSize = 64 * 1024;

    public static void Map(WebApplication app, string contentRoot, string prefix)
    {
        // Leaves one leading slash and no trailing one: " /cdn/ " becomes "/cdn", and an empty
        // prefix becomes "/". The pattern below drops that lone "/" so the route is "/{**path}",
        // not "//{**path}".
        prefix = "/" + prefix.Trim().Trim('/');
        var pattern = (prefix == "/" ? "" : prefix) + "/{**path}";
        var resolver = new ContentPathResolver(contentRoot, prefix);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DevServer.Content");

        app.MapMethods(pattern, [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => Serve(context, resolver, log));
    }

    private static async Task Serve(HttpContext context, ContentPathResolver resolver, ILogger log)
    {
        // The raw target, not Request.Path: the server has already decoded it and folded "/../", which would
        // turn a traversal attempt into an innocent-looking path instead of a refusal worth a log line.
        var raw = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        var found = resolver.Resolve(raw);
        // Only a refusal is logged; the client gets the same 404 as for a missing file.
        if (found.Status == ResolveStatus.Refused)
            log.LogWarning("refused {Method} {Target}: {Reason}", context.Request.Method, raw, found.Reason);
        if (found.Status != ResolveStatus.Found)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        FileStream file;
        try
        {
            // The sharing flags let other processes write, rename or delete the file during a
            // download. A buffer size of 1 turns off FileStream's own buffering, since Copy reads
            // in large chunks.
            file = new FileStream(found.FullPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("cannot open {Path}: {Error}", found.FullPath, ex.Message);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using (file)
        {
            // Read once, so the ETag, range and Content-Length agree; bytes appended later are not
            // sent.
            var length = file.Length;
            var response = context.Response;
            var headers = response.GetTypedHeaders();
            var modified = File.GetLastWriteTimeUtc(found.FullPath!);
            response.Headers.AcceptRanges = "bytes";
            // HTTP dates carry whole seconds, so the fraction is cut. The ETag keeps the full
            // ticks and can tell apart two writes within one second.
            headers.LastModified = new DateTimeOffset(modified.Ticks - modified.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            headers.ETag = new EntityTagHeaderValue($"\"{length:x}-{modified.Ticks:x}\"");

            var range = ByteRange.Parse(context.Request.Headers.Range, length);
            switch (range.Kind)
            {
                case RangeKind.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{length.ToString(CultureInfo.InvariantCulture)}";
                    response.ContentLength = 0;
                    return;
                case RangeKind.Partial:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.First}-{range.Last}/{length}");
                    break;
                default:
                    response.StatusCode = StatusCodes.Status200OK;
                    range = new ByteRange(RangeKind.Whole, 0, length - 1);
                    break;
            }

            response.ContentType = ContentTypes.For(found.FullPath!);
            response.ContentLength = range.Length;
            // HEAD keeps the headers a GET would get, including Content-Length, but sends no body.
            if (HttpMethods.IsHead(context.Request.Method) || range.Length == 0)
                return;

            file.Seek(range.First, SeekOrigin.Begin);
            await Copy(file, response.Body, range.Length, context.RequestAborted);
        }
    }

    private static async Task Copy(FileStream from, Stream to, long count, CancellationToken cancellationToken)
    {
        // Min runs on longs before the cast, so a count above int.MaxValue cannot overflow. With
        // 150000 bytes, full reads take 65536, 65536 and 18928.
        var buffer = new byte[(int)Math.Min(ChunkSize, count)];
        while (count > 0)
        {
            var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancellationToken);
            if (read == 0)
                break; // the file shrank while being sent; the short body ends the response
            await to.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
            count -= read;
        }
    }
}
