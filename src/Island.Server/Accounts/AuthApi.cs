using Island.Server.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Island.Server.Accounts;

/// <summary>The "/auth" endpoints of the account service.</summary>
internal static class AuthApi
{
    public const string LoginLimit = "login";
    public const string RegisterLimit = "register";
    public const string CodeLimit = "code";

    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/auth");

        auth.MapPost("/register/code", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<EmailRequest>(request);
            return failure ?? await accounts.SendRegisterCodeAsync(body!, request.HttpContext.Connection.RemoteIpAddress, request.HttpContext.RequestAborted);
        }).RequireRateLimiting(CodeLimit);

        auth.MapGet("/username-availability", (string? username, AccountService accounts) => accounts.CheckUsername(username));

        auth.MapPost("/register", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<RegisterRequest>(request);
            return failure ?? accounts.Register(body!, request.HttpContext.Connection.RemoteIpAddress);
        }).RequireRateLimiting(RegisterLimit);

        auth.MapPost("/login", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<LoginRequest>(request);
            return failure ?? accounts.Login(body!, request.HttpContext.Connection.RemoteIpAddress);
        }).RequireRateLimiting(LoginLimit);

        auth.MapGet("/me", (HttpRequest request, AccountService accounts) => accounts.Me(request));

        auth.MapPost("/logout", (HttpRequest request, AccountService accounts) => accounts.Logout(request));

        auth.MapPost("/password-reset/code", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<EmailRequest>(request);
            return failure ?? await accounts.SendResetCodeAsync(body!, request.HttpContext.Connection.RemoteIpAddress, request.HttpContext.RequestAborted);
        }).RequireRateLimiting(CodeLimit);

        auth.MapPost("/password-reset", async (HttpRequest request, AccountService accounts) =>
        {
            var (body, failure) = await ApiResults.ReadBodyAsync<ResetPasswordRequest>(request);
            return failure ?? accounts.ResetPassword(body!);
        }).RequireRateLimiting(LoginLimit);

        return app;
    }
}
