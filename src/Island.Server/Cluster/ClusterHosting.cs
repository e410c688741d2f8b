using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Island.Server.Cluster;

/// <summary>The Orleans silo every server co-hosts: a node of the Redis-membership cluster when one is configured,
/// otherwise a lone silo on localhost clustering.</summary>
internal static class ClusterHosting
{
    public const string ServiceId = "island";

    /// <summary>The grain storage of what must outlive a node: presence records, instance hosts.</summary>
    public const string Storage = "cluster";

    public static void AddSilo(WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning); // Orleans' placement retries log every attempt
        if (settings.Cluster is not { IsConfigured: true })
        {
            // Orleans' watchdog starts its platform thread before it sets the time of the component check, so a first
            // check can report a "participant check" stall as long as the machine's uptime. A lone node has no
            // membership that acts on those complaints; its stalls show in the tick figures instead.
            builder.Logging.AddFilter("Orleans.Runtime.Watchdog", LogLevel.Error);
        }
        builder.UseOrleans(silo =>
        {
            if (settings.Cluster is { IsConfigured: true } cluster)
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(cluster.RedisConnectionString!));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = cluster.ClusterId;
                    o.ServiceId = ServiceId;
                });
                // Presence records and instance hosts outlive the node that held them. No expiry: a game may last longer
                // than any bound, and what a dead node never released is one small record per account, replaced at its
                // next game.
                silo.Services.AddRedisGrainStorage(Storage, options => options.Configure<Serializer>((o, serializer) =>
                {
                    o.ConfigurationOptions = ConfigurationOptions.Parse(cluster.RedisConnectionString!);
                    o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer);
                    o.DeleteStateOnClear = true;
                }));
                silo.ConfigureEndpoints(IPAddress.Parse(cluster.AdvertisedAddress), cluster.SiloPort, cluster.GatewayPort, listenOnAnyHostAddress: false);
                // Survivors must see a dead node's instances come back within seconds, not the default quarter minute.
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = TimeSpan.FromMilliseconds(400);
                    o.NumMissedProbesLimit = 2;
                    o.NumVotesForDeathDeclaration = 1;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                    o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                });
            }
            else
            {
                // A lone node: nobody else reaches its silo, so it takes any free loopback port and opens no gateway.
                // Never the HTTPS port it is about to listen on (free until then, e.g. at a restart on the same port):
                // the game's clients would knock at the silo.
                silo.UseLocalhostClustering(FreeLoopbackPort(except: settings.Port), gatewayPort: 0, serviceId: ServiceId, clusterId: ServiceId);
                silo.AddMemoryGrainStorage(Storage);
            }

            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
            silo.Services.AddPlacementDirector<InstanceSpreadPlacement, InstanceSpreadPlacementDirector>();
        });
    }

    private static int FreeLoopbackPort(int except)
    {
        while (true)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            if (port != except)
                return port;
        }
    }
}
