using System.Text.Json;
using DevServer.Faults;

namespace DevServer.Services;

/// <summary>
/// The fault switchboard over HTTP, for the demo:
/// <c>POST /__faults</c> with <c>{"path": "/x", "mode": "StallMidStream", "delayMs": 500, "afterBytes": 65536}</c>
/// switches a fault on; <c>DELETE /__faults</c> clears all, <c>DELETE /__faults?path=/x</c> clears one.
/// </summary>
internal static class FaultsService
{
    public const string Route = "/__faults";

    public static void Map(WebApplication app, FaultSwitchboard faults)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DevServer.Faults");

        app.MapPost(Route, async (HttpRequest request) =>
        {
            FaultRequest? body;
            try
            {
                body = await JsonSerializer.DeserializeAsync<FaultRequest>(request.Body, JsonSerializerOptions.Web, request.HttpContext.RequestAborted);
            }
            catch (JsonException ex)
            {
                return Refuse(log, $"body is not a fault request: {ex.Message}");
            }

            if (body is null || string.IsNullOrWhiteSpace(body.Path))
                return Refuse(log, "\"path\" is required");
            // Names only: Enum.TryParse would also take numbers and comma lists that OR two modes into a third.
            var name = Enum.GetNames<FaultMode>().FirstOrDefault(n => string.Equals(n, body.Mode?.Trim(), StringComparison.OrdinalIgnoreCase));
            if (name is null)
                return Refuse(log, $"unknown \"mode\" '{body.Mode}'; one of {string.Join(", ", Enum.GetNames<FaultMode>())}");
            if (body.DelayMs is < 0 || body.AfterBytes is < 0)
                return Refuse(log, "\"delayMs\" and \"afterBytes\" must not be negative");

            // Anything past the cap is capped (and logged) by the switchboard; int.MaxValue keeps TimeSpan from overflowing.
            var delay = body.DelayMs is { } ms ? TimeSpan.FromMilliseconds(Math.Min(ms, int.MaxValue)) : (TimeSpan?)null;
            var rule = faults.Set(body.Path, Enum.Parse<FaultMode>(name), delay, body.AfterBytes ?? 0);
            return Results.Json(new
            {
                path = rule.PathPrefix,
                mode = rule.Mode.ToString(),
                delayMs = (long)rule.Delay.TotalMilliseconds,
                afterBytes = rule.AfterBytes,
            });
        });

        app.MapDelete(Route, (string? path) =>
        {
            if (string.IsNullOrWhiteSpace(path))
            {
                faults.ClearAll();
                return Results.NoContent();
            }
            return faults.Clear(path) ? Results.NoContent() : Results.NotFound(new { error = $"no fault on '{path}'" });
        });
    }

    private static IResult Refuse(ILogger log, string why)
    {
        log.LogWarning("POST {Route} refused: {Why}", Route, why);
        return Results.BadRequest(new { error = why });
    }

    private sealed record FaultRequest(string? Path, string? Mode, long? DelayMs, long? AfterBytes);
}
