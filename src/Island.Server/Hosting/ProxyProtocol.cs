using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Island.Server.Hosting;

/// <summary>Reads the PROXY protocol version 2 header a TCP balancer puts before the client's bytes, so a node behind
/// a TLS-passthrough balancer sees the client's address instead of the balancer's. Only connections from the
/// configured balancer addresses are looked at: anyone else could write a header claiming any address.</summary>
internal static class ProxyProtocol
{
    /// <summary>The fixed start of every version 2 header; a TLS record starts with 0x16, so it is never mistaken.</summary>
    internal static ReadOnlySpan<byte> Signature => [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    /// <summary>Signature, version/command, family/protocol, two length bytes.</summary>
    internal const int FixedLength = 16;

    /// <summary>The largest header accepted (the fixed part, both IPv6 addresses and room for TLVs).</summary>
    internal const int MaxHeaderLength = 536;

    internal static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    internal enum Outcome
    {
        /// <summary>The bytes read so far cannot tell yet.</summary>
        NeedMore,

        /// <summary>No header: a direct connection, served as it is.</summary>
        NotProxy,

        /// <summary>A header that is not a well-formed version 2 PROXY or LOCAL one.</summary>
        Invalid,

        /// <summary>A header; <see cref="Header.Source"/> is the client or null for LOCAL (keep the peer).</summary>
        Parsed,
    }

    internal readonly record struct Header(IPEndPoint? Source, int Length);

    /// <summary>Looks at the start of a connection's bytes.</summary>
    internal static Outcome TryParse(ReadOnlySequence<byte> input, out Header header)
    {
        header = default;
        Span<byte> fixedPart = stackalloc byte[FixedLength];
        var available = (int)Math.Min(input.Length, FixedLength);
        input.Slice(0, available).CopyTo(fixedPart);
        var signatureBytes = Math.Min(available, Signature.Length);
        if (!fixedPart[..signatureBytes].SequenceEqual(Signature[..signatureBytes]))
            return Outcome.NotProxy;
        if (available < FixedLength)
            return Outcome.NeedMore;

        var version = fixedPart[12] >> 4;
        var command = fixedPart[12] & 0x0F;
        if (version != 2 || command > 1)
            return Outcome.Invalid;
        var length = FixedLength + BinaryPrimitives.ReadUInt16BigEndian(fixedPart[14..]);
        if (length > MaxHeaderLength)
            return Outcome.Invalid;
        if (input.Length < length)
            return Outcome.NeedMore;

        var family = fixedPart[13] >> 4;
        var protocol = fixedPart[13] & 0x0F;
        // LOCAL (the balancer's own health checks) and an unspecified family carry no client: keep the peer.
        if (command == 0 || family == 0)
        {
            header = new Header(null, length);
            return Outcome.Parsed;
        }
        if (protocol != 1 || family is not (1 or 2))
            return Outcome.Invalid;
        var addressLength = family == 1 ? 4 : 16;
        if (length - FixedLength < 2 * addressLength + 4)
            return Outcome.Invalid;

        // Source address, destination address, source port, destination port; whatever follows is TLVs, not needed.
        Span<byte> addresses = stackalloc byte[2 * 16 + 4];
        addresses = addresses[..(2 * addressLength + 4)];
        input.Slice(FixedLength, addresses.Length).CopyTo(addresses);
        var source = new IPAddress(addresses[..addressLength]);
        if (source.IsIPv4MappedToIPv6)
            source = source.MapToIPv4(); // one client, one key, whichever family the balancer used
        var port = BinaryPrimitives.ReadUInt16BigEndian(addresses[(2 * addressLength)..]);
        header = new Header(new IPEndPoint(source, port), length);
        return Outcome.Parsed;
    }

    /// <summary>Kestrel connection middleware; goes before UseHttps so it sees the raw bytes.</summary>
    internal static Func<ConnectionDelegate, ConnectionDelegate> Middleware(IReadOnlyCollection<IPAddress> trusted, ILogger logger) =>
        next => async connection =>
        {
            if (connection.RemoteEndPoint is IPEndPoint peer && IsTrusted(trusted, peer.Address))
            {
                var (outcome, source) = await ReadHeaderAsync(connection.Transport.Input, connection.ConnectionClosed);
                if (outcome == Outcome.Invalid)
                {
                    logger.LogWarning("Connection from balancer {Peer}: malformed PROXY header; closed", peer);
                    return;
                }
                if (outcome == Outcome.NeedMore)
                {
                    logger.LogDebug("Connection from balancer {Peer}: closed, or no full header or first bytes within {Seconds} s; closed", peer, ReadTimeout.TotalSeconds);
                    return;
                }
                if (source is not null)
                    connection.RemoteEndPoint = source;
            }
            await next(connection);
        };

    private static bool IsTrusted(IReadOnlyCollection<IPAddress> trusted, IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return trusted.Contains(address);
    }

    /// <summary>NotProxy or Parsed: go on; Invalid: a bad header; NeedMore: closed or timed out first.</summary>
    private static async Task<(Outcome Outcome, IPEndPoint? Source)> ReadHeaderAsync(PipeReader input, CancellationToken closed)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closed);
        limit.CancelAfter(ReadTimeout);
        try
        {
            while (true)
            {
                var read = await input.ReadAsync(limit.Token);
                var buffer = read.Buffer;
                switch (TryParse(buffer, out var header))
                {
                    case Outcome.NotProxy:
                        input.AdvanceTo(buffer.Start); // left for TLS to read
                        return (Outcome.NotProxy, null);
                    case Outcome.Parsed:
                        input.AdvanceTo(buffer.GetPosition(header.Length));
                        return (Outcome.Parsed, header.Source);
                    case Outcome.Invalid:
                        input.AdvanceTo(buffer.Start, buffer.End);
                        return (Outcome.Invalid, null);
                }
                if (read.IsCompleted || read.IsCanceled)
                {
                    input.AdvanceTo(buffer.Start, buffer.End);
                    return (Outcome.NeedMore, null);
                }
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (OperationCanceledException)
        {
            return (Outcome.NeedMore, null);
        }
    }
}
