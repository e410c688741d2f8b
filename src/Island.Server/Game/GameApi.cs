using Island.Server.Accounts;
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
        app.MapGet("/game", async (HttpContext context, AccountService accountService, AccountStore accounts, WorldStore worldStore,
            GameWorld world, ServerSettings settings, ILogger<GameSession> logger) =>
        {
            var account = accountService.FindAccount(context.Request);
            if (account is null)
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
            if (!context.WebSockets.IsWebSocketRequest)
                return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.BadRequest);
            if (world.IsStopping)
                return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.ServerError);

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var session = new GameSession(socket, account, world, accounts, worldStore, settings, logger);
            await session.RunAsync();
            return Results.Empty;
        });
        return app;
    }
}
