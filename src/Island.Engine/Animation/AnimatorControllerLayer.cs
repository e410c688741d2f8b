namespace Island.Engine.Animation;

/// <summary>
/// One layer of an <see cref="AnimatorController"/>: a state machine whose pose overrides the
/// layers below it on the bones of its <see cref="Mask"/>, by the layer's weight. The base layer
/// (index 0) always counts at full weight. The first state added is the default state. Main thread.
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();

    internal AnimatorControllerLayer(string name, float defaultWeight, BoneMask? mask)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        Mask = mask;
    }

    public string Name { get; }

    /// <summary>Weight an animator starts this layer with (0..1).</summary>
    public float DefaultWeight { get; }

    /// <summary>Bones the layer may move; null: all of them.</summary>
    public BoneMask? Mask { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions checked before the current state's own, whatever state the layer is in.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    public AnimatorState AddState(string name, Motion? motion = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed must be zero or positive.");
        foreach (var s in states)
            if (s.Name == name)
                throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(this, name, motion, speed);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this)
            throw new ArgumentException($"State '{destination.FullPath}' lies on another layer than '{Name}'.", nameof(destination));
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name)
                return s;
        return null;
    }
}
