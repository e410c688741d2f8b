using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Parameters and states
/// are addressed by <see cref="StringToHash"/> of their names. The <see cref="AnimatorSystem"/>
/// advances every enabled animator once per frame after the per-frame component calls; a
/// disabled animator leaves the bones as they are (a pose written onto them stays).
/// <para>
/// The controller binds on first use: the bones its clips name are looked up by path below this
/// object and their local placement at that moment becomes the rest pose, which bones no layer
/// covers return to. Only channels some clip animates are ever written, so code may move the
/// others. Clips never move the animator's own object (there is no root motion): the character
/// is placed by its movement code.
/// </para>
/// All members are main-thread only. Steady-state evaluation allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    [SerializeField] private AnimatorController? controller;
    [SerializeField] private Avatar? avatar;
    [SerializeField] private AnimatorUpdateMode updateMode;
    [SerializeField] private float speed = 1f;

    private bool bound;
    private Transform[] bones = [];
    private string[] bonePaths = [];
    private bool[] animatesPosition = [];
    private bool[] animatesRotation = [];
    private bool[] animatesScale = [];
    private PoseBuffer rest = new(0);
    private PoseBuffer final = new(0);
    private PoseBuffer layerPose = new(0);
    private PoseBuffer bufferA = new(0);
    private PoseBuffer bufferB = new(0);
    private PoseBuffer scratchA = new(0);
    private PoseBuffer scratchB = new(0);
    private LayerRuntime[] layers = [];
    private ParameterStore parameters = new([]);
    private HashSet<int>? warned;
    private AnimatorSystem? system;

    /// <summary>The controller played; setting it rebinds on next use.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value)
                return;
            RestoreRestPose();
            controller = value;
            bound = false;
        }
    }

    /// <summary>The humanoid description of the skeleton, for pose handlers; null for none.</summary>
    public Avatar? Avatar
    {
        get => avatar;
        set => avatar = value;
    }

    /// <summary>Whether the animator has a valid humanoid avatar.</summary>
    public bool IsHuman => avatar is { IsValid: true, IsHuman: true };

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    /// <summary>Playback rate of the whole animator (1: as authored).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Speed must be zero or positive.");
    }

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return layers.Length;
        }
    }

    /// <summary>
    /// The id of a parameter or state name: a 32-bit FNV-1a hash of its UTF-16 code units, the
    /// same in every run and process. Compute it once and keep it; any thread.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash ^= c;
                hash *= 16777619u;
            }
            return (int)hash;
        }
    }

    protected override void Awake()
    {
        system = AnimatorSystem.For(EngineContext.Current);
        system.Add(this);
    }

    protected override void OnDestroy() => system?.Remove(this);

    // ---- parameters ----

    public bool HasParameter(int id)
    {
        EnsureBound();
        return parameters.IndexOf(id) >= 0;
    }

    public float GetFloat(int id) => Parameter(id, AnimatorParameterType.Float) is var i and >= 0 ? parameters.Floats[i] : 0f;

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetFloat(int id, float value)
    {
        var i = Parameter(id, AnimatorParameterType.Float);
        if (i < 0)
            return;
        parameters.Floats[i] = value;
        parameters.Velocities[i] = 0f;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    /// <summary>
    /// Moves the float towards <paramref name="value"/> like a critically damped spring that
    /// covers most of the way in <paramref name="dampTime"/> seconds, stepping by
    /// <paramref name="deltaTime"/>. Call it every frame with that frame's time.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        var i = Parameter(id, AnimatorParameterType.Float);
        if (i < 0)
            return;
        if (dampTime <= 0f)
        {
            parameters.Floats[i] = value;
            parameters.Velocities[i] = 0f;
            return;
        }
        if (deltaTime <= 0f)
            return;
        parameters.Floats[i] = SmoothDamp(parameters.Floats[i], value, ref parameters.Velocities[i], dampTime, deltaTime);
    }

    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        SetFloat(StringToHash(name), value, dampTime, deltaTime);

    public int GetInteger(int id) => Parameter(id, AnimatorParameterType.Int) is var i and >= 0 ? parameters.Ints[i] : 0;

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public void SetInteger(int id, int value)
    {
        var i = Parameter(id, AnimatorParameterType.Int);
        if (i >= 0)
            parameters.Ints[i] = value;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public bool GetBool(int id) => Parameter(id, AnimatorParameterType.Bool) is var i and >= 0 && parameters.Ints[i] != 0;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetBool(int id, bool value)
    {
        var i = Parameter(id, AnimatorParameterType.Bool);
        if (i >= 0)
            parameters.Ints[i] = value ? 1 : 0;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(int id)
    {
        var i = Parameter(id, AnimatorParameterType.Trigger);
        if (i >= 0)
            parameters.Ints[i] = 1;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        var i = Parameter(id, AnimatorParameterType.Trigger);
        if (i >= 0)
            parameters.Ints[i] = 0;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Whether a trigger is set (not yet used by a transition or reset).</summary>
    public bool IsTriggerSet(int id) => Parameter(id, AnimatorParameterType.Trigger) is var i and >= 0 && parameters.Ints[i] != 0;

    // ---- layers ----

    /// <summary>Index of the layer called <paramref name="name"/>, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (var i = 0; i < layers.Length; i++)
            if (layers[i].Name == name)
                return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer).Name;

    /// <summary>The layer's weight; the base layer always counts at full weight whatever is stored.</summary>
    public float GetLayerWeight(int layer) => Layer(layer).Weight;

    public void SetLayerWeight(int layer, float weight) => Layer(layer).Weight = Math.Clamp(float.IsNaN(weight) ? 0f : weight, 0f, 1f);

    // ---- playback ----

    /// <summary>
    /// Jumps to a state at once, cancelling any cross-fade. <paramref name="stateId"/> is the hash
    /// of the state's full path or short name; <paramref name="layer"/> -1 searches every layer.
    /// With <paramref name="normalizedTime"/> negative infinity a state already playing keeps its
    /// time and another starts from 0.
    /// </summary>
    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Resolve(stateId, layer, out var l, out var s))
            return;
        var runtime = layers[l];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (s == runtime.Current && !runtime.InTransition)
                return;
            normalizedTime = 0f;
        }
        runtime.Play(s, Finite(normalizedTime));
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Cross-fades to a state over <paramref name="normalizedDuration"/> of the destination's
    /// length, starting it at <paramref name="normalizedTimeOffset"/> (negative infinity: a state
    /// already playing carries on undisturbed, another starts from 0). A fade already heading to
    /// the same state carries on; a fade to another state starts from the pose shown now.
    /// </summary>
    public void CrossFade(int stateId, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Resolve(stateId, layer, out var l, out var s))
            return;
        var runtime = layers[l];
        if (float.IsNegativeInfinity(normalizedTimeOffset))
        {
            if (s == runtime.Current && !runtime.InTransition)
                return;
            normalizedTimeOffset = 0f;
        }
        var seconds = MathF.Max(0f, Finite(normalizedDuration)) * runtime.States[s].Length(parameters);
        runtime.CrossFade(s, seconds, Finite(normalizedTimeOffset), parameters, layerPose, bufferA, bufferB, scratchA, scratchB);
    }

    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedDuration, layer, normalizedTimeOffset);

    /// <summary>
    /// Cross-fades to a state over <paramref name="fixedDuration"/> seconds, starting it
    /// <paramref name="fixedTimeOffset"/> seconds in (a state already playing restarts there).
    /// </summary>
    public void CrossFadeInFixedTime(int stateId, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Resolve(stateId, layer, out var l, out var s))
            return;
        var runtime = layers[l];
        var offset = Finite(fixedTimeOffset) / runtime.States[s].Length(parameters);
        runtime.CrossFade(s, MathF.Max(0f, Finite(fixedDuration)), MathF.Max(0f, offset), parameters, layerPose, bufferA, bufferB, scratchA, scratchB);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedDuration, layer, fixedTimeOffset);

    /// <summary>Whether the layer is cross-fading between two states.</summary>
    public bool IsInTransition(int layer) => Layer(layer).InTransition;

    /// <summary>The state the layer plays, or fades from.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var l = Layer(layer);
        return l.Current < 0 ? default : Info(l.States[l.Current], l.CurrentTime);
    }

    /// <summary>The state the layer fades to; the default value when no fade runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = Layer(layer);
        return l.InTransition ? Info(l.States[l.Next], l.NextTime) : default;
    }

    /// <summary>How far the layer's running fade has got, 0..1; 0 when none runs.</summary>
    public float GetTransitionProgress(int layer)
    {
        var l = Layer(layer);
        return l.InTransition ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>),
    /// takes the transitions that are due, and writes the blended pose onto the bones (unless the
    /// engine's <see cref="AnimatorSystem.PosesShown"/> is off). <c>Update(0)</c> shows the pose of
    /// the current states without moving time on.
    /// </summary>
    public void Update(float deltaTime)
    {
        EnsureBound();
        if (layers.Length == 0)
            return;
        var dt = float.IsFinite(deltaTime) ? MathF.Max(0f, deltaTime) * speed : 0f;
        foreach (var layer in layers)
            layer.Advance(dt, parameters);
        parameters.ClearConsumedTriggers();
        if (system is { PosesShown: false })
            return;
        Evaluate();
    }

    /// <summary>
    /// Binds the controller afresh: bones go back to their rest pose and are looked up again
    /// (after the hierarchy changed), parameters return to their defaults and every layer to its
    /// default state.
    /// </summary>
    public void Rebind()
    {
        RestoreRestPose();
        bound = false;
        EnsureBound();
    }

    // ---- internals ----

    /// <summary>Bound bone transforms and their paths, for tests and diagnostics.</summary>
    internal IReadOnlyList<string> BoundBonePaths
    {
        get
        {
            EnsureBound();
            return bonePaths;
        }
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private AnimatorStateInfo Info(StateRuntime s, float normalizedTime) =>
        new(s.FullPathHash, s.ShortNameHash, normalizedTime, s.Length(parameters), s.IsLooping(parameters), s.Speed);

    private void Evaluate()
    {
        final.CopyFrom(rest);
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            var weight = i == 0 ? 1f : layer.Weight;
            if (weight <= 0f)
                continue;
            layer.Evaluate(parameters, layerPose, bufferA, bufferB, scratchA, scratchB);
            Apply(layerPose, weight, layer.Mask);
        }
        Transform.WriteLocalPoses(bones, final.Positions, final.Rotations, final.Scales, animatesPosition, animatesRotation, animatesScale);
    }

    private void Apply(PoseBuffer pose, float weight, bool[]? mask)
    {
        for (var b = 0; b < pose.Count; b++)
        {
            if (mask is not null && !mask[b])
                continue;
            var w = weight * pose.PositionWeights[b];
            if (w > 0f)
                final.Positions[b] = w >= 1f ? pose.Positions[b] : Vector3.Lerp(final.Positions[b], pose.Positions[b], w);
            w = weight * pose.RotationWeights[b];
            if (w > 0f)
                final.Rotations[b] = w >= 1f ? pose.Rotations[b] : Quaternion.Slerp(final.Rotations[b], pose.Rotations[b], w);
            w = weight * pose.ScaleWeights[b];
            if (w > 0f)
                final.Scales[b] = w >= 1f ? pose.Scales[b] : Vector3.Lerp(final.Scales[b], pose.Scales[b], w);
        }
    }

    private LayerRuntime Layer(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator '{Name}' has {layers.Length} layers.");
        return layers[layer];
    }

    private int Parameter(int id, AnimatorParameterType type)
    {
        EnsureBound();
        var i = parameters.IndexOf(id);
        if (i >= 0 && parameters.Types[i] == type)
            return i;
        WarnOnce(id, i < 0
            ? $"Animator '{Name}': the controller has no parameter with id {id}."
            : $"Animator '{Name}': parameter with id {id} is a {parameters.Types[i]}, not a {type}.");
        return -1;
    }

    private bool Resolve(int stateId, int layer, out int layerIndex, out int stateIndex)
    {
        EnsureBound();
        stateIndex = -1;
        layerIndex = layer;
        if (layer >= 0)
        {
            if (layer < layers.Length)
                stateIndex = layers[layer].FindState(stateId);
        }
        else
        {
            for (var i = 0; i < layers.Length && stateIndex < 0; i++)
            {
                stateIndex = layers[i].FindState(stateId);
                layerIndex = i;
            }
        }
        if (stateIndex >= 0)
            return true;
        WarnOnce(stateId ^ layer, $"Animator '{Name}': no state with id {stateId} on {(layer < 0 ? "any layer" : "layer " + layer)}.");
        return false;
    }

    private void WarnOnce(int key, string message)
    {
        warned ??= new HashSet<int>();
        if (warned.Add(key))
            (EngineContext.CurrentOrNull?.Log ?? Log.Fallback).Warning(message, this);
    }

    private void RestoreRestPose()
    {
        if (!bound)
            return;
        for (var b = 0; b < bones.Length; b++)
        {
            if (!bones[b].IsAlive())
                continue;
            if (animatesPosition[b])
                bones[b].LocalPosition = rest.Positions[b];
            if (animatesRotation[b])
                bones[b].LocalRotation = rest.Rotations[b];
            if (animatesScale[b])
                bones[b].LocalScale = rest.Scales[b];
        }
    }

    private void EnsureBound()
    {
        if (bound)
            return;
        bound = true;
        new AnimatorBinder(this).Bind(controller);
    }

    /// <summary>Receives the result of <see cref="AnimatorBinder"/>.</summary>
    internal void Install(Transform[] boundBones, string[] paths, bool[] position, bool[] rotation, bool[] scale,
        LayerRuntime[] boundLayers, ParameterStore store)
    {
        bones = boundBones;
        bonePaths = paths;
        animatesPosition = position;
        animatesRotation = rotation;
        animatesScale = scale;
        layers = boundLayers;
        parameters = store;
        var n = bones.Length;
        rest = new PoseBuffer(n);
        for (var b = 0; b < n; b++)
        {
            rest.Positions[b] = bones[b].LocalPosition;
            rest.Rotations[b] = bones[b].LocalRotation;
            rest.Scales[b] = bones[b].LocalScale;
        }
        final = new PoseBuffer(n);
        layerPose = new PoseBuffer(n);
        bufferA = new PoseBuffer(n);
        bufferB = new PoseBuffer(n);
        scratchA = new PoseBuffer(n);
        scratchB = new PoseBuffer(n);
    }

    internal void Warn(string key, string message) => WarnOnce(StringToHash(key), message);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Critically damped spring, integrated exactly enough for frame-sized steps.
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
