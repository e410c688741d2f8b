using System.Net;
using Microsoft.Extensions.Logging;

namespace Island.Server.Accounts;

/// <summary>Why a signed-in session ended.</summary>
internal enum SessionEnd
{
    SignedOut,
    PasswordReset,
    Expired,
}

/// <summary>Every long-lived channel (a game socket, a chat socket) opened with a sign-in token. Ending the
/// session — sign-out, password reset, the token's expiry — tells each of its channels to close. Channels also
/// count against per-account and per-address caps until their owner marks them established. Any thread.</summary>
internal sealed class SessionRegistry : IDisposable
{
    private static readonly TimeSpan ExpiryCheckPeriod = TimeSpan.FromMilliseconds(250);
    private readonly Lock gate = new();
    private readonly List<Channel> channels = [];
    private readonly ServerSettings settings;
    private readonly ILogger logger;
    private readonly ITimer expiryTimer;

    public SessionRegistry(ServerSettings settings, ILogger<SessionRegistry> logger)
    {
        this.settings = settings;
        this.logger = logger;
        expiryTimer = settings.Clock.CreateTimer(_ => EndExpired(), null, ExpiryCheckPeriod, ExpiryCheckPeriod);
    }

    /// <summary>Registers a channel of the token's session; null when the account or the address already has as many
    /// pending channels as allowed. Dispose the result when the channel has ended.</summary>
    public Channel? TryOpen(long accountId, byte[] tokenHash, long expiresAt, IPAddress? address, Action<SessionEnd> end)
    {
        var channel = new Channel(this, accountId, tokenHash, expiresAt, address, end);
        lock (gate)
        {
            int byAccount = 0, byAddress = 0;
            foreach (var open in channels)
            {
                if (open.Established)
                    continue;
                if (open.AccountId == accountId)
                    byAccount++;
                if (address is not null && address.Equals(open.Address))
                    byAddress++;
            }

            if (byAccount >= settings.MaxPendingConnectionsPerAccount || byAddress >= settings.MaxPendingConnectionsPerAddress)
            {
                logger.LogWarning("Refused a channel of account {AccountId}: {ByAccount} of its own and {ByAddress} from its address are pending",
                    accountId, byAccount, byAddress);
                return null;
            }

            channels.Add(channel);
        }

        return channel;
    }

    /// <summary>Tells the other nodes of a cluster to end a session's channels too (account id, or token hash when
    /// only that token ended).</summary>
    public Action<long, byte[]?, SessionEnd>? Forward { get; set; }

    /// <summary>Ends every channel opened with this token, on every node.</summary>
    public void EndToken(long accountId, byte[] tokenHash, SessionEnd reason)
    {
        EndLocally(accountId, tokenHash, reason);
        Forward?.Invoke(accountId, tokenHash, reason);
    }

    /// <summary>Ends every channel of the account, on every node.</summary>
    public void EndAccount(long accountId, SessionEnd reason)
    {
        EndLocally(accountId, null, reason);
        Forward?.Invoke(accountId, null, reason);
    }

    /// <summary>Ends the channels of this node only: of the token when given, else of the account.</summary>
    public void EndLocally(long accountId, byte[]? tokenHash, SessionEnd reason)
    {
        if (tokenHash is not null)
            End(c => c.TokenHash.AsSpan().SequenceEqual(tokenHash), reason);
        else
            End(c => c.AccountId == accountId, reason);
    }

    public void Dispose() => expiryTimer.Dispose();

    private void EndExpired()
    {
        var now = settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        End(c => c.ExpiresAt <= now, SessionEnd.Expired);
    }

    private void End(Func<Channel, bool> match, SessionEnd reason)
    {
        List<Channel>? ending = null;
        lock (gate)
        {
            foreach (var channel in channels)
            {
                if (channel.EndReason is null && match(channel))
                {
                    channel.EndReason = reason;
                    (ending ??= []).Add(channel);
                }
            }
        }

        if (ending is null)
            return;
        foreach (var channel in ending)
        {
            try
            {
                channel.EndAction(reason);
            }
            catch (Exception exception)
            {
                logger.LogError(exception, "Ending a channel of account {AccountId} failed", channel.AccountId);
            }
        }
    }

    private void Remove(Channel channel)
    {
        lock (gate)
            channels.Remove(channel);
    }

    private void MarkEstablished(Channel channel)
    {
        lock (gate)
            channel.Established = true;
    }

    /// <summary>One registered channel.</summary>
    public sealed class Channel : IDisposable
    {
        private readonly SessionRegistry registry;

        internal Channel(SessionRegistry registry, long accountId, byte[] tokenHash, long expiresAt, IPAddress? address, Action<SessionEnd> end)
        {
            this.registry = registry;
            AccountId = accountId;
            TokenHash = tokenHash;
            ExpiresAt = expiresAt;
            Address = address;
            EndAction = end;
        }

        internal long AccountId { get; }

        internal byte[] TokenHash { get; }

        internal long ExpiresAt { get; }

        internal IPAddress? Address { get; }

        internal Action<SessionEnd> EndAction { get; }

        /// <summary>Guarded by the registry's lock.</summary>
        internal bool Established { get; set; }

        private int endReason = -1;

        /// <summary>Why the session ended, once it has; set under the registry's lock, read from any thread.</summary>
        public SessionEnd? EndReason
        {
            get => Volatile.Read(ref endReason) is var value and >= 0 ? (SessionEnd)value : null;
            internal set => Volatile.Write(ref endReason, value is { } end ? (int)end : -1);
        }

        /// <summary>The channel is in use (the game socket has joined); it no longer counts against the pending caps.</summary>
        public void MarkEstablished() => registry.MarkEstablished(this);

        public void Dispose() => registry.Remove(this);
    }
}
