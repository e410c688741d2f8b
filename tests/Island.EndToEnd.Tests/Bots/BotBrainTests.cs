/*
 * Runs the bot's decision code for ten simulated minutes, frame by frame, with no engine, scene or
 * server, and checks totals at the end. Each frame passes BotBrain.Think a time step, a position
 * and a camera direction, then moves the position from the returned intent, so the next call sees
 * the result of the last one. Each test runs with three seeds, and most checks are therefore
 * ranges, not exact values.
 */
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
        // 10 * 60 * 30 frames of 1/30 s are 18,000 calls, or 600 s of bot time.
        for (var frame = 0; frame < 10 * 60 * 30; frame++)
        {
            var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var intent = brain.Think(dt, position, forward);
            var side = (intent.Right ? 1f : 0f) - (intent.Left ? 1f : 0f);
            yaw += side * 0.3f * dt;
            // A quarter turn of forward in the ground plane: at yaw 0 forward is (0, 0, 1) and
            // right is (1, 0, 0), the same way a growing yaw turns.
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var ahead = (intent.Forward ? 1f : 0f) - (intent.Back ? 1f : 0f);
            var move = forward * ahead + right * side;
            // Opposite or missing keys leave a zero vector, and normalising that would put NaN
            // into the position for the rest of the run. Normalising also keeps a diagonal at 6
            // units per second.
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

        // The brain was built from the seed alone, so home can only come from the position given
        // to Think.
        Assert.Equal(home, brain.Home);
        // The lower bound fails a bot that hardly leaves home; the upper one leaves room to
        // overshoot the radius before turning back.
        Assert.InRange(farthest, brain.HomeRadius * 0.5f, brain.HomeRadius * 1.5f);
        Assert.True(longestStill > BotBrain.RelaxDelay + 1f, $"longest rest {longestStill:F1} s");
        Assert.True(standingJumps >= 10, $"{standingJumps} jumps from standing");
        Assert.True(runningJumps >= 3, $"{runningJumps} running jumps");
        Assert.InRange(looks, 3, 15);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_bot_talks_soon_and_then_now_and_then_and_emotes_only_when_it_has_stopped_for_a_while(int seed)
    {
        const float dt = 1f / 30f;
        var brain = new BotBrain(seed);
        var lines = new List<float>();
        var emotes = 0;
        var position = Vector3.Zero;
        // Seconds since the last emote while the bot stays still; -1 means no emote is being
        // followed.
        var stillAfterEmote = -1f;
        var emoteCutShort = 0;
        for (var frame = 0; frame < 10 * 60 * 30; frame++)
        {
            var now = frame * dt;
            var intent = brain.Think(dt, position, Vector3.UnitZ);
            var walking = intent.Forward || intent.Back || intent.Left || intent.Right;
            if (intent.Say is not null)
            {
                Assert.Contains(intent.Say, BotBrain.Lines);
                lines.Add(now);
            }
            if (intent.Emote is not null)
            {
                Assert.Contains(intent.Emote, BotBrain.Emotes);
                Assert.True(Island.Server.Chat.EmoteCatalog.IsKnown(intent.Emote), intent.Emote);
                Assert.False(walking || intent.Jump);
                emotes++;
                stillAfterEmote = 0f;
            }
            else if (stillAfterEmote >= 0f)
            {
                if (walking || intent.Jump)
                {
                    // Moving or jumping within 2.5 s, about 75 frames, counts as cutting the emote
                    // short. Later movement just ends the tracking.
                    if (stillAfterEmote < 2.5f)
                        emoteCutShort++;
                    stillAfterEmote = -1f;
                }
                else
                {
                    stillAfterEmote += dt;
                }
            }
            if (walking)
                position += Vector3.UnitZ * 0.001f;
        }

        Assert.True(lines[0] < 16f, $"first line after {lines[0]:F1} s");
        Assert.InRange(lines.Count, 8, 35);
        Assert.InRange(emotes, 6, 25);
        Assert.Equal(0, emoteCutShort);
    }
}
