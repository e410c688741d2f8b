using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>: local-space positions and an index list, three
/// indices per triangle. Immutable once built (the arrays are copied), so one mesh is shared by
/// every tile made from the same template. Any thread may build one.
/// </summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] positions;
    private readonly int[] indices;

    public CollisionMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A collision mesh needs three indices per triangle; got {indices.Length}.", nameof(indices));
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
                throw new ArgumentException($"Index {index} is outside the {positions.Length} positions.", nameof(indices));
        }
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("Collision mesh positions must be finite.", nameof(positions));
        }
        this.positions = positions.ToArray();
        this.indices = indices.ToArray();
    }

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<int> Indices => indices;

    public int TriangleCount => indices.Length / 3;

    /// <summary>
    /// A height field on a regular grid in the local XZ plane: <paramref name="heights"/>[x, z] is the
    /// height at (x · cellSize, z · cellSize), with the grid centred on the origin. Triangles face up.
    /// </summary>
    public static CollisionMesh CreateHeightField(float[,] heights, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(heights);
        var columns = heights.GetLength(0);
        var rows = heights.GetLength(1);
        if (columns < 2 || rows < 2)
            throw new ArgumentException("A height field needs at least 2 × 2 samples.", nameof(heights));
        if (!(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be positive.");

        var origin = new Vector3((columns - 1) * cellSize * 0.5f, 0f, (rows - 1) * cellSize * 0.5f);
        var points = new Vector3[columns * rows];
        for (var x = 0; x < columns; x++)
        {
            for (var z = 0; z < rows; z++)
                points[x * rows + z] = new Vector3(x * cellSize, heights[x, z], z * cellSize) - origin;
        }
        var triangles = new int[(columns - 1) * (rows - 1) * 6];
        var n = 0;
        for (var x = 0; x + 1 < columns; x++)
        {
            for (var z = 0; z + 1 < rows; z++)
            {
                var i00 = x * rows + z;
                var i10 = (x + 1) * rows + z;
                var i01 = x * rows + z + 1;
                var i11 = (x + 1) * rows + z + 1;
                // Counter-clockwise seen from above, so the face normals point up.
                triangles[n++] = i00;
                triangles[n++] = i01;
                triangles[n++] = i10;
                triangles[n++] = i10;
                triangles[n++] = i01;
                triangles[n++] = i11;
            }
        }
        return new CollisionMesh(points, triangles);
    }
}
