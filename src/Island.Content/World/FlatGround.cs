using System.Numerics;
using Island.Engine;
using Island.Engine.Physics;
using Island.Engine.Rendering;

namespace Island.Content.World;

/// <summary>A lit grass field with a collider, for a world without its island content. Main thread.</summary>
public static class FlatGround
{
    public const float Size = 80f;

    public static void Build(Transform parent)
    {
        var lit = Shader.Find(Shader.DefaultLitName);
        var ground = new SceneObject("Ground", parent);
        // The cube is 1 high and centred half a unit down, so its top, where players stand, is at
        // y 0. The collider's unit size grows with the object's scale to 80 by 1 by 80.
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vector3(Size, 1f, Size);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cube(1f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.45f, 0.72f, 0.38f) };
        ground.AddComponent<BoxCollider>().Size = Vector3.One;

        var sun = new SceneObject("Sun", parent).AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45f, -30f, 0f);
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 0.9f;
    }
}
