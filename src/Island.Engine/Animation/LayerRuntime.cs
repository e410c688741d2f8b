/*
 * Moves one animator layer through its states and produces its pose. Advance moves the clocks and
 * starts at most one transition per call, Evaluate turns those clocks into a pose, and Play or
 * CrossFade change state on request. Current, Next, Elapsed, Duration and FromSnapshot change
 * together: Next is -1 outside a fade, and Begin hands lengths of zero or less to Play, so they
 * never become a running fade. Transitions only mark the triggers they use in the ParameterStore,
 * so ClearConsumedTriggers has to run after the layers have advanced.
 */
namespace Island.Engine.Animation;

/// <summary>
/// Playback state of one layer: the current state and its normalised time and, during a
/// cross-fade, the next state, the time blended so far and the fade's length. A fade that
/// interrupts another starts from a frozen copy of the pose the layer showed at that moment.
/// </summary>
internal sealed class LayerRuntime
{
    /// <summary>
    /// Meaningful only while FromSnapshot is true; other code paths leave old contents here unread.
    /// </summary>
    private readonly PoseBuffer snapshot;

    public LayerRuntime(string name, StateRuntime[] states, TransitionRuntime[] anyState, int defaultState, bool[]? mask, float weight, int bones)
    {
        Name = name;
        States = states;
        AnyState = anyState;
        DefaultState = defaultState;
        Mask = mask;
        DefaultWeight = weight;
        snapshot = new PoseBuffer(bones);
        Reset();
    }

    public string Name { get; }
    public StateRuntime[] States { get; }
    public TransitionRuntime[] AnyState { get; }
    public int DefaultState { get; }
    public bool[]? Mask { get; }
    public float DefaultWeight { get; }
    public float Weight { get; set; }

    public int Current { get; private set; }
    public float CurrentTime { get; private set; }
    public int Next { get; private set; }
    public float NextTime { get; private set; }
    public float Elapsed { get; private set; }
    public float Duration { get; private set; }
    public bool FromSnapshot { get; private set; }

    public bool InTransition => Next >= 0;

    public void Reset()
    {
        Current = DefaultState;
        CurrentTime = 0f;
        Next = -1;
        NextTime = 0f;
        Elapsed = 0f;
        Duration = 0f;
        FromSnapshot = false;
        Weight = DefaultWeight;
    }

    /// <summary>State index by full-path hash, else by short-name hash; -1 when the layer has neither.</summary>
    public int FindState(int hash)
    {
        // The full-path pass covers the whole array before short names are tried, so a full-path
        // match at index 2 beats a short-name match at index 0. Among equal hashes the lowest
        // index wins.
        for (var i = 0; i < States.Length; i++)
            if (States[i].FullPathHash == hash)
                return i;
        for (var i = 0; i < States.Length; i++)
            if (States[i].ShortNameHash == hash)
                return i;
        return -1;
    }

    public void Advance(float deltaTime, ParameterStore store)
    {
        if (Current < 0)
            return;
        if (InTransition)
        {
            // A frozen pose has no clock, so only the incoming state moves on when the fade
            // started from a snapshot.
            if (!FromSnapshot)
                CurrentTime += States[Current].Advance(deltaTime, store);
            NextTime += States[Next].Advance(deltaTime, store);
            Elapsed += deltaTime;
            if (Elapsed >= Duration)
                FinishTransition();
            // Transitions are not tested during a fade, nor in the call that finishes it; a
            // trigger set meanwhile stays set and can fire on a later call.
            return;
        }

        var state = States[Current];
        // Kept from before the step so that a looping state's exit time can be detected as crossed
        // within this step.
        var previous = CurrentTime;
        CurrentTime += state.Advance(deltaTime, store);
        var looping = state.IsLooping(store);
        // Any-state transitions take priority over the state's own, and within each array the
        // earlier entry wins. Returning after the first success keeps a second one from
        // overwriting the fade just begun.
        foreach (var t in AnyState)
        {
            if (t.Destination == Current && !t.CanTransitionToSelf)
                continue;
            if (TryFire(t, state, previous, looping, store))
                return;
        }
        foreach (var t in state.Transitions)
            if (TryFire(t, state, previous, looping, store))
                return;
    }

    public void Play(int state, float normalizedTime)
    {
        Current = state;
        CurrentTime = normalizedTime;
        Next = -1;
        Elapsed = 0f;
        Duration = 0f;
        FromSnapshot = false;
    }

    /// <summary>
    /// Cross-fades to <paramref name="state"/> over <paramref name="seconds"/>, starting it at
    /// normalised <paramref name="offset"/>. <paramref name="scratch"/> receives the pose being
    /// left when a running fade is interrupted.
    /// </summary>
    public void CrossFade(int state, float seconds, float offset, ParameterStore store, PoseBuffer scratch, PoseBuffer a, PoseBuffer b, PoseBuffer s1, PoseBuffer s2)
    {
        if (InTransition)
        {
            // Asking again for the state already being faded to changes nothing, so repeating the
            // request does not restart the fade.
            if (state == Next)
                return;
            // Must run before Current and Next change, since it reads the running fade. It writes
            // to scratch because the snapshot may itself be the source of that fade.
            Evaluate(store, scratch, a, b, s1, s2);
            snapshot.CopyFrom(scratch);
            Current = Next;
            CurrentTime = NextTime;
            FromSnapshot = true;
        }
        Begin(state, seconds, offset);
    }

    public void Evaluate(ParameterStore store, PoseBuffer pose, PoseBuffer a, PoseBuffer b, PoseBuffer s1, PoseBuffer s2)
    {
        // With no current state the layer reports zero coverage for every channel, leaving them to
        // the layers below.
        if (Current < 0)
        {
            pose.Clear();
            return;
        }
        if (!InTransition)
        {
            States[Current].Sample(CurrentTime, store, pose, s1, s2);
            return;
        }
        PoseBuffer from;
        if (FromSnapshot)
        {
            from = snapshot;
        }
        else
        {
            // The two states are sampled one after the other, so they can share s1 and s2, but a
            // and b must be different buffers or the second sample would overwrite the first.
            States[Current].Sample(CurrentTime, store, a, s1, s2);
            from = a;
        }
        States[Next].Sample(NextTime, store, b, s1, s2);
        // The incoming state's share grows linearly: 0.1 s into a 0.4 s fade gives 0.25.
        PoseBuffer.Blend(from, b, Math.Clamp(Elapsed / Duration, 0f, 1f), pose);
    }

    private bool TryFire(TransitionRuntime t, StateRuntime state, float previous, bool looping, ParameterStore store)
    {
        // Triggers are marked only after both checks pass, so one that arrives before the exit
        // time is kept until that time is reached.
        if (!t.ExitTimeReached(previous, CurrentTime, looping) || !t.ConditionsHold(store))
            return false;
        t.ConsumeTriggers(store);
        // A duration that is not fixed is a fraction of the state being left: 0.25 of a 2 s state
        // is a 0.5 s fade.
        var seconds = t.HasFixedDuration ? t.Duration : t.Duration * state.Length(store);
        Begin(t.Destination, seconds, t.Offset);
        return true;
    }

    private void Begin(int state, float seconds, float offset)
    {
        // An immediate switch also keeps a zero Duration out of the division in Evaluate.
        // FromSnapshot is left alone on the fading path, so the value CrossFade set survives.
        if (seconds <= 0f)
        {
            Play(state, offset);
            return;
        }
        Next = state;
        NextTime = offset;
        Elapsed = 0f;
        Duration = seconds;
    }

    private void FinishTransition()
    {
        // The target keeps the time it gained during the fade, so its motion continues without a
        // jump.
        Current = Next;
        CurrentTime = NextTime;
        Next = -1;
        Elapsed = 0f;
        Duration = 0f;
        FromSnapshot = false;
    }
}
