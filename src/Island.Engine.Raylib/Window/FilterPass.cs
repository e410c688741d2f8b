using System.Numerics;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Window;

/// <summary>
/// Anti-aliasing where MSAA is off (software GL): the scene is drawn into an off-screen target the
/// size of the frame buffer, then copied to the screen through an edge filter (the cheap edge pass or
/// FXAA); the UI and name plates are drawn after it, sharp. Main (GL) thread only.
/// </summary>
internal sealed class FilterPass : IDisposable
{
    private readonly RL.Shader shader;
    private readonly int texelLocation;
    private RL.RenderTexture2D target;
    private int width;
    private int height;

    private FilterPass(RL.Shader shader)
    {
        this.shader = shader;
        texelLocation = RL.Raylib.GetShaderLocation(shader, "u_texel");
    }

    /// <summary>The pass through the fragment shader <paramref name="file"/>, or null (logged) when it cannot be built.</summary>
    public static FilterPass? TryCreate(string shaderFolder, string file, Logger log)
    {
        var path = Path.Combine(shaderFolder, file);
        if (!File.Exists(path))
        {
            log.Warning($"The filter shader is missing at {path}; drawing without anti-aliasing.");
            return null;
        }
        var shader = RL.Raylib.LoadShaderFromMemory(null, File.ReadAllText(path));
        if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            log.Error($"The filter shader {file} failed to compile; drawing without anti-aliasing.");
            return null;
        }
        return new FilterPass(shader);
    }

    /// <summary>Makes the off-screen target current (recreated when the frame buffer size changed).</summary>
    public void Begin(int frameWidth, int frameHeight)
    {
        if (frameWidth != width || frameHeight != height || target.Id == 0)
        {
            if (target.Id != 0)
                RL.Raylib.UnloadRenderTexture(target);
            target = RL.Raylib.LoadRenderTexture(frameWidth, frameHeight);
            RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
            width = frameWidth;
            height = frameHeight;
        }
        RL.Raylib.BeginTextureMode(target);
    }

    /// <summary>Back to the screen, and the filtered scene onto all of it (<paramref name="screenWidth"/> × <paramref name="screenHeight"/> screen units).</summary>
    public void End(int screenWidth, int screenHeight)
    {
        RL.Raylib.EndTextureMode();
        RaylibWindow.FitViewport();
        RL.Raylib.BeginShaderMode(shader);
        var texel = new Vector2(1f / MathF.Max(1, width), 1f / MathF.Max(1, height));
        RL.Raylib.SetShaderValue(shader, texelLocation, texel, RL.ShaderUniformDataType.Vec2);
        // Render targets are stored bottom-up. Copied without blending: every pixel is replaced, and
        // reading the screen back to blend would only cost time.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        RL.Raylib.DrawTexturePro(target.Texture, new RL.Rectangle(0, 0, width, -height),
            new RL.Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        RL.Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
            RL.Raylib.UnloadRenderTexture(target);
        RL.Raylib.UnloadShader(shader);
    }
}
