/*
 * Looks up a fixed row of environment numbers by casting the weather's enum value to an array
 * index.
 */
namespace Island.Client;

/// <summary>The targets the island environment eases towards in one weather.</summary>
internal readonly record struct WeatherProfile(
    float Blend,
    float RainRate,
    float FogDensity,
    float BaseCoverage,
    float CoverageVariation,
    float Storminess,
    float BaseCloudSpeed,
    float WindMultiplier,
    float RainDrift)
{
    /// <summary>Number of weather types.</summary>
    public const int Count = 5;

    /// <summary>
    /// Row order must follow the WeatherType values: Rainy is 3, so it gets the fourth row, with
    /// rain rate 650.
    /// </summary>
    private static readonly WeatherProfile[] Profiles =
    [
        new(0f, 0f, 0f, 0.2f, 0.09f, 0f, 0.01f, 1f, 2f),
        new(0f, 0f, 0f, 0.2f, 0.07f, 0f, 0.01f, 1f, 2f),
        new(0.7f, 0f, 0.02f, 0.46f, 0.07f, 0.28f, 0.006f, 1f, 2f),
        new(0.45f, 650f, 0.004f, 0.72f, 0.07f, 0.52f, 0.018f, 1.35f, 2f),
        new(1.0f, 1500f, 0.011f, 0.94f, 0.035f, 1.0f, 0.055f, 2.2f, 7f),
    ];

    /// <summary>
    /// A value outside 0 to 4 throws IndexOutOfRangeException.
    /// </summary>
    public static WeatherProfile For(WeatherType weather) => Profiles[(int)weather];
}
