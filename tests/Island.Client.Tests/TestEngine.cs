using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client.Tests;

/// <summary>A headless engine with private temporary data folders, removed on dispose.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly ClientNetwork? ownNetwork;

    /// <param name="platform">screen and phone settings to use; its folders are replaced by private ones</param>
    /// <param name="network">the server this engine talks to (the caller's to dispose); null: one of its own on the default address</param>
    public TestEngine(EngineHostOptions? options = null, PlatformOptions? platform = null, ClientNetwork? network = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "island-client-" + Guid.NewGuid().ToString("N"));
        var screen = platform ?? new PlatformOptions();
        Platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            StreamingDataPath = Path.Combine(Root, "streaming"),
            CredentialStorePath = Path.Combine(Root, "credentials"),
            EmulatePhone = screen.EmulatePhone,
            ScreenWidth = screen.ScreenWidth,
            ScreenHeight = screen.ScreenHeight,
            SafeAreaInsets = screen.SafeAreaInsets,
            ConfigPath = Path.Combine(Root, "config"),
        });
        Host = new EngineHost(options, new EngineContext(Platform));
        if (network is null)
            ownNetwork = network = new ClientNetwork();
        Host.Context.Add(network);
        Log = new CapturingLogSink();
        Host.Log.AddSink(Log);
    }

    public string Root { get; }
    public PlatformServices Platform { get; }
    public EngineHost Host { get; }
    public CapturingLogSink Log { get; }
    public EngineContext Context => Host.Context;

    public void Dispose()
    {
        Host.Dispose();
        ownNetwork?.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
