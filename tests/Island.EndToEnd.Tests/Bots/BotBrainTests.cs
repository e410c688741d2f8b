using System.Numerics;
using Island.App.Bots;

namespace Island.EndToEnd.Tests.Bots;

public sealed class BotBrainTests
{
    /// <summary>
    /// Ten minutes of a bot on a plain plane: W/S walk along the camera's yaw at running speed, A/D step
    /// sideways and turn the camera slowly, the way the game camera turns with sideways input.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_bot_wanders_near_home_rests_long_enough_to_relax_jumps_and_changes_look(int seed)
    {
        const float dt = 1f / 30f;
        var brain = new BotBrain(seed);
        var home = new Vector3(5f, 2f, -3f);
        var position = home;
        var yaw = 0f;
        float farthest = 0f, longestStill = 0f;
        int standingJumps = 0, runningJumps = 0, looks = 0;
        for (var frame = 0; frame < 10 * 60 * 30; frame++)
        {
            var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var intent = brain.Think(dt, position, forward);
            var side = (intent.Right ? 1f : 0f) - (intent.Left ? 1f : 0f);
            yaw += side * 0.3f * dt;
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var ahead = (intent.Forward ? 1f : 0f) - (intent.Back ? 1f : 0f);
            var move = forward * ahead + right * side;
            if (move.LengthSquared() > 0f)
                position += Vector3.Normalize(move) * 6f * dt;
            if (intent.Jump && (intent.Forward || intent.Back))
                runningJumps++;
            else if (intent.Jump)
                standingJumps++;
            if (intent.ChangeLook)
                looks++;
            farthest = MathF.Max(farthest, Vector2.Distance(new(position.X, position.Z), new(home.X, home.Z)));
            longestStill = MathF.Max(longestStill, brain.StillFor);
        }

        Assert.Equal(home, brain.Home);
        Assert.InRange(farthest, brain.HomeRadius * 0.5f, brain.HomeRadius * 1.5f);
        Assert.True(longestStill > BotBrain.RelaxDelay + 1f, $"longest rest {longestStill:F1} s");
        Assert.True(standingJumps >= 10, $"{standingJumps} jumps from standing");
        Assert.True(runningJumps >= 3, $"{runningJumps} running jumps");
        Assert.InRange(looks, 3, 15);
    }
}
