/*
 * Drives a character controller through small scenes and checks where it ends up and which
 * contacts it reports. The fixture supplies a host, ground, boxes and ramps, and a walker that
 * moves its controller at a given velocity while the host steps. Frames last a sixtieth of a
 * second, so 60 steps at speed 6 cover about 6 units. The transform marks the capsule's feet; with
 * radius 0.5 its centre line stops half a unit before a wall. Ranges sit slightly on the near side
 * of such contact points, because the controller keeps a small gap.
 */
using System.Numerics;
using Island.Engine.Physics;

namespace Island.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    [Fact]
    public void Walking_on_flat_ground_stays_grounded_at_full_speed()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var walker = f.Walker(Vector3.Zero, new Vector3(6f, 0f, 0f));

        f.Host.Step(60);

        var controller = walker.Controller;
        Assert.True(controller.IsGrounded);
        Assert.Equal(CollisionFlags.Below, walker.lastFlags);
        // seenFlags gathers contacts over the whole walk, so even one frame of touching a side or
        // something above would show here.
        Assert.Equal(0, (int)(walker.seenFlags & (CollisionFlags.Sides | CollisionFlags.Above)));
        var p = controller.Transform.Position;
        Assert.InRange(p.X, 5.85f, 6.05f);
        Assert.InRange(p.Y, 0f, 0.03f);
        Assert.InRange(controller.Velocity.X, 5.99f, 6.01f);
        Assert.InRange(MathF.Abs(controller.Velocity.Y), 0f, 0.01f);
    }

    [Fact]
    public void Walking_into_a_wall_slides_along_it_and_reports_sides()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box(new Vector3(3.5f, 2f, 0f), new Vector3(1f, 4f, 40f), name: "Wall");
        var walker = f.Walker(Vector3.Zero, new Vector3(4f, 0f, 4f));

        f.Host.Step(60);

        var p = walker.Transform.Position;
        // The wall is 1 wide around x = 3.5, so its near face is at 3 and the capsule stops just
        // short of 3 - 0.5 = 2.5.
        Assert.InRange(p.X, 2.4f, 2.5f);
        // The blocked x motion must not slow the other axis: 4 units per second for one second
        // still gives about 4.
        Assert.InRange(p.Z, 3.8f, 4.05f);
        Assert.True(walker.Controller.IsGrounded);
        Assert.True((walker.lastFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_wall_turned_about_the_up_axis_deflects_the_walk_along_its_diagonal()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A wall running diagonally (45 degrees) across the walking line.
        f.Box(new Vector3(4f, 2f, 0f), new Vector3(0.5f, 4f, 40f), Rotations.Euler(0f, 45f, 0f), name: "Diagonal");
        var walker = f.Walker(Vector3.Zero, new Vector3(6f, 0f, 0f));

        f.Host.Step(60);

        var p = walker.Transform.Position;
        // The wall's face runs along x - z = 4 - 0.25·√2; the capsule slides along it, staying on the near side.
        Assert.True(p.Z > 1.5f, $"expected deflection to +z, got {p}");
        // The capsule's centre stays 0.5 from the face, which lowers x - z by 0.5·√2: 3.646 -
        // 0.707 = 2.939, the top of this range.
        Assert.InRange(p.X - p.Z, 2.9f, 2.94f);
        Assert.True((walker.seenFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.45f, false)]
    public void Steps_up_to_the_step_offset_are_climbed_and_higher_ones_block(float stepHeight, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Half the height as the centre puts the base on the ground. The front face is at x = 6 -
        // 4 = 2.
        f.Box(new Vector3(6f, stepHeight * 0.5f, 0f), new Vector3(8f, stepHeight, 10f), name: "Step");
        var walker = f.Walker(Vector3.Zero, new Vector3(3f, 0f, 0f));
        // The cases are chosen around this default: 0.2 and 0.29 lie below it and 0.45 above. A
        // changed default should fail here rather than in the position checks.
        Assert.Equal(0.3f, walker.Controller.StepOffset);

        f.Host.Step(90);

        var p = walker.Transform.Position;
        if (climbs)
        {
            // 90 frames at speed 3 make 4.5 units; the range allows a small loss while climbing.
            Assert.InRange(p.X, 4.2f, 4.55f);
            Assert.InRange(p.Y, stepHeight, stepHeight + 0.03f);
            Assert.True(walker.Controller.IsGrounded);
        }
        else
        {
            // Blocked by the face at x = 2, less the radius of 0.5.
            Assert.InRange(p.X, 1.45f, 1.5f);
            Assert.InRange(p.Y, 0f, 0.03f);
            Assert.True((walker.lastFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void Slopes_within_the_limit_are_climbed_and_steeper_ones_act_as_walls(float degrees, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Ramp(startX: 1f, degrees, length: 2f);
        var walker = f.Walker(Vector3.Zero, new Vector3(3f, 0f, 0f));
        // The tested angles lie on both sides of this default, with 40 and 50 degrees the closest.
        Assert.Equal(45f, walker.Controller.SlopeLimit);

        f.Host.Step(120);

        var p = walker.Transform.Position;
        // The ramp covers 2 units along the ground, so its height is 2·tan of the angle: about
        // 1.68 at 40 degrees.
        var top = MathF.Tan(degrees * Rotations.Deg2Rad) * 2f;
        if (climbs)
        {
            // The ramp ends at x = 3, so passing 3.5 means that the walker reached the level top.
            Assert.True(p.X > 3.5f, $"stopped on the slope at {p}");
            Assert.InRange(p.Y, top, top + 0.03f);
            Assert.True(walker.Controller.IsGrounded);
        }
        else
        {
            Assert.True(p.X < 1f, $"went up the slope to {p}");
            // Uses the highest point of the whole walk, since a walker that climbed and slid back
            // would pass a check of its final position.
            Assert.True(walker.highestY < 0.05f, $"rose to {walker.highestY}");
            Assert.True((walker.seenFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData("slope")]
    [InlineData("step")]
    public void Walking_down_a_gentle_slope_or_a_low_step_keeps_the_ground(string descent)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        float top;
        if (descent == "slope")
        {
            f.Ramp(startX: 1f, 30f, length: 2f);
            top = MathF.Tan(30f * Rotations.Deg2Rad) * 2f;
        }
        else
        {
            // Lower than the default step offset of 0.3, so the drop counts as a step down and not
            // as a fall.
            top = 0.25f;
            f.Box(new Vector3(6f, top * 0.5f, 0f), new Vector3(8f, top, 10f), name: "Platform");
        }
        var walker = f.Walker(new Vector3(5f, top, 0f), new Vector3(-6f, 0f, 0f));
        // Gives the walker a few frames to settle on the surface before the ground contact is
        // checked frame by frame.
        f.Host.Step(3);

        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            // Checked after each step, because a single airborne frame on the way down would be
            // invisible at the end.
            Assert.True(walker.Controller.IsGrounded, $"airborne at frame {i}: {walker.Transform.Position}");
        }
        Assert.InRange(walker.Transform.Position.Y, 0f, 0.03f);
        // The walker starts at x = 5 and covers about 6.3 units in 63 frames, which takes it down
        // and past -1.
        Assert.True(walker.Transform.Position.X < -1f);
    }

    [Fact]
    public void A_jump_under_a_ceiling_reports_above_and_falls_back()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The slab is 1 thick around y = 3, so its underside is at 2.5. That leaves a capsule 2
        // units tall half a unit to rise.
        f.Box(new Vector3(0f, 3f, 0f), new Vector3(10f, 1f, 10f), name: "Ceiling");
        var walker = f.Walker(Vector3.Zero, Vector3.Zero);
        f.Host.Step(5);
        Assert.True(walker.Controller.IsGrounded);

        // Set once the walker is known to stand on the ground, so that the jump starts from there.
        walker.jumpRequested = true;
        var sawAbove = false;
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            // lastFlags changes with later moves, so the brief contact with the ceiling has to be
            // collected over the frames.
            sawAbove |= (walker.lastFlags & CollisionFlags.Above) != 0;
            // The capsule's top (2 units above its feet) never goes into the ceiling at y = 2.5.
            Assert.True(walker.Transform.Position.Y + 2f <= 2.5f, $"head in the ceiling at {walker.Transform.Position}");
        }

        Assert.True(sawAbove);
        Assert.InRange(walker.highestY, 0.45f, 0.5f);
        Assert.True(walker.Controller.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void A_fast_walk_does_not_tunnel_through_a_thin_wall()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box(new Vector3(3f, 1f, 0f), new Vector3(0.02f, 2f, 10f), name: "Thin");
        // 30 units per second at 60 frames per second: half a unit per frame, 25 times the wall's thickness.
        var walker = f.Walker(Vector3.Zero, new Vector3(30f, 0f, 0f));

        for (var i = 0; i < 30; i++)
        {
            f.Host.Step();
            // Tested in each frame, so a walker that passed through is caught where it happens.
            // Unblocked, 30 frames would carry it 15 units.
            Assert.True(walker.Transform.Position.X < 3f - 0.5f, $"through the wall at frame {i}: {walker.Transform.Position}");
        }
        // The near face is at 2.99, so the centre comes to rest just short of 2.49.
        Assert.InRange(walker.Transform.Position.X, 2.45f, 2.5f);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_on_the_ground_below()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The top is at y = 2 and the edge at x = 2. At 0.05 units per frame the walker is clear
        // of it after about 50 of its 100 frames.
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), name: "Ledge");
        var walker = f.Walker(new Vector3(0f, 2f, 0f), new Vector3(3f, 0f, 0f));
        f.Host.Step(10);
        Assert.True(walker.Controller.IsGrounded);

        var wasAirborne = false;
        for (var i = 0; i < 90; i++)
        {
            f.Host.Step();
            // Landing restores the ground contact, so the time in the air has to be remembered.
            wasAirborne |= !walker.Controller.IsGrounded;
        }

        Assert.True(wasAirborne);
        Assert.True(walker.Controller.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void Teleporting_by_the_transform_moves_the_capsule_and_its_collider()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var walker = f.Walker(Vector3.Zero, Vector3.Zero);
        f.Host.Step(3);

        walker.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Host.Step();

        Assert.InRange(walker.Transform.Position.X, 9.999f, 10.001f);
        // The full name is needed: inside this namespace, plain Physics means the test namespace
        // and not the engine's class.
        Assert.True(Island.Engine.Physics.Physics.Raycast(new Vector3(10f, 1f, -5f), Vector3.UnitZ, out var hit));
        Assert.Same(walker.Controller, hit.Collider);
        // Probes the old place at mid-height, clear of the ground, to show that no collider stayed
        // behind.
        Assert.False(Island.Engine.Physics.Physics.CheckSphere(new Vector3(0f, 1f, 0f), 0.2f));
    }

    [Fact]
    public void A_controller_teleported_into_a_box_is_pushed_out()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box(new Vector3(0.9f, 1f, 0f), new Vector3(1f, 2f, 4f), name: "Crate");
        var walker = f.Walker(Vector3.Zero, Vector3.Zero);

        // The walker has no speed of its own, so the change in x comes from resolving the overlap
        // of 0.1.
        f.Host.Step(2);

        // The crate's near face is at x = 0.4; the capsule (radius 0.5) ends up just clear of it.
        Assert.InRange(walker.Transform.Position.X, -0.13f, -0.1f);
        Assert.True(walker.Controller.IsGrounded);
    }

    [Fact]
    public void A_disabled_controller_is_no_collider_and_does_not_move()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var blocker = new SceneObject("Blocker");
        blocker.Transform.Position = new Vector3(3f, 0f, 0f);
        var blockerController = blocker.AddComponent<CharacterController>();
        var walker = f.Walker(Vector3.Zero, new Vector3(6f, 0f, 0f));

        f.Host.Step(30);
        // Two capsules of radius 0.5 touch when their centres are 1 apart, so the walker stops
        // just before x = 2 instead of reaching 3.
        Assert.InRange(walker.Transform.Position.X, 1.95f, 2f);
        // The cast runs along z at x = 3 and is 0.2 thick, so it misses the walker waiting at
        // about x = 2.
        Assert.True(Island.Engine.Physics.Physics.SphereCast(new Vector3(3f, 1f, -5f), 0.2f, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(blockerController, hit.Collider);

        blockerController.Enabled = false;
        // A disabled controller reports no contact and stays exactly where it was, even when moved
        // directly.
        Assert.Equal(CollisionFlags.None, blockerController.Move(new Vector3(1f, 0f, 0f)));
        Assert.Equal(new Vector3(3f, 0f, 0f), blocker.Transform.Position);
        Assert.False(Island.Engine.Physics.Physics.SphereCast(new Vector3(3f, 1f, -5f), 0.2f, Vector3.UnitZ, out _, 10f));

        f.Host.Step(30);
        // With the way free, 30 frames add about 3 units to the 2 already covered.
        Assert.True(walker.Transform.Position.X > 4f, $"still blocked at {walker.Transform.Position}");
    }

    [Fact]
    public void A_controller_ignores_colliders_of_its_own_hierarchy()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var walker = f.Walker(Vector3.Zero, new Vector3(6f, 0f, 0f));
        var hat = new SceneObject("Hat", walker.Transform);
        // The sphere reaches from 1.8 to 2.6 above the feet and so overlaps the capsule's top at
        // 2. Treated as an obstacle, it would disturb the walk in each frame.
        hat.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        hat.AddComponent<SphereCollider>().Radius = 0.4f;

        f.Host.Step(30);

        Assert.InRange(walker.Transform.Position.X, 2.9f, 3.05f);
        Assert.True(walker.Controller.IsGrounded);
    }
}
