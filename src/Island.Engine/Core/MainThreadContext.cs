using System.Collections.Concurrent;

namespace Island.Engine;

/// <summary>
/// The synchronization context of an engine's main thread. Continuations posted from any thread
/// are queued and run by <see cref="Pump"/>, once per frame, between the per-frame and the
/// after-update calls. Work posted while the pump runs waits for the next frame, so a loop of
/// posts can never starve the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly List<Action> nextFrame = new();
    private readonly Logger log;
    private int mainThreadId = -1;

    internal MainThreadContext(Logger log) => this.log = log;

    /// <summary>True on the thread that runs this engine's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of continuations waiting for the next pump.</summary>
    public int PendingCount => queue.Count;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="action"/> in the next frame's pump, never in the current one. Main thread only.</summary>
    internal void PostNextFrame(Action action) => nextFrame.Add(action);

    /// <summary>Moves work deferred to "the next frame" into the queue; called when a frame begins.</summary>
    internal void BeginFrame()
    {
        if (nextFrame.Count == 0)
            return;
        foreach (var action in nextFrame)
            queue.Enqueue((static s => ((Action)s!)(), action));
        nextFrame.Clear();
    }

    /// <summary>Runs the continuations queued before this call. An exception is logged and the pump goes on.</summary>
    internal void Pump()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }
}
