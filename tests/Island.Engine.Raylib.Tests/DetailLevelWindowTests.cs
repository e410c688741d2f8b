using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;

namespace Island.Engine.Raylib.Tests;

/// <summary>A merged figure at a distance draws a coarser level that looks like the full mesh at its size; near it draws the full mesh.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class DetailLevelWindowTests(RenderWindowFixture window)
{
    private static void Figure(float screenHeight, bool fullDetail)
    {
        // The levels' shapes are compared, as drawn without edge smoothing.
        EngineContext.Current.Rendering.AntiAliasing = false;
        var camera = Camera(Vector3.Zero, new Vector3(0f, 0f, 1f));
        Sun(new Vector3(35f, 60f, 0f));
        // A figure about 1.6 m tall (its bounds' largest side), placed to take the given part of the view's height.
        var distance = 1.6f / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * screenHeight);
        var root = new SceneObject("Figure");
        root.Transform.Position = new Vector3(0f, -0.8f, distance);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        root.AddComponent<MergedMeshRenderer>().FullDetail = fullDetail;
        var material = new Material(Shader.DefaultLitName);
        (string Name, Vector3 At, float Radius, Color Color)[] parts =
        [
            ("Body", new Vector3(0f, 0.5f, 0f), 0.5f, new Color(0.2f, 0.5f, 0.9f)),
            ("Head", new Vector3(0f, 1.3f, 0f), 0.3f, new Color(0.95f, 0.8f, 0.65f)),
            ("Eye", new Vector3(0.1f, 1.35f, -0.28f), 0.05f, new Color(0.1f, 0.1f, 0.1f)),
        ];
        foreach (var (name, at, radius, color) in parts)
        {
            var o = new SceneObject(name, root.Transform);
            o.Transform.LocalPosition = at;
            var mesh = MeshBuilder.Sphere(radius, 64, 32);
            mesh.Colors = Enumerable.Repeat(color, mesh.VertexCount).ToArray();
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.3f, true)]
    [InlineData(0.15f, true)]
    // Just past each border, where a character walking away changes level.
    [InlineData(0.44f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.19f, true)]
    public void The_level_drawn_follows_the_size_on_screen_and_looks_the_same(float screenHeight, bool coarser)
    {
        var triangles = new long[2];
        var pictures = new Texture[2];
        for (var f = 0; f < 2; f++)
        {
            var full = f == 1;
            pictures[f] = window.Render($"detail-{screenHeight:F2}-{(full ? "full" : "level")}", _ => Figure(screenHeight, full),
                afterFrames: (_, w) => triangles[f] = w.Renderer.LastFrame.Triangles);
        }
        if (coarser)
            Assert.True(triangles[0] * 2 < triangles[1], $"{triangles[0]} triangles against {triangles[1]} in full");
        else
            Assert.Equal(triangles[1], triangles[0]);

        var covered = 0;
        var differing = 0;
        for (var y = 0; y < RenderWindowFixture.Height; y++)
            for (var x = 0; x < RenderWindowFixture.Width; x++)
            {
                var a = pictures[1].GetPixel(x, y);
                if (Distance(a, new Color(0.1f, 0.1f, 0.12f)) > 0.05f)
                    covered++;
                if (Distance(a, pictures[0].GetPixel(x, y)) > 0.08f)
                    differing++;
            }
        Assert.True(covered > 500, $"the figure covers {covered} pixels");
        // Only pixels of the silhouette's rim may differ (at the smallest size the rim is about a fifth of the figure).
        Assert.True(differing < covered / 10, $"{differing} of {covered} figure pixels differ");
    }
}
