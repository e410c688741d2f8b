using Island.Server.Cluster;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>How a connection's player gets into an instance and out again: the account's presence claim (closing its
/// older connection on any node), placement by the directory, the instance's join and leave, and the pose kept
/// between them. Every step is a grain call made outside the node's lock.</summary>
internal sealed class PlayerJoins(NodePlayers players, ClusterCalls calls, WorldStore worldStore, ILogger logger, Guid nodeId,
    ILocalSiloDetails silo)
{
    /// <summary>Places the session's player in an instance with room and queues its "welcome". The account's older
    /// connection, on any node, is closed and its player's live state becomes the spawn pose of the new one.
    /// <paramref name="historyJoined"/> gets the instance's last chat lines before the player is kept.</summary>
    public async Task JoinAsync(GameSession session, string? requestedName, string appearance, Action<long, ChatLine[]>? historyJoined)
    {
        var accountId = session.Account.Id;
        if (!players.CanJoin(session) || calls.Node is not { } node)
            return;

        var connection = new GameConnection(Guid.NewGuid(), node, 0, 0);
        session.ConnectionId = connection.Id;
        // A player on the way to a friend goes to the friend's instance when it has room, and arrives beside them;
        // asked beside the claim, so a join waits for no extra call.
        var travelAsked = calls.Call(calls.Social(accountId).TakeTravel(), "travel");
        var presence = calls.Presence(accountId);
        var (claimed, previous) = await calls.TryCall(presence.Claim(connection), "claim");
        if (!claimed)
        {
            // Without the claim the account could end up in the world twice; the client tries again after its backoff.
            session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
            return;
        }

        PlayerPose? pose = null;
        if (previous is not null)
        {
            if (previous.InstanceId != 0)
                pose = await calls.Call(calls.Instance(previous.InstanceId).Leave(previous.PlayerId, accountId), "leave");
            if (previous.Node.Id == nodeId)
                players.Replace(previous.Id);
            else
                calls.Track(previous.Node.Observer.Replace(previous.Id));
            logger.LogInformation("Account {AccountId}: a new game connection replaces player {PlayerId}", accountId, previous.PlayerId);
        }

        var cached = players.UnstoredPose(accountId);
        var travel = await travelAsked;
        var entry = new PlayerEntry
        {
            AccountId = accountId,
            Name = InputRules.CleanName(requestedName, session.Account.Nickname),
            Appearance = appearance,
            Pose = pose ?? PlayerPose.From(cached ?? worldStore.LoadPose(accountId)),
        };
        var arrival = travel is { HasSpot: true } ? Social.TravelSpot.Near(travel, players.OthersIn(travel.InstanceId, accountId)) : null;

        long instanceId = 0;
        JoinedPlayer? joined = null;
        // A full instance sends the player back to the directory; a failed call (the directory's or the instance's
        // node just died) is tried again, by then on a survivor.
        for (var attempt = 0; attempt < 6 && joined is not { PlayerId: > 0 }; attempt++)
        {
            instanceId = travel is not null && attempt == 0
                ? await calls.Call(calls.Directory.PlaceInto(travel.InstanceId), "place-into")
                : await calls.Call(calls.Directory.Place(instanceId, silo.SiloAddress), "place");
            if (arrival is not null)
                entry.Pose = instanceId == travel!.InstanceId ? arrival : pose ?? PlayerPose.From(cached ?? worldStore.LoadPose(accountId));
            joined = instanceId == 0 ? null : await calls.Call(calls.Instance(instanceId).Join(node, entry), "join");
            if (joined is null)
                instanceId = 0;
        }

        if (joined is not { PlayerId: > 0 })
        {
            logger.LogError("Account {AccountId}: no world instance took the player", accountId);
            session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
            return;
        }

        // The instance's last lines, so a chat connection here gets them even when nobody here heard them said.
        historyJoined?.Invoke(instanceId, joined.History ?? []);
        // Only a newer claim says no; a presence that could not be asked does not throw the player out.
        var (asked, stillCurrent) = await calls.TryCall(presence.Placed(connection.Id, instanceId, joined.PlayerId), "placed");
        var current = !asked || stillCurrent;
        var player = new PlayerState(instanceId, joined.PlayerId, accountId, session, connection.Id)
        {
            Name = joined.Name,
            Appearance = appearance,
        };
        if (entry.Pose is { } spawn)
            player.Spawn(spawn);

        if (!players.TryKeep(session, player, joined.Welcome, current))
        {
            // Replaced or gone while joining: the newer connection (or nobody) has the account now.
            await calls.Call(calls.Instance(instanceId).Leave(joined.PlayerId, accountId), "leave");
            if (!current)
                session.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            return;
        }

        logger.LogInformation("Player {PlayerId} (account {AccountId}) joined", joined.PlayerId, accountId);
    }

    /// <summary>Removes the session and, if it still owns a player, takes that player out of its instance and saves it.</summary>
    public async Task LeaveAsync(GameSession session)
    {
        var player = players.Remove(session);
        if (player is not null)
        {
            var pose = await calls.Call(calls.Instance(player.InstanceId).Leave(player.Id, player.AccountId), "leave");
            players.SaveLeft(player.AccountId, pose?.ToSaved() ?? player.LivePose());
            logger.LogInformation("Player {PlayerId} (account {AccountId}) left", player.Id, player.AccountId);
        }

        if (session.ConnectionId != Guid.Empty)
            await calls.Call(calls.Presence(session.Account.Id).Release(session.ConnectionId), "release");
    }
}
