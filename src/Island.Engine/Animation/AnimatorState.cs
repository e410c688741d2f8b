namespace Island.Engine.Animation;

/// <summary>
/// A state of a layer's state machine: it plays a <see cref="Motion"/> (a clip, a blend tree, or
/// nothing: an empty state leaves the bones to lower layers) at <see cref="Speed"/>, and owns the
/// transitions that leave it. Known by the hash of its full path ("Base Layer.Locomotion") and of
/// its short name ("Locomotion"). Main thread.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion, float speed)
    {
        Layer = layer;
        Name = name;
        FullPath = layer.Name + "." + name;
        FullPathHash = Animator.StringToHash(FullPath);
        ShortNameHash = Animator.StringToHash(name);
        Motion = motion;
        Speed = speed;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    /// <summary>"Layer name.State name".</summary>
    public string FullPath { get; }

    public int FullPathHash { get; }

    public int ShortNameHash { get; }

    public Motion? Motion { get; }

    /// <summary>Playback rate; 1 plays the motion at its own pace.</summary>
    public float Speed { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a transition from this state; the first that can fire wins.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer)
            throw new ArgumentException($"State '{destination.FullPath}' lies on another layer than '{FullPath}'.", nameof(destination));
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => FullPath;
}
