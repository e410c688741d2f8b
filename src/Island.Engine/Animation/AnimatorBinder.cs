/*
 * Turns an authored controller into the flat arrays that the animator's Install call receives.
 * Bind makes two passes: the first sends each state's motion through BindClip, which gives every
 * curve a bone index by way of BoneFor; the second builds the layers, where BindState picks the
 * finished bindings from the clip cache. Bones and parameters that can't be resolved become -1
 * with a warning, while a state foreign to its layer throws. The lists are never cleared, so a
 * second Bind on the same instance would carry over the earlier bones.
 */
namespace Island.Engine.Animation;

/// <summary>
/// Resolves a controller against an animator's hierarchy: every bone path its clips name, the
/// channels animated per bone, each layer's mask, and states, transitions and conditions as
/// indices. Runs once per bind; the per-frame path then only indexes arrays.
/// </summary>
internal sealed class AnimatorBinder
{
    private readonly Animator animator;
    /// <summary>
    /// Holds -1 for a path that failed to resolve, so later curves with that path skip both the
    /// search and the warning.
    /// </summary>
    private readonly Dictionary<string, int> boneOfPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Parallel to paths, position, rotation and scale: entry b of each list describes the same
    /// bone, in the order the paths were first met.
    /// </summary>
    private readonly List<Transform> bones = new();
    private readonly List<string> paths = new();
    private readonly List<bool> position = new();
    private readonly List<bool> rotation = new();
    private readonly List<bool> scale = new();
    /// <summary>
    /// Lets states that share a clip share one binding, and lets the second pass reuse what the
    /// first one built.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> clips = new();

    public AnimatorBinder(Animator animator) => this.animator = animator;

    public void Bind(AnimatorController? controller)
    {
        if (controller is null)
        {
            animator.Install([], [], [], [], [], [], new ParameterStore([]));
            return;
        }
        var store = new ParameterStore(controller.Parameters);

        // Bones first: masks need the full bone list.
        foreach (var layer in controller.Layers)
            foreach (var state in layer.States)
                BindMotion(state.Motion);
        // Final from here on: the second pass meets only clips that are already cached, so masks
        // and layers can be sized by it.
        var boneCount = bones.Count;

        var layers = new LayerRuntime[controller.Layers.Count];
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = controller.Layers[l];
            var states = new StateRuntime[layer.States.Count];
            for (var s = 0; s < states.Length; s++)
                states[s] = BindState(layer.States[s], store);
            for (var s = 0; s < states.Length; s++)
                states[s].Transitions = BindTransitions(layer, layer.States[s].Transitions, store);
            var any = BindTransitions(layer, layer.AnyStateTransitions, store);
            // Stays null for a layer without a mask; otherwise it has one entry per bone, in bone
            // index order.
            bool[]? mask = null;
            if (layer.Mask is not null)
            {
                mask = new bool[boneCount];
                for (var b = 0; b < boneCount; b++)
                    mask[b] = layer.Mask.Allows(paths[b]);
            }
            // -1 stands for a layer without a default state. DefaultState has a public setter, so
            // a state of another layer can get here, and IndexOf then throws before Install is
            // reached.
            var defaultState = layer.DefaultState is null ? -1 : IndexOf(layer, layer.DefaultState);
            layers[l] = new LayerRuntime(layer.Name, states, any, defaultState, mask, layer.DefaultWeight, boneCount);
        }

        animator.Install(bones.ToArray(), paths.ToArray(), position.ToArray(), rotation.ToArray(), scale.ToArray(), layers, store);
    }

    private void BindMotion(Motion? motion)
    {
        // A null motion matches no case and contributes no bones.
        switch (motion)
        {
            case AnimationClip clip:
                BindClip(clip);
                break;
            case BlendTree1D tree:
                for (var i = 0; i < tree.Count; i++)
                    BindClip(tree.GetClip(i));
                break;
        }
    }

    private ClipBinding BindClip(AnimationClip clip)
    {
        if (clips.TryGetValue(clip, out var existing))
            return existing;
        var curves = clip.CurveArray;
        // Maps curve index to bone index. In a first clip with curves for "Hips", an unresolved
        // "Tail" and "Hips/Spine", it becomes 0, -1, 1.
        var boneOfCurve = new int[curves.Length];
        for (var c = 0; c < curves.Length; c++)
        {
            var curve = curves[c];
            var b = BoneFor(curve.Path, clip);
            boneOfCurve[c] = b;
            if (b < 0)
                continue;
            // OR-ed because the flags cover all clips together: if one clip moves a bone and
            // another rotates it, both flags end up true.
            position[b] |= curve.HasPosition;
            rotation[b] |= curve.HasRotation;
            scale[b] |= curve.HasScale;
        }
        var binding = new ClipBinding(clip, boneOfCurve);
        clips[clip] = binding;
        return binding;
    }

    private int BoneFor(string path, AnimationClip clip)
    {
        if (boneOfPath.TryGetValue(path, out var index))
            return index;
        if (path.Length == 0)
        {
            animator.Warn("bone:", $"Animator '{animator.Name}': clip '{clip.Name}' animates the animator's own object; clips never move it, the character is placed by code.");
            boneOfPath[path] = -1;
            return -1;
        }
        var bone = animator.Transform.Find(path);
        if (bone is null)
        {
            animator.Warn("bone:" + path, $"Animator '{animator.Name}': clip '{clip.Name}' animates '{path}', which is not below the animator.");
            boneOfPath[path] = -1;
            return -1;
        }
        // Taken before the adds, so it equals the slot that all five lists are about to fill; they
        // must grow together.
        index = bones.Count;
        boneOfPath[path] = index;
        bones.Add(bone);
        paths.Add(path);
        position.Add(false);
        rotation.Add(false);
        scale.Add(false);
        return index;
    }

    private StateRuntime BindState(AnimatorState state, ParameterStore store)
    {
        switch (state.Motion)
        {
            case AnimationClip clip:
                return new StateRuntime(state, BindClip(clip), null, null, -1);
            case BlendTree1D tree:
            {
                var children = new ClipBinding[tree.Count];
                var thresholds = new float[tree.Count];
                for (var i = 0; i < tree.Count; i++)
                {
                    children[i] = BindClip(tree.GetClip(i));
                    thresholds[i] = tree.GetThreshold(i);
                }
                var parameter = store.IndexOf(tree.ParameterHash);
                // The sign test has to come first, since -1 can't index Types. A parameter of
                // another type is treated like a missing one.
                if (parameter < 0 || store.Types[parameter] != AnimatorParameterType.Float)
                {
                    animator.Warn("blend:" + state.FullPath, $"Animator '{animator.Name}': blend tree of '{state.FullPath}' needs a float parameter '{tree.Parameter}'.");
                    parameter = -1;
                }
                return new StateRuntime(state, null, children, thresholds, parameter);
            }
            default:
                return new StateRuntime(state, null, null, null, -1);
        }
    }

    private TransitionRuntime[] BindTransitions(AnimatorControllerLayer layer, IReadOnlyList<AnimatorTransition> transitions, ParameterStore store)
    {
        var result = new TransitionRuntime[transitions.Count];
        for (var t = 0; t < result.Length; t++)
        {
            var transition = transitions[t];
            // Keeps one entry per condition, in the same order; an unknown parameter stays as -1
            // rather than being dropped, so the indices still line up.
            var parameters = new int[transition.Conditions.Count];
            for (var c = 0; c < parameters.Length; c++)
            {
                var condition = transition.Conditions[c];
                parameters[c] = store.IndexOf(condition.ParameterHash);
                if (parameters[c] < 0)
                    animator.Warn("condition:" + condition.Parameter, $"Animator '{animator.Name}': a transition to '{transition.Destination.FullPath}' tests '{condition.Parameter}', which the controller does not have; it never fires.");
            }
            result[t] = new TransitionRuntime(transition, IndexOf(layer, transition.Destination), parameters);
        }
        return result;
    }

    private static int IndexOf(AnimatorControllerLayer layer, AnimatorState state)
    {
        // Compares references, so the index is that of this very state object, not of one with an
        // equal name.
        for (var i = 0; i < layer.States.Count; i++)
            if (layer.States[i] == state)
                return i;
        throw new InvalidOperationException($"State '{state.FullPath}' is not a state of layer '{layer.Name}'.");
    }
}
