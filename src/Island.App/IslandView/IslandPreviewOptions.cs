using System.Globalization;
using Island.Client;

namespace Island.App.IslandView;

/// <summary>
/// Command-line options of the island preview (--island): time of day, weather, curved view,
/// camera angle, random seed, warm-up and waiting for a lightning flash, for screenshots.
/// </summary>
public sealed class IslandPreviewOptions
{
    public float? TimeOfDay { get; init; }
    public WeatherType Weather { get; init; } = WeatherType.Sunny;
    public bool Curved { get; init; }
    public float? Yaw { get; init; }
    public float? Pitch { get; init; }
    public float? Distance { get; init; }
    public int? Seed { get; init; }

    /// <summary>Seconds of game time run before the first frame is drawn (automated runs only).</summary>
    public float Warmup { get; init; } = 12f;

    /// <summary>After the warm-up, run on until a lightning flash lights the sky.</summary>
    public bool WaitForFlash { get; init; }

    /// <summary>
    /// Takes the island options out of <paramref name="args"/>. Returns null, leaving the arguments
    /// as they are, when "--island" is not among them.
    /// </summary>
    public static IslandPreviewOptions? Extract(ref string[] args)
    {
        if (!args.Contains("--island", StringComparer.OrdinalIgnoreCase))
            return null;
        var input = args;
        var rest = new List<string>();
        float? time = null;
        var weather = WeatherType.Sunny;
        var curved = false;
        var flash = false;
        float? yaw = null, pitch = null, distance = null;
        var warmup = 12f;
        int? seed = null;
        for (var i = 0; i < input.Length; i++)
        {
            string Value() => i + 1 < input.Length ? input[++i] : throw new ArgumentException($"{input[i]} needs a value.");
            switch (input[i].ToLowerInvariant())
            {
                case "--island": break;
                case "--curved": curved = true; break;
                case "--flash": flash = true; break;
                case "--time": time = Number(Value(), "--time", 0f, 1f); break;
                case "--yaw": yaw = Number(Value(), "--yaw", -3600f, 3600f); break;
                case "--pitch": pitch = Number(Value(), "--pitch", 1f, 89f); break;
                case "--distance": distance = Number(Value(), "--distance", 2f, 400f); break;
                case "--warmup": warmup = Number(Value(), "--warmup", 0f, 600f); break;
                case "--seed": seed = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                case "--weather":
                    var name = Value();
                    if (!Enum.TryParse(name, ignoreCase: true, out weather) || !Enum.IsDefined(weather))
                        throw new ArgumentException($"Unknown weather '{name}' (Sunny, Cloudy, Foggy, Rainy, Storm).");
                    break;
                default: rest.Add(input[i]); break;
            }
        }
        args = rest.ToArray();
        return new IslandPreviewOptions
        {
            TimeOfDay = time,
            Weather = weather,
            Curved = curved,
            Yaw = yaw,
            Pitch = pitch,
            Distance = distance,
            Seed = seed,
            Warmup = warmup,
            WaitForFlash = flash,
        };
    }

    private static float Number(string text, string option, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException($"{option} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        return v;
    }
}
