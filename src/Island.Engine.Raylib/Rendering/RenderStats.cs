namespace Island.Engine.Raylib.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Tested, int Culled, int Particles, long MeshUploads)
{
    /// <summary>Triangles of the meshes drawn (sky and particles not counted).</summary>
    public long Triangles { get; init; }
}
