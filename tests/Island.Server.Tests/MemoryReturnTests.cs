/*
 * Checks when the server decides to hand back memory after a load has gone, first as a pure
 * decision and then end to end. The table in Falls feeds connection counts with made-up times to
 * LoadFall and compares the seconds at which Observe answers true. The second test starts a real
 * server, joins enough players to count as a load, lets them leave and polls the server's
 * MemoryReturns counters through WaitAsync, because sampling there runs on its own timer.
 */
using Island.Server.Hosting;
using Island.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Island.Server.Tests;

/// <summary>When the server gives back the memory a load left: once per fall of the game connections to half their
/// peak or less, after the fall has held for the quiet time.</summary>
public sealed class MemoryReturnTests
{
    /// <summary>
    /// The quiet time is 10 s, so a fall first seen at second 2 is answered at 12. A return starts
    /// a new measure: after 100 fell to 40, the drop to 20 halves 40 and counts, while 30 does not.
    /// A count that recovers restarts the wait, hence 22 and not 12 when the load came back at 11.
    /// </summary>
    public static TheoryData<string, (int Connections, int Second)[], int[]> Falls => new()
    {
        // name, samples (connections at second), seconds at which memory is returned
        { "no load", [(0, 0), (0, 10), (0, 20), (0, 40)], [] },
        { "load held", [(0, 0), (100, 2), (100, 20), (100, 40)], [] },
        { "everyone left", [(100, 0), (0, 2), (0, 6), (0, 12), (0, 14), (0, 30), (0, 60)], [12] },
        { "fell to half", [(100, 0), (50, 2), (50, 12), (50, 40)], [12] },
        { "fell, but not to half", [(100, 0), (51, 2), (51, 30)], [] },
        { "fell by fewer than the minimum", [(10, 0), (3, 2), (3, 30)], [] },
        { "came back before the quiet ended", [(100, 0), (0, 2), (0, 10), (100, 11), (0, 12), (0, 21), (0, 22)], [22] },
        { "a second load and fall", [(100, 0), (0, 2), (0, 12), (200, 20), (40, 30), (40, 40), (40, 80)], [12, 40] },
        { "a further halving after a return", [(100, 0), (40, 2), (40, 12), (20, 14), (20, 24), (20, 30)], [12, 24] },
        { "a small drop after a return", [(100, 0), (40, 2), (40, 12), (30, 14), (30, 24), (30, 60)], [12] },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Memory_is_returned_once_per_fall_after_the_quiet_time(string name, (int Connections, int Second)[] samples, int[] expected)
    {
        var watch = new LoadFall(TimeSpan.FromSeconds(10));
        // Observe keeps state between calls, so the samples must reach it once each and in order;
        // ToArray runs the lazy query a single time.
        var returned = samples.Where(s => watch.Observe(s.Connections, TimeSpan.FromSeconds(s.Second))).Select(s => s.Second).ToArray();
        Assert.True(expected.SequenceEqual(returned), $"{name}: returned at [{string.Join(", ", returned)}], expected [{string.Join(", ", expected)}]");
    }

    [Fact]
    public async Task A_real_server_returns_memory_once_its_players_have_left()
    {
        var log = new LogCapture();
        await using var server = await CustomServer.StartAsync(new ServerFixture.TestOptions(Log: log, ReturnMemoryAfterLoad: true));
        var players = new List<GameClient>();
        // Joining exactly the minimum makes the later drop to zero just large enough to count.
        for (var i = 0; i < LoadFall.MinimumFall; i++)
        {
            var account = await server.RegisterAsync();
            players.Add((await GameClient.JoinAsync(server.Server, account.Token, server.Pin)).Client);
        }

        // The watch samples every 2 s: let it see the peak before anyone leaves.
        Assert.True(await WaitAsync(() => server.Server.MemoryReturns.Peak >= players.Count, TimeSpan.FromSeconds(60)), "the peak was never seen");
        Assert.Equal(0, server.Server.MemoryReturns.Returns);
        foreach (var player in players)
            await player.DisposeAsync();
        Assert.True(await WaitAsync(() => server.Server.MemoryReturns.Returns == 1, TimeSpan.FromSeconds(60)),
            "no memory return within 60 s of the last player leaving");
        Assert.True(log.Has(LogLevel.Information, "Load fell"));
    }

    private static async Task<bool> WaitAsync(Func<bool> condition, TimeSpan limit)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < limit)
        {
            if (condition())
                return true;
            await Task.Delay(100);
        }
        // One last look counts a condition that came true during the final delay.
        return condition();
    }
}
