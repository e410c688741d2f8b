/*
 * Runs a ServerHost inside the test process and gives tests the HTTP calls and account steps they
 * need against it. xUnit awaits InitializeAsync before the tests and DisposeAsync after them;
 * Server, Pin and Http are null until the first has finished. Settings come from CreateSettings,
 * which a subclass such as CustomServer overrides, while TestSettings holds the shared test
 * values. PostAsync and GetAsync go through SendAsync, and RegisterAsync builds on
 * RequestRegisterCodeAsync, which reads the mailed code from the server's data folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Island.Server.Mail;

namespace Island.Server.Tests.Support;

/// <summary>One real server on 127.0.0.1 with real TLS and a SQLite file in a temporary folder.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Web defaults write camelCase names and ignore case when reading. SendAsync uses them for
    /// every body that is not a string.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// RegisterAsync gives this password to each account and LoginAsync uses it by default, so
    /// tests need to name a password only when it matters.
    /// </summary>
    public const string Password = "secret123";

    /// <summary>
    /// CreateSettings passes this instance to the server as its TimeProvider, so the test and the
    /// server go by one clock.
    /// </summary>
    public TestClock Clock { get; } = new();

    /// <summary>
    /// The GUID keeps servers that run at the same time out of each other's files. The path is
    /// fixed at construction, before CreateSettings needs it.
    /// </summary>
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "island-server-tests-" + Guid.NewGuid().ToString("N"));

    public ServerHost Server { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public CertificatePin Pin { get; private set; } = null!;

    /// <summary>
    /// Called from InitializeAsync and not from a constructor, so an override can use fields that
    /// the subclass's constructor sets.
    /// </summary>
    protected virtual ServerSettings CreateSettings() => TestSettings(DataFolder, Clock);

    /// <summary>
    /// Each option left null falls back to the test value beside it: with no options, IdleTimeout
    /// is 15 seconds and WorldCapacity 150. The request limits are set high so that many tests can
    /// share a server without reaching them; a test about a limit passes a low value of its own.
    /// </summary>
    public static ServerSettings TestSettings(string dataFolder, TimeProvider? clock = null, TestOptions? options = null) => new()
    {
        DataFolder = dataFolder,
        TimeProvider = clock,
        PasswordIterations = 1_000,
        AllowWeakPasswordHashingForTests = true,
        LoginRequestsPerMinute = 10_000,
        RegisterRequestsPerMinute = 10_000,
        CodeRequestsPerMinute = 10_000,
        MaxCodeMailsPerRequesterPerDay = options?.CodeMailsPerRequester ?? 100_000,
        ConsoleLogging = false,
        GameIdleTimeout = options?.IdleTimeout ?? TimeSpan.FromSeconds(15),
        MaxPendingConnectionsPerAddress = options?.PendingPerAddress ?? 128,
        // Every test client comes from 127.0.0.1, many at once.
        MaxUnservedConnectionsPerAddress = options?.UnservedPerAddress ?? 10_000,
        MaxUnservedConnections = options?.UnservedInAll ?? 10_000,
        WorldCapacity = options?.WorldCapacity ?? 150,
        Smtp = options?.Smtp,
        LoggerProvider = options?.Log,
        TokenLifetime = options?.TokenLifetime ?? TimeSpan.FromDays(30),
        CompressGameSocket = options?.CompressGameSocket ?? true,
        SqliteConnectionOpened = options?.SqliteOpened,
        MaxMoveSpeed = Free(options, Defaults.MaxMoveSpeed, 1e6f),
        MaxRiseSpeed = Free(options, Defaults.MaxRiseSpeed, 1e6f),
        MaxFallSpeed = Free(options, Defaults.MaxFallSpeed, 1e6f),
        IslandExtent = Free(options, Defaults.IslandExtent, 1e6f),
        IslandFloor = Free(options, Defaults.IslandFloor, -1e6f),
        IslandCeiling = Free(options, Defaults.IslandCeiling, 1e6f),
        ChatBurst = options?.ChatBurst ?? Defaults.ChatBurst,
        ChatLinesPerSecond = options?.ChatLinesPerSecond ?? Defaults.ChatLinesPerSecond,
        SocialActionsPerMinute = options?.SocialActionsPerMinute ?? Defaults.SocialActionsPerMinute,
        // Off unless asked: its full collection would pause every other test sharing this process.
        ReturnMemoryAfterLoad = options?.ReturnMemoryAfterLoad ?? false,
    };

    /// <summary>
    /// The server's own default values, read from a fresh ServerSettings so that they need not be
    /// repeated here. They apply to chat and social limits unless overridden, and to movement
    /// limits when CheckMoves is on.
    /// </summary>
    private static readonly ServerSettings Defaults = new();

    /// <summary>Players of tests may go anywhere at once: tests put them where they need them (the move checks
    /// have tests of their own, with <see cref="TestOptions.CheckMoves"/>).</summary>
    private static float Free(TestOptions? options, float checkedValue, float free) => options?.CheckMoves == true ? checkedValue : free;

    /// <summary>The few settings tests change.</summary>
    public sealed record TestOptions(
        TimeSpan? IdleTimeout = null,
        int? PendingPerAddress = null,
        SmtpSettings? Smtp = null,
        Microsoft.Extensions.Logging.ILoggerProvider? Log = null,
        TimeSpan? TokenLifetime = null,
        bool? CompressGameSocket = null,
        Action<System.Data.Common.DbConnection>? SqliteOpened = null,
        int? CodeMailsPerRequester = null,
        bool CheckMoves = false,
        int? UnservedPerAddress = null,
        int? UnservedInAll = null,
        int? WorldCapacity = null,
        int? ChatBurst = null,
        double? ChatLinesPerSecond = null,
        int? SocialActionsPerMinute = null,
        bool ReturnMemoryAfterLoad = false);

    public virtual async Task InitializeAsync()
    {
        // Must come first: the certificate path and the base address used below are read from the
        // started server.
        Server = await ServerHost.StartAsync(CreateSettings());
        Pin = new CertificatePin(Server.CertificatePemPath);
        Http = Pin.CreateHttpClient(Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        // Takes things down in the reverse order of starting. The folder goes last, because the
        // running server keeps its files there.
        Http.Dispose();
        await Server.DisposeAsync();
        TryDelete(DataFolder);
    }

    /// <summary>
    /// Also serves PostgreSqlCluster. A folder that is missing or still in use raises an
    /// IOException, which is ignored so that cleanup does not fail a test; other errors, such as
    /// denied access, still get out.
    /// </summary>
    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Keeps 12 of the 32 hex digits, so the default prefix gives a name of 13 characters.
    /// </summary>
    public static string UniqueName(string prefix = "u") => prefix + Guid.NewGuid().ToString("N")[..12];

    public Task<HttpResponseMessage> PostAsync(string path, object body, string? token = null) => SendAsync(HttpMethod.Post, path, body, token);

    public Task<HttpResponseMessage> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, string? token)
    {
        using var request = new HttpRequestMessage(method, path);
        // A string is sent exactly as it stands, which lets a test post broken JSON; any other
        // object is serialized, and null sends no body.
        if (body is string text)
            request.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
        else if (body is not null)
            request.Content = JsonContent.Create(body, options: Json);
        if (token is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        // By default HttpClient reads the whole response body before this completes, so the
        // response stays readable after the request is disposed. The caller disposes the response.
        return await Http.SendAsync(request);
    }

    /// <summary>Signs in and returns the new token.</summary>
    public async Task<string> LoginAsync(string login, string password = Password)
    {
        using var response = await PostAsync("/auth/login", new { login, password });
        // Expects success, so a test of a refused login has to call PostAsync itself.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await ReadJsonAsync(response)).GetProperty("token").GetString()!;
    }

    /// <summary>Asks for a registration code and reads it from the dev mailbox.</summary>
    public async Task<string> RequestRegisterCodeAsync(string email)
    {
        using var response = await PostAsync("/auth/register/code", new { email });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Read only after the server has answered the request for a code. No code for this address
        // is an error here, not a null for the caller.
        return DevMailbox.ReadLatestCode(Server.DataFolder, email) ?? throw new InvalidOperationException("No code in the mailbox.");
    }

    /// <summary>Registers a fresh account and returns its login answer as JSON.</summary>
    public async Task<Account> RegisterAsync(string? nickname = null)
    {
        // The e-mail address is derived from the unique name, so each account has a mailbox entry
        // of its own and cannot pick up another test's code.
        var username = UniqueName();
        var email = username + "@example.com";
        var code = await RequestRegisterCodeAsync(email);
        // The default nickname ends in the last four characters of the username: u0123456789ab
        // gives 昵称89ab.
        using var response = await PostAsync("/auth/register",
            new { username, password = Password, email, nickname = nickname ?? "昵称" + username[^4..], code });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await ReadJsonAsync(response);
        return new Account(body.GetProperty("token").GetString()!, body.GetProperty("userId").GetInt64(), username, email);
    }

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // Clone makes the element independent of the JsonDocument it was parsed from, so callers
        // can keep it. An empty or non-JSON body throws in Parse.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Throws when the answer has no "error" property, so a test that expects a refusal fails on a
    /// success body.
    /// </summary>
    public static async Task<string> ReadErrorAsync(HttpResponseMessage response) =>
        (await ReadJsonAsync(response)).GetProperty("error").GetString()!;

    public sealed record Account(string Token, long UserId, string Username, string Email);
}
