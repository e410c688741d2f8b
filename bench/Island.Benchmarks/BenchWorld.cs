using Island.Client;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>What the game-world benchmarks start from: a headless engine with the world's content and a loaded
/// game manager, and the square grid their crowds stand on.</summary>
internal static class BenchWorld
{
    public static GameManager LoadManager(out EngineHost host)
    {
        host = new EngineHost();
        WorldContent.Register(host.Context.Content);
        var load = GameManager.LoadAsync();
        while (!load.IsCompleted)
            host.Step();
        return load.Result;
    }

    /// <summary>Player 1 (the own player) at the origin, the others 2 units apart on a square around it, moved
    /// along x by <paramref name="shift"/>.</summary>
    public static (float X, float Z) GridPosition(int id, int players, float shift)
    {
        if (id == 1)
            return (0f, 0f);
        var side = (int)MathF.Ceiling(MathF.Sqrt(players));
        return (((id - 2) % side - side / 2) * 2f + shift, ((id - 2) / side - side / 2) * 2f + 1f);
    }
}
