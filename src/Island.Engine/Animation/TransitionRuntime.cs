/*
 * Decides whether a transition may fire and marks the triggers it used. LayerRuntime asks for the
 * exit time and the conditions, and calls ConsumeTriggers only when both pass. Nothing here
 * changes after construction; times and parameter values are passed in.
 */
namespace Island.Engine.Animation;

/// <summary>A transition with its destination and condition parameters resolved to indices.</summary>
internal sealed class TransitionRuntime
{
    /// <summary>
    /// Runs parallel to modes and thresholds, one entry per condition in the same order; a negative
    /// entry is an unresolved parameter.
    /// </summary>
    private readonly int[] parameters;
    private readonly ConditionMode[] modes;
    private readonly float[] thresholds;

    public TransitionRuntime(AnimatorTransition source, int destination, int[] parameters)
    {
        Destination = destination;
        this.parameters = parameters;
        var n = source.Conditions.Count;
        modes = new ConditionMode[n];
        thresholds = new float[n];
        for (var i = 0; i < n; i++)
        {
            modes[i] = source.Conditions[i].Mode;
            thresholds[i] = source.Conditions[i].Threshold;
        }
        HasExitTime = source.HasExitTime;
        ExitTime = source.ExitTime;
        Duration = source.Duration;
        HasFixedDuration = source.HasFixedDuration;
        Offset = source.Offset;
        CanTransitionToSelf = source.CanTransitionToSelf;
    }

    public int Destination { get; }
    public bool HasExitTime { get; }
    public float ExitTime { get; }
    public float Duration { get; }
    public bool HasFixedDuration { get; }
    public float Offset { get; }
    public bool CanTransitionToSelf { get; }

    public bool ConditionsHold(ParameterStore store)
    {
        // Every condition must hold. With none the result is true, leaving the exit time alone to
        // decide.
        for (var i = 0; i < parameters.Length; i++)
            if (!store.Test(parameters[i], modes[i], thresholds[i]))
                return false;
        return true;
    }

    /// <summary>Whether the exit time was reached between the previous and the current normalised time.</summary>
    public bool ExitTimeReached(float previous, float current, bool looping)
    {
        if (!HasExitTime)
            return true;
        // Here the test stays true once the time is reached, so conditions met later can still
        // fire. The looping case below is true only in the crossing step: with exit time 0.75,
        // going from 1.7 to 1.8 raises the floor from 0 to 1 and passes, while 1.8 to 1.9 does
        // not.
        if (!looping || ExitTime >= 1f)
            return current >= ExitTime;
        // A looping state passes its exit time once per loop.
        return current >= ExitTime && MathF.Floor(current - ExitTime) > MathF.Floor(previous - ExitTime);
    }

    public void ConsumeTriggers(ParameterStore store)
    {
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // Only a trigger tested with If is spent; bools keep their value, and IfNot passes on
            // an unset trigger, which leaves nothing to spend.
            if (p >= 0 && modes[i] == ConditionMode.If && store.Types[p] == AnimatorParameterType.Trigger)
                store.ConsumedTriggers[p] = true;
        }
    }
}
