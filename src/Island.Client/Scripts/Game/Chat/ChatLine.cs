namespace Island.Client;

/// <summary>What a chat line is: a player's words, a notice for this player only, or the note that a player is muted.</summary>
public enum ChatLineKind
{
    Say,
    Notice,
    Muted,
}

/// <summary>One line of the chat box. <see cref="ShownAt"/> is the real time the line arrived (history lines count
/// as already faded); <see cref="SentAt"/> is the server's time of a player's line (Unix milliseconds, 0 for notices).</summary>
public sealed record ChatLine(ChatLineKind Kind, int PlayerId, string Name, string Text, double ShownAt, long SentAt = 0);
