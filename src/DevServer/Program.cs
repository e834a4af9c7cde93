using System.Globalization;
using System.Net;
using DevServer;

// Local stand-in for the app's servers and content network, for the demo. The server itself is
// DevServerHost (services are registered there); this file only turns the command line into options.
//   --port N      listen on http://127.0.0.1:N (default 5080; 0 picks a free port)
//   --urls URL    same, given as one http://127.0.0.1:N or http://localhost:N address
//   --content DIR serve DIR instead of the repository's content/ folder
// Only the command line picks the address, so an ASPNETCORE_URLS left in the environment cannot make
// it listen beyond loopback.
var cli = new ConfigurationBuilder().AddCommandLine(args).Build();
var options = new DevServerOptions { Port = 5080, ContentRoot = cli["content"] };

if (cli["urls"] is { } urls && !string.IsNullOrWhiteSpace(urls))
{
    if (!Uri.TryCreate(urls.Trim(), UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp
        || !(url.IsLoopback && (url.Host == "localhost" || IPAddress.TryParse(url.Host, out var ip) && ip.Equals(IPAddress.Loopback))))
    {
        Console.Error.WriteLine($"DevServer: --urls must be one http://127.0.0.1:PORT (or localhost) address, got '{urls}'");
        return 2;
    }
    options.Port = url.Port;
}
else if (cli["port"] is { } portText)
{
    if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
    {
        Console.Error.WriteLine($"DevServer: --port must be a number from 0 to 65535, got '{portText}'");
        return 2;
    }
    options.Port = port;
}

if (options.ContentRoot is { } content && !Directory.Exists(content))
{
    Console.Error.WriteLine($"DevServer: --content folder '{content}' does not exist");
    return 2;
}

try
{
    await using var host = await DevServerHost.StartAsync(options);
    await host.WaitForShutdownAsync();
}
catch (Exception ex) when (ex is IOException or InvalidOperationException)
{
    // Port in use, no content folder found, refused binding: one line, not a stack trace.
    Console.Error.WriteLine($"DevServer: {ex.Message}");
    return 1;
}
return 0;
