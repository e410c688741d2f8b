using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>The node's own tick thread, at TickRate until the node stops: closes idle connections, and tells the
/// directory every second that this node is alive. The world's ticks run in the instances; batches and states follow
/// those (<see cref="InstanceLinks"/>).</summary>
internal sealed class NodeTick(ServerSettings settings, NodePlayers players, ClusterCalls calls, ILogger logger)
{
    private readonly long idleTimeoutTicks = (long)(settings.GameIdleTimeout.TotalSeconds * Stopwatch.Frequency);
    private Thread? thread;
    private long lastNodeReport;

    public void Start()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Island node tick" };
        thread.Start();
    }

    /// <summary>Waits for the thread, which ends once the node is stopping.</summary>
    public void Join() => thread?.Join();

    private void Run()
    {
        var period = Stopwatch.Frequency / settings.TickRate;
        var next = Stopwatch.GetTimestamp();
        while (!players.IsStopping)
        {
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            var start = Stopwatch.GetTimestamp();
            try
            {
                Tick(start);
            }
            catch (Exception exception)
            {
                logger.LogError(exception, "Node tick failed");
            }

            next += period;
            if (Stopwatch.GetTimestamp() - next > period)
                next = Stopwatch.GetTimestamp(); // fell behind by more than a tick: do not try to catch up in a burst
        }
    }

    private void Tick(long now)
    {
        players.CloseIdle(now, idleTimeoutTicks);
        if (now - lastNodeReport > Stopwatch.Frequency && calls.Node is { } node)
        {
            lastNodeReport = now;
            calls.Track(calls.Directory.RegisterNode(node));
        }
    }
}
