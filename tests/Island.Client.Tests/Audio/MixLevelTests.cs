using System.Numerics;
using Island.Client.Tests.Player;
using Island.Content.Audio;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Audio;
using Xunit.Abstractions;

namespace Island.Client.Tests.Audio;

/// <summary>
/// The mix as heard: the game's own sound files played at the gains the audio system works out for every
/// voice (sources, one-shots, mixer and its limit), added up as energy frame by frame. The own character
/// stands, walks and runs on grass inland with the island music and the ambience of each weather.
/// </summary>
public sealed class MixLevelTests(ITestOutputHelper output)
{
    private const float FrameTime = 1f / 30f;

    private sealed class Island : IDisposable
    {
        private readonly Dictionary<AudioClip, double[]> squares = new();

        public Island(float master, float music, float effects)
        {
            Scenario = new PlayerScenario(withCamera: false, withGround: false, frameTime: FrameTime);
            // The thunder comes at random moments: the same ones on every run.
            Scenario.Host.Context.Random.Seed(7);
            var ground = Scenario.Box(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), "Ground");
            ground.SceneObject.AddComponent<IslandSurface>().kind = IslandSurfaceKind.Grass;
            Player = Scenario.AddPlayer(Vector3.Zero, local: true);
            var voice = Player.SceneObject.AddComponent<AudioSource>();
            voice.spatialBlend = 1f;
            Steps = Player.SceneObject.AddComponent<FootstepSounds>();
            Steps.source = voice;
            new SceneObject("Ears").AddComponent<AudioListener>().Transform.Position = new Vector3(0f, 3f, -5f);

            var root = new SceneObject("Environment");
            root.SetActive(false);
            Environment = root.AddComponent<IslandEnvironment>();
            Environment.startingWeather = WeatherType.Sunny;
            Environment.startingTime = 0.5f;
            Environment.automaticWeather = false;
            Environment.dayLength = 100000f;
            root.AddComponent<IslandAmbience>().environment = Environment;
            root.SetActive(true);

            // The island loop as the music director holds it in the world.
            var director = new SceneObject("Music").AddComponent<MusicDirector>();
            director.Enabled = false;
            director.IslandSource!.volume = director.islandMusicVolume;
            director.IslandSource.Play();

            Audio = AudioSystem.For(Scenario.Host.Context);
            Audio.Mixer.MasterVolume = master;
            Audio.Mixer.SetVolume(AudioMixerGroup.Music, music);
            Audio.Mixer.SetVolume(AudioMixerGroup.Effects, effects);
            Audio.Mixer.SetVolume(AudioMixerGroup.Ambience, effects);
        }

        public PlayerScenario Scenario { get; }
        public PlayerController Player { get; }
        public FootstepSounds Steps { get; }
        public IslandEnvironment Environment { get; }
        public AudioSystem Audio { get; }

        /// <summary>Mean power of the mix (full scale 1) over <paramref name="seconds"/> at a move input (0 stands, 0.4 walks, 1 runs).</summary>
        private readonly Dictionary<string, double> parts = new();

        /// <summary>Mean power of one kind of sound (the start of its files' names) in the last listen.</summary>
        public double Energy(string kind) => parts.GetValueOrDefault(kind);

        /// <summary>The level of each kind of sound in the last listen, loudest first.</summary>
        public string Parts() =>
            string.Join(" ", parts.Where(p => p.Value > 1e-9).OrderByDescending(p => p.Value).Select(p => $"{p.Key} {Db(p.Value):F1}"));

        public double Listen(float input, float seconds)
        {
            parts.Clear();
            Scenario.Driver.worldInput = new Vector3(0f, 0f, input);
            // A start from standing (or a stop) eases for a moment: left out, as the bench leaves out the first 0.3 s.
            Scenario.Host.Step((int)(0.5f / FrameTime));
            var frames = (int)(seconds / FrameTime);
            double energy = 0;
            for (var f = 0; f < frames; f++)
            {
                Scenario.Host.Step();
                foreach (var v in Audio.Voices)
                {
                    if (v.Playing && v.Clip is { } clip)
                    {
                        var e = (double)v.Gain * v.Gain * MeanSquare(clip, v.Position - FrameTime * v.Pitch, v.Position) * FrameTime;
                        energy += e;
                        var key = clip.Name.Split('_')[0];
                        parts[key] = parts.GetValueOrDefault(key) + e / seconds;
                    }
                }
            }
            return energy / (frames * FrameTime);
        }

        public void Settle(WeatherType weather)
        {
            Environment.SetWeather(weather);
            Scenario.Driver.worldInput = Vector3.Zero;
            Scenario.Host.Step((int)(15f / FrameTime));
        }

        /// <summary>The clip's mean square between two play positions in seconds (a loop wraps, a one-shot starts at 0).</summary>
        private double MeanSquare(AudioClip clip, float from, float to)
        {
            if (!squares.TryGetValue(clip, out var sums))
            {
                sums = new double[clip.Samples.Length + 1];
                for (var i = 0; i < clip.Samples.Length; i++)
                    sums[i + 1] = sums[i] + Math.Pow(clip.Samples[i] / 32768.0, 2);
                squares[clip] = sums;
            }
            long n = clip.Samples.Length;
            var a = (long)Math.Round(from * clip.SampleRate) * clip.Channels;
            var b = (long)Math.Round(to * clip.SampleRate) * clip.Channels;
            if (b <= a || n == 0)
                return 0;
            // Over the clip repeated without end, so a span across a loop's seam adds up its two parts.
            double Sum(long k) => Math.Floor((double)k / n) * sums[n] + sums[((k % n) + n) % n];
            return (Sum(b) - Sum(a)) / (b - a);
        }

        public void Dispose() => Scenario.Dispose();
    }

    private static double Db(double ratio) => 10 * Math.Log10(ratio);

    [Theory]
    [InlineData(SoundSettings.DefaultMaster, SoundSettings.DefaultMusic, SoundSettings.DefaultEffects)]
    // Everything as loud as it goes in the same balance: the steps keep their lead (held at a voice's limit they lost it).
    [InlineData(1f, 0.75f, 1f)]
    public void The_own_steps_stand_clear_of_the_bed_in_sun_and_rain_and_rain_is_clearly_louder_than_sun(float master, float music, float effects)
    {
        using var island = new Island(master, music, effects);
        var rows = new List<(WeatherType Weather, double Bed, double Walk, double Run, string Parts)>();
        foreach (var weather in new[] { WeatherType.Sunny, WeatherType.Rainy, WeatherType.Storm })
        {
            island.Settle(weather);
            var bed = island.Listen(0f, 6f);
            var parts = island.Parts();
            var walk = island.Listen(0.4f, 6f);
            var run = island.Listen(1f, 6f);
            rows.Add((weather, bed, walk, run, parts));
        }
        var table = string.Join("; ", rows.Select(r => $"{r.Weather}: bed {Db(r.Bed):F1} dB ({r.Parts}), walk {Db(r.Walk / r.Bed):+0.0;-0.0}, run {Db(r.Run / r.Bed):+0.0;-0.0}"));
        output.WriteLine(table);
        var sunny = rows[0];
        foreach (var (weather, bed, walk, run, _) in rows)
        {
            Assert.True(Db(walk / bed) >= 6, $"walking in {weather}: {table}");
            Assert.True(Db(run / bed) >= 6, $"running in {weather}: {table}");
        }
        Assert.True(Db(rows[1].Bed / sunny.Bed) >= 6, $"rain against sun: {table}");
        Assert.True(rows[2].Bed > rows[1].Bed, $"storm against rain: {table}");
    }

    [Fact]
    public void Steps_splash_on_wet_ground_only_louder_the_heavier_the_rain()
    {
        using var island = new Island(SoundSettings.DefaultMaster, SoundSettings.DefaultMusic, SoundSettings.DefaultEffects);
        var heard = new List<(WeatherType Weather, int Steps, int Splashes, double Splash)>();
        foreach (var weather in new[] { WeatherType.Sunny, WeatherType.Rainy, WeatherType.Storm, WeatherType.Sunny })
        {
            // The last sunny spell: the ground has dried with the rain gone.
            island.Settle(weather);
            var steps = island.Steps.Steps;
            var splashes = island.Steps.Splashes;
            island.Listen(0.4f, 4f);
            heard.Add((weather, island.Steps.Steps - steps, island.Steps.Splashes - splashes, island.Energy("splash")));
        }
        var table = string.Join("; ", heard.Select(h => $"{h.Weather}: {h.Steps} steps, {h.Splashes} splashes, {Db(h.Splash):F1} dB"));
        Assert.All(heard, h => Assert.True(h.Steps >= 6, table));
        Assert.True(heard[0].Splashes == 0 && heard[3].Splashes == 0, table);
        Assert.True(heard[1].Splashes == heard[1].Steps && heard[2].Splashes == heard[2].Steps, table);
        Assert.True(heard[2].Splash > heard[1].Splash * 1.2, table);
    }
}
