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
        var placement = new PlacementProbe();
        app.MapGet("/health", async (Database database, GameWorld world, StorageFailures failures) =>
        {
            // The probe's one row can still fit where a request's writes do not (a full disk), so refused
            // writes of requests count too.
            if (probe.Check(database, failures) is not null || failures.IsFailing)
                return Results.Json(new { status = "storage-unwritable" }, ServerJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable);
            // Healthy only once this node's silo is in the cluster and the directory answers it, so a balancer or a
            // script waiting on it sends players only where they can be placed.
            return await placement.CheckAsync(world)
                ? Results.Json(new { status = "ok" }, ServerJson.Options)
                : Results.Json(new { status = "cluster-unavailable" }, ServerJson.Options, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
        app.MapGet("/metrics", (HttpContext context, GameWorld world, Cluster.InstanceMetrics instances, GameSocketTraffic traffic, ServerSettings settings) =>
        {
            if (!MayReadMetrics(context, settings))
                return Results.NotFound();
            using var process = Process.GetCurrentProcess();
            var gc = GC.GetGCMemoryInfo();
            return Results.Json(new
            {
                game = world.ReadStatistics(),
                instances = instances.Read(),
                refusedMoves = world.RefusedMoves,
                processorSeconds = process.TotalProcessorTime.TotalSeconds,
                workingSetBytes = process.WorkingSet64,
                managedHeapBytes = GC.GetTotalMemory(false),
                gameSocketBytesSent = traffic.Written,
                // Memory the GC holds from the system (its heaps' committed pages), part of the working set even when
                // the heap itself is small again.
                gcCommittedBytes = gc.TotalCommittedBytes,
                threads = process.Threads.Count,
                handles = process.HandleCount,
            }, ServerJson.Options);
        });
        app.MapPost("/metrics/reset", (HttpContext context, GameWorld world, ServerSettings settings) =>
        {
            if (!MayReadMetrics(context, settings))
                return Results.NotFound();
            world.ResetStatistics();
            return Results.NoContent();
        });
        return app;
    }

    /// <summary>This machine, or an address <see cref="ServerSettings.MetricsFrom"/> names (a namespaced cluster's host).</summary>
    private static bool MayReadMetrics(HttpContext context, ServerSettings settings)
    {
        if (context.Connection.RemoteIpAddress is not { } address)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return System.Net.IPAddress.IsLoopback(address) || settings.MetricsFromAddresses.Contains(address);
    }

    /// <summary>Registers this node with the directory grain at most once a second: an answer means the silo is in the
    /// cluster, the directory can place players and knows this node (for the cluster-wide notices).</summary>
    private sealed class PlacementProbe
    {
        private readonly SemaphoreSlim gate = new(1, 1);
        private long checkedAt = -1_000_000;
        private bool ready;

        public async Task<bool> CheckAsync(GameWorld world)
        {
            if (!await gate.WaitAsync(TimeSpan.FromSeconds(3)))
                return false;
            try
            {
                if (Environment.TickCount64 - checkedAt < 1000)
                    return ready;
                try
                {
                    ready = await world.RegisterWithDirectoryAsync().WaitAsync(TimeSpan.FromSeconds(2));
                }
                catch (Exception exception) when (exception is not OutOfMemoryException)
                {
                    ready = false;
                }

                checkedAt = Environment.TickCount64;
                return ready;
            }
            finally
            {
                gate.Release();
            }
        }
    }

    /// <summary>Writes to the database at most once a second for the probes, so a flood of them costs nothing.</summary>
    private sealed class StorageProbe
    {
        private readonly Lock gate = new();
        private long checkedAt = -1_000_000;
        private string? failure;

        public string? Check(Database database, StorageFailures failures)
        {
            lock (gate)
            {
                var now = Environment.TickCount64;
                if (now - checkedAt < 1000)
                    return failure;
                failure = database.ProbeWrite();
                checkedAt = Environment.TickCount64;
                if (failure is not null)
                    failures.ReportProbe(failure);
                return failure;
            }
        }
    }
}
