/*
 * Feeds sequences of moves to MoveCheck and compares its verdicts with what the game's physics
 * allow. Client, Hops and Line generate the sequences as Step records carrying both the client's
 * and the server's time, and Cases adds short hand-written ones for teleports and clock tricks.
 * The theory replays a sequence through one MoveCheck, turning the seconds into Stopwatch ticks,
 * so no real time has to pass.
 */
using System.Diagnostics;
using Island.Server.Game;

namespace Island.Server.Tests;

/// <summary>Moves as the game client makes them pass the plausibility check; made-up ones do not.</summary>
public sealed class MoveCheckTests
{
    private static readonly MoveLimits Limits = MoveLimits.From(new ServerSettings());

    /// <summary>One move: when the client sent it (its clock), when the server read it, where it claims to be.</summary>
    public sealed record Step(double ClientTime, double ServerTime, float X, float Y, float Z, bool Grounded);

    /// <summary>The client's own physics: 6 m/s after accelerating at 30 m/s², jumps of 1.5 m under 25 m/s², no
    /// ground beyond <paramref name="edge"/> (x), frames of 1/60 s, a move every 1/15 s; the server reads each
    /// <paramref name="delay"/> later.</summary>
    private static List<Step> Client(double seconds, bool jump, float edge = float.MaxValue, Func<double, double>? delay = null)
    {
        var steps = new List<Step>();
        const float dt = 1f / 60f;
        float x = 0, y = 0, speed = 0, vy = 0, takeoff = -1;
        var grounded = true;
        double nextSend = 0;
        for (double t = 0; t < seconds; t += dt)
        {
            // Adds 0.5 m/s a frame, so top speed is reached after 12 frames, or 0.2 s.
            speed = MathF.Min(6f, speed + 30f * dt);
            var ground = x <= edge;
            if (grounded && jump && takeoff < 0)
                takeoff = 0.1f;
            // A negative takeoff means no jump is pending, and the short-circuit keeps the
            // countdown still then. The launch speed is the root of 2 × 25 × 1.5, about 8.66 m/s,
            // which peaks at 1.5 m.
            if (takeoff >= 0 && (takeoff -= dt) <= 0)
            {
                (vy, grounded, takeoff) = (MathF.Sqrt(1.5f * 50f), false, -1);
            }
            else if (!grounded || !ground)
            {
                vy -= 25f * dt;
                grounded = false;
            }

            x += speed * dt;
            y += vy * dt;
            if (ground && y <= 0 && vy <= 0)
                (y, vy, grounded) = (0, 0, true);
            // Advancing nextSend by a fixed step, not from t, keeps the average rate at 15 moves a
            // second. The height sent is y + 1 because a player standing on the ground is at
            // height 1.
            if (t >= nextSend)
            {
                nextSend += 1.0 / 15;
                // The clock is read after the frame's move, as the client does.
                steps.Add(new Step(t + dt, t + dt + (delay?.Invoke(t) ?? 0.03), x, y + 1, 0, grounded));
            }
        }

        return steps;
    }

    /// <summary>Jumps of 1.5 m at 6 m/s, one after another, whose landings no move reports (each landing, the 0.1 s
    /// before the take-off and the take-off fell between two moves); each lands <paramref name="climb"/> higher.</summary>
    private static List<Step> Hops(int hops, float climb)
    {
        var steps = new List<Step>();
        var v0 = MathF.Sqrt(1.5f * 50f);
        // Up and down again takes 2 × 8.66 / 25, about 0.69 s; with the 0.1 s on the ground a hop
        // lasts about 0.79 s, so six hops give 71 moves.
        var flight = 2 * v0 / 25f;
        for (var i = 1; i <= (int)(hops * (flight + 0.1f) * 15); i++)
        {
            var t = i / 15.0;
            var hop = (int)(t / (flight + 0.1f));
            // Capping tau at the flight time holds the player at landing height for the 0.1 s
            // pause, where the parabola is back at zero and y is 1 + hop × climb.
            var tau = MathF.Min(flight, (float)(t - hop * (flight + 0.1f)));
            var y = 1 + hop * climb + v0 * tau - 12.5f * tau * tau;
            steps.Add(new Step(t, t + 0.03, (float)(6 * t), y, 0, false));
        }

        return steps;
    }

    /// <summary>
    /// Walks straight along x at a constant speed, already grounded, with each move read 0.03 s
    /// after it was sent.
    /// </summary>
    private static List<Step> Line(double seconds, float speed, double rate = 15) =>
        [.. Enumerable.Range(1, (int)(seconds * rate)).Select(i => new Step(i / rate, i / rate + 0.03, (float)(speed * i / rate), 1, 0, true))];

    /// <summary>
    /// In the stall case a move sent at t waits 4.5 - t, so those from 2.5 s and 4 s both arrive
    /// just after 4.5 s. At 40 moves a second, 12 m/s is only 0.3 m a move, less than the 0.4 m of
    /// an honest runner at 15, so a limit per move would not catch it. The clock case claims about
    /// 10 s for a stretch the server saw take 0.1 s.
    /// </summary>
    public static TheoryData<string, List<Step>, string> Cases => new()
    {
        { "run and jump at top speed", Client(12, jump: true), nameof(MoveVerdict.Accepted) },
        { "run without jumping", Client(5, jump: false), nameof(MoveVerdict.Accepted) },
        { "run off the edge and fall for 9 s", Client(12, jump: false, edge: 15), nameof(MoveVerdict.OffIsland) },
        { "moves held up by a 2.5 s stall arrive together", Client(6, jump: true, delay: t => t is > 2 and < 4.5 ? 4.5 - t : 0.03), nameof(MoveVerdict.Accepted) },
        { "moves taking 30-400 ms each way", Client(6, jump: true, delay: t => 0.03 + 0.37 * Math.Abs(Math.Sin(t * 3))), nameof(MoveVerdict.Accepted) },
        { "a client without a clock walking", [.. Line(3, 6).Select(s => s with { ClientTime = 0 })], nameof(MoveVerdict.Accepted) },
        { "teleport to 9999 after 150 ms", [new(0.066, 0.1, 0.4f, 1, 0, true), new(0.15, 0.18, 9999, 1, 0, true)], nameof(MoveVerdict.Impossible) },
        { "teleport to -9999 sideways", [new(0.066, 0.1, 0, 1, 0.4f, true), new(0.15, 0.18, 0, 1, -9999, true)], nameof(MoveVerdict.Impossible) },
        { "teleport down", [new(0.066, 0.1, 0, 1, 0, true), new(0.15, 0.18, 0, -9999, 0, false)], nameof(MoveVerdict.Impossible) },
        { "teleport up", [new(0.066, 0.1, 0, 1, 0, true), new(0.15, 0.18, 0, 30, 0, true)], nameof(MoveVerdict.Impossible) },
        { "running at 12 m/s", Line(3, 12), nameof(MoveVerdict.Impossible) },
        { "running at 12 m/s in 40 small moves a second", Line(3, 12, rate: 40), nameof(MoveVerdict.Impossible) },
        { "jumps whose landings and take-offs fall between two moves", Hops(6, 0), nameof(MoveVerdict.Accepted) },
        { "climbing by jumps that never report ground", Hops(6, 0.5f), nameof(MoveVerdict.Impossible) },
        { "flying up at 3 m/s", [.. Enumerable.Range(1, 30).Select(i => new Step(i / 15.0, i / 15.0 + 0.03, 0, 1 + i * 0.2f, 0, false))], nameof(MoveVerdict.Impossible) },
        { "falling at 60 m/s from a stand", [.. Enumerable.Range(1, 15).Select(i => new Step(i / 15.0, i / 15.0 + 0.03, 0, 1 - i * 4f, 0, false))], nameof(MoveVerdict.Impossible) },
        { "a clock 10 s ahead to cover 80 m", [new(0.066, 0.1, 0.4f, 1, 0, true), new(10.1, 0.2, 80, 1, 0, true)], nameof(MoveVerdict.Impossible) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Moves_the_client_can_make_pass_and_others_are_refused(string name, List<Step> steps, string lastVerdict)
    {
        var last = Enum.Parse<MoveVerdict>(lastVerdict);
        var start = Stopwatch.GetTimestamp();
        var check = new MoveCheck(start);
        // The check remembers earlier moves, so one instance takes the steps in order. ToList
        // matters: a lazy query would send them through the same check again at each assertion.
        var verdicts = steps.Select(s => check.Check(0, 1, 0,
            new ClientMessage { Type = "move", ClientTime = (float)s.ClientTime, X = s.X, Y = s.Y, Z = s.Z, Grounded = s.Grounded },
            Limits, start + (long)(s.ServerTime * Stopwatch.Frequency))).ToList();
        Assert.True(verdicts.Count > 1, name);
        // A cheat may only show after several moves, so a refusal anywhere in the sequence is
        // enough. An honest sequence must have no refusal at all, and its last verdict must match
        // too.
        if (last == MoveVerdict.Impossible)
        {
            Assert.Contains(MoveVerdict.Impossible, verdicts);
        }
        else
        {
            Assert.DoesNotContain(MoveVerdict.Impossible, verdicts);
            Assert.Equal(last, verdicts[^1]);
        }
    }
}
