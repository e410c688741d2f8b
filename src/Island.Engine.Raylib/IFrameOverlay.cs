using System.Numerics;

namespace Island.Engine.Raylib;

/// <summary>
/// Something the window draws besides the 3D scene each frame (the UI toolkit's canvases).
/// Called on the main thread after the 3D pass, with Raylib in 2D drawing mode.
/// </summary>
public interface IFrameOverlay
{
    /// <summary>World-space content (name plates), projected with the active camera's matrices (row-vector convention).</summary>
    void DrawWorld(EngineContext context, Matrix4x4 view, Matrix4x4 projection, int width, int height);

    /// <summary>Screen-space content, on top of everything.</summary>
    void DrawScreen(EngineContext context, int width, int height);
}

/// <summary>Feeds the engine's input model from the window; called once before each frame.</summary>
public interface IInputSource
{
    void Poll(EngineContext context);
}
