namespace Island.Engine.Assets;

/// <summary>
/// Instantiates templates and loads assets by address, asynchronously: every operation completes
/// on the main thread in a later frame, with success or an error. Instances are tracked so they
/// can be given back by the instance alone; templates and assets are reference-counted and
/// unloaded when the last instance or handle is released. Main thread only.
/// </summary>
public sealed class AssetSystem
{
    private readonly EngineContext context;
    private readonly ContentRegistry registry;
    private readonly Dictionary<string, LoadedEntry> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedEntry> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, Tracked> instances = new(ReferenceEqualityComparer.Instance);

    internal AssetSystem(EngineContext context, ContentRegistry registry)
    {
        this.context = context;
        this.registry = registry;
    }

    /// <summary>Raised when an asset or template is unloaded (its last holder let go).</summary>
    public event Action<string, object>? Unloaded;

    /// <summary>Number of live instances created by the asset system.</summary>
    public int InstanceCount => instances.Count(kv => !kv.Key.IsDestroyed);

    /// <summary>How many times templates at <paramref name="address"/> were built from the registry.</summary>
    public int TemplateBuildCount(string address) => buildCounts.TryGetValue(address, out var n) ? n : 0;

    private readonly Dictionary<string, int> buildCounts = new(StringComparer.Ordinal);

    public bool IsAssetLoaded(string address) => assets.TryGetValue(address, out var e) && e.Value is not null;

    public bool IsTemplateLoaded(string address) => templates.TryGetValue(address, out var e) && e.Value is not null;

    /// <summary>
    /// Instantiates the template at <paramref name="address"/> under <paramref name="parent"/>
    /// (keeping the template's world placement when <paramref name="keepWorldPlacement"/>). The
    /// instance is tracked: <see cref="ReleaseInstance"/> or releasing the handle destroys it.
    /// </summary>
    public AssetOperation<SceneObject> InstantiateAsync(string address, Transform? parent = null, bool keepWorldPlacement = false)
    {
        SceneObject? instance = null;
        var op = new AssetOperation<SceneObject>(address ?? string.Empty, _ =>
        {
            if (instance is not null)
                ReleaseInstance(instance);
        });
        _ = RunInstantiate(op, address ?? string.Empty, parent, keepWorldPlacement, i => instance = i);
        return op;
    }

    private async Task RunInstantiate(AssetOperation<SceneObject> op, string address, Transform? parent, bool keepWorld, Action<SceneObject> created)
    {
        try
        {
            await MainThread.NextFrame();
            var template = (SceneObject)await AcquireTemplate(address, op);
            if (!op.IsValid)
            {
                ReleaseTemplate(address);
                op.Fail(new OperationCanceledException("The operation was released before it completed."));
                return;
            }
            SceneObject instance;
            try
            {
                instance = context.Scene.Instantiate(template, parent.IsAlive() ? parent : null, keepWorld);
            }
            catch
            {
                ReleaseTemplate(address);
                throw;
            }
            instances[instance] = new Tracked(address, op);
            created(instance);
            op.Succeed(instance);
        }
        catch (Exception e)
        {
            op.Fail(e);
        }
    }

    /// <summary>
    /// Gives back an instance this system created: destroys it and drops its template reference.
    /// False (and nothing destroyed) for any other object.
    /// </summary>
    public bool ReleaseInstance(SceneObject? instance)
    {
        if (instance is null || !instances.Remove(instance, out var tracked))
            return false;
        if (!instance.IsDestroyed)
            instance.Destroy();
        ReleaseTemplate(tracked.Address);
        tracked.Operation.Release();
        return true;
    }

    /// <summary>Loads the asset at <paramref name="address"/> into a handle; the asset stays loaded while any handle holds it.</summary>
    public AssetOperation<T> LoadAssetAsync<T>(string address) where T : class
    {
        address ??= string.Empty;
        var acquired = false;
        var op = new AssetOperation<T>(address, _ =>
        {
            if (acquired)
                ReleaseAsset(address);
        });
        _ = RunLoad(op, address, () => acquired = true);
        return op;
    }

    private async Task RunLoad<T>(AssetOperation<T> op, string address, Action acquired) where T : class
    {
        try
        {
            await MainThread.NextFrame();
            var value = await Acquire(assets, address, op, a =>
                registry.TryGetAsset(a, out var entry)
                    ? (entry.Loader, entry.Type)
                    : throw new KeyNotFoundException($"No asset is registered at address '{a}'."));
            if (value is not T typedValue)
            {
                ReleaseAsset(address);
                throw new InvalidCastException($"The asset at address '{address}' is a {value.GetType().Name}, not a {typeof(T).Name}.");
            }
            if (!op.IsValid)
            {
                ReleaseAsset(address);
                op.Fail(new OperationCanceledException("The operation was released before it completed."));
                return;
            }
            acquired();
            op.Succeed(typedValue);
        }
        catch (Exception e)
        {
            op.Fail(e);
        }
    }

    /// <summary>Gives a handle back. Releasing an instantiation handle destroys its instance.</summary>
    public void Release(AssetOperation handle) => handle.Release();

    /// <summary>Bytes that <paramref name="key"/> still needs to download (0 when everything is local).</summary>
    public AssetOperation<long> GetDownloadSizeAsync(string key)
    {
        var op = new AssetOperation<long>(key ?? string.Empty, null);
        _ = RunSize(op, key ?? string.Empty);
        return op;
    }

    private async Task RunSize(AssetOperation<long> op, string key)
    {
        try
        {
            await MainThread.NextFrame();
            if (string.IsNullOrWhiteSpace(key))
                throw new ArgumentException("Key cannot be empty.", nameof(key));
            op.Succeed(registry.TryGetRemote(key, out var content) ? content.Bytes : 0L);
        }
        catch (Exception e)
        {
            op.Fail(e);
        }
    }

    /// <summary>Downloads everything <paramref name="key"/> depends on; progress in <see cref="AssetOperation.PercentComplete"/>.</summary>
    public AssetOperation DownloadDependenciesAsync(string key)
    {
        var op = new AssetOperation(key ?? string.Empty, null);
        _ = RunDownload(op, key ?? string.Empty);
        return op;
    }

    private async Task RunDownload(AssetOperation op, string key)
    {
        try
        {
            await MainThread.NextFrame();
            if (string.IsNullOrWhiteSpace(key))
                throw new ArgumentException("Key cannot be empty.", nameof(key));
            if (registry.TryGetRemote(key, out var content) && content.Bytes > 0)
            {
                await content.Download(op.ReportProgress, CancellationToken.None);
                content.Bytes = 0;
            }
            op.Succeed(null);
        }
        catch (Exception e)
        {
            op.Fail(e);
        }
    }

    private Task<object> AcquireTemplate(string address, AssetOperation op) =>
        Acquire(templates, address, op, a =>
            registry.TryGetTemplate(a, out var loader)
                ? (loader, typeof(SceneObject))
                : throw new KeyNotFoundException($"No template is registered at address '{a}'."));

    private async Task<object> Acquire(Dictionary<string, LoadedEntry> table, string address, AssetOperation op,
        Func<string, (AssetLoader Loader, Type Type)> resolve)
    {
        if (string.IsNullOrWhiteSpace(address))
            throw new ArgumentException("Address cannot be empty.", nameof(address));
        if (!table.TryGetValue(address, out var entry))
        {
            var (loader, _) = resolve(address);
            entry = new LoadedEntry(LoadEntry(address, loader, op, table == templates));
            table[address] = entry;
        }
        entry.References++;
        try
        {
            var value = await entry.Loading;
            entry.Value ??= value;
            return value;
        }
        catch
        {
            entry.References--;
            if (entry.References <= 0 && table.TryGetValue(address, out var current) && current == entry)
                table.Remove(address);
            throw;
        }
    }

    private async Task<object> LoadEntry(string address, AssetLoader loader, AssetOperation op, bool isTemplate)
    {
        var value = await loader(op.ReportProgress, CancellationToken.None);
        if (value is null)
            throw new InvalidOperationException($"Content at address '{address}' loaded as nothing.");
        if (isTemplate)
        {
            if (value is not SceneObject root)
                throw new InvalidOperationException($"Content at address '{address}' is not an object template.");
            if (!root.IsTemplate)
                throw new InvalidOperationException($"Content at address '{address}' must be built with SceneObject.CreateTemplate.");
            buildCounts[address] = TemplateBuildCount(address) + 1;
        }
        return value;
    }

    private void ReleaseTemplate(string address) => ReleaseFrom(templates, address);

    private void ReleaseAsset(string address) => ReleaseFrom(assets, address);

    private void ReleaseFrom(Dictionary<string, LoadedEntry> table, string address)
    {
        if (!table.TryGetValue(address, out var entry))
            return;
        entry.References--;
        if (entry.References > 0)
            return;
        table.Remove(address);
        if (entry.Value is null)
            return;
        if (entry.Value is SceneObject template)
            template.Destroy();
        else if (entry.Value is IDisposable disposable)
            disposable.Dispose();
        Unloaded?.Invoke(address, entry.Value);
    }

    private sealed class LoadedEntry(Task<object> loading)
    {
        public Task<object> Loading { get; } = loading;
        public object? Value { get; set; }
        public int References { get; set; }
    }

    private readonly record struct Tracked(string Address, AssetOperation Operation);
}
