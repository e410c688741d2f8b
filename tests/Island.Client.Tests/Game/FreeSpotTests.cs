using System.Numerics;
using System.Text.Json;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.Client.Tests.Game;

/// <summary>The own character entering the world where a collider now stands is put beside it, not inside.</summary>
public sealed class FreeSpotTests : LoadedWorldTests
{
    private static readonly Vector3 PillarCentre = new(10f, 4f, 10f);
    private static readonly Vector3 PillarSize = new(1f, 4f, 1f);

    [Theory]
    // Inside a pillar: the nearest spot where the capsule (radius 0.35) is clear of the pillar's side.
    [InlineData(10f, 2f, 10f, true)]
    [InlineData(10.3f, 2.5f, 9.8f, true)]
    // Sunk into the floor (its top at 2): rises out of it.
    [InlineData(4f, 1.6f, 4f, true)]
    // Standing on the floor, or just beside the pillar: stays where it was put.
    [InlineData(12f, 2f, 10f, false)]
    [InlineData(10f, 2f, 11f, false)]
    public void A_spot_inside_a_collider_is_left_for_the_nearest_free_one(float x, float y, float z, bool moved)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(10f, 1.5f, 10f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var pillar = new SceneObject("Pillar");
        pillar.Transform.Position = PillarCentre;
        pillar.AddComponent<BoxCollider>().Size = PillarSize;

        var given = new Vector3(x, y, z);
        manager.ApplyServerMessage(JsonSerializer.Serialize(new
        {
            type = "welcome",
            playerId = 1,
            players = new[] { new { id = 1, name = "me", appearance = "", x, y, z } },
        }));
        var own = manager.SceneObject.Transform.Find("Player_1")!.SceneObject.GetComponent<PlayerController>()!;
        var placed = own.Transform.Position;

        if (!moved)
        {
            Assert.Equal(given, placed);
            return;
        }
        Assert.Equal(placed, own.TargetPosition);
        Assert.Contains(engine.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("moved", StringComparison.Ordinal));
        if (given.Y < 2f)
        {
            Assert.Equal(new Vector2(given.X, given.Z), new Vector2(placed.X, placed.Z));
            Assert.InRange(placed.Y, 2f - 0.37f, 2.3f);
            return;
        }
        Assert.Equal(given.Y, placed.Y);
        var clearance = PillarSize.X * 0.5f + Island.Client.PlayerTemplate.CapsuleRadius;
        var offset = placed - PillarCentre;
        Assert.True(MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z)) >= clearance, $"still inside at {placed}");
        // Nearest: no further than one search step beyond the least way out.
        var leastWayOut = clearance - MathF.Max(MathF.Abs(given.X - PillarCentre.X), MathF.Abs(given.Z - PillarCentre.Z));
        Assert.InRange(Vector3.Distance(given, placed), leastWayOut, leastWayOut + 0.3f);
    }
}
