namespace Island.Server.Contracts;

/// <summary>Body of the friend and block requests: the other player's user name. Joining a friend may name the
/// instance offered instead of the friend's full one.</summary>
public sealed class SocialRequest
{
    public string? Username { get; set; }

    public long? Instance { get; set; }
}

/// <summary>Answer of POST /friends/join: the instance the next join goes to, or (<see cref="Full"/>) none, with the
/// next instance that has room.</summary>
public sealed class JoinFriendResponse
{
    public string Message { get; set; } = "";

    public long Instance { get; set; }

    public bool Full { get; set; }

    public long Next { get; set; }
}

/// <summary>Another player in a social list.</summary>
public sealed class SocialPlayer
{
    public string Username { get; set; } = "";

    public string Nickname { get; set; } = "";

    /// <summary>Unix milliseconds: since when (friend, block) or when it was sent (request).</summary>
    public long Time { get; set; }
}

/// <summary>A friend with where they are: "offline", "online" (signed in, not on the island) or "island".</summary>
public sealed class FriendEntry
{
    public string Username { get; set; } = "";

    public string Nickname { get; set; } = "";

    public string Presence { get; set; } = "offline";

    /// <summary>The world instance ("岛屿 N") while on the island, else 0.</summary>
    public long Instance { get; set; }

    public int Unread { get; set; }
}

/// <summary>Unread private messages from one player.</summary>
public sealed class UnreadEntry
{
    public string Username { get; set; } = "";

    public string Nickname { get; set; } = "";

    public int Count { get; set; }
}

/// <summary>Answer of GET /friends: friends on the island first, then online, then offline.</summary>
public sealed class FriendsResponse
{
    public List<FriendEntry> Friends { get; set; } = [];

    public List<SocialPlayer> Requests { get; set; } = [];

    public List<SocialPlayer> Sent { get; set; } = [];

    public List<SocialPlayer> Blocked { get; set; } = [];

    public List<UnreadEntry> Unread { get; set; } = [];

    public int MaxFriends { get; set; }
}

/// <summary>One private message as the conversation lists it.</summary>
public sealed class PrivateMessageEntry
{
    public long Id { get; set; }

    public string From { get; set; } = "";

    public string To { get; set; } = "";

    public string Text { get; set; } = "";

    public long Time { get; set; }
}

public sealed class ConversationResponse
{
    public List<PrivateMessageEntry> Messages { get; set; } = [];
}
