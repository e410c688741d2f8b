namespace Island.Engine.Raylib.Rendering;

/// <summary>One vertex array on the GPU with 16-bit indices.</summary>
internal sealed class GpuChunk
{
    public uint Vao;
    public uint[] Buffers = Array.Empty<uint>();
}

/// <summary>A range of one chunk's indices.</summary>
internal readonly record struct GpuDraw(GpuChunk Chunk, int IndexOffset, int IndexCount);

/// <summary>The GPU copy of one mesh: chunks of at most 65,536 vertices and the draws of each sub-mesh.</summary>
internal sealed class GpuMesh
{
    public int Version = -1;
    public long LastUsedFrame;
    public GpuChunk[] Chunks = Array.Empty<GpuChunk>();
    public GpuDraw[][] SubMeshDraws = Array.Empty<GpuDraw[]>();
}
