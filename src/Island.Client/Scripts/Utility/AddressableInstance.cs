using Island.Engine;

namespace Island.Client;

/// <summary>
/// Base of every component of which at most one instance exists at a time, loaded by address on
/// first need. Statics are per closed type and per engine thread, so engines on several threads
/// (headless bots) each have their own singletons.
/// </summary>
public abstract class AddressableInstance<T> : Component where T : AddressableInstance<T>
{
    [ThreadStatic] private static Task<T>? loadTask;
    [ThreadStatic] private static EngineContext? loadContext;
    [ThreadStatic] private static T? instance;

    protected AddressableInstance()
    {
    }

    /// <summary>The one present instance, or null (a destroyed instance counts as absent).</summary>
    public static T? Instance
    {
        get => instance.IsAlive() && instance!.SceneObject.Scene == EngineContext.CurrentOrNull?.Scene ? instance : null;
        protected set => instance = value;
    }

    /// <summary>Where a newly loaded instance is placed; null leaves it at the scene root.</summary>
    protected abstract Transform? Parent { get; }

    protected virtual void OnLoaded()
    {
    }

    protected virtual void OnUnloading()
    {
    }

    /// <summary>The present instance, or the one load under way, or a new load. Never two instances.</summary>
    public static Task<T> LoadAsync()
    {
        var present = Instance;
        if (present is not null)
            return Task.FromResult(present);
        if (loadTask is not null && loadContext == EngineContext.CurrentOrNull)
            return loadTask;
        var task = LoadCoreAsync();
        // A load that finished synchronously has already cleared the slot; keep it clear.
        if (!task.IsCompleted)
        {
            loadTask = task;
            loadContext = EngineContext.CurrentOrNull;
        }
        return task;
    }

    private static async Task<T> LoadCoreAsync()
    {
        try
        {
            var loaded = await AddressablePrefabUtility.LoadAsync<T>(null, false);
            instance = loaded;
            var parent = loaded.Parent;
            if (parent is not null)
                loaded.Transform.SetParent(parent, keepWorldPlacement: false);
            loaded.OnLoaded();
            return loaded;
        }
        catch
        {
            if (Instance is { } created)
                AddressablePrefabUtility.Release(created);
            instance = null;
            throw;
        }
        finally
        {
            loadTask = null;
            loadContext = null;
        }
    }

    /// <summary>Runs the unloading hook, destroys the present instance and clears <see cref="Instance"/>.</summary>
    public static void Unload()
    {
        var present = Instance;
        if (present is null)
        {
            instance = null;
            return;
        }
        present.OnUnloading();
        AddressablePrefabUtility.Release(present);
        instance = null;
    }
}
