using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game.Tests.Config;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.ConfigService;

/// <summary>Configuration-service tests: bootstrap state reset, and a small local configuration server.</summary>
public abstract class ConfigServiceTestBase : ConfigTestBase
{
    protected ConfigServiceTestBase() => BootstrapRuntime.ResetForTests();

    protected const string SettingsPath = "GameProduceFiles/Configs/ConfigManagerSettings";

    /// <summary>A service woken in the scene (settings read at wake), not yet started.</summary>
    protected static ConfigManager WakeService() => new GameObject("ConfigManager").AddComponent<ConfigManager>();

    /// <summary>Writes a settings file pointing at <paramref name="server"/>, then wakes and starts the service.</summary>
    protected ConfigManager StartOnline(StubConfigServer server, string extraSettings = "")
    {
        WriteResource(SettingsPath, "{\"serverUrl\":\"" + server.BaseUrl + "config\",\"useServerConfigIfAvailable\":true,\"autoSyncProjectName\":true,"
            + "\"syncUseReviewVersionFromConfigJsonKeys\":true,\"autoSaveToPlayerPrefs\":true,\"useReviewVersion\":true" + extraSettings + "}");
        var service = WakeService();
        return service;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, letting real HTTP complete in between. Each
    /// frame moves the clock by only a millisecond, so game-time waits do not run out meanwhile.
    /// </summary>
    protected bool PumpUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step(1, 0.001);
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Moves game time in 0.1 s frames (a frame's scaled step is capped).</summary>
    protected void AdvanceGameTime(double seconds) => Host.Step((int)Math.Round(seconds / 0.1), 0.1);

    /// <summary>Lets in-flight answers arrive without moving game time noticeably.</summary>
    protected void Settle(int frames = 40) => PumpUntil(() => false, frames);

    public override void Dispose()
    {
        base.Dispose();
        BootstrapRuntime.ResetForTests();
    }
}

/// <summary>An HTTP server on a free loopback port answering by a handler; records every request's path and query.</summary>
public sealed class StubConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<string, (int Status, string Body)> _handler;

    public StubConfigServer(Func<string, (int Status, string Body)> handler)
    {
        _handler = handler;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<string> Requests { get; } = new();

    public int CountPath(string path) => Requests.Count(r => r.StartsWith(path, StringComparison.Ordinal));

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var target = context.Request.RawUrl ?? string.Empty;
            Requests.Enqueue(target);
            var (status, body) = _handler(target);
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception)
            {
                // The client went away.
            }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); }
        catch (Exception) { }
    }
}
