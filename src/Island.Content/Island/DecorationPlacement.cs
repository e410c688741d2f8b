using System.Numerics;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.Content.IslandWorld;

/// <summary>
/// Breaks up the grid: before its first frame a placed decoration moves off the cell centre,
/// turns and resizes by a hash of where it stands (repeatable, and without drawing from the shared
/// random generator), then settles on the ground below it. Where that ground is not one it may
/// stand on (a tree on a path, a palm in the pond) it hides itself. Main thread only.
/// </summary>
public sealed class DecorationPlacement : Component
{
    private static readonly RaycastHit[] Hits = new RaycastHit[8];

    /// <summary>Grounds this decoration may stand on.</summary>
    public IslandSurfaceKind allowedSurfaces = IslandSurfaceKind.Grass | IslandSurfaceKind.Hill;

    /// <summary>Largest offset from the cell centre along x and z.</summary>
    public float jitter = 1.6f;

    public float minimumScale = 0.8f;
    public float maximumScale = 1.25f;

    /// <summary>Whether the ground was found and allowed; false after hiding.</summary>
    public bool Placed { get; private set; }

    protected override void Start()
    {
        var start = Transform.Position;
        var h = Hash(start.X, start.Z);
        var offset = new Vector3((Unit(h) * 2f - 1f) * jitter, 0f, (Unit(h >> 8) * 2f - 1f) * jitter);
        var yaw = Unit(h >> 16) * 360f;
        var scale = minimumScale + (maximumScale - minimumScale) * Unit(h >> 24 ^ h);
        var probe = start + offset;

        var kind = IslandSurfaceKind.None;
        var groundY = 0f;
        var best = float.PositiveInfinity;
        var count = PhysicsWorld.Current.RaycastNonAlloc(probe + new Vector3(0f, 40f, 0f), -Vector3.UnitY, Hits, 80f);
        for (var i = 0; i < count; i++)
        {
            var surface = Hits[i].Collider?.GetComponentInParent<IslandSurface>();
            if (surface is null || Hits[i].Distance >= best)
                continue;
            best = Hits[i].Distance;
            kind = surface.kind;
            groundY = Hits[i].Point.Y;
        }
        if ((kind & allowedSurfaces) == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        Transform.Position = new Vector3(probe.X, groundY, probe.Z);
        Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f) * Transform.LocalRotation;
        Transform.LocalScale *= scale;
        Placed = true;
    }

    private static uint Hash(float x, float z)
    {
        var h = (uint)(int)MathF.Round(x * 10f) * 0x9E3779B1u ^ (uint)(int)MathF.Round(z * 10f) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    private static float Unit(uint h) => (h & 0xFF) / 255f;
}
