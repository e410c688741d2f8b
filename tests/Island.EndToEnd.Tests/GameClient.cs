using Island.App;
using Island.Client;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.EndToEnd.Tests;

/// <summary>
/// One run of the game client on a headless engine: the real start-up scene, content and flow,
/// talking to a local server. A second client on the same data folder is "the next start".
/// </summary>
public sealed class GameClient : IDisposable
{
    public GameClient(string dataRoot, LocalServer server, EngineHostOptions? options = null)
    {
        DataRoot = dataRoot;
        Platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(dataRoot, "data"),
            StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData"),
            CredentialStorePath = Path.Combine(dataRoot, "credentials"),
            ConfigPath = Path.Combine(dataRoot, "config"),
        });
        Host = new EngineHost(options, new EngineContext(Platform));
        Log = new CapturingLogSink();
        Host.Log.AddSink(Log);
        Network = GameBootstrap.UseServer(Host.Context, server.Domain, server.CertificatePath);
        Entry = GameBootstrap.CreateStartupScene(Host.Context);
    }

    public string DataRoot { get; }
    public PlatformServices Platform { get; }
    public EngineHost Host { get; }
    public CapturingLogSink Log { get; }
    public GameEntry Entry { get; }
    public ClientNetwork Network { get; }

    public UILogin Login => UIAuth.Instance!.uiLogin!;
    public UIRegister Register => UIAuth.Instance!.uiRegister!;
    public UIResetPassword Reset => UIAuth.Instance!.uiResetPassword!;

    public string SessionPath => Path.Combine(Platform.PersistentDataPath, AuthSessionStore.FileName);

    /// <summary>Steps frames until the condition holds; fails the test after the limit.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Log:\n" + string.Join("\n", Log.Entries.Select(Logger.Format)));
    }

    public void WaitForLoginPage() => WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");

    public void Dispose()
    {
        UIAuth.Unload();
        UILoading.Unload();
        UIManager.Unload();
        Host.Dispose();
        Network.Dispose();
    }
}
