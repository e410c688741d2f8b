/*
 * Pairs the close codes of game connections with their reason texts, which GameWorld passes
 * together to RequestClose.
 */
using System.Net.WebSockets;

namespace Island.Server.Game;

/// <summary>Close statuses the game server sends, each with the reason text that goes with it.</summary>
internal static class GameCloseStatus
{
    /// <summary>
    /// Not only for shutdown: GameWorld.JoinAsync also closes with it when the presence claim fails
    /// or no instance takes the player.
    /// </summary>
    public const WebSocketCloseStatus ShuttingDown = WebSocketCloseStatus.EndpointUnavailable;
    /// <summary>
    /// WebSocket leaves 4000 to 4999 for private use; the enum names none of them, hence the casts.
    /// </summary>
    public const WebSocketCloseStatus Replaced = (WebSocketCloseStatus)4000;
    public const WebSocketCloseStatus IdleTimeout = (WebSocketCloseStatus)4001;
    public const WebSocketCloseStatus SessionEnded = (WebSocketCloseStatus)4002;
    public const WebSocketCloseStatus TooManyInvalidMessages = WebSocketCloseStatus.PolicyViolation;
    public const WebSocketCloseStatus TooBig = WebSocketCloseStatus.MessageTooBig;

    /// <summary>
    /// A close frame holds at most 123 UTF-8 bytes of reason, so these texts must stay short.
    /// </summary>
    public const string ShuttingDownReason = "Server shutting down";
    public const string ReplacedReason = "Replaced by a newer connection of this account";
    public const string IdleTimeoutReason = "No message within the idle time-out";
    public const string SignedOutReason = "Signed out";
    public const string PasswordResetReason = "Password reset; sign in again";
    public const string SessionExpiredReason = "Session expired; sign in again";
    public const string TooManyInvalidMessagesReason = "Too many invalid messages";
    public const string TooBigReason = "Message too big";

    /// <summary>
    /// Unlisted values get the expired text instead of throwing; GameWorld casts a plain int to
    /// SessionEnd, so one could occur.
    /// </summary>
    public static string SessionEndReason(Accounts.SessionEnd end) => end switch
    {
        Accounts.SessionEnd.SignedOut => SignedOutReason,
        Accounts.SessionEnd.PasswordReset => PasswordResetReason,
        _ => SessionExpiredReason,
    };
}
