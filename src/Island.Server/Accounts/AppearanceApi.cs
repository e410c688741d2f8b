/*
 * Maps one endpoint that finds the caller's account, reads and validates the body, then stores the
 * look and applies it to the game world. A failed check answers at once, so nothing is stored
 * unless they all pass.
 */
using Island.Server.Contracts;
using Island.Server.Game;
using Island.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Island.Server.Accounts;

/// <summary>POST "/appearance": stores the look of the bearer token's account.</summary>
internal static class AppearanceApi
{
    public static IEndpointRouteBuilder MapAppearanceApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/appearance", async (HttpRequest request, AccountService accounts, AccountStore store, GameWorld world) =>
        {
            // Runs before the body is read, so a request without an account gets 401 whatever it
            // contains.
            var account = accounts.FindAccount(request);
            if (account is null)
                return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
            var (body, failure) = await ApiResults.ReadBodyAsync<AppearanceRequest>(request);
            if (failure is not null)
                return failure;
            // The body is non-null here because ReadBodyAsync returns either a body or a failure.
            if (!AccountRules.IsValidAppearance(body!.Appearance))
                return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidAppearance);
            // Stored before the world is told: if storing throws, the world is not changed.
            store.SetAppearance(account.Id, body.Appearance!);
            await world.ApplyAppearanceAsync(account.Id, body.Appearance!);
            return ApiResults.Message(AccountTexts.AppearanceSaved);
        });
        return app;
    }
}
