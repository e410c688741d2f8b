using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>Width of a mesh's triangle indices on the GPU.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles from vertex arrays: positions, normals, tangents, texture coordinates, optional
/// colours, and indices (three per triangle, front faces clockwise as seen from the front).
/// The arrays are held, not copied: after changing one in place call <see cref="MarkChanged"/>.
/// The backend uploads a mesh once and again only when <see cref="Version"/> changed. Main thread only.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();
    private SubMesh[] subMeshes = Array.Empty<SubMesh>();
    private IndexFormat indexFormat = IndexFormat.UInt16;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Incremented by every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the mesh: renderers that hold it draw nothing and the backend releases its GPU copy.</summary>
    public void Destroy() => IsDestroyed = true;

    public int VertexCount => vertices.Length;

    public Bounds Bounds { get; set; }

    /// <summary>Index width. Switching to 16 bits fails while an index exceeds 65535.</summary>
    public IndexFormat IndexFormat
    {
        get => indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && MaxIndex(triangles) > ushort.MaxValue)
                throw new InvalidOperationException($"Mesh '{Name}' has indices above 65535; it needs 32-bit indices.");
            indexFormat = value;
            MarkChanged();
        }
    }

    /// <summary>Setting it with fewer vertices than the triangles reference clears the triangles.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            if (triangles.Length > 0 && MaxIndex(triangles) >= vertices.Length)
            {
                triangles = Array.Empty<int>();
                subMeshes = Array.Empty<SubMesh>();
            }
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = CheckLength(value ?? Array.Empty<Vector3>(), nameof(Normals));
            MarkChanged();
        }
    }

    public Vector4[] Tangents
    {
        get => tangents;
        set
        {
            tangents = CheckLength(value ?? Array.Empty<Vector4>(), nameof(Tangents));
            MarkChanged();
        }
    }

    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = CheckLength(value ?? Array.Empty<Vector2>(), nameof(UV));
            MarkChanged();
        }
    }

    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = CheckLength(value ?? Array.Empty<Color>(), nameof(Colors));
            MarkChanged();
        }
    }

    /// <summary>All indices, three per triangle; setting it makes one sub-mesh of them.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            var t = value ?? Array.Empty<int>();
            ValidateIndices(t);
            triangles = t;
            subMeshes = t.Length > 0 ? [new SubMesh(0, t.Length)] : Array.Empty<SubMesh>();
            MarkChanged();
        }
    }

    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;

    public int SubMeshCount => subMeshes.Length;

    /// <summary>Replaces the indices with one list per sub-mesh, in order.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> lists)
    {
        var total = 0;
        foreach (var l in lists)
        {
            ValidateIndices(l);
            total += l.Length;
        }
        var all = new int[total];
        var parts = new SubMesh[lists.Count];
        var at = 0;
        for (var i = 0; i < lists.Count; i++)
        {
            lists[i].CopyTo(all, at);
            parts[i] = new SubMesh(at, lists[i].Length);
            at += lists[i].Length;
        }
        triangles = all;
        subMeshes = parts;
        MarkChanged();
    }

    /// <summary>Call after changing an array in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Bounds around every vertex (empty at the origin without vertices).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the normalised sum of its faces'
    /// area-weighted normals (shared vertices only; split vertices stay split).
    /// </summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (var i = 0; i < result.Length; i++)
        {
            var l = result[i].Length();
            result[i] = l > 1e-12f ? result[i] / l : Vector3.UnitY;
        }
        normals = result;
        MarkChanged();
    }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        triangles = Array.Empty<int>();
        subMeshes = Array.Empty<SubMesh>();
        Bounds = default;
        MarkChanged();
    }

    private T[] CheckLength<T>(T[] array, string what)
    {
        if (array.Length != 0 && array.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {array.Length} entries for {vertices.Length} vertices.");
        return array;
    }

    private void ValidateIndices(int[] indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.");
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is out of range for {vertices.Length} vertices.");
            if (indexFormat == IndexFormat.UInt16 && i > ushort.MaxValue)
                throw new ArgumentException($"Mesh '{Name}': index {i} needs 32-bit indices; set IndexFormat first.");
        }
    }

    private static int MaxIndex(int[] indices)
    {
        var max = -1;
        foreach (var i in indices)
            if (i > max)
                max = i;
        return max;
    }

    public override string ToString() => Name;
}
