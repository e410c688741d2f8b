using System.Globalization;
using System.Security.Cryptography;
using Island.Client;
using Island.Server.Mail;

namespace Island.App.Bots;

/// <summary>
/// Where bots get their accounts: fresh ones registered with the e-mail code from a local server's
/// dev mailbox, or existing ones listed in a file (one "login password" pair a line, '#' comments)
/// for a server whose mailbox is out of reach. Passwords of fresh accounts are random and kept in
/// memory only. Any thread.
/// </summary>
public sealed class BotAccounts
{
    private static readonly TimeSpan MailWait = TimeSpan.FromSeconds(10);
    private readonly string? mailboxDataFolder;
    private readonly IReadOnlyList<(string Login, string Password)> listed = [];
    private readonly string runTag = RandomTag();
    private readonly string nicknamePrefix;

    private BotAccounts(string? mailboxDataFolder, IReadOnlyList<(string, string)> listed, string nicknamePrefix = BotNickname)
    {
        this.mailboxDataFolder = mailboxDataFolder;
        this.listed = listed;
        this.nicknamePrefix = nicknamePrefix;
    }

    /// <summary>What fresh bot accounts are called, before their number.</summary>
    public const string BotNickname = "机器人";

    /// <summary>Registers a new account per bot, reading codes from the mailbox in the server's data folder;
    /// nicknames are the prefix and the bot's number (the window's own player takes another prefix, so it is not
    /// a second "机器人1" among the bots).</summary>
    public static BotAccounts FromMailbox(string serverDataFolder, string nicknamePrefix = BotNickname) => new(serverDataFolder, [], nicknamePrefix);

    /// <summary>Signs bot n in with the n-th account of the file.</summary>
    public static BotAccounts FromFile(string path)
    {
        var accounts = new List<(string, string)>();
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length != 2)
                throw new FormatException($"Each line of the bot account file must be 'login password' (line: '{parts[0]} ...').");
            accounts.Add((parts[0], parts[1]));
        }
        return new BotAccounts(null, accounts);
    }

    /// <summary>How many bots can be signed in (unbounded for fresh accounts).</summary>
    public int Capacity => mailboxDataFolder is null ? listed.Count : int.MaxValue;

    /// <summary>Signs bot <paramref name="index"/> in; a failed response carries the service's error.</summary>
    public async Task<ApiResponse<LoginResponse>> SignInAsync(AuthApiClient api, int index, CancellationToken cancellationToken)
    {
        if (mailboxDataFolder is null)
        {
            if (index >= listed.Count)
                return ApiResponse<LoginResponse>.Fail($"The bot account file lists {listed.Count} accounts; bot {index + 1} has none.", 0);
            var (login, password) = listed[index];
            return await api.LoginAsync(login, password);
        }

        var username = string.Create(CultureInfo.InvariantCulture, $"bot{runTag}_{index + 1}");
        var email = username + "@example.com";
        var requested = await api.SendRegisterCodeAsync(email);
        if (!requested.Success)
            return ApiResponse<LoginResponse>.Fail(requested.Error ?? "The register code request failed.", requested.StatusCode);
        var code = await ReadCodeAsync(email, cancellationToken);
        if (code is null)
            return ApiResponse<LoginResponse>.Fail("No register code arrived in the dev mailbox for " + email + ".", 0);
        var nickname = nicknamePrefix + (index + 1).ToString(CultureInfo.InvariantCulture);
        return await api.RegisterAsync(username, RandomPassword(), email, nickname, code);
    }

    private async Task<string?> ReadCodeAsync(string email, CancellationToken cancellationToken)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var code = DevMailbox.ReadLatestCode(mailboxDataFolder!, email);
            if (code is not null || waited.Elapsed > MailWait)
                return code;
            await Task.Delay(50, cancellationToken);
        }
    }

    private static string RandomTag() =>
        Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();

    private static string RandomPassword() => "b0t-" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(12));
}
