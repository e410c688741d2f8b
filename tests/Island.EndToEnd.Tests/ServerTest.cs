namespace Island.EndToEnd.Tests;

/// <summary>A test with its own local server and a temporary client data folder, both removed afterwards.</summary>
public abstract class ServerTest : IAsyncLifetime
{
    protected string Root { get; } = Path.Combine(Path.GetTempPath(), "island-e2e-" + Guid.NewGuid().ToString("N"));

    protected LocalServer Server { get; private set; } = null!;

    public virtual Task InitializeAsync()
    {
        Server = LocalServer.Start();
        return Task.CompletedTask;
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
