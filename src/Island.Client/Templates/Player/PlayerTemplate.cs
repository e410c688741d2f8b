using System.Numerics;
using Island.Content.Audio;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Physics;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// Builds the player character template the game manager copies per player: the capsule and
/// <see cref="PlayerController"/> on the root, the character model below it as "body", its head
/// bone, and a world-space name plate; and the game camera with <see cref="CameraController"/>.
/// Main thread.
/// </summary>
public static class PlayerTemplate
{
    public const float CapsuleHeight = 1.6f;
    public const float CapsuleRadius = 0.35f;

    private static readonly Color NameColor = new(1f, 1f, 1f);
    private static readonly Color PlateColor = new(0.1f, 0.14f, 0.22f, 0.55f);

    /// <summary>
    /// The template, with the model made by <paramref name="buildModel"/> under the given parent
    /// (a dormant template transform). The head is the model's bone named <paramref name="headBoneName"/>,
    /// or the model's root when it has none.
    /// </summary>
    public static SceneObject Build(Func<Transform, CharacterBase> buildModel, string headBoneName = "Head")
    {
        ArgumentNullException.ThrowIfNull(buildModel);
        var root = SceneObject.CreateTemplate("Player");
        var capsule = root.AddComponent<CharacterController>();
        capsule.Height = CapsuleHeight;
        capsule.Radius = CapsuleRadius;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        capsule.StepOffset = 0.35f;
        capsule.SlopeLimit = 50f;
        capsule.SkinWidth = 0.02f;
        var player = root.AddComponent<PlayerController>();
        var voice = root.AddComponent<AudioSource>();
        voice.spatialBlend = 1f;
        voice.minDistance = 3f;
        voice.maxDistance = 35f;
        root.AddComponent<FootstepSounds>().source = voice;

        var model = buildModel(root.Transform);
        model.SceneObject.Name = "body";
        player.body = model;
        player.head = model.Transform.FindDeep(headBoneName) ?? model.Transform;

        var glowObject = new SceneObject("NightGlow", root.Transform);
        glowObject.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.6f);
        var glow = glowObject.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(1f, 0.88f, 0.7f);
        glow.Range = 7f;
        glow.Intensity = 0f;
        glow.Enabled = false;
        glowObject.AddComponent<NightGlow>();

        var plate = new SceneObject("NamePlate", root.Transform);
        var canvas = plate.AddComponent<UICanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.006f;
        canvas.RectTransform.SizeDelta = new Vector2(220f, 44f);
        // Text between about 14 and 25 pixels high, gone beyond 30 m, never piled on a nearer plate.
        plate.AddComponent<UIWorldLabel>().namePlate = true;
        var background = plate.AddComponent<UIImage>();
        background.Color = PlateColor;
        background.CornerRadius = 22f;
        background.RaycastTarget = false;
        var label = new SceneObject("Name", plate.Transform);
        label.AddComponent<UIRect>().FillParent(4f);
        var text = label.AddComponent<UIText>();
        text.FontSize = 26f;
        text.Color = NameColor;
        text.Alignment = TextAlignment.MiddleCenter;
        player.nameText = text;
        SpeechBubbleTemplate.Build(root.Transform);
        return root;
    }

    /// <summary>The game camera under <paramref name="parent"/> (a template transform, or null for a template root).</summary>
    public static CameraController BuildCamera(Transform? parent)
    {
        var o = parent is null ? SceneObject.CreateTemplate("GameCamera") : new SceneObject("GameCamera", parent);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 500f;
        o.AddComponent<AudioListener>();
        return o.AddComponent<CameraController>();
    }
}
