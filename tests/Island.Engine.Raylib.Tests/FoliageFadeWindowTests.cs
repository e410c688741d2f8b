/*
 * Renders the same scene twice, a red cube hidden behind a ball of leaves, and counts the red
 * pixels that reach the picture. Only the _CameraFocus global differs between the two renders, so
 * a change in the count comes from the foliage shader's response to it.
 */
using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;

namespace Island.Engine.Raylib.Tests;

/// <summary>Leaves between the camera and its subject dissolve so the subject stays in view; elsewhere they stay solid.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class FoliageFadeWindowTests(RenderWindowFixture window)
{
    private int RedPixelsBehindLeaves(string name, Vector4 focus) => Find(window.Render(name, _ =>
    {
        Camera(new Vector3(0f, 1f, -8f), new Vector3(0f, 1f, 0f), background: Color.Black);
        Sun(new Vector3(40f, 20f, 0f));
        Object("Subject", MeshBuilder.Cube(1f), new Color(0.95f, 0.1f, 0.1f), new Vector3(0f, 1f, 0f));
        var leaves = Object("Leaves", MeshBuilder.Sphere(2f, 16, 12), new Color(0.3f, 0.6f, 0.3f), new Vector3(0f, 1f, -4f));
        // Replaces the default lit material that Object assigned, as the fade is tested on the
        // foliage shader.
        leaves.SharedMaterial = new Material("Island/Foliage") { Color = new Color(0.3f, 0.6f, 0.3f) };
        // Written in both renders, zero included, so neither picture depends on an earlier value.
        Shader.SetGlobalVector("_CameraFocus", focus);
    }), IsReddish).Count;

    [Fact]
    public void A_canopy_in_the_line_of_sight_opens_up_around_the_subject()
    {
        var hidden = RedPixelsBehindLeaves("foliage-no-focus", Vector4.Zero);
        // The focus point (0, 1, 0) is the cube's own position.
        var seen = RedPixelsBehindLeaves("foliage-focus", new Vector4(0f, 1f, 0f, 1.3f));
        Assert.True(hidden < 50, $"without a focus the leaves hide the subject ({hidden} red pixels)");
        Assert.True(seen > 1500, $"with the focus the subject shows through ({seen} red pixels)");
    }
}
