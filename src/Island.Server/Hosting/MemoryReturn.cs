using System.Runtime.InteropServices;
using Island.Server.Game;

namespace Island.Server.Hosting;

/// <summary>Gives memory back to the system once a load has passed. Neither the Server GC nor glibc's malloc does it
/// on its own on a quiet server: the GC keeps its free regions committed until it next collects (rare when little is
/// allocated), and malloc keeps what the TLS and compression state of closed sockets freed in its per-thread arenas.
/// So when the game connections have fallen to half or less of their peak for a while, one aggressive collection
/// (decommits the free regions) and malloc_trim (returns the arenas' free pages) run; the pause falls in the quiet
/// after the load, not under it.</summary>
internal sealed class MemoryReturn(GameWorld world, ServerSettings settings, ILogger<MemoryReturn> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(2);
    private readonly LoadFall watch = new(TimeSpan.FromSeconds(10));
    private int returns;

    public (int Peak, int Returns) Seen
    {
        get
        {
            lock (watch)
                return (watch.Peak, Volatile.Read(ref returns));
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!settings.ReturnMemoryAfterLoad)
            return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                bool fell;
                lock (watch)
                    fell = watch.Observe(world.ConnectionCount, clock.Elapsed);
                if (fell)
                    Return();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Return()
    {
        var before = Environment.WorkingSet;
        var pause = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        pause.Stop();
        var trimmed = TrimNativeHeap();
        Interlocked.Increment(ref returns);
        if (log.IsEnabled(LogLevel.Information))
            log.LogInformation("Load fell: working set {Before} MiB -> {After} MiB (GC committed {Committed} MiB, collection {Pause} ms{Native})",
                before >> 20, Environment.WorkingSet >> 20, GC.GetGCMemoryInfo().TotalCommittedBytes >> 20, pause.ElapsedMilliseconds, trimmed ? ", malloc trimmed" : "");
    }

    /// <summary>glibc only; false where there is no malloc_trim (Windows, musl).</summary>
    private static bool TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // DllImport rather than LibraryImport: blittable, and the project stays free of unsafe code.
    [DllImport("libc", EntryPoint = "malloc_trim")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MallocTrim(nuint pad);
}

/// <summary>Says when a load has passed: the connections have stayed at or below half their peak (and at least
/// <see cref="MinimumFall"/> below it) for <paramref name="quiet"/>. The peak starts again from the level then, so
/// one fall answers once and a new load and fall answer again.</summary>
internal sealed class LoadFall(TimeSpan quiet)
{
    /// <summary>A fall of a few connections is not worth a collection.</summary>
    public const int MinimumFall = 8;

    private int peak;
    private TimeSpan? lowSince;

    /// <summary>The highest count seen since the last fall answered.</summary>
    public int Peak => peak;

    public bool Observe(int connections, TimeSpan now)
    {
        peak = Math.Max(peak, connections);
        if (connections * 2 > peak || peak - connections < MinimumFall)
        {
            lowSince = null;
            return false;
        }

        lowSince ??= now;
        if (now - lowSince.Value < quiet)
            return false;
        peak = connections;
        lowSince = null;
        return true;
    }
}
