namespace Island.Engine;

/// <summary>
/// The engine-wide random generator. The game never seeds it; tests may, for repeatable runs.
/// Main thread only.
/// </summary>
public sealed class RandomSource
{
    private Random random = new();

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}

/// <summary>The calling thread's engine random generator.</summary>
public static class SharedRandom
{
    private static RandomSource Source => EngineContext.Current.Random;

    public static float Value => Source.Value;
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
}
