namespace Island.Client;

/// <summary>A friend as the server lists it; <see cref="presence"/> is "offline", "online" or "island".</summary>
public sealed class FriendInfo
{
    public string username = "";
    public string nickname = "";
    public string presence = "offline";
    public long instance;
    public int unread;
}

/// <summary>A player in the request or block lists.</summary>
public sealed class SocialPlayerInfo
{
    public string username = "";
    public string nickname = "";
    public long time;
}

public sealed class UnreadInfo
{
    public string username = "";
    public string nickname = "";
    public int count;
}

/// <summary>Answer of GET /friends.</summary>
public sealed class FriendsList
{
    public List<FriendInfo> friends = new();
    public List<SocialPlayerInfo> requests = new();
    public List<SocialPlayerInfo> sent = new();
    public List<SocialPlayerInfo> blocked = new();
    public List<UnreadInfo> unread = new();
    public int maxFriends;
}

public sealed class PrivateMessageInfo
{
    public long id;
    public string from = "";
    public string to = "";
    public string text = "";
    public long time;
}

public sealed class ConversationInfo
{
    public List<PrivateMessageInfo> messages = new();
}

internal sealed class SocialRequestBody
{
    public string username = "";
}

internal sealed class JoinRequestBody
{
    public string username = "";
    public long? instance;
}

/// <summary>Answer of POST /friends/join.</summary>
public sealed class JoinFriendInfo
{
    public string message = "";
    public long instance;
    public bool full;
    public long next;
}
