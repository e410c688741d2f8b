namespace Island.Client;

/// <summary>Client of the "/friends" endpoints, with the account service's token, errors and time-outs.</summary>
public sealed class SocialApiClient(ClientNetwork network)
{
    private readonly AuthApiClient api = new(network);

    public Task<ApiResponse<FriendsList>> ListAsync(string token) => api.GetAsync<FriendsList>("/friends", token);

    public Task<ApiResponse<ConversationInfo>> ConversationAsync(string token, string username) =>
        api.GetAsync<ConversationInfo>("/friends/messages?with=" + Uri.EscapeDataString(username), token);

    /// <summary>Sends the next join to the friend's instance (or to <paramref name="instance"/>, offered when it was full).</summary>
    public Task<ApiResponse<JoinFriendInfo>> JoinAsync(string token, string username, long? instance) =>
        api.PostAsync<JoinFriendInfo>("/friends/join", WireJson.Serialize(new JoinRequestBody { username = username, instance = instance }), token);

    /// <summary>Signed in, outside the world: "online" for friends for a few seconds.</summary>
    public Task<ApiResponse<MessageResponse>> HereAsync(string token) => api.PostAsync<MessageResponse>("/friends/here", "{}", token);

    /// <summary>The account behind a player id of the caller's own instance.</summary>
    public Task<ApiResponse<SocialPlayerInfo>> PlayerAsync(string token, int playerId) =>
        api.GetAsync<SocialPlayerInfo>("/friends/player?id=" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture), token);

    /// <summary>"request", "accept", "decline", "remove", "block" or "unblock" about a user name.</summary>
    public Task<ApiResponse<MessageResponse>> ActAsync(string token, string action, string username) =>
        api.PostAsync<MessageResponse>("/friends/" + action, WireJson.Serialize(new SocialRequestBody { username = username }), token);
}
