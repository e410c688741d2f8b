using System.Collections.Concurrent;
using Island.Engine;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A game client on a thread of its own, running real-time frames without pause, as a second app
/// would. Engines and their singletons belong to the thread that made them, so the test reaches the
/// client only through <see cref="Invoke{T}"/>, which runs between two frames on that thread.
/// </summary>
public sealed class ClientThread : IDisposable
{
    private readonly BlockingCollection<Action> commands = new();
    private readonly Thread thread;
    private readonly TaskCompletionSource<GameClient> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool stopping;

    public ClientThread(string name, string dataRoot, LocalServer server)
    {
        thread = new Thread(() => Run(dataRoot, server)) { Name = name, IsBackground = true };
        thread.Start();
        if (!started.Task.Wait(TimeSpan.FromSeconds(20)))
            throw new Xunit.Sdk.XunitException($"Client {name} did not start.");
        Name = name;
    }

    public string Name { get; }

    /// <summary>Runs after every frame on the client's thread (observers record what they need there).</summary>
    public event Action<GameClient>? FrameEnded;

    private void Run(string dataRoot, LocalServer server)
    {
        GameClient client;
        try
        {
            client = new GameClient(dataRoot, server, new EngineHostOptions { FixedFrameTime = null, MinimumRealFrameTime = 1f / 120f });
        }
        catch (Exception e)
        {
            started.SetException(e);
            return;
        }
        started.SetResult(client);
        try
        {
            while (!stopping)
            {
                while (commands.TryTake(out var command))
                    command();
                client.Host.Step();
                FrameEnded?.Invoke(client);
            }
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>Runs <paramref name="work"/> on the client's thread between two frames and returns its result.</summary>
    public T Invoke<T>(Func<GameClient, T> work)
    {
        var client = started.Task.Result;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        commands.Add(() =>
        {
            try
            {
                done.SetResult(work(client));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(20)))
            throw new Xunit.Sdk.XunitException($"Client {Name} did not answer.");
        return done.Task.Result;
    }

    public void Invoke(Action<GameClient> work) => Invoke(c =>
    {
        work(c);
        return true;
    });

    /// <summary>Checks <paramref name="condition"/> between frames until it holds; fails the test after the limit. Each check waits for the next frame.</summary>
    public void WaitFor(Func<GameClient, bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Invoke(condition))
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"Client {Name} timed out waiting for {what}. Log:\n"
                    + string.Join("\n", Invoke(c => c.Log.Entries.Select(Logger.Format).ToList())));
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(20));
    }
}
