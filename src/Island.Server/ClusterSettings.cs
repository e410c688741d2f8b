using System.Net;

namespace Island.Server;

/// <summary>How a server joins an Orleans cluster of servers. Without a Redis connection string the server is a lone
/// node: its silo uses localhost clustering on free loopback ports and the ports below are not used.</summary>
public sealed class ClusterSettings
{
    /// <summary>Redis for the cluster membership table (StackExchange form, "127.0.0.1:6390"); set, the server is a
    /// node of the cluster <see cref="ClusterId"/>.</summary>
    public string? RedisConnectionString { get; init; }

    /// <summary>Nodes with the same id and Redis form one cluster.</summary>
    public string ClusterId { get; init; } = "island";

    /// <summary>Port of silo-to-silo traffic.</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>Port of the Orleans client gateway.</summary>
    public int GatewayPort { get; init; } = 30000;

    /// <summary>The address other nodes reach this one at.</summary>
    public string AdvertisedAddress { get; init; } = "127.0.0.1";

    internal bool IsConfigured => !string.IsNullOrWhiteSpace(RedisConnectionString);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(ClusterId))
            throw new InvalidOperationException("Island:Cluster:ClusterId must not be empty.");
        if (SiloPort is < 1 or > 65535 || GatewayPort is < 0 or > 65535 || SiloPort == GatewayPort)
            throw new InvalidOperationException("Island:Cluster:SiloPort and GatewayPort must be two different ports.");
        if (!IPAddress.TryParse(AdvertisedAddress, out _))
            throw new InvalidOperationException($"Island:Cluster:AdvertisedAddress '{AdvertisedAddress}' is not an IP address.");
    }
}
