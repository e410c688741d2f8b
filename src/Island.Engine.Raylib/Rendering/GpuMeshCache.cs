/*
 * Turns engine meshes into vertex arrays plus the index ranges to draw for each sub-mesh. Get is
 * the way in: it finds or creates the mesh's entry and, when the versions differ, frees the old
 * buffers and runs Upload, which sends the mesh whole or splits it, through UploadChunk either
 * way. Get also stamps the entry with the caller's frame number. Sweep subtracts that stamp from
 * its own frame argument, so both must be given the same counter.
 */
using System.Numerics;
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of meshes, keyed by the mesh object. A mesh is uploaded on first draw and again
/// only when its version changed; copies of destroyed meshes, and of meshes not drawn for
/// <see cref="IdleFramesBeforeRelease"/> frames, are released by <see cref="Sweep"/>. Meshes whose
/// indices exceed 16 bits are split into chunks of at most 65,536 vertices. Main (GL) thread only.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private const int GlFloat = 0x1406;
    public const int IdleFramesBeforeRelease = 600;

    /// <summary>
    /// Keys compare by reference, and they keep a mesh's managed object reachable until Sweep or
    /// Dispose drops its entry.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> releaseList = new();

    /// <summary>Uploads (first or repeated) since the cache was made.</summary>
    public long UploadCount { get; private set; }

    /// <summary>GPU copies released since the cache was made.</summary>
    public long ReleaseCount { get; private set; }

    public int Count => meshes.Count;

    /// <summary>
    /// True only says that an entry exists; its copy may be older than the mesh's current version.
    /// </summary>
    public bool Contains(Mesh mesh) => meshes.ContainsKey(mesh);

    internal GpuMesh? Get(Mesh mesh, long frame)
    {
        // Returning before the frame stamp lets the copy of a mesh that has been emptied grow
        // idle, so Sweep can release it.
        if (mesh.IsDestroyed || mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
            return null;
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        // A new entry has version -1 and no chunks, so Free does nothing on it. The version is
        // stored after Upload, so an upload that throws is tried again on the next Get.
        if (gpu.Version != mesh.Version)
        {
            Free(gpu);
            Upload(mesh, gpu);
            gpu.Version = mesh.Version;
            UploadCount++;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Releases copies of destroyed or long-unused meshes.</summary>
    public void Sweep(long frame)
    {
        // The limit is strict: a copy last used in frame 100 survives a sweep at 700 (600 idle
        // frames) and goes at 701. A destroyed mesh doesn't wait.
        foreach (var (mesh, gpu) in meshes)
            if (mesh.IsDestroyed || frame - gpu.LastUsedFrame > IdleFramesBeforeRelease)
                releaseList.Add(mesh);
        if (releaseList.Count == 0)
            return;
        foreach (var mesh in releaseList)
        {
            Free(meshes[mesh]);
            meshes.Remove(mesh);
            ReleaseCount++;
        }
        releaseList.Clear();
    }

    private static unsafe void Upload(Mesh mesh, GpuMesh gpu)
    {
        var triangles = mesh.Triangles;
        var subMeshes = mesh.SubMeshes;
        var maxIndex = 0;
        foreach (var i in triangles)
            maxIndex = Math.Max(maxIndex, i);

        // The largest index decides, not the vertex count: 70,000 vertices with no index above
        // 65,535 still go up as one chunk.
        if (maxIndex <= ushort.MaxValue)
        {
            var chunk = UploadChunk(mesh, null, ToUShort(triangles));
            gpu.Chunks = [chunk];
            gpu.SubMeshDraws = new GpuDraw[subMeshes.Count][];
            // The chunk keeps the mesh's index order, so sub-mesh ranges carry over unchanged.
            for (var s = 0; s < subMeshes.Count; s++)
                gpu.SubMeshDraws[s] = [new GpuDraw(chunk, subMeshes[s].IndexStart, subMeshes[s].IndexCount)];
            return;
        }

        // 32-bit meshes: walk each sub-mesh's triangles, starting a new chunk whenever the next
        // triangle would need more than 65,536 distinct vertices.
        var chunks = new List<GpuChunk>();
        gpu.SubMeshDraws = new GpuDraw[subMeshes.Count][];
        // Maps a mesh vertex to its position in the current chunk, with -1 for not there yet.
        var remap = new int[mesh.VertexCount];
        for (var s = 0; s < subMeshes.Count; s++)
        {
            var draws = new List<GpuDraw>();
            var sm = subMeshes[s];
            var at = sm.IndexStart;
            var end = sm.IndexStart + sm.IndexCount;
            while (at < end)
            {
                // Positions restart at zero in each chunk, so the previous chunk's entries must
                // go. Sub-meshes don't share chunks either; a vertex used by two is uploaded for
                // both.
                Array.Fill(remap, -1);
                var source = new List<int>();
                var local = new List<ushort>();
                while (at < end)
                {
                    var fresh = 0;
                    for (var k = 0; k < 3; k++)
                        if (remap[triangles[at + k]] < 0)
                            fresh++;
                    // With 65,534 vertices held, two fresh ones still fit (the last gets position
                    // 65,535, the largest ushort), while three close the chunk. A new vertex
                    // repeated within a triangle counts twice, which can only close it early. An
                    // empty chunk accepts its first triangle, so the outer loop moves on.
                    if (source.Count + fresh > 65536)
                        break;
                    for (var k = 0; k < 3; k++)
                    {
                        var v = triangles[at + k];
                        if (remap[v] < 0)
                        {
                            // The position is read before the add, so source[remap[v]] is v.
                            // Triangles (70000, 70001, 5) and (5, 70001, 70002) give source 70000,
                            // 70001, 5, 70002 and local 0, 1, 2, 2, 1, 3.
                            remap[v] = source.Count;
                            source.Add(v);
                        }
                        local.Add((ushort)remap[v]);
                    }
                    at += 3;
                }
                var chunk = UploadChunk(mesh, source.ToArray(), local.ToArray());
                chunks.Add(chunk);
                draws.Add(new GpuDraw(chunk, 0, local.Count));
            }
            gpu.SubMeshDraws[s] = draws.ToArray();
        }
        gpu.Chunks = chunks.ToArray();
    }

    /// <summary>
    /// The cast keeps only the low 16 bits, so Upload checks the largest index first.
    /// </summary>
    private static ushort[] ToUShort(int[] indices)
    {
        var r = new ushort[indices.Length];
        for (var i = 0; i < r.Length; i++)
            r[i] = (ushort)indices[i];
        return r;
    }

    /// <summary>Uploads the vertices listed in <paramref name="pick"/> (all when null) and the indices.</summary>
    private static unsafe GpuChunk UploadChunk(Mesh mesh, int[]? pick, ushort[] indices)
    {
        var n = pick?.Length ?? mesh.VertexCount;
        var positions = Gather(mesh.Vertices, pick, n, Vector3.Zero);
        var normals = Gather(mesh.Normals, pick, n, Vector3.UnitY);
        var uv = Gather(mesh.UV, pick, n, Vector2.Zero);
        var tangents = Gather(mesh.Tangents, pick, n, new Vector4(1, 0, 0, -1));
        var colors = new Vector4[n];
        // Colours count only when there is one per vertex; otherwise the chunk is white.
        if (mesh.Colors.Length == mesh.VertexCount)
            for (var i = 0; i < n; i++)
                colors[i] = mesh.Colors[pick?[i] ?? i].ToVector4();
        else
            Array.Fill(colors, Vector4.One);

        var chunk = new GpuChunk { Vao = RL.Rlgl.LoadVertexArray() };
        // Attribute layouts and the index buffer are recorded in the bound vertex array, so it
        // stays bound until the last buffer is made.
        RL.Rlgl.EnableVertexArray(chunk.Vao);
        var buffers = new uint[6];
        fixed (Vector3* p = positions)
            buffers[0] = Attribute(0, 3, p, n * 12);
        fixed (Vector2* p = uv)
            buffers[1] = Attribute(1, 2, p, n * 8);
        fixed (Vector3* p = normals)
            buffers[2] = Attribute(2, 3, p, n * 12);
        fixed (Vector4* p = colors)
            buffers[3] = Attribute(3, 4, p, n * 16);
        fixed (Vector4* p = tangents)
            buffers[4] = Attribute(4, 4, p, n * 16);
        fixed (ushort* p = indices)
            buffers[5] = RL.Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        RL.Rlgl.DisableVertexArray();
        chunk.Buffers = buffers;
        return chunk;
    }

    private static unsafe uint Attribute(uint location, int components, void* data, int bytes)
    {
        var id = RL.Rlgl.LoadVertexBuffer(data, bytes, false);
        // Reads from the buffer just loaded, which is still bound; stride 0 means tightly packed.
        RL.Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        RL.Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>
    /// Returns a new array of n items. An empty source yields the fallback throughout; any other
    /// must cover n items, or each picked index, or this throws.
    /// </summary>
    private static T[] Gather<T>(T[] source, int[]? pick, int n, T fallback)
    {
        var r = new T[n];
        if (source.Length == 0)
        {
            Array.Fill(r, fallback);
            return r;
        }
        if (pick is null)
        {
            Array.Copy(source, r, n);
            return r;
        }
        for (var i = 0; i < n; i++)
            r[i] = source[pick[i]];
        return r;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var chunk in gpu.Chunks)
        {
            foreach (var b in chunk.Buffers)
                RL.Rlgl.UnloadVertexBuffer(b);
            RL.Rlgl.UnloadVertexArray(chunk.Vao);
        }
        // Emptying the arrays keeps a later Free from unloading the same ids twice and leaves the
        // entry ready for another Upload.
        gpu.Chunks = Array.Empty<GpuChunk>();
        gpu.SubMeshDraws = Array.Empty<GpuDraw[]>();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
            Free(gpu);
        meshes.Clear();
    }
}
