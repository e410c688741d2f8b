using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Island.Server.Hosting;

/// <summary>Caps the connections that have not yet brought a request (TCP accepted, TLS handshake, headers under
/// way): per client address and in all. One over a cap is closed at once, before its TLS handshake, rather than
/// left to wait, so a flood of idle sockets costs the server a refusal each and players' connections keep their
/// room. A connection leaves the count when its first request starts, or when it closes. Any thread.</summary>
internal sealed class UnservedConnections(int perAddress, int total, TimeProvider clock, ILogger logger)
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromMinutes(1);
    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, int> byAddress = [];
    private int all;
    private long refused;
    private DateTimeOffset lastReport = DateTimeOffset.MinValue;

    /// <summary>Connections counted now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return all;
        }
    }

    /// <summary>Connections refused since start.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Kestrel connection middleware; goes after the PROXY header (so the address is the client's) and
    /// before UseHttps (so a refused one costs no handshake).</summary>
    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var address = connection.RemoteEndPoint is IPEndPoint peer ? Key(peer.Address) : IPAddress.None;
        using var slot = TryEnter(address);
        if (slot is null)
        {
            Report(address);
            connection.Abort(new ConnectionAbortedException("Too many connections without a request"));
            return;
        }

        connection.Items[typeof(Slot)] = slot;
        await next(connection);
    };

    /// <summary>HTTP middleware, first in the pipeline: the connection has brought its request.</summary>
    public static RequestDelegate Served(RequestDelegate next) => context =>
    {
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(Slot), out var slot) == true)
            ((Slot)slot!).Dispose();
        return next(context);
    };

    private Slot? TryEnter(IPAddress address)
    {
        lock (gate)
        {
            var mine = byAddress.GetValueOrDefault(address);
            if (mine >= perAddress || all >= total)
                return null;
            byAddress[address] = mine + 1;
            all++;
            return new Slot(this, address);
        }
    }

    private void Leave(IPAddress address)
    {
        lock (gate)
        {
            all--;
            if (byAddress[address] == 1)
                byAddress.Remove(address);
            else
                byAddress[address]--;
        }
    }

    private void Report(IPAddress address)
    {
        Interlocked.Increment(ref refused);
        int pending, fromAddress;
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (now - lastReport < ReportEvery)
                return;
            lastReport = now;
            (pending, fromAddress) = (all, byAddress.GetValueOrDefault(address));
        }

        logger.LogWarning("Refusing connections without a request: {FromAddress} open from {Address} (cap {PerAddress}), {Pending} in all (cap {Total}); {Refused} refused since start",
            fromAddress, address, perAddress, pending, total, Refused);
    }

    private static IPAddress Key(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private sealed class Slot(UnservedConnections owner, IPAddress address) : IDisposable
    {
        private int left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0)
                owner.Leave(address);
        }
    }
}
