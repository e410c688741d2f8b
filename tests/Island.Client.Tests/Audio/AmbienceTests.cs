/*
 * Checks the island's background sound: rain, wind, birds and insects, thunder after lightning,
 * and the sea by distance from the water. The weather and time tests share Island, which returns
 * an environment fixture with an ambience on its root; they step the fixture and read the volumes
 * or the thunder count. The sea test builds the real island in its own engine host, because it
 * needs the actual layout of the tiles.
 */
using System.Numerics;
using Island.Client.Tests.IslandWorld;
using Island.Content.Audio;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client.Tests.Audio;

public sealed class AmbienceTests
{
    /// <summary>
    /// Sets up weather that changes only when a test asks for it, and a day so long that
    /// startingTime hardly moves while the test runs. The caller has to dispose the fixture it
    /// gets.
    /// </summary>
    private static (EnvironmentFixture Fixture, IslandAmbience Ambience) Island(WeatherType weather, float time = 0.5f)
    {
        var fixture = new EnvironmentFixture();
        var ambience = fixture.Root.AddComponent<IslandAmbience>();
        fixture.Create(e =>
        {
            e.startingWeather = weather;
            e.startingTime = time;
            e.automaticWeather = false;
            e.dayLength = 100000f;
        });
        return (fixture, ambience);
    }

    [Fact]
    public void Rain_follows_the_weathers_rain_amount_as_it_comes_and_goes()
    {
        var (fixture, ambience) = Island(WeatherType.Sunny);
        using var _ = fixture;
        // Levels are gathered first and compared afterwards, because the later checks set one
        // weather against another. Ending on Cloudy shows the rain fading out again after the
        // storm.
        var levels = new List<(float RainRate, float Volume)>();
        foreach (var weather in new[] { WeatherType.Sunny, WeatherType.Rainy, WeatherType.Storm, WeatherType.Cloudy })
        {
            fixture.Environment.SetWeather(weather);
            fixture.Step(250); // 25 s: the weather has settled and the loop has eased to it
            levels.Add((fixture.Environment.RainRate, ambience.rain!.volume));
        }
        foreach (var (rate, volume) in levels)
            Assert.Equal(ambience.rainVolume * IslandAmbience.RainLevel(rate), volume, 2);
        Assert.Equal(0f, levels[0].Volume, 3);
        Assert.True(levels[1].Volume > 0.2f && levels[2].Volume > levels[1].Volume);
        Assert.Equal(0f, levels[3].Volume, 2);
        // Wind never drops to silence: even in calm air it keeps the level for zero wind. The 0.01
        // allows for easing that has not quite finished.
        Assert.True(ambience.wind!.volume > ambience.windVolume * IslandAmbience.WindLevel(0f) - 0.01f);
    }

    [Fact]
    public void Thunder_follows_each_flash_after_a_moment_and_never_without_one()
    {
        var (fixture, ambience) = Island(WeatherType.Sunny);
        using var _ = fixture;
        // A minute of sunshine at 0.1 s a step, with no flash and so no thunder.
        fixture.Step(600);
        Assert.Equal(0, ambience.ThunderClaps);

        fixture.Environment.SetWeather(WeatherType.Storm);
        for (var clap = 1; clap <= 3; clap++)
        {
            // Waits for the peak of a flash, which marks the moment the delay is counted from.
            Assert.True(fixture.Host.RunUntil(() => fixture.Environment.LightningFlash >= 0.99f, TimeSpan.FromSeconds(20)), "a flash");
            var flashAt = fixture.GameTime;
            Assert.True(fixture.Host.RunUntil(() => ambience.ThunderClaps == clap, TimeSpan.FromSeconds(20)), "its thunder");
            var delay = fixture.GameTime - flashAt;
            // Flash and thunder are only noticed at whole steps of 0.1 s, so the measured delay
            // may miss the limits by about one step.
            Assert.InRange(delay, IslandAmbience.MinThunderDelay - 0.11f, IslandAmbience.MaxThunderDelay + 0.11f);
        }
    }

    /// <summary>
    /// Time is a fraction of the day: 0.5 is noon, 0.0 midnight, and 0.9 late evening.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.0f, false)]
    [InlineData(0.9f, false)]
    public void Birds_sing_by_day_and_insects_at_night(float time, bool day)
    {
        var (fixture, ambience) = Island(WeatherType.Sunny, time);
        using var _ = fixture;
        fixture.Step(60);
        var birds = ambience.birds!.volume;
        var insects = ambience.insects!.volume;
        // Comparing with the flag tests both directions: by day the birds must exceed 65 % of
        // their full volume, at night they must not.
        Assert.Equal(day, birds > ambience.birdsVolume * 0.65f);
        Assert.Equal(day, insects < 0.02f);
        Assert.Equal(!day, insects > 0.2f);
    }

    [Fact]
    public void The_sea_is_loudest_at_the_waters_edge_of_the_real_island_and_quiet_inland()
    {
        // A fresh folder name for each run keeps saved data and settings of other runs out of this
        // host.
        var root = Path.Combine(Path.GetTempPath(), "island-sea-" + Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(null, new EngineContext(new PlatformServices(new PlatformOptions
        {
            StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData"),
            PersistentDataPath = Path.Combine(root, "data"),
            CredentialStorePath = Path.Combine(root, "credentials"),
            ConfigPath = Path.Combine(root, "config"),
        })));
        // With a spawn probability of 0 no decorations are placed, leaving the tiles that the
        // distances are measured on.
        var scene = IslandContent.BuildIslandScene(null, (_, generator) => generator.decorationSpawnProbability = 0f);
        host.Step(2);
        var ambience = scene.GetComponentInChildren<IslandAmbience>()!;
        var tiles = scene.GetComponentsInChildren<IslandSurface>();
        var shallows = tiles.Where(t => (t.kind & IslandSurfaceKind.Shallows) != 0).Select(t => Flat(t.Transform.Position)).ToList();
        // Picks the grass tile whose nearest shallows tile is farthest away. Of two tiles with
        // water 3 and 8 units off, the second wins.
        var inland = tiles.Where(t => (t.kind & IslandSurfaceKind.Grass) != 0)
            .Select(t => Flat(t.Transform.Position))
            .MaxBy(p => shallows.Min(s => Vector2.Distance(p, s)));
        Assert.NotEmpty(shallows);

        var edge = ambience.MeasureShoreDistance(new Vector3(shallows[0].X, 1f, shallows[0].Y));
        var middle = ambience.MeasureShoreDistance(new Vector3(inland.X, 1f, inland.Y));
        // Standing on a shallows tile counts as being at the water, so the distance is exactly 0.
        Assert.Equal(0f, edge);
        Assert.True(middle >= 6f, $"inland the water was found {middle} away");
        Assert.True(IslandAmbience.SeaLevel(edge) > IslandAmbience.SeaLevel(middle) + 0.2f);
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Drops the height. The result's Y holds the world's Z, which is why the points above put it
    /// back in third place.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
