using System.Collections.Concurrent;
using System.Collections.Frozen;
using Island.Server.Chat;
using Island.Server.Cluster;
using Island.Server.Game;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;

namespace Island.Server.Social;

/// <summary>The social side of this node's chat connections: each one's block list (so lines and bubbles of blocked
/// players never reach it), its presence as reported to the account's social grain (on every change, checked twice a
/// second, and every few seconds as a sign of life), the notices other nodes send it, and private messages. Presence
/// and private messages ride on the chat channel: it is already the account's one live, authenticated, rate-limited
/// text channel beside the game socket, whose messages stay as they are. Any thread.</summary>
internal sealed class SocialHub : ISocialObserver, IDisposable
{
    public static readonly TimeSpan CheckPeriod = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan ConfirmPeriod = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<long, Link> links = new();
    private readonly GameWorld world;
    private readonly SocialStore store;
    private readonly AccountStore accounts;
    private readonly SocialService service;
    private readonly IGrainFactory grains;
    private readonly ServerSettings settings;
    private readonly ILogger logger;
    private readonly Timer timer;
    private readonly Lock gate = new();
    private ISocialObserver? self;
    private DateTimeOffset nextPrune;

    public static readonly TimeSpan PrunePeriod = TimeSpan.FromHours(1);

    public SocialHub(GameWorld world, SocialStore store, AccountStore accounts, SocialService service, IGrainFactory grains,
        ServerSettings settings, ILogger<SocialHub> logger)
    {
        this.world = world;
        this.store = store;
        this.accounts = accounts;
        this.service = service;
        this.grains = grains;
        this.settings = settings;
        this.logger = logger;
        timer = new Timer(_ => ReportChanges(), null, CheckPeriod, CheckPeriod);
    }

    /// <summary>A chat connection opened: its block list is read before any line can reach it.</summary>
    public void Connected(ChatSession session)
    {
        FrozenSet<long> blocked;
        try
        {
            blocked = store.BlockedIds(session.AccountId).ToFrozenSet();
        }
        catch (System.Data.Common.DbException exception)
        {
            logger.LogWarning(exception, "Block list of account {AccountId} could not be read", session.AccountId);
            blocked = FrozenSet<long>.Empty;
        }

        var username = "";
        try
        {
            username = accounts.FindById(session.AccountId)?.Username ?? "";
        }
        catch (System.Data.Common.DbException exception)
        {
            logger.LogWarning(exception, "Account {AccountId} could not be read", session.AccountId);
        }

        links[session.AccountId] = new Link(session, Guid.NewGuid()) { Blocked = blocked, Username = username };
        Report(session.AccountId, force: true);
    }

    public void Disconnected(ChatSession session)
    {
        if (links.TryGetValue(session.AccountId, out var link) && link.Session == session
            && links.TryRemove(new KeyValuePair<long, Link>(session.AccountId, link)))
            _ = Call(grains.GetGrain<IAccountSocialGrain>(session.AccountId).Leave(link.ConnectionId), "leave");
    }

    /// <summary>The user name of an account with a chat connection on this node ("" for another).</summary>
    public string UsernameOf(long accountId) => links.TryGetValue(accountId, out var link) ? link.Username : "";

    /// <summary>True when the account's chat connection on this node blocks the speaker.</summary>
    public bool Blocks(long accountId, long speaker) =>
        links.TryGetValue(accountId, out var link) && link.Blocked.Contains(speaker);

    /// <summary>The accounts the chat connection of <paramref name="accountId"/> on this node blocks.</summary>
    public long[] BlockedBy(long accountId) => links.TryGetValue(accountId, out var link) ? [.. link.Blocked] : [];

    /// <summary>A private message, already cleaned, filtered and counted against the sender's chat rate.</summary>
    public async Task WhisperAsync(ChatSession session, string? to, string text)
    {
        try
        {
            var me = accounts.FindById(session.AccountId);
            var target = service.FindTarget(to);
            if (me is null || target is null)
            {
                session.Offer(Refusal(SocialTexts.NoSuchPlayerReason, SocialTexts.NoSuchPlayer));
                return;
            }

            if (target.Id == me.Id)
            {
                session.Offer(Refusal(SocialTexts.WhisperNotAllowedReason, SocialTexts.CannotWhisperSelf));
                return;
            }

            if (store.IsBlocked(me.Id, target.Id))
            {
                session.Offer(Refusal(SocialTexts.BlockedReason, SocialTexts.WhisperTargetBlocked));
                return;
            }

            if (!store.AreFriends(me.Id, target.Id) && !await SameInstanceAsync(me.Id, target.Id))
            {
                session.Offer(Refusal(SocialTexts.WhisperNotAllowedReason, SocialTexts.WhisperNotAllowed));
                return;
            }

            var now = settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // A blocked sender sees the line go out as always; it is neither kept nor delivered.
            var delivered = !store.IsBlocked(target.Id, me.Id);
            var id = delivered ? store.AddMessage(me.Id, target.Id, text, now) : 0;
            var bytes = SocialWire.Whisper(id, me.Username, me.Nickname, target.Username, target.Nickname, text, now);
            session.Offer(bytes);
            if (delivered)
                await service.NotifyAsync(target.Id, new SocialNotice(bytes, BlocksChanged: false));
        }
        catch (System.Data.Common.DbException exception)
        {
            logger.LogWarning(exception, "Private message of account {AccountId} not sent", session.AccountId);
            session.Offer(Refusal("server", Accounts.AccountTexts.ServerError));
        }
    }

    Task ISocialObserver.Notice(long accountId, Immutable<SocialNotice> notice)
    {
        if (!links.TryGetValue(accountId, out var link))
            return Task.CompletedTask;
        if (notice.Value.BlocksChanged)
        {
            try
            {
                link.Blocked = store.BlockedIds(accountId).ToFrozenSet();
            }
            catch (System.Data.Common.DbException exception)
            {
                logger.LogWarning(exception, "Block list of account {AccountId} could not be read again", accountId);
            }
        }

        link.Session.Offer(notice.Value.Message);
        return Task.CompletedTask;
    }

    Task<float[]?> ISocialObserver.Position(long accountId) =>
        Task.FromResult(world.TryGetPosition(accountId, out var p) ? new[] { p.X, p.Y, p.Z } : null);

    public void Dispose() => timer.Dispose();

    private async Task<bool> SameInstanceAsync(long me, long other)
    {
        if (!world.TryFindPlayer(me, out var instance, out _, out _))
            return false;
        var where = await service.WhereAsync(other);
        return where.State == 2 && where.InstanceId == instance;
    }

    private void ReportChanges()
    {
        foreach (var accountId in links.Keys)
            Report(accountId, force: false);
        PruneNowAndThen();
    }

    // Private messages and requests past their lifetimes leave the database once an hour (reads already skip them).
    private void PruneNowAndThen()
    {
        var now = settings.Clock.GetUtcNow();
        if (now < nextPrune)
            return;
        nextPrune = now + PrunePeriod;
        try
        {
            store.PruneAll((now - settings.PrivateMessageLifetime).ToUnixTimeMilliseconds(), (now - settings.FriendRequestLifetime).ToUnixTimeMilliseconds());
        }
        catch (System.Data.Common.DbException exception)
        {
            logger.LogWarning(exception, "Old private messages and friend requests could not be removed");
        }
    }

    private void Report(long accountId, bool force)
    {
        if (!links.TryGetValue(accountId, out var link))
            return;
        var instance = world.TryFindPlayer(accountId, out var placed, out _, out _) ? placed : 0;
        var now = Environment.TickCount64;
        lock (gate)
        {
            if (!force && instance == link.Reported && now - link.ReportedAt < ConfirmPeriod.TotalMilliseconds)
                return;
            // The player's own "岛屿 N".
            if (instance != link.Reported)
                link.Session.Offer(SocialWire.OwnIsland(instance));
            link.Reported = instance;
            link.ReportedAt = now;
            self ??= grains.CreateObjectReference<ISocialObserver>(this);
        }

        _ = Call(grains.GetGrain<IAccountSocialGrain>(accountId).Report(new SocialLink(link.ConnectionId, self, instance)), "report");
    }

    private async Task Call(Task call, string what)
    {
        try
        {
            await call;
        }
        catch (Exception exception)
        {
            logger.LogDebug(exception, "Social call {Call} failed", what);
        }
    }

    private static byte[] Refusal(string reason, string text) => SocialWire.Write(json =>
    {
        json.WriteString("type", "refused");
        json.WriteString("reason", reason);
        json.WriteString("text", text);
    });

    private sealed class Link(ChatSession session, Guid connectionId)
    {
        public ChatSession Session { get; } = session;

        public Guid ConnectionId { get; } = connectionId;

        public volatile FrozenSet<long> Blocked = FrozenSet<long>.Empty;

        public string Username = "";

        public long Reported = -1;

        public long ReportedAt;
    }
}
