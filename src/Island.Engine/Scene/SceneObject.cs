namespace Island.Engine;

/// <summary>
/// An object in the scene: a name, an active flag, a layer, a <see cref="Transform"/> and components.
/// Created live in the calling thread's engine, or as a dormant template (<see cref="CreateTemplate"/>)
/// whose components receive no calls until <see cref="Scene.Instantiate"/> copies it. Main thread only.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    internal bool isTemplate;
    internal bool destroyed;
    private bool activeSelf = true;

    /// <summary>Creates a live object at the scene root, or under <paramref name="parent"/> (keeping local placement).</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(EngineContext.Current.Scene, name, parent?.SceneObject.isTemplate ?? false)
    {
        if (parent is not null)
            Transform.AttachUnchecked(parent);
        else if (!isTemplate)
            Scene.AddRoot(Transform);
    }

    private SceneObject(Scene scene, string name, bool template)
    {
        Scene = scene;
        Name = name;
        isTemplate = template;
        Transform = new Transform(this);
    }

    /// <summary>Creates the root of a dormant template hierarchy; objects created under it are dormant too.</summary>
    public static SceneObject CreateTemplate(string name)
    {
        var scene = EngineContext.Current.Scene;
        return new SceneObject(scene, name, template: true);
    }

    internal static SceneObject CreateDetached(Scene scene, string name) => new(scene, name, template: true);

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>
    /// A promise that this object's renderers keep their place, mesh and materials for long spans:
    /// the window backend then merges them with others of the same material into fewer draws
    /// (and merges again whenever one of them does change).
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>True for objects of a dormant template: they never receive engine calls.</summary>
    public bool IsTemplate => isTemplate;

    /// <summary>True once the object (or an ancestor) was destroyed; it counts as absent from then on.</summary>
    public bool IsDestroyed => destroyed;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf)
                    return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        Scene.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Scene.AttachComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return Scene.AttachComponent(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth-first, parents before children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy && !isTemplate))
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        // By index: a foreach through the read-only list boxes its enumerator (scripts look things up every frame).
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.SceneObject.activeSelf)
                continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth-first, parents before children.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeSelf))
            return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy || isTemplate)
            GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy && !o.isTemplate)
                continue;
            var found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys this object and its subtree: absent at once, removed at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void OnHierarchyChanged() => Scene.RefreshSubtree(this);

    public override string ToString() => Name;
}
