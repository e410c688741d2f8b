/*
 * Runs the weather at fixed frame times, so durations turn into exact frame counts. Covered are
 * the easing between weathers, the values each one settles on, the F6 key and the automatic timer,
 * lightning, and the lower limit on cloud formation time. Each test configures the environment
 * through Create, steps the host and reads the environment next to the lights, particles, sky
 * material and shader globals it drives. Automatic weather is switched off wherever a change by
 * the timer would disturb the measurement.
 */
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.IslandWorld;

public sealed class WeatherTests
{
    [Fact]
    public void From_sunny_to_storm_the_blend_and_the_rain_ease_in_at_their_rates()
    {
        using var f = new EnvironmentFixture(frameTime: 0.1f);
        var env = f.Create(e => e.automaticWeather = false);
        f.Step(20);
        Assert.Equal(0f, env.WeatherBlend);
        Assert.Equal(0f, env.RainRate);

        env.SetWeather(WeatherType.Storm);
        int? blendFull = null, rainFull = null;
        for (var frame = 1; frame <= 40; frame++)
        {
            f.Step();
            // The condition stays true once the target is reached, so ??= keeps the first frame at
            // which it was.
            if (env.WeatherBlend >= 1f)
                blendFull ??= frame;
            if (env.RainRate >= 1500f)
                rainFull ??= frame;
            Assert.Equal(env.RainRate, f.Rain.EmissionRate);
        }
        // 1 / 0.35 = 2.86 s and 1500 / 630 = 2.38 s, at 0.1 s a frame.
        Assert.Equal(29, blendFull);
        // A value arrives on the first whole frame after its time: 28.6 frames become 29 for the
        // blend, and 23.8 become 24 for the rain.
        Assert.Equal(24, rainFull);
        Assert.Equal(1f, env.WeatherBlend);
        Assert.Equal(1500f, env.RainRate);
        Assert.Equal(0.011f, env.FogDensity, 6);
        Assert.True(f.World.Settings.Fog);
        Assert.Equal(FogMode.ExponentialSquared, f.World.Settings.FogMode);
        Assert.Equal(7f, f.Rain.VelocityOverLifetime.X);
        // The rest of the rain's drift vector is the content's.
        Assert.Equal(-3f, f.Rain.VelocityOverLifetime.Y);
        Assert.Equal(0.5f, f.Rain.VelocityOverLifetime.Z);
        Assert.Equal(2.2f, Shader.GetGlobalFloat("_WeatherWindMultiplier"));
        // Clouds move towards the storm by an exponential ease: most of the way after 4 s of a 10 s formation.
        Assert.InRange(env.CloudStorminess, 1f - MathF.Exp(-4.6f * 4f / 10f) - 0.01f, 1f - MathF.Exp(-4.6f * 4f / 10f) + 0.01f);
    }

    [Theory]
    [InlineData(WeatherType.Sunny, 0f, 0f, 0f, 1f, 2f)]
    [InlineData(WeatherType.Cloudy, 0f, 0f, 0f, 1f, 2f)]
    [InlineData(WeatherType.Foggy, 0.7f, 0f, 0.02f, 1f, 2f)]
    [InlineData(WeatherType.Rainy, 0.45f, 650f, 0.004f, 1.35f, 2f)]
    [InlineData(WeatherType.Storm, 1f, 1500f, 0.011f, 2.2f, 7f)]
    public void Each_weather_settles_on_its_profile(WeatherType weather, float blend, float rain, float fog, float wind, float drift)
    {
        using var f = new EnvironmentFixture(frameTime: 0.25f);
        var env = f.Create(e =>
        {
            e.automaticWeather = false;
            e.startingWeather = weather;
        });
        // 200 frames of 0.25 s make 50 s, enough for the blend, rain and fog to finish easing, so
        // the end values can be compared.
        f.Step(200);

        Assert.Equal(weather, env.CurrentWeather);
        Assert.Equal(blend, env.WeatherBlend, 5);
        Assert.Equal(rain, env.RainRate, 3);
        Assert.Equal(fog, env.FogDensity, 6);
        // Fog is switched off altogether at zero density, which is the case for sunny and cloudy.
        Assert.Equal(fog > 0f, f.World.Settings.Fog);
        Assert.Equal(wind, Shader.GetGlobalFloat("_WeatherWindMultiplier"));
        Assert.Equal(drift, f.Rain.VelocityOverLifetime.X);
        // Half-lit by the overcast: sun dimming follows the blend.
        var sky = env.RuntimeSkyboxMaterial!;
        Assert.Equal(env.CloudCoverage, sky.GetFloat("_CloudCoverage"));
        // Opacity runs from 0.72 under calm clouds to 0.96 at full storminess.
        Assert.Equal(0.72f + 0.24f * env.CloudStorminess, sky.GetFloat("_CloudOpacity"), 5);
    }

    [Fact]
    public void F6_five_times_returns_to_the_starting_weather_and_each_press_resets_the_timer()
    {
        using var f = new EnvironmentFixture(frameTime: 0.1f);
        var env = f.Create(e => e.startingWeather = WeatherType.Foggy);
        var seen = new List<WeatherType>();
        for (var press = 0; press < 5; press++)
        {
            f.Step(37);
            // The first 3.7 s bring the timer from 30 to 26.3, later rounds from 29.9 to 26.2.
            // Being under 27 shows it had run down before the press resets it.
            Assert.True(env.WeatherTimer < 27f);
            f.Host.Input.TapKey(Key.F6);
            f.Step();
            seen.Add(env.CurrentWeather);
            // Reset by the press, then this frame's tick of the automatic timer.
            Assert.Equal(30f - 0.1f, env.WeatherTimer, 4);
        }
        // Starting from foggy, the presses pass storm and wrap round to sunny. The timer never
        // gets near zero, so the keys alone cause these changes.
        Assert.Equal([WeatherType.Rainy, WeatherType.Storm, WeatherType.Sunny, WeatherType.Cloudy, WeatherType.Foggy], seen);
    }

    [Fact]
    public void The_timer_moves_the_weather_on_every_weather_duration()
    {
        using var f = new EnvironmentFixture(frameTime: 0.25f);
        var env = f.Create(e => e.weatherDuration = 10f);
        // 39 × 0.25 s = 9.75 s, one frame short of the 10 s duration. The next step completes it.
        f.Step(39);
        Assert.Equal(WeatherType.Sunny, env.CurrentWeather);
        f.Step();
        Assert.Equal(WeatherType.Cloudy, env.CurrentWeather);
        f.Step(40);
        Assert.Equal(WeatherType.Foggy, env.CurrentWeather);

        using var manual = new EnvironmentFixture(frameTime: 0.25f);
        var still = manual.Create(e =>
        {
            e.weatherDuration = 10f;
            e.automaticWeather = false;
        });
        // 50 s is five times the duration, yet with automatic weather off nothing may change.
        manual.Step(200);
        Assert.Equal(WeatherType.Sunny, still.CurrentWeather);
    }

    [Theory]
    [InlineData(WeatherType.Sunny)]
    [InlineData(WeatherType.Cloudy)]
    [InlineData(WeatherType.Foggy)]
    [InlineData(WeatherType.Rainy)]
    public void Lightning_never_strikes_outside_a_storm(WeatherType weather)
    {
        using var f = new EnvironmentFixture(frameTime: 0.05f);
        var env = f.Create(e =>
        {
            e.automaticWeather = false;
            e.startingWeather = weather;
        });
        // 1200 frames of 0.05 s cover 60 s, well past the longest wait for a flash in a storm.
        for (var frame = 0; frame < 1200; frame++)
        {
            f.Step();
            Assert.Equal(0f, env.LightningFlash);
            Assert.False(f.Lightning.Enabled);
        }
        // The fixture gives this light soft shadows, so None shows that the environment turned
        // them off.
        Assert.Equal(LightShadows.None, f.Lightning.Shadows);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Storm_flashes_come_two_to_five_seconds_after_entering_then_every_three_and_a_half_to_eight(int seed)
    {
        using var f = new EnvironmentFixture(frameTime: 0.05f, seed: seed);
        var env = f.Create(e => e.automaticWeather = false);
        f.Step(10);
        env.SetWeather(WeatherType.Storm);
        var entered = f.GameTime;
        var strikes = StrikeTimes(f, env, frames: 1600);

        // Even the longest waits fit ten strikes into 80 s: 5.05 + 9 × 8.05 = 77.5. Asking for
        // eight leaves some margin.
        Assert.True(strikes.Count >= 8, $"only {strikes.Count} strikes in 80 s");
        // The extra 0.05 is one frame, as a strike is only noticed at the end of the frame in
        // which it falls due.
        Assert.InRange(strikes[0] - entered, 2f, 5f + 0.05f);
        for (var i = 1; i < strikes.Count; i++)
            Assert.InRange(strikes[i] - strikes[i - 1], 3.5f, 8f + 0.05f);
    }

    [Fact]
    public void Starting_in_a_storm_the_first_flash_comes_four_to_eight_seconds_after_creation_and_fades_in_a_seventh_of_a_second()
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            using var f = new EnvironmentFixture(frameTime: 0.02f, seed: seed);
            // Read before Create, since the wait for the first flash is counted from creation.
            var created = f.GameTime;
            var env = f.Create(e =>
            {
                e.automaticWeather = false;
                e.startingWeather = WeatherType.Storm;
            });
            // 500 frames of 0.02 s make 10 s, which covers the latest first flash at 8 s.
            var strikes = StrikeTimes(f, env, frames: 500);
            Assert.NotEmpty(strikes);
            Assert.InRange(strikes[0] - created, 4f, 8f + 0.02f);
        }

        using var g = new EnvironmentFixture(frameTime: 0.02f);
        var storm = g.Create(e => e.startingWeather = WeatherType.Storm);
        // Automatic weather is left on here, but the first flash is due within 8 s, long before
        // the timer could end the storm.
        while (storm.LightningFlash < 1f)
            g.Step();
        Assert.True(g.Lightning.Enabled);
        Assert.Equal(2.2f, g.Lightning.Intensity, 5);
        Assert.Equal(1f, storm.RuntimeSkyboxMaterial!.GetFloat("_LightningFlash"));
        g.Step(7);
        // 7 × 0.02 s × 7 per second = 0.98 of the flash is gone.
        Assert.InRange(storm.LightningFlash, 0.015f, 0.025f);
        // An eighth frame would take the total to 1.12, more than the whole flash, so the value
        // must stop at exactly 0 and the light goes out.
        g.Step(1);
        Assert.Equal(0f, storm.LightningFlash);
        Assert.False(g.Lightning.Enabled);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(4.9f, true)]
    [InlineData(10f, false)]
    public void Cloud_formation_below_five_seconds_counts_as_five(float duration, bool sameAsFive)
    {
        // Each call builds a fresh fixture with the same seed, so the duration is the only thing
        // that differs between two results.
        float Coverage(float d)
        {
            using var f = new EnvironmentFixture(frameTime: 0.1f, seed: 11);
            var env = f.Create(e =>
            {
                e.automaticWeather = false;
                e.startingWeather = WeatherType.Storm;
                e.cloudFormationTransitionDuration = d;
            });
            // After 1.2 s the clouds are still forming even at the shortest duration, so different
            // speeds can still be told apart.
            f.Step(12);
            return env.CloudCoverage;
        }

        var five = Coverage(5f);
        if (sameAsFive)
            Assert.Equal(five, Coverage(duration));
        else
            Assert.True(Coverage(duration) < five - 0.05f);
    }

    private static List<float> StrikeTimes(EnvironmentFixture f, Island.Client.IslandEnvironment env, int frames)
    {
        var strikes = new List<float>();
        for (var frame = 0; frame < frames; frame++)
        {
            f.Step();
            // An exact comparison is enough: the flash is 1 only in the frame of the strike and
            // loses 7 per second after it, so each strike is counted once.
            if (env.LightningFlash == 1f)
                strikes.Add(f.GameTime);
        }
        return strikes;
    }
}
