using Orleans.Concurrency;

namespace Island.Server.Cluster;

/// <summary>An account's place in the social graph as the cluster sees it: where its chat connection is, whether
/// its player is on the island and in which instance, and the notices its friends and senders address to it.
/// Keyed by the account id.</summary>
[Alias("island.social")]
public interface IAccountSocialGrain : IGrainWithIntegerKey
{
    /// <summary>A node says where the account's chat connection is and in which instance its player is (0: not on
    /// the island); sent on every change and every few seconds. A newer connection replaces an older one.</summary>
    [Alias("report")]
    Task Report(SocialLink link);

    /// <summary>Where the account's player stands, asked of the node its chat connection is on (null when unknown).</summary>
    [AlwaysInterleave, Alias("position")]
    Task<float[]?> Position();

    /// <summary>The account is signed in without a chat connection (the client outside the world says so every few
    /// seconds): "online" for <see cref="AccountSocialGrain.SignedInFor"/>.</summary>
    [Alias("seen")]
    Task Seen();

    /// <summary>The connection ended.</summary>
    [Alias("leave")]
    Task Leave(Guid connectionId);

    [AlwaysInterleave, Alias("where")]
    Task<SocialPresence> Where();

    /// <summary>Passes the notice to the node of the account's chat connection, if it has one.</summary>
    [AlwaysInterleave, Alias("notify")] // grains notify each other both ways at once
    Task Notify(SocialNotice notice);

    /// <summary>The account's next join goes to this instance, near this spot (a player joining a friend); kept for a
    /// minute.</summary>
    [Alias("travel")]
    Task SetTravel(Travel travel);

    /// <summary>The travel set for the account's next join, once.</summary>
    [Alias("take-travel")]
    Task<Travel?> TakeTravel();

    /// <summary>The account's friends changed: they hear its presence from now on.</summary>
    [Alias("friends-changed")]
    Task FriendsChanged();
}

/// <summary>The social callbacks of one node.</summary>
[Alias("island.social-node")]
public interface ISocialObserver : IGrainObserver
{
    [OneWay, Alias("notice")]
    Task Notice(long accountId, Immutable<SocialNotice> notice);

    /// <summary>Where the account's player stands, if it is on this node.</summary>
    [Alias("position")]
    Task<float[]?> Position(long accountId);
}

[GenerateSerializer, Immutable, Alias("island.social-link")]
public sealed record SocialLink(
    [property: Id(0)] Guid ConnectionId,
    [property: Id(1)] ISocialObserver Node,
    [property: Id(2)] long InstanceId);

[GenerateSerializer, Immutable, Alias("island.travel")]
public sealed record Travel([property: Id(0)] long InstanceId, [property: Id(1)] float X, [property: Id(2)] float Y, [property: Id(3)] float Z,
    [property: Id(4)] bool HasSpot);

/// <summary>0 offline, 1 signed in and connected but not on the island, 2 on the island in <see cref="InstanceId"/>.</summary>
[GenerateSerializer, Immutable, Alias("island.social-presence")]
public sealed record SocialPresence([property: Id(0)] int State, [property: Id(1)] long InstanceId)
{
    public static readonly SocialPresence Offline = new(0, 0);
}

/// <summary>A chat-channel message for the account, and whether its block list changed first.</summary>
[GenerateSerializer, Immutable, Alias("island.social-notice")]
public sealed record SocialNotice([property: Id(0)] byte[] Message, [property: Id(1)] bool BlocksChanged);
