namespace Island.Client.Tests.Game;

/// <summary>Tests that drive a loaded game manager on a headless engine, stepped frame by frame.</summary>
public abstract class LoadedWorldTests : IDisposable
{
    private protected readonly TestEngine engine = new();
    private protected readonly GameManager manager;

    protected LoadedWorldTests()
    {
        WorldContent.Register(engine.Context.Content);
        var load = GameManager.LoadAsync();
        Assert.True(engine.Host.RunUntil(() => load.IsCompleted, TimeSpan.FromSeconds(60)));
        manager = load.Result;
    }

    public void Dispose()
    {
        GameManager.Unload();
        engine.Host.Step();
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
