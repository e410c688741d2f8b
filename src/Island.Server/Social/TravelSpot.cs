using System.Numerics;
using Island.Server.Cluster;

namespace Island.Server.Social;

/// <summary>Where a player joining a friend arrives: a spot a couple of metres from the friend that no other player
/// of the node stands on. The client moves a spot that lies inside a decoration to the nearest free one.</summary>
internal static class TravelSpot
{
    public const float Clearance = 1.2f;
    private static readonly float[] Radii = [2f, 3f, 4f];

    public static PlayerPose Near(Travel travel, IReadOnlyList<Vector3> others)
    {
        var friend = new Vector3(travel.X, travel.Y, travel.Z);
        foreach (var radius in Radii)
        {
            for (var step = 0; step < 8; step++)
            {
                var angle = step * MathF.PI / 4f;
                var spot = friend + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (others.All(o => Vector3.Distance(new Vector3(o.X, spot.Y, o.Z), spot) >= Clearance))
                    return Pose(spot, friend);
            }
        }

        return Pose(friend + new Vector3(Radii[0], 0f, 0f), friend);
    }

    // Facing the friend.
    private static PlayerPose Pose(Vector3 spot, Vector3 friend)
    {
        var forward = Vector3.Normalize(new Vector3(friend.X - spot.X, 0f, friend.Z - spot.Z));
        return new PlayerPose(spot.X, spot.Y + 0.1f, spot.Z, false, 0f, 0f, 0f, forward.X, 0f, forward.Z);
    }
}
