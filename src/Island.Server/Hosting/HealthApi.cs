using System.Diagnostics;
using Island.Server.Game;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Island.Server.Hosting;

/// <summary>"/health" for probes and "/metrics" (this machine only) with the game loop's tick times.</summary>
internal static class HealthApi
{
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        var probe = new StorageProbe();
        app.MapGet("/health", (Database database, ILoggerFactory logs) => probe.Check(database, logs) is null
            ? Results.Json(new { status = "ok" }, ServerJson.Options)
            : Results.Json(new { status = "storage-unwritable" }, ServerJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable));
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

    /// <summary>Writes to the database at most once a second for the probes, so a flood of them costs nothing.</summary>
    private sealed class StorageProbe
    {
        private readonly Lock gate = new();
        private long checkedAt = -1_000_000;
        private string? failure;

        public string? Check(Database database, ILoggerFactory logs)
        {
            lock (gate)
            {
                var now = Environment.TickCount64;
                if (now - checkedAt < 1000)
                    return failure;
                failure = database.ProbeWrite();
                checkedAt = Environment.TickCount64;
                if (failure is not null)
                    logs.CreateLogger("Island.Server").LogError("Storage cannot be written: {Error}", failure);
                return failure;
            }
        }
    }
}
