/*
 * Builds a draw list from a small scene and checks the order of its opaque and transparent items.
 * Place adds objects to the running EngineHost's scene. One Step then runs before the list is
 * built, and the test reads the two resulting spans. No window is opened, so only the sorting is
 * checked, not the pixels.
 */
using System.Numerics;
using Island.Engine.Raylib.Rendering;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Tests;

/// <summary>The draw order the renderer relies on: render queue first, opaque grouped by material and near to far, transparent back to front.</summary>
public sealed class DrawListOrderTests
{
    [Fact]
    public void Opaque_items_group_by_queue_and_material_near_to_far_and_transparent_ones_come_back_to_front()
    {
        using var host = new EngineHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var cube = MeshBuilder.Cube(0.5f);
        var a = new Material(Shader.DefaultLitName, "A");
        var b = new Material(Shader.DefaultLitName, "B");
        var late = new Material(Shader.DefaultLitName, "Late") { RenderQueue = Material.GeometryQueue + 50 };
        var glass = new Material(Shader.DefaultLitName, "Glass") { IsTransparent = true };
        // Materials are interleaved on purpose: a sits at indices 0, 3 and 5, b at 1, 4 and 7,
        // late at 2 and 6. Placement order therefore cannot pass for grouping.
        var opaque = new[] { a, b, late, a, b, a, late, b };
        for (var i = 0; i < opaque.Length; i++)
            Place(cube, opaque[i], new Vector3(i - 4f, 0f, 0f));
        foreach (var z in new[] { 3f, 9f, 1f, 6f })
            Place(cube, glass, new Vector3(0f, 1f, z));
        host.Step();

        var list = new DrawList();
        list.Build(host.Context.Rendering, camera);

        var materials = list.Opaque.ToArray().Select(i => i.Material).ToArray();
        Assert.Equal(opaque.Length, materials.Length);
        // The higher render queue must put both late items last, although one was placed third.
        Assert.All(materials[^2..], m => Assert.Same(late, m));
        // Each material's items form one run.
        var runs = materials.Where((m, i) => i == 0 || materials[i - 1] != m).Count();
        // Three materials in three runs means none is split; the placement order would give eight
        // runs.
        Assert.Equal(3, runs);
        // Near to far within a material, so hidden pixels fail the depth test before shading.
        var ofA = list.Opaque.ToArray().Where(i => i.Material == a).Select(i => i.DistanceSquared).ToArray();
        Assert.Equal(ofA.Order(), ofA);
        // Equal distances would pass the sort check trivially, so the ends must differ.
        Assert.True(ofA[0] < ofA[^1]);
        var distances = list.Transparent.ToArray().Select(i => i.DistanceSquared).ToArray();
        // By depth the panes should come out as z 9, 6, 3, 1.
        Assert.Equal(distances.OrderByDescending(d => d), distances);
    }

    private static void Place(Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(material.Name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
