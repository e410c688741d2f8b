namespace Island.Engine;

/// <summary>
/// The live objects of one engine and the per-frame calls into their components.
/// Frame order (driven by <see cref="EngineHost"/>): start pass, per-frame pass, main-thread pump,
/// after-update pass, removal of destroyed objects. Components run in the order they joined the
/// scene. A callback that throws is logged with its component as context; the frame goes on.
/// </summary>
public sealed class Scene
{
    private readonly EngineContext context;
    private readonly List<Component> registry = new();

    // Destroyed components still in the registry; it is compacted once they are a good share of it,
    // so a frame that destroys one small object does not walk every component.
    private int destroyedInRegistry;
    // Only enabled components on active objects take per-frame calls; disabled ones leave a gap
    // that is closed at the end of the frame, so the order of the rest never changes mid-frame.
    private readonly List<Component?> updateList = new();
    private int updateGaps;
    private readonly List<SceneObject> pendingObjects = new();
    private readonly List<Component> pendingComponents = new();
    private int updateSnapshot;

    // Grows with every transform write in this scene; transforms compare it to know whether any
    // cached world value may be stale (see Transform).
    internal long transformStamp;

    internal Scene(EngineContext context) => this.context = context;

    internal List<Transform> RootTransforms { get; } = new();

    /// <summary>Live root objects in sibling order (destroyed ones stay until the end of the frame).</summary>
    public IEnumerable<SceneObject> RootObjects => RootTransforms.Select(t => t.SceneObject);

    /// <summary>Number of live components the scene calls.</summary>
    public int ComponentCount
    {
        get
        {
            var live = 0;
            foreach (var c in registry)
                if (!c.IsDestroyed)
                    live++;
            return live;
        }
    }

    /// <summary>The first live root object with the name, or null.</summary>
    public SceneObject? FindRoot(string name) =>
        RootTransforms.FirstOrDefault(t => t.SceneObject.Name == name && !t.SceneObject.destroyed)?.SceneObject;

    /// <summary>Every live component of type <typeparamref name="T"/>, in scene order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in RootTransforms.ToArray())
            root.SceneObject.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    internal int RootIndexOf(SceneObject o) => RootTransforms.IndexOf(o.Transform);

    internal void AddRoot(Transform t)
    {
        if (!t.SceneObject.isTemplate && !RootTransforms.Contains(t))
            RootTransforms.Add(t);
    }

    internal void RemoveRoot(Transform t) => RootTransforms.Remove(t);

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree: objects, components and their settings.
    /// References that point into the copied hierarchy are re-pointed to the copies. The copy's
    /// creation and enable calls run before this returns when it lands active in the scene.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPlacement = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed)
            throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.Name}'.");
        if (parent is not null && parent.SceneObject.isTemplate)
            throw new InvalidOperationException("Cannot instantiate under a template object.");

        var worldPosition = original.Transform.Position;
        var worldRotation = original.Transform.Rotation;
        var copy = Instantiation.CloneHierarchy(this, original);

        MakeLive(copy);
        if (parent is null)
        {
            AddRoot(copy.Transform);
        }
        else
        {
            copy.Transform.AttachUnchecked(parent);
        }
        if (keepWorldPlacement)
        {
            copy.Transform.Position = worldPosition;
            copy.Transform.Rotation = worldRotation;
        }
        RefreshSubtree(copy);
        return copy;
    }

    /// <summary>Instantiates the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T component, Transform? parent = null, bool keepWorldPlacement = false) where T : Component
    {
        var index = component.SceneObject.components.IndexOf(component);
        var copy = Instantiate(component.SceneObject, parent, keepWorldPlacement);
        return (T)copy.components[index];
    }

    private void MakeLive(SceneObject root)
    {
        root.isTemplate = false;
        foreach (var c in root.components)
            Register(c);
        foreach (var child in root.Transform.Children)
            MakeLive(child.SceneObject);
    }

    internal Component AttachComponent(SceneObject owner, Component component)
    {
        if (owner.destroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{owner.Name}'.");
        component.SceneObject = owner;
        owner.components.Add(component);
        if (!owner.isTemplate)
        {
            Register(component);
            RefreshComponent(component);
        }
        return component;
    }

    private void Register(Component c)
    {
        c.registeredFrame = context.Time.FrameCount;
        registry.Add(c);
    }

    internal void RefreshSubtree(SceneObject o)
    {
        if (o.isTemplate)
            return;
        var active = o.ActiveInHierarchy;
        // Snapshot: callbacks may add components or children.
        foreach (var c in o.components.ToArray())
            RefreshComponentState(c, active);
        foreach (var child in o.Transform.Children.ToArray())
            RefreshSubtree(child.SceneObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.SceneObject.isTemplate || c.destroyed)
            return;
        RefreshComponentState(c, c.SceneObject.ActiveInHierarchy);
    }

    private void RefreshComponentState(Component c, bool objectActive)
    {
        if (c.destroyed)
            return;
        if (objectActive)
        {
            if (!c.awoken)
            {
                c.awoken = true;
                Invoke(c, static x => x.InvokeAwake());
                if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                    return;
            }
            if (c.Enabled && !c.enabledCalled)
            {
                c.enabledCalled = true;
                JoinUpdates(c);
                Invoke(c, static x => x.InvokeOnEnable());
            }
            else if (!c.Enabled && c.enabledCalled)
            {
                c.enabledCalled = false;
                LeaveUpdates(c);
                Invoke(c, static x => x.InvokeOnDisable());
            }
        }
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            LeaveUpdates(c);
            Invoke(c, static x => x.InvokeOnDisable());
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> TakesFrameCalls = new();

    // Most components (renderers, colliders, part items) have no per-frame hooks; leaving them out
    // keeps the per-frame passes proportional to the components that do something.
    private static bool HasFrameHooks(Type type) => TakesFrameCalls.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        foreach (var name in new[] { "Start", "Update", "LateUpdate" })
        {
            var method = t.GetMethod(name, flags, Type.EmptyTypes);
            if (method is not null && method.DeclaringType != typeof(Component))
                return true;
        }
        return false;
    });

    private void JoinUpdates(Component c)
    {
        if (c.updateSlot >= 0 || !HasFrameHooks(c.GetType()))
            return;
        c.updateSlot = updateList.Count;
        updateList.Add(c);
    }

    private void LeaveUpdates(Component c)
    {
        if (c.updateSlot < 0)
            return;
        updateList[c.updateSlot] = null;
        c.updateSlot = -1;
        updateGaps++;
    }

    private void CloseUpdateGaps()
    {
        if (updateGaps == 0)
            return;
        var write = 0;
        for (var read = 0; read < updateList.Count; read++)
        {
            var c = updateList[read];
            if (c is null)
                continue;
            c.updateSlot = write;
            updateList[write++] = c;
        }
        updateList.RemoveRange(write, updateList.Count - write);
        updateGaps = 0;
    }

    internal void Destroy(SceneObject o)
    {
        if (o.destroyed)
            return;
        MarkDestroyed(o);
        pendingObjects.Add(o);
    }

    /// <summary>Destroys one component: absent at once, its disable and destroy calls at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.destroyed)
            return;
        c.destroyed = true;
        pendingComponents.Add(c);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        foreach (var child in o.Transform.Children)
            MarkDestroyed(child.SceneObject);
    }

    internal void RunStartAndUpdate()
    {
        // Components that join during the passes sit past the snapshot: their turn is next frame.
        updateSnapshot = updateList.Count;
        for (var i = 0; i < updateSnapshot; i++)
        {
            var c = updateList[i];
            if (c is not null && !c.started && c.enabledCalled && !c.IsDestroyed && c.registeredFrame < context.Time.FrameCount)
            {
                c.started = true;
                Invoke(c, static x => x.InvokeStart());
            }
        }
        for (var i = 0; i < updateSnapshot; i++)
        {
            var c = updateList[i];
            if (c is not null && c.started && c.enabledCalled && !c.IsDestroyed)
                Invoke(c, static x => x.InvokeUpdate());
        }
    }

    internal void RunLateUpdate()
    {
        var count = updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updateList[i];
            if (c is not null && c.started && c.enabledCalled && !c.IsDestroyed)
                Invoke(c, static x => x.InvokeLateUpdate());
        }
    }

    /// <summary>Tells every awoken component that the application was paused or resumed.</summary>
    public void BroadcastApplicationPause(bool paused)
    {
        var count = registry.Count;
        for (var i = 0; i < count; i++)
        {
            var c = registry[i];
            if (c.awoken && !c.IsDestroyed)
                Invoke(c, x => x.InvokeOnApplicationPause(paused));
        }
    }

    /// <summary>Runs the disable and destroy calls of everything destroyed this frame and removes it.</summary>
    internal void FlushDestroyed()
    {
        FlushDestroyedObjects();
        CloseUpdateGaps();
    }

    private void FlushDestroyedObjects()
    {
        if (pendingObjects.Count == 0 && pendingComponents.Count == 0)
            return;
        // Destroy callbacks may destroy more; loop until nothing is left.
        while (pendingObjects.Count > 0 || pendingComponents.Count > 0)
        {
            var objects = pendingObjects.ToArray();
            var comps = pendingComponents.ToArray();
            pendingObjects.Clear();
            pendingComponents.Clear();
            foreach (var c in comps)
            {
                if (c.SceneObject.isTemplate)
                {
                    c.SceneObject.components.Remove(c);
                    continue;
                }
                RunDestroyCallbacks(c);
                c.SceneObject.components.Remove(c);
            }
            foreach (var o in objects)
            {
                if (!o.isTemplate)
                    RunDestroyCallbacks(o);
                o.Transform.DetachForRemoval();
            }
        }
        if (destroyedInRegistry > 64 && destroyedInRegistry * 4 > registry.Count)
        {
            registry.RemoveAll(static c => c.IsDestroyed);
            destroyedInRegistry = 0;
        }
    }

    private void RunDestroyCallbacks(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            c.destroyed = true;
            RunDestroyCallbacks(c);
        }
        foreach (var child in o.Transform.Children.ToArray())
            RunDestroyCallbacks(child.SceneObject);
    }

    private void RunDestroyCallbacks(Component c)
    {
        destroyedInRegistry++;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            LeaveUpdates(c);
            Invoke(c, static x => x.InvokeOnDisable());
        }
        if (c.awoken)
        {
            c.awoken = false;
            Invoke(c, static x => x.InvokeOnDestroy());
        }
    }

    private void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            context.Log.Exception(e, c);
        }
    }
}
