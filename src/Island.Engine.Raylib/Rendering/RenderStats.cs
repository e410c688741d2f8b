namespace Island.Engine.Raylib.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Tested, int Culled, int Particles, long MeshUploads);
