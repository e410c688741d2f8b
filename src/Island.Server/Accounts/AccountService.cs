/*
 * Turns account requests into HTTP results: input is checked first, then the store is asked, and
 * refusals come back as status codes with a text. Registration and password reset each take two
 * calls: SendCodeAsync records a hashed six-digit code and mails it, and a later Register or
 * ResetPassword spends that code through TryUseCode. Register and Login both end in IssueToken,
 * whose bearer token FindTokenSession later resolves by hash. Login attempts run through the
 * throttle under a key chosen per account, device or entered login. Logout and ResetPassword
 * revoke tokens in the store and then end the running sessions in the registry.
 */
using System.Globalization;
using System.Net;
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
    CodeHasher codeHasher,
    CodeMailQueue mail,
    LoginThrottle throttle,
    SessionRegistry sessions,
    ServerSettings settings,
    ILogger<AccountService> logger)
{
    /// <summary>
    /// Added to the sending time to give a code's expiry.
    /// </summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Counted per address and purpose: a registration code and a reset code are asked for under
    /// different keys.
    /// </summary>
    public static readonly TimeSpan CodeRequestInterval = TimeSpan.FromSeconds(60);
    public const int MaxCodeAttempts = 5;
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>How long a client address or device that signed in to an account stays known to it.</summary>
    public static readonly TimeSpan KnownClientLifetime = TimeSpan.FromDays(90);
    public const int MaxDevicesPerAccount = 20;

    /// <summary>
    /// UTC Unix milliseconds from the configured clock. Times and cutoffs handed to the store use
    /// this unit, which is why the time spans are cast to whole milliseconds. Methods that derive
    /// several bounds read it once, so the bounds agree with each other.
    /// </summary>
    private long Now => settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Refusals are already known when the method returns, so they come as completed tasks; only
    /// the sending itself is awaited. No account exists for the address at this point, hence
    /// byOwner is false.
    /// </summary>
    public Task<IResult> SendRegisterCodeAsync(EmailRequest request, IPAddress? client, CancellationToken cancellationToken)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return Task.FromResult(ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail));
        if (store.EmailExists(email))
            return Task.FromResult(ApiResults.Error(StatusCodes.Status409Conflict, AccountTexts.EmailTaken));
        return SendCodeAsync(email, CodePurpose.Register, deliver: true, byOwner: false, client, AccountTexts.RegisterCodeSent, cancellationToken);
    }

    public Task<IResult> SendResetCodeAsync(EmailRequest request, IPAddress? client, CancellationToken cancellationToken)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return Task.FromResult(ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail));
        // The same answer for unknown addresses, so the request does not tell who has an account.
        var account = store.FindByEmail(email);
        // The owner asks from a client that signed in to the account before; others' requests do not use its share.
        var byOwner = account is not null && store.IsKnownClient(account.Id, AddressKey(client), DeviceHash(request.DeviceToken),
            Now - (long)KnownClientLifetime.TotalMilliseconds);
        // For an address without an account, deliver is false: the request is still recorded and
        // limited like any other, but no code hash is stored and no mail goes out.
        return SendCodeAsync(email, CodePurpose.PasswordReset, deliver: account is not null, byOwner, client, AccountTexts.ResetCodeSent, cancellationToken);
    }

    /// <summary>
    /// A refused name is still a successful answer here, with Available false and the reason as its
    /// text. The refusal's own status code is used by Register alone.
    /// </summary>
    public IResult CheckUsername(string? username)
    {
        var (name, refusal) = CheckNewUsername(username);
        return refusal is null
            ? ApiResults.Ok(new UsernameAvailabilityResponse { Available = true, Message = AccountTexts.UsernameAvailable })
            : ApiResults.Ok(new UsernameAvailabilityResponse { Available = false, Message = refusal.Value.Text });
    }

    /// <summary>
    /// Creates the account and signs it in. The checks run from pure input rules to store lookups
    /// to the code, so a typing mistake or a taken name is reported while the mailed code can still
    /// be used for another try.
    /// </summary>
    public IResult Register(RegisterRequest request, IPAddress? client)
    {
        var username = UserNames.Normalize(request.Username);
        if (username is null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidUsername);
        if (!AccountRules.IsValidPassword(request.Password))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.PasswordRequirements);
        var email = AccountRules.NormalizeEmail(request.Email);
        if (email is null)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.InvalidEmail);
        // Null covers an empty, overlong or invisible-character nickname alike, so the raw text is
        // examined again below to choose the message.
        var nickname = AccountRules.NormalizeNickname(request.Nickname);
        if (nickname is null)
            return ApiResults.Error(StatusCodes.Status400BadRequest,
                AccountRules.HasInvisibleCharacters(request.Nickname) ? AccountTexts.NicknameCharacters : AccountTexts.InvalidNickname);
        var code = request.Code?.Trim();
        if (!AccountRules.IsWellFormedCode(code))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeRequired);
        if (CheckNewUsername(username).Refusal is { } refusal)
            return ApiResults.Error(refusal.Status, refusal.Text);
        if (store.EmailExists(email))
            return ApiResults.Error(StatusCodes.Status409Conflict, AccountTexts.EmailTaken);
        // Must stay the last check before the account is created, because a true result has
        // consumed the code.
        if (!TryUseCode(email, CodePurpose.Register, code!))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeInvalid);

        var (hash, salt) = hasher.Hash(request.Password!);
        // The earlier lookups do not reserve anything: another request may take the name or
        // address in between. The store then returns no id, and this is answered as a conflict.
        var id = store.TryCreate(new NewAccount(username, email, nickname, hash, salt, hasher.Iterations), Now);
        if (id is null)
        {
            // Finds out afterwards which of the two collided; if the name is still free, the
            // address is taken to be the cause.
            var text = store.UsernameExists(username) ? AccountTexts.UsernameTaken : AccountTexts.EmailTaken;
            return ApiResults.Error(StatusCodes.Status409Conflict, text);
        }

        logger.LogInformation("Account {AccountId} registered", id);
        return ApiResults.Ok(IssueToken(store.FindById(id.Value)!, client, knownDevice: null));
    }

    /// <summary>
    /// Looks up the account, picks the throttle key, checks the lock, and only then verifies the
    /// password. Unknown logins and wrong passwords get the same status and text.
    /// </summary>
    public IResult Login(LoginRequest request, IPAddress? client)
    {
        var login = request.Login?.Trim();
        var password = request.Password;
        // 254 is the longest address NormalizeEmail returns and 128 the longest password the rules
        // accept, so longer input cannot match and is refused before any hashing.
        if (string.IsNullOrEmpty(login) || login.Length > 254 || string.IsNullOrEmpty(password) || password.Length > 128)
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.LoginFailed);

        Account? account;
        string throttleKey;
        if (login.Contains('@', StringComparison.Ordinal))
        {
            var email = AccountRules.NormalizeEmail(login);
            account = email is null ? null : store.FindByEmail(email);
            // Text that is no valid address still gets a key, so its failures are counted too.
            throttleKey = "e:" + (email ?? login.ToLowerInvariant());
        }
        else
        {
            account = store.FindByUsername(login);
            // Compatibility normalization folds variants such as full-width letters into their
            // plain forms, so they share one failure count.
            throttleKey = "n:" + UserNames.Key(login.Normalize(System.Text.NormalizationForm.FormKC));
        }

        // One account answers to its name and its address: both count against the same lock. A device that signed
        // in to the account before has a count of its own, so guesses from elsewhere cannot lock its owner out.
        var device = DeviceHash(request.DeviceToken);
        var knownDevice = account is not null && device is not null
            && store.IsKnownDevice(account.Id, device, Now - (long)KnownClientLifetime.TotalMilliseconds);
        // The prefixes keep the kinds of key apart: account 42 counts as "a:42", which cannot meet
        // a name ("n:"), an address ("e:") or a device ("d:").
        if (account is not null)
            throttleKey = knownDevice ? "d:" + Convert.ToHexString(device!) : "a:" + account.Id.ToString(CultureInfo.InvariantCulture);
        var locked = throttle.LockedFor(throttleKey);
        // While locked, even the right password is refused. Minutes are rounded up, so 61 seconds
        // left reads as 2 and a lock about to end never reads as 0.
        if (locked > TimeSpan.Zero)
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.LoginLocked((int)Math.Ceiling(locked.TotalMinutes)));

        if (account is null)
        {
            // Spends the time a real password check would take, so a quick refusal does not reveal
            // that the account is missing.
            hasher.SpendVerificationTime(password);
            throttle.RecordFailure(throttleKey);
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginFailed);
        }

        if (!PasswordHasher.Verify(password, account.PasswordSalt, account.PasswordIterations, account.PasswordHash))
        {
            throttle.RecordFailure(throttleKey);
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginFailed);
        }

        throttle.RecordSuccess(throttleKey);
        // The plain password is at hand here, so a hash made with fewer iterations than now
        // configured is replaced. The password itself is unchanged, so existing tokens stay valid.
        if (account.PasswordIterations < hasher.Iterations)
        {
            var (hash, salt) = hasher.Hash(password);
            store.ChangePassword(account.Id, hash, salt, hasher.Iterations, revokeTokens: false);
        }

        // A recognized device keeps its token; any other client is given a new one by IssueToken.
        return ApiResults.Ok(IssueToken(account, client, knownDevice ? request.DeviceToken : null));
    }

    public Account? FindAccount(HttpRequest request) => FindTokenSession(request)?.Session.Account;

    /// <summary>The live session of the request's bearer token, with the token's hash; null without one.</summary>
    public (TokenSession Session, byte[] TokenHash)? FindTokenSession(HttpRequest request)
    {
        var token = TokenCodec.ReadBearer(request);
        if (token is null)
            return null;
        var hash = TokenCodec.HashToken(token);
        return store.FindSession(hash, Now) is { } session ? (session, hash) : null;
    }

    /// <summary>True while the token behind this hash is neither revoked nor expired.</summary>
    public bool IsLive(byte[] tokenHash) => store.FindSession(tokenHash, Now) is not null;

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
        if (token is null || store.FindByToken(TokenCodec.HashToken(token), Now) is not { } signedIn)
            return ApiResults.Error(StatusCodes.Status401Unauthorized, AccountTexts.LoginRequired);
        var hash = TokenCodec.HashToken(token);
        // Revoked before the sessions are ended, so the token no longer passes IsLive by the time
        // they close.
        store.RevokeToken(hash);
        sessions.EndToken(signedIn.Id, hash, SessionEnd.SignedOut);
        return ApiResults.Message(AccountTexts.LoggedOut);
    }

    /// <summary>
    /// Issues no token: the user signs in afterwards with the new password. The new password is
    /// checked before the code, so one that breaks the rules does not spend it.
    /// </summary>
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
        // An unknown address gets the same answer as a wrong code, and without an account no code
        // is looked up or counted.
        if (account is null || !TryUseCode(email, CodePurpose.PasswordReset, code!))
            return ApiResults.Error(StatusCodes.Status400BadRequest, AccountTexts.CodeInvalid);

        var (hash, salt) = hasher.Hash(request.NewPassword!);
        // Unlike the rehash in Login, this revokes the account's tokens, so whoever was signed in
        // must do so again; running sessions are ended right after.
        store.ChangePassword(account.Id, hash, salt, hasher.Iterations, revokeTokens: true);
        sessions.EndAccount(account.Id, SessionEnd.PasswordReset);
        logger.LogInformation("Password of account {AccountId} reset; its tokens are revoked", account.Id);
        return ApiResults.Message(AccountTexts.PasswordChanged);
    }

    /// <summary>The stored form of a wanted user name, or why it cannot be had.</summary>
    private (string? Name, (int Status, string Text)? Refusal) CheckNewUsername(string? username)
    {
        var name = UserNames.Normalize(username);
        if (name is null)
            return (null, (StatusCodes.Status400BadRequest, AccountTexts.InvalidUsername));
        if (UserNames.MixesScripts(name))
            return (null, (StatusCodes.Status400BadRequest, AccountTexts.UsernameMixedScripts));
        if (store.UsernameExists(name))
            return (null, (StatusCodes.Status409Conflict, AccountTexts.UsernameTaken));
        // Catches a name that differs from the existing ones but reduces to the same skeleton as
        // one of them, and so could be mistaken for it.
        if (store.SkeletonExists(UserNames.Skeleton(name)))
            return (null, (StatusCodes.Status409Conflict, AccountTexts.UsernameConfusable));
        return (name, null);
    }

    /// <summary>
    /// Shared by both purposes. The store's verdict comes before the deliver check, so the limits
    /// answer alike whether or not a mail would follow.
    /// </summary>
    private async Task<IResult> SendCodeAsync(string email, CodePurpose purpose, bool deliver, bool byOwner, IPAddress? client,
        string answer, CancellationToken cancellationToken)
    {
        var now = Now;
        var key = PurposeKey(purpose);
        // The upper bound is exclusive, giving 0 to 999999, and D6 pads with zeros: 42 becomes
        // "000042", the six digits IsWellFormedCode demands.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        // Address and purpose go into the hash, so a code mailed for registration does not match
        // when entered for a reset. The store receives this hash; the plain code goes to the mail
        // queue.
        var hash = codeHasher.Hash(email, key, code);
        // Takes absolute times: sends after now minus 60,000 ms are too recent, the daily counts
        // reach back 86,400,000 ms, and the code expires at now plus 600,000 ms.
        var verdict = store.TryRecordCodeSend(email, key, now,
            now - (long)CodeRequestInterval.TotalMilliseconds, now - (long)Day.TotalMilliseconds, settings.MaxCodeMailsPerDay,
            deliver ? hash : null, now + (long)CodeLifetime.TotalMilliseconds, AddressKey(client), byOwner,
            settings.MaxCodeMailsPerRequesterPerDay, settings.OwnerCodeMailsPerDay);
        if (verdict == CodeSendVerdict.TooSoon)
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.CodeTooFrequent);
        if (verdict == CodeSendVerdict.DailyCapReached)
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.CodeDailyLimit);
        if (verdict == CodeSendVerdict.RequesterCapReached)
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.CodeRequesterLimit);
        if (!deliver)
            return ApiResults.Message(answer);
        if (!await mail.SubmitAsync(email, code, purpose, cancellationToken))
            return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.MailFailed);
        return ApiResults.Message(answer);
    }

    /// <summary>
    /// Checks an entered code and consumes it on success, so call it once, after every other check.
    /// False covers a used-up daily allowance, no live code, a wrong code and a code that could not
    /// be consumed.
    /// </summary>
    private bool TryUseCode(string email, CodePurpose purpose, string code)
    {
        var key = PurposeKey(purpose);
        var now = Now;
        // However many codes were asked for, an address gets only so many guesses a day.
        if (store.CountWrongCodes(email, key, now - (long)Day.TotalMilliseconds) >= settings.MaxWrongCodesPerDay)
            return false;
        var live = store.FindLiveCodes(email, key, now, MaxCodeAttempts);
        // With nothing to guess against, the attempt is not recorded as a wrong code.
        if (live.Count == 0)
            return false;
        var entered = codeHasher.Hash(email, key, code);
        // Several codes may be live at once and any of them will do. The comparison takes the same
        // time wherever the bytes differ.
        var match = live.Find(c => CryptographicOperations.FixedTimeEquals(c.CodeHash, entered));
        if (match is null)
        {
            store.RecordWrongCode(email, key, now);
            return false;
        }

        // The store decides: of two requests that matched the same code, one whose consumption
        // fails is refused.
        return store.TryConsumeCode(match.Id);
    }

    /// <summary>A new session token; the client keeps its known device token or gets its first one.</summary>
    private LoginResponse IssueToken(Account account, IPAddress? client, string? knownDevice)
    {
        var token = TokenCodec.NewToken();
        var deviceToken = knownDevice ?? TokenCodec.NewToken();
        var now = Now;
        // The store gets the token's hash; the plain token exists only in the response, so a lost
        // one cannot be looked up again.
        store.AddToken(TokenCodec.HashToken(token), account.Id, now, now + (long)settings.TokenLifetime.TotalMilliseconds);
        store.RememberSignIn(account.Id, AddressKey(client), TokenCodec.HashToken(deviceToken), now,
            (long)KnownClientLifetime.TotalMilliseconds, MaxDevicesPerAccount);
        return new LoginResponse
        {
            Token = token,
            UserId = account.Id,
            Username = account.Username,
            Email = account.Email,
            Nickname = account.Nickname,
            Appearance = account.Appearance,
            DeviceToken = deviceToken,
        };
    }

    /// <summary>A client address as counted: an IPv4 client in IPv6 form is the IPv4 address it is.</summary>
    private static string AddressKey(IPAddress? client) =>
        client is null ? "unknown" : (client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client).ToString();

    /// <summary>
    /// Null for a missing, blank or overlong token, which callers treat as an unknown device
    /// instead of an error.
    /// </summary>
    private static byte[]? DeviceHash(string? deviceToken) =>
        string.IsNullOrWhiteSpace(deviceToken) || deviceToken.Length > 128 ? null : TokenCodec.HashToken(deviceToken.Trim());

    /// <summary>
    /// These words are part of both the store's key and the code hash, so changing one makes codes
    /// already mailed unusable.
    /// </summary>
    private static string PurposeKey(CodePurpose purpose) => purpose == CodePurpose.Register ? "register" : "reset";
}
