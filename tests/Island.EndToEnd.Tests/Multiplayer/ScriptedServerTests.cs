namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>Tests against a scripted game server of their own, with a temporary folder for the client's files;
/// both go when the test ends.</summary>
public abstract class ScriptedServerTests(string folderPrefix) : IAsyncLifetime
{
    private protected readonly string root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
    private protected ScriptedGameServer server = null!;

    public Task InitializeAsync()
    {
        server = ScriptedGameServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
