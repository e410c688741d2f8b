namespace Island.Server.Tests.Support;

/// <summary>A server of a test's own, with settings of its choice; disposing it stops the server and deletes its folder.</summary>
public sealed class CustomServer : ServerFixture, IAsyncDisposable
{
    private readonly Func<string, TestClock, ServerSettings> create;

    private CustomServer(Func<string, TestClock, ServerSettings> create) => this.create = create;

    public static async Task<CustomServer> StartAsync(TestOptions options)
    {
        var server = new CustomServer((folder, clock) => TestSettings(folder, clock, options));
        await server.InitializeAsync();
        return server;
    }

    public static async Task<CustomServer> StartAsync(Func<string, TestClock, ServerSettings> create)
    {
        var server = new CustomServer(create);
        await server.InitializeAsync();
        return server;
    }

    protected override ServerSettings CreateSettings() => create(DataFolder, Clock);

    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();
}
