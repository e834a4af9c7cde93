using System.Globalization;

// Local stand-in for the app's servers. Only the command line picks the address, so an
// ASPNETCORE_URLS left in the environment cannot make it listen beyond loopback unasked.
var cli = new ConfigurationBuilder().AddCommandLine(args).Build();
var urls = cli["urls"];
if (string.IsNullOrWhiteSpace(urls))
{
    var portText = cli["port"] ?? "5080";
    if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
    {
        Console.Error.WriteLine($"DevServer: --port must be a number from 1 to 65535, got '{portText}'");
        return 2;
    }
    urls = $"http://127.0.0.1:{port}";
}

var builder = WebApplication.CreateBuilder(args);
builder.WebHost.UseUrls(urls);
var app = builder.Build();

app.MapGet("/health", () => Results.Json(new { status = "ok" }));

app.Lifetime.ApplicationStarted.Register(() =>
    app.Logger.LogInformation("DevServer listening on {Urls}", string.Join(", ", app.Urls)));

app.Run();
return 0;
