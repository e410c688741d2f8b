/*
 * Answers for one state how long a pass lasts, whether it loops, how far a time step carries it
 * and what pose it shows. The motion is a single clip, a blend of clips driven by one parameter,
 * or nothing, tested in that order. Blend weights are worked out from the ParameterStore on each
 * call, so length and looping can change while the state plays. Play time is not kept here:
 * LayerRuntime holds it and passes it in.
 */
namespace Island.Engine.Animation;

/// <summary>A state with its motion bound to one animator's bones.</summary>
internal sealed class StateRuntime
{
    private readonly ClipBinding? clip;
    private readonly ClipBinding[]? blendClips;
    /// <summary>
    /// Must be present whenever blendClips is, because the blend paths use it without a null check.
    /// </summary>
    private readonly float[]? thresholds;
    private readonly int blendParameter;

    public StateRuntime(AnimatorState state, ClipBinding? clip, ClipBinding[]? blendClips, float[]? thresholds, int blendParameter)
    {
        State = state;
        FullPathHash = state.FullPathHash;
        ShortNameHash = state.ShortNameHash;
        Speed = state.Speed;
        this.clip = clip;
        // An empty array is stored as null, so a tree without clips behaves like a state with no
        // motion.
        this.blendClips = blendClips is { Length: > 0 } ? blendClips : null;
        this.thresholds = thresholds;
        this.blendParameter = blendParameter;
    }

    public AnimatorState State { get; }
    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    public float Speed { get; }
    public TransitionRuntime[] Transitions { get; set; } = [];

    /// <summary>Seconds of one pass; an empty state counts one second so exit times still work.</summary>
    public float Length(ParameterStore store)
    {
        if (clip is not null)
            return clip.Clip.Length;
        if (blendClips is null)
            return 1f;
        BlendTree1D.Weights(thresholds!, BlendValue(store), out var a, out var b, out var w);
        var la = blendClips[a].Clip.Length;
        // Interpolates between the two clip lengths: 1 s and 2 s at w = 0.25 give 1.25 s, so a 0.1
        // s step at speed 1 advances normalised time by 0.08.
        return la + (blendClips[b].Clip.Length - la) * w;
    }

    public bool IsLooping(ParameterStore store)
    {
        if (clip is not null)
            return clip.Clip.IsLooping;
        if (blendClips is null)
            return false;
        BlendTree1D.Weights(thresholds!, BlendValue(store), out var a, out var b, out var w);
        // Looping cannot be mixed, so the heavier clip decides; an even 0.5 goes to b.
        return blendClips[w < 0.5f ? a : b].Clip.IsLooping;
    }

    /// <summary>Normalised time gained over <paramref name="deltaTime"/> seconds.</summary>
    public float Advance(float deltaTime, ParameterStore store) => deltaTime * Speed / Length(store);

    /// <summary>Writes the state's pose at <paramref name="normalizedTime"/> into <paramref name="pose"/>.</summary>
    public void Sample(float normalizedTime, ParameterStore store, PoseBuffer pose, PoseBuffer scratchA, PoseBuffer scratchB)
    {
        // Clearing first means an empty state, or a channel its motion does not write, ends with
        // zero coverage.
        pose.Clear();
        if (clip is not null)
        {
            clip.Sample(normalizedTime, pose);
            return;
        }
        if (blendClips is null)
            return;
        BlendTree1D.Weights(thresholds!, BlendValue(store), out var a, out var b, out var w);
        if (a == b || w <= 0f)
        {
            blendClips[a].Sample(normalizedTime, pose);
            return;
        }
        // The scratch buffers still carry coverage from earlier use, which would leak into the
        // blend. Both clips are then sampled at the same normalised time, keeping them in step
        // despite different lengths.
        scratchA.Clear();
        scratchB.Clear();
        blendClips[a].Sample(normalizedTime, scratchA);
        blendClips[b].Sample(normalizedTime, scratchB);
        PoseBuffer.Blend(scratchA, scratchB, w, pose);
    }

    /// <summary>
    /// A missing or non-float parameter counts as 0, so the tree still plays, at the weights for
    /// that value.
    /// </summary>
    private float BlendValue(ParameterStore store) =>
        blendParameter >= 0 && store.Types[blendParameter] == AnimatorParameterType.Float ? store.Floats[blendParameter] : 0f;
}
