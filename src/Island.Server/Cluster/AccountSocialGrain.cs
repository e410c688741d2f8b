using Island.Server.Social;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Island.Server.Cluster;

/// <summary>Where an account is for its friends, and the door to its chat connection. A change of presence is passed
/// to every friend's grain, which hands it to that friend's node, so it reaches the friend's chat connection at once
/// wherever both are. Presence that no node has confirmed for <see cref="StaleAfter"/> counts as gone (the node died).</summary>
[Immovable] // nothing to hand over: nodes report every few seconds
internal sealed class AccountSocialGrain(SocialStore social, AccountStore accounts, ServerSettings settings,
    ILogger<AccountSocialGrain> logger) : Grain, IAccountSocialGrain
{
    public static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(15);

    /// <summary>How long one sign of a client outside the world keeps the account "online".</summary>
    public static readonly TimeSpan SignedInFor = TimeSpan.FromSeconds(12);

    public static readonly TimeSpan TravelLifetime = TimeSpan.FromMinutes(1);

    private SocialLink? link;
    private Travel? travel;
    private DateTimeOffset travelUntil;
    // Real time: a node's silence is counted in seconds of the machine, whatever the game clock says.
    private long confirmedAt;
    private DateTimeOffset signedInUntil;
    private Guid ended;
    private SocialPresence told = SocialPresence.Offline;
    private string username = "";
    private long id;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        id = this.GetPrimaryKeyLong();
        username = accounts.FindById(id)?.Username ?? "";
        this.RegisterGrainTimer(CheckStale, new GrainTimerCreationOptions(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5)) { Interleave = false });
        return Task.CompletedTask;
    }

    public async Task Report(SocialLink report)
    {
        // A report still on its way when its connection ended must not bring it back.
        if (report.ConnectionId == ended)
            return;
        link = report;
        confirmedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        await TellFriendsAsync();
    }

    public async Task Leave(Guid connectionId)
    {
        ended = connectionId;
        if (link?.ConnectionId != connectionId)
            return;
        link = null;
        await TellFriendsAsync();
        DeactivateWhenIdle();
    }

    public Task<SocialPresence> Where() => Task.FromResult(Current());

    public async Task Seen()
    {
        signedInUntil = settings.Clock.GetUtcNow() + SignedInFor;
        await TellFriendsAsync();
    }

    public async Task<float[]?> Position() => link is { } current ? await current.Node.Position(id) : null;

    public Task SetTravel(Travel wanted)
    {
        travel = wanted;
        travelUntil = settings.Clock.GetUtcNow() + TravelLifetime;
        return Task.CompletedTask;
    }

    public Task<Travel?> TakeTravel()
    {
        var taken = travel is not null && settings.Clock.GetUtcNow() <= travelUntil ? travel : null;
        travel = null;
        return Task.FromResult(taken);
    }

    public Task Notify(SocialNotice notice)
    {
        link?.Node.Notice(id, notice.AsImmutable());
        return Task.CompletedTask;
    }

    public async Task FriendsChanged()
    {
        // New friends hear where this account is now, removed ones stop caring.
        var presence = Current();
        if (presence.State != 0)
            await TellAsync(presence, force: true);
    }

    // Nothing left to say or keep: no connection, no recent sign of a client outside the world (its end must still be
    // told, by the timer), no ticket of a player on the way to a friend (its chat signs off and on again).
    private void DeactivateWhenIdle()
    {
        var now = settings.Clock.GetUtcNow();
        if (link is null && now >= signedInUntil && told.State == 0 && (travel is null || now > travelUntil))
            DeactivateOnIdle();
    }

    private SocialPresence Current() =>
        link is not null ? link.InstanceId > 0 ? new SocialPresence(2, link.InstanceId) : new SocialPresence(1, 0)
        : settings.Clock.GetUtcNow() < signedInUntil ? new SocialPresence(1, 0) : SocialPresence.Offline;

    private async Task CheckStale(CancellationToken cancellationToken)
    {
        var now = settings.Clock.GetUtcNow();
        if (link is not null && System.Diagnostics.Stopwatch.GetElapsedTime(confirmedAt) > StaleAfter)
            link = null;
        // A lost link or a client outside the world that stopped saying so.
        await TellFriendsAsync();
        DeactivateWhenIdle();
    }

    private Task TellFriendsAsync()
    {
        var presence = Current();
        return presence == told ? Task.CompletedTask : TellAsync(presence, force: false);
    }

    private async Task TellAsync(SocialPresence presence, bool force)
    {
        told = presence;
        List<long> friends;
        try
        {
            friends = social.FriendIds(id);
        }
        catch (System.Data.Common.DbException exception)
        {
            logger.LogWarning(exception, "Presence of account {AccountId} not passed on: the friend list could not be read", id);
            return;
        }

        if (friends.Count == 0 && !force)
            return;
        var notice = new SocialNotice(SocialWire.Presence(username, presence), BlocksChanged: false);
        await Task.WhenAll(friends.Select(friend => GrainFactory.GetGrain<IAccountSocialGrain>(friend).Notify(notice)));
    }
}
