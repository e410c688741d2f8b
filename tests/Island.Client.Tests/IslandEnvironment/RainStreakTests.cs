/*
 * Feeds single drops to the quad builder with the particle settings of the island scene's own
 * rain, so a change to that content is tested too. Near drops must be culled, or faded and held to
 * a few pixels wide; a far drop must keep its configured size and full opacity.
 */
using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.IslandWorld;

/// <summary>The island's rain drawn near the camera: no drop becomes a wide band across the screen.</summary>
public sealed class RainStreakTests
{
    // 720 pixels high at the game camera's 50 degrees.
    private static readonly float PixelsPerUnit = 720f * 0.5f / MathF.Tan(25f * MathF.PI / 180f);

    [Theory]
    // Depth in front of the lens, whether drawn, its opacity factor, most pixels wide.
    [InlineData(0.05f, false, 0f, 0f)]
    [InlineData(0.5f, false, 0f, 0f)]
    [InlineData(1.2f, true, 0.05f, 4.01f)]
    [InlineData(2f, true, 0.3f, 4.01f)]
    [InlineData(4f, true, 1f, 4.01f)]
    [InlineData(30f, true, 1f, 4.01f)]
    public void A_drop_near_the_camera_is_culled_or_faded_and_never_wider_than_a_few_pixels(float depth, bool drawn, float minAlpha, float maxPixels)
    {
        using var engine = new TestEngine();
        var rain = BuildShippedRain();
        var eye = new Vector3(0f, 3f, 0f);
        // The sideways offset grows with depth, so the drop stays at the same angle from the view
        // axis in each case.
        var forward = Vector3.UnitZ;
        // A drop falling across the view, a little to the side.
        var position = eye + forward * depth + new Vector3(0.1f * depth, 0f, 0f);
        var velocity = new Vector3(0f, -16f, 0f);

        var shown = ParticleQuad.Build(rain, position, velocity, rain.StartSize, eye, forward, Vector3.UnitX, Vector3.UnitY, PixelsPerUnit,
            out var side, out _, out var alpha);

        Assert.Equal(drawn, shown);
        if (!drawn)
            return;
        Assert.InRange(alpha, minAlpha, 1f);
        // The side vector is half the width in world units. PixelsPerUnit is about 772 at depth 1,
        // so at depth 4 a unit covers 193 px and the 4.01 px limit is roughly 0.02 units.
        var pixelsWide = 2f * side.Length() * PixelsPerUnit / depth;
        Assert.InRange(pixelsWide, 0.5f, maxPixels);
    }

    [Fact]
    public void Far_drops_keep_their_own_size()
    {
        using var engine = new TestEngine();
        var rain = BuildShippedRain();
        var depth = 60f;
        var shown = ParticleQuad.Build(rain, new Vector3(0f, 0f, depth), new Vector3(0f, -16f, 0f), rain.StartSize, Vector3.Zero, Vector3.UnitZ,
            Vector3.UnitX, Vector3.UnitY, PixelsPerUnit, out var side, out var along, out var alpha);
        Assert.True(shown);
        Assert.Equal(1f, alpha);
        Assert.Equal(rain.StartSize * 0.5f, side.Length(), 1e-4f);
        // Half the streak's length: the fall speed of 16 times the stretch, plus the drop's own
        // size, both halved.
        Assert.Equal(16f * rain.Stretch * 0.5f + rain.StartSize * 0.5f, along.Length(), 1e-3f);
    }

    private static ParticleSystem BuildShippedRain()
    {
        var world = new SceneObject("World");
        // Decorations are turned off because these tests need just the rain from the scene.
        var scene = IslandContent.BuildIslandScene(world.Transform, (_, generator) => generator.decorationSpawnProbability = 0f);
        return scene.GetComponentInChildren<IslandEnvironment>()!.rainParticles!;
    }
}
