/*
 * Turns HTTP calls under one route group into calls on SocialService, which produces the result
 * once the caller's account is known. Each handler first resolves the account from the request
 * through AccountService and answers 401 if there is none. The reads and "/here" are mapped
 * directly because they take no JSON body, while the remaining POST routes share the Map helper,
 * which also reads a SocialRequest.
 */
using Island.Server.Accounts;
using Island.Server.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Island.Server.Social;

/// <summary>The "/friends" endpoints: lists, requests and their answers, removal, blocks and the private message
/// history. The bearer token and error shapes of the account API.</summary>
internal static class SocialApi
{
    public static IEndpointRouteBuilder MapSocialApi(this IEndpointRouteBuilder app)
    {
        var friends = app.MapGroup("/friends");

        friends.MapGet("", (HttpRequest request, AccountService accounts, SocialService social) =>
            accounts.FindAccount(request) is { } me ? social.ListAsync(me) : Task.FromResult(Unauthorized()));

        friends.MapPost("/here", (HttpRequest request, AccountService accounts, SocialService social) =>
            accounts.FindAccount(request) is { } me ? social.HereAsync(me) : Task.FromResult(Unauthorized()));

        // A missing id is passed on as 0, so PlayerAsync has to cope with an id the caller never
        // gave.
        friends.MapGet("/player", (int? id, HttpRequest request, AccountService accounts, SocialService social) =>
            accounts.FindAccount(request) is { } me ? social.PlayerAsync(me, id ?? 0) : Task.FromResult(Unauthorized()));

        // The query value may be absent, in which case ConversationAsync receives null.
        friends.MapGet("/messages", (string? with, HttpRequest request, AccountService accounts, SocialService social) =>
            accounts.FindAccount(request) is { } me ? social.ConversationAsync(me, with) : Task.FromResult(Unauthorized()));

        Map(friends, "/request", (s, me, body) => s.RequestAsync(me, body));
        Map(friends, "/accept", (s, me, body) => s.AcceptAsync(me, body));
        Map(friends, "/decline", (s, me, body) => s.DeclineAsync(me, body));
        Map(friends, "/remove", (s, me, body) => s.RemoveAsync(me, body));
        Map(friends, "/block", (s, me, body) => s.BlockAsync(me, body));
        Map(friends, "/unblock", (s, me, body) => s.UnblockAsync(me, body));
        Map(friends, "/join", (s, me, body) => s.JoinAsync(me, body));
        return app;
    }

    /// <summary>
    /// The account is looked up before the body is read, so a caller without a valid login gets 401
    /// even when its JSON is malformed.
    /// </summary>
    private static void Map(RouteGroupBuilder group, string path, Func<SocialService, Storage.Account, SocialRequest, Task<IResult>> act) =>
        group.MapPost(path, async (HttpRequest request, AccountService accounts, SocialService social) =>
        {
            var me = accounts.FindAccount(request);
            if (me is null)
                return Unauthorized();
            var (body, failure) = await ApiResults.ReadBodyAsync<SocialRequest>(request);
            // A non-null failure is the finished error response and act is skipped; the body is
            // relied on to be non-null only when failure is null.
            return failure ?? await act(social, me, body!);
        });

    private static IResult Unauthorized() => ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
}
