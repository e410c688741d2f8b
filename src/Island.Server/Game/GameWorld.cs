using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>The shared island: joined players, their state, and the fixed-rate state broadcast. All state sits
/// behind one lock; the tick thread serialises each state message once and hands the same bytes to every client.</summary>
internal sealed class GameWorld
{
    private const int MaxNameLength = 16;
    private const float MaxSpeed = 1_000f;
    private const float MaxForwardComponent = 2f;

    private readonly Lock gate = new();
    private readonly List<PlayerState> players = [];
    private readonly Dictionary<long, PlayerState> byAccount = [];
    private readonly Dictionary<long, SavedPose> savedPoses = [];
    private readonly HashSet<GameSession> sessions = [];
    private readonly List<GameSession> targets = [];
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly Utf8JsonWriter json;
    private readonly ServerMessage wire = new();
    private readonly ServerSettings settings;
    private readonly SnapshotSequence sequence;
    private readonly WorldWriter writer;
    private readonly TickRecorder recorder = new();
    private readonly ILogger logger;
    private readonly long idleTimeoutTicks;
    private readonly long checkpointTicks;
    private readonly List<(long AccountId, SavedPose Pose)> checkpoint = [];
    private long lastCheckpoint;
    private Thread? tickThread;
    private volatile bool stopping;
    private int lastPlayerId;
    private int lastMessageBytes;

    public GameWorld(ServerSettings settings, WorldStore worldStore, AccountStore accountStore, ILogger<GameWorld> logger)
    {
        this.settings = settings;
        this.logger = logger;
        sequence = new SnapshotSequence(worldStore);
        writer = new WorldWriter(worldStore, accountStore, logger);
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Hosting.ServerJson.Encoder });
        idleTimeoutTicks = (long)(settings.GameIdleTimeout.TotalSeconds * Stopwatch.Frequency);
        checkpointTicks = (long)(settings.PoseCheckpointInterval.TotalSeconds * Stopwatch.Frequency);
        lastCheckpoint = Stopwatch.GetTimestamp();
    }

    public bool IsStopping => stopping;

    public void Start()
    {
        tickThread = new Thread(RunTicks) { IsBackground = true, Name = "Island game tick" };
        tickThread.Start();
    }

    /// <summary>Closes every game connection with "going away" and refuses new ones.</summary>
    public void BeginShutdown()
    {
        stopping = true;
        lock (gate)
        {
            foreach (var session in sessions)
                session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
        }
    }

    /// <summary>Stops the tick and writes all pending saved state. Call after the connections have ended.</summary>
    public async Task StopAsync()
    {
        stopping = true;
        tickThread?.Join();
        lock (gate)
        {
            foreach (var player in players.ToArray())
                Remove(player);
        }

        await writer.CompleteAsync();
    }

    public GameTickStatistics ReadStatistics()
    {
        int playerCount, connectionCount;
        lock (gate)
        {
            playerCount = players.Count;
            connectionCount = sessions.Count;
        }

        return recorder.Read(playerCount, connectionCount, Volatile.Read(ref lastMessageBytes));
    }

    public void ResetStatistics() => recorder.Reset();

    public bool TryAddSession(GameSession session)
    {
        lock (gate)
        {
            if (stopping)
                return false;
            sessions.Add(session);
            return true;
        }
    }

    /// <summary>Removes the session and, if it still owns a player, saves and removes that player.</summary>
    public void Leave(GameSession session)
    {
        lock (gate)
        {
            sessions.Remove(session);
            if (session.Player is { } player && byAccount.GetValueOrDefault(player.AccountId) == player)
                Remove(player);
            session.Player = null;
        }
    }

    /// <summary>Adds the session's player and queues its "welcome". An older connection of the same account is
    /// closed and its player's live state becomes the spawn pose of the new one.</summary>
    public void Join(GameSession session, string? requestedName, string appearance, SavedPose? storedPose)
    {
        lock (gate)
        {
            if (!sessions.Contains(session) || session.Player is not null)
                return;
            var accountId = session.Account.Id;
            SavedPose? pose;
            if (byAccount.TryGetValue(accountId, out var previous))
            {
                Remove(previous);
                previous.Session.Player = null;
                previous.Session.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
                logger.LogInformation("Account {AccountId}: a new game connection replaces player {PlayerId}", accountId, previous.Id);
            }

            pose = savedPoses.TryGetValue(accountId, out var cached) ? cached : storedPose;
            var id = NextPlayerId();
            var name = CleanName(requestedName, session.Account.Nickname);
            var player = new PlayerState(id, accountId, session)
            {
                Name = name.Length > 0 ? name : "玩家" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Appearance = appearance,
                X = pose?.X ?? settings.SpawnX,
                Y = pose?.Y ?? settings.SpawnY,
                Z = pose?.Z ?? settings.SpawnZ,
                Grounded = true,
            };
            if (pose is { HasCamera: true })
            {
                player.HasCameraPose = true;
                (player.CameraX, player.CameraY, player.CameraZ) = (pose.CameraX, pose.CameraY, pose.CameraZ);
                (player.ForwardX, player.ForwardY, player.ForwardZ) = (pose.ForwardX, pose.ForwardY, pose.ForwardZ);
            }

            players.Add(player);
            byAccount[accountId] = player;
            session.Player = player;
            session.OfferWelcome(WriteMessage("welcome", player.Id, sequence.Next()));
            logger.LogInformation("Player {PlayerId} (account {AccountId}) joined", player.Id, accountId);
        }
    }

    public bool Move(GameSession session, ClientMessage message)
    {
        if (!InBounds(message.X) || !InBounds(message.Y) || !InBounds(message.Z)
            || !IsSpeed(message.Vx) || !IsSpeed(message.Vy) || !IsSpeed(message.Vz)
            || !IsCameraPose(message))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            player.MoveSequence = message.MoveSequence;
            player.PoseChanged = true;
            (player.X, player.Y, player.Z) = (message.X, message.Y, message.Z);
            (player.Vx, player.Vy, player.Vz) = (message.Vx, message.Vy, message.Vz);
            player.Grounded = message.Grounded;
            player.Jump = message.Jump;
            SetCamera(player, message);
            return true;
        }
    }

    public bool Pose(GameSession session, ClientMessage message)
    {
        if (!IsCameraPose(message))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            SetCamera(player, message);
            player.PoseChanged = true;
            return true;
        }
    }

    public bool Relax(GameSession session, int relax)
    {
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            player.Relax = Math.Clamp(relax, 0, 5);
            return true;
        }
    }

    public bool SetAppearance(GameSession session, string? appearance)
    {
        if (!Accounts.AccountRules.IsValidAppearance(appearance))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            player.Appearance = appearance!;
            writer.SaveAppearance(player.AccountId, appearance!);
            return true;
        }
    }

    /// <summary>The id and name of the account's player in the world, if it has joined.</summary>
    public bool TryFindPlayer(long accountId, out int playerId, out string name)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var player))
            {
                (playerId, name) = (player.Id, player.Name);
                return true;
            }
        }

        (playerId, name) = (0, "");
        return false;
    }

    /// <summary>Shows a look saved over HTTP on the account's live player, if it is in the world.</summary>
    public void ApplyAppearance(long accountId, string appearance)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var player))
                player.Appearance = appearance;
        }
    }

    private void RunTicks()
    {
        var period = Stopwatch.Frequency / settings.TickRate;
        var next = Stopwatch.GetTimestamp();
        long? previousStart = null;
        while (!stopping)
        {
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            var start = Stopwatch.GetTimestamp();
            try
            {
                Tick(start);
            }
            catch (Exception exception)
            {
                logger.LogError(exception, "Game tick failed");
            }

            var end = Stopwatch.GetTimestamp();
            recorder.Record(Milliseconds(end - start), previousStart is { } p ? Milliseconds(start - p) : null);
            previousStart = start;
            next += period;
            if (end - next > period)
                next = end; // fell behind by more than a tick: do not try to catch up in a burst
        }
    }

    private void Tick(long now)
    {
        byte[] message;
        lock (gate)
        {
            foreach (var session in sessions)
            {
                if (now - session.LastReceivedTimestamp > idleTimeoutTicks)
                    session.RequestClose(GameCloseStatus.IdleTimeout, GameCloseStatus.IdleTimeoutReason);
            }

            if (now - lastCheckpoint >= checkpointTicks)
            {
                lastCheckpoint = now;
                WriteCheckpoint();
            }

            if (players.Count == 0)
                return;
            message = WriteMessage("state", 0, sequence.Next());
            targets.Clear();
            foreach (var player in players)
                targets.Add(player.Session);
        }

        Volatile.Write(ref lastMessageBytes, message.Length);
        foreach (var session in targets)
            session.OfferState(message);
    }

    /// <summary>Queues the poses of the players that moved since the last checkpoint, as one batch, so a crash loses at
    /// most one checkpoint interval of movement. Under the lock.</summary>
    private void WriteCheckpoint()
    {
        checkpoint.Clear();
        foreach (var player in players)
        {
            if (!player.PoseChanged)
                continue;
            player.PoseChanged = false;
            checkpoint.Add((player.AccountId, PoseOf(player)));
        }

        if (checkpoint.Count > 0)
            writer.SavePoses([.. checkpoint]);
    }

    private static SavedPose PoseOf(PlayerState player) =>
        new(player.X, player.Y, player.Z, player.HasCameraPose,
            player.CameraX, player.CameraY, player.CameraZ, player.ForwardX, player.ForwardY, player.ForwardZ);

    private void Remove(PlayerState player)
    {
        players.Remove(player);
        if (byAccount.GetValueOrDefault(player.AccountId) == player)
            byAccount.Remove(player.AccountId);
        var pose = PoseOf(player);
        savedPoses[player.AccountId] = pose;
        writer.SavePose(player.AccountId, pose);
        logger.LogInformation("Player {PlayerId} (account {AccountId}) left", player.Id, player.AccountId);
    }

    private byte[] WriteMessage(string type, int playerId, long snapshotSequence)
    {
        wire.Type = type;
        wire.PlayerId = playerId;
        wire.SnapshotSequence = snapshotSequence;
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

    private static void Fill(PlayerData d, PlayerState p)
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

    private static void SetCamera(PlayerState player, ClientMessage message)
    {
        player.HasCameraPose = true;
        (player.CameraX, player.CameraY, player.CameraZ) = (message.CameraX, message.CameraY, message.CameraZ);
        (player.ForwardX, player.ForwardY, player.ForwardZ) = (message.ForwardX, message.ForwardY, message.ForwardZ);
    }

    private bool InBounds(float value) => float.IsFinite(value) && MathF.Abs(value) <= settings.WorldBound;

    private static bool IsSpeed(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxSpeed;

    private bool IsCameraPose(ClientMessage m) =>
        InBounds(m.CameraX) && InBounds(m.CameraY) && InBounds(m.CameraZ)
        && IsForward(m.ForwardX) && IsForward(m.ForwardY) && IsForward(m.ForwardZ);

    private static bool IsForward(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxForwardComponent;

    /// <summary>The join name trimmed, without control or format characters, at most 16 characters (never splitting
    /// a surrogate pair); the nickname cleaned the same way when nothing usable is left (nicknames stored before they
    /// were checked may hold such characters); empty when neither has anything.</summary>
    internal static string CleanName(string? requested, string nickname)
    {
        var name = Clean(requested);
        return name.Length > 0 ? name : Clean(nickname);
    }

    private static string Clean(string? text)
    {
        var kept = new StringBuilder(MaxNameLength);
        foreach (var rune in (text ?? "").Trim().EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format)
                continue;
            if (kept.Length + rune.Utf16SequenceLength > MaxNameLength)
                break;
            kept.Append(rune.ToString());
        }

        return kept.ToString().Trim();
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
