using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

/// <summary>Coarser levels of a merged mesh and the choice between them by size on screen.</summary>
public sealed class MergedMeshLevelTests
{
    /// <summary>Screen heights fed one after another, and the level expected after each.</summary>
    [Theory]
    // Shrinking steps down at each border; growing back needs the height clearly past it.
    [InlineData(new[] { 0.5f, 0.29f, 0.31f, 0.33f, 0.35f, 0.11f, 0.13f, 0.138f, 0.14f, 0.5f }, new[] { 0, 1, 1, 1, 0, 2, 2, 2, 1, 0 })]
    // A character jittering around a border keeps one level.
    [InlineData(new[] { 0.299f, 0.301f, 0.299f, 0.302f, 0.298f }, new[] { 1, 1, 1, 1, 1 })]
    // Far away at once: straight to the coarsest; very near: full detail.
    [InlineData(new[] { 0.01f, float.MaxValue }, new[] { 2, 0 })]
    public void The_level_follows_the_screen_height_with_a_margin_on_the_way_back(float[] heights, int[] levels)
    {
        using var host = new EngineHost();
        var merged = new SceneObject("Character").AddComponent<MergedMeshRenderer>();
        Assert.Equal(levels, heights.Select(merged.ChooseLevel).ToArray());

        merged.FullDetail = true;
        Assert.Equal(0, merged.ChooseLevel(0.01f));
    }

    [Fact]
    public void Clustering_keeps_parts_on_their_bones_inside_their_bounds_and_drops_collapsed_triangles()
    {
        using var host = new EngineHost();
        var root = new SceneObject("Root");
        var merged = root.AddComponent<MergedMeshRenderer>();
        var material = new Material(Shader.DefaultLitName);
        Color red = new(1f, 0f, 0f), blue = new(0f, 0f, 1f);
        // A fine ball on a bone scaled up in the world, a small bead beside it and a second colour on a third bone.
        var big = new SceneObject("Big", root.Transform);
        big.Transform.LocalScale = new Vector3(3f);
        Add(big, MeshBuilder.Sphere(0.5f, 48, 24), material, red);
        var bead = new SceneObject("Bead", root.Transform);
        bead.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        Add(bead, MeshBuilder.Sphere(0.02f, 32, 16), material, red);
        var arm = new SceneObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        Add(arm, MeshBuilder.Sphere(0.3f, 32, 16), material, blue);

        var full = Assert.Single(merged.GetBatches());
        Assert.Equal(MergedMeshRenderer.LevelCellFractions.Length, full.Coarser.Count);
        var previous = full.IndexCount;
        foreach (var coarse in full.Coarser)
        {
            Assert.True(coarse.IndexCount < previous, $"{coarse.IndexCount} of {previous} indices");
            previous = coarse.IndexCount;
            for (var i = 0; i < coarse.VertexCount; i++)
                Assert.True(Grown(full.BoneBounds[coarse.BoneIndices[i]]).Contains(coarse.Vertices[i]));
            for (var t = 0; t < coarse.IndexCount; t += 3)
            {
                int a = coarse.Triangles[t], b = coarse.Triangles[t + 1], c = coarse.Triangles[t + 2];
                Assert.True(a != b && b != c && a != c);
                Assert.Equal(coarse.BoneIndices[a], coarse.BoneIndices[b]);
                Assert.Equal(coarse.BoneIndices[a], coarse.BoneIndices[c]);
                Assert.Equal(coarse.Colors[a], coarse.Colors[b]);
            }
            // Every bone still draws, with its own colour: the bead is small but does not vanish.
            var drawn = coarse.Triangles.Select(i => (coarse.BoneIndices[i], coarse.Colors[i])).Distinct().Order().ToArray();
            Assert.Equal([(0, red), (1, red), (2, blue)], drawn);
            Assert.All(coarse.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        }
        // The bone scaled up gets finer cells in its own space than the others.
        var cells = MeshClustering.CellSizes(full.Bones, full.BoneBounds, 0.1f);
        Assert.Equal(0.1f / 3f, cells[0], 4);
        Assert.Equal(0.04f / 3f, cells[1], 4);
        Assert.Equal(0.1f, cells[2], 4);
        Assert.Same(full.Coarser[^1], full.Level(99));
        Assert.Same(full, full.Level(0));
    }

    // Mean positions never leave the box; the float sums may by a hair.
    private static Bounds Grown(Bounds box) => new(box.Center, box.Extents + new Vector3(1e-5f));

    private static void Add(SceneObject on, Mesh mesh, Material material, Color color)
    {
        mesh.Colors = Enumerable.Repeat(color, mesh.VertexCount).ToArray();
        on.AddComponent<MeshFilter>().SharedMesh = mesh;
        on.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
