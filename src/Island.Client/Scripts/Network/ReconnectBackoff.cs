namespace Island.Client;

/// <summary>How long the game and chat connections wait before their next try after consecutive failures:
/// 1, 2, 4, 8 seconds, then 15 from then on. The count starts over when a connection opens.</summary>
public static class ReconnectBackoff
{
    public const float MaxDelay = 15f;

    /// <summary>The wait, in real seconds, before the try after <paramref name="failures"/> earlier failed ones (0 for the first).</summary>
    public static float Delay(int failures) => MathF.Min(MathF.Pow(2f, Math.Min(failures, 30)), MaxDelay);
}
