using System.Numerics;
using Island.Content.Characters;
using Island.Content.ContentFiles;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// The preview at "game/select_appearance": the <see cref="SelectAppearance"/> root with its
/// character template, a round platform, soft lights and a camera framing the character, plus a
/// studio backdrop used when no world is around.
/// </summary>
public static class PreviewStageTemplate
{
    public const string Address = "game/select_appearance";

    public static readonly Color Background = Color.FromHex("#CFE8F3");

    /// <summary>The stage's meshes: Assets/Characters/stage.glb with "PreviewPlatform", "PreviewRing" and "StudioFloor".</summary>
    public static string ShippedPath => Path.Combine(GlbFile.AssetsFolder, "Characters", "stage.glb");

    private static GlbFile Stage => GlbFile.Get(ShippedPath);

    /// <param name="characterTemplate">The character the preview is made from (a dormant template).</param>
    /// <param name="poseLibrary">The stored poses for the random-pose button.</param>
    public static SceneObject Build(CharacterBase? characterTemplate, HumanoidPoseLibrary? poseLibrary)
    {
        var root = SceneObject.CreateTemplate("SelectAppearance");
        var select = root.AddComponent<SelectAppearance>();
        select.characterPrefab = characterTemplate;
        select.poseLibrary = poseLibrary;

        var mount = new SceneObject("PreviewMount", root.Transform);
        select.previewMount = mount.Transform;

        var lit = Shader.Find(Shader.DefaultLitName);
        var platform = Place(root.Transform, "Platform",
            Stage.RequireMesh("PreviewPlatform"),
            new Material(lit, "PreviewPlatform") { Color = Color.FromHex("#FFF6E8") }, new Vector3(0f, -0.06f, 0f));
        Place(platform.Transform, "Ring",
            Stage.RequireMesh("PreviewRing"),
            new Material(lit, "PreviewRing") { Color = Color.FromHex("#F2BE66") }, new Vector3(0f, -0.02f, 0f));

        // The studio: a wide pale floor that fades into the background, a few soft shrubs behind.
        var studio = new SceneObject("Studio", root.Transform);
        Place(studio.Transform, "Floor",
            Stage.RequireMesh("StudioFloor"),
            new Material(lit, "StudioFloor") { Color = Color.FromHex("#C9E2C0") }, new Vector3(0f, -0.07f, 0f));
        var sphere = MeshBuilder.Sphere(0.5f, 24, 16);
        var shrubs = new (Vector3 Position, float Size, string Colour)[]
        {
            (new Vector3(-2.6f, 0f, -6.5f), 1.5f, "#A9D8A3"),
            (new Vector3(-3.5f, 0f, -7.4f), 1.0f, "#BFE2B2"),
            (new Vector3(3.0f, 0f, -7.2f), 1.8f, "#9FD29C"),
            (new Vector3(1.2f, 0f, -9.5f), 1.2f, "#B5DDAA"),
        };
        for (var i = 0; i < shrubs.Length; i++)
        {
            var (position, size, colour) = shrubs[i];
            var shrub = Place(studio.Transform, "Shrub" + i, sphere, new Material(lit, "Shrub") { Color = Color.FromHex(colour) }, position);
            shrub.Transform.LocalScale = new Vector3(size, size * 0.8f, size);
        }

        var key = new SceneObject("KeyLight", root.Transform).AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Transform.LocalRotation = Rotations.Euler(42f, 205f, 0f);
        key.Color = new Color(1f, 0.95f, 0.86f);
        key.Intensity = 0.6f;

        var fill = new SceneObject("FillLight", root.Transform).AddComponent<Light>();
        fill.Type = LightType.Point;
        fill.Transform.LocalPosition = new Vector3(-2.2f, 1.6f, 2.4f);
        fill.Color = new Color(0.75f, 0.85f, 1f);
        fill.Intensity = 0.25f;
        fill.Range = 7f;

        var rim = new SceneObject("RimLight", root.Transform).AddComponent<Light>();
        rim.Type = LightType.Point;
        rim.Transform.LocalPosition = new Vector3(1.2f, 2.6f, -1.8f);
        rim.Color = new Color(1f, 0.88f, 0.7f);
        rim.Intensity = 0.35f;
        rim.Range = 5f;

        var camera = new SceneObject("PreviewCamera", root.Transform).AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 300f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = Background;
        // Drawn after a game camera, so the preview's view is the one on screen while it is open.
        camera.Depth = 10f;

        var stage = root.AddComponent<PreviewStage>();
        stage.stageCamera = camera;
        stage.keyLight = key;
        stage.studio = studio;
        stage.previewMount = mount.Transform;
        stage.studioFog = Background;
        return root;
    }

    private static SceneObject Place(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
