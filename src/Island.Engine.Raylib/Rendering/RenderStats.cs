namespace Island.Engine.Raylib.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Tested, int Culled, int Particles, long MeshUploads)
{
    /// <summary>Triangles of the meshes drawn (sky and particles not counted).</summary>
    public long Triangles { get; init; }

    /// <summary>Of those, the merged meshes' (the characters').</summary>
    public long MergedTriangles { get; init; }

    /// <summary>Merged renderers (characters) that drew at least one batch.</summary>
    public int MergedDrawn { get; init; }

    /// <summary>GPU copies of merged geometry held (one per look and level drawn lately, shared by its wearers).</summary>
    public int MergedCopies { get; init; }
}
