using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

/// <summary>Coarser levels of a merged mesh and the choice between them by size on screen.</summary>
public sealed class MergedMeshLevelTests
{
    [Fact]
    public void The_level_follows_the_screen_height_with_a_margin_on_the_way_back()
    {
        using var host = new EngineHost();
        var merged = new SceneObject("Character").AddComponent<MergedMeshRenderer>();
        float b1 = MergedMeshRenderer.LevelScreenHeights[0], b2 = MergedMeshRenderer.LevelScreenHeights[1];
        var back = 1f + MergedMeshRenderer.LevelHysteresis;
        (float Height, int Level)[] steps =
        [
            (b1 * 1.5f, 0),
            // Shrinking steps down at each border; growing back needs the height clearly past it.
            (b1 * 0.98f, 1), (b1 * 1.02f, 1), (b1 * (back - 0.02f), 1), (b1 * (back + 0.02f), 0),
            (b2 * 0.9f, 2), (b2 * 1.05f, 2), (b2 * (back - 0.02f), 2), (b2 * (back + 0.02f), 1),
            // Jitter around a border keeps one level.
            (b2 * 0.99f, 2), (b2 * 1.01f, 2), (b2 * 0.995f, 2),
            // Very near at once: full detail; far at once: the coarsest.
            (float.MaxValue, 0), (0.001f, MergedMeshRenderer.LevelScreenHeights.Length),
        ];
        foreach (var (height, level) in steps)
            Assert.True(merged.ChooseLevel(height) == level, $"height {height}: level {merged.LevelOfDetail}, expected {level}");

        merged.FullDetail = true;
        Assert.Equal(0, merged.ChooseLevel(0.001f));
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
        // A small dot of another colour in the arm's mesh (like an iris on an eye) is a feature of its own.
        var limb = MeshBuilder.Sphere(0.3f, 32, 16);
        var dot = MeshBuilder.Sphere(0.03f, 32, 16);
        var armMesh = Add(arm, new Mesh
        {
            Vertices = [.. limb.Vertices, .. dot.Vertices.Select(v => v + new Vector3(0f, 0f, 0.3f))],
            Normals = [.. limb.Normals, .. dot.Normals],
            Triangles = [.. limb.Triangles, .. dot.Triangles.Select(i => i + limb.VertexCount)],
        }, material, blue);
        armMesh.Colors = [.. Enumerable.Repeat(blue, limb.VertexCount), .. Enumerable.Repeat(red, dot.VertexCount)];
        armMesh.RecalculateBounds();

        var full = Assert.Single(merged.GetBatches());
        Assert.Equal(MergedMeshRenderer.LevelCellFractions.Length, full.Coarser.Count);
        var previous = full.IndexCount;
        for (var level = 0; level < full.Coarser.Count; level++)
        {
            var coarse = full.Coarser[level];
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
            }
            // Every bone still draws, with its own colour: the bead is small but does not vanish.
            var drawn = coarse.Triangles.Select(i => ((int)coarse.BoneIndices[i], coarse.Colors[i])).ToHashSet();
            Assert.Equal(new HashSet<(int, Color)> { (0, red), (1, red), (2, blue), (2, red) }, drawn);
            // Levels that keep facings apart keep its round shape; the farthest keeps a few triangles of it.
            var least = MergedMeshRenderer.LevelKeepsFacing[level] ? 40 : 8;
            Assert.True(TrianglesOf(coarse, 2, red) >= least, $"level {level + 1}: the dot keeps {TrianglesOf(coarse, 2, red)} of {TrianglesOf(full, 2, red)} triangles");
            Assert.All(coarse.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        }
        // The bone scaled up gets finer cells in its own space than the others.
        Assert.Equal([MathF.Round(0.1f / 3f, 4), 0.1f, 0.1f], MeshClustering.CellSizes(full.Bones, 0.1f).Select(c => MathF.Round(c, 4)).ToArray());
        Assert.Same(full.Coarser[^1], full.Level(99));
        Assert.Same(full, full.Level(0));
    }

    // Mean positions never leave the box; the float sums may by a hair.
    private static Bounds Grown(Bounds box) => new(box.Center, box.Extents + new Vector3(1e-5f));

    private static Mesh Add(SceneObject on, Mesh mesh, Material material, Color color)
    {
        mesh.Colors = Enumerable.Repeat(color, mesh.VertexCount).ToArray();
        on.AddComponent<MeshFilter>().SharedMesh = mesh;
        on.AddComponent<MeshRenderer>().SharedMaterial = material;
        return mesh;
    }

    private static int TrianglesOf(MergedMeshBatch batch, int bone, Color color) =>
        Enumerable.Range(0, batch.IndexCount / 3).Count(t => batch.BoneIndices[batch.Triangles[t * 3]] == bone && batch.Colors[batch.Triangles[t * 3]] == color);
}
