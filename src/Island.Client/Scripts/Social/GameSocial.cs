using Island.Engine;

namespace Island.Client;

/// <summary>
/// The player's friends, requests, blocks and unread private messages, as the server keeps them for the account. It
/// fetches the lists when the world is entered and whenever the chat channel says they changed, and applies the
/// presence changes the channel brings in between. Blocking (屏蔽) is the server's: a blocked player's lines,
/// bubbles, private messages and requests stop there, and this client hides the ones it already holds. Sits beside
/// the <see cref="GameManager"/>; main thread only.
/// </summary>
public sealed class GameSocial : Component
{
    private readonly HashSet<string> blocked = new(StringComparer.OrdinalIgnoreCase);
    private string fetchedFor = string.Empty;
    private GameManager? ownManager;
    private bool fetching;
    private bool fetchAgain;

    /// <summary>The social state of the live game manager, if there is one.</summary>
    public static GameSocial? Current => GameManager.Instance is { } manager && manager.IsAlive() ? manager.GetComponent<GameSocial>() : null;

    /// <summary>The last lists the server gave (null before the first answer).</summary>
    public FriendsList? Lists { get; private set; }

    /// <summary>Grows whenever <see cref="Lists"/>, a presence or <see cref="Status"/> change.</summary>
    public int Version { get; private set; }

    /// <summary>The server's answer to the last action (Chinese), for the panel's status line.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The world instance this player is in ("岛屿 N"), as the chat channel last said; 0 when unknown.</summary>
    public long OwnInstance { get; private set; }

    public int PendingRequests => Lists?.requests.Count ?? 0;

    public int UnreadMessages => Lists?.unread.Sum(u => u.count) ?? 0;

    /// <summary>What the HUD's badge counts: requests waiting and unread private messages.</summary>
    public int Badge => PendingRequests + UnreadMessages;

    public bool IsBlocked(string? username) => !string.IsNullOrEmpty(username) && blocked.Contains(username);

    public bool IsFriend(string? username) => Lists?.friends.Any(f => string.Equals(f.username, username, StringComparison.OrdinalIgnoreCase)) == true;

    public FriendInfo? Friend(string username) => Lists?.friends.FirstOrDefault(f => string.Equals(f.username, username, StringComparison.OrdinalIgnoreCase));

    private static string Token => GameManager.Instance?.AccessToken ?? string.Empty;

    /// <summary>Fetches the lists again (a fetch under way is followed by one more).</summary>
    public async Task RefreshAsync()
    {
        if (fetching)
        {
            fetchAgain = true;
            return;
        }
        fetching = true;
        try
        {
            do
            {
                fetchAgain = false;
                var token = Token;
                if (token.Length == 0)
                    return;
                var answer = await new SocialApiClient(ClientNetwork.Current).ListAsync(token);
                if (!this.IsAlive())
                    return;
                if (answer is { Success: true, Value: { } lists })
                    Apply(lists);
                else if (answer.StatusCode != 404)
                    Log.Warning("好友列表获取失败: " + answer.Error, this);
            }
            while (fetchAgain);
        }
        finally
        {
            fetching = false;
        }
    }

    public Task<bool> RequestAsync(string username) => ActAsync("request", username);

    public Task<bool> AcceptAsync(string username) => ActAsync("accept", username);

    public Task<bool> DeclineAsync(string username) => ActAsync("decline", username);

    public Task<bool> RemoveAsync(string username) => ActAsync("remove", username);

    /// <summary>Blocks the player for the account; this client hides the player's lines at once.</summary>
    public Task<bool> BlockAsync(string username)
    {
        if (!string.IsNullOrEmpty(username))
        {
            blocked.Add(username);
            Version++;
        }
        return ActAsync("block", username);
    }

    public Task<bool> UnblockAsync(string username) => ActAsync("unblock", username);

    /// <summary>The instance offered when a friend's was full: (friend, instance).</summary>
    public (string Username, long Instance)? FullOffer { get; private set; }

    /// <summary>去找TA: into the friend's instance beside them when it has room; a full one is told and the next
    /// free instance offered (<see cref="FullOffer"/>, taken by passing it as <paramref name="instance"/>).</summary>
    public async Task<bool> JoinAsync(string username, long? instance = null)
    {
        var answer = await new SocialApiClient(ClientNetwork.Current).JoinAsync(Token, username, instance);
        if (!this.IsAlive())
            return false;
        FullOffer = null;
        if (!answer.Success || answer.Value is not { } joined)
        {
            SetStatus(answer.Error ?? string.Empty);
            return false;
        }
        SetStatus(joined.message);
        if (joined.full)
        {
            FullOffer = (username, joined.next);
            return false;
        }
        if (GameManager.Instance is { } manager)
            await manager.RejoinAsync();
        return true;
    }

    /// <summary>The last private messages with a player, oldest first; reading them marks them read.</summary>
    public async Task<List<PrivateMessageInfo>> ConversationAsync(string username)
    {
        var answer = await new SocialApiClient(ClientNetwork.Current).ConversationAsync(Token, username);
        if (!answer.Success)
        {
            SetStatus(answer.Error ?? string.Empty);
            return new List<PrivateMessageInfo>();
        }
        return answer.Value?.messages ?? new List<PrivateMessageInfo>();
    }

    /// <summary>The own instance from the chat channel.</summary>
    internal void ApplyOwnInstance(long instance)
    {
        if (OwnInstance == instance)
            return;
        OwnInstance = instance;
        Version++;
    }

    /// <summary>A friend's presence from the chat channel.</summary>
    internal void ApplyPresence(string username, string presence, long instance)
    {
        if (Friend(username) is not { } friend)
            return;
        friend.presence = presence;
        friend.instance = instance;
        Sort(Lists!);
        Version++;
    }

    /// <summary>A private message to this player arrived: counted unread until the conversation is read.</summary>
    internal void CountUnread(string from, string fromName)
    {
        if (Lists is null)
            return;
        var entry = Lists.unread.FirstOrDefault(u => string.Equals(u.username, from, StringComparison.OrdinalIgnoreCase));
        if (entry is null)
            Lists.unread.Add(entry = new UnreadInfo { username = from, nickname = fromName });
        entry.count++;
        if (Friend(from) is { } friend)
            friend.unread++;
        Version++;
    }

    /// <summary>Forgets the unread count of a conversation the player opened (the server marks it read).</summary>
    internal void MarkRead(string username)
    {
        if (Lists is null)
            return;
        Lists.unread.RemoveAll(u => string.Equals(u.username, username, StringComparison.OrdinalIgnoreCase));
        if (Friend(username) is { } friend)
            friend.unread = 0;
        Version++;
    }

    // It sits on the game manager's object; looked up once, not every frame.
    protected override void Awake() => ownManager = GetComponent<GameManager>();

    protected override void Update()
    {
        var manager = ownManager ?? GameManager.Instance;
        var token = manager is not null && manager.IsConnected ? manager.AccessToken : string.Empty;
        // Once per sign-in: the unread counts and requests that waited show on entering the world.
        if (token.Length > 0 && token != fetchedFor)
        {
            fetchedFor = token;
            _ = RefreshAsync();
        }
    }

    private async Task<bool> ActAsync(string action, string username)
    {
        if (string.IsNullOrWhiteSpace(username))
            return false;
        var answer = await new SocialApiClient(ClientNetwork.Current).ActAsync(Token, action, username.Trim());
        if (!this.IsAlive())
            return answer.Success;
        SetStatus(answer.Success ? answer.Value?.message ?? string.Empty : answer.Error ?? string.Empty);
        await RefreshAsync();
        return answer.Success;
    }

    private void SetStatus(string text)
    {
        Status = text;
        Version++;
    }

    private void Apply(FriendsList lists)
    {
        Sort(lists);
        Lists = lists;
        blocked.Clear();
        foreach (var player in lists.blocked)
            blocked.Add(player.username);
        Version++;
    }

    // On the island first, then online, then offline; by name within each.
    private static void Sort(FriendsList lists) =>
        lists.friends.Sort((a, b) =>
        {
            var byPresence = Rank(b.presence).CompareTo(Rank(a.presence));
            return byPresence != 0 ? byPresence : string.Compare(a.nickname, b.nickname, StringComparison.Ordinal);
        });

    private static int Rank(string presence) => presence switch { "island" => 2, "online" => 1, _ => 0 };
}
