using Island.Server.Accounts;
using Island.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>"/chat": the chat WebSocket of the world; the bearer token is checked before the upgrade, as for "/game".</summary>
internal static class ChatApi
{
    public static IEndpointRouteBuilder MapChatApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/chat", async (HttpContext context, AccountService accountService, ChatHub hub, SessionRegistry sessions,
            ServerSettings settings, ILogger<ChatSession> logger) =>
        {
            var signedIn = accountService.FindTokenSession(context.Request);
            if (signedIn is null)
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
            if (!context.WebSockets.IsWebSocketRequest)
                return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.BadRequest);
            if (hub.IsStopping)
                return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.ServerError);

            // Registered like a game socket, so sign-out, reset and expiry end the chat too.
            var (session, tokenHash) = signedIn.Value;
            ChatSession? chat = null;
            using var channel = sessions.TryOpen(session.Account.Id, tokenHash, session.ExpiresAt, context.Connection.RemoteIpAddress,
                end => chat?.RequestClose(GameCloseStatus.SessionEnded, GameCloseStatus.SessionEndReason(end)));
            if (channel is null)
                return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.TooManyConnections);
            if (!accountService.IsLive(tokenHash))
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            chat = new ChatSession(socket, session.Account.Id, hub, logger, settings.ShutdownDrainTimeout);
            if (channel.EndReason is { } ended)
                chat.RequestClose(GameCloseStatus.SessionEnded, GameCloseStatus.SessionEndReason(ended));
            // A chat socket is in use from its first byte; the hub keeps one per account (a newer one replaces it).
            channel.MarkEstablished();
            await chat.RunAsync();
            return Results.Empty;
        });
        return app;
    }
}
