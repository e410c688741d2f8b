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
    private TimeSpan sendTimeout = TimeSpan.FromSeconds(30);

    internal MainThreadContext(Logger log) => this.log = log;

    /// <summary>True on the thread that runs this engine's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of continuations waiting for the next pump.</summary>
    public int PendingCount => queue.Count;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    /// <summary>How long <see cref="Send"/> waits off the main thread before giving up; the frame pump may be stopped.</summary>
    public TimeSpan SendTimeout
    {
        get => sendTimeout;
        set => sendTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A send waits for a positive time.");
    }

    public override void Send(SendOrPostCallback d, object? state) => Send(d, state, SendTimeout);

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and waits for it. Throws <see cref="TimeoutException"/> when
    /// the pump has not finished it within <paramref name="timeout"/>; work that has not started by then is
    /// dropped, so a late pump never runs something its caller already gave up on.
    /// </summary>
    public void Send(SendOrPostCallback d, object? state, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        var call = new SentCall(d, state);
        Post(static s => ((SentCall)s!).Run(), call);
        if (!call.Done.Wait(timeout) && call.Abandon())
            throw new TimeoutException($"The main thread did not run the sent work within {timeout.TotalSeconds:0.###} s.");
        // Once started the work is allowed to finish: abandoning it halfway would leave its state torn.
        if (!call.Done.IsSet && !call.Done.Wait(timeout))
            throw new TimeoutException($"The sent work started on the main thread but did not finish within {2 * timeout.TotalSeconds:0.###} s.");
        call.Done.Dispose();
        if (call.Failure is not null)
            throw new AggregateException(call.Failure);
    }

    private sealed class SentCall(SendOrPostCallback callback, object? state)
    {
        private const int Waiting = 0, Running = 1, Abandoned = 2;
        private int phase;

        public ManualResetEventSlim Done { get; } = new();

        public Exception? Failure { get; private set; }

        /// <summary>Marks the call given up; false when the pump has already started it.</summary>
        public bool Abandon() => Interlocked.CompareExchange(ref phase, Abandoned, Waiting) == Waiting;

        public void Run()
        {
            if (Interlocked.CompareExchange(ref phase, Running, Waiting) != Waiting)
                return;
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Failure = e;
            }
            finally
            {
                Done.Set();
            }
        }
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
