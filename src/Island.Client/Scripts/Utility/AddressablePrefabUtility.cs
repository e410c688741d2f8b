/*
 * Turns a component type into a live scene object: a fixed table gives the address, the current
 * engine's assets instantiate it, and the component on the new object's root is returned. Both
 * LoadAsync overloads report bad input as a faulted task instead of throwing at the call, then
 * meet in LoadCoreAsync. A load that fails releases what it obtained before its exception reaches
 * the caller. After a successful load the caller holds the instance and gives it back through
 * Release.
 */
using Island.Engine;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>The fixed table from singleton component type to template address, and instantiation by address.</summary>
public static class AddressablePrefabUtility
{
    public const string UIPath = "ui";
    public const string GamePath = "game";
    public const string UIAuthPath = "ui/auth";
    public const string UIGamePath = "ui/game";

    /// <summary>
    /// Keyed by exact type, so a type derived from a listed one finds no entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<Type, string> PrefabAddresses = BuildTable();

    private static IReadOnlyDictionary<Type, string> BuildTable()
    {
        // Insertion order is the table's order; it never changes after this.
        var table = new Dictionary<Type, string>
        {
            [typeof(UIManager)] = UIPath + "/ui_manager",
            [typeof(UISelectAppearance)] = UIPath + "/ui_select_appearance",
            [typeof(GameManager)] = GamePath + "/game_manager",
            [typeof(SelectAppearance)] = GamePath + "/select_appearance",
            [typeof(UIAuth)] = UIAuthPath + "/ui_auth",
            [typeof(UIGame)] = UIGamePath + "/ui_game",
            [typeof(UILoading)] = UIPath + "/ui_loading",
        };
        return table.AsReadOnly();
    }

    /// <summary>
    /// On a miss this returns false and leaves address null, despite its non-nullable type.
    /// </summary>
    public static bool TryGetAddress<T>(out string address) => PrefabAddresses.TryGetValue(typeof(T), out address!);

    public static Task<T> LoadAsync<T>(Transform? parent, bool instantiateInWorldSpace) where T : Component
    {
        if (!PrefabAddresses.TryGetValue(typeof(T), out var address))
            return Task.FromException<T>(new KeyNotFoundException($"No Addressable prefab is registered for component type '{typeof(T).FullName}'."));
        return LoadAsync<T>(address, parent, instantiateInWorldSpace);
    }

    public static Task<T> LoadAsync<T>(string address, Transform? parent, bool instantiateInWorldSpace) where T : Component
    {
        if (string.IsNullOrWhiteSpace(address))
            return Task.FromException<T>(new ArgumentException("Address cannot be empty.", nameof(address)));
        return LoadCoreAsync<T>(address, parent, instantiateInWorldSpace);
    }

    private static async Task<T> LoadCoreAsync<T>(string address, Transform? parent, bool instantiateInWorldSpace) where T : Component
    {
        // Kept in a local across the await, so the handle is released to the same assets that
        // issued it.
        var assets = EngineContext.Current.Assets;
        var handle = assets.InstantiateAsync(address, parent, instantiateInWorldSpace);
        try
        {
            await handle;
        }
        catch
        {
            if (handle.IsValid)
                assets.Release(handle);
            throw;
        }

        // An await that did not throw is not taken as success; a failed status or a null result
        // falls through to the error below.
        if (handle.Status == AssetOperationStatus.Succeeded && handle.Result is { } instance)
        {
            var component = instance.GetComponent<T>();
            if (component is not null)
                return component;
            // The object already exists here, so it is released as an instance; otherwise it would
            // stay behind with no owner.
            Release(instance);
            throw new MissingComponentException(
                $"Addressable prefab at address '{address}' does not have component '{typeof(T).FullName}' on its root.");
        }

        // Read before the handle is released, then passed on as the inner exception.
        var error = handle.OperationException;
        if (handle.IsValid)
            assets.Release(handle);
        throw new InvalidOperationException($"Failed to instantiate Addressable prefab at address '{address}'.", error);
    }

    /// <summary>
    /// Releases the component's whole scene object; null or destroyed gives false.
    /// </summary>
    public static bool Release(Component? component) =>
        component.IsAlive() && Release(component!.SceneObject);

    public static bool Release(SceneObject? instance) =>
        instance.IsAlive() && EngineContext.Current.Assets.ReleaseInstance(instance);
}

/// <summary>A template's root lacks the component its loader asked for.</summary>
public sealed class MissingComponentException : Exception
{
    public MissingComponentException(string message) : base(message)
    {
    }
}
