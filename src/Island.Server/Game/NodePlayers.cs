using System.Diagnostics;
using System.Numerics;
using Island.Server.Accounts;
using Island.Server.Storage;

namespace Island.Server.Game;

/// <summary>The node's game connections and the players they own, by account, with what their messages change, and the
/// poses of players who left that the store does not have yet. All of it, the sessions' players and the instance links
/// sit behind the node's one lock, which is never held across a grain call.</summary>
internal sealed class NodePlayers(Lock gate, InstanceLinks links, InputRules rules, WorldWriter writer)
{
    private readonly HashSet<GameSession> sessions = [];
    private readonly Dictionary<long, PlayerState> byAccount = [];
    private readonly Dictionary<long, SavedPose> savedPoses = [];
    private volatile bool stopping;
    private long refusedMoves;

    public bool IsStopping => stopping;

    /// <summary>Moves dropped since start because the client could not have made them.</summary>
    public long RefusedMoves => Interlocked.Read(ref refusedMoves);

    /// <summary>Poses of players who left that the store does not have yet.</summary>
    public int UnstoredPoseCount
    {
        get
        {
            lock (gate)
                return savedPoses.Count;
        }
    }

    public (int Players, int Connections) Count()
    {
        lock (gate)
            return (byAccount.Count, sessions.Count);
    }

    /// <summary>Takes no more connections and sends no more batches.</summary>
    public void Stop()
    {
        stopping = true;
        links.Stop();
    }

    /// <summary>Stops, and closes every connection with "going away".</summary>
    public void BeginShutdown()
    {
        Stop();
        lock (gate)
        {
            foreach (var session in sessions)
                session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
        }
    }

    /// <summary>Once stopped: players whose instance could no longer be told (the silo has stopped) keep what their
    /// clients last said, and the links close.</summary>
    public void SaveRemaining()
    {
        lock (gate)
        {
            foreach (var player in byAccount.Values)
                writer.SavePose(player.AccountId, player.LivePose());
            byAccount.Clear();
            links.Clear();
        }
    }

    public bool TryAdd(GameSession session)
    {
        lock (gate)
        {
            if (stopping)
                return false;
            sessions.Add(session);
            return true;
        }
    }

    /// <summary>Removes the session; returns the player it still owned, now gone from its link.</summary>
    public PlayerState? Remove(GameSession session)
    {
        lock (gate)
        {
            sessions.Remove(session);
            var player = session.Player;
            session.Player = null;
            if (player is not null)
                Forget(player);
            return player;
        }
    }

    /// <summary>The session is still here and has no player yet.</summary>
    public bool CanJoin(GameSession session)
    {
        lock (gate)
            return sessions.Contains(session) && session.Player is null;
    }

    /// <summary>Gives the session its joined player unless it was replaced or went away meanwhile (or
    /// <paramref name="current"/> says a newer claim has the account).</summary>
    public bool TryKeep(GameSession session, PlayerState player, byte[] welcome, bool current)
    {
        lock (gate)
        {
            if (!(current && sessions.Contains(session) && session.Player is null && !session.IsReplaced))
                return false;
            session.Player = player;
            byAccount[player.AccountId] = player;
            links.Add(player, welcome);
            session.OfferWelcome(welcome);
            return true;
        }
    }

    /// <summary>The account has joined on a newer connection, which took the player out of its instance already.</summary>
    public void Replace(Guid connectionId)
    {
        lock (gate)
        {
            foreach (var session in sessions)
            {
                if (session.ConnectionId != connectionId)
                    continue;
                session.IsReplaced = true;
                if (session.Player is { } player)
                {
                    Forget(player);
                    session.Player = null;
                }

                session.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            }
        }
    }

    /// <summary>Closes the connections that sent no valid message for <paramref name="idleTicks"/>.</summary>
    public void CloseIdle(long now, long idleTicks)
    {
        lock (gate)
        {
            foreach (var session in sessions)
            {
                if (now - session.LastReceivedTimestamp > idleTicks)
                    session.RequestClose(GameCloseStatus.IdleTimeout, GameCloseStatus.IdleTimeoutReason);
            }
        }
    }

    /// <summary>A pose the instance gave back (or the client's last) of a player who left.</summary>
    public SavedPose? UnstoredPose(long accountId)
    {
        lock (gate)
            return savedPoses.GetValueOrDefault(accountId);
    }

    /// <summary>Queues the pose of a player who left. Kept here only until the store has it: a rejoin before the write
    /// must not read an older pose, and an account that left must not hold memory for ever.</summary>
    public void SaveLeft(long accountId, SavedPose saved)
    {
        lock (gate)
            savedPoses[accountId] = saved;
        writer.SavePose(accountId, saved, () =>
        {
            lock (gate)
            {
                if (savedPoses.TryGetValue(accountId, out var cached) && ReferenceEquals(cached, saved))
                    savedPoses.Remove(accountId);
            }
        });
    }

    public bool TryFind(long accountId, out long instanceId, out int playerId, out string name)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var player))
            {
                (instanceId, playerId, name) = (player.InstanceId, player.Id, player.Name);
                return true;
            }
        }

        (instanceId, playerId, name) = (0, 0, "");
        return false;
    }

    public bool TryGetPosition(long accountId, out Vector3 position)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var player))
            {
                position = new Vector3(player.Live.X, player.Live.Y, player.Live.Z);
                return true;
            }
        }

        position = default;
        return false;
    }

    /// <summary>The positions of this node's other players in the instance (other nodes' players are not known here).</summary>
    public List<Vector3> OthersIn(long instanceId, long accountId)
    {
        lock (gate)
            return [.. byAccount.Values.Where(p => p.InstanceId == instanceId && p.AccountId != accountId)
                .Select(p => new Vector3(p.Live.X, p.Live.Y, p.Live.Z))];
    }

    /// <summary>A look saved over HTTP, on the account's player here if it has one.</summary>
    public void ShowAppearance(long accountId, string appearance)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var local))
            {
                local.Appearance = appearance;
                local.Live.Appearance = appearance;
            }
        }
    }

    public bool Move(GameSession session, ClientMessage message)
    {
        if (!rules.IsMove(message))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            var verdict = rules.CheckMove(player, message, Stopwatch.GetTimestamp());
            if (verdict == MoveVerdict.Impossible)
            {
                // The others keep seeing the last plausible position.
                Interlocked.Increment(ref refusedMoves);
                return false;
            }

            player.ApplyMove(message, relayed: verdict == MoveVerdict.Accepted);
            return true;
        }
    }

    public bool Pose(GameSession session, ClientMessage message) =>
        rules.IsCameraPose(message) && Change(session, message, static (player, m) => player.ApplyCamera(m));

    public bool Relax(GameSession session, int relax) => Change(session, relax, static (player, r) => player.ApplyRelax(r));

    public bool SetAppearance(GameSession session, string? appearance) =>
        AccountRules.IsValidAppearance(appearance) && Change(session, appearance!, (player, look) =>
        {
            player.ApplyAppearance(look);
            writer.SaveAppearance(player.AccountId, look);
        });

    /// <summary>Runs the change on the session's player under the lock; false when the session has none.</summary>
    private bool Change<T>(GameSession session, T value, Action<PlayerState, T> change)
    {
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            change(player, value);
            return true;
        }
    }

    // Under the lock.
    private void Forget(PlayerState player)
    {
        if (byAccount.GetValueOrDefault(player.AccountId) == player)
            byAccount.Remove(player.AccountId);
        links.Remove(player);
    }
}
