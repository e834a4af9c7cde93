using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace DevServer.Tests;

/// <summary>
/// A dev server on a free port over a throwaway content root:
/// <code>
/// tmp/secret.txt                      outside the root: must never be served
/// tmp/root/a.txt, b.txt, data.json, bytes100.bin (bytes 0..99), empty.txt, big.bin (200,000 bytes)
/// tmp/root/media/type.EXT             one file per known extension
/// tmp/root/dup.txt, Resources/..., StreamingAssets/...   the fallback folders
/// tmp/root/link-in.txt -> a.txt; link-out.txt -> ../secret.txt; dir-out -> tmp
/// </code>
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Secret = "TOP SECRET outside the content root";
    public const int BigLength = 200_000;

    public static readonly string[] MediaExtensions =
        ["mp4", "webm", "mkv", "mov", "m4a", "aac", "mp3", "ogg", "wav", "png", "jpg", "jpeg", "webp", "gif", "json", "txt", "bundle", "zip", "xyz"];

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));

    public DevServerHost Host { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public LogSink Log { get; } = new();
    public string Root => Path.Combine(_temp, "root");

    public static byte[] BigBody { get; } = Enumerable.Range(0, BigLength).Select(i => (byte)(i % 251)).ToArray();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(_temp, "secret.txt"), Secret);
        Write("a.txt", "alpha");
        Write("b.txt", "bravo");
        Write("data.json", "{\"chapters\":[1,2,3]}");
        Write("GameProduceFiles.txt", "sibling of the folder");
        Write("GameProduceFiles/GameResources/clip.mp4", "clip");
        Write("GameProduceFiles/GameResources/other.mp4", "other");
        Write("GameProduceFiles/story.json", "{}");
        File.WriteAllBytes(Path.Combine(Root, "bytes100.bin"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        File.WriteAllBytes(Path.Combine(Root, "empty.txt"), []);
        File.WriteAllBytes(Path.Combine(Root, "big.bin"), BigBody);
        foreach (var ext in MediaExtensions)
            Write($"media/type.{ext}", ext);

        Write("dup.txt", "root");
        Write("Resources/dup.txt", "resources");
        Write("Resources/dup2.txt", "resources");
        Write("StreamingAssets/dup2.txt", "streaming");
        Write("Resources/res-only.txt", "resources only");
        Write("Resources/GameProduceFiles/Deep/clip.txt", "deep in resources");
        Write("StreamingAssets/sa-only.txt", "streaming only");

        File.CreateSymbolicLink(Path.Combine(Root, "link-in.txt"), "a.txt");
        File.CreateSymbolicLink(Path.Combine(Root, "link-out.txt"), Path.Combine("..", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "dir-out"), _temp);
        File.CreateSymbolicLink(Path.Combine(Root, "Resources", "res-link.txt"), Path.Combine("..", "..", "secret.txt"));

        Host = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            ContentRoot = Root,
            ConfigureLogging = logging => logging.AddProvider(Log),
        });
        Client = new HttpClient { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Sends <paramref name="target"/> byte for byte, bypassing HttpClient's own path cleanup.</summary>
    public async Task<(int Status, string Text)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(Host.BaseAddress.Host, Host.BaseAddress.Port, cts.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), cts.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(cts.Token);
        var statusLine = text[..text.IndexOf('\r')];
        return (int.Parse(statusLine.Split(' ')[1]), text);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

/// <summary>Keeps every formatted log line the server writes.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<(string Category, LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Message)> Lines => _lines.ToArray();

    /// <summary>Lines matching <paramref name="match"/>, counting from line number <paramref name="since"/> (see <see cref="Mark"/>).</summary>
    public int Count(Func<string, bool> match, int since = 0) => Lines.Skip(since).Count(l => match(l.Message));

    /// <summary>The number of lines so far, to count only what a test itself caused.</summary>
    public int Mark() => _lines.Count;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, this);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink._lines.Enqueue((category, logLevel, formatter(state, exception)));
    }
}
