using System.Numerics;
using Island.Engine;
using Island.Engine.Physics;
using Island.Engine.Rendering;

namespace Island.App.Sandbox;

/// <summary>Plays one scripted moment in the sandbox: what the player presses, and when.</summary>
public static class SandboxScript
{
    /// <summary>Game seconds to run, without drawing, before the pictures.</summary>
    public static float WarmUp(SandboxScene scene) => scene switch
    {
        SandboxScene.Running => 1.6f,
        SandboxScene.Jump => 1.33f,
        SandboxScene.Idle => 9.2f,
        SandboxScene.Wall => 1.5f,
        SandboxScene.Ledge => 1.5f,
        SandboxScene.Curved => 1.5f,
        SandboxScene.Bush => 1.5f,
        _ => 1f,
    };

    /// <summary>Sets the scene up and returns what to do each frame at a given game time.</summary>
    public static Action<float> Prepare(PlayerSandbox sandbox, SandboxScene scene)
    {
        var driver = sandbox.Driver;
        switch (scene)
        {
            case SandboxScene.Running:
                return _ => driver.scriptedInput = new Vector2(0.35f, 1f);
            case SandboxScene.Jump:
                var jumped = false;
                return t =>
                {
                    driver.scriptedInput = new Vector2(0f, 1f);
                    if (!jumped && t >= 1f)
                    {
                        jumped = true;
                        driver.jumpNextFrame = true;
                    }
                };
            case SandboxScene.Wall:
                BuildWallBehind(sandbox);
                return _ => driver.scriptedInput = Vector2.Zero;
            case SandboxScene.Ledge:
                BuildLedgeBehind(sandbox);
                return _ => driver.scriptedInput = Vector2.Zero;
            case SandboxScene.Bush:
                BuildBushBehind(sandbox);
                return _ => driver.scriptedInput = Vector2.Zero;
            case SandboxScene.Idle:
                // Seen from the front, so the idle animation reads.
                sandbox.Camera.RestorePose(sandbox.Player.Transform.Position + new Vector3(0f, 3f, 6f), Vector3.Normalize(new Vector3(0f, -0.4f, -1f)));
                return _ => driver.scriptedInput = Vector2.Zero;
            case SandboxScene.Curved:
                sandbox.Camera.ToggleCurvedView();
                return t => driver.scriptedInput = t < 1.2f ? new Vector2(0f, 1f) : Vector2.Zero;
            default:
                return _ => driver.scriptedInput = Vector2.Zero;
        }
    }

    // A leafy crown between the player and the camera, with no collider: the camera stays out, the leaves dissolve.
    private static void BuildBushBehind(PlayerSandbox sandbox)
    {
        var player = sandbox.Player.Transform;
        var bush = new SceneObject("Bush", player.Parent);
        bush.Transform.Position = player.Position - player.Forward * 3.2f + new Vector3(0f, 1.6f, 0f);
        bush.Transform.LocalScale = new Vector3(2.4f, 1.8f, 1.6f);
        bush.AddComponent<MeshFilter>().Mesh = MeshBuilder.Sphere(1f, 12, 9);
        var material = new Material(Shader.Find("Island/Foliage")) { Color = new Color(0.32f, 0.62f, 0.28f) };
        bush.AddComponent<MeshRenderer>().Material = material;
    }

    // A ledge just behind the player, a little above its head, looked at from high up: pulled in in front
    // of it, the camera would end inside the head.
    private static void BuildLedgeBehind(PlayerSandbox sandbox)
    {
        var player = sandbox.Player.Transform;
        var ledge = new SceneObject("Ledge", player.Parent);
        ledge.Transform.Position = player.Position - player.Forward * 0.7f + new Vector3(0f, 1.1f, 0f);
        ledge.Transform.Rotation = player.Rotation;
        ledge.Transform.LocalScale = new Vector3(6f, 2.2f, 0.6f);
        ledge.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        var material = new Material(Shader.Find("Island/Lit")) { Color = Color.FromHex("#A8A29A") };
        ledge.AddComponent<MeshRenderer>().Material = material;
        ledge.AddComponent<BoxCollider>();
        var down = Vector3.Normalize(player.Forward * 0.8f - Vector3.UnitY * 0.6f);
        sandbox.Camera.RestorePose(player.Position + Vector3.UnitY - down * 7f, down);
    }

    // A low stone wall two units behind the player: the camera behind it has to come in.
    private static void BuildWallBehind(PlayerSandbox sandbox)
    {
        var player = sandbox.Player.Transform;
        var wall = new SceneObject("Wall", player.Parent);
        wall.Transform.Position = player.Position - player.Forward * 2.2f + new Vector3(0f, 1.5f, 0f);
        wall.Transform.Rotation = player.Rotation;
        wall.Transform.LocalScale = new Vector3(6f, 3f, 0.6f);
        wall.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cube();
        var material = new Material(Shader.Find("Island/Lit")) { Color = Color.FromHex("#A8A29A") };
        wall.AddComponent<MeshRenderer>().Material = material;
        wall.AddComponent<BoxCollider>();
    }
}
