/*
 * Checks the coarser levels of a character's merged meshes against the full mesh they come from.
 * The theory dresses a freshly instantiated crowd model in one preset, then takes its merged
 * batches one at a time. For a batch it walks the levels from finest to coarsest, comparing each
 * with the full batch and, for the triangle count, also with the level before it.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using Xunit.Abstractions;

namespace Island.Client.Tests.CharacterContent;

/// <summary>The coarser levels of a dressed crowd character: fewer triangles, the same parts, places and colours.</summary>
public sealed class CharacterDetailLevelTests(ITestOutputHelper output) : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void Every_level_keeps_each_bones_vertices_within_its_bounds_and_colours_with_fewer_whole_triangles(int preset)
    {
        var template = SceneObject.CreateTemplate("Player");
        CharacterTemplate.BuildCrowdModel(template.Transform);
        var character = engine.Context.Scene.Instantiate(template).GetComponentInChildren<CharacterBase>(includeInactive: true)!;
        SelectAppearance.ApplyAppearance(character, CharacterAppearancePresets.GetAppearance(preset));
        var merged = character.GetComponent<MergedMeshRenderer>()!;
        // Precondition: the renderer must not be in full detail, so the batches below are those of
        // an ordinary crowd character.
        Assert.False(merged.FullDetail);

        foreach (var full in merged.GetBatches())
        {
            var size = full.WorldBounds().Size;
            // The longest side of the batch sets the scale of the clustering cells, so the margin
            // allowed below grows with the character.
            var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            var previous = full;
            for (var level = 1; level <= MergedMeshRenderer.LevelCellFractions.Length; level++)
            {
                var coarse = full.Level(level);
                output.WriteLine($"preset {preset} level {level}: {coarse.IndexCount / 3} of {full.IndexCount / 3} triangles, {coarse.VertexCount} of {full.VertexCount} vertices");
                Assert.Same(full.Bones, coarse.Bones);
                // A full batch of 3000 indices must drop below 2250, which is 750 triangles
                // instead of 1000.
                Assert.True(coarse.IndexCount < full.IndexCount * 0.75, $"level {level}: {coarse.IndexCount} of {full.IndexCount} indices");
                // Equality is allowed here: a further level may save nothing more, but it must not
                // grow again.
                Assert.True(coarse.IndexCount <= previous.IndexCount);
                // Levels count from 1 while the fractions count from 0, hence the minus one.
                var cells = MeshClustering.CellSizes(full.Bones, extent * MergedMeshRenderer.LevelCellFractions[level - 1]);
                for (var i = 0; i < coarse.VertexCount; i++)
                {
                    var bone = coarse.BoneIndices[i];
                    var box = full.BoneBounds[bone];
                    // The slack differs per bone, because each bone has its own cell size.
                    var grown = new Bounds(box.Center, box.Extents + new Vector3(cells[bone]));
                    Assert.True(grown.Contains(coarse.Vertices[i]), $"level {level}: vertex {i} leaves bone {full.Bones[bone].SceneObject.Name}");
                }
                for (var t = 0; t < coarse.IndexCount; t += 3)
                {
                    int a = coarse.Triangles[t], b = coarse.Triangles[t + 1], c = coarse.Triangles[t + 2];
                    Assert.True(a != b && b != c && a != c, $"level {level}: triangle {t / 3} is degenerate");
                    Assert.True(coarse.BoneIndices[a] == coarse.BoneIndices[b] && coarse.BoneIndices[b] == coarse.BoneIndices[c], $"level {level}: triangle {t / 3} spans bones");
                }
                // Every colour and every bone the full mesh draws is still drawn (no part vanishes).
                Assert.Equal(Drawn(full, (m, i) => m.Colors[i]), Drawn(coarse, (m, i) => m.Colors[i]));
                Assert.Equal(Drawn(full, (m, i) => m.BoneIndices[i]), Drawn(coarse, (m, i) => m.BoneIndices[i]));
                previous = coarse;
            }
        }
    }

    /// <summary>
    /// Reads only the first IndexCount entries of the triangle list. The result is a set, so it
    /// shows which values are drawn, not how often.
    /// </summary>
    private static HashSet<T> Drawn<T>(MergedMeshBatch batch, Func<MergedMeshBatch, int, T> of) =>
        batch.Triangles.Take(batch.IndexCount).Select(i => of(batch, i)).ToHashSet();
}
