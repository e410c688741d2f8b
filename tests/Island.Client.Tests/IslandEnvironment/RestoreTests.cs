/*
 * Checks that an environment gives back what it took over: render settings, shader globals, the
 * camera's clear state and its own sky copy. Each test builds an EnvironmentFixture, which stays
 * inactive until Create, so anything set before that call is the state to be restored. Destroying
 * the root is followed by one more step before the results are read. The last test instead covers
 * which camera the environment works with.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.IslandWorld;

public sealed class RestoreTests
{
    [Fact]
    public void Destroying_the_environment_puts_every_captured_setting_back_exactly()
    {
        using var f = new EnvironmentFixture(frameTime: 0.1f);
        var s = f.World.Settings;
        var originalSky = new Material(Shader.DefaultSkyName, "Scene Sky");
        var originalSun = new SceneObject("Scene Sun").AddComponent<Light>();
        s.Fog = false;
        s.FogMode = FogMode.Linear;
        s.FogDensity = 0.123f;
        s.FogStartDistance = 7f;
        s.FogEndDistance = 77f;
        s.FogColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        s.AmbientMode = AmbientMode.Gradient;
        s.AmbientLight = new Color(0.5f, 0.4f, 0.3f, 1f);
        s.Skybox = originalSky;
        s.Sun = originalSun;
        Shader.SetGlobalFloat("_RimIntensity", 0.25f);
        var curve = Shader.PropertyToID("_CurveForwardPower");
        Shader.SetGlobalFloat(curve, 18f);
        f.Camera.ClearFlags = CameraClearFlags.Depth;
        f.Camera.BackgroundColor = new Color(0.9f, 0.1f, 0.9f, 1f);

        var env = f.Create(e => e.startingWeather = WeatherType.Storm);
        // 120 frames of 0.1 s make 12 s of storm. The two checks that follow show the settings
        // really were changed, without which the restore checks would prove nothing.
        f.Step(120);
        Assert.True(s.Fog);
        Assert.NotSame(originalSky, s.Skybox);
        // Fetched while the environment is alive, to show below that this runtime sky is destroyed
        // while the material it was configured with survives.
        var runtimeSky = env.RuntimeSkyboxMaterial!;
        f.Root.Destroy();
        f.Step();

        Assert.False(s.Fog);
        Assert.Equal(FogMode.Linear, s.FogMode);
        Assert.Equal(0.123f, s.FogDensity);
        Assert.Equal(7f, s.FogStartDistance);
        Assert.Equal(77f, s.FogEndDistance);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), s.FogColor);
        Assert.Equal(AmbientMode.Gradient, s.AmbientMode);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f, 1f), s.AmbientLight);
        Assert.Same(originalSky, s.Skybox);
        Assert.Same(originalSun, s.Sun);
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_RimIntensity"));
        // Globals that were never set are unset again, so shaders fall back to their defaults.
        Assert.False(f.World.Globals.Has(Shader.PropertyToID("_ShadowsIntensity")));
        Assert.False(f.World.Globals.Has(Shader.PropertyToID("_WeatherWindMultiplier")));
        // This global had a value before creation, so the value itself must return, not the unset
        // state expected of the two above.
        Assert.Equal(18f, Shader.GetGlobalFloat(curve));
        Assert.Equal(CameraClearFlags.Depth, f.Camera.ClearFlags);
        Assert.Equal(new Color(0.9f, 0.1f, 0.9f, 1f), f.Camera.BackgroundColor);
        Assert.True(runtimeSky.IsDestroyed);
        Assert.False(f.Sky.IsDestroyed);
    }

    [Fact]
    public void A_camera_destroyed_first_is_left_alone_and_the_rest_still_restored()
    {
        using var f = new EnvironmentFixture();
        f.Create();
        f.Step(5);
        f.Camera.SceneObject.Destroy();
        // Five frames run with the camera gone, so both the running updates and the later restore
        // have to cope with a destroyed camera.
        f.Step(5);
        f.Root.Destroy();
        f.Step();

        // The fixture sets neither a skybox nor a sun in the render settings, so restoring them
        // means going back to null.
        Assert.Null(f.World.Settings.Skybox);
        Assert.Null(f.World.Settings.Sun);
        Assert.False(f.World.Globals.Has(Shader.PropertyToID("_RimIntensity")));
    }

    [Fact]
    public void An_enabled_main_camera_is_preferred_over_a_switched_off_one()
    {
        using var f = new EnvironmentFixture();
        var live = new SceneObject("Live Camera").AddComponent<Camera>();
        live.Transform.Position = new Vector3(0f, 50f, 0f);
        f.Create();
        f.Step();

        // The rig hovers 9 units above the camera it follows: 50 + 9 = 59. Had the switched-off
        // camera at (3, 4, -10) been chosen, x and z would differ as well.
        Assert.Equal(new Vector3(0f, 59f, 0f), f.Rig.Transform.Position);
        // No code here sets a background colour, so the test reads this one as the mark of an
        // untouched camera: the live one was recoloured, the switched-off one was not.
        Assert.NotEqual(new Color(0.19f, 0.3f, 0.47f), live.BackgroundColor);
        Assert.Equal(new Color(0.19f, 0.3f, 0.47f), f.Camera.BackgroundColor);
    }
}
