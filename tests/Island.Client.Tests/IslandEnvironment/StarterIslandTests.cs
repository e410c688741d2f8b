/*
 * Builds the shipped starter island on a headless engine and checks it from three sides: the
 * generated tiles against the CSV they come from, the decorations against the ground below them,
 * and the terraces by walking a capsule over them. StarterIsland owns the host, the log and the
 * temporary folder, and has already run one frame when its constructor returns. Walker supplies
 * the moving character and is driven by the engine's own updates, so a test only creates it, runs
 * the host for some seconds and reads where it ended up.
 */
using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Physics;
using Island.Engine.Platform;

namespace Island.Client.Tests.IslandWorld;

public sealed class StarterIslandTests
{
    private static readonly string StreamingData = Path.Combine(AppContext.BaseDirectory, "StreamingData");

    [Fact]
    public void The_starter_island_builds_with_every_key_mapped_and_nothing_logged_but_the_summary()
    {
        using var island = new StarterIsland(decorations: true);
        // Parses the layout a second time, independently of the generator, so the counts below are
        // an expectation and not the generator's own figures repeated.
        var csv = File.ReadAllText(Path.Combine(StreamingData, "Config", "Islands", "starter_island.csv"));
        var layout = IslandCsvLayout.Parse(csv, "starter");
        var keys = new HashSet<string>();
        var placed = 0;
        for (var r = 0; r < layout.Height; r++)
            for (var c = 0; c < layout.Width; c++)
                if (!IslandGenerator.IsEmptyCell(layout.GetCell(c, r)))
                {
                    // The set folds repeated keys into one, while the counter takes each non-empty
                    // cell, so it can be compared with the number of tiles.
                    keys.Add(layout.GetCell(c, r));
                    placed++;
                }

        Assert.True(layout.Width >= 20 && layout.Height >= 20);
        // The first argument is the superset: each key in the layout needs a tile option, while
        // options the layout doesn't use are allowed.
        Assert.Subset(island.Generator.TileOptions.Select(o => o.CsvCell!).ToHashSet(), keys);
        Assert.Equal(placed, island.Generator.GeneratedTileCount);
        Assert.Equal($"{layout.Width} x {layout.Height}", island.Generator.LoadedLayoutSize);
        // Decorations are placed by chance, so only a lower bound is checked. The division drops
        // the remainder: 500 placed tiles would need at least 167 decorations.
        Assert.True(island.Generator.GeneratedDecorationCount > placed / 3);
        // Fails on a second entry of any level, so a warning about an unmapped key would show up
        // here too.
        var entry = Assert.Single(island.Log.Entries);
        Assert.Equal(LogLevel.Information, entry.Level);
        Assert.StartsWith("Generated island 'Islands/starter_island.csv': ", entry.Message);
        // Every kind of ground the layout uses is there: beach, grass, paths, pond, hill, top, stairs, deck.
        foreach (var key in new[] { "w", "s", "g", "p", "o", "h", "m", "d" })
            Assert.Contains(key, keys);
        Assert.Contains(keys, k => k.StartsWith('1'));
        Assert.Contains(keys, k => k.StartsWith('2'));
        // The sea got its dense mesh; the pond kept its own.
        Assert.Single(island.Environment.GeneratedWaterMeshes);
    }

    [Fact]
    public void Decorations_stand_on_the_ground_they_belong_to_or_hide()
    {
        using var island = new StarterIsland(decorations: true);
        island.Host.Step(2);
        var decorations = island.Generator.GeneratedRoot!.Children
            .Select(t => t.SceneObject)
            .Where(o => o.Name.StartsWith("Decoration_", StringComparison.Ordinal))
            .ToList();
        Assert.NotEmpty(decorations);
        var shown = 0;
        foreach (var d in decorations)
        {
            var placement = d.GetComponent<DecorationPlacement>()!;
            if (!d.ActiveSelf)
            {
                // A hidden decoration must be one that found no place. One that was placed but is
                // inactive fails here.
                Assert.False(placement.Placed);
                continue;
            }
            shown++;
            Assert.True(placement.Placed);
            var p = d.Transform.Position;
            // The ground right under it (its own collider may be hit too, at distance 0).
            var hits = new RaycastHit[8];
            // Starts 0.05 above the decoration's foot and reaches 0.2 down, so ground up to 0.15
            // below it still counts as support.
            var count = PhysicsWorld.Current.RaycastNonAlloc(p + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY, hits, 0.2f);
            // Only the first count slots were filled; the rest have no collider. A hit with no
            // IslandSurface on it or its parents, such as the decoration's own collider, is passed
            // over.
            var ground = hits.Take(count).Select(h => h.Collider!.GetComponentInParent<IslandSurface>()).FirstOrDefault(g => g is not null);
            Assert.True(ground is not null, $"{d.Name} at {p} stands on nothing");
            var kind = ground.kind;
            // Both values are flag sets, so one shared surface kind is enough.
            Assert.NotEqual(IslandSurfaceKind.None, kind & placement.allowedSurfaces);
        }
        // Without this, a scene that hid nearly all its decorations would pass the loop above.
        Assert.True(shown > decorations.Count / 2);
    }

    [Theory]
    // Up the south path and its stairs onto the hill.
    [InlineData(7.5f, -22.5f, 0f, 1f, 4f, IslandTiles.HillTop)]
    // From the hill up the second stairs onto the top.
    [InlineData(17.5f, 1f, 0f, 1f, 2f, IslandTiles.MountainTop)]
    // From the west path up the stairs rising east.
    [InlineData(-17.5f, 7.5f, 1f, 0f, 4f, IslandTiles.HillTop)]
    public void A_walking_character_climbs_the_terraces_by_their_stairs(float x, float z, float dx, float dz, float seconds, float expectedHeight)
    {
        using var island = new StarterIsland(decorations: false);
        // Starts at height 5 and falls onto the ground while already walking, so the start needs
        // no exact ground height.
        var start = new Vector3(x, 5f, z);
        var walker = Walker.Create(start, new Vector3(dx, 0f, dz));
        island.Host.RunFor(seconds);

        var p = walker.Transform.Position;
        Assert.True(walker.Controller.IsGrounded);
        // The capsule rests a skin width above the ground.
        Assert.InRange(p.Y, expectedHeight, expectedHeight + 0.05f);
        // Full speed is 6 units a second and 80% of that distance is required: 19.2 units in 4 s,
        // 9.6 in 2 s. This catches a walker that gets stuck, even if its height happens to be
        // right.
        Assert.True(Vector2.Distance(new Vector2(x, z), new Vector2(p.X, p.Z)) > 6f * seconds * 0.8f, $"only reached {p}");
    }

    [Fact]
    public void A_terrace_wall_stops_a_character_that_walks_into_it()
    {
        using var island = new StarterIsland(decorations: false);
        // Grass south of the hill's wall at z = -5, away from the stairs.
        var walker = Walker.Create(new Vector3(2.5f, 3f, -9f), Vector3.UnitZ);
        island.Host.RunFor(3);

        var p = walker.Transform.Position;
        Assert.InRange(p.Y, IslandTiles.GrassTop, IslandTiles.GrassTop + 0.05f);
        // The wall is 4 units from the start, reached in about 0.7 s of the 3 s. The capsule's
        // radius of 0.3 holds its centre near z = -5.3.
        Assert.InRange(p.Z, -5.6f, -5.2f);
        // Shows that the walker is still pressing against the wall at the end and did not merely
        // stop short of it.
        Assert.True((walker.Controller.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    /// <summary>The island scene on a headless engine at 1/60 s, with the shipped layout, built before the test looks.</summary>
    private sealed class StarterIsland : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "island-world-" + Guid.NewGuid().ToString("N"));

        public StarterIsland(bool decorations)
        {
            Host = new EngineHost(null, new EngineContext(new PlatformServices(new PlatformOptions
            {
                StreamingDataPath = StreamingData,
                PersistentDataPath = Path.Combine(root, "data"),
                CredentialStorePath = Path.Combine(root, "credentials"),
            })));
            // Seeded before the scene is built, so what is drawn from this generator during the
            // build is the same on each run.
            Host.Context.Random.Seed(5);
            Log = new CapturingLogSink();
            // Added before the build, so messages logged while the island is generated are
            // captured as well.
            Host.Log.AddSink(Log);
            new SceneObject("Camera").AddComponent<Island.Engine.Rendering.Camera>();
            var scene = IslandContent.BuildIslandScene(null, (_, generator) =>
            {
                if (!decorations)
                    generator.decorationSpawnProbability = 0f;
            });
            Generator = scene.GetComponentInChildren<IslandGenerator>()!;
            Environment = scene.GetComponentInChildren<Island.Client.IslandEnvironment>()!;
            Host.Step();
        }

        public EngineHost Host { get; }
        public CapturingLogSink Log { get; }
        public IslandGenerator Generator { get; }
        public Island.Client.IslandEnvironment Environment { get; }

        public void Dispose()
        {
            // The host goes first, so nothing in it can still be using the folder when it is
            // deleted.
            Host.Dispose();
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Walks a player-sized capsule in one direction at 6 units a second with the game's gravity.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Expected to be horizontal and of length 1: it is multiplied by the speed without being
        /// normalised.
        /// </summary>
        public Vector3 Direction;
        private float verticalSpeed;

        public CharacterController Controller { get; private set; } = null!;

        public static Walker Create(Vector3 position, Vector3 direction)
        {
            var o = new SceneObject("Walker");
            o.Transform.Position = position;
            var controller = o.AddComponent<CharacterController>();
            controller.Radius = 0.3f;
            controller.Height = 1.6f;
            // Half the height of 1.6, which puts the object's position at the capsule's feet. The
            // tests rely on that when they compare Y with ground heights.
            controller.Center = new Vector3(0f, 0.8f, 0f);
            controller.StepOffset = 0.3f;
            controller.SlopeLimit = 45f;
            var walker = o.AddComponent<Walker>();
            walker.Controller = controller;
            walker.Direction = direction;
            return walker;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            // On the ground a falling speed is held at -2, which keeps pressing the capsule down
            // so that it stays grounded on steps and doesn't build up speed. In the air gravity
            // adds 25 units per second squared, about 0.42 a frame at 1/60 s.
            verticalSpeed = Controller.IsGrounded && verticalSpeed < 0f ? -2f : verticalSpeed - 25f * dt;
            Controller.Move((Direction * 6f + new Vector3(0f, verticalSpeed, 0f)) * dt);
        }
    }
}
