using System.Collections.Concurrent;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Content.Audio;

/// <summary>
/// The game's sound files (WAV, in the Sounds folder beside the executable), read once per process
/// and shared by every engine in it. A missing or broken file is logged once and plays as silence.
/// </summary>
public static class SoundBank
{
    public const string ButtonPress = "ui_press";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Sea = "sea_loop";
    public const string Wind = "wind_loop";
    public const string Rain = "rain_loop";
    public const string Thunder = "thunder";
    public const string Birds = "birds_loop";
    public const string Insects = "insects_loop";
    public const string CalmMusic = "music_calm";
    public const string IslandMusic = "music_island";

    /// <summary>Takes of each footstep, played in turn.</summary>
    public const int StepVariants = 3;

    /// <summary>Takes of the splash over a step on wet ground.</summary>
    public const int SplashVariants = 3;

    private static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> Clips = new(StringComparer.Ordinal);

    /// <summary>Where the files are read from (tests may point it elsewhere before the first read).</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Sounds");

    public static AudioClip? Get(string name) =>
        Clips.GetOrAdd(name, n => new Lazy<AudioClip?>(() => Load(n))).Value;

    /// <summary>The footstep take <paramref name="variant"/> (wrapped) of a ground.</summary>
    public static AudioClip? Step(FootstepSurface surface, int variant) =>
        Get(StepNames[(int)surface][(int)((uint)variant % StepVariants)]);

    /// <summary>The splash take <paramref name="variant"/> (wrapped).</summary>
    public static AudioClip? Splash(int variant) => Get(SplashNames[(int)((uint)variant % SplashVariants)]);

    private static readonly string[] SplashNames = Enumerable.Range(1, SplashVariants).Select(k => $"splash_{k}").ToArray();

    private static readonly string[][] StepNames = Enum.GetValues<FootstepSurface>()
        .Select(s => Enumerable.Range(1, StepVariants).Select(k => $"step_{s.ToString().ToLowerInvariant()}_{k}").ToArray())
        .ToArray();

    private static AudioClip? Load(string name)
    {
        var path = Path.Combine(Folder, name + ".wav");
        try
        {
            return AudioClip.FromWav(name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Sound '{name}' could not be read from {path}: {e.Message}");
            return null;
        }
    }
}
