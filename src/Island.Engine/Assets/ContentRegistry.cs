namespace Island.Engine.Assets;

/// <summary>
/// What a content source loads for one address. The loader runs on the main thread and may await
/// (frames, files, the network); it reports progress through the callback and fails by throwing.
/// </summary>
public delegate Task<object> AssetLoader(Action<float> reportProgress, CancellationToken cancellation);

/// <summary>
/// Where the asset system finds content: object templates and assets by address, plus what each
/// address would still have to download. Content fills it at start-up; tests register their own
/// entries (delays, failures, progress series) through the same calls. Main thread only.
/// </summary>
public sealed class ContentRegistry
{
    private readonly Dictionary<string, AssetLoader> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type Type, AssetLoader Loader)> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RemoteContent> remote = new(StringComparer.Ordinal);

    /// <summary>Registers a template builder. It must return a dormant root (<see cref="SceneObject.CreateTemplate"/>).</summary>
    public void RegisterTemplate(string address, Func<SceneObject> build) =>
        RegisterTemplate(address, (_, _) => Task.FromResult<object>(build()));

    /// <summary>Registers a template loader that completes when it likes (tests: delays, failures).</summary>
    public void RegisterTemplate(string address, AssetLoader loader)
    {
        ValidateAddress(address);
        templates[address] = loader;
    }

    /// <summary>Registers an asset factory; the asset is created on first load and kept while handles hold it.</summary>
    public void RegisterAsset<T>(string address, Func<T> create) where T : class =>
        RegisterAsset<T>(address, (_, _) => Task.FromResult<object>(create()));

    public void RegisterAsset<T>(string address, AssetLoader loader) where T : class
    {
        ValidateAddress(address);
        assets[address] = (typeof(T), loader);
    }

    /// <summary>
    /// Declares that <paramref name="key"/> has <paramref name="bytes"/> still to download, fetched by
    /// <paramref name="download"/> (which reports progress). Keys not declared have nothing to download.
    /// </summary>
    public void RegisterRemoteContent(string key, long bytes, Func<Action<float>, CancellationToken, Task> download)
    {
        ValidateAddress(key);
        remote[key] = new RemoteContent(bytes, download);
    }

    public bool Remove(string address) => templates.Remove(address) | assets.Remove(address) | remote.Remove(address);

    public bool HasTemplate(string address) => templates.ContainsKey(address);

    public bool HasAsset(string address) => assets.ContainsKey(address);

    internal bool TryGetTemplate(string address, out AssetLoader loader) => templates.TryGetValue(address, out loader!);

    internal bool TryGetAsset(string address, out (Type Type, AssetLoader Loader) entry) => assets.TryGetValue(address, out entry);

    internal bool TryGetRemote(string key, out RemoteContent content) => remote.TryGetValue(key, out content!);

    private static void ValidateAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
            throw new ArgumentException("Address cannot be empty.", nameof(address));
    }

    internal sealed class RemoteContent(long bytes, Func<Action<float>, CancellationToken, Task> download)
    {
        public long Bytes { get; set; } = bytes;
        public Func<Action<float>, CancellationToken, Task> Download { get; } = download;
    }
}
