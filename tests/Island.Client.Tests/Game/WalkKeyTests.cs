/*
 * Runs a player through real key input and physics, then checks its top speed and how often its
 * footsteps sound. A welcome message creates the player on a flat floor, the keys are held while
 * it gets up to speed, and steps are counted over four seconds after that.
 */
using System.Numerics;
using System.Text.Json;
using Island.Content.Audio;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.Client.Tests.Game;

/// <summary>Keys give a run; held Shift walks, with the walking rhythm of steps.</summary>
public sealed class WalkKeyTests : LoadedWorldTests
{
    [Theory]
    // Keys held, top horizontal speed reached, steps in four seconds (a walk every 0.5 s, a run every 0.31 s).
    [InlineData(false, 6f, 13)]
    [InlineData(true, 2.4f, 8)]
    public void Held_shift_walks_at_the_walk_pace_and_its_steps_keep_the_walking_rhythm(bool shift, float speed, int steps)
    {
        var floor = new SceneObject("Floor");
        // Half the box's height of 1 below zero, which puts its top at y 0, where the welcome
        // places the player.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        manager.ApplyServerMessage(JsonSerializer.Serialize(new
        {
            type = "welcome",
            playerId = 1,
            players = new[] { new { id = 1, name = "me", appearance = "", x = 0f, y = 0f, z = 0f } },
        }));
        var own = manager.SceneObject.Transform.Find("Player_1")!.SceneObject.GetComponent<PlayerController>()!;
        var footsteps = own.SceneObject.GetComponent<FootstepSounds>()!;
        engine.Host.Step(10);

        var input = engine.Host.Input;
        if (shift)
            input.PressKey(Key.LeftShift);
        input.PressKey(Key.W);
        engine.Host.Step(30);
        Assert.Equal(speed, new Vector2(own.CurrentVelocity.X, own.CurrentVelocity.Z).Length(), 1);

        // Counted from here so that steps made while speeding up are left out.
        var before = footsteps.Steps;
        var frames = (int)MathF.Round(4f / engine.Context.Time.DeltaTime);
        engine.Host.Step(frames);
        // 4 / 0.5 gives 8 steps and 4 / 0.31 about 12.9. One either way is allowed because the
        // window can open at any point between two steps.
        Assert.InRange(footsteps.Steps - before, steps - 1, steps + 1);
    }
}
