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

    public static readonly TimeSpan TravelLifetime = TimeSpan.FromMinutes(1);

    private SocialLink? link;
    private Travel? travel;
    private DateTimeOffset travelUntil;
    private DateTimeOffset confirmedAt;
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
        link = report;
        confirmedAt = settings.Clock.GetUtcNow();
        await TellFriendsAsync();
    }

    public async Task Leave(Guid connectionId)
    {
        if (link?.ConnectionId != connectionId)
            return;
        link = null;
        await TellFriendsAsync();
        // A player joining a friend signs its chat off and on again; the ticket waits for the new connection.
        if (travel is null)
            DeactivateOnIdle();
    }

    public Task<SocialPresence> Where() => Task.FromResult(Current());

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

    private SocialPresence Current() =>
        link is null ? SocialPresence.Offline : link.InstanceId > 0 ? new SocialPresence(2, link.InstanceId) : new SocialPresence(1, 0);

    private async Task CheckStale(CancellationToken cancellationToken)
    {
        if (link is not null && settings.Clock.GetUtcNow() - confirmedAt > StaleAfter)
        {
            link = null;
            await TellFriendsAsync();
        }

        if (link is null && (travel is null || settings.Clock.GetUtcNow() > travelUntil))
            DeactivateOnIdle();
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
