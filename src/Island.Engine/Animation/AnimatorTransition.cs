namespace Island.Engine.Animation;

/// <summary>
/// A cross-fade from one state (or from any state) to <see cref="Destination"/>, taken when all
/// its conditions hold and, with an exit time, once the source state's normalised time has reached
/// <see cref="ExitTime"/> (each loop, for an exit time below 1). The duration is in seconds
/// (<see cref="HasFixedDuration"/>) or a fraction of the source state's length; the destination
/// starts at the normalised <see cref="Offset"/>. Authoring calls chain. Main thread.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; private set; }

    public float Duration { get; private set; } = 0.25f;

    public bool HasFixedDuration { get; private set; } = true;

    public float Offset { get; private set; }

    /// <summary>Any-state transitions only: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires on a trigger (or while a bool is true).</summary>
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, ConditionMode.If);

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);

    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);

    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time must be zero or positive.");
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Blends over <paramref name="seconds"/>.</summary>
    public AnimatorTransition Over(float seconds)
    {
        Duration = NonNegative(seconds, nameof(seconds));
        HasFixedDuration = true;
        return this;
    }

    /// <summary>Blends over <paramref name="fraction"/> of the source state's length.</summary>
    public AnimatorTransition OverFraction(float fraction)
    {
        Duration = NonNegative(fraction, nameof(fraction));
        HasFixedDuration = false;
        return this;
    }

    /// <summary>Starts the destination at normalised time <paramref name="offset"/>.</summary>
    public AnimatorTransition StartingAt(float offset)
    {
        Offset = NonNegative(offset, nameof(offset));
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }

    private static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be zero or positive.");
}
