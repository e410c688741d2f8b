/*
 * Runs the friend, block and presence requests of a signed-in account. Each change goes through
 * ActAsync, which checks the name, counts the action, resolves the account and refuses the
 * caller's own, then runs the method's lambda. The lambda first lets the store decide and write,
 * and only then sends notices through grains, so a client that refetches on a notice finds the new
 * rows. Reads skip ActAsync and draw on an allowance of their own. Grain calls made through Call
 * or WhereAsync turn timeouts and Orleans errors into a logged default.
 */
using Island.Server.Accounts;
using Island.Server.Cluster;
using Island.Server.Contracts;
using Island.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Island.Server.Social;

/// <summary>The rules of friends and blocks behind the HTTP endpoints: names resolved to accounts, the per-account
/// action limit (counted in the database, so it holds over all servers sharing it), the store's verdicts turned into
/// answers, and the notices the other side's chat connection gets. Any thread.</summary>
internal sealed class SocialService(SocialStore store, AccountStore accounts, Database database, ServerSettings settings,
    IGrainFactory grains, ILogger<SocialService> logger)
{
    /// <summary>
    /// Holds two separate counts per account, told apart by the key prefixes "social-read:" and
    /// "social:", so refreshing lists does not use up the allowance for actions.
    /// </summary>
    private readonly SharedWindows windows = new(database, settings);

    private long Now => settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A moment in the past, not a deadline ahead: now less the lifetime. With Now at 1,000,000,000
    /// and a lifetime of one day (86,400,000 ms) it is 913,600,000.
    /// </summary>
    private long RequestsExpireAt => Now - (long)settings.FriendRequestLifetime.TotalMilliseconds;

    /// <summary>
    /// The same kind of past cutoff for messages. The unread counts and the conversation both use
    /// it, so they agree on which messages have lapsed.
    /// </summary>
    private long MessagesExpireAt => Now - (long)settings.PrivateMessageLifetime.TotalMilliseconds;

    /// <summary>Reads of the lists, conversations and name plates an account may make per minute: each list asks
    /// every friend's grain, so a client looping on it is stopped.</summary>
    public const int ReadsPerMinute = 120;

    public async Task<IResult> ListAsync(Account me)
    {
        if (TooManyReads(me))
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, SocialTexts.TooFast);
        var friends = store.Friends(me.Id);
        var unread = store.Unread(me.Id, MessagesExpireAt);
        // ToDictionary throws on a repeated key, so the store must return at most one unread row
        // per sender.
        var unreadBy = unread.ToDictionary(u => u.Sender.AccountId, u => u.Count);
        // Asks the friends' grains at the same time. WhenAll keeps the input order, so where[i]
        // belongs to friends[i]; filtering or sorting friends before the next step would mix up
        // their presences.
        var where = await Task.WhenAll(friends.Select(f => WhereAsync(f.AccountId)));
        // Friends on an island come first, then those online, then the rest, with ties by user
        // name ignoring case: offline Ann, online bob and Cy on an island give Cy, bob, Ann. The
        // compared strings must match those of SocialWire.PresenceName.
        var entries = friends.Select((f, i) => new FriendEntry
        {
            Username = f.Username,
            Nickname = f.Nickname,
            Presence = SocialWire.PresenceName(where[i].State),
            Instance = where[i].InstanceId,
            Unread = unreadBy.GetValueOrDefault(f.AccountId),
        }).OrderByDescending(f => f.Presence == "island" ? 2 : f.Presence == "online" ? 1 : 0).ThenBy(f => f.Username, StringComparer.OrdinalIgnoreCase);
        // The top-level Unread list carries every sender the store returned, while the count in a
        // friend's entry can only show senders who are on the friend list.
        return ApiResults.Ok(new FriendsResponse
        {
            Friends = [.. entries],
            Requests = [.. store.Incoming(me.Id, RequestsExpireAt).Select(Player)],
            Sent = [.. store.Outgoing(me.Id, RequestsExpireAt).Select(Player)],
            Blocked = [.. store.Blocked(me.Id).Select(Player)],
            Unread = [.. unread.Select(u => new UnreadEntry { Username = u.Sender.Username, Nickname = u.Sender.Nickname, Count = u.Count })],
            MaxFriends = settings.MaxFriends,
        });
    }

    public Task<IResult> RequestAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.NotYourself, async target =>
    {
        var verdict = store.SendRequest(me.Id, target.Id, Now, RequestsExpireAt, settings.MaxFriends, settings.MaxPendingFriendRequests);
        // Dropped gets the same answer as Sent but triggers no notice, so a new verdict has to be
        // considered both here and in the switch below.
        if (verdict == FriendVerdict.Sent)
            await ListsChangedAsync(target.Id);
        else if (verdict == FriendVerdict.BecameFriends)
            await BecameFriendsAsync(me.Id, target.Id);
        return verdict switch
        {
            // A blocked sender hears what any sender hears: the block stays the blocker's secret.
            FriendVerdict.Sent or FriendVerdict.Dropped => ApiResults.Message(SocialTexts.RequestSent),
            _ => FromVerdict(verdict),
        };
    });

    public Task<IResult> AcceptAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.NoRequest, async from =>
    {
        var verdict = store.Accept(me.Id, from.Id, Now, RequestsExpireAt, settings.MaxFriends);
        // Both sides are told only when the friendship came about; any other verdict just becomes
        // the caller's answer.
        if (verdict == FriendVerdict.BecameFriends)
            await BecameFriendsAsync(me.Id, from.Id);
        return FromVerdict(verdict);
    });

    public Task<IResult> DeclineAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.NoRequest, async from =>
    {
        if (!store.Decline(me.Id, from.Id))
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NoRequest);
        // Goes to the requester, whose list of sent requests is affected; the caller learns the
        // outcome from the answer itself.
        await ListsChangedAsync(from.Id);
        return ApiResults.Message(SocialTexts.Declined);
    });

    public Task<IResult> RemoveAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.NotFriends, async friend =>
    {
        if (!store.RemoveFriend(me.Id, friend.Id))
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NotFriends);
        await ListsChangedAsync(friend.Id);
        return ApiResults.Message(SocialTexts.Removed);
    });

    public Task<IResult> BlockAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.CannotBlockSelf, async target =>
    {
        // Read before the block is written: asked afterwards, it could miss a friendship that the
        // block ended.
        var wereFriends = store.AreFriends(me.Id, target.Id);
        if (!store.Block(me.Id, target.Id, Now, settings.MaxBlocks))
            return ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.BlockListFull);
        await BlocksChangedAsync(me.Id);
        // A blocked player who was no friend gets no notice at all, and a former friend gets the
        // ordinary list notice, which does not mention a block.
        if (wereFriends)
            await ListsChangedAsync(target.Id);
        return ApiResults.Message(SocialTexts.Blocked);
    });

    public Task<IResult> UnblockAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.NotBlocked, async target =>
    {
        if (!store.Unblock(me.Id, target.Id))
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NotBlocked);
        await BlocksChangedAsync(me.Id);
        return ApiResults.Message(SocialTexts.Unblocked);
    });

    /// <summary>Sends the account's next join to the friend's instance, beside the friend, when it has room; a full one
    /// answers with the next instance that has room, which a second request may name. The client then joins again.</summary>
    public Task<IResult> JoinAsync(Account me, SocialRequest body) => ActAsync(me, body, SocialTexts.SameIsland, async friend =>
    {
        // Checked before any presence is read, so only a friend's whereabouts can be learned from
        // the answers below.
        if (!store.AreFriends(me.Id, friend.Id))
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NotFriends);
        var where = await WhereAsync(friend.Id);
        var mine = await WhereAsync(me.Id);
        var directory = grains.GetGrain<IWorldDirectoryGrain>(0);
        // Taking this branch skips the checks on the friend's presence: the friend may have left
        // since the offer was made.
        if (body.Instance is { } chosen)
        {
            // The offered instance instead of the friend's full one: no spot beside anyone.
            var room = await directory.Room(chosen);
            // A negative player count is accepted only if the directory names this instance as its
            // next free one: for chosen 7 and Players -1, NextFree 7 passes and NextFree 8 is
            // refused. With a capacity of 50, 49 players pass and 50 do not.
            if (chosen <= 0 || (room.Players >= settings.WorldCapacity) || (room.Players < 0 && room.NextFree != chosen))
                return ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.IslandClosed);
            await grains.GetGrain<IAccountSocialGrain>(me.Id).SetTravel(new Travel(chosen, 0, 0, 0, HasSpot: false));
            return ApiResults.Ok(new JoinFriendResponse { Message = SocialTexts.Travelling(chosen), Instance = chosen });
        }

        // State 2 is the one SocialWire.PresenceName calls "island"; merely being online is not
        // enough to be joined.
        if (where.State != 2)
            return ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.NotOnIsland);
        if (mine.State == 2 && mine.InstanceId == where.InstanceId)
            return ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.SameIsland);
        var friendRoom = await directory.Room(where.InstanceId);
        // A full island is a successful answer with Full set, not an error, so the client can
        // offer Next and send it back as body.Instance, which leads into the branch above.
        if (friendRoom.Players >= settings.WorldCapacity)
            return ApiResults.Ok(new JoinFriendResponse
            {
                Message = SocialTexts.IslandFull(friendRoom.Players, settings.WorldCapacity),
                Full = true,
                Next = friendRoom.NextFree,
            });
        var spot = await grains.GetGrain<IAccountSocialGrain>(friend.Id).Position();
        // Only a position of exactly three values gives a spot. Null or any other length still
        // sends the caller to the instance, with HasSpot false marking the zeros as no position.
        await grains.GetGrain<IAccountSocialGrain>(me.Id).SetTravel(spot is [var x, var y, var z]
            ? new Travel(where.InstanceId, x, y, z, HasSpot: true)
            : new Travel(where.InstanceId, 0, 0, 0, HasSpot: false));
        return ApiResults.Ok(new JoinFriendResponse { Message = SocialTexts.Travelling(where.InstanceId), Instance = where.InstanceId });
    });

    /// <summary>A signed-in client outside the world says it is there: "online" for its friends for a few seconds.</summary>
    public async Task<IResult> HereAsync(Account me)
    {
        if (TooManyReads(me))
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, SocialTexts.TooFast);
        // A grain failure is only logged here, so the client still gets its OK and the friends may
        // miss this sign of life.
        await Call(grains.GetGrain<IAccountSocialGrain>(me.Id).Seen());
        return ApiResults.Ok(new Contracts.MessageResponse { Message = "" });
    }

    /// <summary>The account behind a player id of the caller's own instance (a click on a name plate).</summary>
    public async Task<IResult> PlayerAsync(Account me, int id)
    {
        if (TooManyReads(me))
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, SocialTexts.TooFast);
        var where = await Call(grains.GetGrain<IAccountPresenceGrain>(me.Id).Current());
        // The id is looked up only in the caller's own instance. A missing or failed presence, an
        // id of zero or less and a failed lookup all end as 0, which is answered as no such player
        // without a database query.
        var accountId = where is { InstanceId: > 0 } && id > 0 ? await Call(grains.GetGrain<IWorldInstanceGrain>(where.InstanceId).AccountOf(id)) : 0;
        if (accountId == 0 || accounts.FindById(accountId) is not { } player)
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NoSuchPlayer);
        return ApiResults.Ok(new Contracts.SocialPlayer { Username = player.Username, Nickname = player.Nickname });
    }

    /// <summary>The last messages with another player, oldest first; reading them marks them read.</summary>
    public async Task<IResult> ConversationAsync(Account me, string? with)
    {
        if (TooManyReads(me))
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, SocialTexts.TooFast);
        var other = FindTarget(with);
        if (other is null)
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NoSuchPlayer);
        var messages = store.Conversation(me.Id, other.Id, MessagesExpireAt, limit: 100);
        // Writes and notifies only if the fetched page holds an unread message to the caller, so
        // reopening a read conversation costs neither. The notice goes to the reader, whose unread
        // counts have changed.
        if (messages.Any(m => m.ToId == me.Id && !m.IsRead))
        {
            store.MarkRead(me.Id, other.Id);
            await ListsChangedAsync(me.Id);
        }

        return ApiResults.Ok(new ConversationResponse
        {
            Messages = [.. messages.Select(m => new PrivateMessageEntry
            {
                Id = m.Id,
                From = m.FromId == me.Id ? me.Username : other.Username,
                To = m.ToId == me.Id ? me.Username : other.Username,
                Text = m.Text,
                Time = m.SentAt,
            })],
        });
    }

    /// <summary>The account of a user name as a social request names it (exact stored name or its normalised key).</summary>
    public Account? FindTarget(string? username) =>
        string.IsNullOrWhiteSpace(username) || username.Length > 64 ? null : accounts.FindByUsername(username.Trim());

    /// <summary>
    /// Used for whole lists, so one unreachable grain shows that account as offline instead of
    /// failing the request. Other exceptions pass through.
    /// </summary>
    public async Task<SocialPresence> WhereAsync(long accountId)
    {
        try
        {
            return await grains.GetGrain<IAccountSocialGrain>(accountId).Where();
        }
        catch (Exception exception) when (exception is TimeoutException or Orleans.Runtime.OrleansException)
        {
            logger.LogWarning(exception, "Presence of account {AccountId} unknown", accountId);
            return SocialPresence.Offline;
        }
    }

    public Task NotifyAsync(long accountId, SocialNotice notice) => Call(grains.GetGrain<IAccountSocialGrain>(accountId).Notify(notice));

    /// <summary>
    /// One allowance shared by ListAsync, HereAsync, PlayerAsync and ConversationAsync. A count of
    /// 120 still passes and 121 is refused.
    /// </summary>
    private bool TooManyReads(Account me) => windows.Count("social-read:" + me.Id, 1) > ReadsPerMinute;

    private async Task<IResult> ActAsync(Account me, SocialRequest body, string selfText, Func<Account, Task<IResult>> act)
    {
        if (string.IsNullOrWhiteSpace(body.Username))
            return ApiResults.Error(StatusCodes.Status400BadRequest, SocialTexts.UsernameRequired);
        // Counted before the name is looked up, so unknown names and the caller's own use up the
        // allowance too; a blank name does not.
        if (windows.Count("social:" + me.Id, 1) > settings.SocialActionsPerMinute)
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, SocialTexts.TooFast);
        var target = FindTarget(body.Username);
        if (target is null)
            return ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NoSuchPlayer);
        // Compares ids because different spellings can resolve to one account. The lambdas rely on
        // this and never see the caller as the target.
        if (target.Id == me.Id)
            return ApiResults.Error(StatusCodes.Status400BadRequest, selfText);
        return await act(target);
    }

    /// <summary>
    /// AlreadySent is a plain message, not an error. Values not listed fall to "no such request",
    /// so RequestAsync must handle Sent and Dropped before calling this, and a new verdict needs
    /// its own arm.
    /// </summary>
    private IResult FromVerdict(FriendVerdict verdict) => verdict switch
    {
        FriendVerdict.BecameFriends => ApiResults.Message(SocialTexts.BecameFriends),
        FriendVerdict.AlreadySent => ApiResults.Message(SocialTexts.AlreadySent),
        FriendVerdict.AlreadyFriends => ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.AlreadyFriends),
        FriendVerdict.OwnListFull => ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.OwnListFull(settings.MaxFriends)),
        FriendVerdict.TheirListFull => ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.TheirListFull),
        FriendVerdict.TooManyPending => ApiResults.Error(StatusCodes.Status429TooManyRequests, SocialTexts.TooManyPending),
        FriendVerdict.TargetBlocked => ApiResults.Error(StatusCodes.Status409Conflict, SocialTexts.TargetBlocked),
        _ => ApiResults.Error(StatusCodes.Status404NotFound, SocialTexts.NoRequest),
    };

    private async Task BecameFriendsAsync(long a, long b)
    {
        // Each call handles its own grain failure, so one unreachable side does not keep the other
        // from being told.
        await Task.WhenAll(ListsChangedAsync(a), ListsChangedAsync(b),
            Call(grains.GetGrain<IAccountSocialGrain>(a).FriendsChanged()), Call(grains.GetGrain<IAccountSocialGrain>(b).FriendsChanged()));
    }

    private Task ListsChangedAsync(long accountId) => NotifyAsync(accountId, new SocialNotice(SocialWire.ListsChanged(), BlocksChanged: false));

    /// <summary>
    /// The client receives the same bytes as from ListsChangedAsync; only the flag read on the
    /// grain's side differs.
    /// </summary>
    private Task BlocksChangedAsync(long accountId) => NotifyAsync(accountId, new SocialNotice(SocialWire.ListsChanged(), BlocksChanged: true));

    /// <summary>
    /// On failure the result is null for reference types but 0 for a number such as an account id,
    /// so callers must treat both as not found.
    /// </summary>
    private async Task<T?> Call<T>(Task<T> call)
    {
        try
        {
            // Awaited inside the try: returning the task itself would let its exception surface in
            // the caller, past the catch.
            return await call;
        }
        catch (Exception exception) when (exception is TimeoutException or Orleans.Runtime.OrleansException)
        {
            logger.LogWarning(exception, "A social lookup failed");
            return default;
        }
    }

    // A notice that cannot be passed on is logged: the lists are right in the database and the next fetch shows them.
    private async Task Call(Task call)
    {
        try
        {
            await call;
        }
        catch (Exception exception) when (exception is TimeoutException or Orleans.Runtime.OrleansException)
        {
            logger.LogWarning(exception, "A social notice could not be passed on");
        }
    }

    private static SocialPlayer Player(SocialEntry entry) => new() { Username = entry.Username, Nickname = entry.Nickname, Time = entry.Time };
}
