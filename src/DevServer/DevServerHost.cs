using System.Net;
using DevServer.Content;
using DevServer.Faults;
using DevServer.Services;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevServer;

/// <summary>
/// The dev server as an in-process object: the demo's command line and the tests both start it here.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private DevServerHost(WebApplication app, FaultSwitchboard faults, ConfigServerState config, Uri baseAddress, IReadOnlyList<string> addresses, string contentRoot)
    {
        _app = app;
        Faults = faults;
        Config = config;
        BaseAddress = baseAddress;
        Addresses = addresses;
        ContentRoot = contentRoot;
    }

    /// <summary>Root URL of the running server, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address Kestrel is listening on (all loopback).</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>Full path of the folder the content service serves.</summary>
    public string ContentRoot { get; }

    /// <summary>Run-time fault switches; also reachable over HTTP at <c>/__faults</c>.</summary>
    public FaultSwitchboard Faults { get; }

    /// <summary>The configuration server's folder and review-mode switches.</summary>
    public ConfigServerState Config { get; }

    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0 (any free port) to 65535.");
        var contentRoot = ContentRootLocator.Resolve(options.ContentRoot);
        var config = new ConfigServerState(Path.GetFullPath(string.IsNullOrWhiteSpace(options.ConfigServerRoot)
            ? Path.Combine(contentRoot, "..", "devserver", "config")
            : options.ConfigServerRoot));

        // The empty builder reads no environment variables or appsettings, so neither ASPNETCORE_URLS,
        // HTTP_PORTS nor a Kestrel endpoint section can widen the binding beyond the loopback listener below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = contentRoot });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port);
        });
        builder.Services.AddRoutingCore();
        // A stalled fault response may hold a request for its whole delay; stopping cuts it short instead.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        if (options.ConfigureLogging is { } configureLogging)
            configureLogging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("DevServer", LogLevel.Information);
        // Stall and drop faults end their response by throwing to Kestrel (see FaultMiddleware), which
        // Kestrel reports as an application error in its general category; that category is muted.
        // The request log reports real service errors and short bodies itself.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.None);
        foreach (var kestrelPart in new[] { "BadRequests", "Connections", "Http2", "Http3" })
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel." + kestrelPart, LogLevel.Warning);
        // A failed start (port in use) reaches the caller as an exception; no stack trace in the log as well.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        var app = builder.Build();
        var faults = new FaultSwitchboard(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DevServer.Faults"));

        // Outermost first: the request log sees the final status and the bytes that really left,
        // after a fault has cut the body short.
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<FaultMiddleware>(faults);
        app.UseRouting();

        // Services: one file each under Services/, each with a static Map(app, ...). Register new ones
        // (configuration, app platform, analytics, comments, AI, brain-wave, accounts, ...) here.
        // Literal routes win over the content service's catch-all, so services may live under any prefix.
        HealthService.Map(app);
        FaultsService.Map(app, faults);
        ConfigServerService.Map(app, config);
        ContentService.Map(app, contentRoot, options.ContentPrefix);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        if (addresses.Length == 0 || addresses.Any(a => !IsLoopback(a)))
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException($"DevServer must listen on 127.0.0.1 only, got: {string.Join(", ", addresses)}");
        }

        var host = new DevServerHost(app, faults, config, new Uri($"http://127.0.0.1:{new Uri(addresses[0]).Port}/"), addresses, contentRoot);
        app.Logger.LogInformation("DevServer listening on {Address}, content from {Root} under {Prefix} (Ctrl+C stops)",
            host.BaseAddress, contentRoot, options.ContentPrefix);
        return host;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM) or <paramref name="cancellationToken"/> fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
}
