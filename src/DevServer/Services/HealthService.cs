namespace DevServer.Services;

/// <summary>GET /health: liveness for scripts waiting on the server.</summary>
internal static class HealthService
{
    public static void Map(WebApplication app) =>
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
}
