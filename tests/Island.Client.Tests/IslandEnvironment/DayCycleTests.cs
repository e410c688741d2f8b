/*
 * Checks how the time of day drives the sun, the moon, the sky, the ambient light and the weather
 * rig. Each test builds an EnvironmentFixture, lets Create set fields such as startingTime, and
 * then reads the lights, the camera, the world settings and the global shader values. Most look at
 * one fixed moment right after Create; the first steps through more than a full day to time the
 * switches between sun and moon. Times are fractions of a day, with 0 at midnight and 0.5 at noon.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.IslandWorld;

public sealed class DayCycleTests
{
    [Fact]
    public void With_the_defaults_the_sun_sets_at_three_quarters_and_rises_at_a_quarter_of_the_day()
    {
        using var f = new EnvironmentFixture(frameTime: 0.1f);
        var env = f.Create(e => e.automaticWeather = false);
        Assert.Equal(0.3f, env.TimeOfDay);

        // Filled with ??= below, so each keeps the time of its first switch.
        float? sunset = null, sunrise = null;
        var wasUp = f.Sun.Enabled;
        Assert.True(wasUp);
        // 1900 frames of 0.1 s are 190 s: one day of 180 s and 10 s more, enough to pass both
        // switches and the wrap at 1.
        for (var frame = 0; frame < 1900; frame++)
        {
            f.Step();
            var t = env.TimeOfDay;
            var up = t >= 0.25f && t <= 0.75f;
            // Within a hair of the switch either answer is right; elsewhere the lights follow the sun height.
            if (MathF.Abs(t - 0.25f) > 1e-4f && MathF.Abs(t - 0.75f) > 1e-4f)
            {
                Assert.Equal(up, f.Sun.Enabled);
                Assert.Equal(!up, f.Moon.Enabled);
                // The world has one sun slot, which must hold whichever of the two lights is
                // shining.
                Assert.Same(up ? f.Sun : f.Moon, f.World.Settings.Sun);
            }
            if (wasUp && !f.Sun.Enabled)
                sunset ??= f.GameTime;
            if (!wasUp && f.Sun.Enabled)
                sunrise ??= f.GameTime;
            // Must come after both checks, which need the state of the frame before to see a
            // change.
            wasUp = f.Sun.Enabled;
        }
        // 0.3 → 0.75 is 0.45 of 180 s; 0.3 → 1.25 is 0.95 of it.
        Assert.InRange(sunset!.Value, 81f - 0.15f, 81f + 0.15f);
        // The margin of 0.15 s is one and a half frames, since a switch can only be seen at a
        // step.
        Assert.InRange(sunrise!.Value, 171f - 0.15f, 171f + 0.15f);
        // After the full day and a bit the cycle wrapped.
        Assert.InRange(env.TimeOfDay, 0.3f + 10f / 180f - 0.002f, 0.3f + 10f / 180f + 0.002f);
    }

    [Fact]
    public void Noon_is_full_daylight_with_a_white_sun_straight_down()
    {
        using var f = new EnvironmentFixture();
        f.Create(e => e.startingTime = 0.5f);

        Assert.True(f.Sun.Enabled);
        Assert.False(f.Moon.Enabled);
        Assert.Same(f.Sun, f.World.Settings.Sun);
        // Daylight 1 and warmth 0: white, (1 × 1.1 + 0.04) bright while the weather blend is still 0.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), f.Sun.Color);
        Assert.Equal(1.14f, f.Sun.Intensity, 5);
        Assert.Equal(0f, f.Moon.Intensity, 6);
        // The rig's forward is the direction of the light; at midnight the same rig points
        // straight up.
        AssertNear(new Vector3(0f, -1f, 0f), f.LightRig.Transform.Forward);
        Assert.Equal(1f, Shader.GetGlobalFloat("_ShadowsIntensity"), 5);
        Assert.Equal(1f, Shader.GetGlobalFloat("_RimIntensity"));
        Assert.Equal(0f, f.Environment.RuntimeSkyboxMaterial!.GetFloat("_StarIntensity"), 6);
        // Sky tint at noon is the clear day colour; ambient is it times 0.72.
        AssertNear(new Color(0.28f, 0.62f, 0.90f, 1f), f.Camera.BackgroundColor);
        AssertNear(new Color(0.28f, 0.62f, 0.90f, 1f) * 0.72f, f.World.Settings.AmbientLight);
    }

    [Fact]
    public void Midnight_hands_the_sun_slot_to_the_moon_and_shows_the_stars()
    {
        using var f = new EnvironmentFixture();
        f.Create(e => e.startingTime = 0f);

        Assert.False(f.Sun.Enabled);
        Assert.True(f.Moon.Enabled);
        Assert.Same(f.Moon, f.World.Settings.Sun);
        Assert.Equal(EnvironmentFixture.MoonColor, f.Moon.Color);
        Assert.Equal(EnvironmentFixture.MoonIntensity, f.Moon.Intensity, 6);
        // Daylight is 0 here, so only the constant 0.04 of the sun's brightness remains. The light
        // is therefore turned off through Enabled, not by its intensity reaching zero.
        Assert.Equal(0.04f, f.Sun.Intensity, 6);
        Assert.Equal(0.72f, Shader.GetGlobalFloat("_ShadowsIntensity"), 5);
        AssertNear(new Vector3(0f, 1f, 0f), f.LightRig.Transform.Forward);
        Assert.Equal(1.35f, f.Environment.RuntimeSkyboxMaterial!.GetFloat("_StarIntensity"), 5);
        AssertNear(new Color(0.025f, 0.045f, 0.11f, 1f), f.Camera.BackgroundColor);
    }

    [Theory]
    // At sunrise the sun is orange and half bright; a few minutes of the day later it is nearly white.
    [InlineData(0.25f, 0.7118f, 0.5890f, 0.5912f, 0.5078f)]
    [InlineData(0.26f, 0.8468f, 0.6781f, 0.6218f, 0.7638f)]
    [InlineData(0.27f, 0.9339f, 0.7674f, 0.6910f, 0.9843f)]
    public void Sunrise_is_warm_and_the_sky_copy_drives_the_camera(float time, float red, float green, float blue, float intensity)
    {
        // The intensities follow daylight × 1.1 + 0.04, as at noon: 0.5078 at sunrise means a
        // daylight of about 0.425, and 0.9843 at 0.27 about 0.86.
        using var f = new EnvironmentFixture();
        f.Create(e => e.startingTime = time);

        Assert.True(f.Sun.Enabled);
        Assert.Equal(red, f.Sun.Color.R, 2e-4f);
        Assert.Equal(green, f.Sun.Color.G, 2e-4f);
        Assert.Equal(blue, f.Sun.Color.B, 2e-4f);
        Assert.Equal(intensity, f.Sun.Intensity, 2e-4f);
        Assert.Equal(CameraClearFlags.Skybox, f.Camera.ClearFlags);
        Assert.Same(f.Environment.RuntimeSkyboxMaterial, f.World.Settings.Skybox);
        Assert.Equal("Island Sky (Runtime)", f.Environment.RuntimeSkyboxMaterial!.Name);
        // The environment works on its own copy of the sky material. The source must stay without
        // _TopColor, or running the game would alter the shared material.
        Assert.NotSame(f.Sky, f.Environment.RuntimeSkyboxMaterial);
        Assert.False(f.Sky.HasProperty("_TopColor"));
        Assert.Equal(Island.Client.IslandEnvironment.CloudScale, f.Environment.RuntimeSkyboxMaterial.GetFloat("_CloudScale"));
    }

    [Fact]
    public void Without_a_sky_material_the_camera_clears_to_the_solid_tint()
    {
        using var f = new EnvironmentFixture();
        f.Create(e =>
        {
            // Cleared inside the Create callback, so the environment never has a material to copy.
            e.skyboxMaterial = null;
            e.startingTime = 0.5f;
        });
        // Some frames are run so that the per-frame update, too, is shown to cope without a sky.
        f.Step(3);

        Assert.Equal(CameraClearFlags.SolidColor, f.Camera.ClearFlags);
        Assert.Null(f.World.Settings.Skybox);
        Assert.Null(f.Environment.RuntimeSkyboxMaterial);
        Assert.False(f.Sky.HasProperty("_TopColor"));
    }

    [Fact]
    public void The_weather_rig_hovers_nine_units_above_the_camera_unturned()
    {
        using var f = new EnvironmentFixture();
        f.Create();
        // The rig is turned on purpose: without this, an identity rotation at the end would not
        // prove that the step resets it.
        f.Rig.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.2f, 0f);
        // Moved after Create, so the rig must follow the camera in the step; 3 + 9 gives the
        // expected height of 12.
        f.Camera.Transform.Position = new Vector3(-20f, 3f, 14f);
        f.Step();

        AssertNear(new Vector3(-20f, 12f, 14f), f.Rig.Transform.Position);
        Assert.Equal(Quaternion.Identity, f.Rig.Transform.Rotation);
        Assert.True(f.Rain.IsPlaying);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");
    }

    /// <summary>
    /// Measured as one distance over all four channels, so a wrong alpha fails as well.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 1e-4f, $"Expected {expected}, got {actual}.");
    }
}
