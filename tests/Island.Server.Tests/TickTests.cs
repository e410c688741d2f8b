using Island.Server.Cluster;
using Island.Server.Game;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>The world tick keeps its rate: ticks on fixed due times, whatever the work and the timer's lateness.</summary>
public sealed class TickTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const long Millisecond = 1_000_000; // the simulated clock counts nanoseconds
    private const long Period = 1_000 * Millisecond / 15;
    private const long Minute = 60_000 * Millisecond;

    /// <summary>The ticks due in a simulated minute: each starts when its timer wakes (<paramref name="late"/> after the wait
    /// it was given) and takes <paramref name="work"/>. Returns the ticks run and skipped and when the last one started.</summary>
    private static (int Ticks, long Skipped, long LastStart) RunMinute(Func<int, long> late, Func<int, long> work)
    {
        var schedule = new TickSchedule(Period, 0);
        var wake = Period + late(0);
        var ticks = 0;
        long lastStart = 0;
        while (schedule.Due <= Minute)
        {
            Assert.True(wake >= schedule.Due, $"tick {ticks} started at {wake} before it was due at {schedule.Due}");
            lastStart = wake;
            ticks++;
            var end = wake + work(ticks);
            wake = end + schedule.Advance(end) + late(ticks);
        }

        return (ticks, schedule.Skipped, lastStart);
    }

    public static TheoryData<string, int, int, int> Loads => new()
    {
        // label, timer lateness up to (ms), work up to (ms), every 200th tick's work instead (ms)
        { "idle", 0, 1, 0 },
        { "busy machine: late wake-ups and long ticks", 20, 30, 0 },
        { "a tick after a long one runs at once and the next keeps its time", 5, 10, 100 },
        { "a stall of three periods skips the two ticks it missed", 5, 10, 210 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_minute_holds_every_due_tick_at_any_load(string label, int lateMs, int workMs, int stallMs)
    {
        var random = new Random(27);
        var result = RunMinute(
            late: _ => random.NextInt64(lateMs * Millisecond + 1),
            work: tick => stallMs > 0 && tick % 200 == 0 ? stallMs * Millisecond : random.NextInt64(workMs * Millisecond + 1));

        // 900 ticks are due in a minute: each is run or (only when the next was due too) skipped, never lost to drift.
        Assert.True(result.Ticks + result.Skipped == 900, $"{label}: {result.Ticks} run + {result.Skipped} skipped");
        var expectedSkips = stallMs > 0 ? (stallMs * Millisecond / Period - 1) * (900 / 200) : 0;
        Assert.True(Math.Max(0, expectedSkips) == result.Skipped, $"{label}: {result.Skipped} skipped, {expectedSkips} expected");
        Assert.True(result.LastStart - 900 * Period < (lateMs + workMs + stallMs) * Millisecond + Period, $"{label}: the last tick drifted");
    }

    [Fact]
    public void A_tick_due_already_runs_at_once_and_one_passed_by_the_next_is_skipped()
    {
        var schedule = new TickSchedule(Period, 0);
        Assert.Equal(Period, schedule.Due);
        Assert.Equal(Period - 5 * Millisecond, schedule.Advance(Period + 5 * Millisecond)); // the next due at 2 periods
        Assert.Equal(0, schedule.Advance(3 * Period + Millisecond)); // due at 3 periods: late, not missed
        Assert.Equal((3 * Period, 0L), (schedule.Due, schedule.Skipped));
        Assert.Equal(0, schedule.Advance(6 * Period + Millisecond)); // 4 and 5 missed, 6 late: it runs at once
        Assert.Equal((6 * Period, 2L), (schedule.Due, schedule.Skipped));
        Assert.Equal(Period - 2 * Millisecond, schedule.Advance(6 * Period + 2 * Millisecond)); // and 7 keeps its time
    }

    [Fact]
    public async Task A_running_instance_ticks_on_its_schedule()
    {
        var account = await server.RegisterAsync();
        var (client, _) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using var _c = client;
        await client.WaitForAsync(s => s.Type == "state");
        server.Server.ResetTickStatistics();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(30);
        while (server.Server.GetTickStatistics().Ticks < 45 && clock.Elapsed < limit)
            await Task.Delay(100);
        var statistics = server.Server.GetTickStatistics();
        var due = clock.Elapsed.TotalSeconds * 15;

        // The instance's ticks follow its schedule (whose exact times the simulated minutes above check): never more
        // than are due, and on a machine however busy not fewer than a third of them. The real median interval is a
        // figure of the health endpoint, not something a test on a shared machine can hold to a millisecond.
        Assert.True(statistics.Ticks >= 45, $"only {statistics.Ticks} ticks within 30 s");
        Assert.True(statistics.Ticks <= due + 2, $"{statistics.Ticks} ticks run where {due:F1} were due");
        Assert.True(statistics.Ticks >= due / 3, $"{statistics.Ticks} ticks run where {due:F1} were due");
        Assert.InRange(statistics.IntervalP50Milliseconds, 1000.0 / 15 - 20, 1000.0 / 15 + 20);
    }
}
