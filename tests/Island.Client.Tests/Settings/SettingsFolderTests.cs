/*
 * Gives settings tests a unique temporary config folder and a way to start an engine on it.
 * Calling Start again within one test builds a fresh context over the same folder, so the second
 * store sees only what the first wrote to disk.
 */
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client.Tests.Settings;

/// <summary>Tests of the user settings file: each start is a new engine on the same temporary config folder.</summary>
public abstract class SettingsFolderTests : IDisposable
{
    private protected readonly string folder = Path.Combine(Path.GetTempPath(), "island-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote anything leaves no folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    private protected string FilePath => Path.Combine(folder, UserSettingsStore.FileName);

    private protected (EngineContext Context, UserSettingsStore Store, CapturingLogSink Log) Start()
    {
        var context = new EngineContext(new PlatformServices(new PlatformOptions
        {
            ConfigPath = folder,
            PersistentDataPath = Path.Combine(folder, "data"),
            CredentialStorePath = Path.Combine(folder, "credentials"),
        }));
        EngineSystems.Install(context);
        // The sink is attached before the store is requested, so warnings raised while the file is
        // read are captured.
        var log = new CapturingLogSink();
        context.Log.AddSink(log);
        return (context, UserSettingsStore.For(context), log);
    }
}
