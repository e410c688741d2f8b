/*
 * Maps the account routes under "/auth" onto AccountService. Handlers that take a JSON body read
 * it through ApiResults, answer at once if that fails, and otherwise pass the body on, some with
 * the caller's address and abort token. The device token can arrive in a header, and on register
 * and login it is copied from a successful answer into the response header.
 */
using Island.Server.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Island.Server.Accounts;

/// <summary>The "/auth" endpoints of the account service.</summary>
internal static class AuthApi
{
    /// <summary>
    /// These names select rate-limiting policies, which must be registered under the same strings,
    /// or requests to the limited routes fail.
    /// </summary>
    public const string LoginLimit = "login";
    public const string RegisterLimit = "register";
    public const string CodeLimit = "code";

    /// <summary>
    /// The device token also travels as this header, both ways: the game client's records stay as they are
    /// and the client keeps the token it is given here (a body member, where a client sends one, wins).
    /// </summary>
    public const string DeviceHeader = "X-Island-Device";

    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/auth");

        auth.MapPost("/register/code", async (HttpRequest request, AccountService accounts) =>
        {
            // Read by hand rather than bound as a parameter, so a malformed or oversized body gets
            // this service's own texts. Just one of the pair is non-null, which is why body! holds
            // once failure is null.
            var (body, failure) = await ApiResults.ReadBodyAsync<EmailRequest>(request);
            return failure ?? await accounts.SendRegisterCodeAsync(body!, request.HttpContext.Connection.RemoteIpAddress, request.HttpContext.RequestAborted);
        }).RequireRateLimiting(CodeLimit);

        // The nullable parameter lets a request without the query value reach CheckUsername as
        // null instead of being rejected by the framework.
        auth.MapGet("/username-availability", (string? username, AccountService accounts) => accounts.CheckUsername(username));

        auth.MapPost("/register", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<RegisterRequest>(request);
            return failure ?? WithDeviceHeader(request, accounts.Register(body!, request.HttpContext.Connection.RemoteIpAddress));
        }).RequireRateLimiting(RegisterLimit);

        auth.MapPost("/login", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<LoginRequest>(request);
            // The header only fills a missing or empty member, and must do so before Login reads
            // the body; a failed read leaves body null and skips this.
            if (body is not null && string.IsNullOrEmpty(body.DeviceToken))
                body.DeviceToken = DeviceFromHeader(request);
            return failure ?? WithDeviceHeader(request, accounts.Login(body!, request.HttpContext.Connection.RemoteIpAddress));
        }).RequireRateLimiting(LoginLimit);

        auth.MapGet("/me", (HttpRequest request, AccountService accounts) => accounts.Me(request));

        auth.MapPost("/logout", (HttpRequest request, AccountService accounts) => accounts.Logout(request));

        auth.MapPost("/password-reset/code", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<EmailRequest>(request);
            // Same fallback as in login, so a client that only keeps the header is recognised here
            // too.
            if (body is not null && string.IsNullOrEmpty(body.DeviceToken))
                body.DeviceToken = DeviceFromHeader(request);
            return failure ?? await accounts.SendResetCodeAsync(body!, request.HttpContext.Connection.RemoteIpAddress, request.HttpContext.RequestAborted);
        }).RequireRateLimiting(CodeLimit);

        // Shares the login policy rather than the code policy, since this step submits a code
        // instead of sending one.
        auth.MapPost("/password-reset", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<ResetPasswordRequest>(request);
            return failure ?? accounts.ResetPassword(body!);
        }).RequireRateLimiting(LoginLimit);

        return app;
    }

    /// <summary>
    /// Null unless the header occurs exactly once: absent gives a count of 0, sent twice gives 2,
    /// and neither yields a token.
    /// </summary>
    private static string? DeviceFromHeader(HttpRequest request) =>
        request.Headers[DeviceHeader] is { Count: 1 } values ? values[0] : null;

    /// <summary>A sign-in's answer with its device token in the header as well.</summary>
    private static IResult WithDeviceHeader(HttpRequest request, IResult result)
    {
        // Matches only a result whose value is a LoginResponse with a non-empty token, so error
        // answers pass through untouched. The header is set before the result is executed, because
        // headers cannot change once the body starts.
        if (result is IValueHttpResult { Value: LoginResponse { DeviceToken.Length: > 0 } answer })
            request.HttpContext.Response.Headers[DeviceHeader] = answer.DeviceToken;
        return result;
    }
}
