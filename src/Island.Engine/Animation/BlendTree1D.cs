namespace Island.Engine.Animation;

/// <summary>
/// A one-dimensional blend of clips on a float parameter (locomotion on "Speed": idle, walk, run).
/// At a parameter value between two thresholds the two neighbouring clips mix linearly; below the
/// first or above the last threshold the end clip plays alone. Children play in step: all are
/// sampled at the same normalised time, and the blend's length is the weighted mean of theirs.
/// Authored before the controller is bound; main thread.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<float> thresholds = new();
    private readonly List<AnimationClip> clips = new();

    public BlendTree1D(string parameter, string name = "Blend Tree")
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
        Name = name;
    }

    public override string Name { get; }

    /// <summary>The float parameter that picks the mix.</summary>
    public string Parameter { get; }

    public int ParameterHash { get; }

    public int Count => clips.Count;

    public float GetThreshold(int index) => thresholds[index];

    public AnimationClip GetClip(int index) => clips[index];

    /// <summary>Adds a clip at <paramref name="threshold"/>; thresholds must increase.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(threshold))
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "A blend threshold must be finite.");
        if (thresholds.Count > 0 && threshold <= thresholds[^1])
            throw new ArgumentException($"Blend tree '{Name}': thresholds must increase ({threshold} after {thresholds[^1]}).", nameof(threshold));
        thresholds.Add(threshold);
        clips.Add(clip);
        return this;
    }

    /// <summary>The two children that mix at <paramref name="value"/> and the weight of the second.</summary>
    internal static void Weights(float[] thresholds, float value, out int from, out int to, out float weight)
    {
        var n = thresholds.Length;
        if (n == 1 || value <= thresholds[0] || float.IsNaN(value))
        {
            from = to = 0;
            weight = 0f;
            return;
        }
        if (value >= thresholds[n - 1])
        {
            from = to = n - 1;
            weight = 0f;
            return;
        }
        var i = 0;
        while (value >= thresholds[i + 1])
            i++;
        from = i;
        to = i + 1;
        weight = (value - thresholds[i]) / (thresholds[i + 1] - thresholds[i]);
    }
}
