/*
 * Starts the development server inside the player process when the command line asks for it, and
 * stops it again on disposal. StartIfAsked settles the port, blocks until the host is up and
 * returns an owner for it, or null when the flag is absent or the start fails in an expected way.
 * The caller keeps that owner, and Dispose blocks until the host is down.
 */
using DevServer;
using Engine;

namespace Player;

/// <summary><c>--dev-server [PORT]</c>: runs the local stand-in servers on 127.0.0.1 beside the window, serving the content pack.</summary>
internal sealed class DemoServer : IDisposable
{
    public const int DefaultPort = 5080;
    private readonly DevServerHost _host;

    private DemoServer(DevServerHost host) => _host = host;

    public static DemoServer? StartIfAsked(IReadOnlyList<string> args, string contentRoot)
    {
        var at = -1;
        for (var i = 0; i < args.Count; i++)
        {
            // No break here, so the last occurrence of the flag wins.
            if (args[i] == "--dev-server") at = i;
        }
        if (at < 0) return null;
        var port = DefaultPort;
        if (at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            if (!int.TryParse(args[at + 1], out port) || port is < 0 or > 65535)
            {
                PlatformLog.LogWarning($"[Player] ignoring --dev-server port '{args[at + 1]}'; using {DefaultPort}");
                // A failed TryParse leaves port at 0, so the default is restored.
                port = DefaultPort;
            }
        }
        try
        {
            var host = DevServerHost.StartAsync(new DevServerOptions { Port = port, ContentRoot = contentRoot }).GetAwaiter().GetResult();
            PlatformLog.Log($"[Player] local servers at {host.BaseAddress}");
            return new DemoServer(host);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
        {
            PlatformLog.LogError($"[Player] the local servers did not start on port {port}: {e.Message}");
            return null;
        }
    }

    public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
