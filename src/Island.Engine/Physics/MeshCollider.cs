/*
 * Collides capsules, spheres and rays with a mesh by testing its triangles one at a time.
 * RebuildShape moves the triangles into world space and builds the tree from them, so both must be
 * replaced together: the tree hands back indices into the triangle array. Distance and Sweep ask
 * the tree for nearby candidates, then keep the best exact result, while DistanceAnywhere scans
 * the whole array. They read the last rebuilt shape and do not refresh it themselves.
 */
using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// A triangle mesh (ramps, uneven tiles, terraces), solid from both sides of every triangle. The
/// mesh is shared; the collider keeps its triangles in world space with a tree over them, rebuilt
/// only when the transform moves. Main thread only.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private CollisionMesh? mesh;

    private readonly TriangleTree tree = new();
    /// <summary>
    /// Scratch list shared by Distance and Sweep, cleared at the start of each, so neither may run
    /// inside the other.
    /// </summary>
    private readonly List<int> nearby = new();
    private TriangleShape[] triangles = [];

    public CollisionMesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ShapeChanged();
        }
    }

    private protected override AxisAlignedBox RebuildShape()
    {
        var count = mesh?.TriangleCount ?? 0;
        // The array length must equal the triangle count, because DistanceAnywhere walks the whole
        // array and the tree is built from all of it.
        if (triangles.Length != count)
            triangles = new TriangleShape[count];
        if (mesh is null || count == 0)
        {
            // Emptying the tree makes later queries find nothing; the bounds shrink to a point at
            // the transform's position.
            tree.Build([]);
            var p = Transform.Position;
            return new AxisAlignedBox(p, p);
        }

        var matrix = Transform.LocalToWorldMatrix;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        AxisAlignedBox box = default;
        for (var i = 0; i < count; i++)
        {
            // Three consecutive indices form one triangle: triangle 2 uses indices 6, 7 and 8.
            var triangle = new TriangleShape(
                Vector3.Transform(positions[indices[3 * i]], matrix),
                Vector3.Transform(positions[indices[3 * i + 1]], matrix),
                Vector3.Transform(positions[indices[3 * i + 2]], matrix));
            triangles[i] = triangle;
            // The first triangle seeds the box, since a union with the default box would pull in
            // the world origin.
            box = i == 0 ? triangle.Bounds : box.Union(triangle.Bounds);
        }
        tree.Build(triangles);
        return box;
    }

    /// <summary>Exact within half a unit of the capsule, where overlap and contact tests look; farther triangles are not searched.</summary>
    internal override float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point)
    {
        const float reach = 0.5f;
        normal = Vector3.UnitY;
        point = a;
        // With no candidate the result stays float.MaxValue, which callers read as not
        // overlapping.
        var best = float.MaxValue;
        nearby.Clear();
        tree.Query(AxisAlignedBox.FromCapsule(a, b, radius + reach), nearby);
        foreach (var index in nearby)
        {
            var gap = triangles[index].Distance(a, b, radius, out var n, out var p);
            if (gap < best)
            {
                best = gap;
                normal = n;
                point = p;
            }
        }
        return best;
    }

    /// <summary>
    /// Searches without the reach limit of Distance, so it tests each triangle, treating the
    /// position as a capsule of zero length and radius. Cost grows with the triangle count.
    /// </summary>
    private protected override float DistanceAnywhere(Vector3 position, out Vector3 point)
    {
        point = position;
        var best = float.MaxValue;
        foreach (var triangle in triangles)
        {
            var gap = triangle.Distance(position, position, 0f, out _, out var p);
            if (gap < best)
            {
                best = gap;
                point = p;
            }
        }
        return best;
    }

    internal override bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point)
    {
        fraction = float.MaxValue;
        normal = default;
        point = default;
        nearby.Clear();
        // The padding matches the gap at which a sweep counts as touching, targetGap plus the
        // tolerance; a tighter box could drop a triangle that the sweep would hit.
        tree.Query(AxisAlignedBox.FromCapsule(a, b, radius + targetGap + Sweeps.Tolerance).Swept(motion), nearby);
        foreach (var index in nearby)
        {
            if (Sweeps.Sweep(triangles[index], a, b, radius, motion, targetGap, out var f, out var n, out var p) && f < fraction)
            {
                fraction = f;
                normal = n;
                point = p;
            }
        }
        // A successful triangle sweep gives a fraction from 0 to 1, so the initial float.MaxValue
        // means that nothing was hit.
        return fraction <= 1f;
    }
}
