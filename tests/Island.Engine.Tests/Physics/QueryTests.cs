/*
 * Checks the static physics queries (ray and sphere casts, overlaps, sphere checks) and layer
 * masks against distances worked out by hand from simple shapes. Apart from the layer name test,
 * each test first builds a PhysicsFixture, which owns the engine host, then places colliders and
 * queries them through the PhysicsQueries alias. Queries may run straight after placement; a Step
 * is needed only where a test depends on a frame boundary. The last test replaces hand-worked
 * numbers with a brute-force loop over seeded random shapes, so the world's search tree is
 * compared with testing colliders one by one.
 */
using System.Numerics;
using Island.Engine.Physics;
using PhysicsQueries = Island.Engine.Physics.Physics;

namespace Island.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// The boxes are added far first, so the order of results must come from sorting and not from
    /// insertion.
    /// </summary>
    [Fact]
    public void Sphere_cast_reports_hits_nearest_first_and_skips_triggers_and_masked_layers()
    {
        using var f = new PhysicsFixture();
        var far = f.Box(new Vector3(0f, 0f, 8f), Vector3.One, name: "Far");
        var near = f.Box(new Vector3(0f, 0f, 5f), Vector3.One, name: "Near");
        f.Box(new Vector3(0f, 0f, 3f), Vector3.One, trigger: true, name: "Trigger");
        var masked = f.Box(new Vector3(0f, 0f, 2f), Vector3.One, layer: 8, name: "OtherLayer");
        var results = new RaycastHit[16];
        // All bits but bit 8, so the nearer solid box on layer 8 drops out and only Near and Far
        // can be reported.
        var withoutLayer8 = ~(1 << 8);

        var count = PhysicsQueries.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, results, 20f, withoutLayer8);

        Assert.Equal(2, count);
        Assert.Same(near, results[0].Collider);
        // A cast distance is how far the sphere's centre travels: the near face is at 5 - 0.5 =
        // 4.5, less the radius 0.3 gives 4.2. The point below is the contact on the face itself,
        // at z = 4.5.
        Assert.Equal(4.2f, results[0].Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), results[0].Point);
        Assert.Equal(-Vector3.UnitZ, results[0].Normal);
        Assert.Same(near.Transform, results[0].Transform);
        Assert.Same(far, results[1].Collider);
        Assert.Equal(7.2f, results[1].Distance, 3);

        // Without a mask argument layer 8 takes part again, so the box at z = 2 is nearest: 1.5 -
        // 0.3 = 1.2.
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var nearest, 20f));
        Assert.Same(masked, nearest.Collider);
        Assert.Equal(1.2f, nearest.Distance, 3);

        // A buffer shorter than the hits keeps the nearest ones.
        var one = new RaycastHit[1];
        Assert.Equal(1, PhysicsQueries.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, one, 20f, withoutLayer8));
        Assert.Same(near, one[0].Collider);
        // The distance limit is a limit.
        Assert.Equal(0, PhysicsQueries.SphereCastNonAlloc(Vector3.Zero, 0.3f, Vector3.UnitZ, results, 4.1f, withoutLayer8));
    }

    /// <summary>
    /// An unknown name gives -1 from NameToLayer but adds no bit in GetMask, so the expected mask
    /// is 1 + 8192 for layers 0 and 13. A name already held by one layer is refused for another.
    /// </summary>
    [Fact]
    public void Layer_names_give_masks()
    {
        LayerMask.SetLayerName(13, "PhysicsTestsObstacle");
        try
        {
            Assert.Equal(13, LayerMask.NameToLayer("PhysicsTestsObstacle"));
            Assert.Equal("PhysicsTestsObstacle", LayerMask.LayerToName(13));
            Assert.Equal(1 | (1 << 13), LayerMask.GetMask("Default", "PhysicsTestsObstacle", "NoSuchLayer"));
            Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
            Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(14, "PhysicsTestsObstacle"));
        }
        finally
        {
            // Clears the name even when an assertion fails, so that it does not stay registered
            // for tests that run later.
            LayerMask.SetLayerName(13, null);
        }
    }

    /// <summary>
    /// A sphere cast is worked out as a ray against the shape grown by the cast radius. For the
    /// third case the grown radius is 1 + 0.5 = 1.5 and the ray passes 1.2 off centre, so the hit
    /// comes √(2.25 - 1.44) = 0.9 before the centre, at 4.1. The strings must match the switch
    /// labels in the test below, since an unmatched one falls to the ramp.
    /// </summary>
    public static TheoryData<string, Vector3, float, float> ShapeCases() => new()
    {
        // shape, ray origin (cast along +Z), cast radius, expected distance
        { "sphere r1 at z5", Vector3.Zero, 0f, 4f },
        { "sphere r1 at z5", new Vector3(0.6f, 0f, 0f), 0f, 5f - 0.8f },
        { "sphere r1 at z5", new Vector3(1.2f, 0f, 0f), 0.5f, 5f - MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f) },
        { "capsule x-axis at z5", new Vector3(1.4f, 0f, 0f), 0f, 4.5f },
        { "capsule x-axis at z5", new Vector3(0f, 0.3f, 0f), 0.2f, 5f - MathF.Sqrt(0.7f * 0.7f - 0.3f * 0.3f) },
        { "box turned 45 at z5", Vector3.Zero, 0f, 5f - MathF.Sqrt(2f) },
        { "box turned 45 at z5", new Vector3(1.2f, 0f, 0f), 0f, 5f - (MathF.Sqrt(2f) - 1.2f) },
        { "box scaled 2 at z5", new Vector3(0.9f, 0.9f, 0f), 0f, 4f },
        { "ramp mesh at z5", new Vector3(0f, 0.5f, 0f), 0f, 5.5f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Casts_measure_distances_to_each_shape(string shape, Vector3 origin, float radius, float expected)
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject(shape);
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        Collider collider;
        switch (shape)
        {
            case "sphere r1 at z5":
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = 1f;
                collider = sphere;
                break;
            // Height includes the round caps: 4 long with radius 0.5 leaves a straight part from x
            // = -1.5 to 1.5. The ray at x = 1.4 therefore still meets the straight side, at 5 -
            // 0.5 = 4.5.
            case "capsule x-axis at z5":
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 4f;
                capsule.Direction = CapsuleDirection.X;
                collider = capsule;
                break;
            // Turned by 45 degrees, the box points an edge at the caster, √2 before its centre.
            // Off centre by x the surface recedes by x, hence the √2 - 1.2 in the expected
            // distance.
            case "box turned 45 at z5":
                o.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
                var turned = o.AddComponent<BoxCollider>();
                turned.Size = new Vector3(2f, 2f, 2f);
                collider = turned;
                break;
            // Size keeps its default here, so the expected 4 holds only if the transform's scale
            // of 2 doubles a unit box to half sides of 1. The ray at 0.9, 0.9 would miss the
            // unscaled box.
            case "box scaled 2 at z5":
                o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                collider = o.AddComponent<BoxCollider>();
                break;
            default:
                // A 45-degree ramp facing the ray: z = 5 + y over y in 0..2, 4 wide in X.
                var mesh = o.AddComponent<MeshCollider>();
                mesh.Mesh = new CollisionMesh(
                    [new(-2f, 0f, 0f), new(2f, 0f, 0f), new(-2f, 2f, 2f), new(2f, 2f, 2f)],
                    [0, 2, 1, 1, 2, 3]);
                collider = mesh;
                break;
        }

        Assert.True(PhysicsQueries.SphereCast(origin, radius, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(expected, hit.Distance, 1e-3f);
        // The cast travels along +Z, so a normal facing back to the caster has a negative Z. The
        // next check relies on this: it steps 0.01 out along the normal and expects ClosestPoint
        // to lead back to the hit.
        Assert.True(hit.Normal.Z < 0f);
        // The hit point lies on the shape's surface.
        Assert.Equal(hit.Point, collider.ClosestPoint(hit.Point + hit.Normal * 0.01f), new Vector3Comparer(2e-3f));
    }

    [Fact]
    public void A_box_turned_about_the_up_axis_is_hit_where_the_unturned_box_is_not()
    {
        using var f = new PhysicsFixture();
        var box = f.Box(new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f), Rotations.Euler(0f, 45f, 0f));

        // Past the unturned box's side (|x| ≤ 1) but inside the diamond (|x| + |z - 5| ≤ √2).
        Assert.True(PhysicsQueries.Raycast(new Vector3(1.3f, 0f, 0f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(5f - (MathF.Sqrt(2f) - 1.3f), hit.Distance, 3);
        // Beside the unturned box's corner, outside the diamond.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0.95f, 0f, 3.9f), Vector3.UnitX, out _, 0.3f));
        // The two spheres tell the shapes apart: (1.35, z 5) is inside the diamond but outside the
        // unturned box, while (0.95, z 5.95) is inside the unturned box but has 0.95 + 0.95 = 1.9
        // > √2.
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(1.35f, 0f, 5f), 0.01f));
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0.95f, 0f, 5.95f), 0.01f));
    }

    [Fact]
    public void A_cast_starting_inside_a_collider_hits_it_at_distance_zero()
    {
        using var f = new PhysicsFixture();
        var box = f.Box(Vector3.Zero, new Vector3(2f, 2f, 2f));

        Assert.True(PhysicsQueries.SphereCast(new Vector3(0.5f, 0f, 0f), 0.2f, Vector3.UnitX, out var hit, 5f));

        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        // With no travel there is no surface contact to take a normal from, so the expected normal
        // is the cast direction reversed. The nearest face, at x = 1, would have given +X instead.
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    /// <summary>
    /// The sphere reaches x = 0.6 and the first box starts at 0.5. The trigger is just as near on
    /// the other side but is not reported, and the third box starts at y = 2.5, out of reach.
    /// </summary>
    [Fact]
    public void Overlap_sphere_finds_solid_colliders_it_touches()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(1f, 0f, 0f), Vector3.One);
        f.Box(new Vector3(-1f, 0f, 0f), Vector3.One, trigger: true);
        f.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        var buffer = new Collider[8];

        var count = PhysicsQueries.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buffer);

        Assert.Equal(1, count);
        Assert.Same(a, buffer[0]);
    }

    /// <summary>
    /// The collider sits on a child while the parent is moved, switched off and destroyed, so each
    /// change has to reach it through the hierarchy. The steps build on each other: whether a move
    /// is seen at once depends on the frames in which earlier moves happened.
    /// </summary>
    [Fact]
    public void Colliders_follow_their_transforms_and_leave_when_disabled_or_destroyed()
    {
        using var f = new PhysicsFixture();
        var parent = new SceneObject("Platform");
        var child = new SceneObject("Top", parent.Transform);
        var box = child.AddComponent<BoxCollider>();
        f.Host.Step();
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);

        // A static collider moved in the middle of a frame is seen from the next frame on, or at
        // once after a sync.
        parent.Transform.Position = new Vector3(0f, 2f, 0f);
        // The box has moved up by 2, yet the cast still reports the old top at 0.5. After the sync
        // the top is at 2.5 and the distance drops from 4.5 to 2.5.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        PhysicsQueries.SyncTransforms();
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        // Ends the frame of the first move, so the next one falls in a second frame, which is what
        // makes the collider count as moving.
        f.Host.Step();
        parent.Transform.Position = new Vector3(10f, 2f, 0f);
        Assert.False(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        // Moved in two frames, it now counts as moving: every query sees where it is.
        parent.Transform.Position = new Vector3(20f, 2f, 0f);
        Assert.True(PhysicsQueries.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        parent.Transform.Position = new Vector3(10f, 2f, 0f);

        // A setting change is seen at once too.
        box.Size = new Vector3(1f, 3f, 1f);
        // The box is centred at y = 2 and now 3 high, so its top is at 3.5 and the ray from 5
        // travels 1.5.
        Assert.True(PhysicsQueries.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(1.5f, hit.Distance, 3);

        box.Enabled = false;
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(10f, 2f, 0f), 0.1f));
        box.Enabled = true;
        parent.SetActive(false);
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(10f, 2f, 0f), 0.1f));
        parent.SetActive(true);
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(10f, 2f, 0f), 0.1f));

        parent.Destroy();
        // Queried before the next Step, so a destroyed collider must be gone from queries at once;
        // the collider count is read only after the frame has ended.
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(10f, 2f, 0f), 0.1f));
        f.Host.Step();
        Assert.Equal(0, f.World.ColliderCount);
    }

    [Fact]
    public void Instantiated_tiles_carry_their_collider_settings()
    {
        using var f = new PhysicsFixture();
        var template = SceneObject.CreateTemplate("Tile");
        template.AddComponent<BoxCollider>().Size = new Vector3(5f, 1f, 5f);
        template.AddComponent<MeshCollider>().Mesh = CollisionMesh.CreateHeightField(new float[,] { { 1f, 1f }, { 2f, 2f } }, 5f);
        // Colliders on a template do not join the world; only the instances below do, two for each
        // of the three tiles.
        Assert.Equal(0, f.World.ColliderCount);

        // No Step or sync follows, so the casts below must find the new colliders at positions
        // given only after Instantiate returned.
        for (var x = 0; x < 3; x++)
            f.Host.Scene.Instantiate(template).Transform.Position = new Vector3(x * 5f, 0f, 0f);

        Assert.Equal(6, f.World.ColliderCount);
        // Box top at 0.5; the height field rises from 1 at its -X edge to 2 at its +X edge.
        Assert.True(PhysicsQueries.Raycast(new Vector3(11f, 10f, 1f), -Vector3.UnitY, out var hit, 20f));
        Assert.IsType<MeshCollider>(hit.Collider);
        // The third tile spans x = 7.5 to 12.5, so at x = 11 the field has risen to 1 + 3.5 / 5 =
        // 1.7. The slope of 1 in 5 also gives the normal its -0.2 in X.
        Assert.Equal(10f - 1.7f, hit.Distance, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.2f, 1f, 0f)), hit.Normal, new Vector3Comparer(1e-4f));
        var heightField = (MeshCollider)hit.Collider!;
        Assert.Equal(new Vector3(12.5f, 2f, 0f), heightField.ClosestPoint(new Vector3(30f, 2f, 0f)), new Vector3Comparer(1e-4f));
        // Starts between the two surfaces: below the height field, which is at 1.5 here, and above
        // the box top at 0.5, so only the box can be hit.
        Assert.True(PhysicsQueries.Raycast(new Vector3(10f, 0.8f, 1.9f), -Vector3.UnitY, out hit, 20f));
        Assert.IsType<BoxCollider>(hit.Collider);
        Assert.Equal(0.3f, hit.Distance, 3);
    }

    /// <summary>
    /// Compares the world's casts with a plain loop over the colliders after some have been
    /// disabled and others moved. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void Casts_agree_with_testing_every_collider()
    {
        using var f = new PhysicsFixture();
        var random = new Random(1234);
        var all = new List<Collider>();
        for (var i = 0; i < 400; i++)
        {
            var o = new SceneObject("Shape" + i) { Layer = i % 3 };
            o.Transform.Position = new Vector3(Next(-40f, 40f), Next(-5f, 5f), Next(-40f, 40f));
            o.Transform.Rotation = Rotations.Euler(Next(0f, 360f), Next(0f, 360f), Next(0f, 360f));
            // Shape and layer both come from i % 3, so boxes are on layer 0, spheres on 1 and
            // capsules on 2. The mask used for the rays leaves out layer 2 and with it the
            // capsules.
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            if (c is BoxCollider box)
                box.Size = new Vector3(Next(0.2f, 4f), Next(0.2f, 4f), Next(0.2f, 4f));
            all.Add(c);
        }
        f.Host.Step();
        // Stir the tree: remove some, move some.
        for (var i = 0; i < 400; i += 7)
            all[i].Enabled = false;
        for (var i = 3; i < 400; i += 11)
            all[i].Transform.Position += new Vector3(Next(-10f, 10f), 0f, Next(-10f, 10f));
        // Ends the frame so that the moved colliders are seen at their new places; the loop below
        // reads the colliders directly and would otherwise disagree with the world.
        f.Host.Step();

        var mask = ~(1 << 2);
        for (var ray = 0; ray < 300; ray++)
        {
            var origin = new Vector3(Next(-45f, 45f), Next(-6f, 6f), Next(-45f, 45f));
            var direction = Vector3.Normalize(new Vector3(Next(-1f, 1f), Next(-0.3f, 0.3f), Next(-1f, 1f)));
            var radius = ray % 2 == 0 ? 0f : Next(0.1f, 1f);
            const float length = 60f;

            var expected = float.MaxValue;
            foreach (var c in all)
            {
                if (!c.Enabled || (mask & (1 << c.Layer)) == 0)
                    continue;
                // Mirrors the rules of a cast: touching at the start counts as distance 0,
                // otherwise the swept fraction of the 60 unit path is turned into a distance, and
                // MaxValue marks a miss. Passing origin as both end points makes the probe a
                // sphere.
                var d = c.Distance(origin, origin, radius, out _, out _) <= 0f ? 0f
                    : c.Sweep(origin, origin, radius, direction * length, 0f, out var fraction, out _, out _) ? fraction * length : float.MaxValue;
                expected = MathF.Min(expected, d);
            }

            var found = PhysicsQueries.SphereCast(origin, radius, direction, out var hit, length, mask);
            Assert.Equal(expected < float.MaxValue, found);
            if (found)
                Assert.Equal(expected, hit.Distance, 1e-4f);
        }
        // Bounds the tree's depth as well as its answers: a tree that decayed towards a list over
        // the 342 colliders still enabled would answer correctly but exceed 20.
        Assert.InRange(f.World.TreeHeight, 8, 20);

        // All values come from one generator in call order, so adding or moving a call changes
        // every shape and ray after it.
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
