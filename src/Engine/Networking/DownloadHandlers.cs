namespace Engine.Networking;

/// <summary>
/// Where a request's body goes. The worker thread feeds the body through the sink methods; the
/// public members change only on the main thread, when the request completes, so game code never
/// sees part of a body. Until then <see cref="data"/> is empty and <see cref="text"/> is "".
/// </summary>
/// <remarks>
/// A handler that turns the body into an engine object (texture today; an audio clip later) overrides
/// <see cref="Complete"/>, which runs on the main thread with the whole body, and returns an error
/// text when the body cannot be turned into that object.
/// </remarks>
public abstract class DownloadHandler : IBodySink
{
    private byte[] _data = Array.Empty<byte>();
    private string? _charset;
    private string? _text;
    private int _attached;

    /// <summary>The body bytes once the request completed with a whole body (also for HTTP error statuses).</summary>
    public virtual byte[] data => _data;

    /// <summary>The body as text: UTF-8, or the charset the Content-Type named.</summary>
    public virtual string text => _text ??= HttpTransport.DecodeText(_data, _charset);

    /// <summary>True once the request this handler belongs to completed.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the body could not be used, when it could not.</summary>
    public string? error { get; private set; }

    /// <summary>A handler serves one request.</summary>
    internal bool TryAttach() => Interlocked.Exchange(ref _attached, 1) == 0;

    // ---- worker thread ----

    void IBodySink.Begin(long statusCode, long? expectedLength) => Begin(statusCode, expectedLength);
    ValueTask IBodySink.WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token) => WriteAsync(chunk, token);
    ValueTask IBodySink.EndAsync(CancellationToken token) => EndAsync(token);

    private protected abstract void Begin(long statusCode, long? expectedLength);
    private protected abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token);
    private protected virtual ValueTask EndAsync(CancellationToken token) => ValueTask.CompletedTask;

    /// <summary>
    /// Drops whatever the worker gathered. Runs on the worker when the transfer failed or nobody will
    /// apply it, or on the main thread when the request ended before its transfer did.
    /// </summary>
    internal virtual void Discard() { }

    // ---- main thread ----

    /// <summary>Publishes the transfer's result; returns an error text when the body cannot be used.</summary>
    internal virtual string? Complete(TransferOutcome outcome) => null;

    private protected void Publish(byte[] bytes, string? charset)
    {
        _data = bytes;
        _charset = charset;
        _text = null;
    }

    internal void MarkDone(string? handlerError)
    {
        isDone = true;
        error = handlerError;
    }
}

/// <summary>Keeps the body in memory; the default of every request.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? _pending;

    private protected override void Begin(long statusCode, long? expectedLength)
    {
        var capacity = expectedLength is > 0 and <= 64 * 1024 * 1024 ? (int)expectedLength.Value : 0;
        _pending = new MemoryStream(capacity);
    }

    private protected override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        _pending!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override void Discard() => _pending = null;

    internal override string? Complete(TransferOutcome outcome)
    {
        if (outcome.BodyComplete && _pending != null) Publish(_pending.ToArray(), outcome.Charset);
        _pending = null;
        return null;
    }
}

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file next to the target, which replaces
/// the target only when the request succeeds; a failed, aborted or dropped download leaves the target
/// as it was and no partial file. An HTTP error answer (status 400 and above) is kept in memory
/// instead, so its text stays readable and the target is not touched.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private string? _tempPath;
    private FileStream? _file;
    private MemoryStream? _errorBody;

    public DownloadHandlerFile(string path)
    {
        this.path = path ?? string.Empty;
    }

    /// <summary>The target file.</summary>
    public string path { get; }

    private protected override void Begin(long statusCode, long? expectedLength)
    {
        if (statusCode >= 400)
        {
            _errorBody = new MemoryStream();
            return;
        }
        if (string.IsNullOrWhiteSpace(path)) throw new IOException("No target file given");
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _tempPath = full + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            _file = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
        }
        catch (Exception e)
        {
            _tempPath = null;
            throw new IOException($"Cannot write '{path}': {e.Message}", e);
        }
    }

    private protected override async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        if (_errorBody != null)
        {
            _errorBody.Write(chunk.Span);
            return;
        }
        try { await _file!.WriteAsync(chunk, token).ConfigureAwait(false); }
        catch (IOException e) { throw new IOException($"Cannot write '{path}': {e.Message}", e); }
    }

    private protected override async ValueTask EndAsync(CancellationToken token)
    {
        if (_file == null) return;
        try
        {
            await _file.FlushAsync(token).ConfigureAwait(false);
        }
        catch (IOException e) { throw new IOException($"Cannot write '{path}': {e.Message}", e); }
        finally
        {
            await _file.DisposeAsync().ConfigureAwait(false);
            _file = null;
        }
    }

    internal override void Discard()
    {
        _errorBody = null;
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
        DeleteTemp();
    }

    internal override string? Complete(TransferOutcome outcome)
    {
        if (_errorBody != null)
        {
            if (outcome.BodyComplete) Publish(_errorBody.ToArray(), outcome.Charset);
            _errorBody = null;
        }
        if (outcome.Result != WebRequest.Result.Success || _tempPath == null)
        {
            Discard();
            return null;
        }
        try
        {
            File.Move(_tempPath, Path.GetFullPath(path), overwrite: true);
            _tempPath = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            return $"Cannot write '{path}': {e.Message}";
        }
    }

    private void DeleteTemp()
    {
        var temp = _tempPath;
        _tempPath = null;
        if (temp == null) return;
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Decodes the body (PNG, JPEG, ...) into a new <see cref="Texture2D"/> on the main thread when the
/// request succeeds. A body that is not an image completes the request with DataProcessingError.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    public DownloadHandlerTexture(bool readable = true)
    {
        this.readable = readable;
    }

    /// <summary>Whether the texture keeps a CPU-readable copy of its pixels.</summary>
    public bool readable { get; }

    /// <summary>The decoded texture; null until the request succeeded, and after a decode failure.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The texture of a finished texture request; null for any other request.</summary>
    public static Texture2D? GetContent(WebRequest? request) => (request?.downloadHandler as DownloadHandlerTexture)?.texture;

    internal override string? Complete(TransferOutcome outcome)
    {
        base.Complete(outcome);
        if (outcome.Result != WebRequest.Result.Success) return null;
        var bytes = data;
        var decoded = new Texture2D(1, 1);
        if (!decoded.LoadImage(bytes, markNonReadable: !readable)) return $"Cannot decode {bytes.Length} bytes as an image";
        texture = decoded;
        return null;
    }
}

// Audio clips: a DownloadHandlerAudioClip belongs here once the engine has an AudioClip type. It
// derives from DownloadHandlerBuffer (or streams to a temp file for large clips) and overrides
// Complete to decode on the main thread, returning an error text for undecodable bodies.
