using System.Diagnostics;
using Island.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Island.Server.Hosting;

/// <summary>"/health" for probes and "/metrics" (this machine only) with the game loop's tick times.</summary>
internal static class HealthApi
{
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Results.Json(new { status = "ok" }, ServerJson.Options));
        app.MapGet("/metrics", (HttpContext context, GameWorld world) =>
        {
            if (context.Connection.RemoteIpAddress is not { } address || !System.Net.IPAddress.IsLoopback(address))
                return Results.NotFound();
            using var process = Process.GetCurrentProcess();
            return Results.Json(new
            {
                game = world.ReadStatistics(),
                processorSeconds = process.TotalProcessorTime.TotalSeconds,
                workingSetBytes = process.WorkingSet64,
                managedHeapBytes = GC.GetTotalMemory(false),
            }, ServerJson.Options);
        });
        app.MapPost("/metrics/reset", (HttpContext context, GameWorld world) =>
        {
            if (context.Connection.RemoteIpAddress is not { } address || !System.Net.IPAddress.IsLoopback(address))
                return Results.NotFound();
            world.ResetStatistics();
            return Results.NoContent();
        });
        return app;
    }
}
