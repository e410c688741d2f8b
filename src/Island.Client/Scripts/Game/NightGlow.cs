using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// A soft warm light that rises around the own character as the day's light fades, so the player
/// can always see themselves and the ground at their feet at night. Other players' copies stay dark
/// (four point lights at most are drawn). It reads the scene's light, never changes it.
/// </summary>
public sealed class NightGlow : Component
{
    public float maximumIntensity = 0.9f;

    /// <summary>Daylight, as the ambient's brightness, below which the glow starts to show.</summary>
    public float dusk = 0.3f;

    /// <summary>Ambient brightness at which the glow is full.</summary>
    public float night = 0.08f;

    private Light? glow;
    private PlayerController? player;

    protected override void Awake()
    {
        glow = GetComponent<Light>();
        player = GetComponentInParent<PlayerController>(includeInactive: true);
    }

    protected override void LateUpdate()
    {
        if (glow is null)
            return;
        if (player is null || !player.IsLocalPlayer)
        {
            glow.Enabled = false;
            return;
        }
        var a = RenderSettings.AmbientLight;
        var ambient = 0.299f * a.R + 0.587f * a.G + 0.114f * a.B;
        var sun = RenderSettings.Sun;
        var sunLight = sun is { IsActiveAndEnabled: true } ? sun.Intensity * 0.35f : 0f;
        var daylight = ambient + sunLight;
        var strength = Math.Clamp((dusk - daylight) / MathF.Max(dusk - night, 1e-3f), 0f, 1f);
        glow.Intensity = maximumIntensity * strength;
        glow.Enabled = strength > 0.01f;
    }
}
