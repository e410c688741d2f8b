namespace Island.Engine.Animation;

/// <summary>
/// A snapshot of a state a layer plays. <see cref="NormalizedTime"/> counts passes: its integer
/// part is the number of completed loops, and a clip that does not loop keeps counting past 1
/// while holding its last frame. The default value (all zero) stands for "no state".
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, bool isLooping, float speed)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        IsLooping = isLooping;
        Speed = speed;
    }

    /// <summary>Hash of "Layer.State" (<see cref="Animator.StringToHash"/>).</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state's own name.</summary>
    public int ShortNameHash { get; }

    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass of the state's motion.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public float Speed { get; }

    /// <summary>Whether <paramref name="name"/> is the state's full path or its short name.</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return hash == FullPathHash || hash == ShortNameHash;
    }
}
