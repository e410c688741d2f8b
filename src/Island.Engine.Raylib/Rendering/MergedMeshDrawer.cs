using System.Numerics;
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// Draws the render world's <see cref="MergedMeshRenderer"/>s: one draw call per merged batch, with
/// the batch's bone placements sent as a palette and applied in the vertex shader (the material's
/// shader name + "Skinned", e.g. "Island/LitSkinned"). Each renderer draws the batches' level of detail
/// that fits its size on screen (<see cref="MergedMeshRenderer.ChooseLevel"/>). Keeps one GPU copy of each
/// shared geometry level drawn (every owner wearing the same parts draws the same copy with its own
/// palette); its CPU vertex arrays are dropped after the upload. Main (GL) thread only.
/// </summary>
internal sealed class MergedMeshDrawer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlByte = 0x1400;
    private const int GlUnsignedByte = 0x1401;
    private const int IdleFramesBeforeRelease = 600;
    private const string Variant = "Skinned";

    private readonly ShaderLibrary shaders;
    private readonly Action<ShaderProgram> prepare;
    private readonly Action<ShaderProgram, Material> applyMaterial;
    private readonly Dictionary<MergedMeshGeometry, GpuBatch> copies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderProgram, int> paletteLocations = new();
    private readonly List<MergedMeshGeometry> releaseList = new();
    private readonly List<Bounds> bounds = new();
    private readonly Dictionary<string, string> variantNames = new(StringComparer.Ordinal);
    private readonly Vector4[] palette = new Vector4[MergedMeshRenderer.MaxBonesPerBatch * 3];

    public MergedMeshDrawer(ShaderLibrary shaders, Action<ShaderProgram> prepare, Action<ShaderProgram, Material> applyMaterial)
    {
        this.shaders = shaders;
        this.prepare = prepare;
        this.applyMaterial = applyMaterial;
    }

    /// <summary>Draws every merged renderer the camera sees; returns the draw calls made.</summary>
    public int Draw(RenderWorld world, Camera camera, long frame)
    {
        var merged = world.MergedRenderers;
        if (merged.Count == 0)
            return 0;
        var frustum = Frustum.FromMatrix(camera.CullingMatrix);
        var mask = camera.CullingMask;
        var eye = camera.Transform.Position;
        // Screen height of one metre at one metre's distance, as a fraction of the view's height.
        var heightScale = 1f / (2f * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
        var calls = 0;
        ShaderProgram? current = null;
        for (var m = 0; m < merged.Count; m++)
        {
            var renderer = merged[m];
            if ((mask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
                continue;
            var batches = renderer.GetBatches();
            if (batches.Count == 0)
                continue;
            bounds.Clear();
            var whole = batches[0].WorldBounds();
            for (var b = 0; b < batches.Count; b++)
            {
                var box = b == 0 ? whole : batches[b].WorldBounds();
                bounds.Add(box);
                whole = whole.Encapsulate(box);
            }
            var level = renderer.ChooseLevel(ScreenHeight(whole, eye, heightScale));
            var drew = false;
            for (var b = 0; b < batches.Count; b++)
            {
                var full = batches[b];
                if (full.IndexCount == 0 || full.Material.IsDestroyed || !frustum.Intersects(bounds[b]))
                    continue;
                var batch = full.Level(level);
                var gpu = CopyOf(batch);
                if (gpu is null)
                    continue;
                gpu.LastUsedFrame = frame;
                var program = shaders.Get(VariantOf(batch.Material.Shader.Name));
                if (program != current)
                {
                    RL.Rlgl.EnableShader(program.Id);
                    current = program;
                    prepare(program);
                }
                if (program.CurrentMaterial != batch.Material)
                    applyMaterial(program, batch.Material);
                SendPalette(program, batch.Bones);
                RL.Rlgl.EnableVertexArray(gpu.Vao);
                unsafe
                {
                    RL.Rlgl.DrawVertexArrayElements(0, batch.IndexCount, null);
                }
                calls++;
                Triangles += batch.IndexCount / 3;
                drew = true;
            }
            if (drew)
                Drawn++;
        }
        RL.Rlgl.DisableVertexArray();
        Sweep(frame);
        return calls;
    }

    /// <summary>Triangles drawn since the count was last reset (by the scene renderer each frame).</summary>
    public long Triangles { get; set; }

    /// <summary>Renderers that drew at least one batch since the count was last reset.</summary>
    public int Drawn { get; set; }

    /// <summary>The fraction of the view's height the box's largest side takes at its distance.</summary>
    private static float ScreenHeight(Bounds box, Vector3 eye, float heightScale)
    {
        var size = box.Size;
        var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var distance = Vector3.Distance(box.Center, eye);
        return distance <= largest ? float.MaxValue : largest * heightScale / distance;
    }

    private string VariantOf(string shader)
    {
        if (!variantNames.TryGetValue(shader, out var name))
            variantNames[shader] = name = shader + Variant;
        return name;
    }

    /// <summary>Each bone as the three rows that take a point from bone space to the world (column-vector form).</summary>
    private unsafe void SendPalette(ShaderProgram program, Transform[] bones)
    {
        if (!paletteLocations.TryGetValue(program, out var location))
            paletteLocations[program] = location = program.Location("u_bones");
        if (location < 0)
            return;
        var count = Math.Min(bones.Length, MergedMeshRenderer.MaxBonesPerBatch);
        for (var i = 0; i < count; i++)
        {
            var w = bones[i].LocalToWorldMatrix;
            palette[i * 3] = new Vector4(w.M11, w.M21, w.M31, w.M41);
            palette[i * 3 + 1] = new Vector4(w.M12, w.M22, w.M32, w.M42);
            palette[i * 3 + 2] = new Vector4(w.M13, w.M23, w.M33, w.M43);
        }
        fixed (Vector4* p = palette)
            RL.Rlgl.SetUniform(location, p, (int)RL.ShaderUniformDataType.Vec4, count * 3);
    }

    private GpuBatch? CopyOf(MergedMeshBatch batch)
    {
        var geometry = batch.Geometry;
        if (copies.TryGetValue(geometry, out var gpu))
            return gpu;
        if (geometry.VertexCount == 0)
            return null;
        // The arrays are made again from the parts when they were dropped after an earlier upload.
        gpu = Upload(geometry);
        copies[geometry] = gpu;
        geometry.ReleaseVertexData();
        return gpu;
    }

    /// <summary>GPU copies held (one per shared geometry level drawn lately).</summary>
    public int CopyCount => copies.Count;

    // Uploads go through fixed staging chunks: characters come into view (and change level) while the
    // crowd moves, and staging sized to each upload grew (new arrays) whenever a larger level came.
    private const int StagingChunk = 4096;
    private readonly uint[] packed = new uint[StagingChunk];
    private readonly ushort[] indexChunk = new ushort[StagingChunk];

    private enum Packing
    {
        Normal,
        Color,
        Bone,
    }

    // Normals and vertex colours as four bytes each and the bone index as one float (the shader's other components read
    // GL's defaults); texture coordinates only when a part has any: on software GL the buffers live in
    // the process, so every byte per vertex counts once per look and level.
    private unsafe GpuBatch Upload(MergedMeshGeometry geometry)
    {
        // Made into the thread's working space when the arrays were dropped: an upload leaves no garbage.
        var batch = geometry.ReadVertexData();
        var n = batch.Vertices.Length;
        var hasUv = false;
        for (var i = 0; i < n && !hasUv; i++)
            hasUv = batch.UV[i] != Vector2.Zero;

        var gpu = spare.Count > 0 ? spare.Pop() : new GpuBatch();
        gpu.Vao = RL.Rlgl.LoadVertexArray();
        gpu.BufferCount = 0;
        RL.Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Vector3* p = batch.Vertices)
            gpu.Add(Attribute(0, 3, GlFloat, false, p, n * 12));
        if (hasUv)
        {
            fixed (Vector2* p = batch.UV)
                gpu.Add(Attribute(1, 2, GlFloat, false, p, n * 8));
        }
        gpu.Add(PackedAttribute(2, 4, GlByte, true, batch, Packing.Normal));
        gpu.Add(PackedAttribute(3, 4, GlUnsignedByte, true, batch, Packing.Color));
        gpu.Add(PackedAttribute(5, 1, GlFloat, false, batch, Packing.Bone));
        var indexCount = batch.Triangles.Length;
        var elements = RL.Rlgl.LoadVertexBufferElement(null, indexCount * 2, false);
        for (var start = 0; start < indexCount; start += StagingChunk)
        {
            var count = Math.Min(StagingChunk, indexCount - start);
            for (var i = 0; i < count; i++)
                indexChunk[i] = (ushort)batch.Triangles[start + i];
            fixed (ushort* p = indexChunk)
                RL.Rlgl.UpdateVertexBufferElements(elements, p, count * 2, start * 2);
        }
        gpu.Add(elements);
        RL.Rlgl.DisableVertexArray();
        return gpu;
    }

    /// <summary>One four-byte value per vertex, packed a chunk at a time into the buffer.</summary>
    private unsafe uint PackedAttribute(uint location, int components, int type, bool normalized, scoped in MeshSpans mesh, Packing what)
    {
        var n = mesh.Vertices.Length;
        var id = RL.Rlgl.LoadVertexBuffer(null, n * 4, false);
        for (var start = 0; start < n; start += StagingChunk)
        {
            var count = Math.Min(StagingChunk, n - start);
            for (var i = 0; i < count; i++)
            {
                var v = start + i;
                packed[i] = what switch
                {
                    Packing.Normal => PackNormal(mesh.Normals[v]),
                    Packing.Color => Pack(mesh.Colors[v]),
                    _ => BitConverter.SingleToUInt32Bits(mesh.BoneIndices[v]),
                };
            }
            fixed (uint* p = packed)
                RL.Rlgl.UpdateVertexBuffer(id, p, count * 4, start * 4);
        }
        RL.Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        RL.Rlgl.EnableVertexAttribute(location);
        return id;
    }

    // Copies released are kept for the next upload (a level drawn again after its copy went).
    private readonly Stack<GpuBatch> spare = new();

    private static uint Pack(Color c)
    {
        static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return Byte(c.R) | Byte(c.G) << 8 | Byte(c.B) << 16 | Byte(c.A) << 24;
    }

    private static uint PackNormal(Vector3 n)
    {
        static uint Byte(float v) => (uint)(byte)(sbyte)Math.Clamp((int)MathF.Round(v * 127f), -127, 127);
        return Byte(n.X) | Byte(n.Y) << 8 | Byte(n.Z) << 16;
    }

    private static unsafe uint Attribute(uint location, int components, int type, bool normalized, void* data, int bytes)
    {
        var id = RL.Rlgl.LoadVertexBuffer(data, bytes, false);
        RL.Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        RL.Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>Releases copies not drawn for a while (their batch was rebuilt, culled or is gone).</summary>
    private void Sweep(long frame)
    {
        foreach (var (batch, gpu) in copies)
            if (frame - gpu.LastUsedFrame > IdleFramesBeforeRelease)
                releaseList.Add(batch);
        foreach (var geometry in releaseList)
        {
            var gpu = copies[geometry];
            Free(gpu);
            copies.Remove(geometry);
            spare.Push(gpu);
        }
        releaseList.Clear();
    }

    private static void Free(GpuBatch gpu)
    {
        for (var i = 0; i < gpu.BufferCount; i++)
            RL.Rlgl.UnloadVertexBuffer(gpu.Buffers[i]);
        RL.Rlgl.UnloadVertexArray(gpu.Vao);
    }

    public void Dispose()
    {
        foreach (var gpu in copies.Values)
            Free(gpu);
        copies.Clear();
    }

    private sealed class GpuBatch
    {
        public uint Vao;
        public readonly uint[] Buffers = new uint[6];
        public int BufferCount;
        public long LastUsedFrame;

        public void Add(uint buffer) => Buffers[BufferCount++] = buffer;
    }
}
