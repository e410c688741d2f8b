using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>The character's colours (saturated but soft) and its one shared toon material.</summary>
internal static class CharacterPalette
{
    public static readonly Color[] Skin =
    [
        new(1.00f, 0.84f, 0.72f),
        new(0.90f, 0.68f, 0.50f),
        new(0.58f, 0.40f, 0.29f),
    ];

    public static readonly Color Ink = new(0.12f, 0.10f, 0.14f);
    public static readonly Color White = new(0.98f, 0.98f, 0.97f);
    public static readonly Color Blush = new(1.00f, 0.55f, 0.62f);
    public static readonly Color MouthDark = new(0.45f, 0.12f, 0.16f);
    public static readonly Color Tongue = new(0.95f, 0.42f, 0.48f);
    public static readonly Color Gold = new(1.00f, 0.80f, 0.25f);
    public static readonly Color Silver = new(0.82f, 0.85f, 0.90f);

    /// <summary>Cloth colours, ordered so that neighbours differ clearly.</summary>
    public static readonly Color[] Cloths =
    [
        new(0.93f, 0.33f, 0.35f), // red
        new(0.27f, 0.55f, 0.92f), // blue
        new(0.99f, 0.80f, 0.27f), // yellow
        new(0.35f, 0.75f, 0.45f), // green
        new(0.66f, 0.45f, 0.88f), // purple
        new(0.98f, 0.58f, 0.30f), // orange
        new(0.97f, 0.55f, 0.75f), // pink
        new(0.25f, 0.75f, 0.78f), // teal
        new(0.96f, 0.95f, 0.92f), // white
        new(0.25f, 0.27f, 0.33f), // charcoal
        new(0.55f, 0.38f, 0.26f), // brown
        new(0.62f, 0.85f, 0.98f), // sky
    ];

    public static readonly Color[] Hairs =
    [
        new(0.20f, 0.14f, 0.12f), // dark brown
        new(0.95f, 0.78f, 0.42f), // blond
        new(0.80f, 0.35f, 0.20f), // ginger
        new(0.12f, 0.12f, 0.16f), // black
        new(0.55f, 0.35f, 0.22f), // chestnut
        new(0.98f, 0.62f, 0.78f), // pink
        new(0.45f, 0.65f, 0.98f), // blue
        new(0.88f, 0.88f, 0.92f), // silver
    ];

    public static Color Cloth(int i) => Cloths[((i % Cloths.Length) + Cloths.Length) % Cloths.Length];

    public static Color Hair(int i) => Hairs[((i % Hairs.Length) + Hairs.Length) % Hairs.Length];

    public static Color Darker(Color c, float k = 0.7f) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Color Lighter(Color c, float k = 0.45f) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);

    /// <summary>Keeps a look's colours under every light of the day (see character_lighting.glsl).</summary>
    public const string ShaderName = "Island/Character";

    private static readonly Lazy<Material> Toon = new(() =>
    {
        var m = new Material(Shader.Find(ShaderName), "Character Toon") { Color = Color.White };
        m.SetFloat("_ShadowsIntensity", 0.55f);
        m.SetFloat("_RimIntensity", 0.45f);
        // The darkest a character gets, as a share of its own colours: readable under the moon.
        m.SetFloat("_CharacterFloor", 0.34f);
        return m;
    });

    /// <summary>White toon material: every character mesh carries its colours per vertex.</summary>
    public static Material Material => Toon.Value;
}
