namespace Island.Client;

/// <summary>
/// How big a world-space bubble is drawn for the camera's distance, and when it is too far to show. Close up it
/// keeps its size in the world like a name plate; farther away it grows (up to <see cref="MaxGrowth"/> times) so
/// the words stay readable; beyond <see cref="MaxDistance"/> it is hidden. Pure functions.
/// </summary>
public static class SpeechBubbleLayout
{
    public const float BaseUnitsPerPixel = 0.006f;
    public const float ConstantSizeFrom = 8f;
    public const float MaxGrowth = 2.5f;
    public const float MaxDistance = 45f;

    /// <summary>World units per canvas pixel at <paramref name="distance"/> world units from the camera.</summary>
    public static float UnitsPerPixel(float distance) =>
        BaseUnitsPerPixel * Math.Clamp(distance / ConstantSizeFrom, 1f, MaxGrowth);

    public static bool IsInRange(float distance) => distance <= MaxDistance;
}
