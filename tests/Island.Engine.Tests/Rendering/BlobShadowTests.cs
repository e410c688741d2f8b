/*
 * Checks that a blob shadow is placed on the ground below its caster, shrinks with height, hides
 * without ground and is left alone when nothing is presented. Scene builds a host, an optional
 * floor and a caster with a shadow, and runs two frames before the tests read the shadow's
 * transform and renderer.
 */
using System.Numerics;
using Island.Engine.Physics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public class BlobShadowTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The floor is 1 thick and centred at
    /// -0.5, so the ground is at height 0.
    /// </summary>
    private static (EngineHost Host, SceneObject Caster, BlobShadow Shadow) Scene(float casterHeight, bool ground = true)
    {
        var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        // Has to be on before the frames run, because the shadow is not updated while the engine
        // presents nothing.
        host.Context.Rendering.IsPresented = true;
        if (ground)
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        }
        var caster = new SceneObject("Caster");
        caster.Transform.Position = new Vector3(1f, casterHeight, 2f);
        // The caster's own capsule never counts as ground.
        var capsule = caster.AddComponent<CharacterController>();
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0f, 0.8f, 0f);
        var shadow = BlobShadow.AddTo(caster.Transform, 0.4f, 0.45f);
        host.Step();
        host.Step();
        return (host, caster, shadow);
    }

    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(1.5f, 0.31f)]
    public void The_shadow_lies_on_the_ground_under_its_caster_and_shrinks_as_it_rises(float height, float radius)
    {
        var (host, _, shadow) = Scene(height);
        using (host)
        {
            Assert.True(shadow.GetComponent<MeshRenderer>()!.Enabled);
            // The shadow keeps the caster's X and Z and floats 0.03 above the ground, whatever the
            // caster's height.
            Assert.True(Vector3.Distance(new Vector3(1f, 0.03f, 2f), shadow.Transform.Position) < 1e-4f, $"at {shadow.Transform.Position}");
            Assert.Equal(radius, shadow.Transform.LossyScale.X, 2);
        }
    }

    [Fact]
    public void No_ground_below_hides_the_shadow_and_a_headless_engine_leaves_it_alone()
    {
        var (host, _, shadow) = Scene(0f, ground: false);
        using (host)
            Assert.False(shadow.GetComponent<MeshRenderer>()!.Enabled);

        var (headless, caster, untouched) = Scene(0f);
        using (headless)
        {
            // The two frames in Scene have already put the shadow at 0.03. With updates off it
            // only follows its parent transform, so raising the caster by 2 gives 2.03.
            headless.Context.Rendering.IsPresented = false;
            // Raised by 2: a shadow still looked after would stay on the ground, this one rides along.
            caster.Transform.Position = new Vector3(1f, 2f, 2f);
            headless.Step();
            Assert.Equal(2.03f, untouched.Transform.Position.Y, 3);
        }
    }
}
