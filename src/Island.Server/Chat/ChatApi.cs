using Island.Server.Accounts;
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
        app.MapGet("/chat", async (HttpContext context, AccountService accountService, ChatHub hub, ILogger<ChatSession> logger) =>
        {
            var account = accountService.FindAccount(context.Request);
            if (account is null)
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
            if (!context.WebSockets.IsWebSocketRequest)
                return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.BadRequest);
            if (hub.IsStopping)
                return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.ServerError);

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await new ChatSession(socket, account.Id, hub, logger).RunAsync();
            return Results.Empty;
        });
        return app;
    }
}
