using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client.Tests;

/// <summary>A headless engine with private temporary data folders, removed on dispose.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(EngineHostOptions? options = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "island-client-" + Guid.NewGuid().ToString("N"));
        Platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            StreamingDataPath = Path.Combine(Root, "streaming"),
            CredentialStorePath = Path.Combine(Root, "credentials"),
            ConfigPath = Path.Combine(Root, "config"),
        });
        Host = new EngineHost(options, new EngineContext(Platform));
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
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
