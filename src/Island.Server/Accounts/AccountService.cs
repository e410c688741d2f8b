using System.Security.Cryptography;
using Island.Server.Contracts;
using Island.Server.Mail;
using Island.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Island.Server.Accounts;

/// <summary>The account rules: registration with an e-mail code, sign-in, tokens, password reset, appearance.</summary>
internal sealed class AccountService(
    AccountStore store,
    PasswordHasher hasher,
    ICodeMailer mailer,
    ServerSettings settings,
    ILogger<AccountService> logger)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan CodeRequestInterval = TimeSpan.FromSeconds(60);
    public const int MaxCodeAttempts = 5;

    private long Now => settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<IResult> SendRegisterCodeAsync(EmailRequest request, CancellationToken cancellationToken)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return Task.FromResult(ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail));
        if (store.EmailExists(email))
            return Task.FromResult(ApiResults.Error(StatusCodes.Status409Conflict, AccountTexts.EmailTaken));
        return SendCodeAsync(email, CodePurpose.Register, deliver: true, AccountTexts.RegisterCodeSent, cancellationToken);
    }

    public Task<IResult> SendResetCodeAsync(EmailRequest request, CancellationToken cancellationToken)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return Task.FromResult(ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail));
        // The same answer for unknown addresses, so the request does not tell who has an account.
        return SendCodeAsync(email, CodePurpose.PasswordReset, deliver: store.EmailExists(email), AccountTexts.ResetCodeSent, cancellationToken);
    }

    public IResult CheckUsername(string? username)
    {
        var name = username?.Trim();
        if (!AccountRules.IsValidUsername(name))
            return ApiResults.Ok(new UsernameAvailabilityResponse { Available = false, Message = AccountTexts.InvalidUsername });
        return store.UsernameExists(name!)
            ? ApiResults.Ok(new UsernameAvailabilityResponse { Available = false, Message = AccountTexts.UsernameTaken })
            : ApiResults.Ok(new UsernameAvailabilityResponse { Available = true, Message = AccountTexts.UsernameAvailable });
    }

    public IResult Register(RegisterRequest request)
    {
        var username = request.Username?.Trim();
        if (!AccountRules.IsValidUsername(username))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidUsername);
        if (!AccountRules.IsValidPassword(request.Password))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.PasswordRequirements);
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail);
        var nickname = AccountRules.NormalizeNickname(request.Nickname);
        if (nickname is null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidNickname);
        var code = request.Code?.Trim();
        if (!AccountRules.IsWellFormedCode(code))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeRequired);
        if (store.UsernameExists(username!))
            return ApiResults.Error(StatusCodes.Status409Conflict, AccountTexts.UsernameTaken);
        if (store.EmailExists(email))
            return ApiResults.Error(StatusCodes.Status409Conflict, AccountTexts.EmailTaken);
        if (!TryUseCode(email, CodePurpose.Register, code!))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeInvalid);

        var (hash, salt) = hasher.Hash(request.Password!);
        var id = store.TryCreate(new NewAccount(username!, email, nickname, hash, salt, hasher.Iterations), Now);
        if (id is null)
        {
            var text = store.UsernameExists(username!) ? AccountTexts.UsernameTaken : AccountTexts.EmailTaken;
            return ApiResults.Error(StatusCodes.Status409Conflict, text);
        }

        logger.LogInformation("Account {AccountId} registered", id);
        return ApiResults.Ok(IssueToken(store.FindById(id.Value)!));
    }

    public IResult Login(LoginRequest request)
    {
        var login = request.Login?.Trim();
        var password = request.Password;
        if (string.IsNullOrEmpty(login) || login.Length > 254 || string.IsNullOrEmpty(password) || password.Length > 128)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.LoginFailed);

        var account = login.Contains('@', StringComparison.Ordinal)
            ? store.FindByEmail(login.ToLowerInvariant())
            : store.FindByUsername(login);
        if (account is null)
        {
            hasher.SpendVerificationTime(password);
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginFailed);
        }

        if (!PasswordHasher.Verify(password, account.PasswordSalt, account.PasswordIterations, account.PasswordHash))
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginFailed);

        if (account.PasswordIterations < hasher.Iterations)
        {
            var (hash, salt) = hasher.Hash(password);
            store.ChangePassword(account.Id, hash, salt, hasher.Iterations, revokeTokens: false);
        }

        return ApiResults.Ok(IssueToken(account));
    }

    public Account? FindAccount(HttpRequest request)
    {
        var token = TokenCodec.ReadBearer(request);
        return token is null ? null : store.FindByToken(TokenCodec.HashToken(token), Now);
    }

    public IResult Me(HttpRequest request)
    {
        var account = FindAccount(request);
        if (account is null)
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
        return ApiResults.Ok(new UserProfileResponse
        {
            UserId = account.Id,
            Username = account.Username,
            Email = account.Email,
            Nickname = account.Nickname,
            Appearance = account.Appearance,
        });
    }

    public IResult Logout(HttpRequest request)
    {
        var token = TokenCodec.ReadBearer(request);
        if (token is null || store.FindByToken(TokenCodec.HashToken(token), Now) is null)
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
        store.RevokeToken(TokenCodec.HashToken(token));
        return ApiResults.Message(AccountTexts.LoggedOut);
    }

    public IResult ResetPassword(ResetPasswordRequest request)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail);
        var code = request.Code?.Trim();
        if (!AccountRules.IsWellFormedCode(code))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeRequired);
        if (!AccountRules.IsValidPassword(request.NewPassword))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.PasswordRequirements);
        var account = store.FindByEmail(email);
        if (account is null || !TryUseCode(email, CodePurpose.PasswordReset, code!))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeInvalid);

        var (hash, salt) = hasher.Hash(request.NewPassword!);
        store.ChangePassword(account.Id, hash, salt, hasher.Iterations, revokeTokens: true);
        logger.LogInformation("Password of account {AccountId} reset; its tokens are revoked", account.Id);
        return ApiResults.Message(AccountTexts.PasswordChanged);
    }

    private async Task<IResult> SendCodeAsync(string email, CodePurpose purpose, bool deliver, string answer, CancellationToken cancellationToken)
    {
        var now = Now;
        if (!store.TryRecordCodeRequest(email, now, now - (long)CodeRequestInterval.TotalMilliseconds))
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.CodeTooFrequent);
        if (!deliver)
            return ApiResults.Message(answer);

        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        store.AddCode(email, PurposeKey(purpose), TokenCodec.HashCode(email, PurposeKey(purpose), code), now, now + (long)CodeLifetime.TotalMilliseconds);
        try
        {
            await mailer.SendCodeAsync(email, code, purpose, cancellationToken);
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            logger.LogError("Sending a {Purpose} code failed: {Error}", purpose, exception.Message);
            return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.MailFailed);
        }

        return ApiResults.Message(answer);
    }

    private bool TryUseCode(string email, CodePurpose purpose, string code)
    {
        var key = PurposeKey(purpose);
        var stored = store.FindLiveCode(email, key, Now, MaxCodeAttempts);
        if (stored is null)
            return false;
        if (!CryptographicOperations.FixedTimeEquals(stored.CodeHash, TokenCodec.HashCode(email, key, code)))
        {
            store.RecordFailedAttempt(stored.Id);
            return false;
        }

        return store.TryConsumeCode(stored.Id);
    }

    private LoginResponse IssueToken(Account account)
    {
        var token = TokenCodec.NewToken();
        var now = Now;
        store.AddToken(TokenCodec.HashToken(token), account.Id, now, now + (long)settings.TokenLifetime.TotalMilliseconds);
        return new LoginResponse
        {
            Token = token,
            UserId = account.Id,
            Username = account.Username,
            Email = account.Email,
            Nickname = account.Nickname,
            Appearance = account.Appearance,
        };
    }

    private static string PurposeKey(CodePurpose purpose) => purpose == CodePurpose.Register ? "register" : "reset";
}
