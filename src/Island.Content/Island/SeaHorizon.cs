using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.IslandWorld;

/// <summary>
/// The sea beyond the dense water square: a frame of coarser water cells around it out past the
/// camera's far plane, so clear weather shows open sea to the horizon instead of a square edge.
/// It lies outside the environment's object, so the environment's water rebuild leaves it alone.
/// </summary>
public static class SeaHorizon
{
    public const float Reach = 1024f;
    private const float Cell = 32f;

    /// <summary>Water cells covering the square of half-size <see cref="Reach"/> except the centre square of half-size <paramref name="innerHalfSize"/>.</summary>
    public static Mesh Build(float innerHalfSize)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var n = (int)(Reach * 2f / Cell);
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var x0 = -Reach + i * Cell;
                var z0 = -Reach + j * Cell;
                var x1 = x0 + Cell;
                var z1 = z0 + Cell;
                if (x0 >= -innerHalfSize && x1 <= innerHalfSize && z0 >= -innerHalfSize && z1 <= innerHalfSize)
                    continue;
                var v = vertices.Count;
                vertices.Add(new Vector3(x0, 0f, z0));
                vertices.Add(new Vector3(x1, 0f, z0));
                vertices.Add(new Vector3(x1, 0f, z1));
                vertices.Add(new Vector3(x0, 0f, z1));
                // Same winding as the engine's planes (front faces up).
                triangles.AddRange([v, v + 3, v + 1, v + 1, v + 3, v + 2]);
            }
        }
        var mesh = new Mesh("Sea Horizon")
        {
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            UV = vertices.Select(p => new Vector2(p.X / Cell, p.Z / Cell)).ToArray(),
        };
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
