using System.Diagnostics;

namespace Island.Server.Game;

/// <summary>Whether a move can follow the last accepted one: the game client walks at 6 m/s, jumps 1.5 m high
/// (8.7 m/s at take-off under a gravity of 25 m/s²) and falls without a limit when it walks off the island. The
/// time between two moves is the client's own clock (its moves after a network stall arrive together but were made
/// apart), never more than <see cref="ClockLead"/> ahead of the server's, so a client cannot claim more time than has
/// passed; a client that sends no clock (0) is timed by the server alone. Guarded by the node world's lock.</summary>
internal sealed class MoveCheck
{
    /// <summary>How far the client's clock may run ahead of the server's (latency changes, a late first move).</summary>
    public const double ClockLead = 1.0;

    /// <summary>Distance moves may add beyond the speed bounds, in metres (a move's position is of the frame before
    /// its clock; ground snapping): a pool per direction that refills at <see cref="MarginRefill"/> m/s, so the
    /// slack does not add up into speed for a client that sends many moves.</summary>
    public const float Margin = 1f;

    /// <inheritdoc cref="Margin"/>
    public const float MarginRefill = 0.5f;

    /// <summary>The client's gravity with half again for slack, in m/s².</summary>
    public const float FallAcceleration = 37.5f;

    /// <summary>How far above its lowest point since it last reported ground a player off the ground may be: a 1.5 m
    /// jump with slack. From the lowest point, not the sum of its rises: a landing and the next take-off can fall
    /// between two moves (a slow frame, a jump in the grace time after walking off an edge).</summary>
    public const float AirborneRise = 2.5f;

    private readonly long startedAt;
    private float airborneFloor = float.NaN;
    private float horizontalSlack = Margin, verticalSlack = Margin;
    private double clientOffset = double.NaN;
    private float lastX, lastY, lastZ;
    private bool started;
    private double lastTime;
    private float fallSpeed = float.NaN;

    public MoveCheck(long? startedAt = null) => this.startedAt = startedAt ?? Stopwatch.GetTimestamp();

    /// <summary>Checks a move against the last possible one (the first against where the player started) and,
    /// when it is possible, takes it as the new last one, relayed or not.</summary>
    public MoveVerdict Check(float startX, float startY, float startZ, ClientMessage move, MoveLimits limits, long now)
    {
        var serverTime = (now - startedAt) / (double)Stopwatch.Frequency;
        var clientTime = (double)move.ClientTime;
        if (!started)
        {
            started = true;
            fallSpeed = limits.FallSpeed;
            (lastX, lastY, lastZ) = (startX, startY, startZ);
        }

        if (double.IsNaN(clientOffset) && clientTime != 0)
            clientOffset = clientTime - serverTime;
        var time = double.IsNaN(clientOffset) ? serverTime : Math.Min(clientTime - clientOffset, serverTime + ClockLead);
        var elapsed = (float)Math.Max(0, time - lastTime);

        var horizontal = MathF.Sqrt((move.X - lastX) * (move.X - lastX) + (move.Z - lastZ) * (move.Z - lastZ));
        var rise = move.Y - lastY;
        var refill = MarginRefill * elapsed;
        var horizontalExcess = horizontal - limits.MoveSpeed * elapsed;
        var verticalExcess = rise >= 0
            ? rise - limits.RiseSpeed * elapsed
            : -rise - (fallSpeed + FallAcceleration * elapsed) * elapsed;
        var horizontalLeft = Math.Min(Margin, horizontalSlack + refill) - Math.Max(0, horizontalExcess);
        var verticalLeft = Math.Min(Margin, verticalSlack + refill) - Math.Max(0, verticalExcess);
        // The last move is already in the floor once the player is off the ground.
        var floor = move.Grounded ? float.NaN : MathF.Min(float.IsNaN(airborneFloor) ? lastY : airborneFloor, move.Y);
        var inAir = move.Grounded ? 0 : move.Y - floor;
        if (!(horizontalLeft >= 0) || !(verticalLeft >= 0) || inAir > AirborneRise)
            return MoveVerdict.Impossible;

        (horizontalSlack, verticalSlack, airborneFloor) = (horizontalLeft, verticalLeft, floor);
        lastTime = Math.Max(lastTime, time);
        (lastX, lastY, lastZ) = (move.X, move.Y, move.Z);
        // The next move may fall faster only by what gravity adds; standing on the ground starts over.
        fallSpeed = move.Grounded || elapsed <= 0 ? limits.FallSpeed : Math.Max(limits.FallSpeed, -rise / elapsed);
        return limits.Contains(move.X, move.Y, move.Z) ? MoveVerdict.Accepted : MoveVerdict.OffIsland;
    }
}

internal enum MoveVerdict
{
    /// <summary>Taken and relayed.</summary>
    Accepted,

    /// <summary>Could have happened (a player falling off the island), but is not relayed: the others keep the last
    /// position on the island.</summary>
    OffIsland,

    /// <summary>Faster than the client can move: dropped and counted as a bad message.</summary>
    Impossible,
}

/// <summary>The speed bounds and the island's box, from the settings.</summary>
internal sealed record MoveLimits(float MoveSpeed, float RiseSpeed, float FallSpeed, float Extent, float Floor, float Ceiling)
{
    public static MoveLimits From(ServerSettings settings) => new(settings.MaxMoveSpeed, settings.MaxRiseSpeed,
        settings.MaxFallSpeed, settings.IslandExtent, settings.IslandFloor, settings.IslandCeiling);

    public bool Contains(float x, float y, float z) =>
        MathF.Abs(x) <= Extent && MathF.Abs(z) <= Extent && y >= Floor && y <= Ceiling;
}
