using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>
/// Every asset-system call for character content: leased asset loads, entry instantiation and
/// release, download size and dependency download. Stateless; call it on the main thread, where
/// every continuation resumes. A failed load or instantiation gives its handle back before the
/// error reaches the caller.
/// </summary>
public static class CharacterContentService
{
    public static Task<AddressableAssetLease<CharacterContentCatalog>> LoadCatalogAsync() =>
        LoadAssetAsync<CharacterContentCatalog>(CharacterContentCatalog.Address);

    /// <summary>Loads the clip an animation entry names; the caller owns the lease. A null entry throws here, not in the task.</summary>
    public static Task<AddressableAssetLease<AnimationClip>> LoadAnimationAsync(CharacterAnimationEntry animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return LoadAssetAsync<AnimationClip>(animation.Address);
    }

    /// <summary>
    /// Instantiates the entry's template under <paramref name="parent"/>. A null entry throws here;
    /// an entry without a usable template faults the task.
    /// </summary>
    public static Task<SceneObject> InstantiateAsync(CharacterPrefabEntry entry, Transform? parent, bool instantiateInWorldSpace)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return InstantiateEntryAsync(entry, parent, instantiateInWorldSpace);
    }

    private static async Task<SceneObject> InstantiateEntryAsync(CharacterPrefabEntry entry, Transform? parent, bool instantiateInWorldSpace)
    {
        if (entry.Prefab is null || !entry.Prefab.RuntimeKeyIsValid())
            throw new InvalidOperationException("Character entry has no valid prefab reference: " + entry.Id);

        var assets = EngineContext.Current.Assets;
        var handle = assets.InstantiateAsync(entry.Prefab.Address, parent, instantiateInWorldSpace);
        try
        {
            var instance = await handle;
            EnsureSucceeded(handle, entry.Id);
            return instance!;
        }
        catch
        {
            if (handle.IsValid)
                assets.Release(handle);
            throw;
        }
    }

    /// <summary>Gives an instance back to the asset system (destroying it); false for null, destroyed or untracked objects.</summary>
    public static bool ReleaseInstance(SceneObject? instance) =>
        instance.IsAlive() && EngineContext.Current.Assets.ReleaseInstance(instance);

    /// <summary>Bytes still to download for <paramref name="key"/>.</summary>
    public static async Task<long> GetDownloadSizeAsync(string key)
    {
        var assets = EngineContext.Current.Assets;
        var handle = assets.GetDownloadSizeAsync(key);
        try
        {
            var size = await handle;
            EnsureSucceeded(handle, key);
            return size;
        }
        finally
        {
            if (handle.IsValid)
                assets.Release(handle);
        }
    }

    /// <summary>
    /// Downloads what <paramref name="key"/> depends on, reporting the completion fraction once per
    /// frame while it runs and exactly 1 when it succeeded.
    /// </summary>
    public static async Task DownloadDependenciesAsync(string key, Action<float>? reportProgress)
    {
        var assets = EngineContext.Current.Assets;
        var handle = assets.DownloadDependenciesAsync(key);
        try
        {
            while (!handle.IsDone)
            {
                reportProgress?.Invoke(handle.PercentComplete);
                await MainThread.NextFrame();
            }
            EnsureSucceeded(handle, key);
            reportProgress?.Invoke(1f);
        }
        finally
        {
            if (handle.IsValid)
                assets.Release(handle);
        }
    }

    private static async Task<AddressableAssetLease<T>> LoadAssetAsync<T>(string key) where T : class
    {
        var assets = EngineContext.Current.Assets;
        var handle = assets.LoadAssetAsync<T>(key);
        try
        {
            await handle;
            EnsureSucceeded(handle, key);
            return new AddressableAssetLease<T>(handle);
        }
        catch
        {
            if (handle.IsValid)
                assets.Release(handle);
            throw;
        }
    }

    private static void EnsureSucceeded(AssetOperation handle, string? key)
    {
        if (handle.Status == AssetOperationStatus.Succeeded)
            return;
        throw new InvalidOperationException($"Addressable operation failed for key '{key ?? string.Empty}'.", handle.OperationException);
    }

    private static void EnsureSucceeded<T>(AssetOperation<T> handle, string? key) => EnsureSucceeded((AssetOperation)handle, key);
}
