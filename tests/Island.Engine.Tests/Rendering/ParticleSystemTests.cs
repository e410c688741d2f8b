/*
 * Checks particle emission, lifetime, capacity, stopping and motion by stepping a host with a
 * fixed frame time, so that expected counts follow from simple arithmetic. Make sets up a system
 * on a template, and the tests work on the live copy instantiated from it. The caller owns the
 * returned host and disposes it.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private static (EngineHost Host, ParticleSystem System) Make(float frameTime, Action<ParticleSystem> setup)
    {
        var host = new EngineHost(new EngineHostOptions { FixedFrameTime = frameTime });
        var o = SceneObject.CreateTemplate("Rain");
        var system = o.AddComponent<ParticleSystem>();
        // Setup runs on the template, before the copy goes live, so settings such as PlayOnAwake
        // are in place when the copy starts.
        setup(system);
        var live = host.Scene.Instantiate(o).GetComponent<ParticleSystem>()!;
        return (host, live);
    }

    [Theory]
    [InlineData(10f, 0.1f, 10, 10)]
    [InlineData(650f, 1f / 60f, 120, 1300)]
    [InlineData(3.5f, 0.1f, 20, 7)]
    [InlineData(1500f, 0.05f, 20, 1500)]
    public void Emits_rate_times_elapsed_game_time(float rate, float frameTime, int frames, int expected)
    {
        // The expected count is rate × frame time × frames. 3.5 × 0.1 gives 0.35 of a particle per
        // frame, so fractions must carry over to reach 7 after 20 frames. The long lifetime and
        // high capacity keep both limits out of the result.
        var (host, rain) = Make(frameTime, p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = 100f;
            p.MaxParticles = 5000;
        });
        using (host)
        {
            host.Step(frames);
            Assert.Equal(expected, rain.ParticleCount);
        }
    }

    [Fact]
    public void Lifetime_and_capacity_bound_the_count()
    {
        var (host, rain) = Make(0.1f, p =>
        {
            p.EmissionRate = 100f;
            p.StartLifetime = 0.5f;
            p.MaxParticles = 1000;
        });
        using (host)
        {
            host.Step(30);
            // 100 per second living 0.5 s settles near 50; the range leaves room for one frame's
            // ten particles.
            Assert.InRange(rain.ParticleCount, 40, 50);
            rain.MaxParticles = 10;
            // Five frames last one full lifetime, so the particles above the new limit have run
            // out.
            host.Step(5);
            Assert.Equal(10, rain.ParticleCount);
        }
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_run_out()
    {
        var (host, rain) = Make(0.1f, p =>
        {
            p.EmissionRate = 10f;
            p.StartLifetime = 1f;
        });
        using (host)
        {
            host.Step(5);
            Assert.Equal(5, rain.ParticleCount);
            rain.Stop();
            Assert.False(rain.IsPlaying);
            host.Step(7);
            // 1.2 s have passed and the five were born about 0.1 s apart, so roughly the first two
            // have reached 1 s. The range allows for rounding at that border.
            Assert.InRange(rain.ParticleCount, 2, 4);
            host.Step(10);
            Assert.Equal(0, rain.ParticleCount);

            rain.Play();
            host.Step(2);
            // Emission restarts at its normal rate: the stopped time is not made up.
            Assert.Equal(2, rain.ParticleCount);
            rain.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
            Assert.Equal(0, rain.ParticleCount);
        }
    }

    [Fact]
    public void Velocity_over_lifetime_and_start_speed_move_particles()
    {
        var (host, rain) = Make(0.1f, p =>
        {
            p.EmissionRate = 0f;
            p.StartSpeed = 4f;
            p.EmitDirection = -Vector3.UnitY;
            p.VelocityOverLifetime = new Vector3(7f, 0f, 0f);
            p.StartLifetime = 10f;
        });
        using (host)
        {
            rain.Transform.Position = new Vector3(0f, 9f, 0f);
            rain.Emit(1);
            host.Step(10);
            // After 1 s, x is 7 × 1 = 7 and y is 9 - 4 × 1 = 5, so both velocities add up.
            var p = rain.Particles[0];
            Assert.Equal(7f, p.Position.X, 3);
            Assert.Equal(5f, p.Position.Y, 3);
        }
    }

    [Fact]
    public void Area_shape_spreads_particles_over_its_rectangle_and_play_reaches_children()
    {
        var (host, rain) = Make(0.1f, p =>
        {
            p.EmissionRate = 0f;
            p.Shape = ParticleShape.Area;
            p.ShapeSize = new Vector3(20f, 0f, 10f);
            p.PlayOnAwake = false;
        });
        using (host)
        {
            var child = new SceneObject("Splash", rain.Transform).AddComponent<ParticleSystem>();
            child.PlayOnAwake = false;
            // Stopped by hand, so that the child playing at the end is owed to the parent's Play.
            child.Stop();
            rain.Emit(200);
            var xs = rain.Particles.ToArray().Select(q => q.Position.X).ToArray();
            // A size of 20 by 10 reaches 10 and 5 to each side of the centre, and the zero height
            // keeps y at 0.
            Assert.All(rain.Particles.ToArray(), q => Assert.True(MathF.Abs(q.Position.X) <= 10f && MathF.Abs(q.Position.Z) <= 5f && q.Position.Y == 0f));
            Assert.True(xs.Max() - xs.Min() > 15f);

            rain.Play();
            Assert.True(child.IsPlaying);
        }
    }
}
