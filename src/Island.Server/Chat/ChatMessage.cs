namespace Island.Server.Chat;

/// <summary>A message from a chat client: "say" with <see cref="Text"/>, "emote" with <see cref="Animation"/> or "whisper" with <see cref="To"/> and <see cref="Text"/>.</summary>
internal sealed class ChatMessage
{
    public string? Type { get; set; }
    public string? Text { get; set; }
    public string? Animation { get; set; }
    /// <summary>The user name a "whisper" goes to.</summary>
    public string? To { get; set; }
}
