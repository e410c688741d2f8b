namespace Island.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the virtual hooks in the order
/// documented in docs/architecture.md, all on the main thread. Public fields and fields marked
/// <see cref="SerializeFieldAttribute"/> are the component's settings: <see cref="Scene.Instantiate"/>
/// copies them into the new instance.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal long registeredFrame;
    internal int updateSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsDestroyed => destroyed || SceneObject.IsDestroyed;

    /// <summary>Whether per-frame calls reach this component while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            SceneObject?.Scene.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Once, when the component first finds itself active in a live hierarchy.</summary>
    protected virtual void Awake() { }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, in the frame of the component's first per-frame call, before it.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Every frame after all per-frame calls and the main-thread pump.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Each time the component stops being enabled and active (including before it is destroyed).</summary>
    protected virtual void OnDisable() { }

    /// <summary>Once, when the destroyed component is removed at the end of the frame (only if it was awoken).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>When the application is paused (true) or resumed (false); reaches every awoken component.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    // The scene calls the hooks through these, so overrides everywhere are plain "protected override".
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public override string ToString() => $"{GetType().Name} ({SceneObject?.Name})";
}

/// <summary>Marks a non-public field as a setting that instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Marks a public field that instantiation must not copy (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>Liveness tests: "exists and has not been destroyed".</summary>
public static class Liveness
{
    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
