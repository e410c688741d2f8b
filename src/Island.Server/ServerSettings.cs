using System.Net;
using Microsoft.Extensions.Logging;

namespace Island.Server;

/// <summary>Everything the server can be told at start. Bound from configuration section "Island" by the
/// command-line host; built in code by callers that host the server in-process.</summary>
public sealed class ServerSettings
{
    /// <summary>The production floor for the PBKDF2 iteration count.</summary>
    public const int MinimumPasswordIterations = 600_000;

    /// <summary>Folder of the database, the certificate, and the dev mailbox.</summary>
    public string DataFolder { get; init; } = "island-data";

    /// <summary>Npgsql connection string of a PostgreSQL database to keep accounts and world state in, instead of the
    /// SQLite file in the data folder; give its password through the environment (Island__PostgreSqlConnectionString)
    /// or PGPASSWORD. It is never logged.</summary>
    public string? PostgreSqlConnectionString { get; init; }

    /// <summary>IP address to listen on ("127.0.0.1", "::1", "0.0.0.0", "localhost").</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Comma-separated IP addresses of trusted TCP balancers that send the PROXY protocol version 2 header;
    /// a connection from one of them that starts with the header is taken to come from the client it names. Unset:
    /// no header is read and every connection's peer is its client.</summary>
    public string? ProxyProtocolFrom { get; init; }

    /// <summary>Comma-separated IP addresses that may read /metrics besides this machine's loopback (the host of a
    /// cluster whose nodes live in network namespaces of their own). Unset: loopback only.</summary>
    public string? MetricsFrom { get; init; }

    internal IReadOnlySet<IPAddress> MetricsFromAddresses => metricsFrom ??= [.. (MetricsFrom ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(a => IPAddress.TryParse(a, out var ip) ? ip : throw new InvalidOperationException($"Island:MetricsFrom '{a}' is not an IP address."))];

    private HashSet<IPAddress>? metricsFrom;

    /// <summary>PFX file of the server certificate; when unset a self-signed one is made in the data folder.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>Password of <see cref="CertificatePath"/>; give it through the environment or a secret store.</summary>
    public string? CertificatePassword { get; init; }

    /// <summary>Outgoing mail; when unset or without a host, codes go to the dev mailbox.</summary>
    public SmtpSettings? Smtp { get; init; }

    /// <summary>Membership of an Orleans cluster of servers; unset, the server is a lone node (localhost clustering).</summary>
    public ClusterSettings? Cluster { get; init; }

    /// <summary>Players in one world instance; the next joining player opens another instance.</summary>
    public int WorldCapacity { get; init; } = 150;

    /// <summary>How long a world instance stays open with nobody in it.</summary>
    public TimeSpan EmptyInstanceLifetime { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Offer permessage-deflate to game clients that ask for it (each state is deflated once per node and
    /// the frame shared); off, every client gets plain text.</summary>
    public bool CompressGameSocket { get; init; } = true;

    /// <summary>World state messages per second.</summary>
    public int TickRate { get; init; } = 15;

    /// <summary>Clock for expiry of tokens and codes; the system clock when unset.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; init; } = MinimumPasswordIterations;

    /// <summary>Lets <see cref="PasswordIterations"/> go below the production floor. For automated tests and
    /// local load runs only; never set it for a server that holds real accounts.</summary>
    public bool AllowWeakPasswordHashingForTests { get; init; }

    /// <summary>How long a sign-in token stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Login requests per minute and client address.</summary>
    public int LoginRequestsPerMinute { get; init; } = 10;

    /// <summary>Registration requests per minute and client address.</summary>
    public int RegisterRequestsPerMinute { get; init; } = 5;

    /// <summary>E-mail code requests per minute and client address.</summary>
    public int CodeRequestsPerMinute { get; init; } = 5;

    /// <summary>Largest HTTP request body in bytes.</summary>
    public int MaxRequestBodyBytes { get; init; } = 16 * 1024;

    /// <summary>Largest game message in bytes; bigger ones are dropped.</summary>
    public int MaxGameMessageBytes { get; init; } = 4 * 1024;

    /// <summary>Game messages per second a client may send on average (bursts up to twice that).</summary>
    public int MaxGameMessagesPerSecond { get; init; } = 40;

    /// <summary>Dropped messages within ten seconds after which a client is disconnected.</summary>
    public int MaxGameViolations { get; init; } = 20;

    /// <summary>A game client that sends nothing for this long is disconnected.</summary>
    public TimeSpan GameIdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Game sockets of one account that may be open before they have joined.</summary>
    public int MaxPendingConnectionsPerAccount { get; init; } = 4;

    /// <summary>Game sockets from one client address that may be open before they have joined.</summary>
    public int MaxPendingConnectionsPerAddress { get; init; } = 128;

    /// <summary>How often the poses of moving players are written, so a crash loses at most this much movement.</summary>
    public TimeSpan PoseCheckpointInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a stopping server waits for each client to answer its close before cutting it off.</summary>
    public TimeSpan ShutdownDrainTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Consecutive wrong passwords of one login after which it is locked for a while, whatever the address.</summary>
    public int LoginFailuresBeforeLock { get; init; } = 5;

    /// <summary>The first lock after <see cref="LoginFailuresBeforeLock"/> wrong passwords; each further wrong one doubles it.</summary>
    public TimeSpan LoginLockDuration { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The longest login lock.</summary>
    public TimeSpan MaxLoginLockDuration { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Wrong e-mail codes one address may enter per purpose in 24 hours; after that no code of that purpose opens.</summary>
    public int MaxWrongCodesPerDay { get; init; } = 20;

    /// <summary>Code mails one address may be sent in 24 hours, both purposes together.</summary>
    public int MaxCodeMailsPerDay { get; init; } = 10;

    /// <summary>Code mails a client that signed in to the account may still have sent in 24 hours when others' requests
    /// have used up <see cref="MaxCodeMailsPerDay"/>.</summary>
    public int OwnerCodeMailsPerDay { get; init; } = 3;

    /// <summary>Code mails one client address may ask for in 24 hours, to any addresses.</summary>
    public int MaxCodeMailsPerRequesterPerDay { get; init; } = 30;

    /// <summary>Chat lines and emotes an account may send at once.</summary>
    public int ChatBurst { get; init; } = 5;

    /// <summary>Chat lines and emotes per second an account may send after its burst.</summary>
    public double ChatLinesPerSecond { get; init; } = 1;

    /// <summary>Friends one account may have.</summary>
    public int MaxFriends { get; init; } = 200;

    /// <summary>How long a friend request waits for an answer.</summary>
    public TimeSpan FriendRequestLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Friend requests of one account waiting for an answer at once.</summary>
    public int MaxPendingFriendRequests { get; init; } = 100;

    /// <summary>Accounts one account may block.</summary>
    public int MaxBlocks { get; init; } = 500;

    /// <summary>Changes to its friends and blocks (requests, answers, removals, blocks, lifts) one account may make
    /// per minute, counted in the database over all servers sharing it.</summary>
    public int SocialActionsPerMinute { get; init; } = 30;

    /// <summary>How long private messages are kept.</summary>
    public TimeSpan PrivateMessageLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Largest absolute value of any reported coordinate.</summary>
    public float WorldBound { get; init; } = 10_000f;

    /// <summary>Code files the dev mailbox keeps (the newest); older ones are deleted as new ones come.</summary>
    public int DevMailboxMaxFiles { get; init; } = 2000;

    /// <summary>After a load (game connections at half their peak or less for 10 s), one aggressive GC and
    /// malloc_trim give the memory the load left behind back to the system.</summary>
    public bool ReturnMemoryAfterLoad { get; init; } = true;

    /// <summary>How long the dev mailbox keeps a code file.</summary>
    public TimeSpan DevMailboxMaxAge { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Connections from one client address that have not brought a request yet (TCP accepted, TLS
    /// handshake or headers under way); more are closed at once.</summary>
    public int MaxUnservedConnectionsPerAddress { get; init; } = 32;

    /// <summary>Connections from anyone that have not brought a request yet; more are closed at once.</summary>
    public int MaxUnservedConnections { get; init; } = 1000;

    /// <summary>Fastest horizontal movement a move may show, in m/s: the client's 6 m/s with half again for slack.</summary>
    public float MaxMoveSpeed { get; init; } = 9f;

    /// <summary>Fastest upward movement a move may show, in m/s: the client's 8.7 m/s jump take-off, with slack.</summary>
    public float MaxRiseSpeed { get; init; } = 12f;

    /// <summary>Downward speed a move may show at any time, in m/s (slopes, steps); off the ground a player may fall
    /// faster, by what gravity (with half again) adds since its last move.</summary>
    public float MaxFallSpeed { get; init; } = 15f;

    /// <summary>Half the side of the square around the island's centre in which positions are relayed, in metres
    /// (the island is 140 m across); a player beyond it, or below <see cref="IslandFloor"/> or above
    /// <see cref="IslandCeiling"/>, is shown where it last was inside.</summary>
    public float IslandExtent { get; init; } = 200f;

    /// <inheritdoc cref="IslandExtent"/>
    public float IslandFloor { get; init; } = -100f;

    /// <inheritdoc cref="IslandExtent"/>
    public float IslandCeiling { get; init; } = 200f;

    /// <summary>Where a player without a saved position appears.</summary>
    public float SpawnX { get; init; }

    /// <inheritdoc cref="SpawnX"/>
    public float SpawnY { get; init; } = 2f;

    /// <inheritdoc cref="SpawnX"/>
    public float SpawnZ { get; init; }

    /// <summary>Write log output to the console.</summary>
    public bool ConsoleLogging { get; init; } = true;

    /// <summary>Lowest log level written.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>An extra log sink (tests capture the start-up log through it).</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Stop on Ctrl+C / SIGTERM (the command-line host); in-process hosts leave it off.</summary>
    public bool HandleShutdownSignals { get; init; }

    /// <summary>Runs on every SQLite connection the server opens (tests use it to bound the file's size).</summary>
    internal Action<System.Data.Common.DbConnection>? SqliteConnectionOpened { get; init; }

    internal TimeProvider Clock => TimeProvider ?? TimeProvider.System;

    internal string FullDataFolder => Path.GetFullPath(DataFolder);

    /// <summary>Throws <see cref="InvalidOperationException"/> when a setting is out of range.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataFolder))
            throw new InvalidOperationException("Island:DataFolder must be set.");
        if (ParseListenAddress(ListenAddress) is null)
            throw new InvalidOperationException($"Island:ListenAddress '{ListenAddress}' is not an IP address or 'localhost'.");
        _ = ParseProxyProtocolFrom(ProxyProtocolFrom);
        if (Port is < 0 or > 65535)
            throw new InvalidOperationException("Island:Port must be between 0 and 65535.");
        if (TickRate is < 1 or > 120)
            throw new InvalidOperationException("Island:TickRate must be between 1 and 120.");
        if (PasswordIterations < 1)
            throw new InvalidOperationException("Island:PasswordIterations must be positive.");
        if (PasswordIterations < MinimumPasswordIterations && !AllowWeakPasswordHashingForTests)
            throw new InvalidOperationException(
                $"Island:PasswordIterations must be at least {MinimumPasswordIterations}; lower counts are allowed only with Island:AllowWeakPasswordHashingForTests.");
        if (TokenLifetime <= TimeSpan.Zero)
            throw new InvalidOperationException("Island:TokenLifetime must be positive.");
        if (LoginRequestsPerMinute < 1 || RegisterRequestsPerMinute < 1 || CodeRequestsPerMinute < 1)
            throw new InvalidOperationException("Island request limits must be positive.");
        if (MaxRequestBodyBytes < 1024 || MaxGameMessageBytes < 512)
            throw new InvalidOperationException("Island message size limits are too small.");
        if (MaxGameMessagesPerSecond < 1 || MaxGameViolations < 1)
            throw new InvalidOperationException("Island game message limits must be positive.");
        if (ChatBurst < 1 || !double.IsFinite(ChatLinesPerSecond) || ChatLinesPerSecond <= 0)
            throw new InvalidOperationException("Island chat limits must be positive.");
        if (MaxFriends < 1 || MaxPendingFriendRequests < 1 || MaxBlocks < 1 || SocialActionsPerMinute < 1
            || FriendRequestLifetime <= TimeSpan.Zero || PrivateMessageLifetime <= TimeSpan.Zero)
            throw new InvalidOperationException("Island friend and message limits must be positive.");
        if (GameIdleTimeout <= TimeSpan.Zero)
            throw new InvalidOperationException("Island:GameIdleTimeout must be positive.");
        if (MaxPendingConnectionsPerAccount < 1 || MaxPendingConnectionsPerAddress < 1)
            throw new InvalidOperationException("Island game connection limits must be positive.");
        if (PoseCheckpointInterval <= TimeSpan.Zero || ShutdownDrainTimeout <= TimeSpan.Zero)
            throw new InvalidOperationException("Island:PoseCheckpointInterval and Island:ShutdownDrainTimeout must be positive.");
        if (LoginFailuresBeforeLock < 1 || LoginLockDuration <= TimeSpan.Zero || MaxLoginLockDuration < LoginLockDuration)
            throw new InvalidOperationException("Island login lock settings must be positive, the longest lock at least the first.");
        if (MaxWrongCodesPerDay < 1 || MaxCodeMailsPerDay < 1 || OwnerCodeMailsPerDay < 0 || MaxCodeMailsPerRequesterPerDay < 1)
            throw new InvalidOperationException("Island e-mail code limits must be positive.");
        if (!float.IsFinite(WorldBound) || WorldBound <= 0)
            throw new InvalidOperationException("Island:WorldBound must be a positive number.");
        if (DevMailboxMaxFiles < 1 || DevMailboxMaxAge <= TimeSpan.Zero)
            throw new InvalidOperationException("Island:DevMailboxMaxFiles and Island:DevMailboxMaxAge must be positive.");
        if (MaxUnservedConnectionsPerAddress < 1 || MaxUnservedConnections < MaxUnservedConnectionsPerAddress)
            throw new InvalidOperationException("Island:MaxUnservedConnectionsPerAddress must be positive and at most Island:MaxUnservedConnections.");
        if (!(MaxMoveSpeed > 0) || !(MaxRiseSpeed > 0) || !(MaxFallSpeed > 0)
            || !float.IsFinite(MaxMoveSpeed) || !float.IsFinite(MaxRiseSpeed) || !float.IsFinite(MaxFallSpeed)
            || !(IslandExtent > 0) || !(IslandCeiling > IslandFloor) || !float.IsFinite(IslandFloor) || !float.IsFinite(IslandCeiling))
            throw new InvalidOperationException("Island move limits must be positive and the island's floor below its ceiling.");
        if (!float.IsFinite(SpawnX) || !float.IsFinite(SpawnY) || !float.IsFinite(SpawnZ))
            throw new InvalidOperationException("Island spawn point must be finite.");
        if (CertificatePath is not null && !File.Exists(CertificatePath))
            throw new InvalidOperationException($"Island:CertificatePath '{CertificatePath}' does not exist.");
        if (WorldCapacity < 1)
            throw new InvalidOperationException("Island:WorldCapacity must be positive.");
        if (EmptyInstanceLifetime <= TimeSpan.Zero)
            throw new InvalidOperationException("Island:EmptyInstanceLifetime must be positive.");
        Smtp?.Validate();
        if (Cluster is { IsConfigured: true })
        {
            Cluster.Validate();
            if (string.IsNullOrWhiteSpace(PostgreSqlConnectionString))
                throw new InvalidOperationException("Island:Cluster:RedisConnectionString needs Island:PostgreSqlConnectionString: the nodes of a cluster share one database.");
        }
    }

    internal IReadOnlyList<IPAddress> TrustedProxies => ParseProxyProtocolFrom(ProxyProtocolFrom);

    private static IReadOnlyList<IPAddress> ParseProxyProtocolFrom(string? text)
    {
        var list = new List<IPAddress>();
        foreach (var entry in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(entry, out var address))
                throw new InvalidOperationException($"Island:ProxyProtocolFrom entry '{entry}' is not an IP address.");
            list.Add(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
        }
        return list;
    }

    internal static IPAddress? ParseListenAddress(string? text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (text is "*")
            return IPAddress.Any;
        return IPAddress.TryParse(text, out var address) ? address : null;
    }
}
