/*
 * Holds one animator's live parameter values in parallel arrays, one slot per parameter, and
 * evaluates the conditions that transitions place on them. IndexOf turns a name hash into the slot
 * index used everywhere else. Triggers are spent in two steps: a transition flags the slot in
 * ConsumedTriggers, and the value stays 1 until ClearConsumedTriggers, so layers advanced in
 * between all see the same trigger.
 */
namespace Island.Engine.Animation;

/// <summary>The parameter values of one animator, indexed like the controller's parameters.</summary>
internal sealed class ParameterStore
{
    private readonly Dictionary<int, int> indexOfHash = new();

    public ParameterStore(IReadOnlyList<AnimatorControllerParameter> parameters)
    {
        var n = parameters.Count;
        Types = new AnimatorParameterType[n];
        Hashes = new int[n];
        Floats = new float[n];
        Ints = new int[n];
        Velocities = new float[n];
        ConsumedTriggers = new bool[n];
        Defaults = new AnimatorControllerParameter[n];
        for (var i = 0; i < n; i++)
        {
            var p = parameters[i];
            Types[i] = p.Type;
            Hashes[i] = p.NameHash;
            Defaults[i] = p;
            // A duplicate hash does not throw: the later parameter wins the lookup, and the
            // earlier slot is reachable by index only.
            indexOfHash[p.NameHash] = i;
        }
        Reset();
    }

    public AnimatorParameterType[] Types { get; }
    public int[] Hashes { get; }

    /// <summary>Float values.</summary>
    public float[] Floats { get; }

    /// <summary>Int values; bools and triggers as 0 or 1.</summary>
    public int[] Ints { get; }

    /// <summary>Rate of change of damped floats, per second.</summary>
    public float[] Velocities { get; }

    /// <summary>Triggers a transition used this update; cleared once every layer has run.</summary>
    public bool[] ConsumedTriggers { get; }

    private AnimatorControllerParameter[] Defaults { get; }

    public int Count => Types.Length;

    /// <summary>
    /// Gives -1 for an unknown hash; Test treats such an index as a failed condition.
    /// </summary>
    public int IndexOf(int hash) => indexOfHash.TryGetValue(hash, out var i) ? i : -1;

    public void Reset()
    {
        for (var i = 0; i < Types.Length; i++)
        {
            var p = Defaults[i];
            Floats[i] = p.DefaultFloat;
            // Bools become 0 or 1, and triggers start unset whatever their defaults say.
            Ints[i] = p.Type == AnimatorParameterType.Int ? p.DefaultInt : p.Type == AnimatorParameterType.Bool && p.DefaultBool ? 1 : 0;
            Velocities[i] = 0f;
            ConsumedTriggers[i] = false;
        }
    }

    public bool Test(int index, ConditionMode mode, float threshold)
    {
        // An unresolved parameter fails every mode, even NotEqual and IfNot, so a transition that
        // depends on it cannot fire.
        if (index < 0)
            return false;
        switch (Types[index])
        {
            case AnimatorParameterType.Float:
            {
                // Both comparisons are strict, so a value equal to the threshold fails. Equality
                // modes do not apply to floats and yield false.
                var v = Floats[index];
                return mode switch
                {
                    ConditionMode.Greater => v > threshold,
                    ConditionMode.Less => v < threshold,
                    _ => false,
                };
            }
            case AnimatorParameterType.Int:
            {
                // Greater and Less use the threshold unrounded, so Greater 2.5 holds from 3
                // upward. The equality modes round it first, with halves going to the even number:
                // 2.6 matches 3, but 2.5 matches 2.
                var v = Ints[index];
                return mode switch
                {
                    ConditionMode.Greater => v > threshold,
                    ConditionMode.Less => v < threshold,
                    ConditionMode.Equals => v == (int)MathF.Round(threshold),
                    ConditionMode.NotEqual => v != (int)MathF.Round(threshold),
                    _ => false,
                };
            }
            // Bools and triggers share this branch, as both are stored as 0 or 1 in Ints.
            default:
                return mode switch
                {
                    ConditionMode.If => Ints[index] != 0,
                    ConditionMode.IfNot => Ints[index] == 0,
                    _ => false,
                };
        }
    }

    /// <summary>Clears every trigger a transition used during this update.</summary>
    public void ClearConsumedTriggers()
    {
        for (var i = 0; i < ConsumedTriggers.Length; i++)
        {
            // A trigger that no transition used is left set and carries over to later updates.
            if (!ConsumedTriggers[i])
                continue;
            ConsumedTriggers[i] = false;
            Ints[i] = 0;
        }
    }
}
