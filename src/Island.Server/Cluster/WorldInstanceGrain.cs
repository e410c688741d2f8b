using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Island.Server.Game;
using Island.Server.Hosting;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Island.Server.Cluster;

/// <summary>One world instance. It lives on the node hosting the fewest instances when it was activated (again so after
/// its node is gone), ticks on a grain timer, writes each state message once and sends the same bytes to every
/// node with players here. Orleans runs its calls and ticks one at a time, so its state needs no lock.</summary>
[InstanceSpreadPlacement]
[Immovable] // its players come back by themselves wherever it is activated next; no hand-over at shutdown
internal sealed class WorldInstanceGrain(ServerSettings settings, WorldStore store, WorldWriter writer, InstanceMetrics metrics,
    ILocalSiloDetails silo, ILogger<WorldInstanceGrain> logger) : Grain, IWorldInstanceGrain
{
    // A node that has sent nothing for this long is taken for dead and its players leave.
    private static readonly long NodeLease = Stopwatch.Frequency * 3;
    // A new activation waits this many ticks before its first state, so every surviving node has brought its
    // players back first and nobody sees the others vanish for a tick.
    private const int SettleTicks = 2;

    private readonly List<InstancePlayer> players = [];
    private readonly Dictionary<Guid, NodeLink> nodes = [];
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly ServerMessage wire = new();
    private readonly List<(long AccountId, SavedPose Pose)> checkpoint = [];
    private readonly Queue<ChatLine> history = new();
    private long lastLine;
    private Utf8JsonWriter json = null!;
    private SnapshotSequence sequence = null!;
    private TickRecorder recorder = null!;
    private TickSchedule schedule = null!;
    private IGrainTimer timer = null!;
    private TimeSpan period;
    private long id;
    private long checkpointTicks;
    private long lastCheckpoint;
    private long emptySince;
    private long previousStart;
    private int ticks;
    private int lastPlayerId;
    private int lastMessageBytes;
    private bool closing;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        id = this.GetPrimaryKeyLong();
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Hosting.ServerJson.Encoder });
        // Its own block of numbers from the shared store: above everything any earlier activation sent.
        sequence = new SnapshotSequence(store);
        recorder = metrics.Open(id, () => (players.Count, lastMessageBytes));
        checkpointTicks = (long)(settings.PoseCheckpointInterval.TotalSeconds * Stopwatch.Frequency);
        lastCheckpoint = emptySince = Stopwatch.GetTimestamp();
        period = TimeSpan.FromSeconds(1.0 / settings.TickRate);
        schedule = new TickSchedule(Stopwatch.Frequency / settings.TickRate, Stopwatch.GetTimestamp());
        // A grain timer's period runs from the end of each tick; every tick sets the wait to its next due time instead.
        timer = this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(period, period) { KeepAlive = true, Interleave = false });
        Directory.Hosted(id, silo.SiloAddress).Ignore();
        logger.LogInformation("World instance {Instance} opened", id);
        return Task.CompletedTask;
    }

    public Task<long> AccountOf(int playerId) => Task.FromResult(players.Find(p => p.Id == playerId)?.AccountId ?? 0);

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        WriteCheckpoint(all: true);
        metrics.Close(id, recorder);
        // Only an instance closing for want of players leaves the directory; one whose node stops keeps its place
        // (its players come back with it on another node).
        if (closing)
            Directory.Report(id, 0, closing: true).Ignore();
        logger.LogInformation("World instance {Instance} closed ({Reason})", id, reason.Description);
        return Task.CompletedTask;
    }

    public Task<JoinedPlayer> Join(NodeRef node, PlayerEntry entry)
    {
        // A node bringing a player back is let in even when the instance is full: the player was already here.
        if (entry.WantedId == 0 && players.Count >= settings.WorldCapacity)
            return Task.FromResult(new JoinedPlayer(0, [], ""));
        Touch(node);
        var earlier = players.FindIndex(p => p.AccountId == entry.AccountId);
        if (earlier >= 0)
            Remove(earlier);
        var playerId = entry.WantedId > 0 && !players.Exists(p => p.Id == entry.WantedId) ? entry.WantedId : NextPlayerId();
        lastPlayerId = Math.Max(lastPlayerId, playerId);
        var player = new InstancePlayer(playerId, entry.AccountId, node.Id)
        {
            Name = entry.Name.Length > 0 ? entry.Name : "玩家" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Appearance = entry.Appearance,
            X = entry.Pose?.X ?? settings.SpawnX,
            Y = entry.Pose?.Y ?? settings.SpawnY,
            Z = entry.Pose?.Z ?? settings.SpawnZ,
            Grounded = true,
        };
        if (entry.Pose is { HasCamera: true } pose)
        {
            player.HasCameraPose = true;
            (player.CameraX, player.CameraY, player.CameraZ) = (pose.CameraX, pose.CameraY, pose.CameraZ);
            (player.ForwardX, player.ForwardY, player.ForwardZ) = (pose.ForwardX, pose.ForwardY, pose.ForwardZ);
        }

        if (entry.Live is { } live)
            Apply(player, live);
        players.Add(player);
        nodes[node.Id].Players++;
        Directory.Report(id, players.Count, closing: false).Ignore();
        logger.LogInformation("Player {PlayerId} (account {AccountId}) joined instance {Instance}", playerId, entry.AccountId, id);
        return Task.FromResult(new JoinedPlayer(playerId, WriteMessage("welcome", playerId), player.Name, [.. history]));
    }

    public Task<PlayerPose?> Leave(int playerId, long accountId)
    {
        var index = players.FindIndex(p => p.Id == playerId && p.AccountId == accountId);
        if (index < 0)
            return Task.FromResult<PlayerPose?>(null);
        var player = players[index];
        Remove(index);
        logger.LogInformation("Player {PlayerId} (account {AccountId}) left instance {Instance}", playerId, accountId, id);
        return Task.FromResult<PlayerPose?>(PoseOf(player));
    }

    public Task<int[]> Submit(NodeRef node, InputBatch batch)
    {
        Touch(node);
        nodes[node.Id].Wants = batch.Wants;
        foreach (var input in batch.Inputs)
        {
            var player = players.Find(p => p.Id == input.PlayerId && p.NodeId == node.Id);
            if (player is not null)
                Apply(player, input);
        }

        if (batch.Chat.Length > 0)
        {
            var chat = new Immutable<ChatLine[]>(Number(batch.Chat));
            foreach (var link in nodes.Values)
            {
                if (link.Players > 0)
                    Send(link, o => o.Chat(id, node.Id, chat));
            }
        }

        List<int>? missing = null;
        foreach (var playerId in batch.Roster)
        {
            if (!players.Exists(p => p.Id == playerId && p.NodeId == node.Id))
                (missing ??= []).Add(playerId);
        }

        return Task.FromResult(missing is null ? Array.Empty<int>() : missing.ToArray());
    }

    /// <summary>Gives each message its place in this instance's order and keeps the last lines for the players who join
    /// later, on any node. The places follow the clock, so a later activation (after a node died) numbers above this one.</summary>
    private ChatLine[] Number(ChatLine[] messages)
    {
        var numbered = new ChatLine[messages.Length];
        for (var i = 0; i < messages.Length; i++)
        {
            lastLine = Math.Max(lastLine + 1, DateTime.UtcNow.Ticks);
            numbered[i] = messages[i] with { Sequence = lastLine };
            if (numbered[i].IsLine)
            {
                history.Enqueue(numbered[i]);
                while (history.Count > Chat.ChatHub.HistoryLines)
                    history.Dequeue();
            }
        }

        return numbered;
    }

    public Task SetAppearance(int playerId, long accountId, string appearance)
    {
        if (players.Find(p => p.Id == playerId && p.AccountId == accountId) is { } player)
            player.Appearance = appearance;
        return Task.CompletedTask;
    }

    private IWorldDirectoryGrain Directory => GrainFactory.GetGrain<IWorldDirectoryGrain>(0);

    private Task Tick(CancellationToken cancellationToken)
    {
        try
        {
            TickOnce();
        }
        finally
        {
            var wait = schedule.Advance(Stopwatch.GetTimestamp());
            timer.Change(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), period);
        }

        return Task.CompletedTask;
    }

    private void TickOnce()
    {
        var start = Stopwatch.GetTimestamp();
        ticks++;
        DropSilentNodes(start);
        if (start - lastCheckpoint >= checkpointTicks)
        {
            lastCheckpoint = start;
            WriteCheckpoint(all: false);
        }

        if (ticks % settings.TickRate == 0)
        {
            Directory.Report(id, players.Count, closing: false).Ignore();
            Directory.Hosted(id, silo.SiloAddress).Ignore();
        }
        if (players.Count == 0)
        {
            if (!closing && start - emptySince > settings.EmptyInstanceLifetime.TotalSeconds * Stopwatch.Frequency)
            {
                closing = true;
                DeactivateOnIdle();
            }

            return;
        }

        emptySince = start;
        if (ticks <= SettleTicks)
            return;
        var text = WriteMessage("state", 0);
        lastMessageBytes = text.Length;
        // Each node gets the form its sockets take (its last batch said which): a node whose sockets all compress gets
        // only the frame, deflated here once for every node instead of once on each.
        StateMessage? asText = null, asFrame = null, asBoth = null;
        byte[]? frame = null;
        foreach (var link in nodes.Values)
        {
            if (link.Players == 0)
                continue;
            var wantsFrame = settings.CompressGameSocket && link.Wants.HasFlag(StateForms.Frame);
            var wantsText = !wantsFrame || link.Wants.HasFlag(StateForms.Text);
            if (wantsFrame)
                frame ??= GameSocketCompression.DeflatedFrame(text);
            var message = !wantsFrame ? asText ??= new StateMessage(wire.SnapshotSequence, text, null)
                : wantsText ? asBoth ??= new StateMessage(wire.SnapshotSequence, text, frame)
                : asFrame ??= new StateMessage(wire.SnapshotSequence, null, frame);
            Send(link, o => o.State(id, message));
        }

        var end = Stopwatch.GetTimestamp();
        var duration = Milliseconds(end - start);
        double? interval = previousStart == 0 ? null : Milliseconds(start - previousStart);
        recorder.Record(duration, interval);
        metrics.All.Record(duration, interval);
        previousStart = start;
    }

    private void Send(NodeLink link, Func<INodeObserver, Task> call)
    {
        try
        {
            call(link.Observer).Ignore();
        }
        catch (Exception exception)
        {
            logger.LogDebug("Instance {Instance}: a node could not be told: {Error}", id, exception.Message);
        }
    }

    private void Touch(NodeRef node)
    {
        if (!nodes.TryGetValue(node.Id, out var link))
            nodes[node.Id] = link = new NodeLink(node.Observer);
        link.LastSeen = Stopwatch.GetTimestamp();
    }

    private void DropSilentNodes(long now)
    {
        List<Guid>? silent = null;
        foreach (var (nodeId, link) in nodes)
        {
            if (now - link.LastSeen > NodeLease)
                (silent ??= []).Add(nodeId);
        }

        if (silent is null)
            return;
        foreach (var nodeId in silent)
        {
            var gone = 0;
            for (var i = players.Count - 1; i >= 0; i--)
            {
                if (players[i].NodeId != nodeId)
                    continue;
                writer.SavePose(players[i].AccountId, PoseOf(players[i]).ToSaved());
                Remove(i);
                gone++;
            }

            nodes.Remove(nodeId);
            if (gone > 0)
                logger.LogWarning("Instance {Instance}: a node fell silent; its {Count} players left", id, gone);
        }
    }

    private void Remove(int index)
    {
        var player = players[index];
        players.RemoveAt(index);
        if (nodes.TryGetValue(player.NodeId, out var link))
            link.Players--;
        Directory.Report(id, players.Count, closing: false).Ignore();
    }

    private static void Apply(InstancePlayer player, PlayerInput input)
    {
        if (input.HasMove)
        {
            player.MoveSequence = input.MoveSequence;
            (player.X, player.Y, player.Z) = (input.X, input.Y, input.Z);
            (player.Vx, player.Vy, player.Vz) = (input.Vx, input.Vy, input.Vz);
            player.Grounded = input.Grounded;
            player.Jump = input.Jump;
            player.PoseChanged = true;
        }

        if (input.HasCamera)
        {
            player.HasCameraPose = true;
            (player.CameraX, player.CameraY, player.CameraZ) = (input.CameraX, input.CameraY, input.CameraZ);
            (player.ForwardX, player.ForwardY, player.ForwardZ) = (input.ForwardX, input.ForwardY, input.ForwardZ);
            player.PoseChanged = true;
        }

        if (input.Relax is { } relax)
            player.Relax = relax;
        if (input.Appearance is { } appearance)
            player.Appearance = appearance;
    }

    /// <summary>Queues the poses of the players that moved since the last checkpoint (all of them when the instance
    /// closes), as one batch, so a crash loses at most one checkpoint interval of movement.</summary>
    private void WriteCheckpoint(bool all)
    {
        checkpoint.Clear();
        foreach (var player in players)
        {
            if (!player.PoseChanged && !all)
                continue;
            player.PoseChanged = false;
            checkpoint.Add((player.AccountId, PoseOf(player).ToSaved()));
        }

        if (checkpoint.Count > 0)
            writer.SavePoses([.. checkpoint]);
    }

    private static PlayerPose PoseOf(InstancePlayer p) =>
        new(p.X, p.Y, p.Z, p.HasCameraPose, p.CameraX, p.CameraY, p.CameraZ, p.ForwardX, p.ForwardY, p.ForwardZ);

    private byte[] WriteMessage(string type, int playerId)
    {
        wire.Type = type;
        wire.PlayerId = playerId;
        wire.SnapshotSequence = sequence.Next();
        var list = wire.Players;
        // The records are reused from tick to tick; only their fields are written.
        while (list.Count < players.Count)
            list.Add(new PlayerData());
        if (list.Count > players.Count)
            list.RemoveRange(players.Count, list.Count - players.Count);
        for (var i = 0; i < players.Count; i++)
            Fill(list[i], players[i]);
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        JsonSerializer.Serialize(json, wire, GameWire.Default.ServerMessage);
        json.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static void Fill(PlayerData d, InstancePlayer p)
    {
        d.Id = p.Id;
        d.Name = p.Name;
        d.Appearance = p.Appearance;
        d.MoveSequence = p.MoveSequence;
        (d.X, d.Y, d.Z) = (p.X, p.Y, p.Z);
        (d.Vx, d.Vy, d.Vz) = (p.Vx, p.Vy, p.Vz);
        d.Grounded = p.Grounded;
        d.Jump = p.Jump;
        d.Relax = p.Relax;
        d.HasSavedPose = p.HasCameraPose;
        (d.CameraX, d.CameraY, d.CameraZ) = (p.CameraX, p.CameraY, p.CameraZ);
        (d.ForwardX, d.ForwardY, d.ForwardZ) = (p.ForwardX, p.ForwardY, p.ForwardZ);
    }

    private int NextPlayerId()
    {
        while (true)
        {
            lastPlayerId = lastPlayerId == int.MaxValue ? 1 : lastPlayerId + 1;
            if (!players.Exists(p => p.Id == lastPlayerId))
                return lastPlayerId;
        }
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private sealed class NodeLink(INodeObserver observer)
    {
        public INodeObserver Observer { get; } = observer;
        public long LastSeen;
        public int Players;
        public StateForms Wants;
    }

    /// <summary>A player's state as its instance keeps it.</summary>
    private sealed class InstancePlayer(int id, long accountId, Guid nodeId)
    {
        public int Id { get; } = id;
        public long AccountId { get; } = accountId;
        public Guid NodeId { get; } = nodeId;
        public string Name = "";
        public string Appearance = "";
        public int MoveSequence;
        public float X, Y, Z;
        public float Vx, Vy, Vz;
        public bool Grounded;
        public int Jump;
        public int Relax;
        public bool HasCameraPose;
        public float CameraX, CameraY, CameraZ;
        public float ForwardX, ForwardY, ForwardZ;
        public bool PoseChanged;
    }
}
