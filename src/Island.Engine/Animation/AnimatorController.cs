namespace Island.Engine.Animation;

/// <summary>
/// The asset an <see cref="Animator"/> runs: named parameters and layers of state machines.
/// Shared by every animator that uses it; each animator keeps its own parameter values and
/// playback state. Author it fully before animators bind it (animators bind on first use;
/// <see cref="Animator.Rebind"/> picks up later changes). Main thread.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) =>
        Add(name, AnimatorParameterType.Float, defaultValue, 0, false);

    public AnimatorController AddInt(string name, int defaultValue = 0) =>
        Add(name, AnimatorParameterType.Int, 0f, defaultValue, false);

    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        Add(name, AnimatorParameterType.Bool, 0f, 0, defaultValue);

    public AnimatorController AddTrigger(string name) =>
        Add(name, AnimatorParameterType.Trigger, 0f, 0, false);

    /// <summary>Adds a layer; the first is the base layer, later ones override it on their mask.</summary>
    public AnimatorControllerLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(weight) || weight < 0f || weight > 1f)
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "A layer weight lies in 0..1.");
        foreach (var l in layers)
            if (l.Name == name)
                throw new ArgumentException($"Controller '{Name}' already has a layer '{name}'.", nameof(name));
        var layer = new AnimatorControllerLayer(name, weight, mask);
        layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in parameters)
            if (p.Name == name)
                return p;
        return null;
    }

    private AnimatorController Add(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var hash = Animator.StringToHash(name);
        foreach (var p in parameters)
            if (p.NameHash == hash)
                throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.", nameof(name));
        parameters.Add(new AnimatorControllerParameter(name, type, f, i, b));
        return this;
    }
}
