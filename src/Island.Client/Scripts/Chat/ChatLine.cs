namespace Island.Client;

/// <summary>What a chat line is: a player's words, a notice for this player only, the note that a player is blocked,
/// or a private message (to or from this player).</summary>
public enum ChatLineKind
{
    Say,
    Notice,
    Muted,
    Whisper,
}

/// <summary>One line of the chat box. <see cref="ShownAt"/> is the real time the line arrived (history lines count
/// as already faded); <see cref="SentAt"/> is the server's time of a player's line (Unix milliseconds, 0 for notices).
/// <see cref="Username"/> is the speaker's account (a whisper's sender; a block note's player); a whisper also names
/// its receiver (<see cref="To"/>, <see cref="ToName"/>).</summary>
public sealed record ChatLine(ChatLineKind Kind, int PlayerId, string Name, string Text, double ShownAt, long SentAt = 0, string Username = "",
    string To = "", string ToName = "");
