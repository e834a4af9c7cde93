using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Video.Tests;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 with byte ranges and fault paths:
/// <c>/files/NAME</c> serves a file, <c>/missing</c> answers 404, <c>/error</c> 500,
/// <c>/stall/BYTES/NAME</c> trickles that many body bytes and then nothing (the connection stays open),
/// <c>/drop/BYTES/NAME</c> trickles that many and closes the connection; asking for the rest gets no answer;
/// <c>/truncated/BYTES/NAME</c> trickles only the first BYTES of the file, served as if that were all of it.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly string _root;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public TestHttpServer(string root)
    {
        _root = root;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var path = Uri.UnescapeDataString(parts.Length > 1 ? parts[1] : "/");
                var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase));
                await Respond(stream, path, range?.Substring(6).Trim());
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
        }
    }

    private async Task Respond(NetworkStream stream, string path, string? range)
    {
        var segments = path.Trim('/').Split('/');
        string? file = null;
        long limit = long.MaxValue;
        var mode = segments[0];
        switch (mode)
        {
            case "files" when segments.Length == 2:
                file = segments[1];
                break;
            case "stall" or "drop" or "truncated" when segments.Length == 3 && long.TryParse(segments[1], out var n):
                limit = n;
                file = segments[2];
                break;
            case "error":
                await Status(stream, 500, "Internal Server Error");
                return;
        }
        var full = file is null ? null : Path.Combine(_root, Path.GetFileName(file));
        if (full is null || !File.Exists(full))
        {
            await Status(stream, 404, "Not Found");
            return;
        }

        var data = await File.ReadAllBytesAsync(full);
        // A truncated file is served as if it were whole: its headers promise only the bytes that exist.
        if (mode == "truncated") data = data.AsSpan(0, (int)Math.Min(limit, data.Length)).ToArray();
        long start = 0, end = data.Length - 1;
        var partial = false;
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var spec = range[6..].Split('-');
            if (long.TryParse(spec[0], out var s)) start = s;
            if (spec.Length > 1 && long.TryParse(spec[1], out var e)) end = Math.Min(e, data.Length - 1);
            partial = true;
        }
        if (start >= data.Length)
        {
            await Write(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{data.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }
        // Past the cut of a dropped stream the server is gone: the connection closes without an answer.
        if (mode == "drop" && start >= limit) return;
        if (mode == "truncated") limit = long.MaxValue;
        var length = end - start + 1;
        var header = new StringBuilder();
        header.Append(partial ? "HTTP/1.1 206 Partial Content\r\n" : "HTTP/1.1 200 OK\r\n");
        header.Append("Content-Type: video/mp4\r\nAccept-Ranges: bytes\r\n");
        if (partial) header.Append($"Content-Range: bytes {start}-{end}/{data.Length}\r\n");
        header.Append($"Content-Length: {length}\r\nConnection: close\r\n\r\n");
        await Write(stream, header.ToString());

        // The fault paths count body bytes from the start of the file, whatever range was asked for, and
        // trickle them at a few times the clips' bit rate so that playback is under way before the fault.
        var allowed = (int)Math.Clamp(limit - start, 0, length);
        if (mode == "files")
        {
            await stream.WriteAsync(data.AsMemory((int)start, allowed), _stop.Token);
        }
        else
        {
            for (var sent = 0; sent < allowed; sent += 1024)
            {
                await stream.WriteAsync(data.AsMemory((int)start + sent, Math.Min(1024, allowed - sent)), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await Task.Delay(40, _stop.Token);
            }
        }
        await stream.FlushAsync(_stop.Token);
        if (allowed == length) return;
        if (mode == "stall")
        {
            // Keeps the connection open without sending, until the server stops (bounded for safety).
            try { await Task.Delay(TimeSpan.FromSeconds(60), _stop.Token); }
            catch (OperationCanceledException) { }
        }
    }

    private static Task Status(NetworkStream stream, int code, string text) =>
        Write(stream, $"HTTP/1.1 {code} {text}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    private static async Task Write(NetworkStream stream, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var count = 0;
        while (count < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(count));
            if (read == 0) return null;
            count += read;
            var text = Encoding.ASCII.GetString(buffer, 0, count);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
