using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>
/// The stage of the appearance preview: a camera that frames the character wherever the stage
/// stands, and a small studio (backdrop, key light, soft ambient and fog) that is used only while
/// no world lights the scene. Opened from the world, the preview stands in the world's own light.
/// Main thread only.
/// </summary>
public sealed class PreviewStage : Component
{
    private static readonly int ShadowsId = Shader.PropertyToID("_ShadowsIntensity");
    private static readonly int RimId = Shader.PropertyToID("_RimIntensity");

    public Camera? stageCamera;
    public Light? keyLight;
    public SceneObject? studio;
    public Transform? previewMount;

    /// <summary>Height framed when the character's size cannot be measured.</summary>
    public float characterHeight = 1.6f;

    /// <summary>Where across the screen (0 left, 1 right) the character stands: clear of the editor's side panels.</summary>
    public float screenAnchorX = 0.44f;

    /// <summary>Where down the screen (0 top, 1 bottom) the character's middle stands: between the title and the buttons.</summary>
    public float screenAnchorY = 0.47f;

    /// <summary>Share of the screen height the character fills.</summary>
    public float fill = 0.6f;

    public Color studioAmbientSky = new(0.5f, 0.54f, 0.62f);
    public Color studioAmbientEquator = new(0.44f, 0.44f, 0.47f);
    public Color studioAmbientGround = new(0.32f, 0.3f, 0.29f);
    public Color studioFog = Color.FromHex("#CFE8F3");

    private SavedSettings? saved;
    private SceneObject? measuredCharacter;
    private float framedHeight;

    /// <summary>True while the stage supplies its own light (no world is around).</summary>
    public bool IsStudio { get; private set; }

    /// <summary>The height the camera frames now.</summary>
    public float FramedHeight => framedHeight > 0f ? framedHeight : characterHeight;

    protected override void OnEnable()
    {
        measuredCharacter = null;
        framedHeight = 0f;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable()
    {
        LeaveStudio();
    }

    /// <summary>Chooses studio or world light and places the camera; runs every frame after all updates.</summary>
    public void Refresh()
    {
        var sun = RenderSettings.Sun;
        var worldLit = sun.IsAlive() && sun != keyLight && sun!.IsActiveAndEnabled;
        if (worldLit)
            LeaveStudio();
        else
            EnterStudio();
        studio?.SetActive(!worldLit);
        if (keyLight is not null)
            keyLight.Enabled = !worldLit;
        FrameCharacter();
    }

    private void EnterStudio()
    {
        if (IsStudio)
            return;
        IsStudio = true;
        var globals = EngineContext.Current.Rendering.Globals;
        saved = new SavedSettings(
            RenderSettings.AmbientMode, RenderSettings.AmbientLight, RenderSettings.AmbientEquatorColor, RenderSettings.AmbientGroundColor,
            RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance,
            globals.Has(ShadowsId) ? globals.GetFloat(ShadowsId) : null, globals.Has(RimId) ? globals.GetFloat(RimId) : null);
        RenderSettings.AmbientMode = AmbientMode.Gradient;
        RenderSettings.AmbientLight = studioAmbientSky;
        RenderSettings.AmbientEquatorColor = studioAmbientEquator;
        RenderSettings.AmbientGroundColor = studioAmbientGround;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = studioFog;
        RenderSettings.FogStartDistance = 4f;
        RenderSettings.FogEndDistance = 17f;
        Shader.SetGlobalFloat(ShadowsId, 0.55f);
        Shader.SetGlobalFloat(RimId, 0.45f);
    }

    private void LeaveStudio()
    {
        if (!IsStudio)
            return;
        IsStudio = false;
        if (saved is not { } s)
            return;
        saved = null;
        RenderSettings.AmbientMode = s.AmbientMode;
        RenderSettings.AmbientLight = s.Ambient;
        RenderSettings.AmbientEquatorColor = s.Equator;
        RenderSettings.AmbientGroundColor = s.Ground;
        RenderSettings.Fog = s.Fog;
        RenderSettings.FogMode = s.FogMode;
        RenderSettings.FogColor = s.FogColor;
        RenderSettings.FogStartDistance = s.FogStart;
        RenderSettings.FogEndDistance = s.FogEnd;
        Shader.SetGlobalFloat(ShadowsId, s.Shadows ?? 0f);
        Shader.SetGlobalFloat(RimId, s.Rim ?? 0f);
    }

    private void FrameCharacter()
    {
        if (stageCamera is null)
            return;
        var mount = previewMount.IsAlive() ? previewMount! : Transform;
        MeasureCharacter(mount);

        // Everything is placed relative to the stage, so the framing holds wherever the stage stands.
        var height = FramedHeight;
        var halfFov = stageCamera.FieldOfView * MathF.PI / 360f;
        var distance = height * 0.5f / fill / MathF.Tan(halfFov) + 0.4f;
        // Aiming below the character's middle lifts it on screen.
        var lift = (0.5f - screenAnchorY) * 2f * distance * MathF.Tan(halfFov);
        var target = mount.LocalPosition + new Vector3(0f, height * 0.5f - lift, 0f);
        var eye = target + new Vector3(0f, height * 0.12f, distance);
        var camera = stageCamera.Transform;
        camera.LocalRotation = Rotations.LookRotation(target - eye);
        // Moving the camera right puts the character left of the screen's centre.
        var halfWidth = distance * MathF.Tan(halfFov) * stageCamera.Aspect;
        var shift = (0.5f - screenAnchorX) * 2f * halfWidth;
        camera.LocalPosition = eye + Vector3.Transform(Vector3.UnitX, camera.LocalRotation) * shift;
    }

    private void MeasureCharacter(Transform mount)
    {
        var character = mount.Children.Count > 0 ? mount.Children[0].SceneObject : null;
        if (character == measuredCharacter)
            return;
        measuredCharacter = character;
        framedHeight = 0f;
        if (character is null)
            return;
        var top = float.MinValue;
        foreach (var renderer in character.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (renderer.Filter?.SharedMesh is null)
                continue;
            top = MathF.Max(top, renderer.WorldBounds.Max.Y);
        }
        if (top == float.MinValue)
            return;
        var height = top - mount.Position.Y;
        framedHeight = Math.Clamp(height, 0.6f, 4f);
    }

    private readonly record struct SavedSettings(
        AmbientMode AmbientMode, Color Ambient, Color Equator, Color Ground,
        bool Fog, FogMode FogMode, Color FogColor, float FogStart, float FogEnd, float? Shadows, float? Rim);
}
