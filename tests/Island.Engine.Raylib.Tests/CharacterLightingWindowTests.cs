/*
 * Renders a skin-coloured ball with the character shader under one of four light set-ups and
 * judges the colour at its middle. SkinPixel builds the scene inside the fixture's render
 * callback, has Light set the sun and the ambient light, and averages a small square of the
 * picture. The studio result serves as the reference: noon must match it as a colour, while dusk
 * and night, which are meant to be darker, are compared by hue and given a minimum brightness.
 */
using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;

namespace Island.Engine.Raylib.Tests;

/// <summary>
/// A character's skin under the editor's studio lights and under the island's lights at noon, dusk
/// and night (the environment's own values): it must read as the same warm colour by day, never
/// wash out to white or take the sky's blue, and stay visible at night.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class CharacterLightingWindowTests(RenderWindowFixture window)
{
    /// <summary>
    /// Serves both as the ball's vertex colour and as the colour the studio picture is expected to
    /// come close to.
    /// </summary>
    private static readonly Color Skin = new(1.00f, 0.84f, 0.72f);

    public enum Lighting { Studio, Noon, Dusk, Night }

    private Color SkinPixel(Lighting lighting)
    {
        var picture = window.Render("character-skin-" + lighting.ToString().ToLowerInvariant(), _ =>
        {
            Camera(new Vector3(0f, 0f, -4f), Vector3.Zero, background: Color.Black);
            var ball = Object("Skin", MeshBuilder.Sphere(1.6f), Color.White, Vector3.Zero);
            // The material stays white so that the skin tone comes from the vertex colours alone.
            ball.SharedMaterial = new Material("Island/Character") { Color = Color.White };
            ball.SharedMaterial.SetFloat("_ShadowsIntensity", 0.55f);
            ball.SharedMaterial.SetFloat("_RimIntensity", 0.45f);
            ball.SharedMaterial.SetFloat("_CharacterFloor", 0.34f);
            var mesh = ball.GetComponent<MeshFilter>()!.SharedMesh!;
            // The array needs one entry per vertex, so its size is taken from the mesh itself.
            var colours = new Color[mesh.VertexCount];
            Array.Fill(colours, Skin);
            mesh.Colors = colours;
            Light(lighting);
        });
        // Averages the square reaching 6 pixels to each side of the picture's centre. The camera
        // looks straight at the ball, so the square lies well inside it and takes in no
        // background.
        return Mean(picture, RenderWindowFixture.Width / 2 - 6, RenderWindowFixture.Height / 2 - 6, RenderWindowFixture.Width / 2 + 6, RenderWindowFixture.Height / 2 + 6);
    }

    /// <summary>Light values as the studio and the island environment set them.</summary>
    private static void Light(Lighting lighting)
    {
        // The light comes over the camera's shoulder, so the middle of the ball is on the lit side.
        var sun = Sun(new Vector3(30f, 20f, 0f));
        switch (lighting)
        {
            case Lighting.Studio:
                sun.Color = new Color(1f, 0.95f, 0.86f);
                sun.Intensity = 0.6f;
                RenderSettings.AmbientMode = AmbientMode.Gradient;
                RenderSettings.AmbientLight = new Color(0.5f, 0.54f, 0.62f);
                RenderSettings.AmbientEquatorColor = new Color(0.44f, 0.44f, 0.47f);
                RenderSettings.AmbientGroundColor = new Color(0.32f, 0.3f, 0.29f);
                break;
            case Lighting.Noon:
                sun.Color = new Color(1f, 1f, 1f);
                sun.Intensity = 1.14f;
                // The scaled ambient is about (0.20, 0.45, 0.65), over three times as much blue as
                // red; this is the tint that could turn skin bluish.
                RenderSettings.AmbientLight = new Color(0.28f * 0.72f, 0.62f * 0.72f, 0.90f * 0.72f);
                break;
            case Lighting.Dusk:
                // t = 0.74: daylight 0.66, horizon warmth 0.51.
                sun.Color = new Color(0.85f, 0.68f, 0.61f);
                sun.Intensity = 0.76f;
                RenderSettings.AmbientLight = new Color(0.27f, 0.24f, 0.29f);
                break;
            case Lighting.Night:
                sun.Color = new Color(0.52f, 0.62f, 0.95f);
                sun.Intensity = 0.42f;
                // Comes to about (0.010, 0.017, 0.042), almost black, which leaves the dim bluish
                // sun as the main light.
                RenderSettings.AmbientLight = new Color(0.025f * 0.38f, 0.045f * 0.38f, 0.11f * 0.38f);
                break;
        }
        Shader.SetGlobalFloat("_RimIntensity", 1f);
    }

    /// <summary>
    /// Dividing by the channel sum cancels brightness: (0.8, 0.6, 0.4) and (0.4, 0.3, 0.2) both
    /// give about (0.44, 0.33, 0.22). The lower bound on the sum turns pure black into a zero
    /// vector instead of a division by zero.
    /// </summary>
    private static Vector3 Chroma(Color c)
    {
        var sum = MathF.Max(c.R + c.G + c.B, 1e-4f);
        return new Vector3(c.R, c.G, c.B) / sum;
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1; the skin colour itself gives about 0.87.
    /// </summary>
    private static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Fact]
    public void Skin_reads_the_same_in_the_editor_and_in_the_world_at_noon()
    {
        var studio = SkinPixel(Lighting.Studio);
        var noon = SkinPixel(Lighting.Noon);
        Assert.True(Distance(studio, Skin) < 0.2f, $"studio skin close to its own colour: {studio}");
        Assert.True(Distance(studio, noon) < 0.12f, $"studio {studio}, noon {noon}");
        // The skin colour has a gap of 0.28 between red and blue, so the light may take away a
        // little less than half of it.
        Assert.True(noon.R - noon.B > 0.15f, $"skin stays warm, not bluish white: {noon}");
    }

    /// <summary>
    /// The minimum is set per light, as night may be darker than dusk; the hue limit is the same
    /// for both.
    /// </summary>
    [Theory]
    [InlineData(Lighting.Dusk, 0.45f)]
    [InlineData(Lighting.Night, 0.28f)]
    public void Skin_keeps_its_hue_and_stays_visible_later_in_the_day(Lighting lighting, float minimumLuminance)
    {
        var studio = SkinPixel(Lighting.Studio);
        var later = SkinPixel(lighting);
        Assert.True(Luminance(later) > minimumLuminance, $"{lighting} skin {later}");
        // Compares hue only: a plain colour distance would also count the darkening that is
        // expected here.
        Assert.True(Vector3.Distance(Chroma(studio), Chroma(later)) < 0.06f, $"studio {studio}, {lighting} {later}");
        Assert.True(later.R > later.B, $"{lighting} skin keeps its warmth: {later}");
    }
}
