/*
 * Renders one jointed figure twice, first with separate renderers and then with a
 * MergedMeshRenderer on its root, and compares draw calls and pixels. Figure builds the same
 * hierarchy both times, so only the merging can account for a difference.
 */
using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;

namespace Island.Engine.Raylib.Tests;

/// <summary>A figure of many coloured parts drawn one renderer at a time and merged: the same picture, one draw call.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class MergedMeshWindowTests(RenderWindowFixture window)
{
    private static void Figure(bool merged)
    {
        Camera(new Vector3(0f, 1.2f, -6f), new Vector3(0f, 1f, 0f));
        Sun(new Vector3(35f, 60f, 0f));
        var material = new Material(Shader.DefaultLitName);
        var root = new SceneObject("Figure");
        // The root is moved and turned so that a merge which drops or doubles the root's transform
        // shifts the picture.
        root.Transform.Position = new Vector3(0.3f, 0f, 0f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        if (merged)
            root.AddComponent<MergedMeshRenderer>();
        var parent = root.Transform;
        for (var i = 0; i < 12; i++)
        {
            // A chain of bones, each turned against its parent, like an arm of joints.
            var joint = new SceneObject("Joint" + i, parent);
            // The first joint is offset from the root, and each later one from the joint before
            // it, so position and rotation errors add up along the chain.
            joint.Transform.LocalPosition = new Vector3(i == 0 ? -2.2f : 0.45f, i == 0 ? 0.4f : 0.08f, 0f);
            joint.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.12f, 0.05f * i, -0.06f);
            var mesh = i % 2 == 0 ? MeshBuilder.Sphere(0.28f, 12, 8) : MeshBuilder.Cube(0.4f);
            // Colour goes into the vertices because the parts share one material. It runs from
            // (0.9, 0.2, 0.3) at joint 0 to (0.24, 0.75, 0.7) at joint 11, so a mixed-up part
            // shows.
            mesh.Colors = Enumerable.Repeat(new Color(0.9f - i * 0.06f, 0.2f + i * 0.05f, 0.3f + (i % 3) * 0.2f), mesh.VertexCount).ToArray();
            joint.AddComponent<MeshFilter>().SharedMesh = mesh;
            joint.AddComponent<MeshRenderer>().SharedMaterial = material;
            parent = joint.Transform;
        }
    }

    [Fact]
    public void Merged_parts_look_the_same_as_separate_ones_in_one_draw_call()
    {
        var calls = new int[2];
        var pictures = new Texture[2];
        for (var m = 0; m < 2; m++)
        {
            var merged = m == 1;
            pictures[m] = window.Render(merged ? "figure-merged" : "figure-separate", _ => Figure(merged),
                afterFrames: (_, w) => calls[merged ? 1 : 0] = w.Renderer.LastFrame.DrawCalls);
        }

        // One call for each of the twelve joints; the root has no mesh of its own.
        Assert.Equal(12, calls[0]);
        Assert.Equal(1, calls[1]);
        var covered = 0;
        var differing = 0;
        for (var y = 0; y < RenderWindowFixture.Height; y++)
            for (var x = 0; x < RenderWindowFixture.Width; x++)
            {
                var a = pictures[0].GetPixel(x, y);
                var b = pictures[1].GetPixel(x, y);
                // This is the default background of the Camera helper; changing it there breaks
                // the coverage count here.
                if (Distance(a, new Color(0.1f, 0.1f, 0.12f)) > 0.05f)
                    covered++;
                if (Distance(a, b) > 0.04f)
                    differing++;
            }
        // Also keeps the next limit meaningful: 3001 covered pixels allow fewer than 30 to differ,
        // whereas an empty picture would compare nothing.
        Assert.True(covered > 3000, $"the figure covers {covered} pixels");
        // Only edge pixels may round differently.
        Assert.True(differing < covered / 100, $"{differing} of {covered} figure pixels differ");
    }
}
