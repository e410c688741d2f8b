using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Runtime.Placement;

namespace Island.Server.Cluster;

/// <summary>World instances go to the node hosting the fewest of them (then the fewest players), so adding nodes adds
/// capacity: the directory keeps which node hosts which instance.</summary>
[GenerateSerializer, Immutable, Alias("island.spread")]
internal sealed class InstanceSpreadPlacement : PlacementStrategy
{
    internal static readonly InstanceSpreadPlacement Instance = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
internal sealed class InstanceSpreadPlacementAttribute() : PlacementAttribute(InstanceSpreadPlacement.Instance);

/// <summary>Asks the directory where a world instance that is being activated goes; a lone node, or a directory that
/// cannot answer in time (its node just died), falls back to spreading by instance id over the live nodes.</summary>
internal sealed class InstanceSpreadPlacementDirector(IGrainFactory grains, ILogger<InstanceSpreadPlacementDirector> logger) : IPlacementDirector
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(2);

    public async Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var silos = context.GetCompatibleSilos(target);
        if (silos.Length == 1)
            return silos[0];
        var instanceId = target.GrainIdentity.GetIntegerKey();
        try
        {
            var chosen = await grains.GetGrain<IWorldDirectoryGrain>(0).Host(instanceId, silos).WaitAsync(AnswerLimit);
            if (Array.IndexOf(silos, chosen) >= 0)
                return chosen;
        }
        catch (Exception exception)
        {
            logger.LogWarning("Placing world instance {Instance}: the directory did not answer ({Error}); spreading by id", instanceId, exception.Message);
        }

        Array.Sort(silos, (a, b) => string.CompareOrdinal(a.ToParsableString(), b.ToParsableString()));
        return silos[(int)((ulong)instanceId % (ulong)silos.Length)];
    }
}
