/*
 * Turns a signed-in HTTP request into a running game connection. Refusals come before the upgrade,
 * while the request can still be answered with an error status. After that the account's session
 * channel is opened, the socket accepted and a GameSession run over both, with the channel's
 * callback closing the game when the sign-in ends.
 */
using Island.Server.Accounts;
using Island.Server.Hosting;
using Island.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>"/game": the WebSocket of the game server; the bearer token is checked before the upgrade.</summary>
internal static class GameApi
{
    public static IEndpointRouteBuilder MapGameApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/game", async (HttpContext context, AccountService accountService, AccountStore accounts,
            GameWorld world, SessionRegistry sessions, ServerSettings settings, ILogger<GameSession> logger) =>
        {
            var signedIn = accountService.FindTokenSession(context.Request);
            if (signedIn is null)
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
            if (!context.WebSockets.IsWebSocketRequest)
                return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.BadRequest);
            if (world.IsStopping)
                return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.ServerError);

            var (session, tokenHash) = signedIn.Value;
            // Declared ahead of the channel because its callback captures this variable; while it
            // is null, an end reported there closes nothing.
            GameSession? game = null;
            using var channel = sessions.TryOpen(session.Account.Id, tokenHash, session.ExpiresAt, context.Connection.RemoteIpAddress,
                end => game?.RequestClose(GameCloseStatus.SessionEnded, GameCloseStatus.SessionEndReason(end)));
            if (channel is null)
                return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.TooManyConnections);
            // A sign-out between the first check and the registration would otherwise miss this channel.
            if (!accountService.IsLive(tokenHash))
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);

            var (accepted, frames) = await GameSocketCompression.AcceptAsync(context, settings.CompressGameSocket);
            using var socket = accepted;
            game = new GameSession(socket, frames, session.Account, world, accounts, settings, channel, logger);
            // Must follow the assignment of game: an end during the handshake is picked up here, a
            // later one reaches the callback.
            if (channel.EndReason is { } ended)
                game.RequestClose(GameCloseStatus.SessionEnded, GameCloseStatus.SessionEndReason(ended));
            // Awaited to the end, since returning disposes the socket and then the channel.
            await game.RunAsync();
            // The upgrade has already answered the request, so this result writes nothing.
            return Results.Empty;
        });
        return app;
    }
}
