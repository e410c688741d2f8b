using Island.Server.Cluster;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>The node's link to each instance it has players in: a timer that sends the instance this node's changes
/// once per tick in one batch, and the fan-out of the state bytes the instance pushes to the node's sockets of that
/// instance (never an older state than one already handed out). Guarded by the node's one lock, which the player
/// registry shares; never held across a grain call it waits for.</summary>
internal sealed class InstanceLinks
{
    private readonly Lock gate;
    private readonly ClusterCalls calls;
    private readonly ILogger logger;
    private readonly Dictionary<long, Link> links = [];
    private readonly TimeSpan flushPeriod;
    private readonly TimeSpan flushDelay;
    private long overtakenStates;
    private volatile bool stopping;

    public InstanceLinks(Lock gate, ServerSettings settings, ClusterCalls calls, ILogger logger)
    {
        this.gate = gate;
        this.calls = calls;
        this.logger = logger;
        flushPeriod = TimeSpan.FromSeconds(1.0 / settings.TickRate);
        // The batch leaves this long before the instance's next tick is due: room for the call and some timer jitter.
        flushDelay = flushPeriod - TimeSpan.FromMilliseconds(Math.Min(20, flushPeriod.TotalMilliseconds / 3));
    }

    /// <summary>State messages dropped since start because a later one of their instance had already been handed out.</summary>
    public long OvertakenStates => Interlocked.Read(ref overtakenStates);

    /// <summary>No batch goes out any more.</summary>
    public void Stop() => stopping = true;

    /// <summary>Under the lock: the player joined its instance with this welcome.</summary>
    public void Add(PlayerState player, byte[] welcome)
    {
        var link = LinkTo(player.InstanceId);
        link.Players.Add(player);
        link.Saw(welcome);
    }

    /// <summary>Under the lock: the player is gone from this node; the last one closes the link.</summary>
    public void Remove(PlayerState player)
    {
        if (links.TryGetValue(player.InstanceId, out var link))
        {
            link.Players.Remove(player);
            if (link.Players.Count == 0 && !link.Busy)
                Unlink(player.InstanceId, link);
        }
    }

    /// <summary>Under the lock, once stopped: closes every link.</summary>
    public void Clear()
    {
        foreach (var link in links.Values)
            link.Timer?.Dispose();
        links.Clear();
    }

    /// <summary>Queues a chat message of one of this node's players for its instance's next batch.</summary>
    public void QueueChat(long instanceId, ChatLine line)
    {
        lock (gate)
        {
            if (links.TryGetValue(instanceId, out var link))
                link.Chat.Add(line);
        }
    }

    /// <summary>Hands a state of the instance to this node's sockets in it, and sets the next batch to leave a little
    /// before the instance's next tick.</summary>
    public void Deliver(long instanceId, StateMessage message)
    {
        lock (gate)
        {
            if (links.TryGetValue(instanceId, out var link))
            {
                // A state that was overtaken by a later one (or by a player's welcome) is no news to anyone.
                if (message.Sequence <= link.LastSequence)
                {
                    Interlocked.Increment(ref overtakenStates);
                    return;
                }

                link.LastSequence = message.Sequence;
                var state = new OutgoingState(message.Text, message.Frame);
                foreach (var player in link.Players)
                    player.Session.OfferState(state);
                link.Timer?.Change(flushDelay, flushPeriod);
            }
        }
    }

    /// <summary>Sends the instance one batch of this node's changes (skipped while the last one is unanswered; the
    /// changes keep merging). Runs on the link's timer, which each state message of the instance sets to fire a
    /// little before the instance's next tick, so a change waits at most about one tick.</summary>
    private void Flush(long instanceId, Link link)
    {
        InputBatch batch;
        lock (gate)
        {
            if (stopping || link.Busy || link.Players.Count == 0 || links.GetValueOrDefault(instanceId) != link)
                return;
            batch = new InputBatch { Roster = new int[link.Players.Count] };
            if (link.Chat.Count > 0)
            {
                batch.Chat = [.. link.Chat];
                link.Chat.Clear();
            }

            for (var i = 0; i < link.Players.Count; i++)
            {
                var player = link.Players[i];
                batch.Roster[i] = player.Id;
                batch.Wants |= player.Session.TakesFrames ? StateForms.Frame : StateForms.Text;
                if (player.Pending is { } input)
                {
                    input.PlayerId = player.Id;
                    batch.Inputs.Add(input);
                    player.Pending = null;
                }
            }

            link.Busy = true;
        }

        _ = SubmitAsync(instanceId, link, batch);
    }

    private async Task SubmitAsync(long instanceId, Link link, InputBatch batch)
    {
        try
        {
            var missing = await calls.Call(calls.Instance(instanceId).Submit(calls.Node!, batch), "submit");
            if (missing is { Length: > 0 })
                await RejoinAsync(instanceId, missing);
        }
        finally
        {
            lock (gate)
            {
                link.Busy = false;
                if (link.Players.Count == 0 && links.GetValueOrDefault(instanceId) == link)
                    Unlink(instanceId, link);
            }
        }
    }

    /// <summary>The instance was activated anew (its node went away): bring this node's players back with their live
    /// state and their ids. A player whose id was taken meanwhile gets a new one and a new "welcome".</summary>
    private async Task RejoinAsync(long instanceId, int[] missing)
    {
        List<(PlayerState Player, PlayerEntry Entry)> back = [];
        lock (gate)
        {
            if (!links.TryGetValue(instanceId, out var link))
                return;
            foreach (var player in link.Players)
            {
                if (!missing.Contains(player.Id))
                    continue;
                var live = player.Live.Clone();
                live.PlayerId = player.Id;
                back.Add((player, new PlayerEntry
                {
                    WantedId = player.Id,
                    AccountId = player.AccountId,
                    Name = player.Name,
                    Appearance = player.Appearance,
                    Live = live,
                }));
            }
        }

        if (back.Count > 0)
            logger.LogWarning("Instance {Instance} came back without {Count} players of this node; bringing them back", instanceId, back.Count);
        foreach (var (player, entry) in back)
        {
            var joined = await calls.Call(calls.Instance(instanceId).Join(calls.Node!, entry), "rejoin");
            if (joined is not { PlayerId: > 0 })
                continue;
            lock (gate)
            {
                if (player.Session.Player != player)
                {
                    calls.Track(calls.Instance(instanceId).Leave(joined.PlayerId, player.AccountId));
                    continue;
                }

                if (joined.PlayerId != player.Id)
                {
                    player.Id = joined.PlayerId;
                    LinkTo(instanceId).Saw(joined.Welcome);
                    player.Session.OfferWelcome(joined.Welcome);
                }
            }

            calls.Track(calls.Presence(player.AccountId).Placed(player.ConnectionId, instanceId, joined.PlayerId));
        }
    }

    // Under the lock.
    private Link LinkTo(long instanceId)
    {
        if (!links.TryGetValue(instanceId, out var link))
        {
            links[instanceId] = link = new Link();
            link.Timer = new Timer(_ => Flush(instanceId, link), null, flushPeriod, flushPeriod);
        }

        return link;
    }

    // Under the lock.
    private void Unlink(long instanceId, Link link)
    {
        links.Remove(instanceId);
        link.Timer?.Dispose();
        // Lines said just before the last player here left still go out.
        if (link.Chat.Count > 0)
        {
            var last = new InputBatch { Chat = [.. link.Chat] };
            link.Chat.Clear();
            link.Busy = true;
            _ = SubmitAsync(instanceId, link, last);
        }
    }

    private sealed class Link
    {
        public List<PlayerState> Players { get; } = [];

        /// <summary>A batch is on its way; the next one waits (its changes keep merging).</summary>
        public bool Busy;

        public Timer? Timer;

        /// <summary>Chat messages of this node's players for the next batch, in the order they were accepted.</summary>
        public List<ChatLine> Chat { get; } = [];

        /// <summary>The newest sequence handed to this node's sockets of the instance (states and welcomes).</summary>
        public long LastSequence;

        /// <summary>A welcome went out: states older than it must not follow it.</summary>
        public void Saw(byte[] welcome) => LastSequence = Math.Max(LastSequence, StateOrder.Read(welcome) ?? 0);
    }
}
