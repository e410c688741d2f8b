namespace Island.Server.Chat;

/// <summary>A message from a chat client: "say" with <see cref="Text"/> or "emote" with <see cref="Animation"/>.</summary>
internal sealed class ChatMessage
{
    public string? Type { get; set; }
    public string? Text { get; set; }
    public string? Animation { get; set; }
}
