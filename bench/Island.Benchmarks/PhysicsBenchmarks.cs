/*
 * Times character movement and camera sphere casts against a fixed world of tile boxes and tree
 * capsules. Setup builds the world from a seeded random source, then calls the MoveAll benchmark
 * itself 120 times, so measuring starts with characters already walking. Controllers, headings and
 * vertical speeds are parallel arrays sharing one index per character, and MoveAll carries them
 * from frame to frame. CameraCasts only reads positions and headings, so it casts from wherever
 * the last MoveAll left everyone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.Benchmarks;

/// <summary>
/// One frame of character physics on an island-sized world: 40 × 40 tile boxes (some raised a
/// step), 400 tree capsules, and 100 walking characters. Each invocation is one engine frame plus
/// 100 controller moves (or 100 camera sphere casts).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBenchmarks
{
    private const int Characters = 100;
    private const float CellSize = 5f;
    private const int Tiles = 40;

    private readonly RaycastHit[] hits = new RaycastHit[16];
    private EngineHost host = null!;
    private CharacterController[] controllers = null!;
    private float[] headings = null!;
    private float[] verticalSpeeds = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        // The fixed seed gives the same world on each run. Values are drawn in sequence, so an
        // extra draw anywhere shifts everything placed after it.
        var random = new Random(42);
        var half = (Tiles - 1) * 0.5f;
        for (var x = 0; x < Tiles; x++)
        {
            for (var z = 0; z < Tiles; z++)
            {
                var raised = random.Next(5) == 0 ? 0.25f : 0f;
                var tile = new SceneObject($"Tile_{x}_{z}");
                // Subtracting half centres the grid: tile centres run from (0 - 19.5) * 5 = -97.5
                // to 97.5. A box is 1 high, so its top lies at 0, or at 0.25 when raised.
                tile.Transform.Position = new Vector3((x - half) * CellSize, raised - 0.5f, (z - half) * CellSize);
                tile.AddComponent<BoxCollider>().Size = new Vector3(CellSize, 1f, CellSize);
            }
        }
        var extent = half * CellSize;
        for (var i = 0; i < 400; i++)
        {
            var tree = new SceneObject($"Tree_{i}");
            tree.Transform.Position = new Vector3(Next(random, -extent, extent), 2f, Next(random, -extent, extent));
            var trunk = tree.AddComponent<CapsuleCollider>();
            trunk.Radius = 0.35f;
            trunk.Height = 4f;
        }

        controllers = new CharacterController[Characters];
        headings = new float[Characters];
        verticalSpeeds = new float[Characters];
        for (var i = 0; i < Characters; i++)
        {
            var o = new SceneObject($"Player_{i}");
            // 0.8 of the extent is 78, inside the limit of 80 where MoveAll turns characters back.
            // The height of 0.5 starts them above even a raised tile.
            o.Transform.Position = new Vector3(Next(random, -extent * 0.8f, extent * 0.8f), 0.5f, Next(random, -extent * 0.8f, extent * 0.8f));
            var controller = o.AddComponent<CharacterController>();
            controller.Radius = 0.3f;
            controller.Height = 1.6f;
            // Half the height, which puts the bottom of the capsule at the object's own position.
            controller.Center = new Vector3(0f, 0.8f, 0f);
            controllers[i] = controller;
            headings[i] = Next(random, 0f, MathF.Tau);
            verticalSpeeds[i] = -2f;
        }
        // Settle everyone on the ground and reach a steady state (tree grown, lists sized).
        for (var frame = 0; frame < 120; frame++)
            MoveAll();
        var grounded = 0;
        var walking = 0;
        foreach (var c in controllers)
        {
            grounded += c.IsGrounded ? 1 : 0;
            // Walking at speed means more than half of the commanded 6 units per second, so
            // characters stuck against trees or steps are not counted.
            walking += new Vector2(c.Velocity.X, c.Velocity.Z).Length() > 3f ? 1 : 0;
        }
        Console.WriteLine($"// Island: {PhysicsWorld.Current.ColliderCount} colliders, tree height {PhysicsWorld.Current.TreeHeight}; {grounded} of {Characters} characters grounded, {walking} walking at speed.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "100 character moves (one frame)")]
    public void MoveAll()
    {
        host.Step();
        // Must equal the host's FixedFrameTime, or the moves would not match the frame just
        // stepped.
        const float dt = 1f / 60f;
        for (var i = 0; i < controllers.Length; i++)
        {
            var controller = controllers[i];
            // At 0.02 radians a frame and 6 units per second, a character walks a circle of radius
            // 6 / (0.02 * 60) = 5, so it keeps meeting new tiles and trees.
            headings[i] += 0.02f;
            var position = controller.Transform.Position;
            var velocity = new Vector3(MathF.Cos(headings[i]), 0f, MathF.Sin(headings[i])) * 6f;
            // Turn back towards the middle near the shore.
            if (MathF.Abs(position.X) > 80f || MathF.Abs(position.Z) > 80f)
                velocity = -Vector3.Normalize(new Vector3(position.X, 0f, position.Z)) * 6f;
            // The small downward speed keeps a grounded character pressed to the floor. In the
            // air, 25 / 60, about 0.42, is added to the fall each frame, so -2 becomes about
            // -2.42.
            verticalSpeeds[i] = controller.IsGrounded ? -2f : verticalSpeeds[i] - 25f * dt;
            var flags = controller.Move(new Vector3(velocity.X * dt, verticalSpeeds[i] * dt, velocity.Z * dt));
            // Landing drops the speed gathered in the fall at once.
            if ((flags & CollisionFlags.Below) != 0)
                verticalSpeeds[i] = -2f;
        }
    }

    [Benchmark(Description = "100 camera sphere casts (16-hit buffer)")]
    public int CameraCasts()
    {
        var total = 0;
        for (var i = 0; i < controllers.Length; i++)
        {
            var pivot = controllers[i].Transform.Position + new Vector3(0f, 1f, 0f);
            // Negating the whole vector points the cast behind the heading and, since -0.45
            // becomes 0.45, upwards like a trailing camera.
            var back = -new Vector3(MathF.Cos(headings[i]), -0.45f, MathF.Sin(headings[i]));
            total += Island.Engine.Physics.Physics.SphereCastNonAlloc(pivot, 0.3f, back, hits, 7f, LayerMask.Everything);
        }
        // Returning the sum keeps the casts from being optimised away.
        return total;
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
