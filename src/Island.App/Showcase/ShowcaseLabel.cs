using Island.Engine;
using Island.Engine.Raylib;
using System.Numerics;
using RL = Raylib_cs;

namespace Island.App.Showcase;

/// <summary>Marks the showcase as such in the corner, with Raylib's built-in Latin font (a developer screen, not game UI).</summary>
internal sealed class ShowcaseLabel : IFrameOverlay
{
    public void DrawWorld(EngineContext context, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
    }

    public void DrawScreen(EngineContext context, int width, int height)
    {
        RL.Raylib.DrawRectangle(12, 12, 330, 58, new RL.Color(0, 0, 0, 140));
        RL.Raylib.DrawText("RENDER SHOWCASE", 24, 20, 20, RL.Color.White);
        RL.Raylib.DrawText($"{RL.Raylib.GetFPS()} fps  {width}x{height}  frame {context.Time.FrameCount}", 24, 46, 16, new RL.Color(200, 220, 255, 255));
    }
}
